// Region files: their bytes, reading them back, duplicates and damaged files, and the conversion of
// chunk coordinates into a region and a chunk within it.
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Tests.Save;

/// <summary>
/// Records are plain int lists, stored under a region and a chunk, written by SaveRegions and
/// compared with files assembled from the same ints. A region is written only once a chunk in it
/// has been marked, so Put stores and marks together. Read asks through TryCopyRecord, which
/// fetches a region from its file when it is not in memory; tests therefore call ClearData, drop
/// the region or load it anew to make sure an answer comes from disk. The last two tests cover the
/// arithmetic that carries a chunk coordinate into its region.
/// </summary>
public class RegionDataTests
{
    // The eight-cell chunk of the record example: chunk (3, 0, 11), two block runs, two direction runs, one herd.
    internal static readonly int[] ExampleRecord = { 3, 0, 11, 4, 4, 3, 1, 5, 7, 6, 0, 2, 2, 1, 3, 4, 2, 5, 8 };

    /// <summary>
    /// The ints go through the same encoder that the region writer's format relies on, so expected
    /// files can be written as int lists with the record count in front.
    /// </summary>
    internal static byte[] Bytes(params int[] ints)
    {
        var list = new List<byte>();
        foreach (var i in ints) RegionData.AddIntToByteList(i, list);
        return list.ToArray();
    }

    internal static CachedList<int> Record(params int[] ints)
    {
        var r = new CachedList<int>();
        foreach (var i in ints) r.Add(i);
        return r;
    }

    // The records here are of eight-cell chunks, as in the record example.
    static SaveWorld World()
    {
        var w = new SaveWorld();
        // Each run list must add up to this number or the record is dropped as damaged.
        // ExampleRecord has 3 + 5 block cells and 6 + 2 direction cells.
        w.Regions.cellCount = 8;
        return w;
    }

    /// <summary>
    /// A record's first three ints are its chunk index, so the key cannot disagree with the
    /// content. Without the mark, the stored record would not reach the file.
    /// </summary>
    static void Put(RegionData regions, Index region, int[] record)
    {
        regions.StoreRecord(region, new Index(record[0], record[1], record[2]), Record(record));
        regions.ShowChunkNeedsSaved(region, new Index(record[0], record[1], record[2]));
    }

    /// <summary>
    /// An empty array means "no such record". It cannot be mistaken for a real one, which has at
    /// least its five header ints.
    /// </summary>
    static int[] Read(RegionData regions, Index region, int x, int y, int z)
    {
        var into = new CachedList<int>();
        return regions.TryCopyRecord(region, new Index(x, y, z), into) ? into.ToArray(0, into.Count) : Array.Empty<int>();
    }

    [Fact]
    public void WritesAndReadsTheRecordBytes()
    {
        using var w = World();
        var region = new Index(-1, 0, 2);
        // The direction -3 makes sure that negative ints survive the trip through the bytes.
        var second = new[] { 0, 2, 23, 2, 2, 8, 1, 8, -3, 0 };
        Put(w.Regions, region, ExampleRecord);
        Put(w.Regions, region, second);
        int called = 0;
        w.Regions.saveAllChunks = () => called++;
        w.Regions.SaveRegions();

        // The callback runs once per save, not once per record or region.
        Assert.Equal(1, called);
        var file = Path.Combine(w.Run.DataPath, "Worlds", "world0", "region-1,0,2.vxd");
        // Records follow the count in the order they were stored.
        Assert.Equal(Bytes(new[] { 2 }.Concat(ExampleRecord).Concat(second).ToArray()), File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(w.WorldFolder, "*.tmp"));

        // Without this the reads below could be answered from memory and would say nothing about
        // the file.
        w.Regions.ClearData();
        w.Regions.InitialiseRegionData(region);
        Assert.Equal(ExampleRecord, Read(w.Regions, region, 3, 0, 11));
        Assert.Equal(second, Read(w.Regions, region, 0, 2, 23));
        Assert.Empty(w.Run.Log.Errors);
    }

    [Fact]
    public void AMarkedRegionWithoutRecordsIsWrittenAsACountOfZero()
    {
        using var w = World();
        var region = new Index(0, 0, 0);
        Put(w.Regions, region, ExampleRecord);
        // ClearData drops the records but not the mark, so the region is still written, now as the
        // four bytes of a zero count.
        w.Regions.ClearData();
        w.Regions.SaveRegions();
        Assert.Equal(Bytes(0), File.ReadAllBytes(w.RegionFile(region)));
    }

