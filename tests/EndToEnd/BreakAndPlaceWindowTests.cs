// The player's hands in the real window: scripted input looks down at the ground, holds the left button until
// the block breaks, and places wood into the hole, breaks it and places it back; the log, the saved quick bar
// and inventory, and the screenshots before, with the hole and after show each step.
using System.Text.RegularExpressions;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.EndToEnd;

[Collection(TestCollections.Window)]
public class BreakAndPlaceWindowTests
{
    /// <summary>The script's last steps: Escape opens the options, whose Quit Game button ends the game.</summary>
    public const string QuitFromOptions = "+Escape;{0} -Escape;{1} @640,413;{1} +MouseLeft;{2} -MouseLeft";

    /// <summary>A new world in slot 0 of a fresh data folder; a seed whose start lies on open grassland.</summary>
    public static string NewWorld(out string storePath, int seed = 9)
    {
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "Worlds"));
        storePath = Path.Combine(data, "Worlds", "Save0.sav");
        File.WriteAllText(storePath, "I\nworldSeed," + seed + "\nF\nS\n");
        return data;
    }

    /// <summary>The cells of every "VERB TYPE at X,Y,Z" line, in order.</summary>
    public static List<(string type, Index cell)> Logged(string output, string verb) =>
        Regex.Matches(output, verb + @" (\w+) at (-?\d+),(-?\d+),(-?\d+)")
            .Select(m => (m.Groups[1].Value, new Index(int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value))))
            .ToList();

    /// <summary>The mean colour of the square of half-side <paramref name="r"/> at the centre of the picture (the crosshair's cell).</summary>
    public static Color Centre(Pixels p, int r = 24)
    {
        float red = 0, green = 0, blue = 0;
        int n = 0;
        for (int y = p.Height / 2 - r; y < p.Height / 2 + r; y++)
            for (int x = p.Width / 2 - r; x < p.Width / 2 + r; x++, n++)
            {
                if (Math.Abs(x - p.Width / 2) < 8 && Math.Abs(y - p.Height / 2) < 8) continue; // the crosshair
                var c = p.Get(x, y);
                red += c.r; green += c.g; blue += c.b;
            }
        return new Color(red / n, green / n, blue / n, 1);
    }

    [WindowFact]
    public void HoldingTheButtonBreaksTheGroundAndPlacingPutsABlockBackInTheHole()
    {
        var data = NewWorld(out var storePath);
        var shots = Repo.Artifacts("e2e");
        string Shot(string name) { var p = Path.Combine(shots, name); File.Delete(p); return p; }
        var before = Shot("break-before.png");
        var hole = Shot("break-hole.png");
        var after = Shot("break-placed.png");
        // Look 45 degrees down, break the ground with the spade, take the drop; place wood in the hole, break the
        // wood with the axe, take it back and place it again. Keys are held a few frames so a slow frame sees them;
        // the button lets go on the frame that sees the break, before a hit reaches the cell below.
        var script = "after:Player spawned;2 ~0,150;2.6 shot:" + before
            + ";3 +3;3.4 -3;3.6 +MouseLeft;3.7 after:Broke;3.7 -MouseLeft;4.2 shot:" + hole + ";4.3 after:Picked up"
            + ";4.5 +5;4.9 -5;5.1 +MouseRight;5.4 -MouseRight;5.5 after:Placed"
            + ";5.7 +2;6.1 -2;6.3 +MouseLeft;6.4 after:Broke;6.4 -MouseLeft;6.7 after:Picked up"
            + ";6.9 +5;7.3 -5;7.5 +MouseRight;7.8 -MouseRight;7.9 after:Placed;8.6 shot:" + after
            + ";9 " + string.Format(QuitFromOptions, 9.3, 10, 10.3);
        var (code, output) = GameProcess.Run(data, TimeSpan.FromSeconds(90),
            "--scene", "Main Scene", "--seconds", "80", "--input-script", script);
        Assert.True(code == 0, "game exited with " + code + "\n" + output);
        Assert.True(output.Contains("Abort running Threads:"), "the game did not quit through its options\n" + output);

        // One cell: the ground broke there, wood went in, broke and went in again.
        var broke = Logged(output, "Broke");
        var placed = Logged(output, "Placed");
        Assert.True(broke.Count == 2 && placed.Count == 2, "breaks and placings:\n" + output);
        var cell = broke[0].cell;
        Assert.Contains(broke[0].type, new[] { "Grass", "Dirt", "SavanaGrass", "DryDirt" });
        Assert.Equal(("OakWood", cell), placed[0]);
        Assert.Equal(("OakWood", cell), broke[1]);
        Assert.Equal(("OakWood", cell), placed[1]);
        Assert.Contains("Picked up 1 OakWood", output);

        // The wood went back onto its quick-bar stack (32, one placed, taken back, placed again) and the ground's
        // drop, with no stack of its kind on the full quick bar, into the main inventory.
        var store = new StoreFile(storePath);
        Assert.Equal(((int)ItemType.Block, (int)BlockType.OakWood, 31), store.QuickBar(4));
        var drop = Regex.Match(output, @"Picked up 1 (\w+)").Groups[1].Value;
        var dropType = Enum.Parse<BlockType>(drop);
        Assert.Contains(((int)ItemType.Block, (int)dropType, 1), store.MainInventory());
        Assert.True(Directory.EnumerateFiles(data, "region*.vxd", SearchOption.AllDirectories).Any(), "no region file\n" + output);

        // Around the crosshair: the ground, then the hole, then the wood's brown face.
        foreach (var s in new[] { before, hole, after }) Assert.True(File.Exists(s), "no screenshot " + s + "\n" + output);
        var ground = ImageFile.LoadPng(before)!;
        var dug = ImageFile.LoadPng(hole)!;
        var wood = ImageFile.LoadPng(after)!;
        Assert.True(CentreDiffers(ground, dug) > 0.1f, "the hole looks like the ground");
        Assert.True(CentreDiffers(ground, wood) > 0.1f, "the wood looks like the ground");
        var face = Centre(wood);
        Assert.True(face.r > face.b * 1.3f && face.g > face.b, "the wood is not brown: " + face);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>The share of pixels in the middle half of two pictures that differ clearly.</summary>
    public static float CentreDiffers(Pixels a, Pixels b)
    {
        int differ = 0, n = 0;
        for (int y = a.Height / 4; y < a.Height * 3 / 4; y += 2)
            for (int x = a.Width / 4; x < a.Width * 3 / 4; x += 2, n++)
            {
                Color c = a.Get(x, y), d = b.Get(x, y);
                if (MathF.Abs(c.r - d.r) + MathF.Abs(c.g - d.g) + MathF.Abs(c.b - d.b) > 0.15f) differ++;
            }
        return differ / (float)n;
    }
}
