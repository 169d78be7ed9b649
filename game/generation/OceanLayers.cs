// Two land-mask layers of the open sea: one raises land in the middle of open ocean, the other marks deep
// ocean with a rainfall drawn from the ocean biome's rainfall range.
namespace Cubeholm.Generation;

/// <summary>
/// Both layers ask their parent for a window one cell larger on each side, look at a cell and its
/// four edge neighbours, and change it only in open sea. Other cells pass through unchanged. Random
/// draws follow a seeding from the cell's coordinates, so results do not depend on the window asked
/// for.
/// </summary>
public sealed class RemoveOceanExcessGenerationLayer : GenerationLayer
{
    public RemoveOceanExcessGenerationLayer(long seed, GenerationLayer parent) : base(seed) => this.parent = parent;

    public override int[] GetData(int areaX, int areaY, int areaWidth, int areaLength)
    {
        int pw = areaWidth + 2;
        var p = parent!.GetData(areaX - 1, areaY - 1, pw, areaLength + 2);
        var result = IntCache.GetCachedArray(areaWidth * areaLength);
        for (int i = 0; i < areaLength; i++)
        {
            for (int j = 0; j < areaWidth; j++)
            {
                // The parent window starts one cell earlier on both axes, so cell (j, i) is found
                // at (j + 1, i + 1).
                int c = p[j + 1 + (i + 1) * pw];
                SetChunkSeed(areaX + j, areaY + i);
                // Diagonal neighbours are not tested. An enclosed ocean cell becomes land with one
                // chance in two.
                if (c == 0 && p[j + 1 + i * pw] == 0 && p[j + (i + 1) * pw] == 0 && p[j + 2 + (i + 1) * pw] == 0 && p[j + 1 + (i + 2) * pw] == 0)
                    result[j + i * areaWidth] = NextInt(2) == 0 ? 1 : 0;
                else result[j + i * areaWidth] = c;
            }
        }
        return result;
    }
}

public sealed class DeepOceanGeneration : GenerationLayer
{
    readonly Biome[] biomes;

    /// <param name="biomes">The biome list of the stack's manager; entry 0 is the ocean.</param>
    public DeepOceanGeneration(long seed, GenerationLayer parent, Biome[] biomes) : base(seed)
    {
        this.parent = parent;
        this.biomes = biomes;
    }

    public override int[] GetData(int areaX, int areaY, int areaWidth, int areaLength)
    {
        int pw = areaWidth + 2;
        var p = parent!.GetData(areaX - 1, areaY - 1, pw, areaLength + 2);
        var result = IntCache.GetCachedArray(areaWidth * areaLength);
        var ocean = biomes[0];
        int rr = ocean.maxRainFall - ocean.minRainFall;
        for (int i = 0; i < areaLength; i++)
        {
            for (int j = 0; j < areaWidth; j++)
            {
                int c = p[j + 1 + (i + 1) * pw];
                // The neighbours need only be below 1000000, not 0, so small land-mask values
                // beside the cell do not prevent deep ocean.
                if (c == 0 && p[j + 1 + i * pw] < 1000000 && p[j + (i + 1) * pw] < 1000000 && p[j + 2 + (i + 1) * pw] < 1000000 && p[j + 1 + (i + 2) * pw] < 1000000)
                {
                    SetChunkSeed(areaX + j, areaY + i);
                    // The value falls in the top tenth of the range's width: with rr = 200 it is
                    // 180 plus 0 to 19.
                    result[j + i * areaWidth] = (int)(rr * 0.9f + NextInt(rr / 10));
                }
                else result[j + i * areaWidth] = c;
            }
        }
        return result;
    }
}
