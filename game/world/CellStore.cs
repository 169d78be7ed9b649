// The cells of one chunk as plain arrays: block types, facings and light a byte per cell, decoration offsets and
// handler state only where cells use them, the biome per column, flat index x + y·w² + z·w, and the highest row
// known to hold a block. The chunk component holds one and keeps it when the object is placed again.
// An array whose cells all hold one value, or contents another chunk has too, is a shared read-only one (CellPool)
// until a write that differs gives the chunk its own copy; readers get spans, and every write goes through the store.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cubeholm.Platform;

namespace Cubeholm.World;

public sealed class CellStore
{
    public int width = ChunkManager.DefaultChunkWidth;
    public int height = ChunkManager.DefaultChunkHeight;
    public int squaredWidth = ChunkManager.DefaultChunkWidth * ChunkManager.DefaultChunkWidth;

    BlockType[] blocks = Array.Empty<BlockType>();
    // Facing of each cell; negative is the same facing placed upside down.
    Direction[] directions = Array.Empty<Direction>();
    // Light per cell, 0..MaxLight (at most 255).
    byte[] light = Array.Empty<byte>();
    // Biome of each column, index x + z·width.
    IBiome?[] biomes = Array.Empty<IBiome?>();
    // Set while the array above is a shared one, which is never written. The store's own copy is published before
    // its flag is cleared; an array becomes shared again only while no other thread writes the cells.
    bool sharedBlocks, sharedDirections, sharedLight, sharedBiomes;
    readonly object copyLock = new();

    /// <summary>Decoration offset (x, y, z) and scale (w) of each cell; only the decorated cells are held.</summary>
    public SparseArray<Vector4> offsetsAndScale = new(0);
    /// <summary>A free integer per cell for block handlers (door state); empty until the first non-zero state.</summary>
    public int[] blockState = Array.Empty<int>();
    /// <summary>One above the highest local y known to hold a block.</summary>
    public int maxBlockHeight;

    // Moved on by every write to the cells and by every new allocation; see CellVersions.
    int version;
    // Non-zero while a terrain step writes the cells without moving the version per write.
    int stepping;

    public ReadOnlySpan<BlockType> Blocks => blocks;
    /// <summary>Facing of each cell; negative is the same facing placed upside down.</summary>
    public ReadOnlySpan<Direction> Directions => directions;
    /// <summary>Light per cell, 0..MaxLight (at most 255).</summary>
    public ReadOnlySpan<byte> Light => light;
    /// <summary>Biome of each column, index x + z·width.</summary>
    public ReadOnlySpan<IBiome?> Biomes => biomes;

    // The arrays themselves for the views of the light fill and the mesher, which read arrays. A shared array
    // stands for many chunks: these are read, never written.
    public byte[] BlockBytesToRead => Unsafe.As<byte[]>(blocks);
    public byte[] LightToRead => light;
    public sbyte[] DirectionsToRead => Unsafe.As<sbyte[]>(directions);

    /// <summary>True while the cells of the kind all hold one value and share one array with other chunks.</summary>
    public bool BlocksShared => Volatile.Read(ref sharedBlocks);
    public bool DirectionsShared => Volatile.Read(ref sharedDirections);
    public bool LightShared => Volatile.Read(ref sharedLight);
    public bool BiomesShared => Volatile.Read(ref sharedBiomes);

    /// <summary>The cells' version (any thread).</summary>
    public int Version => Volatile.Read(ref version);

    /// <summary>Marks the cells written: a job that read them before is not applied (call after the write).</summary>
    public void Touch() => Interlocked.Increment(ref version);

    /// <summary>True while a terrain step is writing the cells: what a job reads now may be half made.</summary>
    public bool Stepping => Volatile.Read(ref stepping) != 0;

    /// <summary>A terrain step begins writing the cells (before its first write).</summary>
    public void BeginStep() => Interlocked.Increment(ref stepping);

    /// <summary>The terrain step has ended: the version moves on if it wrote the cells, then the mark is cleared.</summary>
    public void EndStep(bool written)
    {
        if (written) Touch();
        Interlocked.Decrement(ref stepping);
    }

    /// <summary>Empty cells of the given sizes: the chunk's own arrays are given back and the shared empty ones read.</summary>
    public void Allocate(int chunkWidth, int chunkHeight)
    {
        width = chunkWidth;
        height = chunkHeight;
        squaredWidth = width * width;
        var n = height * squaredWidth;
        Share(ref blocks, ref sharedBlocks, n, BlockType.Uncalculated);
        Share(ref directions, ref sharedDirections, n, Direction.Top);
        if (offsetsAndScale.Length != n) offsetsAndScale = new SparseArray<Vector4>(n);
        else offsetsAndScale.Clear();
        // Only chunks with a door or the like hold block state.
        blockState = Array.Empty<int>();
        Share(ref light, ref sharedLight, n, (byte)0);
        Share(ref biomes, ref sharedBiomes, squaredWidth, null);
        maxBlockHeight = 0;
        Touch();
    }

    // Points the field at the shared array of one value, giving back the array the store owned.
    void Share<T>(ref T[] cells, ref bool shared, int length, T value) => Adopt(ref cells, ref shared, CellPool<T>.Shared(length, value));

    // Points the field at a shared array. The array the store owned is given back only after the version has moved
    // on, so a job that reads it after another chunk took it is refused.
    void Adopt<T>(ref T[] cells, ref bool shared, T[] with)
    {
        var old = cells;
        var owned = !shared;
        Volatile.Write(ref cells, with);
        Volatile.Write(ref shared, true);
        if (!owned) return;
        Touch();
        CellPool<T>.Give(old);
    }

