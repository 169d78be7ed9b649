// The whole game from its front door, played by scripted input: the menu, the world list, a new world, a walk,
// a block broken and wood placed in its hole, the inventory opened, the return to the menu through the options,
// and the world loaded again, where the player stands where it left, the wood is in the hole and the items are
// back. Screenshots of the menu, the world list, the game, the inventory and the loaded world are kept.
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.EndToEnd;

[Collection(TestCollections.Window)]
public class WholeGameWindowTests
{
    static List<Vector3> Spawns(string output) =>
        Regex.Matches(output, @"Player spawned at <([-\d.]+), ([-\d.]+), ([-\d.]+)>")
            .Select(m => new Vector3(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))
            .ToList();

    [WindowFact]
    public void ANewWorldIsPlayedLeftForTheMenuAndLoadedBackAsItWasLeft()
    {
        // Every world the game makes has the seed 666, whose start is a lone grass block in the open sea, where
        // no block can be placed (placing into water is refused). The store of slot 0, the slot New World takes
        // while it has no world folder, gets the seed of open grassland first, as the other window tests do.
        var data = BreakAndPlaceWindowTests.NewWorld(out var storePath);
        var shots = Repo.Artifacts("e2e");
        string Shot(string name) { var p = Path.Combine(shots, name); File.Delete(p); return p; }
        var menu = Shot("whole-menu.png");
        var list = Shot("whole-world-list.png");
        var game = Shot("whole-game.png");
        var inventory = Shot("whole-inventory.png");
        var loaded = Shot("whole-loaded.png");
        // Buttons at window pixels of the 1280 x 720 window: Single Player, New World, the options' Return to
        // Menu, and Play on the first row of the world list.
        var script = "after:Loaded scene Menu Scene;1.5 shot:" + menu
            + ";2 @640,228;2 +MouseLeft;2.2 -MouseLeft;3.5 shot:" + list
            + ";4 @490,626;4 +MouseLeft;4.2 -MouseLeft;4.3 after:Player spawned"
            + ";4.8 shot:" + game + ";5 +W;6 -W;6.5 ~0,150"
            + ";7.2 +3;7.6 -3;7.8 +MouseLeft;7.9 after:Broke;7.9 -MouseLeft;8 after:Picked up"
            + ";8.2 +5;8.6 -5;8.8 +MouseRight;9.1 -MouseRight;9.2 after:Placed"
            + ";9.5 +Q;9.9 -Q;10.8 shot:" + inventory + ";11 +Q;11.4 -Q"
            + ";12 +Escape;12.3 -Escape;13 @640,333;13 +MouseLeft;13.2 -MouseLeft;13.3 after:Loaded scene Menu Scene"
            + ";14.5 @640,228;14.5 +MouseLeft;14.7 -MouseLeft;16 @890,255;16 +MouseLeft;16.2 -MouseLeft;16.3 after:Player spawned"
            + ";17.5 ~0,150;18 +2;18.4 -2;18.6 +MouseLeft;18.7 after:Broke;18.7 -MouseLeft;18.8 after:Picked up;19.5 shot:" + loaded
            + ";20 " + string.Format(BreakAndPlaceWindowTests.QuitFromOptions, 20.3, 21, 21.3);
        var (code, output) = GameProcess.Run(data, TimeSpan.FromSeconds(120), "--seconds", "110", "--input-script", script);
        Assert.True(code == 0, "game exited with " + code + "\n" + output);
        foreach (var line in new[] { "Starting a new world in slot 0", "Loading the world in slot 0" })
            Assert.True(output.Contains(line), "no \"" + line + "\"\n" + output);
        Assert.True(output.Contains("Abort running Threads:"), "the game did not quit through its options\n" + output);

        // The player came back where the walk had taken it, not to a new spawn.
        var spawns = Spawns(output);
        Assert.True(spawns.Count == 2, "spawns:\n" + output);
        var walked = new Vector2(spawns[1].X - spawns[0].X, spawns[1].Z - spawns[0].Z).Length();
        Assert.True(walked > 1, $"loaded at {spawns[1]}, {walked} from the first spawn {spawns[0]}\n{output}");

        // The wood placed in the hole before leaving was there to break after loading.
        var broke = BreakAndPlaceWindowTests.Logged(output, "Broke");
        var placed = BreakAndPlaceWindowTests.Logged(output, "Placed");
        Assert.True(broke.Count == 2 && placed.Count == 1, "breaks and placings:\n" + output);
        Assert.Equal(("OakWood", broke[0].cell), placed[0]);
        Assert.Equal(("OakWood", broke[0].cell), broke[1]);

        // The items came back: the wood stack (32, one placed, one taken after loading) and the ground's drop.
        var store = new StoreFile(storePath);
        Assert.Equal(((int)ItemType.Block, (int)BlockType.OakWood, 32), store.QuickBar(4));
        var drop = Enum.Parse<BlockType>(Regex.Match(output, @"Picked up 1 (\w+)").Groups[1].Value);
        Assert.Contains(((int)ItemType.Block, (int)drop, 1), store.MainInventory());
        var end = store.Vector("playerPosition");
        Assert.True(Vector3.Distance(end, spawns[1]) < 0.5f, $"quit at {end}, loaded at {spawns[1]}");

        foreach (var s in new[] { menu, list, game, inventory, loaded }) Assert.True(File.Exists(s), "no screenshot " + s + "\n" + output);
        var pictures = new[] { menu, list, game, inventory }.Select(p => ImageFile.LoadPng(p)!).ToArray();
        Assert.True(BreakAndPlaceWindowTests.CentreDiffers(pictures[0], pictures[1]) > 0.05f, "the world list looks like the menu");
        Assert.True(BreakAndPlaceWindowTests.CentreDiffers(pictures[1], pictures[2]) > 0.05f, "the game looks like the world list");
        Assert.True(BreakAndPlaceWindowTests.CentreDiffers(pictures[2], pictures[3]) > 0.05f, "the inventory does not show over the game");
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
