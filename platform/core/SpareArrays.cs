// Spare arrays in power-of-two lengths for storage that is emptied and filled again (mesh channels, collider
// grids): storage that grows hands its old array back, and storage put away gives all of it back, so that
// its owners trade arrays rather than make new ones. The spares of one element type are bounded in bytes,
// so that storage handed back while the world streams does not pile up; long spares are kept before short ones.
// Any thread.
using System.Runtime.CompilerServices;

namespace Cubeholm.Platform;

internal static class SpareArrays<T>
{
    const int MinBits = 6, MaxBits = 30;
    /// <summary>Most spare arrays kept per length; more are left to the collector.</summary>
    const int MaxSparePerLength = 512;
    /// <summary>Most bytes kept in spare arrays of this element type; more are left to the collector.</summary>
    internal const long MaxSpareBytes = 16L << 20;

    static long spareBytes;

    static readonly Stack<T[]>?[] spare = new Stack<T[]>?[MaxBits + 1];

    static int Bits(int length)
    {
        var bits = MinBits;
        while (bits < MaxBits && 1 << bits < length) bits++;
        return bits;
    }

    /// <summary>An array of at least <paramref name="needed"/> items (contents undefined).</summary>
    public static T[] Rent(int needed)
    {
        var bits = Bits(needed);
        if (1 << bits < needed) return new T[needed];
        lock (spare)
        {
            var stack = spare[bits];
            if (stack is { Count: > 0 })
            {
                spareBytes -= Bytes(1 << bits);
                return stack.Pop();
            }
        }
        return Make(1 << bits);
    }

    // Ordinary heap, not the pinned one: the pinned heap is never compacted, and the spares dropped over the
    // bound while the world streams left it ever more holes.
    static T[] Make(int length) =>
        RuntimeHelpers.IsReferenceOrContainsReferences<T>() ? new T[length] : GC.AllocateUninitializedArray<T>(length);

    /// <summary>Takes an array back; only the lengths Rent makes are kept.</summary>
    public static void Return(T[] array)
    {
        var length = array.Length;
        if (length < 1 << MinBits || (length & (length - 1)) != 0) return;
        var bits = Bits(length);
        lock (spare)
        {
            var stack = spare[bits] ??= new Stack<T[]>();
            var bytes = Bytes(length);
            if (stack.Count >= MaxSparePerLength || bytes > MaxSpareBytes) return;
            // Over the bound, shorter spares make room: a long array costs most to make again.
            for (var shorter = MinBits; shorter < bits && spareBytes + bytes > MaxSpareBytes; shorter++)
                while (spare[shorter] is { Count: > 0 } s && spareBytes + bytes > MaxSpareBytes)
                {
                    s.Pop();
                    spareBytes -= Bytes(1 << shorter);
                }
            if (spareBytes + bytes > MaxSpareBytes) return;
            stack.Push(array);
            spareBytes += bytes;
        }
    }

    static long Bytes(int length) => (long)length * Unsafe.SizeOf<T>();

    /// <summary>Bytes held in spare arrays of this element type.</summary>
    internal static long SpareBytes
    {
        get { lock (spare) return spareBytes; }
    }

    /// <summary>Makes the storage hold at least <paramref name="needed"/> items, trading it for a longer spare
    /// one when short; the old contents are not kept.</summary>
    public static void Grow(ref T[] store, int needed)
    {
        if (store.Length >= needed) return;
        var grown = Rent(needed);
        Return(store);
        store = grown;
    }

    /// <summary>Gives the storage back and leaves it empty.</summary>
    public static void Release(ref T[] store)
    {
        Return(store);
        store = Array.Empty<T>();
    }

    /// <summary>Spare arrays of one length (tests).</summary>
    internal static int SpareCount(int length)
    {
        if (length <= 0 || (length & (length - 1)) != 0) return 0;
        lock (spare) return spare[Bits(length)]?.Count ?? 0;
    }
}