    // The store's own array for a field that may be shared: a copy of the shared one the first time.
    T[] Own<T>(ref T[] cells, ref bool shared)
    {
        lock (copyLock)
        {
            if (!shared) return cells;
            var own = CellPool<T>.Take(cells.Length);
            cells.AsSpan().CopyTo(own);
            Volatile.Write(ref cells, own);
            Volatile.Write(ref shared, false);
            return own;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Flat(int x, int y, int z) => x + y * squaredWidth + z * width;

    // ---- Writes. ----

    /// <summary>Writes one cell's type; a one-value chunk gets its own cells only when the type differs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetBlock(int i, BlockType type)
    {
        if (Volatile.Read(ref sharedBlocks))
        {
            if (blocks[i] == type) return;
            Own(ref blocks, ref sharedBlocks);
        }
        blocks[i] = type;
    }

    /// <summary>Writes one cell's facing; a chunk of one facing gets its own cells only when it differs.</summary>
    public void SetDirection(int i, Direction direction)
    {
        if (Volatile.Read(ref sharedDirections))
        {
            if (directions[i] == direction) return;
            Own(ref directions, ref sharedDirections);
        }
        directions[i] = direction;
    }

    /// <summary>Writes a run of facings.</summary>
    public void FillDirections(int start, int length, Direction direction)
    {
        if (length <= 0) return;
        if (Volatile.Read(ref sharedDirections) && MemoryMarshal.Cast<Direction, sbyte>(directions.AsSpan(start, length)).IndexOfAnyExcept((sbyte)direction) < 0) return;
        Own(ref directions, ref sharedDirections).AsSpan(start, length).Fill(direction);
    }

    /// <summary>Writes one cell's light.</summary>
    public void SetLight(int i, byte value)
    {
        if (Volatile.Read(ref sharedLight))
        {
            if (light[i] == value) return;
            Own(ref light, ref sharedLight);
        }
        light[i] = value;
    }

    /// <summary>The chunk's own block types, to write many at once (generation).</summary>
    public Span<BlockType> WritableBlocks() => Own(ref blocks, ref sharedBlocks);

    /// <summary>The chunk's own light array, to fill at once (sky seeding).</summary>
    public byte[] WritableLight() => Own(ref light, ref sharedLight);

    /// <summary>The chunk's own column biomes, to fill at once.</summary>
    public IBiome?[] WritableBiomes() => Own(ref biomes, ref sharedBiomes);

    /// <summary>Takes a light job's result: the shared array when it is one value, else a copy in the chunk's own.
    /// Call with the chunk's stage lock held.</summary>
    public bool CommitLight(byte[] result)
    {
        if (result.Length != light.Length) return false;
        if (result.Length > 0 && result.AsSpan().IndexOfAnyExcept(result[0]) < 0)
        {
            if (!sharedLight || light[0] != result[0]) Share(ref light, ref sharedLight, result.Length, result[0]);
        }
        else result.AsSpan().CopyTo(Own(ref light, ref sharedLight));
        return true;
    }

    /// <summary>Block types and facings back to empty (a record that failed to load).</summary>
    public void ClearBlocks()
    {
        Share(ref blocks, ref sharedBlocks, blocks.Length, BlockType.Uncalculated);
        Share(ref directions, ref sharedDirections, directions.Length, Direction.Top);
        Touch();
    }

    /// <summary>Block types and light whose cells all hold one value go to the shared arrays, and block types and
    /// biomes another chunk had too to a shared copy. Only while no other thread writes these cells: the chunk's
    /// terrain step, before its terrain counts as made.</summary>
    public void Compact()
    {
        var b = MemoryMarshal.Cast<BlockType, byte>(blocks.AsSpan());
        if (!sharedBlocks && b.Length > 0)
        {
            if (b.IndexOfAnyExcept(b[0]) < 0) Share(ref blocks, ref sharedBlocks, b.Length, blocks[0]);
            else if (CellPool<BlockType>.Match(blocks, Hash(b), SameBlocks) is { } met) Adopt(ref blocks, ref sharedBlocks, met);
        }
        if (!sharedLight && light.Length > 0 && light.AsSpan().IndexOfAnyExcept(light[0]) < 0) Share(ref light, ref sharedLight, light.Length, light[0]);
        // The chunks of one column mostly have the same biomes.
        if (!sharedBiomes && biomes.Length > 0 && CellPool<IBiome?>.Match(biomes, Hash(biomes), SameBiomes) is { } columns)
            Adopt(ref biomes, ref sharedBiomes, columns);
    }

    static readonly CellPool<BlockType>.Same SameBlocks = static (a, b) =>
        MemoryMarshal.Cast<BlockType, byte>(a.AsSpan()).SequenceEqual(MemoryMarshal.Cast<BlockType, byte>(b.AsSpan()));

    static readonly CellPool<IBiome?>.Same SameBiomes = static (a, b) =>
    {
        for (var i = 0; i < a.Length; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    };

    static ulong Hash(ReadOnlySpan<byte> cells)
    {
        var h = 14695981039346656037UL;
        var words = MemoryMarshal.Cast<byte, ulong>(cells);
        foreach (var w in words) h = (h ^ w) * 1099511628211UL;
        for (var i = words.Length * 8; i < cells.Length; i++) h = (h ^ cells[i]) * 1099511628211UL;
        return h ^ (h >> 29);
    }

    static ulong Hash(IBiome?[] cells)
    {
        var h = 14695981039346656037UL;
        foreach (var biome in cells) h = (h ^ (uint)(biome == null ? 0 : RuntimeHelpers.GetHashCode(biome))) * 1099511628211UL;
        return h ^ (h >> 29);
    }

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
