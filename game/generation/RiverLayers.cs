// Rivers: a separate chain of river seeds (2 or 3 on land, 0 elsewhere), the river pattern drawn along
// the borders between different seeds, and the merge of that pattern into the biome values.
namespace Cubeholm.Generation;

public sealed class InitialiseRiverGeneration : GenerationLayer
{
    public InitialiseRiverGeneration(long seed, GenerationLayer parent) : base(seed) => this.parent = parent;

    static int ClampData(int input) => input < 4 ? input : 2 + (input & 1);

    public override int[] GetData(int areaX, int areaZ, int areaWidth, int areaLength)
    {
        var p = parent!.GetData(areaX, areaZ, areaWidth, areaLength);
        var result = IntCache.GetCachedArray(areaWidth * areaLength);
        for (int i = 0; i < areaLength; i++)
        {
            for (int j = 0; j < areaWidth; j++)
            {
                SetChunkSeed(areaX + j, areaZ + i);
                int k = j + i * areaWidth;
                result[k] = ClampData(p[k] >= 1 ? NextInt(99999) + 2 : 0);
            }
        }
        return result;
    }
}

public sealed class RiverGeneration : GenerationLayer
{
    public const int NoRiver = -1, River = 7;
    readonly int thickness;

    public RiverGeneration(long seed, GenerationLayer parent, int thickness) : base(seed)
    {
        this.parent = parent;
        this.thickness = thickness;
    }

    public override int[] GetData(int areaX, int areaZ, int areaWidth, int areaLength)
    {
        // Widening reads cells to the right of and below each cell, so the pattern is built on a window grown
        // by thickness − 1 toward +x and +z: every result cell then sees the same neighbours in any window.
        int grow = Math.Max(0, thickness - 1);
        int ew = areaWidth + grow, eh = areaLength + grow;
        int pw = ew + 2;
        var p = parent!.GetData(areaX - 1, areaZ - 1, pw, eh + 2);
        var grid = IntCache.GetCachedArray(ew * eh);
        for (int i = 0; i < eh; i++)
        {
            for (int j = 0; j < ew; j++)
            {
                int c = p[j + 1 + (i + 1) * pw];
                bool same = p[j + 1 + i * pw] == c && p[j + (i + 1) * pw] == c && p[j + 2 + (i + 1) * pw] == c && p[j + 1 + (i + 2) * pw] == c;
                grid[j + i * ew] = same ? NoRiver : River;
            }
        }
        // Each pass spreads a river one cell toward −x and −z. In row order the cells read are not yet
        // changed by the same pass, so working in place reads the pass's starting values. Cells beyond the
        // grown grid count as no river; only cells outside the asked window can see them.
        for (int pass = 1; pass < thickness; pass++)
        {
            for (int i = 0; i < eh; i++)
            {
                for (int j = 0; j < ew; j++)
                {
                    bool hasRight = j + 1 < ew, hasBelow = i + 1 < eh;
                    if ((hasRight && grid[j + 1 + i * ew] == River) || (hasBelow && grid[j + (i + 1) * ew] == River) ||
                        (hasRight && hasBelow && grid[j + 1 + (i + 1) * ew] == River))
                        grid[j + i * ew] = River;
                }
            }
        }
        var result = IntCache.GetCachedArray(areaWidth * areaLength);
        for (int i = 0; i < areaLength; i++) Array.Copy(grid, i * ew, result, i * areaWidth, areaWidth);
        return result;
    }
}

public sealed class MergeRivers : GenerationLayer
{
    readonly GenerationLayer riverPatternGeneratorChain;

    public MergeRivers(long seed, GenerationLayer biomePatternGeneratorChain, GenerationLayer riverPatternGeneratorChain) : base(seed)
    {
        parent = biomePatternGeneratorChain;
        this.riverPatternGeneratorChain = riverPatternGeneratorChain;
    }

    public override void SetWorldGenerationSeed(long seed)
    {
        parent!.SetWorldGenerationSeed(seed);
        riverPatternGeneratorChain.SetWorldGenerationSeed(seed);
        base.SetWorldGenerationSeed(seed);
    }

    public override int[] GetData(int areaX, int areaZ, int areaWidth, int areaLength)
    {
        var biomeValues = parent!.GetData(areaX, areaZ, areaWidth, areaLength);
        var rivers = riverPatternGeneratorChain.GetData(areaX, areaZ, areaWidth, areaLength);
        var result = IntCache.GetCachedArray(areaWidth * areaLength);
        int n = areaWidth * areaLength;
        for (int i = 0; i < n; i++)
        {
            int b = biomeValues[i];
            result[i] = Biome.ExtractID(b) != 0 && rivers[i] == RiverGeneration.River
                ? Biome.CreateRawData((int)BiomeType.River, Biome.ExtractTemperature(b), Biome.ExtractRainfall(b))
                : b;
        }
        return result;
    }
}

public sealed class BeachGenerationLayer : GenerationLayer
{
    public BeachGenerationLayer(long seed, GenerationLayer parent) : base(seed) => this.parent = parent;

    public override int[] GetData(int areaX, int areaZ, int areaWidth, int areaLength)
    {
        int pw = areaWidth + 2;
        var p = parent!.GetData(areaX - 1, areaZ - 1, pw, areaLength + 2);
        var result = IntCache.GetCachedArray(areaWidth * areaLength);
        // The layer draws nothing, so it does not seed per cell.
        for (int i = 0; i < areaLength; i++)
        {
            for (int j = 0; j < areaWidth; j++)
            {
                int c = p[j + 1 + (i + 1) * pw];
                bool coast = c >= 1000000 && (p[j + 1 + i * pw] < 1000000 || p[j + (i + 1) * pw] < 1000000 ||
                                              p[j + 2 + (i + 1) * pw] < 1000000 || p[j + 1 + (i + 2) * pw] < 1000000);
                result[j + i * areaWidth] = coast
                    ? Biome.CreateRawData(0, Biome.ExtractTemperature(c), Biome.ExtractRainfall(c)) + (int)BiomeType.Beach * 1000000
                    : c;
            }
        }
        return result;
    }
}
