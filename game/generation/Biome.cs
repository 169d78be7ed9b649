// One biome's settings: temperature and rainfall windows, terrain height bounds, column blocks and what
// grows and lives on it. One object per biome id, shared by every column of that biome, so temperature,
// rainfall and groundHeight are per-column scratch values that generation overwrites.
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Generation;

public enum BiomeType
{
    Ocean = 0, Plains = 1, Desert = 2, StoneMountains = 3, Forest = 4, Taiga = 5, Swamp = 6, River = 7,
    Beach = 8, Jungle = 9, BirchForest = 10, MegaTaiga = 11, Savanna = 12, Last = 13,
}

/// <summary>Named temperature marks.</summary>
public sealed class BiomeData
{
    public const int FreezingTemperature = 10;
    public const int ColdTemperature = 20;
    public const int WarmTemperature = 30;
    public const int HotTemperature = 40;
}

public sealed class Biome : IBiome
{
    public enum TemperatureCategory { Ocean = 0, Cold = 1, Medium = 2, Warm = 3 }

    // Identity and choice.
    public BiomeType type = BiomeType.Ocean;
    public bool placeable = true;
    public int minTemperature, maxTemperature;
    public int minRainFall, maxRainFall;
    public bool enableSnow;

    // Per-column scratch values.
    public int temperature;
    public int rainfall = 30;
    public double groundHeight = double.MaxValue;

    // Terrain shape, as fractions of the world's terrain height above sea level.
    public float minHeight = 0.1f, maxHeight = 0.3f;
    public float minHillyHeight = 0.3f, maxHillyHeight = 0.5f;
    public BlockType grassBlock = BlockType.Grass, dirtBlock = BlockType.Dirt, stoneBlock = BlockType.Stone;
    public int minDirtLayerHeight = 2, maxDirtLayerHeight = 4;

    // Life on the biome, for the decoration pass and the tree generator; the arrays of a group run parallel.
    public BlockType[] decorationTypes = [];
    public bool[] decorationUnderwater = [];
    public float[] decoratorSpawnCountPerChunk = [];
    public float[] minDecorationScale = [];
    public float[] maxDecorationScale = [];
    public KeyedCurve[] decortionScaleDistribution = [];
    public TreeType treeType = TreeType.None;
    public float treesPerChunk;
    public int minTreeLevel, maxTreeLevel;
    public AnimalTypes[] herdTypes = [];
    public float[] herdSpawnChance = [];
    public int[] minHerdSize = [];
    public int[] maxHerdSize = [];
    public Structures[] structureTypes = [];
    public float[] structureSpawnChance = [];
    public int[] minStructureSpawnHeight = [];
    public int[] maxStructureSpawnHeight = [];

    // Carried settings that no operation reads.
    public double terrainScale = 0.5;
    public int SurfaceDepth = 1;
    public int FillerDepth = 4;
    public bool enableRain = true;
    public double terrainMaxHeight = 128;

    // Biome-value encoding: id × 1000000 + temperature × 1000 + rainfall.
    public static int CreateRawData(int biomeID, int temperature, int rainfall) =>
        unchecked(temperature * 1000 + biomeID * 1000000 + rainfall);

    public static int ExtractID(int rawInput) => rawInput / 1000000;
    public static int ExtractTemperature(int rawInput) => rawInput / 1000 - rawInput / 1000000 * 1000;
    public static int ExtractRainfall(int rawInput) => rawInput % 1000;
    public static bool IsBiomeOceanic(int rawInput) => rawInput < 1000000;

    /// <summary>The biome value of a land cell: among the placeable biomes (ids from 1) whose temperature
    /// window and then rainfall window hold the cell strictly, the only one, Plains when none, or one drawn
    /// from the layer's generator when several.</summary>
    public static int SelectBiome(int temperature, int rainfall, GenerationLayer generationlayer, Biome[] biomes)
    {
        // Counting then picking the k-th keeps the order of ids without shared working lists.
        int k = 0;
        for (int id = 1; id < biomes.Length; id++)
            if (Accepts(biomes[id], temperature, rainfall)) k++;
        int chosen = (int)BiomeType.Plains;
        if (k > 0)
        {
            int pick = k == 1 ? 0 : generationlayer.NextInt(k);
            for (int id = 1; id < biomes.Length; id++)
            {
                if (!Accepts(biomes[id], temperature, rainfall)) continue;
                if (pick-- == 0) { chosen = id; break; }
            }
        }
        return CreateRawData(chosen, temperature, rainfall);
    }

