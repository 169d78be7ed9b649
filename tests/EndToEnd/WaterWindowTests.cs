// Water in the real window: scripted input pours a bucket of water on the ground, lets it spread for a few
// waits and scoops it up again with the empty bucket; after quitting, the saved water file holds the poured
// source and its first ring, and the quick bar holds the bucket full again. Screenshots are kept.
using System.Collections.Concurrent;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.EndToEnd;

[Collection(TestCollections.Window)]
public class WaterWindowTests
{
    [WindowFact]
    public void ABucketPouredOnTheGroundSpreadsIsScoopedUpAndItsHeightsAreSaved()
    {
        var data = BreakAndPlaceWindowTests.NewWorld(out var storePath);
        // The quick bar holds one bucket of water, in the first slot.
        File.WriteAllText(storePath, "I\nworldSeed,9\nquickbarcount0,1\nquickbartype0," + (int)ItemType.BucketOfWater + "\nquickbarsubType0,0\nF\nS\n");
        var shots = Repo.Artifacts("e2e");
        string Shot(string name) { var p = Path.Combine(shots, name); File.Delete(p); return p; }
        var dry = Shot("water-before.png");
        var poured = Shot("water-poured.png");
        var scooped = Shot("water-scooped.png");
        // Turn away from the pit the start faces, look down at the grass, pour, wait four spreading steps (half a
        // second each) and scoop.
        var script = "after:Player spawned;1.5 ~600,0;2 ~0,150;2.5 shot:" + dry
            + ";3 +MouseRight;3.3 -MouseRight;3.4 after:Placed PlayerPlacedWater;5.6 shot:" + poured
            + ";6 +MouseLeft;6.3 -MouseLeft;6.4 after:Scooped water;7 shot:" + scooped
            + ";7.5 " + string.Format(BreakAndPlaceWindowTests.QuitFromOptions, 7.8, 8.5, 8.8);
        var (code, output) = GameProcess.Run(data, TimeSpan.FromSeconds(90),
            "--scene", "Main Scene", "--seconds", "80", "--input-script", script);
        Assert.True(code == 0, "game exited with " + code + "\n" + output);
        Assert.True(output.Contains("Abort running Threads:"), "the game did not quit through its options\n" + output);

        var source = BreakAndPlaceWindowTests.Logged(output, "Placed").First(p => p.type == "PlayerPlacedWater").cell;
        Assert.Matches(@"Scooped water at -?\d+,-?\d+,-?\d+", output);
        Assert.Equal(((int)ItemType.BucketOfWater, 0, 1), new StoreFile(storePath).QuickBar(0));

        // Heights never shrink: the scooped source keeps 1, and its spread neighbours the first ring's 0.6666.
        var file = Path.Combine(data, "Worlds", "world0", "WaterData.vxd");
        Assert.True(File.Exists(file), "no water file\n" + output);
        var heights = new ConcurrentDictionary<long, double>();
        Assert.True(WaterFile.Read(File.ReadAllBytes(file), heights, file));
        Assert.Equal(1.0, heights[source.HashIndex]);
        int ring = 0;
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
                if ((dx, dz) != (0, 0) && heights.TryGetValue(new Index(source.X + dx, source.Y, source.Z + dz).HashIndex, out var h)
                    && Math.Abs(h - 0.6666) < 1e-9) ring++;
        Assert.True(ring >= 4, $"{ring} of the source's neighbours hold 0.6666; the file holds {heights.Count} heights\n{output}");

        foreach (var s in new[] { dry, poured, scooped }) Assert.True(File.Exists(s), "no screenshot " + s + "\n" + output);
        var before = ImageFile.LoadPng(dry)!;
        var water = ImageFile.LoadPng(poured)!;
        Assert.True(BreakAndPlaceWindowTests.CentreDiffers(before, water) > 0.1f, "the poured water does not show");
        var c = BreakAndPlaceWindowTests.Centre(water, 60);
        Assert.True(c.b > c.r, "the poured water is not blue: " + c);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
