// Spare arrays in power-of-two lengths for storage that is emptied and filled again (mesh channels, collider
// grids): storage that grows hands its old array back, and storage put away gives all of it back, so that
// its owners trade arrays rather than make new ones. The spares of one element type are bounded in bytes,
// so that storage handed back while the world streams does not pile up; long spares are kept before short ones.
// A trim (see SpareStorage) leaves to the collector the spares a burst left that recent use no longer needs.
// Storage kept long at its length (collider grids) takes close lengths instead: 32 a doubling, at most 1/32 over.
// Any thread.
using System.Runtime.CompilerServices;

namespace Cubeholm.Platform;

public static class SpareArrays<T>
{
    const int MinBits = 6, MaxBits = 30;
    /// <summary>Most spare arrays kept per length; more are left to the collector.</summary>
    const int MaxSparePerLength = 512;
    /// <summary>Most bytes kept in spare arrays of this element type; more are left to the collector.</summary>
    internal const long MaxSpareBytes = 16L << 20;

    static long spareBytes;

    static readonly Stack<T[]>?[] spare = new Stack<T[]>?[MaxBits + 1];
    // Arrays asked for since the last trim, by length: the spares a trim keeps.
    static readonly int[] rentedSinceTrim = new int[MaxBits + 1];

    static SpareArrays() => SpareStorage.Register(Trim);

    /// <summary>Most bytes kept in spare arrays of close lengths of this element type.</summary>
    internal const long MaxCloseSpareBytes = 4L << 20;
    const int CloseSteps = 5;
    static long closeSpareBytes;
    // Spares of close lengths by length, and how many of each were asked for since the last trim.
    static readonly Dictionary<int, Stack<T[]>> close = new();
    static readonly Dictionary<int, int> closeRentedSinceTrim = new();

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
            rentedSinceTrim[bits]++;
            SpareStorage.Rented();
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

    /// <summary>Keeps, of each length, no more spares than were asked for since the last trim.</summary>
    internal static void Trim()
    {
        lock (spare)
        {
            foreach (var (length, stack) in close)
            {
                var keep = closeRentedSinceTrim.GetValueOrDefault(length);
                while (stack.Count > keep)
                {
                    stack.Pop();
                    closeSpareBytes -= Bytes(length);
                }
            }
            closeRentedSinceTrim.Clear();
            for (var bits = MinBits; bits <= MaxBits; bits++)
            {
                var keep = rentedSinceTrim[bits];
                rentedSinceTrim[bits] = 0;
                if (spare[bits] is not { } stack) continue;
                while (stack.Count > keep)
                {
                    stack.Pop();
                    spareBytes -= Bytes(1 << bits);
                }
            }
        }
    }

    static long Bytes(int length) => (long)length * Unsafe.SizeOf<T>();

    /// <summary>The close length for <paramref name="needed"/> items: itself below 64, then 32 steps a doubling.</summary>
    public static int CloseLength(int needed)
    {
        if (needed < 64) return Math.Max(needed, 0);
        int step = 1 << (System.Numerics.BitOperations.Log2((uint)needed) - CloseSteps);
        long length = ((long)needed + step - 1) & ~(long)(step - 1);
        return length > Array.MaxLength ? needed : (int)length;
    }

    /// <summary>An array of the close length for <paramref name="needed"/> items (contents undefined).</summary>
    public static T[] RentClose(int needed)
    {
        int length = CloseLength(needed);
        if (length == 0) return Array.Empty<T>();
        lock (spare)
        {
            closeRentedSinceTrim[length] = closeRentedSinceTrim.GetValueOrDefault(length) + 1;
            SpareStorage.Rented();
            if (close.TryGetValue(length, out var stack) && stack.Count > 0)
            {
                closeSpareBytes -= Bytes(length);
                return stack.Pop();
            }
        }
        return Make(length);
    }

    /// <summary>Takes back an array RentClose made; other lengths are left to the collector.</summary>
    public static void ReturnClose(T[] array)
    {
        int length = array.Length;
        if (length == 0 || CloseLength(length) != length) return;
        var bytes = Bytes(length);
        lock (spare)
        {
            if (closeSpareBytes + bytes > MaxCloseSpareBytes) return;
            if (!close.TryGetValue(length, out var stack)) close[length] = stack = new Stack<T[]>();
            if (stack.Count >= MaxSparePerLength) return;
            stack.Push(array);
            closeSpareBytes += bytes;
        }
    }

    /// <summary>Bytes held in spare arrays of close lengths of this element type.</summary>
    internal static long CloseSpareBytes
    {
        get { lock (spare) return closeSpareBytes; }
    }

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

/// <summary>Trims the spare arrays of every element type together: every few seconds, and once a burst of rents
/// has ended (the view has just filled), when what the burst handed back is let go at once.</summary>
public static class SpareStorage
{
    /// <summary>Rents since the last pause that make a burst.</summary>
    public const int BurstRents = 1024;
    /// <summary>Seconds without a rent that end a burst.</summary>
    public const double BurstEndSeconds = 0.25;

    static readonly List<Action> trims = new();
    static long lastTrim = System.Diagnostics.Stopwatch.GetTimestamp();
    static long rents, rentsSeen, burstFrom, lastRentSeen = System.Diagnostics.Stopwatch.GetTimestamp();

    internal static void Register(Action trim)
    {
        lock (trims) trims.Add(trim);
    }

    internal static void Rented() => Interlocked.Increment(ref rents);

    /// <summary>Trims every element type's spares now.</summary>
    public static void Trim()
    {
        lock (trims)
        {
            foreach (var trim in trims) trim();
            lastTrim = System.Diagnostics.Stopwatch.GetTimestamp();
        }
    }

    /// <summary>Trims when <paramref name="seconds"/> have passed since the last trim, and lets every spare go when a
    /// burst of rents has just ended (called once a frame, main thread).</summary>
    public static void TrimEvery(double seconds)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var rented = Volatile.Read(ref rents);
        if (rented != rentsSeen)
        {
            // A pause in the rents starts the count of the next burst.
            if (System.Diagnostics.Stopwatch.GetElapsedTime(lastRentSeen, now).TotalSeconds >= BurstEndSeconds) burstFrom = rentsSeen;
            rentsSeen = rented;
            lastRentSeen = now;
        }
        else if (rented - burstFrom >= BurstRents && System.Diagnostics.Stopwatch.GetElapsedTime(lastRentSeen, now).TotalSeconds >= BurstEndSeconds)
        {
            // Nothing was rented since the burst ended: the first trim keeps what the burst asked for, the second
            // what was asked for since, which is none.
            burstFrom = rented;
            Trim();
            Trim();
            return;
        }
        if (System.Diagnostics.Stopwatch.GetElapsedTime(Volatile.Read(ref lastTrim), now).TotalSeconds >= seconds) Trim();
    }
}
