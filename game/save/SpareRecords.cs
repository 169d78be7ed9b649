// The storage of the chunk records of regions that were written and dropped, kept to hold the records stored
// later, so that a chunk removed while the player walks stores its record without a new list; the region maps
// emptied with them are kept too. Used under the region lock only.
using Cubeholm.World;

namespace Cubeholm.Save;

sealed class SpareRecords
{
    /// <summary>Spare records kept at most, and the record storage they may hold together (4 MiB of ints).</summary>
    internal const int MaxRecords = 2048, MaxInts = 1 << 20;
    const int MaxMaps = 8;

    readonly List<CachedList<int>> records = new();
    readonly Stack<Dictionary<long, CachedList<int>>> maps = new();
    long ints;

    public int Count => records.Count;

    /// <summary>Keeps the records of a dropped region, and its emptied map, while there is room.</summary>
    public void Keep(Dictionary<long, CachedList<int>> region)
    {
        foreach (var record in region.Values)
        {
            if (records.Count >= MaxRecords || ints + record.buffer.Length > MaxInts) break;
            records.Add(record);
            ints += record.buffer.Length;
        }
        region.Clear();
        if (maps.Count < MaxMaps) maps.Push(region);
    }

    /// <summary>A copy of the encoded record in the smallest spare that holds it with the free slot its appends
    /// keep, else in a new list sized to it.</summary>
    public CachedList<int> Copy(CachedList<int> encoded)
    {
        var n = encoded.Count;
        var best = -1;
        for (var i = records.Count - 1; i >= 0; i--)
        {
            var length = records[i].buffer.Length;
            if (length > n && (best < 0 || length < records[best].buffer.Length)) best = i;
        }
        CachedList<int> copy;
        if (best >= 0)
        {
            copy = records[best];
            records[best] = records[^1];
            records.RemoveAt(records.Count - 1);
            ints -= copy.buffer.Length;
            copy.Clear();
        }
        // AddRange keeps a slot free: sized one over, the copy is made once and not grown to twice its length.
        else copy = new CachedList<int>(n + 1);
        copy.AddRange(encoded);
        return copy;
    }

    /// <summary>An empty region map, a kept one where there is.</summary>
    public Dictionary<long, CachedList<int>> Map() => maps.Count > 0 ? maps.Pop() : new Dictionary<long, CachedList<int>>();

    /// <summary>Lets every spare go (the world's records are forgotten).</summary>
    public void Clear()
    {
        records.Clear();
        maps.Clear();
        ints = 0;
    }
}
