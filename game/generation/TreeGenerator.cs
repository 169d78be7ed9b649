// Builds one tree of a kind at a cell: a crown of leaves in one of the crown shapes, then a trunk that
// replaces crown cells in its way. The settings are arrays indexed by tree kind, read from the game's tree
// table ("data/trees.json"); a kind missing from the table builds nothing.
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Generation;

/// <summary>The layer widths of a custom crown, top layer first.</summary>
public struct ShapeData
{
    public int[] data;
}

public sealed class TreeGenerator : Behaviour
{
    public static TreeGenerator? Instance { get; private set; }
    const int Kinds = (int)TreeType.Last;

    public BlockType[] woodTypes = new BlockType[Kinds];
    public BlockType[] leafTypes = new BlockType[Kinds];
    public BlockType[] alternateWoodTypes = new BlockType[Kinds];
    public float[] alternateWoodChance = new float[Kinds];
    public BlockType[] alternateLeafTypes = new BlockType[Kinds];
    public float[] alternateLeafChance = new float[Kinds];
    public int[] minHeights = new int[Kinds], maxHeights = new int[Kinds];
    public int[] minWidths = new int[Kinds], maxWidths = new int[Kinds];
    public int[] minLeafRanges = new int[Kinds], maxLeafRanges = new int[Kinds];
    public ShapeGenerator.Type[] leafShapes = Enumerable.Repeat(ShapeGenerator.Type.Last, Kinds).ToArray();
    public ShapeData[] customShapeInstructions = Enumerable.Repeat(new ShapeData { data = [] }, Kinds).ToArray();
    public bool[] cutCorners = new bool[Kinds];

