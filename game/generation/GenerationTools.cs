// ./run --tool cave-sections SEED OUT_PREFIX: slices through the caves and ravines of a land window, a
// top-down map of its trees, plants and structures, and the ore counts by height.
using System.Globalization;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Generation;

/// <summary>
/// Draws two PNG images and prints ore counts for one window of generated chunks, so that caves,
/// plants and structures can be looked at outside a scene. Register ties the tool name to
/// CaveSections, which prepares the world tables, asks FindLand for a window, generates its chunks
/// and then reads them through the local At. Kind sorts blocks for marking and counting, Colour
/// picks their colours and Fill enlarges each one in the image. The tables that
/// GenerationWorld.Prepare publishes are shared static state, so it must run before FindLand and
/// Generate, and Clear only after the last read.
/// </summary>
public static class GenerationTools
{
    public static void Register() =>
        Tools.Register("cave-sections", "SEED OUT_PREFIX: slices through caves and ravines, a map of trees, plants and structures, ore counts", CaveSections);

    /// <summary>
    /// Columns counts chunks along both x and z, Rows counts chunks upward from chunk row 0, and
    /// Scale is the side in pixels of one block.
    /// </summary>
    const int Columns = 8, Rows = 4, Scale = 4;

    static int CaveSections(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
        {
            Console.Error.WriteLine("usage: --tool cave-sections SEED OUT_PREFIX");
            return 2;
        }
        // Errors logged from here on are held back and at most 20 of them are printed at the end,
        // after the results.
        using var capture = Log.Capture();
        if (!GenerationWorld.Prepare(seed)) Console.Error.WriteLine("The generation tables have faults (see the log).");
        int w = ChunkManager.DefaultChunkWidth, h = ChunkManager.DefaultChunkHeight;
        // The first of a few land windows that holds a structure (else the last one tried).
        int ox = 0, oz = 0, placed = 0;
        var chunks = new Chunk[Columns, Rows, Columns];
        for (int attempt = 0; attempt < 10 && placed == 0; attempt++)
        {
            // A new Prepare publishes an empty chunk manager, so chunks and stray data of the
            // rejected window cannot reach the next one.
            if (attempt > 0) GenerationWorld.Prepare(seed);
            (ox, oz) = FindLand(w, attempt);
            // The whole window is generated before anything is read, because a chunk made later
            // can still write tree or structure blocks into its neighbours.
            for (int cz = 0; cz < Columns; cz++)
                for (int cx = 0; cx < Columns; cx++)
                    for (int cy = 0; cy < Rows; cy++) chunks[cx, cy, cz] = GenerationWorld.Generate(ox + cx, cy, oz + cz);
            foreach (var chunk in chunks)
                foreach (var b in chunk.blocks) if (Kind(b) == 3) placed++;
        }
        int size = Columns * w, height = Rows * h;
        // Takes block coordinates counted from the window's corner; they must stay within 0 to
        // size − 1 and 0 to height − 1. With chunks 16 wide, x = 35 is cell 3 of chunk 2.
        BlockType At(int x, int y, int z) => chunks[x / w, y / h, z / w].GetBlockTypeSimple(x % w, y % h, z % w);
        var ground = new double[w * w];
        var groundAll = new double[size, size];
        for (int cz = 0; cz < Columns; cz++)
            for (int cx = 0; cx < Columns; cx++)
            {
                // GroundHeights takes world block coordinates and fills one chunk's columns with x
                // running fastest, hence the x + z * w below.
                TerrainGenerator.GroundHeights((ox + cx) * w, (oz + cz) * w, ground);
                for (int z = 0; z < w; z++) for (int x = 0; x < w; x++) groundAll[cx * w + x, cz * w + z] = ground[x + z * w];
            }

        // Slices along +x at four depths, stacked from the top.
        int[] depths = [size / 8, size * 3 / 8, size * 5 / 8, size * 7 / 8];
        // The two extra rows per slice stay unfilled and separate it from the next.
        var slices = new Pixels(size * Scale, (height + 2) * depths.Length * Scale);
        for (int s = 0; s < depths.Length; s++)
        {
            int z = depths[s];
            for (int x = 0; x < size; x++)
                for (int y = 0; y < height; y++)
                {
                    var type = At(x, y, z);
                    // Air counts as carved only when it lies more than one block under the ground
                    // height: with ground at 70.4, y = 69 is red and y = 70 is sky. Flooded cells
                    // keep the water colour.
                    var colour = type == BlockType.Air && y < groundAll[x, z] - 1 ? new Color(0.95f, 0.15f, 0.1f, 1) : Colour(type);
                    // Image rows run downward, so y is flipped and the highest block lands in the
                    // first row of its slice.
                    Fill(slices, x, s * (height + 2) + (height - 1 - y), colour);
                }
        }
        ImageFile.SavePng(args[1] + "-sections.png", slices);

        // Top-down: the top block's colour, trees and plants marked; a column holding structure blocks
        // anywhere above the sea floor is marked as structure, even under a tree.
        var map = new Pixels(size * Scale, size * Scale);
        int trees = 0, plants = 0, structureColumns = 0;
        for (int x = 0; x < size; x++)
            for (int z = 0; z < size; z++)
            {
                var colour = Color.Clear;
                bool top = true, structure = false;
                // A column with nothing but air from y = 64 up keeps the clear colour and adds to
                // no count.
                for (int y = height - 1; y >= 64; y--)
                {
                    var type = At(x, y, z);
                    if (type <= BlockType.Air) continue;
                    var kind = Kind(type);
                    structure |= kind == 3;
                    // Only the first solid block sets the colour, but the scan goes on downward to
                    // find structure blocks underneath.
                    if (!top) continue;
                    top = false;
                    if (kind == 1) { trees++; colour = new Color(0.05f, 0.35f, 0.05f, 1); }
                    else if (kind == 2) { plants++; colour = new Color(1f, 0.85f, 0.1f, 1); }
                    else colour = Colour(type);
                }
                if (structure)
                {
                    structureColumns++;
                    colour = new Color(0.9f, 0.1f, 0.9f, 1);
                }
                Fill(map, x, size - 1 - z, colour);
            }
        ImageFile.SavePng(args[1] + "-map.png", map);

        var ores = new SortedDictionary<BlockType, int[]>();
        for (int x = 0; x < size; x++)
            for (int z = 0; z < size; z++)
                for (int y = 0; y < height; y++)
                {
                    var type = At(x, y, z);
                    if (type is not (BlockType.Coal or BlockType.Iron or BlockType.Gold or BlockType.Diamond)) continue;
                    // An ore gets its bins at its first cell, so one that never occurs has no
                    // output row. The bins cover each y only while height is a multiple of 8; y =
                    // 37 falls in bin 4.
                    if (!ores.TryGetValue(type, out var bins)) ores[type] = bins = new int[height / 8];
                    bins[y / 8]++;
                }
        Console.WriteLine($"Wrote {args[1]}-sections.png (chunks from {ox}, {oz}; slices along +x at z = {string.Join(", ", depths)}, red: carved below the ground) and {args[1]}-map.png ({size} x {size} columns, +x right, +z up)");
        Console.WriteLine($"Columns: {trees} topped by a tree, {plants} by a plant, {structureColumns} holding a structure");
        Console.WriteLine("Ore cells by height (rows of 8 from 0): ");
        foreach (var (type, bins) in ores) Console.WriteLine($"  {type,-8} {string.Join(" ", bins.Select(b => b.ToString(CultureInfo.InvariantCulture).PadLeft(5)))}");
        foreach (var line in capture.Errors.Take(20)) Console.Error.WriteLine(line);
        // Colour reads the published block table, so clearing has to wait until both images are
        // drawn.
        GenerationWorld.Clear();
        return 0;
    }

