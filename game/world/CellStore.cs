// The cells of one chunk as plain arrays: block types, facings and light a byte per cell, decoration offsets and
// handler state only where cells use them, the biome per column, flat index x + y·w² + z·w, and the highest row
// known to hold a block. The chunk component holds one and keeps it when the object is placed again.
using System.Numerics;
using System.Runtime.CompilerServices;
using Cubeholm.Platform;

namespace Cubeholm.World;

public sealed class CellStore
{
    public int width = ChunkManager.DefaultChunkWidth;
    public int height = ChunkManager.DefaultChunkHeight;
    public int squaredWidth = ChunkManager.DefaultChunkWidth * ChunkManager.DefaultChunkWidth;

    public BlockType[] blocks = Array.Empty<BlockType>();
    /// <summary>Facing of each cell; negative is the same facing placed upside down.</summary>
    public Direction[] blockDirections = Array.Empty<Direction>();
    /// <summary>Decoration offset (x, y, z) and scale (w) of each cell; only the decorated cells are held.</summary>
    public SparseArray<Vector4> offsetsAndScale = new(0);
    /// <summary>A free integer per cell for block handlers (door state); empty until the first non-zero state.</summary>
    public int[] blockState = Array.Empty<int>();
    /// <summary>Light per cell, 0..MaxLight (at most 255).</summary>
    public byte[] lightValues = Array.Empty<byte>();
    /// <summary>Biome of each column, index x + z·width.</summary>
    public IBiome?[] biomeData = Array.Empty<IBiome?>();
    /// <summary>One above the highest local y known to hold a block.</summary>
    public int maxBlockHeight;

    // Moved on by every write to the cells and by every new allocation; see CellVersions.
    int version;

    /// <summary>The cells' version (any thread).</summary>
    public int Version => Volatile.Read(ref version);

    /// <summary>Marks the cells written: a job that read them before is not applied (call after the write).</summary>
    public void Touch() => Interlocked.Increment(ref version);

    /// <summary>Empty cells of the given sizes; arrays of the right length are kept and cleared.</summary>
    public void Allocate(int chunkWidth, int chunkHeight)
    {
        width = chunkWidth;
        height = chunkHeight;
        squaredWidth = width * width;
        var n = height * squaredWidth;
        Fresh(ref blocks, n);
        Fresh(ref blockDirections, n);
        if (offsetsAndScale.Length != n) offsetsAndScale = new SparseArray<Vector4>(n);
        else offsetsAndScale.Clear();
        // Only chunks with a door or the like hold block state.
        blockState = Array.Empty<int>();
        Fresh(ref lightValues, n);
        Fresh(ref biomeData, squaredWidth);
        maxBlockHeight = 0;
        Touch();
    }

    static void Fresh<T>(ref T[] cells, int length)
    {
        if (cells.Length == length) Array.Clear(cells);
        else cells = Make<T>(length);
    }

    // Ordinary heap: the byte-sized cells are small, and the pinned heap, never compacted, only gathers holes.
    static T[] Make<T>(int length) => new T[length];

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

    public Vector4 GetDecorationOffsetAndScale(int x, int y, int z) => offsetsAndScale[Flat(x, y, z)];

    public void SetDecorationOffsetAndScale(int x, int y, int z, Vector3 offset, float scale)
    {
        offsetsAndScale[Flat(x, y, z)] = new Vector4(offset, scale);
        Touch();
    }

    public int GetBlockState(int x, int y, int z)
    {
        var all = blockState;
        var i = Flat(x, y, z);
        if (all.Length == 0 && (uint)i < (uint)blocks.Length) return 0;
        return all[i];
    }

    public void SetBlockState(int x, int y, int z, int state)
    {
        var i = Flat(x, y, z);
        if (blockState.Length == 0)
        {
            if ((uint)i >= (uint)blocks.Length) throw new IndexOutOfRangeException();
            if (state == 0) return;
            blockState = new int[blocks.Length];
        }
        blockState[i] = state;
        Touch();
    }
}
