// The decoration pass of a new chunk: in the chunk row that holds sea level it places plants, prebuilt
// structures, trees and herd requests chosen from the biomes of the chunk's columns; in every generated
// chunk it then lays ore veins. It also holds the cave and ravine settings. Runs on the terrain thread.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Generation;

public sealed class Decorator : Behaviour
{
    public static Decorator? Instance { get; private set; }
    /// <summary>The settings used while no decorator is published: the built-in defaults, no ores.</summary>
    public static readonly Decorator Defaults = new();

    public const int DeocrationsRandomSeed = 8077938;
    const int BlockKinds = (int)BlockType.Last;

    public Chunk? chunk;
    public OreGenerator[] oreGenerators = [];
    public readonly List<BlockType> decorationTypes = new();
    public float[] decorationChances = new float[BlockKinds];
    public bool[] decorationUnderwater = new bool[BlockKinds];
    public float[] structuresChance = new float[(int)Structures.Last];
    public List<Biome>[] structureBiomes = NewLists((int)Structures.Last);
    public float[] herdsChance = new float[(int)AnimalTypes.Last];
    public List<Biome>[] herdBiomes = NewLists((int)AnimalTypes.Last);
    readonly bool[] listed = new bool[BlockKinds];

    // Caves.
    public bool cavesEnabled = true;
    public int caveSpawnChance = 90;
    public int cavesMinSpawnHeight = 5;
    public float cavesMinWidth = 1.5f, cavesMaxWidth = 4f;
    public KeyedCurve cavesWidthCurve = KeyedCurve.Linear(0, 0, 1, 1);
    public int thickerCaveChance = 10;
    public int thickerCavesMaxScale = 4;
    public int cavesMinLength = 90, cavesMaxLength = 120;
    public int caveLowerDecayChance = 6;
    public float cavesNormalDepthDecay = 0.7f, cavesLowDepthDecay = 0.9f;
    public float cavesDepthScale = 1f;
    public float cavesDepthRange;
    public float cavesDepthDeviationSmoothing = 0.9f;
    public float cavesDirectionDeviation = 4f;
    public float caveDirectionDeviationStrength = 0.1f;
    public float cavesDirectionDeviationDecay = 0.75f;
    public bool enableCaverns = true;
    public int cavernSpawnChance = 4;
    public int cavernMinWidth = 1, cavernMaxWidth = 6;
    public KeyedCurve cavernWidthCurve = KeyedCurve.Linear(0, 0, 1, 1);

    // Ravines.
    public bool ravinesEnabled = true;
    public int ravineSpawnChance = 50;
    public double ravineMinWidth = 1.5, ravineMaxWidth = 4.0;
    public KeyedCurve ravineWidthCurve = KeyedCurve.Linear(0, 0, 1, 1);
    public KeyedCurve ravineLengthCurve = KeyedCurve.Linear(0, 0, 1, 1);
    public int ravineMinLength = 90, ravineMaxLength = 120;
    public double ravineHeightRatio = 3.0;
    public float ravineWidthDeviation = 0.25f;
    public float ravineHeightDeviation = 2f;
    public float ravineDirectionDeviation = 4f;
    public int ravineDirectionSmoothing = 15;

    static List<Biome>[] NewLists(int n)
    {
        var lists = new List<Biome>[n];
        for (int i = 0; i < n; i++) lists[i] = new List<Biome>();
        return lists;
    }

