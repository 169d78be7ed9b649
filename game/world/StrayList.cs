// The stray records waiting for one chunk, in arrival order, with the lookup of a cell's first record that a
// replacing write needs. A long list answers most lookups from a small filter of the cells it holds; the cells
// are indexed only once scans have walked a few times the list's length. The record list comes from spare
// storage and goes back when its taker is done with it (StrayStorage.Return).
namespace Cubeholm.World;

/// <summary>The stray records of one chunk in arrival order; once taken by the chunk, writers start a new list.</summary>
public sealed class StrayList<T>
{
    // From this many records a lookup asks the filter before it scans.
    const int FilteredFrom = 16;
    // Filter bits (a power of two) and the records scans may walk per record held before the cells are indexed.
    const int FilterBits = 8192, ScansPerRecord = 4;

    public readonly List<T> items = StrayStorage<T>.RentList();
    public bool taken;
    /// <summary>The chunk within its region the records wait for.</summary>
    public readonly Index chunk;

    public StrayList(Index chunk) => this.chunk = chunk;

    // One bit per hashed cell key of the records held: a clear bit means the cell has none.
    ulong[]? filter;
    // Records walked by the scans since the filter was made.
    long walked;
    // Once the scans have cost enough: per slot of an open table keyed by the cell, one more than the position of
    // the cell's first record (0 for an empty slot), with the key function that reads a record's cell.
    int[]? firstOfCell;
    int indexed;
    Func<T, long>? keyOf;

    /// <summary>The position of the first record of the cell, or -1.</summary>
    internal int FirstOfCell(long key, Func<T, long> cellKey)
    {
        if (firstOfCell != null) return Find(key);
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
        if (firstOfCell != null && Find(key) < 0) Insert(key, items.Count);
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
        keyOf = cellKey;
        filter = null;
        Rebuild(Math.Max(64, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)items.Count * 2)));
    }

    void Rebuild(int slots)
    {
        firstOfCell = new int[slots];
        indexed = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var key = keyOf!(items[i]);
            if (Find(key) < 0) Insert(key, i);
        }
    }

    int Find(long key)
    {
        var table = firstOfCell!;
        var mask = table.Length - 1;
        for (var s = Slot(key, mask); table[s] != 0; s = (s + 1) & mask)
            if (keyOf!(items[table[s] - 1]) == key) return table[s] - 1;
        return -1;
    }

    // Files a cell that has no record in the table yet; the table stays at most half full.
    void Insert(long key, int position)
    {
        if ((indexed + 1) * 2 > firstOfCell!.Length)
        {
            Rebuild(firstOfCell.Length * 2);
            if (Find(key) >= 0) return;
        }
        var table = firstOfCell!;
        var mask = table.Length - 1;
        var s = Slot(key, mask);
        while (table[s] != 0) s = (s + 1) & mask;
        table[s] = position + 1;
        indexed++;
    }

    /// <summary>Marks the list taken (under its lock) and lets its lookup go; no record is put after this.</summary>
    internal List<T> Take()
    {
        taken = true;
        filter = null;
        firstOfCell = null;
        keyOf = null;
        return items;
    }

    static int Slot(long key, int mask) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 40) & mask;
}
