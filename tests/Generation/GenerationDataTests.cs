// The generation data files: the authored set loads clean, and settings the layers cannot run with are
// refused with the file and the entry named, leaving neutral defaults.
using System.Text.Json.Nodes;
using Cubeholm.Generation;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Generation;

/// <summary>
/// Each test gives the loader or its layer validator sound or deliberately damaged input, then
/// reads the outcome from the returned bool, the errors gathered by the headless run or a list, and
/// the state left in the BiomeManager. The refusal cases are rows of data holding a file, one
/// change and a message fragment. A single method copies the authored set to a folder of the run,
/// applies the change, loads the result and builds a map from what remains. The rainfall rule needs
/// no files and hands its rows straight to ValidateLayers.
/// </summary>
public class GenerationDataTests
{
    static string Authored(string file) => File.ReadAllText(Path.Combine(GenerationData.DefaultFolder, file));

    [Fact]
    public void Authored_data_loads_without_errors()
    {
        using var run = new Headless();
        var m = new BiomeManager();
        Assert.True(GenerationData.LoadInto(m, GenerationData.DefaultFolder));
        Assert.Empty(run.Log.Errors);
        Assert.Equal(13, m.biomes.Length);
        // A biome's index must equal its BiomeType value, because biomes are looked up by casting
        // the type, as the Desert check below does.
        for (int i = 0; i < m.biomes.Length; i++) Assert.Equal((BiomeType)i, m.biomes[i].type);
        Assert.Equal(Cubeholm.World.BlockType.Sand, m.biomes[(int)BiomeType.Desert].grassBlock);
        // A layer type and its extra parameter sit in separate lists, so the counts must agree for
        // each type to have one.
        Assert.Equal(m.generationTypes.Count, m.otherParameters.Count);
    }

