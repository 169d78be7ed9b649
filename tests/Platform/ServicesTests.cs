// The engine's services: preferences, the log capture, the main-thread guard, the data folder and safe writes.
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EngineCore;

/// <summary>
/// Checks the engine's static services by what they leave behind: the text of the preference file,
/// the captured log entries and the folders on disk. Most tests open a Headless run, which supplies
/// a data folder and a log to inspect, then act through Prefs or the scene calls and read the
/// effect back. Prefs.Reload is the hinge of the preference tests, since after it a value can only
/// come from the file. The data folder and safe write tests need no run: they work in a GUID-named
/// directory under the temp path and delete it in a finally block.
/// </summary>
public class ServicesTests
{
    /// <summary>
    /// Gives tests the raw file behind Prefs, so that they can compare its exact text, plant bad
    /// lines in it or block it with a folder.
    /// </summary>
    static string PrefsFile(Headless run) => Path.Combine(run.DataPath, "prefs.txt");

    [Fact]
    public void PreferencesRoundTripThroughTheFile()
    {
        using var run = new Headless();
        Assert.False(Prefs.HasKey("CubeholmChunkRange"));
        Assert.Equal(8, Prefs.GetInt("CubeholmChunkRange", 8));
        Prefs.SetInt("CubeholmChunkRange", 12);
        Prefs.SetInt("CurrentSaveFile", -3);
        Prefs.SetFloat("Volume", 0.1f);
        // Drops what is held in memory, so the reads below prove that the values were written out
        // and parsed again. The exact comparison with 0.1f also needs the float's text to come
        // back as the same value.
        Prefs.Reload();
        Assert.True(Prefs.HasKey("CubeholmChunkRange"));
        Assert.Equal(12, Prefs.GetInt("CubeholmChunkRange"));
        Assert.Equal(-3, Prefs.GetInt("CurrentSaveFile"));
        Assert.Equal(0.1f, Prefs.GetFloat("Volume"));
        Assert.Equal(5, Prefs.GetInt("Volume", 5)); // a float is not read as an integer
        Prefs.DeleteKey("Volume");
        Prefs.Reload();
        Assert.False(Prefs.HasKey("Volume"));
        // Pins the format: key, equals sign, type tag, colon, value and a bare newline. The order
        // here fits both insertion and alphabetical order, so this does not settle which one
        // applies.
        Assert.Equal("CubeholmChunkRange=i:12\nCurrentSaveFile=i:-3\n", File.ReadAllText(PrefsFile(run)));
    }

    [Fact]
    public void BadPreferenceLinesAreSkippedWithAWarning()
    {
        using var run = new Headless();
        // The first line ends in a carriage return that must not spoil the 4. Five lines then hold
        // no usable value: no equals sign, an empty key, an unknown tag, no colon, and letters for
        // a number. Four of the five are reported as skipped.
        File.WriteAllText(PrefsFile(run), "Good=i:4\r\nnoequals\n=i:3\nTyped=x:1\nShort=i\nWorse=i:abc\nFine=f:2.5\n\n");
        Prefs.Reload();
        Assert.Equal(4, Prefs.GetInt("Good"));
        Assert.Equal(2.5f, Prefs.GetFloat("Fine"));
        Assert.Equal(-1, Prefs.GetInt("Worse", -1));
        Assert.False(Prefs.HasKey("Typed"));
        Assert.Equal(4, run.Log.Count("Skipping bad preference line"));
    }

