// Fills a new chunk: biomes of the chunk and a border, a ground height per column from the height noise
// and the column's biome, smoothing, block rows from the bottom, then caves, ravines and the decoration
// pass. For a chunk read from a save it only rebuilds the per-column biomes. Runs on the terrain thread.
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Generation;

public static class TerrainGenerator
{
    public const int TerrainRandomSeed = 2822768;

    public static SimplexNoise noiseValues = new(BiomeManager.DefaultWorldSeed);

    static int chunkWidth = ChunkManager.DefaultChunkWidth;
    static int smoothingSize = 1;
    static int expandedWidth = ChunkManager.DefaultChunkWidth + 2;

    // The buffers and the row state of one chunk belong to the thread generating it, and the row state is
    // reset for every chunk, so a chunk comes out the same whatever was generated before it.
    sealed class Scratch
    {
        public double[] heightMap = [];
        public Biome[] biomesForGeneration = [];
        public int[] biomeHeights = [];
        public bool emptyRow;
        public bool foundData;
    }

    [ThreadStatic] static Scratch? scratch;

    static Scratch Current(int w)
    {
        var s = scratch ??= new Scratch();
        if (s.heightMap.Length != w * w) s.heightMap = new double[w * w];
        return s;
    }

    /// <summary>Takes the chunk width and the world's settings, and makes the height noise from the world seed.</summary>
    public static void Initialise(WorldContext world)
    {
        settings = TerrainLimits.From(world.settings);
        chunkWidth = world.chunkWidth;
        smoothingSize = Math.Max(0, world.settings.smoothingSize);
        noiseValues = new SimplexNoise(world.seed);
        expandedWidth = chunkWidth + 2 * smoothingSize;
    }

    /// <summary>The heights generation reads, copied from the world's settings (no reference to a world is kept).</summary>
    readonly record struct TerrainLimits(int seaLevel, int maxTerrainHeight, int maxBedrockLevel, int smoothingPasses)
    {
        public static TerrainLimits From(WorldSettings s) => new(s.seaLevel, s.maxTerrainHeight, s.maxBedrockLevel, s.smoothingPasses);
    }

    static TerrainLimits settings = TerrainLimits.From(WorldSettings.Current);
    static TerrainLimits Settings => settings;

    /// <summary>Generates the blocks of a new chunk. Does nothing for a chunk wholly above the highest terrain.</summary>
    public static void GenerateTerrain(Chunk chunk)
    {
        var settings = Settings;
        int ceiling = settings.seaLevel + settings.maxTerrainHeight;
        if (chunk.indexY >= ceiling) return;
        var manager = BiomeManager.Instance;
        if (manager == null)
        {
            Log.Error("Terrain generation needs the biome manager; chunk " + chunk + " is left empty");
            return;
        }
        var scratchState = Current(expandedWidth);
        HeightField(manager, chunk.indexX, chunk.indexZ, scratchState, settings);
        FillBiomeData(chunk, scratchState);

        var random = WorldSeed.threadedRandom = WorldSeed.ForChunk(chunk.indexX, chunk.indexY, chunk.indexZ, TerrainRandomSeed);
        scratchState.foundData = false;
        for (int y = 0; y < chunk.Height; y++)
        {
            int worldY = chunk.indexY + y;
            if (worldY >= ceiling) continue;
            GenerateRow(chunk, y, worldY, scratchState, random, settings);
            if (scratchState.emptyRow && scratchState.foundData)
            {
                chunk.MaxBlockHeight = y + 1;
                break;
            }
        }
        if (chunk.maxBlockHeight == 0) chunk.MaxBlockHeight = chunk.Height - 1;

        // The new rows change the ground of every column, so the cached grounds are forgotten.
        var chunkManager = ChunkManager.Instance;
        if (chunkManager != null) Array.Fill(chunkManager.GetHeightMap(chunk.regionIndex, chunk.chunkIndex).data, -1);

        // The carving stages and the decoration pass run when the scene has a decorator.
        var decorator = Decorator.Instance;
        if (decorator == null) return;
        if (decorator.cavesEnabled) caves.Generate(chunk);
        if (decorator.ravinesEnabled) ravines.Generate(chunk);
        decorator.Decorate(chunk);
    }

    static readonly CaveGenerator caves = new();
    static readonly RavineGenerator ravines = new();

    static void HeightField(BiomeManager manager, int indexX, int indexZ, Scratch st, TerrainLimits settings)
    {
        FetchBiomes(manager, indexX, indexZ, st);
        GenerateHeightMap(indexX, indexZ, manager, st, settings);
        for (int pass = 0; pass < settings.smoothingPasses; pass++) SmoothHeightMap(st.heightMap, smoothingSize, expandedWidth);
    }

