// The real game in a window with scripted input: logs given through the store make a crafting bench on the
// small grid (C), the bench is placed and opened, and its full grid makes sticks and then a stone pickaxe
// from the sticks and the given stone; the store written on quit holds what is left and what was made, and
// a picture of each grid shows the stacks in their cells.
using System.Globalization;
using System.Text;
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EndToEnd;

[Collection(TestCollections.Window)]
public class CraftingWindowTests
{
    // Window pixels (top-left origin) at 1280 x 720: the inventory grid's first slots, moved to the left edge
    // beside the crafting panel, and the panel's cells and output.
    static (int x, int y) Slot(int i) => (82 + 90 * i, 218);
    static (int x, int y) Cell(int i)
    {
        var c = CraftingScreenBuilder.Cell(i);
        return ((int)(1280 - ContainerSlots.Margin - ContainerSlots.WindowSize.X + c.X), (int)(720 - GameScreensBuilder.InventoryClearance - ContainerSlots.WindowSize.Y + c.Y));
    }
    static (int x, int y) Output()
    {
        var c = CraftingScreenBuilder.OutputCell;
        return ((int)(1280 - ContainerSlots.Margin - ContainerSlots.WindowSize.X + c.X), (int)(720 - GameScreensBuilder.InventoryClearance - ContainerSlots.WindowSize.Y + c.Y));
    }

    /// <summary>Builds a script on one timeline: each step some seconds after the one before.</summary>
    sealed class Script
    {
        readonly StringBuilder text = new("after:Player spawned");
        float t;

        public Script At(float after, string step)
        {
            t += after;
            text.Append(';').Append(t.ToString("0.##", CultureInfo.InvariantCulture)).Append(' ').Append(step);
            return this;
        }

        public Script Press(string key, float after = 0.5f) => At(after, "+" + key).At(0.4f, "-" + key);
        /// <summary>A screenshot of the frame after the step, timed as a key press is.</summary>
        public Script Shot(string path, float after = 0.5f) { At(after, "shot:" + path); t += 0.4f; return this; }
        public Script Wait(string line) => At(0, "after:" + line);
        public Script Tap((int x, int y) at) => At(0.4f, "@" + at.x + "," + at.y).Press("MouseLeft", 0.4f);
        public Script Move((int x, int y) from, (int x, int y) to) => Tap(from).Tap(to);
        public Script RightClick((int x, int y) at) => At(0.5f, "@" + at.x + "," + at.y).Press("MouseRight");
        public override string ToString() => text.ToString();
    }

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

    // A stored three-component vector: its type byte (5), then three little-endian floats, in base 64.
    static string StoredVector(float x, float y, float z)
    {
        var bytes = new byte[13];
        bytes[0] = 5;
        BitConverter.TryWriteBytes(bytes.AsSpan(1), x);
        BitConverter.TryWriteBytes(bytes.AsSpan(5), y);
        BitConverter.TryWriteBytes(bytes.AsSpan(9), z);
        return Convert.ToBase64String(bytes);
    }

    static int StoredInt(string store, string key)
    {
        var line = store.Split('\n').FirstOrDefault(l => l.StartsWith(key + ",", StringComparison.Ordinal));
        return line == null ? -1 : int.Parse(line[(key.Length + 1)..].Trim(), CultureInfo.InvariantCulture);
    }

