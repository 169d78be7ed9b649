// The pool of integer arrays every layer takes its windows from: small arrays of 256 entries and large
// arrays of one shared size, handed back in bulk when a biome query starts. One pool per querying thread.
namespace Cubeholm.Generation;

public static class IntCache
{
    public const int SmallSize = 256;

    sealed class Pool
    {
        public int intCacheSize = SmallSize;
        public readonly List<int[]> freeSmallArrays = new();
        public readonly List<int[]> inUseSmallArrays = new();
        public readonly List<int[]> freeLargeArrays = new();
        public readonly List<int[]> inUseLargeArrays = new();
    }

    // Each thread that queries a layer stack has its own pool, so that a query on one thread never hands out
    // an array another thread is still filling.
    [ThreadStatic] static Pool? pool;

    static Pool Current => pool ??= new Pool();

    /// <summary>The length given to every large array created from now on (this thread's pool).</summary>
    public static int intCacheSize => Current.intCacheSize;

    public static int[] GetCachedArray(int n)
    {
        var p = Current;
        if (n <= SmallSize)
        {
            int[] small;
            if (p.freeSmallArrays.Count > 0)
            {
                small = p.freeSmallArrays[^1];
                p.freeSmallArrays.RemoveAt(p.freeSmallArrays.Count - 1);
            }
            else small = new int[SmallSize];
            p.inUseSmallArrays.Add(small);
            return small;
        }
        if (p.intCacheSize < n)
        {
            p.intCacheSize = n;
            p.freeLargeArrays.Clear();
            p.inUseLargeArrays.Clear();
            var grown = new int[n];
            p.inUseLargeArrays.Add(grown);
            return grown;
        }
        int[] large;
        if (p.freeLargeArrays.Count > 0)
        {
            large = p.freeLargeArrays[^1];
            p.freeLargeArrays.RemoveAt(p.freeLargeArrays.Count - 1);
        }
        else large = new int[p.intCacheSize];
        p.inUseLargeArrays.Add(large);
        return large;
    }

    /// <summary>Returns every array handed out since the last reset to the pool.</summary>
    public static void ResetCache()
    {
        var p = Current;
        p.freeLargeArrays.Clear();
        p.freeSmallArrays.Clear();
        p.freeLargeArrays.AddRange(p.inUseLargeArrays);
        p.freeSmallArrays.AddRange(p.inUseSmallArrays);
        p.inUseLargeArrays.Clear();
        p.inUseSmallArrays.Clear();
    }

    /// <summary>Arrays this thread's pool holds, free and in use (for benchmarks).</summary>
    public static int PooledArrays
    {
        get
        {
            var p = Current;
            return p.freeSmallArrays.Count + p.inUseSmallArrays.Count + p.freeLargeArrays.Count + p.inUseLargeArrays.Count;
        }
    }
}
