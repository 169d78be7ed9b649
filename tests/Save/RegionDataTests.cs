// Region files: their bytes, reading them back, duplicates and damaged files, and the conversion of
// chunk coordinates into a region and a chunk within it.
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Tests.Save;

public class RegionDataTests
{
    // The eight-cell chunk of the record example: chunk (3, 0, 11), two block runs, two direction runs, one herd.
    internal static readonly int[] ExampleRecord = { 3, 0, 11, 4, 4, 3, 1, 5, 7, 6, 0, 2, 2, 1, 3, 4, 2, 5, 8 };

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

    static void Put(RegionData regions, Index region, int[] record)
    {
        regions.StoreRecord(region, new Index(record[0], record[1], record[2]), Record(record));
        regions.ShowChunkNeedsSaved(region, new Index(record[0], record[1], record[2]));
    }

    static int[] Read(RegionData regions, Index region, int x, int y, int z)
    {
        var into = new CachedList<int>();
        return regions.TryCopyRecord(region, new Index(x, y, z), into) ? into.ToArray(0, into.Count) : Array.Empty<int>();
    }

    [Fact]
    public void WritesAndReadsTheRecordBytes()
    {
        using var w = new SaveWorld();
        var region = new Index(-1, 0, 2);
        var second = new[] { 0, 2, 23, 2, 2, 8192, 1, 8192, -3, 0 };
        Put(w.Regions, region, ExampleRecord);
        Put(w.Regions, region, second);
        int called = 0;
        w.Regions.saveAllChunks = () => called++;
        w.Regions.SaveRegions();

        Assert.Equal(1, called);
        var file = Path.Combine(w.Run.DataPath, "Worlds", "world0", "region-1,0,2.vxd");
        Assert.Equal(Bytes(new[] { 2 }.Concat(ExampleRecord).Concat(second).ToArray()), File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(w.WorldFolder, "*.tmp"));

        w.Regions.ClearData();
        w.Regions.InitialiseRegionData(region);
        Assert.Equal(ExampleRecord, Read(w.Regions, region, 3, 0, 11));
        Assert.Equal(second, Read(w.Regions, region, 0, 2, 23));
        Assert.Empty(w.Run.Log.Errors);
    }

    [Fact]
    public void AMarkedRegionWithoutRecordsIsWrittenAsACountOfZero()
    {
        using var w = new SaveWorld();
        var region = new Index(0, 0, 0);
        Put(w.Regions, region, ExampleRecord);
        w.Regions.ClearData();
        w.Regions.SaveRegions();
        Assert.Equal(Bytes(0), File.ReadAllBytes(w.RegionFile(region)));
    }

    [Fact]
    public void LoadingARegionAgainDropsItsUnsavedRecords()
    {
        using var w = new SaveWorld();
        var region = new Index(1, 0, 1);
        Put(w.Regions, region, ExampleRecord);
        w.Regions.SaveRegions();
        Put(w.Regions, region, new[] { 5, 5, 5, 2, 2, 1, 1, 1, 0, 0 });
        Assert.NotEmpty(Read(w.Regions, region, 5, 5, 5));

        w.Regions.LoadRegion(region);
        Assert.Empty(Read(w.Regions, region, 5, 5, 5));
        Assert.Equal(ExampleRecord, Read(w.Regions, region, 3, 0, 11));
    }

    [Fact]
    public void NothingIsWrittenForANegativeSlot()
    {
        using var w = new SaveWorld();
        w.Game.saveFileNumber = -1;
        Put(w.Regions, new Index(0, 0, 0), ExampleRecord);
        w.Regions.SaveRegions();
        Assert.False(Directory.Exists(Path.Combine(w.Run.DataPath, "Worlds", "world-1")));
    }

