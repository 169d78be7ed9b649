// The engine's persisted preferences: integers and floats by key, kept in "prefs.txt"
// in the data folder, one "key=i:value" or "key=f:value" line each.
using System.Globalization;

namespace Cubeholm.Platform;

/// <summary>
/// Caches the preference file as a dictionary of encoded strings and writes the whole file again
/// after each change. The public methods take gate before they touch the dictionary, and the
/// private Values and Save rely on their callers holding it. Values loads the file on first use,
/// and again after Reload or when the data folder has moved. Each value keeps its type prefix in
/// memory, and the getters decode it on every call.
/// </summary>
public static class Prefs
{
    static readonly object gate = new();
    /// <summary>
    /// Key to encoded value, such as "i:3" or "f:0.5"; null means the file must be loaded.
    /// </summary>
    static Dictionary<string, string>? values;
    static string? loadedFrom;

    static string FilePath => System.IO.Path.Combine(DataFolder.Path, "prefs.txt");

    static Dictionary<string, string> Values
    {
        get
        {
            var path = FilePath;
            // The path is worked out on each access, so DataFolder.Override takes effect here
            // without a Reload.
            if (values != null && loadedFrom == path) return values;
            values = new Dictionary<string, string>(StringComparer.Ordinal);
            // Set before the reading, so a file that cannot be read counts as loaded and empty,
            // and is not tried again on each access.
            loadedFrom = path;
            string[] lines;
            try { lines = File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Cannot read preferences " + path + ": " + e.Message);
                lines = Array.Empty<string>();
            }
            foreach (var line in lines)
            {
                var eq = line.IndexOf('=');
                // For "volume=f:0.5" eq is 6, 'f' stands at 7 and ':' at 8, and "f:0.5" is stored.
                // An eq of 0 means an empty key, -1 no '=' at all. The number itself is not
                // checked here; a bad one makes the getter return its fallback.
                if (eq <= 0 || line.Length < eq + 3 || line[eq + 2] != ':' || line[eq + 1] is not ('i' or 'f'))
                {
                    if (line.Length > 0) Log.Warning("Skipping bad preference line: " + line);
                    continue;
                }
                // When a key occurs twice, the later line wins.
                values[line[..eq]] = line[(eq + 1)..];
            }
            return values;
        }
    }

    public static bool HasKey(string key) { lock (gate) return Values.ContainsKey(key); }

    public static int GetInt(string key, int fallback = 0)
    {
        lock (gate)
        {
            // The prefix must match: a key stored by SetFloat gives the fallback here, not a
            // rounded number.
            if (Values.TryGetValue(key, out var v) && v.StartsWith("i:") &&
                int.TryParse(v.AsSpan(2), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
            return fallback;
        }
    }

    public static float GetFloat(string key, float fallback = 0)
    {
        lock (gate)
        {
            if (Values.TryGetValue(key, out var v) && v.StartsWith("f:") &&
                float.TryParse(v.AsSpan(2), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
            return fallback;
        }
    }

    public static void SetInt(string key, int value) => Set(key, "i:" + value.ToString(CultureInfo.InvariantCulture));
    /// <summary>
    /// The invariant culture keeps the decimal point the same on every system, and "R" writes
    /// enough digits to read the same float back.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, "f:" + value.ToString("R", CultureInfo.InvariantCulture));

    public static void DeleteKey(string key)
    {
        // The file is written only when the key was there.
        lock (gate) { if (Values.Remove(key)) Save(); }
    }

    static void Set(string key, string encoded)
    {
        // Loading splits the text at line breaks and each line at its first '=', so such a key
        // could not be read back.
        if (string.IsNullOrEmpty(key) || key.Contains('=') || key.Contains('\n') || key.Contains('\r'))
        {
            Log.Error("Refusing preference key that is empty or holds '=' or a line break: " + key);
            return;
        }
        lock (gate)
        {
            Values[key] = encoded;
            Save();
        }
    }

    static void Save()
    {
        // Sorted by key, so the same values always give the same file.
        var lines = string.Join("\n", Values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
        try { SafeFile.WriteAllText(FilePath, lines + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay set for this run; the file keeps its last good contents.
            Log.Error("Could not save preferences " + FilePath + ": " + e.Message);
        }
    }

    /// <summary>Forgets the cached values, so the next read loads the file again (tests).</summary>
    public static void Reload() { lock (gate) values = null; }
}
