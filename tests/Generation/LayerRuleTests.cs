// The rules of the layer kinds on small fixtures, and the window property every layer keeps.
using Cubeholm.Generation;

namespace Cubeholm.Tests.Generation;

/// <summary>
/// Feeds layers with parents whose values are a plain function of the coordinates, reads small
/// windows and compares them with values worked out by hand; the window test runs on the authored
/// stack instead. Cell values pack a biome and its climate into one integer: 4021033 is biome 4
/// with climate values 21 and 33. Where a rule draws at random, the tests check a range or collect
/// the results over many seeds.
/// </summary>
public class LayerRuleTests
{
    const int Land = 1000000 * (int)BiomeType.Plains;

    /// <summary>
    /// Returns the layer itself, so that a layer can be built and seeded in one expression; the
    /// call seeds its parents too.
    /// </summary>
    static T Seeded<T>(T layer) where T : GenerationLayer
    {
        layer.SetWorldGenerationSeed(666);
        return layer;
    }

    [Fact]
    public void Every_authored_layer_gives_the_same_cells_in_any_window()
    {
        var m = Stacks.Authored();
        // A zoom at an odd corner and narrow windows are where parity and border mistakes show.
        foreach (var layer in m.generatedLayers)
        {
            // Window returns a copy, so these values survive the pool reset made for each small
            // window below. The small windows must lie inside this one, x from -9 to 14 and z from
            // -7 to 12.
            var big = Stacks.Window(layer, -9, -7, 24, 20);
            foreach (var (x, z, w, h) in new[] { (-3, -5, 4, 3), (-8, 0, 1, 1), (0, -7, 13, 5), (5, 4, 9, 9), (-9, 12, 24, 1) })
            {
                var small = Stacks.Window(layer, x, z, w, h);
                // Adding 9 and 7 turns world cells into offsets in the big window: the first cell
                // of the window at (-3, -5) is index 6 + 2 * 24 = 54.
                for (int i = 0; i < h; i++)
                    for (int j = 0; j < w; j++)
                        Assert.Equal(big[(x + 9 + j) + (z + 7 + i) * 24], small[j + i * w]);
            }
        }
    }

    [Fact]
    public void Island_chance_one_is_all_land_and_zoom_keeps_parent_cells()
    {
        var island = Seeded(new IslandGenerationLayer(1, 1));
        Assert.All(Stacks.Window(island, -5, -5, 10, 10), v => Assert.Equal(1, v));

        // Each parent cell near the origin gets a value of its own, so a wrong source cell shows
        // up. Even fine cells copy the parent at half their coordinates: fine (-2, -4) reads
        // parent (-1, -2), which is -102.
        var parent = new FunctionLayer((x, z) => x * 100 + z);
        var zoom = Seeded(new ZoomGenerationLayer(7, parent));
        var fine = Stacks.Window(zoom, -4, -4, 8, 8);
        for (int i = 0; i < 8; i += 2)
            for (int j = 0; j < 8; j += 2)
                Assert.Equal(((-4 + j) >> 1) * 100 + ((-4 + i) >> 1), fine[j + i * 8]);

        // Zero steps return the parent itself, and three steps stack three zooms above it.
        Assert.Same(parent, ZoomGenerationLayer.Magnify(1, parent, 0));
        var three = ZoomGenerationLayer.Magnify(1, parent, 3);
        Assert.Same(parent, three.Parent!.Parent!.Parent);
    }

