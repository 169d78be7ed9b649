// The real game under a quit signal and with data folders it cannot use: a signal saves the world and
// exits 0; a folder that cannot be made is reported in the log and the window, and the game falls back
// to the default folder or, with none usable, refuses to start.
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EndToEnd;

/// <summary>
/// Each test runs the game as a separate process through GameProcess.Run, steering its choice of
/// data folder with environment variables. It then judges the run from the exit code, the captured
/// output and what is left on disk. Every test works under its own NewFolder path, so saves from
/// one run cannot satisfy another. The two tests with an unusable folder also take a screenshot,
/// which HasNoticeBand searches for the message.
/// </summary>
[Collection(TestCollections.Window)]
public class QuitAndDataFolderTests
{
    /// <summary>
    /// Only makes up a unique path and creates nothing. The signal test leaves creating it to the
    /// game, while the others create it themselves to put a file inside.
    /// </summary>
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "cubeholm-e2e", Guid.NewGuid().ToString("N"));


    /// <summary>
    /// A missing folder gives an empty sequence, because EnumerateFiles would throw and hide the
    /// caller's own assertion message.
    /// </summary>
    static IEnumerable<string> RegionFiles(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "region*.vxd", SearchOption.AllDirectories) : [];

    [WindowFact]
    public void SigtermSavesTheWorldAndASecondSignalDoesNotCutTheSaveShort()
    {
        var data = NewFolder();
        var (code, output) = GameProcess.Run(new Dictionary<string, string> { ["CUBEHOLM_DATA"] = data }, TimeSpan.FromSeconds(90),
            ("Loaded scene Main Scene", TimeSpan.FromSeconds(6), [GameProcess.SIGTERM, GameProcess.SIGTERM]),
            "--scene", "Main Scene", "--seconds", "80");

        Assert.True(code == 0, "game exited with " + code + "\n" + output);
        // Running out the 80 seconds could also end in exit code 0, so this line is what ties the
        // exit to the signal.
        Assert.Contains("Quit requested by SIGTERM", output);
        Assert.Contains("Abort running Threads:", output);
        var store = Path.Combine(data, "Worlds", "Save0.sav");
        Assert.True(File.Exists(store), "no store was saved\n" + output);
        // No store was written beforehand, so the seed found here was saved by the game itself.
        Assert.Contains("worldSeed,666", File.ReadAllText(store));
        var regions = RegionFiles(data).ToList();
        Assert.True(regions.Count > 0, "no region file was saved\n" + output);
        // One region file longer than four bytes is enough here, but the next check needs every
        // region file to be whole.
        Assert.Contains(regions, f => new FileInfo(f).Length > 4);
        Assert.All(regions, f => Assert.True(RegionData.IsWholeRegionFile(File.ReadAllBytes(f)), f));
        Assert.Empty(Directory.EnumerateFiles(data, "*.tmp", SearchOption.AllDirectories));
    }

    [WindowFact]
    public void AFolderThatCannotBeMadeIsReportedAndTheGameSavesToTheDefaultFolder()
    {
        var root = NewFolder();
        Directory.CreateDirectory(root);
        var file = Path.Combine(root, "a-file");
        // A regular file at the path makes creating a folder there fail whatever rights the user
        // has.
        File.WriteAllText(file, "not a folder");
        var xdg = Path.Combine(root, "xdg");
        var shot = Path.Combine(Repo.Artifacts("e2e"), "data-folder-fallback.png");
        File.Delete(shot);
        // XDG_DATA_HOME points inside the test's root, so the fallback saves land there and not in
        // the user's real data folder.
        var (code, output) = GameProcess.Run(new Dictionary<string, string> { ["CUBEHOLM_DATA"] = file, ["XDG_DATA_HOME"] = xdg },
            TimeSpan.FromSeconds(90), null, "--scene", "Main Scene", "--seconds", "5", "--screenshot", "4:" + shot);

        Assert.True(code == 0, "game exited with " + code + "\n" + output);
        Assert.Contains("Cannot use the data folder " + file + ": creating the folder failed", output);
        Assert.Contains("saves to " + Path.Combine(xdg, "cubeholm") + " instead", output);
        Assert.Equal("not a folder", File.ReadAllText(file));
        Assert.NotEmpty(RegionFiles(Path.Combine(xdg, "cubeholm")));
        Assert.True(HasNoticeBand(shot), "no message in the window");
    }

    [WindowFact]
    public void WithNoFolderThatCanBeWrittenTheGameShowsWhyAndRefusesToStart()
    {
        var root = NewFolder();
        Directory.CreateDirectory(root);
        var file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "not a folder");
        var shot = Path.Combine(Repo.Artifacts("e2e"), "data-folder-refused.png");
        File.Delete(shot);
        // All three paths run through a regular file, as in a-file/under, so none of them can be
        // created.
        var (code, output) = GameProcess.Run(new Dictionary<string, string>
            {
                ["CUBEHOLM_DATA"] = Path.Combine(file, "under"),
                ["XDG_DATA_HOME"] = Path.Combine(file, "xdg"),
                ["HOME"] = Path.Combine(file, "home"),
            },
            TimeSpan.FromSeconds(60), null, "--scene", "Main Scene", "--seconds", "2", "--screenshot", "1:" + shot);

        Assert.True(code == 4, "game exited with " + code + "\n" + output);
        Assert.Contains("creating the folder failed", output);
        Assert.Contains("it does not start", output);
        Assert.DoesNotContain("Loaded scene Main Scene", output);
        Assert.True(HasNoticeBand(shot), "no message in the window");
        // The root must still hold just the one file, which shows that the refused start left
        // nothing beside it.
        Assert.Equal([file], Directory.GetFileSystemEntries(root));
    }

    // The notice is light text on a dark band across the top of the window.
    static bool HasNoticeBand(string shot)
    {
        var p = ImageFile.LoadPng(shot);
        if (p == null) return false;
        int dark = 0, light = 0;
        for (int y = 0; y < 60; y++)
            for (int x = 0; x < p.Width; x++)
            {
                var c = p.Get(x, y);
                if (c.r < 0.2f && c.g < 0.2f && c.b < 0.2f) dark++;
                else if (c.r > 0.8f && c.g > 0.75f) light++;
            }
        // Dark pixels must fill more than a third of the 60 rows: at a width of 1280, over 25600
        // of 76800.
        return dark > p.Width * 20 && light > 200;
    }
}
