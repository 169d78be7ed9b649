// Growth, trimming, shared storage, removal and concurrent appends of the world's growable list.
using Cubeholm.World;

namespace Cubeholm.Tests.World;

/// <summary>
/// Checks how CachedList grows, shares and reorders its storage by reading its buffer next to its
/// Count. The buffer can be longer than the list, so slots from Count onwards hold leftovers or
/// defaults. ToArray without arguments may trim the buffer and hand it out, so tests that just
/// compare contents mostly pass a start index instead. Lists are usually built with Of, which adds
/// one element at a time to a default list of capacity 32.
/// </summary>
[Collection(nameof(CachedListTests))]
public class CachedListTests
{
    static CachedList<int> Of(params int[] items)
    {
        var list = new CachedList<int>();
        foreach (var i in items) list.Add(i);
        return list;
    }

    [Fact]
    public void GrowthDoublesFrom32()
    {
        var list = new CachedList<int>();
        Assert.Equal(32, list.buffer.Length);
        // An empty list answers with an empty array and is not trimmed, so its 32 slots stay for
        // the adds that follow.
        Assert.Empty(list.ToArray());
        Assert.Equal(32, list.buffer.Length);
        for (var i = 0; i < 33; i++) list.Add(i);
        // The 33rd element does not fit into 32 slots and doubles them to 64; 64 more make 97,
        // which doubles them again to 128.
        Assert.Equal((33, 64), (list.Count, list.buffer.Length));
        for (var i = 0; i < 64; i++) list.Add(i);
        Assert.Equal((97, 128), (list.Count, list.buffer.Length));

        var small = new CachedList<int>(5);
        for (var i = 0; i < 6; i++) small.Add(i);
        // Growth has a floor of 32: a full buffer of 5 goes to 32, not 10, and one of 0, which
        // doubling would leave at 0, does too.
        Assert.Equal(32, small.buffer.Length);
        var empty = new CachedList<int>(0);
        empty.Add(1);
        Assert.Equal(32, empty.buffer.Length);
    }

    [Theory]
    [InlineData(31, 32)]
    [InlineData(32, 64)]
    public void AddRangeAlwaysLeavesAFreeSlot(int n, int capacity)
    {
        var list = new CachedList<int>();
        list.AddRange(Of(Enumerable.Range(0, n).ToArray()));
        Assert.Equal(n, list.Count);
        Assert.Equal(capacity, list.buffer.Length);
        Assert.Equal(n - 1, list[n - 1]);
    }

    [Fact]
    public void AddRangeOfItselfAppendsOnce()
    {
        var list = Of(Enumerable.Range(0, 20).ToArray());
        // Source and target are the same list, so the count to copy must be fixed before
        // appending. The 40 elements also outgrow the 32 slots while the source is still needed.
        list.AddRange(list);
        Assert.Equal(40, list.Count);
        Assert.Equal(Enumerable.Range(0, 20).Concat(Enumerable.Range(0, 20)), list.ToArray());
    }

