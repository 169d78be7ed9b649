// Biome choice, the biome map's lookups, column heights and the block rule of a column.
using Cubeholm.Framework;
using Cubeholm.Generation;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Generation;

/// <summary>
/// Checks how a biome is chosen, looked up and turned into terrain, without building a world. A
/// choice travels as one integer holding id, temperature and rainfall; the map's lookup resolves it
/// to a shared object in the manager's list and writes that climate onto it. Rainfall per cell
/// therefore has to come back in a separate array. The last two tests go from a biome to a ground
/// height, and from that height to the blocks of a column.
/// </summary>
public class BiomeTests
{
    /// <summary>
    /// Gives ids 4 and 9 the same window, so temperature 15 with rainfall 20 fits both, while the
    /// other biomes keep their default windows.
    /// </summary>
    static Biome[] TwoForests()
    {
        var list = GenerationData.DefaultBiomes();
        list[4].minTemperature = 10; list[4].maxTemperature = 20; list[4].minRainFall = 0; list[4].maxRainFall = 40;
        list[9].minTemperature = 10; list[9].maxTemperature = 20; list[9].minRainFall = 0; list[9].maxRainFall = 40;
        return list;
    }

    [Theory]
    [InlineData(15, 20, true, -1)]   // two biomes accept: a draw picks one of them
    [InlineData(10, 20, false, 1)]   // bounds are exclusive: nobody accepts, Plains without a draw
    [InlineData(20, 20, false, 1)]
    [InlineData(25, 7, false, 1)]
    public void SelectBiome_windows(int temperature, int rainfall, bool draws, int expectedId)
    {
        var layer = new BareLayer(1);
        layer.SetWorldGenerationSeed(666);
        layer.SetChunkSeed(3, 4);
        // A draw moves the chunk seed on, so a changed value reveals one. It has to be read after
        // both seeds are set.
        long before = layer.ChunkSeed;
        int value = Biome.SelectBiome(temperature, rainfall, layer, TwoForests());
        Assert.Equal(draws, layer.ChunkSeed != before);
        Assert.Equal(temperature, Biome.ExtractTemperature(value));
        Assert.Equal(rainfall, Biome.ExtractRainfall(value));
        if (draws) Assert.Contains(Biome.ExtractID(value), new[] { 4, 9 });
        else Assert.Equal(expectedId, Biome.ExtractID(value));
    }

    [Fact]
    public void Lookup_shares_biome_objects_and_answers_bad_ids_with_the_ocean()
    {
        using var run = new Headless();
        var m = new BiomeManager();
        var map = m.biomeMap!;
        var plains = map.GetBiomeFromBiomeList(Biome.CreateRawData(1, 20, 12), m.biomes[0]);
        var again = map.GetBiomeFromBiomeList(Biome.CreateRawData(1, 21, 25), m.biomes[0]);
        Assert.Same(plains, again);
        // The first reference now reads 25 instead of 12, because the second lookup wrote its
        // climate onto the same object.
        Assert.Equal(25, plains.rainfall);

        var ocean = m.biomes[0];
        // Marker values: the lookup of id 13 must hand back this ocean without writing any climate
        // onto it.
        ocean.temperature = 3; ocean.rainfall = 9;
        Assert.Same(ocean, map.GetBiomeFromBiomeList(13020030, ocean));
        Assert.True(run.Log.Contains("Invalid biome ID: 13"));
        Assert.Equal((3, 9), (ocean.temperature, ocean.rainfall));

        // Unlike id 13, -1 does overwrite the ocean's climate: the temperature part comes out as 0
        // and the rainfall part as -1.
        Assert.Same(ocean, map.GetBiomeFromBiomeList(-1, ocean));
        Assert.Equal((0, -1), (ocean.temperature, ocean.rainfall));

        Assert.Equal(Biome.TemperatureCategory.Medium, m.GetTemperatureCategory(99));
        Assert.False(m.IsBiomeSnowy(13));
    }

    [Fact]
    public void Query_keeps_each_cells_rainfall_and_an_unbuilt_map_answers_ocean()
    {
        using var run = new Headless();
        var m = new BiomeManager();
        var rain = new FunctionLayer((x, _) => Biome.CreateRawData(1, 20, x == 0 ? 12 : 25));
        m.biomeMap!.Initialise(rain);
        Biome[] biomes = [];
        int[] heights = [];
        m.biomeMap.GetBiomesForGeneration(ref biomes, ref heights, 0, 0, 2, 1);
        Assert.Same(biomes[0], biomes[1]);
        Assert.Equal(25, biomes[0].rainfall);
        // The shared Plains object holds only the last cell's 25, so the 12 of the first cell
        // survives only in this array.
        Assert.Equal(new[] { 12, 25 }, heights);

        // Empty rows build nothing; a query then answers the first biome and logs once.
        var empty = new BiomeManager();
        empty.Initialise();
        Assert.Empty(empty.generatedLayers);
        empty.biomeMap!.GetBiomesForGeneration(ref biomes, ref heights, 0, 0, 4, 4);
        empty.biomeMap.GetBiomesForGeneration(ref biomes, ref heights, 0, 0, 4, 4);
        Assert.All(biomes, b => Assert.Same(empty.biomes[0], b));
        Assert.Equal(1, run.Log.Count("no final layer"));
    }