    /// <summary>Reads the game's decoration table and publishes the decorator.</summary>
    protected override void OnCreate()
    {
        Load(DefaultPath);
        Publish(this);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Publishes a decorator (start-up, tools and tests); null clears.</summary>
    public static void Publish(Decorator? decorator) => Instance = decorator;

    static WorldSettings World => WorldSettings.Current;

    static int Draw(SeededRandom random, int n) => random.Next(n < 0 ? 0 : n);

    /// <summary>The whole pass for one chunk.</summary>
    public void Decorate(Chunk target)
    {
        chunk = target;
        // The pass's generator, handed to every step (and left as the terrain thread's generator).
        var g = WorldSeed.threadedRandom = WorldSeed.ForChunk(target.indexX, target.indexY, target.indexZ, DeocrationsRandomSeed);
        if (target.chunkIndex.Y == World.groundLevelChunkY) GenerateDecorations(target, g);
        foreach (var generator in oreGenerators) GenerateOre(target, generator, g);
    }

    void GenerateDecorations(Chunk target, SeededRandom g)
    {
        GeneratePlants(target, g);
        GenerateStructures(target, g);
        GenerateTrees(target, g);
        GenerateHerds(target, g);
    }

    Biome? ColumnBiome(Chunk target, int x, int z)
    {
        int i = x + z * target.Width;
        return i < target.biomeData.Length ? (Biome?)target.biomeData[i] : null;
    }

    // Every attempt that gets as far as its row draws the scale and both offset values, whether or not the
    // plant is then placed and whichever chunk receives it, so the draws of the rest of the pass do not
    // depend on which neighbouring chunks exist.
    void GeneratePlants(Chunk target, SeededRandom g)
    {
        int cw = target.Width;
        Array.Clear(decorationChances);
        Array.Clear(listed);
        decorationTypes.Clear();
        foreach (Biome? biome in target.biomeData)
        {
            if (biome == null) continue;
            var types = biome.decorationTypes;
            for (int k = 0; k < types.Length; k++)
            {
                int t = (int)types[k];
                if ((uint)t >= BlockKinds) continue;
                if (!listed[t])
                {
                    listed[t] = true;
                    decorationTypes.Add(types[k]);
                    decorationUnderwater[t] = k < biome.decorationUnderwater.Length && biome.decorationUnderwater[k];
                }
                if (k < biome.decoratorSpawnCountPerChunk.Length) decorationChances[t] += biome.decoratorSpawnCountPerChunk[k];
            }
        }

        foreach (var type in decorationTypes)
        {
            for (int i = 0; i < decorationChances[(int)type]; i++)
            {
                int x = g.Next(cw), z = g.Next(cw);
                var biome = ColumnBiome(target, x, z);
                int k = biome?.CanSpawnDecoration(type) ?? -1;
                if (biome == null || k < 0) continue;
                int y = decorationUnderwater[(int)type] ? target.UnderwaterPosition(x, z) : target.GetGroundPosition(x, z) - target.indexY + 1;
                float scaleDraw = g.NextFloat(), offsetX = g.NextFloat(), offsetZ = g.NextFloat();
                if (y < 0 || y >= 2 * target.Height) continue;
                if (target.GetBlockType(x, y - 1, z) != biome.grassBlock) continue;
                float min = k < biome.minDecorationScale.Length ? biome.minDecorationScale[k] : 1f;
                float max = k < biome.maxDecorationScale.Length ? biome.maxDecorationScale[k] : 1f;
                var curve = k < biome.decortionScaleDistribution.Length ? biome.decortionScaleDistribution[k] : null;
                float scale = Generator.Lerp(min, max, curve?.Evaluate(scaleDraw) ?? scaleDraw);
                var offset = GetDecorationOffset(scale, offsetX, offsetZ);
                PlacePlant(target, x, y, z, type, scale, offset);
            }
        }
    }

    static void PlacePlant(Chunk target, int x, int y, int z, BlockType type, float scale, Vector3 offset)
    {
        var into = target;
        if (y >= target.Height)
        {
            y -= target.Height;
            into = target.GetNeighbourChunk(Direction.Top);
        }
        if (into != null)
        {
            into.SetBlockRaw(x, y, z, type, true);
            into.SetBlockDirectionSimple(x, y, z, Direction.Front);
            if (scale != 1) into.SetDecorationOffsetAndScale(x, y, z, offset, scale);
            return;
        }
        var manager = ChunkManager.Instance;
        if (manager == null) return;
        var above = target.chunkIndex.GetAdjacentIndex(Direction.Top);
        manager.RegisterStrayBlock(target.regionIndex, above, x, y, z, type, true);
        manager.RegisterStrayDirectionData(target.regionIndex, above, x, y, z, Direction.Front);
        manager.RegisterStrayOffsetAndScale(target.regionIndex, above, x, y, z, offset, scale);
    }

    /// <summary>Shifts a shrunken plant within its cell: x and z each between ±(1 − scale)/2, from two draws.</summary>
    public static Vector3 GetDecorationOffset(float scale, float drawX, float drawZ)
    {
        float h = (1 - scale) * 0.5f;
        return new Vector3(Generator.Lerp(-h, h, drawX), 0, Generator.Lerp(-h, h, drawZ));
    }

    void GenerateStructures(Chunk target, SeededRandom g)
    {
        int cw = target.Width;
        Array.Clear(structuresChance);
        foreach (var list in structureBiomes) list.Clear();
        foreach (Biome? biome in target.biomeData)
        {
            if (biome == null) continue;
            for (int k = 0; k < biome.structureTypes.Length; k++)
            {
                int s = (int)biome.structureTypes[k];
                if (s <= 0 || s >= structuresChance.Length) continue;
                if (k < biome.structureSpawnChance.Length) structuresChance[s] += biome.structureSpawnChance[k];
                structureBiomes[s].Add(biome);
            }
        }
        for (int s = 1; s < (int)Structures.Last; s++)
        {
            int n = PlacementCount(g, structuresChance, s, target);
            for (int i = 0; i < n; i++)
            {
                int x = g.Next(cw), z = g.Next(cw);
                var list = structureBiomes[s];
                if (list.Count == 0) continue;
                var biome = list[g.Next(list.Count)];
                int k = Array.IndexOf(biome.structureTypes, (Structures)s);
                int min = k < biome.minStructureSpawnHeight.Length ? biome.minStructureSpawnHeight[k] : -1;
                int max = k < biome.maxStructureSpawnHeight.Length ? biome.maxStructureSpawnHeight[k] : 0;
                int y;
                if (min < 0)
                {
                    y = target.GetGroundPosition(x, z) - target.indexY + 1;
                    if (y < 0) continue;
                }
                else y = min + Draw(g, max - min);
                StructureData.PlaceStructure((Structures)s, target, new Index(x, y, z));
            }
        }
    }

    // The chance test and the count of placements of one structure or herd kind.
    static int PlacementCount(SeededRandom g, float[] chances, int s, Chunk target)
    {
        int squared = target.Width * target.Width;
        int a = g.Next(squared);
        if (a >= Draw(g, (int)chances[s])) return 0;
        int n = 1;
        while (true)
        {
            chances[s] -= squared;
            if (!(chances[s] > 0)) break;
            int b = g.Next(squared);
            if (b >= Draw(g, (int)chances[s])) break;
            n++;
        }
        return n;
    }

    void GenerateTrees(Chunk target, SeededRandom g)
    {
        int cw = target.Width;
        float sum = 0;
        foreach (Biome? biome in target.biomeData) if (biome != null) sum += biome.treesPerChunk;
        var trees = TreeGenerator.Instance;
        for (int j = 1; j - 1 < sum; j++)
        {
            int x = g.Next(cw), z = g.Next(cw);
            int y = target.GetGroundPosition(x, z) - target.indexY + 1;
            var biome = ColumnBiome(target, x, z);
            if (trees == null || biome == null) continue;
            // A tree that does not grow draws what it would have drawn, so later draws stay in step.
            if (!trees.Generate(x, y, z, target, biome, g)) trees.SkipDraws(x, y, z, biome.treeType, g);
        }
    }

    void GenerateHerds(Chunk target, SeededRandom g)
    {
        int cw = target.Width;
        Array.Clear(herdsChance);
        foreach (var list in herdBiomes) list.Clear();
        foreach (Biome? biome in target.biomeData)
        {
            if (biome == null) continue;
            for (int k = 0; k < biome.herdTypes.Length; k++)
            {
                int a = (int)biome.herdTypes[k];
                if (a <= 0 || a >= herdsChance.Length) continue;
                if (k < biome.herdSpawnChance.Length) herdsChance[a] += biome.herdSpawnChance[k];
                herdBiomes[a].Add(biome);
            }
        }
        for (int a = 1; a < (int)AnimalTypes.Last; a++)
        {
            int n = PlacementCount(g, herdsChance, a, target);
            for (int i = 0; i < n; i++)
            {
                int x = g.Next(cw), z = g.Next(cw);
                int y = target.GetGroundPosition(x, z) + 1 - target.indexY;
                var list = herdBiomes[a];
                if (list.Count == 0) continue;
                // The biome and size are drawn before the height test, so the count of draws is fixed.
                var biome = list[g.Next(list.Count)];
                int k = Array.IndexOf(biome.herdTypes, (AnimalTypes)a);
                int min = k < biome.minHerdSize.Length ? biome.minHerdSize[k] : 1;
                int max = k < biome.maxHerdSize.Length ? biome.maxHerdSize[k] : 1;
                int size = min + Draw(g, max - min);
                if (y < 0) continue;
                // The herd manager the world was given queues the herd for the main thread.
                ChunkManager.Instance?.services.Herds?.Generate(x, y, z, target, (AnimalTypes)a, size);
            }
        }
    }

    void GenerateOre(Chunk target, OreGenerator generator, SeededRandom g)
    {
        int top = World.totalWorldHeight;
        if (generator.maxSpawnHeight < generator.minSpawnHeight)
            (generator.minSpawnHeight, generator.maxSpawnHeight) = (generator.maxSpawnHeight, generator.minSpawnHeight);
        if (generator.maxSpawnHeight == generator.minSpawnHeight)
        {
            if (generator.minSpawnHeight < top - 1) generator.maxSpawnHeight++;
            else generator.minSpawnHeight++;
        }
        for (int i = 0; i < generator.amountToGenerate; i++)
        {
            int y = generator.minSpawnHeight + Draw(g, generator.maxSpawnHeight - generator.minSpawnHeight);
            if (y < target.indexY || y >= target.indexY + target.Height) continue;
            int x = g.Next(target.Width), z = g.Next(target.Width);
            generator.Generate(g, target, x, y - target.indexY, z);
        }
    }

    // ---- The decoration table: cave and ravine settings by field name, and the ore generators. ----

    public static string DefaultPath => AssetFolder.Path("data/decoration.json");

    /// <summary>Reads the cave and ravine settings and the ore list from a decoration table (see
    /// DecorationTable). A fault is logged and that value keeps its default; false when there was any fault.</summary>
    public bool Load(string path) => DecorationTable.LoadInto(this, path) & Check(path);

    // Settings the stages divide by or draw with; a fault is logged and the value reset to its default.
    bool Check(string path)
    {
        bool ok = true;
        void Fault(string what)
        {
            Log.Error("Decoration table " + path + ": " + what);
            ok = false;
        }
        if (cavesMaxLength < cavesMinLength) { Fault("cavesMaxLength is below cavesMinLength"); cavesMinLength = 90; cavesMaxLength = 120; }
        if (ravineMaxLength < ravineMinLength) { Fault("ravineMaxLength is below ravineMinLength"); ravineMinLength = 90; ravineMaxLength = 120; }
        if (ravineDirectionSmoothing < 1) { Fault("ravineDirectionSmoothing must be at least 1"); ravineDirectionSmoothing = 15; }
        if (!(ravineHeightRatio > 0)) { Fault("ravineHeightRatio must be above 0"); ravineHeightRatio = 3; }
        if (!(cavesMinWidth >= 0) || cavesMaxWidth < cavesMinWidth) { Fault("cave widths must satisfy 0 <= min <= max"); cavesMinWidth = 1.5f; cavesMaxWidth = 4; }
        return ok;
    }
}
