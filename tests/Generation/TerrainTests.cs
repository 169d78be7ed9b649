// Terrain of whole chunks for the authored world: the ceiling, water and the first empty row, stray
// blocks, smoothing order, a fixed result for a fixed seed, and the same chunks in any order.
using Cubeholm.Generation;
using Cubeholm.Save;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Generation;

public sealed class TerrainWorld : IDisposable
{
    public readonly Headless Run = new();

    public TerrainWorld(int seed = 666) => TerrainTools.Prepare(seed);

    public static Chunk Generate(int cx, int cy, int cz, Action<Chunk>? before = null)
    {
        var chunk = new Chunk();
        chunk.AllocateCells(ChunkManager.DefaultChunkWidth, ChunkManager.DefaultChunkHeight);
        chunk.SetCoordinates(new Index(0, 0, 0), new Index(cx, cy, cz));
        before?.Invoke(chunk);
        TerrainGenerator.GenerateTerrain(chunk);
        return chunk;
    }

    /// <summary>The first chunk column of a row of x whose ground lies wholly below (or above) the given height.</summary>
    public static (int cx, int cz) FindChunk(Func<double, bool> everyColumn)
    {
        var heights = new double[16 * 16];
        for (int cx = -120; cx < 120; cx++)
        {
            TerrainGenerator.GroundHeights(cx * 16, -2 * 16, heights);
            if (heights.All(everyColumn)) return (cx, -2);
        }
        throw new InvalidOperationException("no such chunk near the origin row");
    }

    public void Dispose()
    {
        BiomeManager.Publish(null);
        WorldSettings.Publish(null);
        GameData.Instance = null;
        Run.Dispose();
    }
}

public class TerrainTests
{
    [Fact]
    public void Chunks_above_the_terrain_are_untouched_and_the_sea_ends_at_its_level()
    {
        using var world = new TerrainWorld();
        var high = TerrainWorld.Generate(0, 4, 0);
        Assert.All(high.blocks.ToArray(), b => Assert.Equal(BlockType.Uncalculated, b));
        Assert.Equal(0, high.maxBlockHeight);

        var (cx, cz) = TerrainWorld.FindChunk(g => g < 84);
        var sea = TerrainWorld.Generate(cx, 2, cz);
        // Sea level 86 is local row 22 of chunk row 2: the first all-air row.
        Assert.Equal(23, sea.maxBlockHeight);
        for (int x = 0; x < 16; x++)
            for (int z = 0; z < 16; z++)
            {
                Assert.Equal(BlockType.Water, sea.GetBlockTypeSimple(x, 21, z));
                Assert.Equal(BlockType.Air, sea.GetBlockTypeSimple(x, 22, z));
                Assert.Equal(BlockType.Uncalculated, sea.GetBlockTypeSimple(x, 23, z));
            }
        Assert.All(sea.biomeData.ToArray(), b => Assert.NotNull(b));

        // A chunk read from a save gets the same column biomes and no blocks.
        var loaded = new Chunk();
        loaded.AllocateCells(16, 32);
        loaded.SetCoordinates(new Index(0, 0, 0), new Index(cx, 2, cz));
        TerrainGenerator.CalculateBiomes(loaded);
        Assert.Equal(sea.biomeData.ToArray(), loaded.biomeData.ToArray());
        Assert.All(loaded.blocks.ToArray(), b => Assert.Equal(BlockType.Uncalculated, b));

        // The three sums are multiples of one noise value: 0.5 everywhere, also where the noise is 0.
        Assert.Equal(0.5f, TerrainGenerator.SampleNoiseRange(12, 90, -7));
        Assert.Equal(0.5f, TerrainGenerator.SampleNoiseRange(-666, -666, -666));
    }

    [Fact]
    public void Stray_blocks_survive_unless_the_terrain_gives_sand_or_water()
    {
        using var world = new TerrainWorld();
        var (cx, cz) = TerrainWorld.FindChunk(g => g < 84);
        var plain = TerrainWorld.Generate(cx, 2, cz);
        var strayed = TerrainWorld.Generate(cx, 2, cz, c =>
        {
            for (int y = 0; y < 32; y++) c.SetBlockRaw(3, y, 5, BlockType.OakWood, true);
        });
        for (int y = 0; y < 32; y++)
        {
            var terrain = plain.GetBlockTypeSimple(3, y, 5);
            var expected = terrain is BlockType.Sand or BlockType.Water ? terrain : BlockType.OakWood;
            if (terrain == BlockType.Uncalculated) expected = BlockType.OakWood;
            Assert.Equal(expected, strayed.GetBlockTypeSimple(3, y, 5));
        }
        Assert.Contains(Enumerable.Range(0, 32), y => plain.GetBlockTypeSimple(3, y, 5) == BlockType.Water);
    }

    [Fact]
    public void Smoothing_reads_cells_already_smoothed_in_the_same_pass()
    {
        // 4 × 4 with a border of 1: the inner cells (1, 1), (2, 1), (1, 2), (2, 2) change, in that order.
        var h = new double[16];
        h[1 + 1 * 4] = 9;
        TerrainGenerator.SmoothHeightMap(h, 1, 4);
        Assert.Equal(4.5, h[1 + 1 * 4]);
        Assert.Equal((4.5 / 8 + 0) * 0.5, h[2 + 1 * 4]);
        double next = (4.5 + h[2 + 1 * 4]) / 8 * 0.5;
        Assert.Equal(next, h[1 + 2 * 4]);
        Assert.All(new[] { 0, 1, 2, 3, 4, 7, 8, 11, 12, 13, 14, 15 }, i => Assert.Equal(0, h[i]));

        var unchanged = new double[] { 1, 2, 3, 4 };
        TerrainGenerator.SmoothHeightMap(unchanged, 0, 2);
        Assert.Equal(new double[] { 1, 2, 3, 4 }, unchanged);
    }

    static ulong Hash(IEnumerable<Chunk> chunks)
    {
        ulong h = 14695981039346656037UL;
        void Add(int v) { h ^= (uint)v; h *= 1099511628211UL; }
        foreach (var c in chunks)
        {
            foreach (var b in c.blocks) Add((int)b);
            foreach (Biome? b in c.biomeData) Add((int)b!.type);
            Add(c.maxBlockHeight);
        }
        return h;
    }

    static readonly (int, int, int)[] Set = [(0, 2, 0), (-113, 2, 18), (-113, 3, 18), (-113, 1, 18), (7, 0, -4), (40, 2, 40), (40, 3, 40)];

    [Fact]
    public void Seed_666_gives_the_reviewed_chunks_in_any_order()
    {
        // Changes when the terrain rules or the authored data change: review the cross-section and height-map
        // pictures, then update the value.
        ulong forward;
        using (new TerrainWorld())
        {
            var chunks = Set.Select(c => TerrainWorld.Generate(c.Item1, c.Item2, c.Item3)).ToList();
            forward = Hash(chunks);
            // A chunk made only of air (above plains) never counts as found, whatever was generated before it.
            var above = chunks[2];
            Assert.All(above.blocks.ToArray(), b => Assert.True(b is BlockType.Air or BlockType.Uncalculated));
            Assert.Equal(31, above.maxBlockHeight);
        }
        Assert.Equal(777537802655271587UL, forward);

        // A fresh world asked backwards, the rows above the ground first, gives the same chunks.
        using (new TerrainWorld())
        {
            var backward = Set.Reverse().Select(c => TerrainWorld.Generate(c.Item1, c.Item2, c.Item3)).ToList();
            backward.Reverse();
            Assert.Equal(forward, Hash(backward));
        }
    }
}
