// The growable array of the world: public storage and count so callers work in place, Clear keeps the
// storage, appends are safe from several threads (they take the list's own lock), and ToArray() hands
// out the trimmed storage itself.
using System.Collections;

namespace Cubeholm.World;

/// <summary>Greater than zero when a belongs after b.</summary>
public delegate int CompareFunc<T>(T a, T b);

public sealed class CachedList<T> : IEnumerable<T>
{
    public const int InitialSize = 32;

    /// <summary>The storage; its length is the capacity. Slots at Count and above hold stale values.</summary>
    public T[] buffer;

    int count;
    readonly object threadLock = new();

    public CachedList() { buffer = new T[InitialSize]; }

    public CachedList(int intitialSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(intitialSize);
        buffer = new T[intitialSize];
    }

    /// <summary>Elements in use, read and written with full ordering.</summary>
    public int Count
    {
        get { var c = Volatile.Read(ref count); Interlocked.MemoryBarrier(); return c; }
        set => Interlocked.Exchange(ref count, value);
    }

    /// <summary>A slot of the storage; checked against the storage length only, never against Count.</summary>
    public T this[int i]
    {
        get => buffer[i];
        set => buffer[i] = value;
    }

    void AllocateMore()
    {
        var length = buffer?.Length ?? 0;
        var grown = new T[Math.Max(length * 2, InitialSize)];
        if (buffer != null && Count > 0) Array.Copy(buffer, grown, buffer.Length);
        buffer = grown;
    }

    public void Add(T item)
    {
        lock (threadLock)
        {
            var c = Count;
            if (c == buffer.Length) AllocateMore();
            // The element is in place before the new count is visible.
            buffer[c] = item;
            Count = c + 1;
        }
    }

    /// <summary>Appends every element of items; always leaves at least one free slot.</summary>
    public void AddRange(CachedList<T> items)
    {
        lock (threadLock)
        {
            var n = items.Count;
            var c = Count;
            while (c + n >= buffer.Length) AllocateMore();
            // items may be this list: its storage may just have been replaced, so read it now.
            Array.Copy(items.buffer, 0, buffer, c, n);
            Count = c + n;
        }
    }

    public void Clear() => Count = 0;

    public void Release()
    {
        Count = 0;
        buffer = new T[InitialSize];
    }

    public CachedList<T> Clone()
    {
        var copy = new CachedList<T>(buffer.Length);
        Array.Copy(buffer, copy.buffer, buffer.Length);
        copy.Count = Count;
        return copy;
    }

    public void Insert(int index, T item)
    {
        var c = Count;
        if (c == buffer.Length) AllocateMore();
        if (index >= 0 && index < c)
        {
            Array.Copy(buffer, index, buffer, index + 1, c - index);
            buffer[index] = item;
            Count = c + 1;
        }
        else
        {
            Add(item);
        }
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item)
    {
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < Count; i++)
            if (comparer.Equals(buffer[i], item)) return i;
        return -1;
    }

    public bool Remove(T item)
    {
        var i = IndexOf(item);
        if (i < 0) return false;
        RemoveSlot(i);
        return true;
    }

    public void RemoveAt(int index)
    {
        if (index >= 0 && index < Count) RemoveSlot(index);
    }

    void RemoveSlot(int i)
    {
        var c = Count - 1;
        Count = c;
        buffer[i] = default!;
        if (i < c) Array.Copy(buffer, i + 1, buffer, i, c - i);
        buffer[c] = default!;
    }

    /// <summary>Removes and returns the last element; the default value when empty.</summary>
    public T Pop()
    {
        var c = Count;
        if (c == 0) return default!;
        c--;
        Count = c;
        var item = buffer[c];
        buffer[c] = default!;
        return item;
    }

    void Trim()
    {
        var c = Count;
        if (c < 1)
        {
            buffer = new T[InitialSize];
            return;
        }
        if (c >= buffer.Length) return;
        lock (threadLock)
        {
            var trimmed = new T[c];
            Array.Copy(buffer, trimmed, c);
            buffer = trimmed;
        }
    }

    /// <summary>The storage itself, trimmed to Count (shared with the list until it grows).</summary>
    public T[] ToArray()
    {
        if (Count == 0) return Array.Empty<T>();
        Trim();
        return buffer;
    }

    public T[] ToArray(int start) => ToArray(start, Count - start);

    /// <summary>A new array with storage slots start..start+length-1 (may reach past Count).</summary>
    public T[] ToArray(int start, int length)
    {
        var copy = new T[length];
        Array.Copy(buffer, start, copy, 0, length);
        return copy;
    }

    /// <summary>A stable bubble sort that restarts near the first change.</summary>
    public void Sort(CompareFunc<T> comparer)
    {
        var n = Count;
        var start = 0;
        var changed = true;
        while (changed)
        {
            changed = false;
            for (var i = start; i < n - 1; i++)
            {
                if (comparer(buffer[i], buffer[i + 1]) > 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    changed = true;
                }
                else if (!changed)
                {
                    start = i == 0 ? 0 : i - 1;
                }
            }
        }
    }

    public IEnumerator<T> GetEnumerator() => new Enumerator(this);
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // Reads Count and the storage afresh at every step, so elements appended meanwhile are visited.
    sealed class Enumerator(CachedList<T> list) : IEnumerator<T>
    {
        int position = -1;

        public T Current => list.buffer[position];
        object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (position + 1 >= list.Count) return false;
            position++;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }
}
