// A growable array for hot loops: no lock, no bounds checks beyond the array's own, cleared by resetting the count.
// The mesher and the light fill keep one per output and reuse it for every pass; a pass may move its items into
// storage it is lent and go on writing there, which then grows through the shared spares.
using System.Runtime.CompilerServices;
using Cubeholm.Platform;

namespace Cubeholm.Meshing;

public sealed class GrowBuffer<T>
{
    T[] items;
    int count;
    // The buffer's own array while it writes into lent storage.
    T[]? own;

    public GrowBuffer(int capacity = 32) => items = new T[Math.Max(capacity, 4)];

    public int Count => count;
    public T[] Items => items;
    public ReadOnlySpan<T> Span => new(items, 0, count);
    public T this[int i] { get => items[i]; set => items[i] = value; }

    public void Clear() => count = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(T item)
    {
        if (count == items.Length) Grow(count + 1);
        items[count++] = item;
    }

    /// <summary>Makes room for <paramref name="n"/> more items and returns the index of the first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Reserve(int n)
    {
        if (count + n > items.Length) Grow(count + n);
        int at = count;
        count += n;
        return at;
    }

    /// <summary>Makes room for <paramref name="n"/> more items without counting them: they are written past Count
    /// and then counted with <see cref="Advance"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void EnsureRoom(int n)
    {
        if (count + n > items.Length) Grow(count + n);
    }

    /// <summary>Counts <paramref name="n"/> items written past Count into room made by <see cref="EnsureRoom"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Advance(int n) => count += n;

    /// <summary>True while the buffer writes into lent storage.</summary>
    public bool Lent => own != null;

    /// <summary>Copies the items into <paramref name="storage"/> (room for them at least) and writes there from now
    /// on, until <see cref="TakeBack"/>.</summary>
    public void MoveTo(T[] storage)
    {
        items.AsSpan(0, count).CopyTo(storage);
        own ??= items;
        items = storage;
    }

    /// <summary>Hands back the lent storage as it now stands (traded for a longer spare if it grew) with the number of
    /// items in it, and goes back to the buffer's own array, emptied.</summary>
    public T[] TakeBack(out int written)
    {
        var lent = items;
        written = count;
        items = own ?? throw new InvalidOperationException("The buffer holds no lent storage.");
        own = null;
        count = 0;
        return lent;
    }

    void Grow(int needed)
    {
        if (own != null)
        {
            var longer = SpareArrays<T>.Rent(Math.Max(needed, 2 * items.Length));
            items.AsSpan(0, count).CopyTo(longer);
            SpareArrays<T>.Return(items);
            items = longer;
            return;
        }
        int size = items.Length * 2;
        while (size < needed) size *= 2;
        Array.Resize(ref items, size);
    }

    public T[] ToArray() => Span.ToArray();
}