    // The corner chunk of the skip-th window, walking out along +x from the origin, whose middle chunk is
    // mostly above sea level; windows do not overlap.
    static (int cx, int cz) FindLand(int w, int skip)
    {
        var heights = new double[w * w];
        int sea = WorldSettings.Instance!.seaLevel;
        for (int cx = 0; cx < 2000; cx++)
        {
            TerrainGenerator.GroundHeights(cx * w, 0, heights);
            // More than three quarters of the columns must rise over sea level + 1; in a chunk of
            // 256 columns that takes at least 193.
            if (heights.Count(g => g > sea + 1) <= heights.Length * 3 / 4) continue;
            // Each match passed over lowers skip by one, so skip = 1 returns the second match. The
            // matching chunk sits at offset 4 of the 8, which puts the window at cx − 4 to cx + 3.
            if (skip-- == 0) return (cx - Columns / 2, -Columns / 2);
            // Together with the loop's own step this moves 9 chunks on, more than a window's width
            // of 8.
            cx += Columns;
        }
        // With too few matches in the range searched, the window around the origin is used,
        // whether it is land or not.
        return (-Columns / 2, -Columns / 2);
    }

    static void Fill(Pixels pixels, int x, int y, Color colour)
    {
        for (int i = 0; i < Scale; i++) for (int j = 0; j < Scale; j++) pixels.Set(x * Scale + i, y * Scale + j, colour);
    }

    // 1 tree, 2 plant, 3 structure-only block, 0 terrain.
    static int Kind(BlockType type) => type switch
    {
        BlockType.OakWood or BlockType.OakLeaves or BlockType.OakWoodVines or BlockType.YewWood or BlockType.LogSpruce
            or BlockType.LeavesSpruce or BlockType.Cactus or BlockType.Reed => 1,
        BlockType.GrassDecoration or BlockType.Poppy or BlockType.Tulip or BlockType.Deadbush or BlockType.ThickerGrassDecoration
            or BlockType.AlternateGrassDecoration or BlockType.SavanaDecoration => 2,
        BlockType.StoneBrick or BlockType.StoneBrickMossy or BlockType.StoneBrickCracked or BlockType.StoneBrickCarved or BlockType.StoneSteps
            or BlockType.StoneSlab or BlockType.StoneTiles or BlockType.WoodenSteps or BlockType.WoodenDoor or BlockType.Torch
            or BlockType.CraftingBench or BlockType.OakChest => 3,
        _ => 0,
    };

    /// <summary>
    /// The fixed colours are tested first, so ores, water and air look the same whatever the block
    /// table holds. Other blocks take their map colour, made opaque; an alpha of 0 counts as no
    /// colour and gives grey, as does an index past the table.
    /// </summary>
    static Color Colour(BlockType type)
    {
        var database = BlockDatabase.Instance;
        if (type == BlockType.Uncalculated) return new Color(0, 0, 0, 1);
        if (type == BlockType.Air) return new Color(0.75f, 0.88f, 1f, 1);
        if (type == BlockType.Water) return new Color(0.15f, 0.3f, 0.85f, 1);
        if (type is BlockType.Coal) return new Color(0.05f, 0.05f, 0.05f, 1);
        if (type is BlockType.Iron) return new Color(0.8f, 0.55f, 0.4f, 1);
        if (type is BlockType.Gold) return new Color(1f, 0.85f, 0f, 1);
        if (type is BlockType.Diamond) return new Color(0.3f, 1f, 1f, 1);
        if (database != null && (int)type < database.blocks.Length)
        {
            var c = database.blocks[(int)type].mapPreviewColour;
            if (c.a > 0) return new Color(c.r, c.g, c.b, 1);
        }
        return new Color(0.5f, 0.5f, 0.5f, 1);
    }
}
