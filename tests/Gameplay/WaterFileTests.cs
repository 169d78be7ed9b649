// The water file: the bytes of a record, heights kept to four decimals, the damaged-file cases (a part
// record, a height outside 0 to 1, a repeated cell), the ".bad" copy and the write into a missing folder.
using System.Collections.Concurrent;
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

/// <summary>
/// Checks the water file format through WaterFile directly, then through WaterManager on disk. Map
/// builds the heights to write or expect, and Record builds single records by hand, including ones
/// with heights outside 0 to 1.
/// </summary>
public class WaterFileTests
{
    /// <summary>
    /// One whole record: eight bytes of cell key, then eight bytes holding 0.5 * 10000 = 5000, low
    /// byte first.
    /// </summary>
    static readonly byte[] HalfAt123 = { 0x01, 0x00, 0x20, 0x00, 0x00, 0x03, 0x00, 0x00, 0x88, 0x13, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00 };

    static ConcurrentDictionary<long, double> Map(params (Index cell, double height)[] entries)
    {
        var map = new ConcurrentDictionary<long, double>();
        // Assigning by key means a cell listed twice keeps its last height, whereas WaterFile.Read
        // keeps the first.
        foreach (var (cell, height) in entries) map[cell.HashIndex] = height;
        return map;
    }

    [Fact]
    public void A_record_holds_the_cell_key_and_the_height_times_ten_thousand_truncated()
    {
        Assert.Equal(HalfAt123, WaterFile.Write(Map((new Index(1, 2, 3), 0.5))));
        Assert.Empty(WaterFile.Write(Map()));

        var back = new ConcurrentDictionary<long, double>();
        // 0.66666 * 10000 is 6666.6, cut to 6666, so it comes back as 0.6666; rounding would give
        // 0.6667.
        Assert.True(WaterFile.Read(WaterFile.Write(Map((new Index(-5, 7, 9), 0.66666), (new Index(1, 2, 3), 1.0))), back, "test"));
        Assert.Equal(0.6666, back[new Index(-5, 7, 9).HashIndex]);
        Assert.Equal(1.0, back[new Index(1, 2, 3).HashIndex]);
        // A height read back is written back unchanged, however its product with 10000 rounds.
        foreach (var value in new long[] { 7091, 5, 9999, 10000 }) Assert.Equal(value, WaterFile.Value(value / 10000.0));
        Assert.Equal(6666, WaterFile.Value(0.666667f));
        // The first argument fills the low 32 bits without spreading its sign into the high half,
        // which comes from the second.
        Assert.Equal(0x1_FFFF_FFFFL, WaterManager.GetLong(-1, 1));
        Assert.Equal(new Index(1, 2, 3).HashIndex, WaterManager.GetLong(0x200001, 0x300));
    }

    /// <summary>
    /// Bad records stand both before and after the good one, so a reader that gives up at the first
    /// fault fails here. In the repeated case the first height, 9000 / 10000 = 0.9, wins over the
    /// later 0.5.
    /// </summary>
    public static TheoryData<string, byte[], (Index, double)[]> Damaged => new()
    {
        { "part record", [.. HalfAt123, 1, 2, 3, 4, 5, 6, 7], [(new Index(1, 2, 3), 0.5)] },
        { "height above 1", [.. HalfAt123, .. Record(new Index(4, 0, 0), 20000)], [(new Index(1, 2, 3), 0.5)] },
        { "negative height", [.. Record(new Index(4, 0, 0), -1), .. HalfAt123], [(new Index(1, 2, 3), 0.5)] },
        { "repeated cell", [.. Record(new Index(1, 2, 3), 9000), .. HalfAt123], [(new Index(1, 2, 3), 0.9)] },
    };

    /// <summary>
    /// Takes the stored number rather than a height, so 20000 (a height of 2) and -1 can be written
    /// unchecked.
    /// </summary>
    static byte[] Record(Index cell, long value)
    {
        var bytes = new byte[16];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 8), cell.HashIndex);
        BitConverter.TryWriteBytes(bytes.AsSpan(8, 8), value);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_keeps_every_intact_record_and_says_what_was_wrong(string what, byte[] bytes, (Index, double)[] expected)
    {
        using var log = Log.Capture();
        var map = new ConcurrentDictionary<long, double>();
        Assert.False(WaterFile.Read(bytes, map, "WaterData.vxd"), what);
        // Both sides are sorted by key because a ConcurrentDictionary promises no order.
        Assert.Equal(Map(expected).OrderBy(e => e.Key), map.OrderBy(e => e.Key));
        Assert.Contains(log.Warnings, w => w.Contains("WaterData.vxd"));
    }

    [Fact]
    public void The_manager_keeps_a_damaged_file_aside_and_writes_into_a_missing_world_folder()
    {
        using var run = new Headless();
        var folder = Path.Combine(Saving.WorldsFolder, "world0");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, WaterManager.FileName);
        // 18 bytes: one whole record and two left over.
        File.WriteAllBytes(file, [.. HalfAt123, 9, 9]);

        var water = new WaterManager();
        water.LoadWaterData();
        Assert.Equal(file, water.GetPath());
        Assert.Equal(0.5, water.GetWaterHeight(new Index(1, 2, 3)));
        // The copy holds the damaged bytes unchanged, including the two that form no record.
        Assert.Equal(HalfAt123.Concat(new byte[] { 9, 9 }), File.ReadAllBytes(file + ".bad"));

        water.SetWaterHeight(new Index(1, 2, 3), 0.75, false);
        water.SaveWaterData();
        // Setting the same cell replaced its height, so one 16-byte record remains and the
        // leftover bytes are gone.
        Assert.Equal(16, File.ReadAllBytes(file).Length);
        var back = new ConcurrentDictionary<long, double>();
        Assert.True(WaterFile.Read(File.ReadAllBytes(file), back, file));
        Assert.Equal(0.75, back[new Index(1, 2, 3).HashIndex]);

        // Removes the parent folder too, so saving has to create both levels.
        Directory.Delete(Saving.WorldsFolder, true);
        new WaterManager().SaveWaterData();
        Assert.True(File.Exists(file));
        // A manager with no heights still writes a file, of zero length.
        Assert.Empty(File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }
}
