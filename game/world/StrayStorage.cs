// Spare record lists and cell indexes for the stray lists: carving parks many records for chunks not made
// yet, and lists made new each time would live until those chunks are made, each one more for the collector
// to copy. Any thread; a bounded number is kept, and very long ones are left to the collector.
namespace Cubeholm.World;

public static class StrayStorage<T>
{
    /// <summary>Most spare lists and indexes kept of each kind.</summary>
    public const int MaxSpare = 512;
    /// <summary>Lists and indexes with room for more records than this are not kept.</summary>
    public const int MaxKeptCapacity = 1 << 14;

    static readonly Stack<List<T>> lists = new();
    static readonly Stack<Dictionary<long, int>> indexes = new();

    public static List<T> RentList()
    {
        lock (lists)
            if (lists.Count > 0) return lists.Pop();
        return new List<T>();
    }

    /// <summary>Takes back a list its taker is done with; it must not be used afterwards.</summary>
    public static void Return(List<T>? list)
    {
        if (list == null || list.Capacity > MaxKeptCapacity) return;
        list.Clear();
        lock (lists)
            if (lists.Count < MaxSpare) lists.Push(list);
    }

    internal static Dictionary<long, int> RentIndex(int capacity)
    {
        Dictionary<long, int>? index = null;
        lock (indexes)
            if (indexes.Count > 0) index = indexes.Pop();
        if (index == null) return new Dictionary<long, int>(capacity);
        index.EnsureCapacity(capacity);
        return index;
    }

    internal static void ReturnIndex(Dictionary<long, int> index)
    {
        if (index.Count > MaxKeptCapacity) return;
        index.Clear();
        lock (indexes)
            if (indexes.Count < MaxSpare) indexes.Push(index);
    }

    /// <summary>Spare lists held (tests and benchmarks).</summary>
    public static int SpareLists
    {
        get { lock (lists) return lists.Count; }
    }
}
