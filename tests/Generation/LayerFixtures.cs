// Small fixtures for layer tests: a layer whose values are a function of the cell, and a stack built from
// the authored data files.
using Cubeholm.Generation;

namespace Cubeholm.Tests.Generation;

/// <summary>A parentless layer that answers value(x, z) for every cell.</summary>
sealed class FunctionLayer(Func<int, int, int> value) : GenerationLayer(0)
{
    public int Queries;

    public override int[] GetData(int areaX, int areaY, int areaWidth, int areaLength)
    {
        Queries++;
        var r = IntCache.GetCachedArray(areaWidth * areaLength);
        for (int i = 0; i < areaLength; i++)
            for (int j = 0; j < areaWidth; j++) r[j + i * areaWidth] = value(areaX + j, areaY + i);
        return r;
    }
}

/// <summary>A layer with no parent and no data, to reach the base operations.</summary>
sealed class BareLayer(long seed) : GenerationLayer(seed)
{
    public override int[] GetData(int areaX, int areaY, int areaWidth, int areaLength) => IntCache.GetCachedArray(areaWidth * areaLength);
}

static class Stacks
{
    /// <summary>A manager with the authored data, built and seeded.</summary>
    public static BiomeManager Authored(int seed = 666)
    {
        var m = new BiomeManager { worldSeed = seed };
        Assert.True(GenerationData.LoadInto(m, GenerationData.DefaultFolder));
        m.Initialise();
        return m;
    }

    public static int[] Window(GenerationLayer layer, int x, int z, int w, int h)
    {
        IntCache.ResetCache();
        var values = layer.GetData(x, z, w, h);
        return values[..(w * h)];
    }
}
