// A growable array for hot loops: no lock, no bounds checks beyond the array's own, cleared by resetting the count.
// The mesher and the light fill keep one per output and reuse it for every pass.
using System.Runtime.CompilerServices;

namespace Cubeholm.Meshing;

public sealed class GrowBuffer<T>
{
    T[] items;
    int count;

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

    void Grow(int needed)
    {
        int size = items.Length * 2;
        while (size < needed) size *= 2;
        Array.Resize(ref items, size);
    }

    public T[] ToArray() => Span.ToArray();
}
