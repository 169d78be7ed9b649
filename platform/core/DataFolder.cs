// The persistent data folder: $CUBEHOLM_DATA when set, else $XDG_DATA_HOME/cubeholm,
// else ~/.local/share/cubeholm. Created on first use.
namespace Cubeholm.Platform;

public static class DataFolder
{
    static string? overridePath;

    public static string Path
    {
        get
        {
            var path = overridePath ?? Resolve();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Points the data folder somewhere else for this process (tests); null restores the default.</summary>
    public static void Override(string? path) => overridePath = path;

    static string Resolve()
    {
        var env = Environment.GetEnvironmentVariable("CUBEHOLM_DATA");
        if (!string.IsNullOrEmpty(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(xdg, "cubeholm");
    }
}
