// Writes a file so that a crash mid-write never loses the old one:
// a temporary file in the same folder is written, flushed to disk and renamed over the target.
// A failure throws (IOException and kin) and leaves the old file as it was.
namespace Cubeholm.Platform;

public static class SafeFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = TemporaryPath(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // The old file is untouched; leave no half-written temporary beside it.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The temporary beside a target: ".NAME.PROCESS.THREAD.tmp".</summary>
    internal static string TemporaryPath(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full)!;
        return System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(full) + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp");
    }

    /// <summary>The target and writing process of one of our temporaries; false for any other name.</summary>
    public static bool TryParseTemporary(string tempPath, out string target, out int processId)
    {
        target = "";
        processId = 0;
        var name = System.IO.Path.GetFileName(tempPath);
        if (name.Length < 2 || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var body = name[1..^4];
        int threadDot = body.LastIndexOf('.');
        if (threadDot <= 0) return false;
        int processDot = body.LastIndexOf('.', threadDot - 1);
        if (processDot <= 0) return false;
        if (!int.TryParse(body.AsSpan(threadDot + 1), System.Globalization.NumberStyles.None, null, out _) ||
            !int.TryParse(body.AsSpan(processDot + 1, threadDot - processDot - 1), System.Globalization.NumberStyles.None, null, out processId))
            return false;
        target = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(tempPath) ?? "", body[..processDot]);
        return true;
    }
}
