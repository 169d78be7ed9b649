// A small generated world outside a scene (tools, tests and benchmarks): every generation table loaded,
// chunks made in a given order with their stray data applied first; and ./run --tool cave-sections SEED
// OUT_PREFIX, which draws slices through caves and ravines, a top-down map of trees, plants and structures,
// and prints ore counts by height.
using System.Globalization;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Generation;

public static class GenerationWorld
{
    /// <summary>Publishes the chunk manager, block table, world settings, biome stack, decorator, trees and
    /// structures for a seed. False when a table had faults (they are logged).</summary>
    public static bool Prepare(int seed)
    {
        ChunkManager.Publish(new ChunkManager());
        BlockDatabase.PublishDefault();
        WorldSettings.Publish(new WorldSettings());
        TerrainTools.Prepare(seed);
        WorldSettings.Instance!.Initialise();
        var decorator = new Decorator();
        bool ok = decorator.Load(Decorator.DefaultPath);
        Decorator.Publish(decorator);
        var trees = new TreeGenerator();
        ok &= trees.Load(TreeGenerator.DefaultPath);
        TreeGenerator.Publish(trees);
        StructureData.Initialise();
        return ok;
    }

    /// <summary>Clears everything <see cref="Prepare"/> published.</summary>
    public static void Clear()
    {
        Decorator.Publish(null);
        TreeGenerator.Publish(null);
        BiomeManager.Publish(null);
        ChunkManager.Publish(null);
        WorldSettings.Publish(null);
        BlockDatabase.Publish(null);
        Save.GameData.Instance = null;
    }

    /// <summary>Makes, registers and generates the chunk at a chunk index of region (0, 0, 0), applying the
    /// stray data other chunks left for it first.</summary>
    public static Chunk Generate(int cx, int cy, int cz)
    {
        var manager = ChunkManager.Instance!;
        var chunk = new Chunk();
        chunk.AllocateCells();
        chunk.SetCoordinates(new Index(0, 0, 0), new Index(cx, cy, cz));
        chunk.terrainNeedsGenerated = true;
        manager.RegisterChunk(chunk);
        // As the terrain step does: stray data first, the terrain, then what arrived meanwhile.
        manager.ApplyStrayData(chunk);
        TerrainGenerator.GenerateTerrain(chunk);
        chunk.terrainNeedsGenerated = false;
        manager.ApplyLateStrayData(chunk);
        return chunk;
    }

    /// <summary>FNV-1a over the blocks, facings and decoration scales of the chunks, in the given order.</summary>
    public static ulong Hash(IEnumerable<Chunk> chunks)
    {
        ulong hash = 14695981039346656037UL;
        void Add(uint v)
        {
            hash ^= v;
            hash *= 1099511628211UL;
        }
        foreach (var chunk in chunks)
        {
            foreach (var b in chunk.blocks) Add((uint)b);
            foreach (var d in chunk.blockDirections) Add((uint)d);
            foreach (var o in chunk.offsetsAndScale) Add(BitConverter.SingleToUInt32Bits(o.W));
        }
        return hash;
    }
}

public static class GenerationTools
{
    public static void Register() =>
        Tools.Register("cave-sections", "SEED OUT_PREFIX: slices through caves and ravines, a map of trees, plants and structures, ore counts", CaveSections);

    const int Columns = 8, Rows = 4, Scale = 4;