    [Fact]
    public void Island_growing_on_biome_values()
    {
        // Ocean centre with only the top-right corner land: that corner, or it as ocean; never the candidate.
        int tr = Biome.CreateRawData(4, 17, 23);
        var seen = new HashSet<int>();
        // The layer seed varies so that both outcomes of the draw turn up. Output cell (0, 0) is
        // decided here by parent cells (0, 0) to (2, 2), with (1, 1) as the centre.
        for (int k = 0; k < 200; k++)
        {
            var layer = new AddIslandGenerationLayer(k, new FunctionLayer((x, z) => x == 2 && z == 0 ? tr : 5), false);
            layer.SetWorldGenerationSeed(666);
            seen.Add(Stacks.Window(layer, 0, 0, 1, 1)[0]);
        }
        // Set equality demands that both results occur and nothing else does. 17023 is the corner
        // 4017023 without its biome part, which makes it ocean with the same climate.
        Assert.Equal(new HashSet<int> { tr, 17023 }, seen);

        // A land centre with an ocean corner sinks to the top-left corner's climate, even when TL is land.
        int tl = Biome.CreateRawData(2, 31, 4);
        // Results of the first case would otherwise stay in the set and spoil the comparison.
        seen.Clear();
        for (int k = 0; k < 200; k++)
        {
            var layer = new AddIslandGenerationLayer(k, new FunctionLayer((x, z) => (x, z) switch { (0, 0) => tl, (2, 2) => 0, _ => Land }), false);
            layer.SetWorldGenerationSeed(666);
            seen.Add(Stacks.Window(layer, 0, 0, 1, 1)[0]);
        }
        // The centre either stays Land or becomes 31004, which is the top-left value 2031004
        // without its biome.
        Assert.Equal(new HashSet<int> { Land, 31004 }, seen);
    }

    [Fact]
    public void Ocean_excess_smoothing_and_beach_leave_cells_they_must_not_touch()
    {
        // A 0 with a non-zero plus neighbour stays 0.
        var excess = Seeded(new RemoveOceanExcessGenerationLayer(2, new FunctionLayer((x, z) => x == 1 && z == 0 ? 1 : 0)));
        Assert.Equal(0, Stacks.Window(excess, 0, 0, 1, 1)[0]);

        // L ≠ R and T ≠ B: the centre, and no seeding.
        var smooth = Seeded(new SmoothGenerationLayer(2, new FunctionLayer((x, z) => x * 10 + z * 3)));
        IntCache.ResetCache();
        long before = smooth.ChunkSeed;
        Assert.Equal(0, smooth.GetData(0, 0, 1, 1)[0]);
        // An unchanged chunk seed shows that the cell was never seeded, so the plain case costs no
        // draw.
        Assert.Equal(before, smooth.ChunkSeed);

        // Ocean only on a diagonal is no coast; a plus neighbour is.
        var diagonal = new BeachGenerationLayer(1, new FunctionLayer((x, z) => x == 1 && z == 1 ? 0 : Land + 12034));
        Assert.Equal(Land + 12034, Stacks.Window(diagonal, 0, 0, 1, 1)[0]);
        var plus = new BeachGenerationLayer(1, new FunctionLayer((x, z) => x == 1 && z == 0 ? 0 : Land + 12034));
        // Only the biome part changes, from 1 to 8, and the climate part 12034 is kept.
        Assert.Equal(8012034, Stacks.Window(plus, 0, 0, 1, 1)[0]);
    }

    [Fact]
    public void Temperature_and_rainfall_ranges()
    {
        var land = new FunctionLayer((_, _) => 1);
        // A range of 1 leaves only the band from 30 to 39, and a range of 2 adds the low one. Low
        // temperatures start at 1 but low rainfall at 0, since in the temperature layer 0 marks
        // ocean and passes through unchanged.
        var hot = Seeded(new AddTemperaturesGenerationLayer(1, land, 1));
        Assert.All(Stacks.Window(hot, -10, -10, 16, 16), v => Assert.InRange(v, 30, 39));
        var two = Seeded(new AddTemperaturesGenerationLayer(1, land, 2));
        Assert.All(Stacks.Window(two, -10, -10, 16, 16), v => Assert.True(v is >= 30 and <= 39 or >= 1 and <= 9));
        var ocean = Seeded(new AddTemperaturesGenerationLayer(1, new FunctionLayer((_, _) => 0), 6));
        Assert.All(Stacks.Window(ocean, 0, 0, 4, 4), v => Assert.Equal(0, v));
        var rain = Seeded(new AddRainfall(1, land, 2));
        Assert.All(Stacks.Window(rain, -10, -10, 16, 16), v => Assert.True(v is >= 30 and <= 39 or >= 0 and <= 9));
    }

