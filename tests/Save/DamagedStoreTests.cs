// A damaged store file: it is kept aside, the slot is read from the previous good copy that every save keeps
// beside it, and without one the log says which seed the world goes on with. Also the slot a world may use.
using System.Text;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Save;

/// <summary>
/// Store files are written by hand or by Saving itself, then opened again to see which copy wins.
/// The scene tests put their files or preference in place first, let one host step load the slot,
/// and use Quit to trigger the save whose files they examine. They clear the static singletons in a
/// finally block, since a failed assertion would otherwise leave them set for the next test. The
/// test of successive saves needs no scene and works on Saving directly.
/// </summary>
public class DamagedStoreTests
{
    /// <summary>
    /// One whole store with its three section markers in order and at least one value of each type,
    /// so a test can see that every section came from this text.
    /// </summary>
    const string Good = "I\nworldSeed,42\ncount,3\nF\nplayerHealth,19.5\nS\nplayerPosition,BQAAyEIAAIBCAADIQg==\n";

    static string Worlds(Headless run) => Path.Combine(run.DataPath, "Worlds");
    static string Store(Headless run) => Path.Combine(Worlds(run), "Save0.sav");

    /// <summary>
    /// None of these may pass as a whole store. The bad line is the subtlest: all markers are
    /// there, but "3x" is no int. The label only serves the failure messages.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", [] },
        { "zero-filled", new byte[512] },
        { "text before the first marker", Encoding.UTF8.GetBytes("junk\n" + Good) },
        { "a damaged first marker", Encoding.UTF8.GetBytes("J" + Good[1..]) },
        { "garbage", [0x8F, 0x01, 0xFF, 0x0A, 0x49, 0x2C, 0x0A] },
        { "cut before the S section", Encoding.UTF8.GetBytes(Good[..Good.IndexOf("S\n", StringComparison.Ordinal)]) },
        { "a bad line", Encoding.UTF8.GetBytes(Good.Replace("count,3", "count,3x")) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedStoreIsKeptAsideAndTheWorldReadsThePreviousGoodCopy(string what, byte[] damaged)
    {
        try
        {
            using var run = GameDataTests.GameScene();
            Directory.CreateDirectory(Worlds(run));
            File.WriteAllBytes(Store(run), damaged);
            // Both files must exist before the host step, because that step is when the store is
            // read.
            File.WriteAllText(Saving.BackupPath(Store(run)), Good);
            run.Host.Step();

            var store = Saving.Instance!;
            // 42 can only have come from the good copy; a slot without a stored seed gets 666.
            Assert.True(42 == GameData.Instance!.worldSeed, what);
            Assert.Equal(3, store.GetInt("count"));
            Assert.Equal(19.5f, store.GetFloat("playerHealth"));
            Assert.Contains(run.Log.Warnings, w => w.Contains("read its previous good copy " + Saving.BackupPath(Store(run))));
            Assert.DoesNotContain(run.Log.Errors, e => e.Contains("seed was lost"));

            run.Host.Quit();
            Assert.Equal(damaged, File.ReadAllBytes(Store(run) + ".bad"));
            // The save at quit must not put the damaged file in the good copy's place, or the last
            // readable state would be gone.
            Assert.Equal(Good, File.ReadAllText(Saving.BackupPath(Store(run))));
            Assert.True(Saving.IsWholeStore(File.ReadAllBytes(Store(run))), what);
            // Only the beginning is compared, which is enough to show that the recovered ints were
            // written back in their old order.
            Assert.StartsWith("I\nworldSeed,42\ncount,3\n", File.ReadAllText(Store(run)));
        }
        finally { GameDataTests.Unpublish(); }
    }

    [Fact]
    public void WithoutAGoodCopyTheLogSaysTheSeedWasLostAndWhichSeedTheWorldTakes()
    {
        try
        {
            using var run = GameDataTests.GameScene();
            Directory.CreateDirectory(Worlds(run));
            File.WriteAllBytes(Store(run), new byte[64]);
            // The seed line of this copy is readable, but its F and S sections are missing, so the
            // copy counts as damaged too and its 42 must not be used.
            File.WriteAllText(Saving.BackupPath(Store(run)), "I\nworldSeed,42\n");
            run.Host.Step();

            Assert.Equal(666, GameData.Instance!.worldSeed);
            Assert.Contains(run.Log.Errors, e => e.Contains("The world seed was lost with the damaged save file " + Store(run)) && e.Contains("continues with seed 666"));
        }
        finally { GameDataTests.Unpublish(); }
    }

    [Fact]
    public void EverySaveKeepsThePreviousGoodStoreAndDeletingTheSlotRemovesIt()
    {
        using var run = new Headless();
        var s = new Saving { saveFileNumber = 0 };
        s.SetInt("a", 1);
        s.Save();
        // The first save has no earlier store to keep, so no copy exists yet.
        Assert.False(File.Exists(Saving.BackupPath(Store(run))));
        s.SetInt("a", 2);
        s.Save();
        Assert.Equal("I\na,1\nF\nS\n", File.ReadAllText(Saving.BackupPath(Store(run))));
        s.SetInt("a", 3);
        s.Save();
        Assert.Equal("I\na,2\nF\nS\n", File.ReadAllText(Saving.BackupPath(Store(run))));

        // A damaged file never becomes the good copy.
        File.WriteAllText(Store(run), "I\na,");
        var t = new Saving { saveFileNumber = 0 };
        // The answer is 2 and not 3: the third save lived only in the file just overwritten, and
        // the good copy is one save behind.
        Assert.Equal(2, t.GetInt("a"));
        t.Save();
        Assert.Equal("I\na,2\nF\nS\n", File.ReadAllText(Saving.BackupPath(Store(run))));
        Assert.Equal("I\na,", File.ReadAllText(Store(run) + ".bad"));

        // Deleting has to take the good copy along, otherwise the next read would bring the
        // deleted slot back from it. The -1 below is what GetInt gives for a missing key.
        t.DeleteAll();
        Assert.False(File.Exists(Store(run)));
        Assert.False(File.Exists(Saving.BackupPath(Store(run))));
        Assert.Equal(-1, new Saving { saveFileNumber = 0 }.GetInt("a"));
    }

    /// <summary>
    /// The cases lie on both sides of the valid range, with -1 and HighestSlot + 1 directly beyond
    /// its ends.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(-7)]
    [InlineData(Saving.HighestSlot + 1)]
    [InlineData(int.MaxValue)]
    public void ASlotOutsideTheRangeIsRefusedAndTheWorldUsesSlot0(int slot)
    {
        try
        {
            using var run = GameDataTests.GameScene();
            Prefs.SetInt(Saving.CurrentSaveFile, slot);
            run.Host.Step();
            Assert.Equal(0, GameData.Instance!.saveFileNumber);
            // The space after the number keeps a slot from matching the first digits of a longer
            // one.
            Assert.Contains(run.Log.Errors, e => e.Contains("Save slot " + slot + " ") && e.Contains("uses slot 0"));
            // The record is one run of 8192 cells in each list and no herds. Storing and marking
            // it makes Quit write a region file, whose folder then shows which slot was really
            // used.
            RegionData.Instance!.StoreRecord(new Index(0, 0, 0), new Index(1, 0, 1), RegionDataTests.Record(1, 0, 1, 2, 2, 8192, 1, 8192, 0, 0));
            RegionData.Instance.ShowChunkNeedsSaved(new Index(0, 0, 0), new Index(1, 0, 1));
            run.Host.Quit();
            Assert.True(File.Exists(Path.Combine(Worlds(run), "world0", "region0,0,0.vxd")));
            Assert.True(File.Exists(Store(run)));
        }
        finally { GameDataTests.Unpublish(); }
    }
}
