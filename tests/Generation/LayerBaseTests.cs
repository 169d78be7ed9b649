// The layer base: seed mixing, per-cell draws, the corner rule and the integer array pool.
using Cubeholm.Generation;

namespace Cubeholm.Tests.Generation;

/// <summary>
/// Pins down the arithmetic and pooling that layers share, on fixtures with no generation rule of
/// their own. Seeding builds up in order: the constructor sets a base seed, SetWorldGenerationSeed
/// mixes in the world, SetChunkSeed mixes in the cell, and NextInt then moves the chunk seed on.
/// </summary>
public class LayerBaseTests
{
    [Fact]
    public void Seeds_and_draws_follow_the_measured_values()
    {
        var layer = new BareLayer(1);
        Assert.Equal(3107951898966440229L, layer.BaseSeed);
        layer.SetWorldGenerationSeed(666);
        Assert.Equal(-2853866205095869143L, layer.WorldGenSeed);
        layer.SetChunkSeed(0, 0);
        Assert.Equal(6223051598159617833L, layer.ChunkSeed);
        Assert.Equal(new[] { 7, 8, 2, 4, 4 }, Enumerable.Range(0, 5).Select(_ => layer.NextInt(10)).ToArray());

        // A bound of 1 gives 0 but still advances the cell's generator.
        layer.SetChunkSeed(0, 0);
        Assert.Equal(0, layer.NextInt(1));
        // 8 is the second value of the sequence above, so the draw with bound 1 used up the first.
        Assert.Equal(8, layer.NextInt(10));

        // Never negative, whatever the sign of the state.
        for (int x = -50; x < 50; x++)
        {
            layer.SetChunkSeed(x, -x * 7919);
            Assert.InRange(layer.NextInt(7), 0, 6);
        }
    }

    [Fact]
    public void Seeding_runs_down_the_parent_chain_first()
    {
        var root = new FunctionLayer((_, _) => 0);
        var zoom = new ZoomGenerationLayer(5, root);
        zoom.SetWorldGenerationSeed(666);
        var alone = new BareLayer(0);
        alone.SetWorldGenerationSeed(666);
        // FunctionLayer passes 0 as its seed, so a lone BareLayer(0) shows what the root must hold
        // when only the zoom is seeded.
        Assert.Equal(alone.WorldGenSeed, root.WorldGenSeed);
        Assert.NotEqual(0, zoom.WorldGenSeed);
    }

    /// <summary>
    /// A value in more corners than any other wins without a draw: 5, 7, 7, 9 gives 7. Two pairs or
    /// four different values tie, and expected is then ignored.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 7, 7, true, 0)]
    [InlineData(1, 2, 3, 4, true, 0)]
    [InlineData(5, 7, 7, 9, false, 7)]
    [InlineData(5, 5, 7, 9, false, 5)]
    [InlineData(3, 9, 9, 9, false, 9)]
    [InlineData(4, 1, 4, 4, false, 4)]
    public void Corner_rule_draws_only_on_ties(int a, int b, int c, int d, bool draws, int expected)
    {
        var layer = new BareLayer(3);
        layer.SetWorldGenerationSeed(42);
        layer.SetChunkSeed(10, 20);
        long before = layer.ChunkSeed;
        int got = layer.SelectModeOrRandom(a, b, c, d);
        Assert.Equal(draws, layer.ChunkSeed != before);
        if (draws) Assert.Contains(got, new[] { a, b, c, d });
        else Assert.Equal(expected, got);
    }

    [Fact]
    public void Pool_sizes_and_reuse()
    {
        // A fresh thread has a fresh pool.
        Exception? failure = null;
        // An exception escaping a thread would end the process, so it is kept and checked after
        // Join.
        var thread = new Thread(() => { try { PoolBody(); } catch (Exception e) { failure = e; } });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
    }

    static void PoolBody()
    {
        // 256 is the smallest length handed out here. The request for 300 gets its exact size and
        // raises intCacheSize, so 257 then also yields 300.
        Assert.Equal(256, IntCache.GetCachedArray(10).Length);
        Assert.Equal(300, IntCache.GetCachedArray(300).Length);
        Assert.Equal(300, IntCache.intCacheSize);
        Assert.Equal(300, IntCache.GetCachedArray(257).Length);
        IntCache.ResetCache();
        var a = IntCache.GetCachedArray(5);
        var b = IntCache.GetCachedArray(5);
        a[0] = 11; b[0] = 22;
        IntCache.ResetCache();
        var again = IntCache.GetCachedArray(100);
        // After a reset the array handed out last comes back first with its old contents, so a
        // layer must write every cell it returns.
        Assert.Same(b, again);
        Assert.Equal(22, again[0]);
    }
}
