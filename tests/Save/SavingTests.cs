// The save store: its file text byte for byte, slot switching, the reader's tolerance of damaged lines,
// and the refusal of keys and values that would break the line format.
using System.Text;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Save;

/// <summary>
/// Follows the store from setters to file and back. Values live in memory in separate int, float
/// and string maps, are loaded for the slot in use, and reach the disk on Save or when the
/// component is destroyed. Tests compare the whole file text or open a second store on the same
/// slot, so nothing left in memory can hide a fault in the file. Damaged files are written by hand
/// with WriteStore before the store first reads them.
/// </summary>
public class SavingTests
{
    static string StoreText(Headless run, int slot) =>
        File.ReadAllText(Path.Combine(run.DataPath, "Worlds", "Save" + slot + ".sav"));

    /// <summary>
    /// Writes raw bytes so that line ends and a byte order mark reach the file exactly as given;
    /// the encoder adds no mark of its own.
    /// </summary>
    static void WriteStore(Headless run, int slot, string text)
    {
        Directory.CreateDirectory(Path.Combine(run.DataPath, "Worlds"));
        File.WriteAllBytes(Path.Combine(run.DataPath, "Worlds", "Save" + slot + ".sav"), Encoding.UTF8.GetBytes(text));
    }

    static Saving Open(int slot) => new() { saveFileNumber = slot };