    [Fact]
    public void PreferenceKeysThatWouldBreakTheFileAreRefused()
    {
        using var run = new Headless();
        // Each key would damage a line-based key=value file: an empty name, an equals sign that
        // splits in the wrong place, or a line break that cuts the entry in two. SetInt logs the
        // refusal and returns, so the loop needs no try.
        foreach (var key in new[] { "", "a=b", "two\nlines", "carriage\rreturn" }) Prefs.SetInt(key, 1);
        Assert.Equal(4, run.Log.Count("Refusing preference key"));
        Prefs.SetInt("ok", 1);
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt("ok"));
        // With no warnings after the reload, none of the refused keys reached the file as a bad
        // line. It also shows that refusals are logged at a level other than warning.
        Assert.Empty(run.Log.Warnings);
    }

    [Fact]
    public void UnwritablePreferencesAreLoggedNotThrown()
    {
        using var run = new Headless();
        // A directory at the file's path makes both reading and writing fail whatever rights the
        // test runs with, which changing permissions would not ensure.
        Directory.CreateDirectory(PrefsFile(run)); // a folder where the file should be
        Prefs.Reload();
        Assert.Equal(7, Prefs.GetInt("x", 7));
        Prefs.SetInt("x", 1);
        Assert.Equal(1, Prefs.GetInt("x")); // kept for this run
        // No save is asked for here, so the error shows that SetInt itself tries to write the
        // file.
        Assert.Contains(run.Log.Errors, e => e.Contains("Could not save preferences"));
    }

    [Fact]
    public void LogCaptureCollectsEveryThreadUntilDisposed()
    {
        var capture = Log.Capture();
        Log.WriteToConsole = false;
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            for (int n = 0; n < 50; n++) Log.Warning("line " + i + "." + n);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Log.Error("an error", "Context");
        Log.Info("info");
        capture.Dispose();
        Log.Info("after");

        Assert.Equal(200, capture.Warnings.Count());
        Assert.Equal(new[] { "an error" }, capture.Errors);
        Assert.Equal("Context", capture.Entries.Single(e => e.Level == LogLevel.Error).Context);
        Assert.False(capture.Contains("after"));
    }

    [Fact]
    public void SceneCallsFromAnotherThreadAreLoggedAndRefused()
    {
        using var run = new Headless();
        var existing = new SceneObject("Existing");
        var failures = new List<Exception>();
        // Exceptions are caught inside the worker because one that escaped a thread would end the
        // test process. The list needs no lock: the main thread reads it only after Join.
        var worker = new Thread(() =>
        {
            foreach (var call in new Action[]
            {
                () => _ = new SceneObject("FromWorker"),
                () => existing.SetActive(false),
                () => existing.AddComponent<Probe>(),
                () => SceneObject.Destroy(existing),
                () => Engine.LoadScene("Anything"),
            })
            {
                try { call(); } catch (Exception e) { failures.Add(e); }
            }
        });
        worker.Start();
        worker.Join();
        Assert.Equal(5, failures.Count);
        Assert.All(failures, e => Assert.IsType<InvalidOperationException>(e));
        Assert.Equal(5, run.Log.Count("may only be called from the main thread"));
        // The guard has to act before the change is made: a call that threw after doing its work
        // would leave the object inactive or holding a Probe.
        Assert.True(existing.ActiveSelf);
        Assert.Empty(existing.Components);
        // One frame is run so that a destroy which had been queued despite the exception would
        // show up here.
        run.Host.Step();
        Assert.False(existing.IsDestroyed);
    }

    [Fact]
    public void DataFolderOverrideThenEnvironmentThenXdg()
    {
        // Environment variables belong to the whole process, so both are saved here and put back
        // in the finally block, even when an assertion fails.
        var savedData = Environment.GetEnvironmentVariable("CUBEHOLM_DATA");
        var savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = Path.Combine(Path.GetTempPath(), "cubeholm-tests", Guid.NewGuid().ToString("N"));
        try
        {
            Environment.SetEnvironmentVariable("CUBEHOLM_DATA", Path.Combine(root, "env"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "xdg"));
            DataFolder.Override(Path.Combine(root, "override"));
            Assert.Equal(Path.Combine(root, "override"), DataFolder.Path);
            Assert.True(Directory.Exists(Path.Combine(root, "override")));
            DataFolder.Override(null);
            Assert.Equal(Path.Combine(root, "env"), DataFolder.Path);
            Environment.SetEnvironmentVariable("CUBEHOLM_DATA", null);
            // The XDG folder gets a "cubeholm" subfolder, while the override and CUBEHOLM_DATA are
            // used as given. No call comes between clearing the variable and this read, so Path
            // must look at the environment afresh.
            Assert.Equal(Path.Combine(root, "xdg", "cubeholm"), DataFolder.Path);
        }
        finally
        {
            Environment.SetEnvironmentVariable("CUBEHOLM_DATA", savedData);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
            DataFolder.Override(null);
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void SafeFileReplacesWholeFilesAndKeepsTheOldOneOnFailure()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cubeholm-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The "nested" folder does not exist yet, so the write has to create it. The second
            // write is shorter than the first, so bytes left from the old content would show.
            var path = Path.Combine(dir, "nested", "world.sav");
            SafeFile.WriteAllText(path, "first version, longer than the second");
            SafeFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
            Assert.Equal(new[] { path }, Directory.GetFiles(Path.Combine(dir, "nested")));

            // The target is a folder: the write fails, the folder stays, no temporary is left.
            var blocked = Path.Combine(dir, "blocked");
            Directory.CreateDirectory(blocked);
            Assert.ThrowsAny<IOException>(() => SafeFile.WriteAllText(blocked, "data"));
            Assert.True(Directory.Exists(blocked));
            // GetFiles does not descend, so the earlier nested/world.sav is not counted. Only a
            // file left beside the blocked folder would appear.
            Assert.Empty(Directory.GetFiles(dir));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