    /// <summary>Reads the game's tree table and publishes the generator.</summary>
    protected override void OnCreate()
    {
        Load(DefaultPath);
        Publish(this);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public static void Publish(TreeGenerator? generator) => Instance = generator;

    static WorldSettings World => WorldSettings.Current;

    /// <summary>The decoration pass's entry: builds the biome's tree kind when the base lies at or above sea
    /// level, within the biome's tree levels and on its grass block. True when a tree was built.</summary>
    public bool Generate(int x, int y, int z, Chunk chunk, Biome biome, bool threaded) =>
        Generate(x, y, z, chunk, biome, threaded ? WorldSeed.threadedRandom : WorldSeed.mainThreadRandom);

    /// <summary>The decoration pass's entry with the pass's generator.</summary>
    public bool Generate(int x, int y, int z, Chunk chunk, Biome biome, SeededRandom random)
    {
        int h = y + chunk.indexY;
        if (h < World.seaLevel || h < biome.minTreeLevel || h > biome.maxTreeLevel) return false;
        if (chunk.GetBlockType(x, y - 1, z) != biome.grassBlock) return false;
        return Generate(x, y, z, chunk, biome.treeType, random);
    }

    /// <summary>Builds a tree with its trunk base at the chunk-local cell; threaded picks the terrain
    /// thread's generator, else the main thread's.</summary>
    public bool Generate(int x, int y, int z, Chunk chunk, TreeType treeType, bool threaded) =>
        Generate(x, y, z, chunk, treeType, threaded ? WorldSeed.threadedRandom : WorldSeed.mainThreadRandom);

    /// <summary>Builds a tree drawing from the given generator (the decoration pass's, or the main thread's).</summary>
    public bool Generate(int x, int y, int z, Chunk chunk, TreeType treeType, SeededRandom random)
    {
        int t = (int)treeType;
        if (t <= 0 || t >= Kinds) return false;
        var (height, width, leafRange) = Size(x, y, z, t);
        int s = width + leafRange, top = y + height + 1;
        var leaves = leafTypes[t];
        switch (leafShapes[t])
        {
            case ShapeGenerator.Type.Sphere: ShapeGenerator.GenerateSphere(x, top - s / 2, z, s * 0.51f, chunk, leaves, false); break;
            case ShapeGenerator.Type.Cube: ShapeGenerator.GenerateCube(x, top - s / 2, z, s / 2, chunk, leaves, false); break;
            case ShapeGenerator.Type.Pyramid: ShapeGenerator.GeneratePyramid(x, top, z, s, cutCorners[t], chunk, leaves, false); break;
            case ShapeGenerator.Type.ThinPyramid: ShapeGenerator.GenerateThinPyramid(x, y + height + 4, z, s, s, cutCorners[t], chunk, leaves, false); break;
            case ShapeGenerator.Type.CustomShape:
                ShapeGenerator.GenerateCustomShape(x, top, z, customShapeInstructions[t].data ?? [], cutCorners[t], chunk, leaves,
                    alternateLeafTypes[t], alternateLeafChance[t], false, random);
                break;
        }
        bool alternate = alternateWoodTypes[t] != woodTypes[t];
        BlockType Wood() => alternate && random.NextDouble() < alternateWoodChance[t] ? alternateWoodTypes[t] : woodTypes[t];
        if (width >= 2)
        {
            int half = (int)(width * 0.5f);
            for (int j = y; j < y + height; j++)
                for (int i = x - half; i < x - half + width; i++)
                    for (int k = z - half; k < z - half + width; k++) SetBlock(chunk, i, j, k, Wood());
        }
        else
        {
            for (int j = y; j < y + height; j++) SetBlock(chunk, x, j, z, Wood());
        }
        return true;
    }

    /// <summary>Draws from the generator exactly what building this kind of tree at the cell would draw.</summary>
    public void SkipDraws(int x, int y, int z, TreeType treeType, SeededRandom random)
    {
        int t = (int)treeType;
        if (t <= 0 || t >= Kinds) return;
        var (height, width, _) = Size(x, y, z, t);
        int draws = 0;
        if (leafShapes[t] == ShapeGenerator.Type.CustomShape)
            draws += ShapeGenerator.CustomShapeDraws(customShapeInstructions[t].data ?? [], cutCorners[t], leafTypes[t], alternateLeafTypes[t]);
        if (alternateWoodTypes[t] != woodTypes[t] && height > 0) draws += width >= 2 ? height * width * width : height;
        for (int i = 0; i < draws; i++) random.NextDouble();
    }

    (int height, int width, int leafRange) Size(int x, int y, int z, int t)
    {
        float v = TerrainGenerator.SampleNoiseRange(x, y, z);
        int height = minHeights[t] == maxHeights[t] ? minHeights[t] : (int)Generator.Lerp(minHeights[t], maxHeights[t], v);
        int width = minWidths[t] == maxWidths[t] ? minWidths[t] : (int)Generator.Lerp(minWidths[t], maxWidths[t], v);
        int leafRange = (int)Generator.Lerp(minLeafRanges[t], maxLeafRanges[t], v);
        return (height, width, leafRange);
    }

    /// <summary>One trunk cell, overwriting, without a mesh update.</summary>
    public static void SetBlock(Chunk chunk, int x, int y, int z, BlockType block) =>
        GenerationWrites.SetBlock(chunk, x, y, z, block, false, false, true, false);

    // ---- The tree table. ----

    public static string DefaultPath => AssetFolder.Path("data/trees.json");

    sealed class TreeFile
    {
        public List<TreeEntry> trees = new();
    }

#pragma warning disable CS0649 // filled by the JSON reader
    sealed class TreeEntry
    {
        public TreeType type;
        public BlockType wood, leaves;
        public BlockType? alternateWood, alternateLeaves;
        public float alternateWoodChance, alternateLeafChance;
        public int minHeight, maxHeight, minWidth, maxWidth, minLeafRange, maxLeafRange;
        public ShapeGenerator.Type shape = ShapeGenerator.Type.Last;
        public int[] customShape = [];
        public bool cutCorners;
    }
#pragma warning restore CS0649

    /// <summary>Fills the arrays from a tree table; false (with a log line per fault) when the file is missing
    /// or has faults, and then the arrays hold only the entries that passed.</summary>
    public bool Load(string path)
    {
        var errors = new List<string>();
        var file = DataTable.Read<TreeFile>(path, errors);
        foreach (var error in errors) Log.Error("Tree table could not be read: " + error);
        bool ok = file != null;
        foreach (var e in file?.trees ?? [])
        {
            int t = (int)e.type;
            string at = "Tree table " + path + ", " + e.type + ": ";
            string? fault = t <= 0 || t >= Kinds ? "needs a tree kind"
                : e.minHeight > e.maxHeight || e.minWidth > e.maxWidth || e.minLeafRange > e.maxLeafRange ? "a minimum is above its maximum"
                : e.minHeight < 0 || e.minWidth < 0 || e.maxHeight > 64 || e.maxWidth > 16 || e.maxLeafRange > 16 ? "sizes must lie in 0 to 64 (height) and 0 to 16"
                : e.customShape.Any(w => w < 0 || w > 33) ? "custom layer widths must lie in 0 to 33"
                : !BlockDatabase.IsWritable(e.wood) || !BlockDatabase.IsWritable(e.leaves) ? "wood and leaves must be block types"
                : null;
            if (fault != null)
            {
                Log.Error(at + fault);
                ok = false;
                continue;
            }
            woodTypes[t] = e.wood;
            leafTypes[t] = e.leaves;
            alternateWoodTypes[t] = e.alternateWood ?? e.wood;
            alternateWoodChance[t] = e.alternateWoodChance;
            alternateLeafTypes[t] = e.alternateLeaves ?? e.leaves;
            alternateLeafChance[t] = e.alternateLeafChance;
            minHeights[t] = e.minHeight; maxHeights[t] = e.maxHeight;
            minWidths[t] = e.minWidth; maxWidths[t] = e.maxWidth;
            minLeafRanges[t] = e.minLeafRange; maxLeafRanges[t] = e.maxLeafRange;
            leafShapes[t] = e.shape;
            customShapeInstructions[t] = new ShapeData { data = e.customShape };
            cutCorners[t] = e.cutCorners;
        }
        return ok;
    }
}