    static bool Accepts(Biome b, int temperature, int rainfall) =>
        b.placeable && b.minTemperature < temperature && temperature < b.maxTemperature &&
        b.minRainFall < rainfall && rainfall < b.maxRainFall;

    /// <summary>Sets <see cref="groundHeight"/> of the column at noise coordinates (x, z) from the height noise
    /// and the biome's current rainfall.</summary>
    public void GenerateTerrain(double x, double z, SimplexNoise noise, NoiseData heightNoise, int seaLevel, int maxTerrainHeight) =>
        CalculateHeight(x, z, noise, heightNoise, seaLevel, maxTerrainHeight);

    void CalculateHeight(double x, double z, SimplexNoise noise, NoiseData heightNoise, int seaLevel, int maxTerrainHeight)
    {
        double n = noise.GetNormalisedValue(x, z, heightNoise);
        if (n == 0) n = 0.0001;
        // The ocean floor never falls below its low bound; other biomes may.
        if (n < 0 && type == BiomeType.Ocean) n = -n;
        // Equal non-zero rainfall bounds are refused when the biome data is loaded.
        float t = minRainFall == 0 && maxRainFall == 0 ? 0f : QuorMaths.ProportionalOffset(rainfall, minRainFall, maxRainFall);
        float tc = Math.Clamp(t, 0f, 1f);
        float high = maxHeight + (maxHillyHeight - maxHeight) * tc;
        float low = minHeight + (minHillyHeight - minHeight) * tc;
        float h = low + (high - low) * (float)n;
        groundHeight = seaLevel + (double)h * maxTerrainHeight;
    }

    /// <summary>The block at world height worldY of a column whose ground height is <see cref="groundHeight"/>.
    /// The draws from the generator are part of the world: bedrock rows draw once, and every cell that gets
    /// past the water test draws its soil depth.</summary>
    public BlockType GetBlock(int worldY, SeededRandom randomValues, int seaLevel, int maxBedrockLevel)
    {
        double g = groundHeight;
        if (worldY < maxBedrockLevel)
        {
            if (worldY <= 0) return BlockType.Bedrock;
            if (randomValues.Next(maxBedrockLevel) == 0) return BlockType.Bedrock;
        }
        if (g < seaLevel && g < worldY && worldY < seaLevel) return BlockType.Water;
        int d = minDirtLayerHeight + randomValues.Next(maxDirtLayerHeight - minDirtLayerHeight);
        if (worldY < g - d) return stoneBlock;
        if (worldY < g - 1) return dirtBlock;
        if (worldY < g) return grassBlock;
        return BlockType.Air;
    }

    /// <summary>The first index of a plant in <see cref="decorationTypes"/>, or −1.</summary>
    public int CanSpawnDecoration(BlockType type) => Array.IndexOf(decorationTypes, type);

    /// <summary>Moves a height to just beside the lowest neighbour that differs from it by more than one block.</summary>
    public void SmoothHeight(List<int> neighbourHeights, ref double currentHeight)
    {
        int a = (int)MathF.Floor((float)currentHeight);
        int? lowest = null;
        foreach (int h in neighbourHeights)
            if (Math.Abs(h - a) > 1 && (lowest == null || h < lowest)) lowest = h;
        if (lowest is int l) currentHeight = l > groundHeight ? l - 1.1 : l + 1.1;
    }

    public TemperatureCategory GetTemperatureCategory() => GetTemperatureCategory(temperature);

    public static TemperatureCategory GetTemperatureCategory(int temperature) =>
        temperature > 0 ? TemperatureCategory.Warm : TemperatureCategory.Cold;
}
