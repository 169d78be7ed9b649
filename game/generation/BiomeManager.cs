// Owns the biome settings of the world and builds the biome layer stack from its four row lists, then
// seeds it with the world seed. Built once at start on the main thread; queried through the biome map.
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Generation;

public sealed class BiomeManager : Behaviour
{
    public enum LayerType
    {
        IslandGeneration = 0, FuzzyZoom = 1, AddIslands = 2, Zoom = 3, RemoveExcessOcean = 4, AddTemperatures = 5,
        DeepOcean = 6, InitialiseRivers = 7, BiomeGeneration = 8, MagnifyZoom = 9, RiverGeneration = 10, Smooth = 11,
        Beaches = 12, MergeRivers = 13, TemperatureZoom = 14, AddRainfall = 15,
    }

    public const int DefaultWorldSeed = WorldSeed.Default;

    public static BiomeManager? Instance { get; private set; }

    public BiomeMap? biomeMap;
    public Biome[] biomes = GenerationData.DefaultBiomes();
    public NoiseData terrainHeightNoise = GenerationData.DefaultTerrainNoise;
    public readonly List<LayerType> generationTypes = new();
    public readonly List<int> generationSeeds = new();
    public readonly List<int> parentLayer = new();
    public readonly List<int> otherParameters = new();
    public readonly List<GenerationLayer> generatedLayers = new();

    /// <summary>The seed the stack is seeded with: the world seed when made and again at start.</summary>
    public int worldSeed = WorldSeed.Value;

    /// <summary>When set, the start handler loads the generation data files before it builds the stack.</summary>
    public bool loadDataAtStart = true;

    public BiomeManager() => biomeMap = new BiomeMap(this);

    protected override void OnStart()
    {
        if (loadDataAtStart) GenerationData.LoadInto(this, GenerationData.DefaultFolder);
        worldSeed = WorldSeed.Value;
        Instance = this;
        Initialise();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>What the start handler publishes, for tools and tests that build a manager outside a scene (null clears).</summary>
    public static void Publish(BiomeManager? manager) => Instance = manager;

    public void Initialise()
    {
        biomeMap ??= new BiomeMap(this);
        GenerateBiomes();
    }

    public void GenerateBiomes() => GenerateBiomes(0, generationTypes.Count);

    /// <summary>Builds rows offset to min(previewCount, row count) − 1, seeds the last layer built and hands it
    /// to the biome map. Positions equal row numbers when offset is 0.</summary>
    public void GenerateBiomes(int offset, int previewCount)
    {
        if (previewCount < 1) return;
        generatedLayers.Clear();
        while (offset < previewCount && offset < generationTypes.Count)
        {
            var layer = BuildRow(offset);
            if (layer == null)
            {
                Log.Error("Unknown layer type detected! If you made a new one add it to this switch statement so it is run properly");
                return;
            }
            generatedLayers.Add(layer);
            offset++;
        }
        if (generatedLayers.Count == 0) return;
        var last = generatedLayers[^1];
        last.SetWorldGenerationSeed(worldSeed);
        biomeMap!.generatedBiomes = last;
    }

    GenerationLayer? BuildRow(int i)
    {
        long seed = generationSeeds[i];
        int other = otherParameters[i];
        GenerationLayer P() => generatedLayers[parentLayer[i]];
        return generationTypes[i] switch
        {
            LayerType.IslandGeneration => new IslandGenerationLayer(seed, other),
            LayerType.FuzzyZoom => new FuzzyZoomGenerationLayer(seed, P()),
            LayerType.AddIslands => new AddIslandGenerationLayer(seed, P(), other == 1),
            LayerType.Zoom => new ZoomGenerationLayer(seed, P()),
            LayerType.RemoveExcessOcean => new RemoveOceanExcessGenerationLayer(seed, P()),
            LayerType.AddTemperatures => new AddTemperaturesGenerationLayer(seed, P(), other),
            LayerType.DeepOcean => new DeepOceanGeneration(seed, P(), biomes),
            LayerType.InitialiseRivers => new InitialiseRiverGeneration(seed, P()),
            LayerType.BiomeGeneration => new BiomeGeneration(seed, P(), generatedLayers[other], biomes),
            LayerType.MagnifyZoom => ZoomGenerationLayer.Magnify(seed, P(), other),
            LayerType.RiverGeneration => new RiverGeneration(seed, P(), other),
            LayerType.Smooth => SmoothGenerationLayer.Smooth(seed, P(), other),
            LayerType.Beaches => new BeachGenerationLayer(seed, P()),
            LayerType.MergeRivers => new MergeRivers(seed, P(), generatedLayers[other]),
            LayerType.TemperatureZoom => TemperatureZoom.Magnify(seed, P(), other),
            LayerType.AddRainfall => new AddRainfall(seed, P(), other),
            _ => null,
        };
    }

    public Biome GetBiome(BiomeType type) => biomes[(int)type];

    public Biome.TemperatureCategory GetTemperatureCategory(BiomeType biome) => biomes[(int)biome].GetTemperatureCategory();

    public Biome.TemperatureCategory GetTemperatureCategory(int biomeID) =>
        biomeID >= 0 && biomeID < biomes.Length ? biomes[biomeID].GetTemperatureCategory() : Biome.TemperatureCategory.Medium;

    /// <summary>Whether a biome has snow; ids past the list are read 128 lower, and an id still outside it has none.</summary>
    public bool IsBiomeSnowy(int biomeID)
    {
        int id = biomeID > biomes.Length ? biomeID - 128 : biomeID;
        return id >= 0 && id < biomes.Length && biomes[id].enableSnow;
    }
}
