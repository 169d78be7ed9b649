// Chooses a biome for every land cell from its temperature and rainfall; ocean cells carry their rainfall.
namespace Cubeholm.Generation;

public sealed class BiomeGeneration : GenerationLayer
{
    readonly GenerationLayer rainFallDataLayer;
    readonly Biome[] biomes;

    /// <param name="parent">Gives the temperatures (0 for ocean).</param>
    /// <param name="biomes">The biome list of the stack's manager.</param>
    public BiomeGeneration(long seed, GenerationLayer parent, GenerationLayer rainFallDataLayer, Biome[] biomes) : base(seed)
    {
        this.parent = parent;
        this.rainFallDataLayer = rainFallDataLayer;
        this.biomes = biomes;
    }

    public override int[] GetData(int areaX, int areaZ, int areaWidth, int areaLength)
    {
        var temperatures = parent!.GetData(areaX, areaZ, areaWidth, areaLength);
        var rainfalls = rainFallDataLayer.GetData(areaX, areaZ, areaWidth, areaLength);
        var result = IntCache.GetCachedArray(areaWidth * areaLength);
        int n = areaWidth * areaLength;
        for (int i = 0; i < n; i++)
        {
            SetChunkSeed(areaX + i % areaWidth, areaZ + i / areaWidth);
            int t = temperatures[i], r = rainfalls[i];
            result[i] = t != 0 ? Biome.SelectBiome(t, r, this, biomes) : r;
        }
        return result;
    }
}