    [Fact]
    public void LoadingARegionAgainDropsItsUnsavedRecords()
    {
        using var w = World();
        var region = new Index(1, 0, 1);
        Put(w.Regions, region, ExampleRecord);
        w.Regions.SaveRegions();
        Put(w.Regions, region, new[] { 5, 5, 5, 2, 2, 1, 1, 1, 0, 0 });
        // Shows that the record really was in memory, so its absence after the load is the load's
        // doing.
        Assert.NotEmpty(Read(w.Regions, region, 5, 5, 5));

        w.Regions.LoadRegion(region);
        Assert.Empty(Read(w.Regions, region, 5, 5, 5));
        Assert.Equal(ExampleRecord, Read(w.Regions, region, 3, 0, 11));
    }

    /// <summary>
    /// A negative slot means that nothing is saved, so even a marked region must not create a
    /// folder.
    /// </summary>
    [Fact]
    public void NothingIsWrittenForANegativeSlot()
    {
        using var w = World();
        w.Game.saveFileNumber = -1;
        Put(w.Regions, new Index(0, 0, 0), ExampleRecord);
        w.Regions.SaveRegions();
        Assert.False(Directory.Exists(Path.Combine(w.Run.DataPath, "Worlds", "world-1")));
    }

    [Fact]
    public void ADuplicateChunkKeepsTheFirstRecord()
    {
        using var w = World();
        var region = new Index(0, 0, 0);
        var later = (int[])ExampleRecord.Clone();
        // Int 6 is the block type of the first run, here changed from 1 to 2. The record stays
        // valid by itself, so only the repeated chunk can cause its rejection, and the changed
        // type tells which of the two was kept.
        later[6] = 2;
        Directory.CreateDirectory(w.WorldFolder);
        File.WriteAllBytes(w.RegionFile(region), Bytes(new[] { 2 }.Concat(ExampleRecord).Concat(later).ToArray()));
        w.Regions.LoadRegion(region);

        Assert.Equal(ExampleRecord, Read(w.Regions, region, 3, 0, 11));
        Assert.Equal(new[] { "Duplicate: 1, " + Index.ComputeKey(3, 0, 11) + " X: 3 Y: 0 Z: 11" }, w.Run.Log.Errors);
    }

    [Fact]
    public void AFarRegionIsWrittenAndDroppedAndKeepsEveryRecordWhenReadOrSavedAgain()
    {
        using var w = World();
        var far = new Index(5, 0, 0);
        var near = new Index(0, 0, 0);
        Put(w.Regions, far, ExampleRecord);
        Put(w.Regions, far, Other);
        Put(w.Regions, near, Third);

        // Region 5 starts 108 chunks from column 12; region 0 holds it.
        Assert.Equal(1, w.Regions.DropFarRegions(12, 12, 13));
        Assert.False(w.Regions.chunkData.ContainsKey(far.HashIndex));
        Assert.True(w.Regions.chunkData.ContainsKey(near.HashIndex));
        Assert.DoesNotContain(far, w.Regions.activeRegions);
        // The far region had unsaved records, so dropping it must write them first. The near one
        // stays in memory and is not written, although it is marked as well.
        Assert.Equal(Bytes(Ints([2], ExampleRecord, Other)), File.ReadAllBytes(w.RegionFile(far)));
        Assert.False(File.Exists(w.RegionFile(near)));

        // Read back for a chunk's load, dropped again unchanged, then a chunk of it saved: the file keeps all three.
        Assert.Equal(Other, Read(w.Regions, far, 4, 0, 4));
        // The read above brought the region back without marking it, so this drop has nothing new
        // to write and must leave the file's records alone.
        Assert.Equal(1, w.Regions.DropFarRegions(12, 12, 13));
        // The region is out of memory at this point. Its two old records have to be fetched before
        // the save, or the file would be rewritten with the new one alone.
        Put(w.Regions, far, Third);
        w.Regions.SaveRegions();
        w.Regions.ClearData();
        Assert.Equal(ExampleRecord, Read(w.Regions, far, 3, 0, 11));
        Assert.Equal(Other, Read(w.Regions, far, 4, 0, 4));
        Assert.Equal(Third, Read(w.Regions, far, 5, 1, 6));
        // The same chunk index exists in both regions, so this also shows that records are kept
        // apart by region.
        Assert.Equal(Third, Read(w.Regions, near, 5, 1, 6));
        Assert.Empty(w.Run.Log.Errors);
    }

