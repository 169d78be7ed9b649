// The stray records waiting for one chunk, in arrival order, with the lookup of a cell's first record that a
// replacing write needs. A long list answers most lookups from a small filter of the cells it holds; the cells
// are indexed only once scans have walked a few times the list's length.
namespace Cubeholm.World;

/// <summary>The stray records of one chunk in arrival order; once taken by the chunk, writers start a new list.</summary>
public sealed class StrayList<T>
{
    // From this many records a lookup asks the filter before it scans.
    const int FilteredFrom = 16;
    // Filter bits (a power of two) and the records scans may walk per record held before the cells are indexed.
    const int FilterBits = 8192, ScansPerRecord = 4;

    public readonly List<T> items = new();
    public bool taken;
    /// <summary>The chunk within its region the records wait for.</summary>
    public readonly Index chunk;

    public StrayList(Index chunk) => this.chunk = chunk;

    // One bit per hashed cell key of the records held: a clear bit means the cell has none.
    ulong[]? filter;
    // Records walked by the scans since the filter was made.
    long walked;
    // Where the first record of each cell stands, once the scans have cost enough.
    Dictionary<long, int>? firstOfCell;

    /// <summary>The position of the first record of the cell, or -1.</summary>
    internal int FirstOfCell(long key, Func<T, long> cellKey)
    {
        if (firstOfCell != null) return firstOfCell.TryGetValue(key, out var at) ? at : -1;
        if (filter != null && (filter[Bit(key) >> 6] & (1UL << Bit(key))) == 0) return -1;
        var found = -1;
        var steps = items.Count;
        for (int i = 0; i < items.Count; i++)
            if (cellKey(items[i]) == key)
            {
                found = i;
                steps = i + 1;
                break;
            }
        if (items.Count < FilteredFrom) return found;
        if (filter == null) MakeFilter(cellKey);
        else if ((walked += steps) > (long)ScansPerRecord * items.Count) MakeIndex(cellKey);
        return found;
    }

    /// <summary>Adds a record; one that replaces its cell's record takes the first one's place instead.</summary>
    internal void Put(T record, long key, bool replaceSameCell, Func<T, long> cellKey)
    {
        if (replaceSameCell)
        {
            int first = FirstOfCell(key, cellKey);
            if (first >= 0)
            {
                items[first] = record;
                return;
            }
        }
        Add(record, key);
    }

    internal void Add(T record, long key)
    {
        firstOfCell?.TryAdd(key, items.Count);
        if (filter != null) filter[Bit(key) >> 6] |= 1UL << Bit(key);
        items.Add(record);
    }

    // The filter bit of a cell key: the key's bits spread over the filter.
    static int Bit(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> (64 - 13)) & (FilterBits - 1);

    void MakeFilter(Func<T, long> cellKey)
    {
        filter = new ulong[FilterBits / 64];
        foreach (var record in items)
        {
            var bit = Bit(cellKey(record));
            filter[bit >> 6] |= 1UL << bit;
        }
    }

    void MakeIndex(Func<T, long> cellKey)
    {
        firstOfCell = new Dictionary<long, int>(items.Count * 2);
        for (int i = 0; i < items.Count; i++) firstOfCell.TryAdd(cellKey(items[i]), i);
        filter = null;
    }
}