    [WindowFact]
    public void A_bench_made_on_the_small_grid_is_placed_and_its_full_grid_makes_sticks_and_a_pickaxe()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "Worlds"));
        var storePath = Path.Combine(data, "Worlds", "Save0.sav");
        // 8 oak logs and 3 stone in the inventory, one bench on the quick bar (in hand), where a crafted bench joins it;
        // the player stands at a known place of the seed's starting area, facing +z, so the look down finds the ground.
        File.WriteAllText(storePath, "I\nworldSeed,7\nitemCount,2\ncount0,8\ntype0,5\nsubType0,14\ncount1,3\ntype1,5\nsubType1,6\n"
            + "quickbarcount0,1\nquickbartype0,5\nquickbarsubType0,11\nF\nS\n"
            + "playerPosition," + StoredVector(192, 94.5077f, 192) + "\nplayerDirection," + StoredVector(0, 0, 1) + "\nplayerRegion," + StoredVector(0, 0, 0) + "\n");

        var pictures = Path.Combine(data, "Screenshots");
        string Picture(int n) => Path.Combine(pictures, "screenshot-" + n + ".png");
        var script = new Script().Press("C", 4).Wait("crafting grid open: 2x2");
        foreach (int cell in new[] { 4, 5, 7, 8 }) script.Move(Slot(0), Cell(cell));
        script.At(0.5f, "@" + Output().x + "," + Output().y).Shot(Picture(1)).RightClick(Output()).Wait("crafted 1 CraftingBench")
            // Closed; looking down at the ground ahead, the bench is placed and then opened.
            .Press("C", 1).At(1, "~0,140").Press("MouseRight").Shot(Picture(2), 1).Press("MouseRight").Wait("crafting grid open: 3x3")
            .Move(Slot(0), Cell(4)).RightClick(Output()).Wait("crafted 4 OakStick")
            // The log goes back; stone along the top row and the sticks down the middle make the pickaxe.
            .Move(Cell(4), Slot(4));
        foreach (int cell in new[] { 0, 1, 2 }) script.Move(Slot(1), Cell(cell));
        script.Move(Slot(2), Cell(4)).Move(Slot(2), Cell(7))
            .At(0.5f, "@" + Output().x + "," + Output().y).Shot(Picture(3)).RightClick(Output()).Wait("crafted 1 StonePickaxe").At(1, "@0,0");

        var (code, output) = GameProcess.Run(data, TimeSpan.FromSeconds(150),
            "--scene", "Main Scene", "--seconds", "75", "--input-script", script.ToString());
        Assert.True(code == 0, "game exited with " + code + "\n" + output);
        Assert.DoesNotContain("[error]", output);
        foreach (var line in new[] { "crafting grid open: 2x2", "crafted 1 CraftingBench", "crafting grid open: 3x3", "crafted 4 OakStick", "crafted 1 StonePickaxe" })
            Assert.True(output.Contains(line, StringComparison.Ordinal), "no \"" + line + "\" line\n" + output);

        // Logs: 8 - 4 (bench) - 1 (sticks); stone used up, its place taken by the pickaxe; 2 of 4 sticks left; one bench placed.
        var store = File.ReadAllText(storePath);
        var stacks = new List<(int type, int sub, int count)>();
        for (int i = 0; i < StoredInt(store, "itemCount"); i++)
            if (StoredInt(store, "count" + i) > 0) stacks.Add((StoredInt(store, "type" + i), Math.Max(StoredInt(store, "subType" + i), 0), StoredInt(store, "count" + i)));
        Assert.Contains((5, 14, 3), stacks);
        Assert.Contains((4, 0, 2), stacks);
        Assert.Contains(stacks, s => s.type == 6 && s.count == 1);
        Assert.DoesNotContain(stacks, s => s.type == 5 && s.sub == 6);
        Assert.Equal(1, StoredInt(store, "quickbarcount0"));

        var shots = output.Split('\n').Where(l => l.StartsWith("Screenshot written: ", StringComparison.Ordinal))
            .Select(l => l["Screenshot written: ".Length..].Trim()).ToList();
        Assert.Equal(3, shots.Count);
        var slot = InventoryScreenBuilder.SlotColour;
        var small = ImageFile.LoadPng(shots[0])!;
        foreach (int cell in new[] { 4, 5, 7, 8 }) Assert.False(Plain(small, Cell(cell), slot), "cell " + cell + " of the small grid shows no logs");
        var full = ImageFile.LoadPng(shots[2])!;
        foreach (int cell in new[] { 0, 1, 2, 4, 7 }) Assert.False(Plain(full, Cell(cell), slot), "cell " + cell + " of the full grid shows nothing");
        foreach (int cell in new[] { 3, 5, 6, 8 }) Assert.True(Plain(full, Cell(cell), slot), "cell " + cell + " of the full grid is not empty");
        var artifacts = Repo.Artifacts("e2e");
        File.Copy(shots[0], Path.Combine(artifacts, "crafting-small-grid.png"), true);
        File.Copy(shots[1], Path.Combine(artifacts, "crafting-bench-placed.png"), true);
        File.Copy(shots[2], Path.Combine(artifacts, "crafting-full-grid.png"), true);
    }
}