    [Fact]
    public void ADuplicateChunkKeepsTheFirstRecord()
    {
        using var w = new SaveWorld();
        var region = new Index(0, 0, 0);
        var later = (int[])ExampleRecord.Clone();
        later[5] = 99;
        Directory.CreateDirectory(w.WorldFolder);
        File.WriteAllBytes(w.RegionFile(region), Bytes(new[] { 2 }.Concat(ExampleRecord).Concat(later).ToArray()));
        w.Regions.LoadRegion(region);

        Assert.Equal(ExampleRecord, Read(w.Regions, region, 3, 0, 11));
        Assert.Equal(new[] { "Duplicate: 1, " + Index.ComputeKey(3, 0, 11) + " X: 3 Y: 0 Z: 11" }, w.Run.Log.Errors);
    }

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "cut inside the second record", Bytes(new[] { 3 }.Concat(ExampleRecord).Concat(ExampleRecord.Take(7)).ToArray()) },
        { "count larger than the records", Bytes(new[] { 5 }.Concat(ExampleRecord).ToArray()) },
        { "run count past the end", Bytes(new[] { 2 }.Concat(ExampleRecord).Concat(new[] { 1, 1, 1, int.MaxValue, 0 }).ToArray()) },
        { "negative herd count", Bytes(new[] { 2 }.Concat(ExampleRecord).Concat(new[] { 1, 1, 1, 0, 0, -1 }).ToArray()) },
        { "bytes after the records", Bytes(new[] { 1 }.Concat(ExampleRecord).ToArray()).Concat(new byte[] { 7, 7 }).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileKeepsTheRecordsBeforeTheBreakAndIsCopiedAsideBeforeRewriting(string what, byte[] file)
    {
        using var w = new SaveWorld();
        var region = new Index(2, 0, -3);
        Directory.CreateDirectory(w.WorldFolder);
        File.WriteAllBytes(w.RegionFile(region), file);
        w.Regions.LoadRegion(region);

        Assert.True(ExampleRecord.SequenceEqual(Read(w.Regions, region, 3, 0, 11)), what);
        var logged = w.Run.Log.Errors.Concat(w.Run.Log.Warnings).Single();
        Assert.Contains(w.RegionFile(region), logged);
        Assert.Contains("offset", logged);

        Put(w.Regions, region, new[] { 4, 0, 4, 2, 2, 8192, 1, 8192, 0, 0 });
        w.Regions.SaveRegions();
        Assert.Equal(file, File.ReadAllBytes(w.RegionFile(region) + ".bad"));
        var rewritten = new RegionData();
        w.Run.Log.Clear();
        RegionData.Instance = rewritten;
        rewritten.LoadRegion(region);
        Assert.Equal(ExampleRecord, Read(rewritten, region, 3, 0, 11));
        Assert.Empty(w.Run.Log.Errors);
    }

    [Fact]
    public void AnEmptyOrNonPositiveCountGivesAnEmptyRegion()
    {
        using var w = new SaveWorld();
        Directory.CreateDirectory(w.WorldFolder);
        File.WriteAllBytes(w.RegionFile(new Index(0, 0, 0)), Bytes(-4, 1, 2, 3));
        File.WriteAllBytes(w.RegionFile(new Index(1, 0, 0)), Array.Empty<byte>());
        w.Regions.LoadRegion(new Index(0, 0, 0));
        w.Regions.LoadRegion(new Index(1, 0, 0));
        w.Regions.LoadRegion(new Index(9, 0, 9));
        Assert.All(w.Regions.chunkData.Values, map => Assert.Empty(map));
        Assert.Equal(3, w.Regions.chunkData.Count);
        Assert.Empty(w.Run.Log.Errors);
    }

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
        var region = regions.ChunkIndexToRegion(new Index(rx, 5, rz), ref chunk);
        Assert.Equal(new Index(erx, 0, erz), region);
        Assert.Equal(new Index(ecx, cy, ecz), chunk);
        Assert.Equal(Index.ComputeKey(ecx, cy, ecz), chunk.HashIndex);
    }

    [Fact]
    public void EveryChunkColumnHasOneRegionAndChunkPair()
    {
        var regions = new RegionData();
        var seen = new HashSet<(int, int)>();
        for (int x = -24 * 60; x <= 24 * 60; x += 7)
        {
            var chunk = new Index(x, 0, 0);
            var region = regions.ChunkIndexToRegion(new Index(0, 0, 0), ref chunk);
            Assert.InRange(chunk.X, 0, 23);
            Assert.Equal(x, region.X * 24 + chunk.X);
            Assert.True(seen.Add((region.X, chunk.X)));
        }
    }
}