    /// <summary>
    /// The results fit a step from a by half the difference, truncated towards zero: 10 + 5 / 2 =
    /// 12, but 15 + (-5) / 2 = 13. Swapping the two cells can therefore change the answer.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 15)]
    [InlineData(20, 10, 15)]
    [InlineData(10, 15, 12)]
    [InlineData(15, 10, 13)]
    public void Temperature_zoom_meets_halfway_between_land(int a, int b, int expected)
    {
        var zoom = Seeded(new TemperatureZoom(1, new FunctionLayer((x, _) => x <= 0 ? a : b)));
        // Parent cells (0, 0) = a and (1, 0) = b: the fine cell (1, 0) lies between them.
        Assert.Equal(expected, Stacks.Window(zoom, 1, 0, 1, 1)[0]);
    }

    [Fact]
    public void Rivers_seeds_pattern_width_and_merge()
    {
        var seeds = Seeded(new InitialiseRiverGeneration(1, new FunctionLayer((x, _) => x < 0 ? 0 : x + 1)));
        var s = Stacks.Window(seeds, -4, 0, 8, 4);
        // The window starts at x = -4 and is 8 wide, so the first four columns of each row have
        // parent value 0 and stay 0, while non-zero cells become 2 or 3.
        for (int i = 0; i < 32; i++) Assert.True(i % 8 < 4 ? s[i] == 0 : s[i] is 2 or 3);

        // Only a diagonal neighbour differs: no river.
        var river = new RiverGeneration(1, new FunctionLayer((x, z) => x == 1 && z == 1 ? 2 : 3), 1);
        Assert.Equal(RiverGeneration.NoRiver, Stacks.Window(river, 0, 0, 1, 1)[0]);

        // A one-cell line along x at z = 5 becomes two cells wide, the new row at z = 4.
        var line = new FunctionLayer((_, z) => z == 5 ? 2 : 3);
        var thin = Stacks.Window(new RiverGeneration(1, line, 1), 0, 0, 3, 10);
        var wide = Stacks.Window(new RiverGeneration(1, line, 2), 0, 0, 3, 10);
        // The line is the same at every x, so the first column of each three-cell row is enough.
        int[] RiverRows(int[] v) => Enumerable.Range(0, 10).Where(z => v[z * 3] == RiverGeneration.River).ToArray();
        // A cell is river when a plus neighbour differs, which marks the line and the rows on both
        // sides. At thickness 2 the line covers rows 4 and 5, so row 3 joins them.
        Assert.Equal(new[] { 4, 5, 6 }, RiverRows(thin));
        Assert.Equal(new[] { 3, 4, 5, 6 }, RiverRows(wide));

        int landValue = Biome.CreateRawData(4, 21, 33);
        var merge = new MergeRivers(1, new FunctionLayer((x, _) => x == 0 ? 12 : landValue), new FunctionLayer((_, _) => RiverGeneration.River));
        // The ocean value 12 is kept although the river layer covers it. The land value 4021033
        // takes biome 7 and keeps its climate.
        Assert.Equal(new[] { 12, 7021033 }, Stacks.Window(merge, 0, 0, 2, 1));
    }

    [Fact]
    public void Rainfall_reached_only_through_the_biome_layer_ignores_the_world_seed()
    {
        int[] Rainfalls(int seed)
        {
            var biomes = GenerationData.DefaultBiomes();
            // The rainfall layer is a second input of BiomeGeneration and not its parent, so
            // seeding down the parent chain does not reach it. The parent is constant, which
            // leaves rainfall as the input that could differ between seeds.
            var rain = new AddRainfall(100, null, 6);
            var layer = new BiomeGeneration(200, new FunctionLayer((_, _) => 0), rain, biomes);
            layer.SetWorldGenerationSeed(seed);
            return Stacks.Window(layer, 0, 0, 8, 8);
        }
        Assert.Equal(Rainfalls(1), Rainfalls(2));
    }
}