    [Fact]
    public void ADroppedRegionsRecordStorageHoldsTheRecordsStoredAfterItAndTheFilesKeepTheirBytes()
    {
        using var w = World();
        var far = new Index(5, 0, 0);
        var near = new Index(0, 0, 0);
        Put(w.Regions, far, ExampleRecord);
        Put(w.Regions, far, Other);
        // The references are taken before the drop, so that the lists can be recognised when they
        // turn up again under the near region.
        var farRecords = w.Regions.chunkData[far.HashIndex];
        CachedList<int> example = farRecords[Index.ComputeKey(3, 0, 11)], other = farRecords[Index.ComputeKey(4, 0, 4)];
        Assert.Equal(1, w.Regions.DropFarRegions(12, 12, 13));

        // The smallest spare that holds a record takes it; a record longer than every spare gets its own storage.
        Put(w.Regions, near, Other);
        // Other, with 10 ints, has just taken the list that held 10. Third has 17 and goes into
        // the one that held 19, and the longer record of 22 finds neither free.
        Put(w.Regions, near, Third);
        int[] longer = [6, 1, 6, 4, 2, 2, 1, 6, 2, 8, 0, 2, 1, 3, 1, 2, 3, 1, 3, 1, 2, 3];
        Put(w.Regions, near, longer);
        var nearRecords = w.Regions.chunkData[near.HashIndex];
        Assert.Same(other, nearRecords[Index.ComputeKey(4, 0, 4)]);
        Assert.Same(example, nearRecords[Index.ComputeKey(5, 1, 6)]);
        Assert.NotSame(example, nearRecords[Index.ComputeKey(6, 1, 6)]);

        w.Regions.SaveRegions();
        // Third is shorter than the record that used its storage before, so these bytes also show
        // that no old ints trail behind it.
        Assert.Equal(Bytes(Ints([3], Other, Third, longer)), File.ReadAllBytes(w.RegionFile(near)));
        // The far file was written when the region was dropped; reusing its lists for other
        // records must not change it.
        Assert.Equal(Bytes(Ints([2], ExampleRecord, Other)), File.ReadAllBytes(w.RegionFile(far)));
        w.Regions.ClearData();
        Assert.Equal(ExampleRecord, Read(w.Regions, far, 3, 0, 11));
        Assert.Equal(Third, Read(w.Regions, near, 5, 1, 6));
        Assert.Equal(longer, Read(w.Regions, near, 6, 1, 6));
        Assert.Empty(w.Run.Log.Errors);
    }

    /// <summary>
    /// The shortest shape in use: one run of eight cells in each list and no herds, ten ints in
    /// all.
    /// </summary>
    static readonly int[] Other = { 4, 0, 4, 2, 2, 8, 1, 8, 0, 0 };
    /// <summary>
    /// Block runs of 2 and 6 cells, one direction run of 8 and one herd, seventeen ints in all.
    /// </summary>
    static readonly int[] Third = { 5, 1, 6, 4, 2, 2, 1, 6, 2, 8, 0, 1, 1, 3, 1, 2, 3 };
    static int[] Ints(params int[][] parts) => parts.SelectMany(p => p).ToArray();
    /// <summary>
    /// Int 3 is the length of the block run list. For ExampleRecord, +2 pulls the first direction
    /// run into the blocks (3 + 5 + 6 = 14 cells) and -2 leaves only 3, so neither gives the eight
    /// cells needed. The clone protects the shared array.
    /// </summary>
    static int[] WithRunLength(int[] record, int change)
    {
        var r = (int[])record.Clone();
        r[3] += change;
        return r;
    }

