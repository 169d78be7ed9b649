// The persistent data folder: $CUBEHOLM_DATA when set, else $XDG_DATA_HOME/cubeholm,
// else ~/.local/share/cubeholm. At start Prepare makes sure it can be created and written, falling back
// to the default folder when the chosen one cannot; Problem then says what failed.
namespace Cubeholm.Platform;

public static class DataFolder
{
    static string? overridePath;
    static string? fallbackPath;
    static volatile bool creationFailed;

    /// <summary>What was wrong with the chosen folder at start, for the log and the window; null when nothing.</summary>
    public static string? Problem { get; private set; }

    public static string Path
    {
        get
        {
            var path = overridePath ?? fallbackPath ?? Resolve();
            try { Directory.CreateDirectory(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                // Said once; every file operation in the folder reports its own failure.
                if (!creationFailed) Log.Error("Creating the data folder " + path + " failed: " + e.Message);
                creationFailed = true;
            }
            return path;
        }
    }

    /// <summary>Points the data folder somewhere else for this process (tests); null restores the default.</summary>
    public static void Override(string? path)
    {
        overridePath = path;
        fallbackPath = null;
        Problem = null;
        creationFailed = false;
    }

    /// <summary>
    /// Checks at start that the folder can be created and written. When it cannot, the first usable default
    /// folder is taken instead and true is returned with <see cref="Problem"/> set; false when none can be used.
    /// </summary>
    public static bool Prepare()
    {
        var chosen = overridePath ?? Resolve();
        var failure = TryUse(chosen);
        if (failure == null) return true;
        foreach (var candidate in Defaults())
        {
            if (candidate == chosen || TryUse(candidate) != null) continue;
            fallbackPath = candidate;
            Problem = "Cannot use the data folder " + chosen + ": " + failure + ". The game saves to " + candidate + " instead.";
            Log.Error(Problem);
            return true;
        }
        Problem = "Cannot use the data folder " + chosen + ": " + failure + ", and no default folder can be used either. " +
                  "The game cannot save, so it does not start. Set CUBEHOLM_DATA to a folder that can be written.";
        Log.Error(Problem);
        return false;
    }

    // Why the folder cannot hold the game's files, or null when it can.
    static string? TryUse(string path)
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return "creating the folder failed (" + e.Message + ")";
        }
        var probe = System.IO.Path.Combine(path, ".write-check." + Environment.ProcessId);
        try
        {
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) fs.WriteByte(1);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "writing a file in the folder failed (" + e.Message + ")";
        }
        return null;
    }

    static string Resolve()
    {
        var env = Environment.GetEnvironmentVariable("CUBEHOLM_DATA");
        return !string.IsNullOrEmpty(env) ? env : Defaults().FirstOrDefault() ?? System.IO.Path.GetFullPath("cubeholm-data");
    }

    // $XDG_DATA_HOME/cubeholm when it is set, then ~/.local/share/cubeholm; a relative path is no default.
    static IEnumerable<string> Defaults()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) yield return System.IO.Path.Combine(xdg, "cubeholm");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (System.IO.Path.IsPathRooted(home)) yield return System.IO.Path.Combine(home, ".local", "share", "cubeholm");
    }
}
