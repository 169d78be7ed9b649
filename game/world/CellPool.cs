// Cell arrays shared and kept for reuse: one read-only array per length and value that every chunk whose cells
// all hold that value points at, read-only arrays of contents met in more than one chunk (a few, by content
// hash), and a small stock of arrays given back by chunks, taken by the next chunk that needs its own.
namespace Cubeholm.World;

static class CellPool<T>
{
    // Arrays kept for reuse; beyond this they go to the collector.
    const int MaxKept = 32;

    // Contents met, one per slot of the content hash: a shared copy, or a chunk's own array as it was first met.
    const int ContentSlots = 64;

    static readonly Stack<T[]> kept = new();
    static readonly Met[] met = new Met[ContentSlots];

    struct Met
    {
        public ulong hash;
        public T[]? cells;
        public bool shared;
    }

    /// <summary>True when two arrays of one length hold the same cells.</summary>
    public delegate bool Same(T[] a, T[] b);

    /// <summary>The shared array with the contents of <paramref name="own"/> when another chunk had them before, or
    /// null (they are noted). <paramref name="own"/> is not kept as a shared array: a second chunk with the same
    /// contents makes the shared copy from its own cells.</summary>
    public static T[]? Match(T[] own, ulong hash, Same same)
    {
        lock (met)
        {
            ref var m = ref met[(int)(hash % ContentSlots)];
            if (m.cells != null && m.hash == hash && m.cells.Length == own.Length && !ReferenceEquals(m.cells, own) && same(m.cells, own))
            {
                if (m.shared) return m.cells;
                // The first array may have changed since (it is its chunk's own): the copy is made from these cells.
                var copy = new T[own.Length];
                own.AsSpan().CopyTo(copy);
                m.cells = copy;
                m.shared = true;
                return copy;
            }
            m = new Met { hash = hash, cells = own };
            return null;
        }
    }
    static readonly Dictionary<(int length, T value), T[]> shared = new();

    /// <summary>The read-only array of the given length whose cells all hold <paramref name="value"/>.</summary>
    public static T[] Shared(int length, T value)
    {
        lock (shared)
        {
            if (shared.TryGetValue((length, value), out var cells)) return cells;
            cells = new T[length];
            if (!EqualityComparer<T>.Default.Equals(value, default)) Array.Fill(cells, value);
            shared.Add((length, value), cells);
            return cells;
        }
    }

    /// <summary>An array of the given length to own, its contents left as they were.</summary>
    public static T[] Take(int length)
    {
        lock (kept)
        {
            while (kept.Count > 0)
            {
                var cells = kept.Pop();
                if (cells.Length == length) return cells;
            }
        }
        return new T[length];
    }

    /// <summary>Keeps an array no chunk uses any more for the next <see cref="Take"/>.</summary>
    public static void Give(T[] cells)
    {
        if (cells.Length == 0) return;
        lock (kept)
            if (kept.Count < MaxKept) kept.Push(cells);
    }
}
