// The cells of one chunk as plain arrays: block types, facings, decoration offsets, handler state and light per
// cell, the biome per column, flat index x + y·w² + z·w, and the highest row known to hold a block. The chunk
// component holds one and keeps it when the object is placed again.
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cubeholm.World;

public sealed class CellStore
{
    public int width = ChunkManager.DefaultChunkWidth;
    public int height = ChunkManager.DefaultChunkHeight;
    public int squaredWidth = ChunkManager.DefaultChunkWidth * ChunkManager.DefaultChunkWidth;

    public BlockType[] blocks = Array.Empty<BlockType>();
    /// <summary>Facing of each cell; negative is the same facing placed upside down.</summary>
    public Direction[] blockDirections = Array.Empty<Direction>();
    /// <summary>Decoration offset (x, y, z) and scale (w) of each cell; empty until the first decoration.</summary>
    public Vector4[] offsetsAndScale = Array.Empty<Vector4>();
    /// <summary>A free integer per cell for block handlers (door state).</summary>
    public int[] blockState = Array.Empty<int>();
    public int[] lightValues = Array.Empty<int>();
    /// <summary>Biome of each column, index x + z·width.</summary>
    public IBiome?[] biomeData = Array.Empty<IBiome?>();
    /// <summary>One above the highest local y known to hold a block.</summary>
    public int maxBlockHeight;

    /// <summary>Empty cells of the given sizes; arrays of the right length are kept and cleared.</summary>
    public void Allocate(int chunkWidth, int chunkHeight)
    {
        width = chunkWidth;
        height = chunkHeight;
        squaredWidth = width * width;
        var n = height * squaredWidth;
        Fresh(ref blocks, n);
        Fresh(ref blockDirections, n);
        // Decorations are sparse: the offsets are allocated by the first write, and read as zero until then.
        if (offsetsAndScale.Length != n) offsetsAndScale = Array.Empty<Vector4>();
        else Array.Clear(offsetsAndScale);
        Fresh(ref blockState, n);
        Fresh(ref lightValues, n);
        Fresh(ref biomeData, squaredWidth);
        maxBlockHeight = 0;
    }

    static void Fresh<T>(ref T[] cells, int length)
    {
        if (cells.Length == length) Array.Clear(cells);
        else cells = Make<T>(length);
    }

    // The cells live as long as the chunk object, which is placed again rather than dropped: arrays of plain
    // values go to the pinned heap, which only full collections visit, so that the young collections that
    // follow a burst of new chunks do not copy them.
    static T[] Make<T>(int length) =>
        RuntimeHelpers.IsReferenceOrContainsReferences<T>() ? new T[length] : GC.AllocateArray<T>(length, pinned: true);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Flat(int x, int y, int z) => x + y * squaredWidth + z * width;

    /// <summary>Raises the highest row to a larger value only, at most height − 1 (safe when the terrain worker and
    /// the main thread both raise it).</summary>
    public void RaiseMaxBlockHeight(int value)
    {
        var target = Math.Min(value, height - 1);
        var current = Volatile.Read(ref maxBlockHeight);
        while (target > current)
        {
            var seen = Interlocked.CompareExchange(ref maxBlockHeight, target, current);
            if (seen == current) return;
            current = seen;
        }
    }

    public Vector4 GetDecorationOffsetAndScale(int x, int y, int z)
    {
        var all = offsetsAndScale;
        var i = Flat(x, y, z);
        if (all.Length == 0 && (uint)i < (uint)blocks.Length) return default;
        return all[i];
    }

    public void SetDecorationOffsetAndScale(int x, int y, int z, Vector3 offset, float scale)
    {
        var i = Flat(x, y, z);
        if (offsetsAndScale.Length == 0)
        {
            if ((uint)i >= (uint)blocks.Length) throw new IndexOutOfRangeException();
            offsetsAndScale = TakeOffsets(blocks.Length);
        }
        offsetsAndScale[i] = new Vector4(offset, scale);
    }

    // Decoration offsets are the largest per-cell array and most chunks have none: the arrays of chunks placed
    // again wait here for the next chunk that gets a decoration (any thread).
    static readonly Stack<Vector4[]> spareOffsets = new();
    const int MaxSpareOffsets = 128;

    static Vector4[] TakeOffsets(int cells)
    {
        Vector4[]? taken = null;
        lock (spareOffsets)
            while (taken == null && spareOffsets.Count > 0)
            {
                var a = spareOffsets.Pop();
                if (a.Length == cells) taken = a;
            }
        if (taken == null) return Make<Vector4>(cells);
        Array.Clear(taken);
        return taken;
    }

    /// <summary>Hands the decoration offsets to the spares (the chunk is placed again elsewhere).</summary>
    public void GiveBackOffsets()
    {
        if (offsetsAndScale.Length == 0) return;
        lock (spareOffsets)
            if (spareOffsets.Count < MaxSpareOffsets) spareOffsets.Push(offsetsAndScale);
        offsetsAndScale = Array.Empty<Vector4>();
    }

    /// <summary>Drops the spare decoration arrays (the world has ended).</summary>
    public static void ForgetSpareOffsets()
    {
        lock (spareOffsets) spareOffsets.Clear();
    }
}
