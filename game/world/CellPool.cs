// Cell arrays shared and kept for reuse: one read-only array per length and value that every chunk whose cells
// all hold that value points at, and a small stock of arrays given back by chunks, taken by the next chunk
// whose cells stop being one value.
namespace Cubeholm.World;

static class CellPool<T>
{
    // Arrays kept for reuse; beyond this they go to the collector.
    const int MaxKept = 32;

    static readonly Stack<T[]> kept = new();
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
