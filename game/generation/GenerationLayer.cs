// Base of every layer of the biome stack: layer seeding, the per-cell generator, the corner selection
// rules and the window contract of GetData. A cell's value depends only on the seeds and its coordinates.
namespace Cubeholm.Generation;

public abstract class GenerationLayer
{
    public const long SeedMutiplication = 7809854195907890300L;
    public const long SeedAddition = 2911695393275280293L;

    protected long baseSeed;
    long worldGenSeed;
    long chunkSeed;
    protected GenerationLayer? parent;

    protected GenerationLayer(long seed)
    {
        unchecked
        {
            long b = seed;
            for (int i = 0; i < 3; i++) b = b * (b * 6364136223846793005L + 1442695040888963407L) + seed;
            baseSeed = b;
        }
    }

    public long BaseSeed => baseSeed;
    public long WorldGenSeed => worldGenSeed;
    public long ChunkSeed => chunkSeed;
    public GenerationLayer? Parent => parent;

    static long Step(long c) => unchecked(c * (c * SeedMutiplication + SeedAddition));

    /// <summary>Seeds the parent chain first, then this layer.</summary>
    public virtual void SetWorldGenerationSeed(long seed)
    {
        unchecked
        {
            worldGenSeed = seed;
            parent?.SetWorldGenerationSeed(seed);
            for (int i = 0; i < 3; i++) worldGenSeed = Step(worldGenSeed) + baseSeed;
        }
    }

    /// <summary>The values of the window (areaX, areaY) of size areaWidth × areaLength, row by row; the array
    /// comes from <see cref="IntCache"/> and only its first areaWidth × areaLength entries belong to the result.</summary>
    public abstract int[] GetData(int areaX, int areaY, int areaWidth, int areaLength);

    /// <summary>The corner rule of the zoom layers: a majority wins, a tie draws.</summary>
    public virtual int SelectModeOrRandom(int x, int x2, int x3, int x4)
    {
        if (x2 == x3 && x3 == x4) return x2;
        if (x == x2 && (x2 == x3 || x2 == x4)) return x2;
        if (x == x3 && x3 == x4) return x4;
        if (x == x2 && x3 != x4) return x;
        if (x == x3 && x2 != x4) return x;
        if (x == x4 && x2 != x3) return x;
        if (x2 == x3 && x != x4) return x2;
        if (x2 == x4 && x != x3) return x2;
        if (x != x2 && x3 == x4) return x3;
        return SelectRandom(x, x2, x3, x4);
    }

    public void SetChunkSeed(long x, long z)
    {
        unchecked
        {
            long c = worldGenSeed;
            c = Step(c) + x;
            c = Step(c) + z;
            c = Step(c) + x;
            c = Step(c) + z;
            chunkSeed = c;
        }
    }

    /// <summary>An integer from 0 to n − 1 (n at least 1; the stack's data is checked for it at load).</summary>
    public int NextInt(int n)
    {
        unchecked
        {
            long r = (chunkSeed >> 24) % n;
            if (r < 0) r += n;
            chunkSeed = Step(chunkSeed) + worldGenSeed;
            return (int)r;
        }
    }

    public int SelectRandom(int a, int b) => NextInt(2) == 0 ? a : b;

    public int SelectRandom(int a, int b, int c, int d) => NextInt(4) switch
    {
        0 => a,
        1 => b,
        2 => c,
        _ => d,
    };
}
