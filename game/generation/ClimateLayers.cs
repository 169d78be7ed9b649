// Climate layers: temperatures for land cells, rainfall for every cell, and the temperature zoom that
// averages neighbouring temperatures where the plain zoom would draw.
namespace Cubeholm.Generation;

public sealed class AddTemperaturesGenerationLayer : GenerationLayer
{
    readonly int temperatureRange;

    public AddTemperaturesGenerationLayer(long seed, GenerationLayer parent, int temperatureRange) : base(seed)
    {
        this.parent = parent;
        this.temperatureRange = temperatureRange;
    }

    public override int[] GetData(int areaX, int areaZ, int areaWidth, int areaLength)
    {
        int pw = areaWidth + 2;
        var p = parent!.GetData(areaX - 1, areaZ - 1, pw, areaLength + 2);
        var result = IntCache.GetCachedArray(areaWidth * areaLength);
        for (int i = 0; i < areaLength; i++)
        {
            for (int j = 0; j < areaWidth; j++)
            {
                int value = 0;
                if (p[j + 1 + (i + 1) * pw] != 0)
                {
                    SetChunkSeed(areaX + j, areaZ + i);
                    int r = NextInt(temperatureRange);
                    value = r == 1 ? 1 + NextInt(9) : r == 0 ? 30 + NextInt(10) : 10 + NextInt(20);
                }
                result[j + i * areaWidth] = value;
            }
        }
        return result;
    }
}

public sealed class AddRainfall : GenerationLayer
{
    readonly int rainfallRange;

    /// <param name="parent">Serves only to seed this layer with the chain below it; never asked for data.</param>
    public AddRainfall(long seed, GenerationLayer? parent, int rainfallRange) : base(seed)
    {
        this.parent = parent;
        this.rainfallRange = rainfallRange;
    }

    public override int[] GetData(int areaX, int areaZ, int areaWidth, int areaLength)
    {
        var result = IntCache.GetCachedArray(areaWidth * areaLength);
        for (int i = 0; i < areaLength; i++)
        {
            for (int j = 0; j < areaWidth; j++)
            {
                SetChunkSeed(areaX + j, areaZ + i);
                int r = NextInt(rainfallRange);
                result[j + i * areaWidth] = r == 1 ? NextInt(10) : r == 0 ? 30 + NextInt(10) : 10 + NextInt(20);
            }
        }
        return result;
    }
}

public sealed class TemperatureZoom : ZoomGenerationLayer
{
    public TemperatureZoom(long seed, GenerationLayer parent) : base(seed, parent) { }

    public static new GenerationLayer Magnify(long seedAdjustment, GenerationLayer parent, int zoomLevel)
    {
        for (int i = 0; i < zoomLevel; i++) parent = new TemperatureZoom(seedAdjustment + i, parent);
        return parent;
    }

    protected override int Edge(int a, int b) => SelectDifference(a, b);

    /// <summary>Two land temperatures meet halfway; at a coast the land keeps its temperature nine times in ten.</summary>
    int SelectDifference(int a, int b)
    {
        if (a != 0 && b != 0) return a + (b - a) / 2;
        if (NextInt(10) == 0) return 0;
        return a != 0 ? a : b;
    }
}
