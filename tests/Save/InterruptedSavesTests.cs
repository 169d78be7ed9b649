// What a save cut short leaves in the data folder is tidied at start: a whole, sound and newer temporary
// completes its save, every other one of a process that is gone is removed, and anything else is left alone.
using System.Text;
using Cubeholm.Save;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Save;

public class InterruptedSavesTests
{
    const int GoneProcess = int.MaxValue - 1;
    static readonly byte[] GoodRegion = RegionDataTests.Bytes(1, 1, 0, 1, 2, 2, 8192, 1, 8192, 0, 0);
    static readonly byte[] OldRegion = RegionDataTests.Bytes(0);
    static readonly byte[] GoodStore = Encoding.UTF8.GetBytes("I\nworldSeed,9\nF\nS\n");

    static string Temp(string target, int pid) =>
        Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + "." + pid + ".1.tmp");

    // target (under the data folder), what the target holds (null: none), the temporary's bytes, whether the
    // temporary is newer, and what the target holds afterwards.
    public static TheoryData<string, string, byte[]?, byte[], bool, byte[]?> Cases => new()
    {
        { "a whole newer region file completes", "Worlds/world0/region0,0,0.vxd", OldRegion, GoodRegion, true, GoodRegion },
        { "an older region file is removed", "Worlds/world0/region0,0,0.vxd", OldRegion, GoodRegion, false, OldRegion },
        { "a cut region file is removed", "Worlds/world0/region0,0,0.vxd", OldRegion, GoodRegion[..17], true, OldRegion },
        { "a whole store without a target completes", "Worlds/Save0.sav", null, GoodStore, true, GoodStore },
        { "a cut store is removed", "Worlds/Save0.sav", GoodStore, GoodStore[..10], true, GoodStore },
        { "preferences are removed", "prefs.txt", null, Encoding.UTF8.GetBytes("a=i:1\n"), true, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AStaleTemporaryCompletesItsSaveOnlyWhenWholeSoundAndNewer(string what, string target, byte[]? before, byte[] temp, bool newer, byte[]? after)
    {
        using var run = new Headless();
        var file = Path.Combine(run.DataPath, target);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var tempFile = Temp(file, GoneProcess);
        File.WriteAllBytes(tempFile, temp);
        if (before != null)
        {
            File.WriteAllBytes(file, before);
            var stamp = File.GetLastWriteTimeUtc(tempFile).AddSeconds(newer ? -10 : 10);
            File.SetLastWriteTimeUtc(file, stamp);
        }

        Assert.Equal(1, InterruptedSaves.Tidy());
        Assert.False(File.Exists(tempFile), what);
        if (after == null) Assert.False(File.Exists(file), what);
        else Assert.True(after.AsSpan().SequenceEqual(File.ReadAllBytes(file)), what);
    }

    [Fact]
    public void TemporariesOfRunningProcessesAndOtherFilesAreLeftAlone()
    {
        using var run = new Headless();
        var worlds = Path.Combine(run.DataPath, "Worlds");
        Directory.CreateDirectory(worlds);
        var mine = Temp(Path.Combine(worlds, "Save0.sav"), Environment.ProcessId);
        var others = new[] { mine, Path.Combine(worlds, ".notes.tmp"), Path.Combine(worlds, "draft.tmp"), Path.Combine(worlds, ".Save1.sav.x.1.tmp") };
        foreach (var f in others) File.WriteAllBytes(f, GoodStore);

        Assert.Equal(0, InterruptedSaves.Tidy());
        Assert.All(others, f => Assert.True(File.Exists(f), f));
        Assert.False(File.Exists(Path.Combine(worlds, "Save0.sav")));
    }
}