    /// <summary>The smoothed ground heights of the chunk columns whose origin is (indexX, indexZ), index
    /// x + z × chunk width, as the block rows would use them (tools and tests).</summary>
    public static void GroundHeights(int indexX, int indexZ, double[] into)
    {
        var manager = BiomeManager.Instance;
        if (manager == null) return;
        var st = Current(expandedWidth);
        HeightField(manager, indexX, indexZ, st, Settings);
        int s = smoothingSize, w = expandedWidth, cw = chunkWidth;
        for (int z = 0; z < cw; z++)
            for (int x = 0; x < cw; x++) into[x + z * cw] = st.heightMap[(x + s) + (z + s) * w];
    }

    /// <summary>Rebuilds the per-column biomes of a chunk read from a save; writes no block.</summary>
    public static void CalculateBiomes(Chunk chunk)
    {
        var manager = BiomeManager.Instance;
        if (manager == null) return;
        var scratchState = Current(expandedWidth);
        FetchBiomes(manager, chunk.indexX, chunk.indexZ, scratchState);
        FillBiomeData(chunk, scratchState);
    }

    static void FetchBiomes(BiomeManager manager, int indexX, int indexZ, Scratch st)
    {
        int s = smoothingSize, w = expandedWidth;
        manager.biomeMap!.GetBiomesForGeneration(ref st.biomesForGeneration, ref st.biomeHeights, indexX - s, indexZ - s, w, w);
    }

    static void FillBiomeData(Chunk chunk, Scratch st)
    {
        int s = smoothingSize, w = expandedWidth, cw = chunkWidth;
        var data = chunk.cells.WritableBiomes();
        for (int z = 0; z < cw; z++)
            for (int x = 0; x < cw; x++) data[x + z * cw] = st.biomesForGeneration[(x + s) + (z + s) * w];
    }

    // The noise is sampled one block lower in x and z than the column whose biome was fetched for the cell.
    static void GenerateHeightMap(int indexX, int indexZ, BiomeManager manager, Scratch st, TerrainLimits settings)
    {
        int s = smoothingSize, w = expandedWidth;
        for (int i = 0; i < w; i++)
        {
            for (int j = 0; j < w; j++)
            {
                double worldZ = i + indexZ - s - 1;
                double worldX = j + indexX - s - 1;
                var biome = st.biomesForGeneration[j + i * w];
                biome.rainfall = st.biomeHeights[j + i * w];
                biome.GenerateTerrain(worldX, worldZ, noiseValues, manager.terrainHeightNoise, settings.seaLevel, settings.maxTerrainHeight);
                st.heightMap[j + i * w] = biome.groundHeight;
            }
        }
    }

    // One pass in place: each inner cell becomes the mean of its own height and its neighbours' average, so
    // later cells of the pass see neighbours already smoothed; border cells never change. Without a border
    // there are no neighbours to average, and the heights stay as they are.
    internal static void SmoothHeightMap(double[] heightMap, int s, int w)
    {
        if (s < 1) return;
        int count = (2 * s + 1) * (2 * s + 1) - 1;
        for (int j = s; j < w - s; j++)
        {
            for (int i = s; i < w - s; i++)
            {
                double sum = 0;
                for (int k = -s; k <= s; k++)
                    for (int l = -s; l <= s; l++)
                        if (k != 0 || l != 0) sum += heightMap[(i + l) + (j + k) * w];
                heightMap[i + j * w] = (sum / count + heightMap[i + j * w]) * 0.5;
            }
        }
    }

    static void GenerateRow(Chunk chunk, int y, int worldY, Scratch st, Framework.SeededRandom random, TerrainLimits settings)
    {
        int s = smoothingSize, w = expandedWidth, cw = chunkWidth;
        st.emptyRow = true;
        for (int x = 0; x < cw; x++)
        {
            for (int z = 0; z < cw; z++)
            {
                var biome = (Biome)chunk.biomeData[x + z * cw]!;
                biome.groundHeight = st.heightMap[(x + s) + (z + s) * w];
                var block = biome.GetBlock(worldY, random, settings.seaLevel, settings.maxBedrockLevel);
                chunk.SetBlockRaw(x, y, z, block, block == BlockType.Sand || block == BlockType.Water);
                if (block != BlockType.Air)
                {
                    st.emptyRow = false;
                    st.foundData = true;
                }
            }
        }
    }

    /// <summary>A value in 0 to 1 from three 3D octave sums at a point (0.5 whenever the noise is not 0, and
    /// 0.5 as well when it is).</summary>
    public static float SampleNoiseRange(int x, int y, int z)
    {
        double a = noiseValues.GetValue(x, y, z, 0.015, 3, 1, 1);
        double b = noiseValues.GetValue(x, y, z, 0.015, 6, 1, 1);
        double c = noiseValues.GetValue(x, y, z, 0.015, 9, 1, 1);
        double min = Math.Min(a, Math.Min(b, c)), max = Math.Max(a, Math.Max(b, c));
        double median = a + b + c - min - max;
        return max == min ? 0.5f : (float)((median - min) / (max - min));
    }
}