    [Fact]
    public void ToArrayHandsOutTheStorageUntilTheListGrows()
    {
        var list = Of(1, 2, 3, 4, 5);
        var shared = list.ToArray();
        // The buffer was trimmed from 32 to 5 and is itself the result, which is why the 9 written
        // after Clear shows up in shared.
        Assert.Same(shared, list.buffer);
        Assert.Equal(5, shared.Length);
        list.Clear();
        list.Add(9);
        Assert.Equal(9, shared[0]);

        var other = Of(1, 2, 3, 4, 5);
        var handed = other.ToArray();
        // The trimmed buffer is full, so this add moves the list to new storage and the array
        // handed out earlier keeps its five values.
        other.Add(6);
        Assert.Equal(32, other.buffer.Length);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, handed);
    }

    [Fact]
    public void ClearKeepsStorageAndStaleValues()
    {
        var list = Of(7, 8);
        list.Clear();
        Assert.Equal(0, list.Count);
        // Clear resets the count alone, and the indexer does not check against Count, so the old
        // value can still be read.
        Assert.Equal(7, list[0]);
    }

    [Fact]
    public void RemovalShiftsDownAndClearsTheVacatedSlot()
    {
        var list = new CachedList<string>();
        foreach (var s in new[] { "a", "b", "c" }) list.Add(s);
        // An index past the end is ignored without an exception.
        list.RemoveAt(5);
        Assert.Equal(3, list.Count);
        list.RemoveAt(1);
        Assert.Equal(2, list.Count);
        Assert.Equal(new[] { "a", "c" }, list.ToArray(0, 2));
        // "c" moved down to slot 1; its old slot is set to null so that the list does not keep the
        // object alive.
        Assert.Null(list[2]);
        Assert.True(list.Remove("a"));
        Assert.False(list.Remove("zz"));
        Assert.Equal("c", list.Pop());
        Assert.Null(list.Pop());
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void InsertShiftsUpOrAppends()
    {
        var list = Of(1, 2, 3);
        list.Insert(0, 9);
        Assert.Equal(new[] { 9, 1, 2, 3 }, list.ToArray(0));
        // Index 7 lies beyond the four elements, so the value goes to the end and no gap appears.
        list.Insert(7, 8);
        Assert.Equal(new[] { 9, 1, 2, 3, 8 }, list.ToArray(0));
        Assert.Equal(3, list.IndexOf(3));
        Assert.Equal(-1, list.IndexOf(42));
    }

    [Fact]
    public void SortIsStable()
    {
        var list = new CachedList<(int key, char tag)>();
        foreach (var item in new[] { (3, 'a'), (1, 'b'), (2, 'c'), (1, 'd') }) list.Add(item);
        // Keys alone are compared, so 'b' and 'd' tie at 1 and must keep the order in which they
        // were added.
        list.Sort((a, b) => a.key - b.key);
        Assert.Equal(new[] { (1, 'b'), (1, 'd'), (2, 'c'), (3, 'a') }, list.ToArray(0));
    }

    [Fact]
    public void CloneCopiesTheWholeStorage()
    {
        var list = new CachedList<int>(64);
        list.Add(1); list.Add(2); list.Add(3);
        var clone = list.Clone();
        Assert.Equal((64, 3), (clone.buffer.Length, clone.Count));
        clone[0] = 99;
        Assert.Equal(1, list[0]);
    }

    [Fact]
    public void ContainsComparesIndexRecordsByCoordinates()
    {
        var list = new CachedList<ChunkSpawningData>();
        var region = new Index(1, 0, 1);
        // HashIndex is read on this index but not on the equal one compared below, so equality
        // must not depend on whether it was read.
        _ = region.HashIndex;
        list.Add(new ChunkSpawningData(region, new Index(2, 3, 4), 5));
        Assert.Contains(new ChunkSpawningData(new Index(1, 0, 1), new Index(2, 3, 4), 5), list);
        Assert.DoesNotContain(new ChunkSpawningData(new Index(1, 0, 1), new Index(2, 3, 4), 6), list);
    }

    [Fact]
    public void EnumerationVisitsElementsAppendedMeanwhile()
    {
        var list = Of(1, 2);
        var seen = new List<int>();
        foreach (var i in list)
        {
            seen.Add(i);
            // The enumerator follows the live count, so the 3 is visited; a List<T> would throw
            // after such a change.
            if (i == 1) list.Add(3);
        }
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        Assert.Throws<NotSupportedException>(() => list.GetEnumerator().Reset());
    }

    [Fact]
    public void ConcurrentAppendsKeepEveryElement()
    {
        var list = new CachedList<int>();
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            // The threads write separate ranges, 0 to 9999 and 10000 to 19999, so a lost or
            // overwritten append leaves a hole in the sorted result.
            for (var i = 0; i < 10000; i++) list.Add(t * 10000 + i);
        })).ToArray();
        foreach (var th in threads) th.Start();
        foreach (var th in threads) th.Join();
        Assert.Equal(20000, list.Count);
        Assert.Equal(Enumerable.Range(0, 20000), list.ToArray(0).OrderBy(i => i));
    }
}