    [Fact]
    public void Zero_zooms_add_the_parent_again_and_an_unknown_type_stops_the_build()
    {
        using var run = new Headless();
        var m = new BiomeManager();
        // The four lists are parallel, one entry per layer. Row 1 is a zoom with parent 0 and
        // parameter 0, so no new layer is made and row 0's layer is listed twice.
        m.generationTypes.AddRange([BiomeManager.LayerType.IslandGeneration, BiomeManager.LayerType.MagnifyZoom]);
        m.generationSeeds.AddRange([1, 2]);
        m.parentLayer.AddRange([0, 0]);
        m.otherParameters.AddRange([3, 0]);
        m.Initialise();
        Assert.Same(m.generatedLayers[0], m.generatedLayers[1]);

        m.generationTypes.Add((BiomeManager.LayerType)99);
        m.generationSeeds.Add(3); m.parentLayer.Add(0); m.otherParameters.Add(0);
        var before = m.biomeMap!.generatedBiomes;
        m.GenerateBiomes();
        Assert.True(run.Log.Contains("Unknown layer type detected!"));
        Assert.Equal(2, m.generatedLayers.Count);
        Assert.Same(before, m.biomeMap.generatedBiomes);
    }

    [Fact]
    public void Heights_follow_noise_rainfall_and_the_ocean_floor_rule()
    {
        var noise = new SimplexNoise(666);
        // Find a point with negative noise, to see the ocean take its magnitude.
        var settings = new NoiseData(0.05, 1, 0.5, 1) { scale = 1, givenMax = 0 };
        // Walks x in whole steps until the noise is -0.2 or lower. The seed is fixed, so each run
        // stops at the same x.
        double x = 0;
        while (noise.GetNormalisedValue(x, 0, settings) > -0.2) x += 1;
        double n = noise.GetNormalisedValue(x, 0, settings);

        var land = new Biome { type = BiomeType.Plains };
        land.GenerateTerrain(x, 0, noise, settings, 86, 12);
        // Noise blends between the bounds 0.1 and 0.3 without clamping: -0.2 gives 0.06, so the
        // ground is 86 + 0.72, under the 87.2 of the lower bound. The float casts repeat the
        // rounding that nine decimals would expose.
        Assert.Equal(86 + (double)(0.1f + (0.3f - 0.1f) * (float)n) * 12, land.groundHeight, 9);
        Assert.True(land.groundHeight < 86 + 0.1 * 12);

        var ocean = new Biome { type = BiomeType.Ocean };
        ocean.GenerateTerrain(x, 0, noise, settings, 86, 12);
        // With the sign dropped, -0.2 counts as 0.2 and gives 0.14, or 87.68, so negative noise
        // raises the ocean floor here.
        Assert.Equal(86 + (double)(0.1f + (0.3f - 0.1f) * (float)-n) * 12, ocean.groundHeight, 9);

        // The wet end of the rainfall window uses the hilly bounds; outside it the factor is clamped.
        var flat = new NoiseData(0, 0, 0, 0) { scale = 1, givenMax = 0.5f };
        // Rainfall 45 lies 1.75 window widths above the minimum, (45 - 10) / (30 - 10), and has to
        // count as 1.
        var hilly = new Biome { type = BiomeType.Forest, minRainFall = 10, maxRainFall = 30, rainfall = 45 };
        hilly.GenerateTerrain(0, 0, noise, flat, 86, 12);
        Assert.Equal(86 + 0.4 * 12, hilly.groundHeight, 5);
        var defaults = new Biome { type = BiomeType.Plains };
        defaults.GenerateTerrain(0, 0, noise, flat, 86, 12);
        Assert.Equal(88.4, defaults.groundHeight, 5);
    }

    [Fact]
    public void Column_rule_gives_bedrock_water_soil_and_air()
    {
        // Ground at 80.5 makes row 80 the grass row; water then fills rows 81 to 85, below the
        // level of 86, and air starts at 86.
        var b = new Biome { groundHeight = 80.5 };
        var r = new SeededRandom(1);
        string Column(Biome biome) => string.Concat(Enumerable.Range(0, 90).Select(y => biome.GetBlock(y, r, 86, 3) switch
        {
            BlockType.Bedrock => 'B', BlockType.Water => 'W', BlockType.Stone => 'S', BlockType.Dirt => 'D',
            BlockType.Grass => 'G', BlockType.Air => '.', _ => '?',
        }));
        string col = Column(b);
        Assert.Equal('B', col[0]);
        Assert.DoesNotContain('B', col[3..]);
        Assert.Equal('G', col[80]);
        Assert.Equal(new string('W', 5), col[81..86]);
        Assert.Equal(new string('.', 4), col[86..90]);
        Assert.Matches("^B[BS]{2}S+D+G$", col[..81]);

        // Ground exactly at 80: row 80 is neither below the ground nor above it, so it is air.
        Assert.Equal('.', Column(new Biome { groundHeight = 80 })[80]);

        // Row 0 is bedrock without a draw.
        var a = new SeededRandom(5);
        // An untouched twin of the generator: if row 0 had drawn a number, the two next values
        // would differ.
        var c = new SeededRandom(5);
        new Biome().GetBlock(0, a, 86, 3);
        Assert.Equal(c.Next(), a.Next());

        // Poppy is listed twice and the first index wins. Since 0 is a valid find, only -1 means
        // absent.
        var plants = new Biome { decorationTypes = [BlockType.Poppy, BlockType.Tulip, BlockType.Poppy] };
        Assert.Equal(0, plants.CanSpawnDecoration(BlockType.Poppy));
        Assert.Equal(-1, plants.CanSpawnDecoration(BlockType.Reed));
    }
}