    [Fact]
    public void WritesTheExampleSlotInsideTheWorldsFolder()
    {
        using var run = new Headless();
        var s = Open(0);
        s.SetInt("worldSeed", 666);
        s.SetBool("playerFlying", false);
        s.SetFloat("playerHealth", 20);
        s.SetVector3("playerPosition", new(100, 64, 100));
        s.Save();

        // Bools go to the int section as 0 or 1 and vectors to the string section as text. Within
        // a section the lines keep the order in which the keys were set.
        Assert.Equal("I\nworldSeed,666\nplayerFlying,0\nF\nplayerHealth,20\nS\nplayerPosition,BQAAyEIAAIBCAADIQg==\n", StoreText(run, 0));
        var bytes = File.ReadAllBytes(Path.Combine(run.DataPath, "Worlds", "Save0.sav"));
        // 0xEF is the first byte of a UTF-8 byte order mark, which the store must not write.
        Assert.NotEqual(0xEF, bytes[0]);
        // A single file also means that saving leaves no temporary file behind.
        Assert.Single(Directory.GetFiles(Path.Combine(run.DataPath, "Worlds")));
    }

    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(20f, "20")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(1234.5678f, "1234.568")]
    [InlineData(-0.25f, "-0.25")]
    public void FloatsKeepSevenSignificantDigits(float value, string text)
    {
        using var run = new Headless();
        var s = Open(2);
        s.SetFloat("f", value);
        s.Save();
        Assert.Equal("I\nF\nf," + text + "\nS\n", StoreText(run, 2));
        // The expected value is parsed from the text, not taken from the input, because rounding
        // loses digits: 1234.5678 comes back as 1234.568.
        Assert.Equal(float.Parse(text, System.Globalization.CultureInfo.InvariantCulture), Open(2).GetFloat("f"));
    }

    [Fact]
    public void ValuesSurviveAReloadInTheirOwnMaps()
    {
        using var run = new Headless();
        var s = Open(1);
        // The same key may hold an int and a string at once, as each map has its own keys.
        s.SetInt("shared", -7);
        s.SetString("shared", "text");
        s.SetString("list", "1,2,,3");
        s.SetString("empty", "");
        s.SetInt("minusOne", -1);
        s.SetFloat("health", 17.5f);
        s.Save();

        var r = Open(1);
        Assert.Equal(-7, r.GetInt("shared"));
        Assert.Equal("text", r.GetString("shared"));
        // Only the first comma of a line separates key from value, so later ones belong to the
        // string.
        Assert.Equal("1,2,,3", r.GetString("list"));
        Assert.Equal("", r.GetString("empty"));
        Assert.True(r.HasKey("empty"));
        Assert.Equal(17.5f, r.GetFloat("health"));
        // A stored -1 reads like an absent int; only HasKey tells them apart.
        Assert.Equal(-1, r.GetInt("minusOne"));
        Assert.Equal(-1, r.GetInt("absent"));
        Assert.Equal(-1f, r.GetFloat("absent"));
        Assert.Equal("", r.GetString("absent"));
        Assert.False(r.HasKey("absent"));

        r.DeleteKey("shared");
        r.DeleteKey("neverThere");
        // One DeleteKey removes the key from both maps that held it, and deleting an unknown key
        // does nothing.
        Assert.False(r.HasKey("shared"));
        Assert.Equal("", r.GetString("shared"));
    }

    [Fact]
    public void SlotChangesDropUnsavedValuesAndNeverWrite()
    {
        using var run = new Headless();
        var s = Open(3);
        s.SetInt("kept", 1);
        s.Save();

        s.SetInt("unsaved", 2);
        s.saveFileNumber = 3;          // the same slot still reloads from the file
        Assert.False(s.HasKey("unsaved"));
        Assert.Equal(1, s.GetInt("kept"));

        s.saveFileNumber = 4;
        s.Save();                      // nothing loaded since the change: no file for slot 4
        Assert.False(File.Exists(Path.Combine(run.DataPath, "Worlds", "Save4.sav")));

        s.saveFileNumber = 3;
        s.DeleteAll();
        Assert.False(File.Exists(Path.Combine(run.DataPath, "Worlds", "Save3.sav")));
        s.Save();
        // After DeleteAll an explicit Save does write again, giving the three section headers with
        // nothing under them.
        Assert.Equal("I\nF\nS\n", StoreText(run, 3));
    }

    [Fact]
    public void ReaderAcceptsAnyLineEndAndAByteOrderMark()
    {
        using var run = new Headless();
        // Mixes all three line ends, a leading byte order mark and spaces around a number; none of
        // them may cost a value or raise a warning.
        WriteStore(run, 0, "\uFEFFI\r\na,1\rb, 2 \nF\nc,1.5\r\nS\nd,x,y\n");
        var s = Open(0);
        Assert.Equal(1, s.GetInt("a"));
        Assert.Equal(2, s.GetInt("b"));
        Assert.Equal(1.5f, s.GetFloat("c"));
        Assert.Equal("x,y", s.GetString("d"));
        Assert.Empty(run.Log.Warnings);
    }

    [Fact]
    public void BadLinesAreSkippedAndTheDamagedFileIsKeptAside()
    {
        using var run = new Headless();
        var damaged = "I\nworldSeed,66x\nnocomma\ngood,5\ngood,6\nbig,99999999999\nF\nf,abc\ng,2\nS\ns,kept\n";
        WriteStore(run, 0, damaged);
        var s = Open(0);
        // Of two lines with the same key the first wins, so 5 stays and 6 is dropped.
        Assert.Equal(5, s.GetInt("good"));
        Assert.Equal(2f, s.GetFloat("g"));
        Assert.Equal("kept", s.GetString("s"));
        Assert.False(s.HasKey("worldSeed"));
        Assert.False(s.HasKey("big"));
        // The four are 66x, the line without a comma, 99999999999, which exceeds the int range,
        // and abc in the float section. The repeated key has a warning of its own.
        Assert.Equal(4, run.Log.Warnings.Count(w => w.Contains("skipping bad line")));
        Assert.Single(run.Log.Warnings, w => w.Contains("the key good occurs twice"));

        s.Save();
        var bad = Path.Combine(run.DataPath, "Worlds", "Save0.sav.bad");
        // Saving rewrites the store without the skipped lines, so the copy set aside is the only
        // place they survive.
        Assert.Equal(damaged, File.ReadAllText(bad));
        Assert.Equal("I\ngood,5\nF\ng,2\nS\ns,kept\n", StoreText(run, 0));
    }

    [Fact]
    public void RefusesKeysAndValuesThatWouldBreakTheLineFormat()
    {
        using var run = new Headless();
        var s = Open(0);
        Assert.False(s.SetInt("a,b", 1));
        Assert.False(s.SetFloat("line\nbreak", 1));
        Assert.False(s.SetString("name", "two\nlines"));
        // A lone carriage return is refused too, because the reader takes it as a line end.
        Assert.False(s.SetString("name", "car\rriage"));
        Assert.True(s.SetString("name", "fine"));
        Assert.False(s.SetString("name", "bad\n"));
        Assert.Equal("fine", s.GetString("name"));
        // One error for each of the five refused calls; the accepted "fine" logs none.
        Assert.Equal(5, run.Log.Errors.Count());
        s.Save();
        Assert.Equal("I\nF\nS\nname,fine\n", StoreText(run, 0));
    }

    [Fact]
    public void DestroyingTheStoreWritesItAndStampsThePlayTimeIntoTheMenuStore()
    {
        // Declared outside the run because the scene callback assigns it while the run is being
        // set up.
        Saving? store = null;
        using var run = new Headless(_ => store = new SceneObject("Saving").AddComponent<Saving>());
        run.Host.Step();
        Assert.Same(store, Saving.Instance);
        store!.saveFileNumber = 5;
        store.SetInt("worldSeed", 9);
        var before = DateTime.Now.Ticks;
        // Quitting destroys the component, which writes slot 5 without a call to Save and then
        // puts the time into the separate store of slot -1.
        run.Host.Quit();

        Assert.Equal("I\nworldSeed,9\nF\nS\n", StoreText(run, 5));
        var menu = Open(-1);
        var stamp = menu.GetLong("lastPlayTime5");
        // The lower bound allows one second of slack.
        Assert.InRange(stamp, before - TimeSpan.TicksPerSecond, DateTime.Now.Ticks);
        Assert.True(menu.HasKey("lastPlayTime5_lowBits") && menu.HasKey("lastPlayTime5_highBits"));
    }

    [Fact]
    public void TheMenuSceneStampsUnderMinusOne()
    {
        using var run = new Headless(_ => new SceneObject("Saving").AddComponent<Saving>());
        run.Host.Step();
        run.Host.Quit();
        var menu = Open(-1);
        // No slot was assigned, so the stamp's key carries -1, the number the component has by
        // default.
        Assert.True(menu.HasKey("lastPlayTime-1_lowBits"));
        Assert.True(menu.HasKey("lastPlayTime-1_highBits"));
    }
}
