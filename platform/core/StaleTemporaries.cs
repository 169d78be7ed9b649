// Tidies what an interrupted safe write left behind: temporaries of processes that no longer run are removed,
// or renamed over their target when the caller finds them whole and valid and they are newer than the target.
// Temporaries of running processes (this one included) are left alone.
using System.Diagnostics;

namespace Cubeholm.Platform;

public static class StaleTemporaries
{
    /// <summary>Decides whether a temporary's bytes are a whole, valid file for its target path.</summary>
    public delegate bool Validator(string target, byte[] bytes);

    /// <summary>Tidies every temporary under the folder; returns how many were removed or completed.</summary>
    public static int Tidy(string folder, Validator? isWholeAndValid)
    {
        int tidied = 0;
        IEnumerable<string> temps;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            temps = Directory.EnumerateFiles(folder, ".*.tmp", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 }).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not look for stale temporary files in " + folder + ": " + e.Message);
            return 0;
        }
        foreach (var temp in temps)
        {
            if (!SafeFile.TryParseTemporary(temp, out var target, out int pid) || IsRunning(pid)) continue;
            try
            {
                if (isWholeAndValid != null && IsNewer(temp, target) && isWholeAndValid(target, File.ReadAllBytes(temp)))
                {
                    File.Move(temp, target, overwrite: true);
                    Log.Warning("Completed the interrupted save of " + target + " from its temporary file");
                }
                else
                {
                    File.Delete(temp);
                    Log.Info("Removed the stale temporary file " + temp);
                }
                tidied++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Could not tidy the stale temporary file " + temp + ": " + e.Message);
            }
        }
        return tidied;
    }

    static bool IsNewer(string temp, string target) =>
        !File.Exists(target) || File.GetLastWriteTimeUtc(temp) > File.GetLastWriteTimeUtc(target);

    static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
