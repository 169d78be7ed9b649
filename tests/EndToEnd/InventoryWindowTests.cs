// The inventory in the real game window, played by a pointer script: Q opens it over the world, a stack is
// dragged from the display's quick bar into the grid and another is split onto an empty slot, the window is
// closed and opened again, and on quit the store holds the moved and split stacks where they were put.
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EndToEnd;

[Collection(TestCollections.Window)]
public class InventoryWindowTests
{
    // Screen pixels (top-left origin) at 1280 x 720: the display's quick-bar slots along the bottom edge and the
    // first row of the grid, with the window standing clear of the bar.
    static string QuickBarSlot(int k) => (640 + 64 * (k - 4)).ToString() + ",680";
    static (int x, int y) GridSlot(int i) => (280 + 90 * i, 218);
    static string At((int x, int y) p) => p.x + "," + p.y;

    static bool Plain(Pixels image, (int x, int y) at, Color colour)
    {
        for (int dy = -18; dy <= 18; dy += 6)
            for (int dx = -18; dx <= 18; dx += 6)
            {
                var got = image.Get(at.x + dx, at.y + dy);
                if (MathF.Abs(got.r - colour.r) + MathF.Abs(got.g - colour.g) + MathF.Abs(got.b - colour.b) > 0.06f) return false;
            }
        return true;
    }

    static Dictionary<string, string> Keys(string store)
    {
        var keys = new Dictionary<string, string>();
        foreach (var line in store.Split('\n'))
        {
            int comma = line.IndexOf(',');
            if (comma > 0) keys[line[..comma]] = line[(comma + 1)..].Trim();
        }
        return keys;
    }

    [WindowFact]
    public void StacksDraggedAndSplitInTheGameAreWhereTheyWereLeftAfterAQuit()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "Worlds"));
        var storePath = Path.Combine(data, "Worlds", "Save0.sav");
        File.WriteAllText(storePath, "I\nworldSeed,7\nF\nS\n");
        var shot = Path.Combine(Repo.Artifacts("e2e"), "inventory-game.png");
        File.Delete(shot);
        // The starting lists fill grid slots 0 to 4 (coal x8 in 4) and quick-bar slots 0 to 8 (oak wood x32 in 4).
        var script = string.Join(";",
            "after:Player spawned", "1 +Q", "1.1 -Q", "1.2 after:Inventory open",
            // drag the quick bar's oak wood into grid slot 5
            "1.7 @" + QuickBarSlot(4), "1.9 +MouseLeft", "2.0 @650,600", "2.1 @680,400", "2.2 @720,250", "2.3 @730,225",
            "2.4 @" + At(GridSlot(5)), "2.6 -MouseLeft",
            // split the coal and put the carried half on grid slot 6
            "3.2 @" + At(GridSlot(4)), "3.3 +MouseRight", "3.4 -MouseRight", "3.6 @" + At(GridSlot(6)), "3.8 +MouseLeft", "3.9 -MouseLeft",
            "4.5 +Q", "4.6 -Q", "4.7 after:Inventory closed", "5.5 +Q", "5.6 -Q", "5.7 after:Inventory open",
            // the pointer off the icons, so no tooltip covers the row
            "5.8 @640,480");
        var (code, output) = GameProcess.Run(data, TimeSpan.FromSeconds(150),
            "--scene", "Main Scene", "--seconds", "34", "--screenshot", "33:" + shot, "--input-script", script);
        Assert.True(code == 0, "game exited with " + code + "\n" + output);
        Assert.DoesNotContain("[error]", output);
        int opened = output.Split('\n').Count(l => l.Contains("Inventory open on tab 0", StringComparison.Ordinal));
        Assert.True(opened == 2 && output.Contains("Inventory closed"), "the inventory was not opened, closed and opened again\n" + output);

        var keys = Keys(File.ReadAllText(storePath));
        // the quick-bar entry left with its stack; the stack is the sixth main record, remembered in grid slot 5
        Assert.False(keys.ContainsKey("quickbarcount4"), "quick-bar entry 4 is still written");
        Assert.Equal(("5", "14", "32", "5"), (keys["type5"], keys["subType5"], keys["count5"], keys["gridIndex5"]));
        // the coal of 8 kept 4 in slot 4; the other 4 became the seventh record, in slot 6
        Assert.Equal(("7", "4", "4"), (keys["type4"], keys["count4"], keys["gridIndex4"]));
        Assert.Equal(("7", "4", "6"), (keys["type6"], keys["count6"], keys["gridIndex6"]));
        Assert.Equal("7", keys["itemCount"]);

        // drawn open again over the world: icons in grid slots 5 and 6, slot 7 empty
        var image = ImageFile.LoadPng(shot)!;
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var slot = InventoryScreenBuilder.SlotColour;
        Assert.True(Plain(image, GridSlot(7), slot), "grid slot 7 is not an empty slot: the window is not drawn open");
        Assert.False(Plain(image, GridSlot(5), slot), "the dragged stack is not drawn in grid slot 5");
        Assert.False(Plain(image, GridSlot(6), slot), "the split half is not drawn in grid slot 6");
    }
}