    static int CaveSections(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
        {
            Console.Error.WriteLine("usage: --tool cave-sections SEED OUT_PREFIX");
            return 2;
        }
        using var capture = Log.Capture();
        if (!GenerationWorld.Prepare(seed)) Console.Error.WriteLine("The generation tables have faults (see the log).");
        int w = ChunkManager.DefaultChunkWidth, h = ChunkManager.DefaultChunkHeight;
        var (ox, oz) = FindLand(w);
        var chunks = new Chunk[Columns, Rows, Columns];
        for (int cz = 0; cz < Columns; cz++)
            for (int cx = 0; cx < Columns; cx++)
                for (int cy = 0; cy < Rows; cy++) chunks[cx, cy, cz] = GenerationWorld.Generate(ox + cx, cy, oz + cz);
        int size = Columns * w, height = Rows * h;
        BlockType At(int x, int y, int z) => chunks[x / w, y / h, z / w].GetBlockTypeSimple(x % w, y % h, z % w);
        var ground = new double[w * w];
        var groundAll = new double[size, size];
        for (int cz = 0; cz < Columns; cz++)
            for (int cx = 0; cx < Columns; cx++)
            {
                TerrainGenerator.GroundHeights((ox + cx) * w, (oz + cz) * w, ground);
                for (int z = 0; z < w; z++) for (int x = 0; x < w; x++) groundAll[cx * w + x, cz * w + z] = ground[x + z * w];
            }

        // Slices along +x at four depths, stacked from the top.
        int[] depths = [size / 8, size * 3 / 8, size * 5 / 8, size * 7 / 8];
        var slices = new Pixels(size * Scale, (height + 2) * depths.Length * Scale);
        for (int s = 0; s < depths.Length; s++)
        {
            int z = depths[s];
            for (int x = 0; x < size; x++)
                for (int y = 0; y < height; y++)
                {
                    var type = At(x, y, z);
                    var colour = type == BlockType.Air && y < groundAll[x, z] - 1 ? new Color(0.95f, 0.15f, 0.1f, 1) : Colour(type);
                    Fill(slices, x, s * (height + 2) + (height - 1 - y), colour);
                }
        }
        ImageFile.SavePng(args[1] + "-sections.png", slices);

        // Top-down: ground colour, with trees, plants and structure blocks marked.
        var map = new Pixels(size * Scale, size * Scale);
        int trees = 0, plants = 0, structureCells = 0;
        for (int x = 0; x < size; x++)
            for (int z = 0; z < size; z++)
            {
                var colour = Color.Clear;
                for (int y = height - 1; y >= 0; y--)
                {
                    var type = At(x, y, z);
                    if (type <= BlockType.Air) continue;
                    var kind = Kind(type);
                    if (kind == 1) { trees++; colour = new Color(0.05f, 0.35f, 0.05f, 1); }
                    else if (kind == 2) { plants++; colour = new Color(1f, 0.85f, 0.1f, 1); }
                    else if (kind == 3) { structureCells++; colour = new Color(0.9f, 0.1f, 0.9f, 1); }
                    else colour = Colour(type);
                    break;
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
                    if (!ores.TryGetValue(type, out var bins)) ores[type] = bins = new int[height / 8];
                    bins[y / 8]++;
                }
        Console.WriteLine($"Wrote {args[1]}-sections.png (chunks from {ox}, {oz}; slices along +x at z = {string.Join(", ", depths)}, red: carved below the ground) and {args[1]}-map.png ({size} x {size} columns, +x right, +z up)");
        Console.WriteLine($"Top cells: {trees} tree, {plants} plant, {structureCells} structure");
        Console.WriteLine("Ore cells by height (rows of 8 from 0): ");
        foreach (var (type, bins) in ores) Console.WriteLine($"  {type,-8} {string.Join(" ", bins.Select(b => b.ToString(CultureInfo.InvariantCulture).PadLeft(5)))}");
        foreach (var line in capture.Errors.Take(20)) Console.Error.WriteLine(line);
        GenerationWorld.Clear();
        return 0;
    }

    // The corner chunk of the first window, walking out along +x from the origin, whose middle chunk is
    // mostly above sea level.
    static (int cx, int cz) FindLand(int w)
    {
        var heights = new double[w * w];
        int sea = WorldSettings.Instance!.seaLevel;
        for (int step = 0; step < 400; step++)
        {
            int cx = (step % 2 == 0 ? step : -step) * 2;
            TerrainGenerator.GroundHeights(cx * w, 0, heights);
            if (heights.Count(g => g > sea + 1) > heights.Length * 3 / 4) return (cx - Columns / 2, -Columns / 2);
        }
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