    /// <summary>
    /// Numeric path parts such as biomes/4 are array positions, so those cases rely on the biome
    /// order, which the loader enforces. Values are JSON text: a number stands bare, while an enum
    /// name keeps its quotes.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // file, JSON path to change = new value (JSON), expected message fragment; [type=X] picks the first
        // entry of that type, so the cases survive tuning of the authored rows
        { GenerationData.LayersFile, "layers/[type=IslandGeneration]/other=0", "row 0 (IslandGeneration): island chance 0 must be at least 1" },
        { GenerationData.LayersFile, "layers/[type=AddTemperatures]/other=0", "(AddTemperatures): temperature range 0 must be at least 1" },
        { GenerationData.LayersFile, "layers/[type=AddRainfall]/other=0", "(AddRainfall): rainfall range 0 must be at least 1" },
        { GenerationData.LayersFile, "layers/[type=RiverGeneration]/other=0", "(RiverGeneration): river thickness 0 must be at least 1" },
        { GenerationData.LayersFile, "layers/[type=FuzzyZoom]/parent=5", "row 1 (FuzzyZoom): parent 5 must name an earlier row" },
        { GenerationData.LayersFile, "layers/[type=BiomeGeneration]/other=99", "(BiomeGeneration): input row 99 must name an earlier row" },
        { GenerationData.LayersFile, "layers/[type=FuzzyZoom]/type=\"Mountain\"", "generation-layers.json: " },
        { GenerationData.BiomesFile, "biomes/4/minRainFall=34", "biome 4 (Forest): rainfall window 34 to 34 is empty" },
        { GenerationData.BiomesFile, "biomes/1/minTemperature=40", "biome 1 (Plains): temperature minimum 40 is above its maximum 32" },
        { GenerationData.BiomesFile, "biomes/2/minDirtLayerHeight=9", "biome 2 (Desert): minDirtLayerHeight 9 is above maxDirtLayerHeight 6" },
        { GenerationData.BiomesFile, "biomes/3/minHeight=0.99", "biome 3 (StoneMountains): minHeight 0.99 is above maxHeight 0.9" },
        { GenerationData.BiomesFile, "biomes/5/type=\"Desert\"", "biome 5 (Desert): entry 5 must be the biome Taiga" },
        { GenerationData.BiomesFile, "biomes/1/herds/0/maxSize=1", "biome 1 (Plains): herd 0 (Glowmane): minSize 2 is above maxSize 1" },
        { GenerationData.BiomesFile, "biomes/1/grassBlock=\"Granite\"", "biomes.json: " },
        { GenerationData.TerrainFile, "terrainHeightNoise/octaves=0", "terrain.json: terrainHeightNoise: octaves 0" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_settings_are_refused_with_file_and_entry(string file, string change, string message)
    {
        using var run = new Headless();
        var folder = Path.Combine(run.DataPath, "gen");
        Directory.CreateDirectory(folder);
        // All three files are copied first, so the changed one written below is the only departure
        // from a set that loads clean.
        foreach (var f in new[] { GenerationData.LayersFile, GenerationData.BiomesFile, GenerationData.TerrainFile })
            File.WriteAllText(Path.Combine(folder, f), Authored(f));

        // JsonNode.Parse rejects comments unless told to skip them, and the rewritten file no
        // longer holds any.
        var root = JsonNode.Parse(Authored(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // The split is at the last equals sign because a selector contains one too:
        // layers/[type=FuzzyZoom]/parent=5 gives the path layers/[type=FuzzyZoom]/parent and the
        // value 5. A value must therefore not contain an equals sign.
        var (path, value) = (change[..change.LastIndexOf('=')], change[(change.LastIndexOf('=') + 1)..]);
        var parts = path.Split('/');
        JsonNode node = root;
        // The walk stops at the container of the changed property. The slice p[6..^1] cuts
        // [type=FuzzyZoom] down to FuzzyZoom, and First throws when no entry matches, so a case
        // cannot quietly change nothing.
        foreach (var p in parts[..^1])
            node = p.StartsWith("[type=", StringComparison.Ordinal)
                ? node.AsArray().First(e => (string?)e!["type"] == p[6..^1])!
                : int.TryParse(p, out int k) ? node[k]! : node[p]!;
        // The last part is used as a property name, so a path has to end inside an object and not
        // at an array position.
        node[parts[^1]] = JsonNode.Parse(value);
        File.WriteAllText(Path.Combine(folder, file), root.ToJsonString());

        var m = new BiomeManager();
        Assert.False(GenerationData.LoadInto(m, folder));
        Assert.Contains(run.Log.Errors, e => e.Contains(message, StringComparison.Ordinal));
        // The refused file leaves its neutral default; the map is still usable.
        m.Initialise();
        // Both arrays start empty and are replaced through ref. The slice below takes 18 * 18 =
        // 324 cells and throws if the array is shorter, while a longer one is accepted.
        Biome[] biomes = [];
        int[] heights = [];
        m.biomeMap!.GetBiomesForGeneration(ref biomes, ref heights, 0, 0, 18, 18);
        Assert.All(biomes[..(18 * 18)], b => Assert.NotNull(b));
    }

    [Fact]
    public void Deep_ocean_needs_an_ocean_rainfall_range_of_ten()
    {
        var rows = new List<GenerationData.LayerRow>
        {
            new() { type = BiomeManager.LayerType.IslandGeneration, other = 2 },
            new() { type = BiomeManager.LayerType.DeepOcean, parent = 0 },
        };
        var errors = new List<string>();
        var biomes = GenerationData.DefaultBiomes();
        // A maximum of 9 leaves the ocean entry at index 0 just short of the required range of
        // ten.
        biomes[0].maxRainFall = 9;
        GenerationData.ValidateLayers("layers.json", rows, biomes, errors);
        Assert.Contains("layers.json: row 1 (DeepOcean): needs an ocean biome rainfall range of at least 10", errors);
        // Both errors come from one call, so validation carries on after the first. This one
        // arises because the last row is DeepOcean, built on an IslandGeneration row.
        Assert.Contains(errors, e => e.Contains("last row must be built on a BiomeGeneration row"));
    }

    [Fact]
    public void Missing_file_is_reported_by_name()
    {
        using var run = new Headless();
        var m = new BiomeManager();
        // The folder is never created, so reading fails, and the empty list below shows that no
        // layers were taken over.
        Assert.False(GenerationData.LoadInto(m, Path.Combine(run.DataPath, "nowhere")));
        Assert.Contains(run.Log.Errors, e => e.StartsWith("biomes.json: cannot be read", StringComparison.Ordinal));
        Assert.Empty(m.generationTypes);
    }
}
