// Falling blocks in the real window: scripted input puts sand on the ground in front of the player, then
// breaks the ground block under it with the spade; the sand falls as a column and lands in that cell. The log
// and the screenshots before the break and after the landing show it.
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.EndToEnd;

[Collection(TestCollections.Window)]
public class FallingSandWindowTests
{
    static string Slot(int slot, ItemType type, BlockType block, int count) =>
        $"quickbarcount{slot},{count}\nquickbartype{slot},{(int)type}\nquickbarsubType{slot},{(int)block}\n";

    [WindowFact]
    public void SandOnABrokenBlockFallsAndLandsInItsCell()
    {
        var data = BreakAndPlaceWindowTests.NewWorld(out var storePath);
        File.WriteAllText(storePath, "I\nworldSeed,9\n" + Slot(0, ItemType.Block, BlockType.Sand, 1)
            + Slot(1, ItemType.StoneSpade, BlockType.Air, 1) + "F\nS\n");
        var shots = Repo.Artifacts("e2e");
        string Shot(string name) { var p = Path.Combine(shots, name); File.Delete(p); return p; }
        var stacked = Shot("sand-stacked.png");
        var landed = Shot("sand-landed.png");
        // Facing away from the start's pit, the ground in front is one step up. At 45 degrees down the look meets
        // its top and the sand goes onto it; at 60 degrees it meets the step's face under the sand.
        var script = "after:Player spawned;1.5 ~600,0;2 ~0,150"
            + ";2.5 +MouseRight;2.8 -MouseRight;2.9 after:Placed Sand"
            + ";3.1 +2;3.5 -2;3.6 ~0,50;4 shot:" + stacked
            + ";4.2 +MouseLeft;4.3 after:Broke;4.3 -MouseLeft;4.4 after:A falling column;5.2 shot:" + landed
            + ";5.7 " + string.Format(BreakAndPlaceWindowTests.QuitFromOptions, 6, 6.7, 7);
        var (code, output) = GameProcess.Run(data, TimeSpan.FromSeconds(90),
            "--scene", "Main Scene", "--seconds", "80", "--input-script", script);
        Assert.True(code == 0, "game exited with " + code + "\n" + output);
        Assert.True(output.Contains("Abort running Threads:"), "the game did not quit through its options\n" + output);

        var placed = BreakAndPlaceWindowTests.Logged(output, "Placed");
        var broke = BreakAndPlaceWindowTests.Logged(output, "Broke");
        Assert.True(placed.Count == 1 && broke.Count == 1, "placings and breaks:\n" + output);
        var ground = broke[0].cell;
        Assert.Equal(("Sand", new Index(ground.X, ground.Y + 1, ground.Z)), placed[0]);
        Assert.True(output.Contains("A falling column of 1 blocks landed at " + ground), "no landing in " + ground + "\n" + output);

        foreach (var s in new[] { stacked, landed }) Assert.True(File.Exists(s), "no screenshot " + s + "\n" + output);
        Assert.True(BreakAndPlaceWindowTests.CentreDiffers(ImageFile.LoadPng(stacked)!, ImageFile.LoadPng(landed)!) > 0.05f,
            "the landed sand looks like the stack before the break");
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