    // What a damaged file holds, and the records that can still be read from it.
    public static TheoryData<string, byte[], int[][]> Damaged => new()
    {
        { "cut inside the second record", Bytes(Ints([3], ExampleRecord, ExampleRecord.Take(7).ToArray())), [ExampleRecord] },
        { "count larger than the records", Bytes(Ints([5], ExampleRecord)), [ExampleRecord] },
        { "count smaller than the records", Bytes(Ints([1], ExampleRecord, Other)), [ExampleRecord, Other] },
        { "run count past the end", Bytes(Ints([2], ExampleRecord, [1, 1, 1, int.MaxValue, 0])), [ExampleRecord] },
        { "negative herd count", Bytes(Ints([2], ExampleRecord, [1, 1, 1, 0, 0, -1])), [ExampleRecord] },
        { "bytes after the records", Bytes(Ints([1], ExampleRecord)).Concat(new byte[] { 7, 7 }).ToArray(), [ExampleRecord] },
        { "count 0 with records after it", Bytes(Ints([0], ExampleRecord, Other)), [ExampleRecord, Other] },
        { "negative count with records after it", Bytes(Ints([-2], ExampleRecord, Other)), [ExampleRecord, Other] },
        { "negative count alone", Bytes(-4), [] },
        { "0 bytes", [], [] },
        { "a zeroed 4 KiB block", Bytes(Ints([3], ExampleRecord, new int[1024], Other)), [ExampleRecord, Other] },
        { "a run-list length two too long", Bytes(Ints([3], Other, WithRunLength(ExampleRecord, 2), Third)), [Other, Third] },
        { "a run-list length two too short", Bytes(Ints([3], Other, WithRunLength(ExampleRecord, -2), Third)), [Other, Third] },
        { "a record that fails the chunk's check", Bytes(Ints([2], [3, 0, 11, 2, 2, 9, 1, 8, 0, 0], Other)), [Other] },
        { "a chunk index outside the region", Bytes(Ints([2], [24, 0, 3, 2, 2, 8, 1, 8, 0, 0], Other)), [Other] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileKeepsItsReadableRecordsAndIsCopiedAsideUnderANewNameBeforeRewriting(string what, byte[] file, int[][] readable)
    {
        using var w = World();
        var region = new Index(2, 0, -3);
        Directory.CreateDirectory(w.WorldFolder);
        File.WriteAllBytes(w.RegionFile(region), file);
        // The plain ".bad" name is taken on purpose: the new copy must move on to ".2.bad" and
        // leave the earlier one as it was.
        File.WriteAllText(w.RegionFile(region) + ".bad", "an earlier copy");
        w.Regions.LoadRegion(region);

        Assert.True(readable.Length == w.Regions.chunkData[region.HashIndex].Count, what);
        foreach (var record in readable) Assert.Equal(record, Read(w.Regions, region, record[0], record[1], record[2]));
        Assert.All(w.Run.Log.Errors, e => Assert.Contains(w.RegionFile(region) + " is damaged at offset ", e));
        // Assert.All passes on an empty list, so this line is what demands that the damage was
        // reported.
        Assert.NotEmpty(w.Run.Log.Errors);

        // A new valid record marks the region, and so makes the save rewrite the damaged file.
        var added = new[] { 7, 0, 7, 2, 2, 8, 1, 8, 0, 0 };
        Put(w.Regions, region, added);
        w.Regions.SaveRegions();
        Assert.Equal("an earlier copy", File.ReadAllText(w.RegionFile(region) + ".bad"));
        Assert.Equal(file, File.ReadAllBytes(w.RegionFile(region) + ".2.bad"));

        // A second instance with the same cell count starts without records, and the cleared log
        // makes any complaint about the rewritten file visible. It must hold the readable records
        // plus the added one.
        var rewritten = new RegionData { cellCount = 8 };
        w.Run.Log.Clear();
        RegionData.Instance = rewritten;
        rewritten.LoadRegion(region);
        Assert.Empty(w.Run.Log.Errors);
        Assert.Equal(readable.Length + 1, rewritten.chunkData[region.HashIndex].Count);
        foreach (var record in readable.Append(added)) Assert.Equal(record, Read(rewritten, region, record[0], record[1], record[2]));
    }

    [Fact]
    public void AWorldFolderThatCannotBeMadeIsReportedAsSuchAndNothingIsMarkedDamaged()
    {
        using var w = World();
        Directory.CreateDirectory(Path.GetDirectoryName(w.WorldFolder)!);
        // A plain file under the folder's name makes creating the folder fail, both on loading and
        // on saving; hence the two errors expected below.
        File.WriteAllText(w.WorldFolder, "a file where the world folder belongs");
        var region = new Index(0, 0, 0);
        w.Regions.LoadRegion(region);
        Put(w.Regions, region, ExampleRecord);
        w.Regions.SaveRegions();

        Assert.Equal(2, w.Run.Log.Errors.Count(e => e.StartsWith("Could not create the world folder for region 0,0,0", StringComparison.Ordinal)));
        Assert.DoesNotContain(w.Run.Log.Errors, e => e.Contains("read the region file") || e.Contains("damaged"));
        File.Delete(w.WorldFolder);
        // The failed save must have kept both record and mark, because nothing is stored or marked
        // again before this second attempt succeeds.
        w.Regions.SaveRegions();
        Assert.Empty(Directory.GetFiles(w.WorldFolder, "*.bad"));
        Assert.Equal(Bytes(Ints([1], ExampleRecord)), File.ReadAllBytes(w.RegionFile(region)));
    }

    [Fact]
    public void ACountOfZeroAloneOrAMissingFileGivesAnEmptyRegion()
    {
        using var w = World();
        Directory.CreateDirectory(w.WorldFolder);
        File.WriteAllBytes(w.RegionFile(new Index(0, 0, 0)), Bytes(0));
        w.Regions.LoadRegion(new Index(0, 0, 0));
        w.Regions.LoadRegion(new Index(9, 0, 9));
        Assert.All(w.Regions.chunkData.Values, map => Assert.Empty(map));
        // The count shows that both regions, the one without a file included, got an entry; the
        // check above would pass on no regions at all.
        Assert.Equal(2, w.Regions.chunkData.Count);
        Assert.Empty(w.Run.Log.Errors);
    }

    /// <summary>
    /// The expected values follow division that rounds down, added to the given region: chunk 50
    /// from region 2 is 2 * 24 + 2, giving region 4 and chunk 2, while -25 from region 0 is -2 * 24
    /// + 23, giving region -2 and chunk 23.
    /// </summary>
    [Theory]
    // existing region x, z; chunk x, y, z; expected region x, z; expected chunk x, z
    [InlineData(0, 0, -1, 3, 25, -1, 1, 23, 1)]
    [InlineData(2, 0, 50, 0, 0, 4, 0, 2, 0)]
    [InlineData(0, 0, -25, 0, 0, -2, 0, 23, 0)]
    [InlineData(0, 0, 24, 0, 0, 1, 0, 0, 0)]
    [InlineData(0, 0, 23, 7, -24, 0, -1, 23, 0)]
    // Far from the origin regions count on without folding back.
    [InlineData(0, 0, 24 * 30 + 5, 1, 0, 30, 0, 5, 0)]
    [InlineData(26, 40, 0, 0, 24, 26, 41, 0, 0)]
    [InlineData(-100, 0, -24 * 100, 0, 1, -200, 0, 0, 1)]
    public void ChunkIndicesAreCarriedIntoTheirRegion(int rx, int rz, int cx, int cy, int cz, int erx, int erz, int ecx, int ecz)
    {
        var regions = new RegionData();
        var chunk = new Index(cx, cy, cz);
        // The 5 passed as the region's height must come back as 0, since regions are counted in x
        // and z only. The chunk's own height passes through unchanged.
        var region = regions.ChunkIndexToRegion(new Index(rx, 5, rz), ref chunk);
        Assert.Equal(new Index(erx, 0, erz), region);
        Assert.Equal(new Index(ecx, cy, ecz), chunk);
        // The chunk is changed in place, so its hash must follow the new coordinates and not the
        // ones it was built with.
        Assert.Equal(Index.ComputeKey(ecx, cy, ecz), chunk.HashIndex);
    }

    [Fact]
    public void EveryChunkColumnHasOneRegionAndChunkPair()
    {
        var regions = new RegionData();
        var seen = new HashSet<(int, int)>();
        // 7 and 24 share no factor, so the steps meet every position within a region, on both
        // sides of zero.
        for (int x = -24 * 60; x <= 24 * 60; x += 7)
        {
            var chunk = new Index(x, 0, 0);
            var region = regions.ChunkIndexToRegion(new Index(0, 0, 0), ref chunk);
            Assert.InRange(chunk.X, 0, 23);
            // Region and chunk together must give back the column they came from, which the range
            // check alone would not show: -1 has to become -1 * 24 + 23.
            Assert.Equal(x, region.X * 24 + chunk.X);
            Assert.True(seen.Add((region.X, chunk.X)));
        }
    }
}
