// Spare record lists for the stray lists: carving parks many records for chunks not made
// yet, and lists made new each time would live until those chunks are made, each one more for the collector
// to copy. Any thread; a bounded number is kept, and very long ones are left to the collector.
namespace Cubeholm.World;

public static class StrayStorage<T>
{
    /// <summary>Most spare lists kept.</summary>
    public const int MaxSpare = 512;
    /// <summary>Lists with room for more records than this are not kept.</summary>
    public const int MaxKeptCapacity = 1 << 14;

    static readonly Stack<List<T>> lists = new();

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

    /// <summary>Spare lists held (tests and benchmarks).</summary>
    public static int SpareLists
    {
        get { lock (lists) return lists.Count; }
    }
}
