// The key-value save store of one save slot: ints, floats and strings kept in memory, read lazily from
// the slot's text file "Save<slot>.sav" in the "Worlds" folder and written back whole; each save keeps the
// previous good file as "Save<slot>.sav.bak", read when the file is damaged. Slot -1 is the menu store.
// Typed values layered on the three maps live in SavingEncodings.cs.
using System.Globalization;
using System.Text;
using Cubeholm.Platform;

namespace Cubeholm.Save;

public sealed partial class Saving : Behaviour
{
    public static Saving? Instance;

    /// <summary>The engine preference naming the slot the game scene opens.</summary>
    public const string CurrentSaveFile = "CurrentSaveFile";
    public const string LowBits = "_lowBits";
    public const string HighBits = "_highBits";

    static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;

    readonly Dictionary<string, int> intValues = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floatValues = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> stringValues = new(StringComparer.Ordinal);
    bool dataLoaded;
    /// <summary>A damaged store file is copied aside once before it is first rewritten.</summary>
    bool keepDamagedCopy;

    /// <summary>The folder of every save file; set by the first value operation.</summary>
    public string savePath = "";
    public string saveFile = "";
    int SaveFileNumber = -1;

    /// <summary>The open slot. Setting it drops every value not yet saved; the next access loads the slot's file.</summary>
    public int saveFileNumber
    {
        get => SaveFileNumber;
        set
        {
            SaveFileNumber = value;
            dataLoaded = false;
            keepDamagedCopy = false;
            intValues.Clear();
            floatValues.Clear();
            stringValues.Clear();
        }
    }

    /// <summary>The highest save slot a world may use.</summary>
    public const int HighestSlot = 9999;

    /// <summary>The slot when a world may use it; else an error is logged and the world uses slot 0.</summary>
    public static int CheckedSlot(int slot)
    {
        if (slot >= 0 && slot <= HighestSlot) return slot;
        Log.Error("Save slot " + slot + " from the preference " + CurrentSaveFile + " is outside 0 to " + HighestSlot + "; the world uses slot 0");
        return 0;
    }

    /// <summary>The full path of the open slot's store file.</summary>
    public string StoreFilePath => System.IO.Path.Combine(savePath, saveFile);

    /// <summary>The folder of all save files, whether or not the store has been loaded yet.</summary>
    public static string WorldsFolder => System.IO.Path.Combine(DataFolder.Path, "Worlds");

    protected override void OnStart()
    {
        Instance = this;
        Initialise();
    }

    protected override void OnDestroyed()
    {
        Save();
        int n = SaveFileNumber;
        saveFileNumber = -1;
        SetLong("lastPlayTime" + n, DateTime.Now.Ticks);
        Save();
        if (Instance == this) Instance = null;
    }

    public void Initialise()
    {
        if (dataLoaded) return;
        dataLoaded = true;
        saveFile = "Save" + SaveFileNumber.ToString(Numbers) + ".sav";
        savePath = WorldsFolder;
        try { Directory.CreateDirectory(savePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var what = "Creating the save folder " + savePath + " failed, so the world cannot be saved: " + e.Message;
            Log.Error(what);
            Notice.Show(what, 20);
        }
        LoadSavedData();
    }

    // Base values

    public bool SetInt(string key, int value)
    {
        Initialise();
        if (!KeyIsStorable(key)) return false;
        intValues[key] = value;
        return true;
    }

    public bool SetFloat(string key, float value)
    {
        Initialise();
        if (!KeyIsStorable(key)) return false;
        floatValues[key] = value;
        return true;
    }

    /// <summary>Stores a string; a value holding a line break would end its line in the file, so it is refused.</summary>
    public bool SetString(string key, string value)
    {
        Initialise();
        if (!KeyIsStorable(key)) return false;
        if (value == null || value.AsSpan().IndexOfAny('\n', '\r') >= 0)
        {
            Log.Error("Refusing to store a string with a line break under the key " + key);
            return false;
        }
        stringValues[key] = value;
        return true;
    }

    public int GetInt(string key)
    {
        Initialise();
        return intValues.TryGetValue(key, out var v) ? v : -1;
    }

    public float GetFloat(string key)
    {
        Initialise();
        return floatValues.TryGetValue(key, out var v) ? v : -1f;
    }

    public string GetString(string key)
    {
        Initialise();
        return stringValues.TryGetValue(key, out var v) ? v : "";
    }

    public bool HasKey(string key)
    {
        Initialise();
        return intValues.ContainsKey(key) || floatValues.ContainsKey(key) || stringValues.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        Initialise();
        intValues.Remove(key);
        floatValues.Remove(key);
        stringValues.Remove(key);
    }

    static bool KeyIsStorable(string key)
    {
        if (key != null && key.AsSpan().IndexOfAny(',', '\n', '\r') < 0) return true;
        Log.Error("Refusing a save key with a comma or a line break: " + key);
        return false;
    }

    // Files

    /// <summary>Writes the open slot's file when it has been loaded; otherwise nothing.</summary>
    public void Save()
    {
        if (!dataLoaded) return;
        var text = new StringBuilder();
        text.Append("I\n");
        foreach (var (k, v) in intValues) text.Append(k).Append(',').Append(v.ToString(Numbers)).Append('\n');
        text.Append("F\n");
        foreach (var (k, v) in floatValues) text.Append(k).Append(',').Append(FormatFloat(v)).Append('\n');
        text.Append("S\n");
        foreach (var (k, v) in stringValues) text.Append(k).Append(',').Append(v).Append('\n');
        var path = StoreFilePath;
        try { Directory.CreateDirectory(savePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not create the save folder " + savePath + ", the save file " + path + " was not written: " + e.Message);
            return;
        }
        try
        {
            // A damaged file is overwritten only once its copy is kept.
            if (keepDamagedCopy) KeepDamagedCopy(path);
            else KeepPreviousGoodCopy(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not keep a copy of the save file " + path + ", so it was not rewritten: " + e.Message);
            keepDamagedCopy = true;
            return;
        }
        try { SafeFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text.ToString())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not write the save file " + path + ": " + e.Message);
        }
    }

    /// <summary>Deletes the open slot's file and empties the store; the store stays loaded.</summary>
    public void DeleteAll()
    {
        Initialise();
        var path = StoreFilePath;
        // The previous copy goes first: a later world in this slot must never be read from it.
        try
        {
            if (File.Exists(BackupPath(path))) File.Delete(BackupPath(path));
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not delete the save file " + path + ": " + e.Message);
        }
        keepDamagedCopy = false;
        intValues.Clear();
        floatValues.Clear();
        stringValues.Clear();
    }

    void LoadSavedData()
    {
        var path = StoreFilePath;
        fileWasDamaged = false;
        readFromBackup = false;
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = Decode(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not read the save file " + path + ": " + e.Message);
            text = "";
            fileWasDamaged = true;
        }
        if (!fileWasDamaged) fileWasDamaged = !Parse(text, path, intValues, floatValues, stringValues, report: true);
        if (!fileWasDamaged) return;

        // The damaged file is copied aside before it is first rewritten.
        keepDamagedCopy = true;
        var backup = BackupPath(path);
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (TryReadClean(backup, ints, floats, strings))
        {
            Copy(ints, intValues);
            Copy(floats, floatValues);
            Copy(strings, stringValues);
            readFromBackup = true;
            Log.Warning("The save file " + path + " is damaged; read its previous good copy " + backup + " instead");
        }
        else Log.Error("The save file " + path + " is damaged and has no good copy; kept what could be read of it");
    }

    static void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> into)
    {
        into.Clear();
        foreach (var (k, v) in from) into[k] = v;
    }

    /// <summary>True when the slot's file was damaged when it was read (whether or not a good copy replaced it).</summary>
    public bool FileWasDamaged
    {
        get { Initialise(); return fileWasDamaged; }
    }
    /// <summary>True when the slot's values came from the previous good copy of its damaged file.</summary>
    public bool ReadFromBackup
    {
        get { Initialise(); return readFromBackup; }
    }
    bool fileWasDamaged, readFromBackup;

    /// <summary>The previous good store, kept beside the store by every save.</summary>
    public static string BackupPath(string storePath) => storePath + ".bak";

    static string Decode(byte[] bytes)
    {
        var text = new UTF8Encoding(false).GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    // Reads a file that must parse without a fault; false (nothing logged) when it is missing, unreadable or damaged.
    static bool TryReadClean(string path, Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings)
    {
        try
        {
            return File.Exists(path) && Parse(Decode(File.ReadAllBytes(path)), path, ints, floats, strings, report: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>True when the bytes are a whole store file without a fault (a temporary left by a save).</summary>
    public static bool IsWholeStore(byte[] bytes) =>
        Parse(Decode(bytes), "", new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal), report: false);

    /// <summary>
    /// Fills the maps from store text and tells whether it was whole and sound. Text before the first section
    /// marker, an empty file, a missing section, a cut last line, malformed lines and repeated keys are faults;
    /// each is reported (when asked) and skipped, and everything else is kept.
    /// </summary>
    static bool Parse(string text, string path, Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings, bool report)
    {
        bool sound = true;
        void Fault(string what)
        {
            sound = false;
            if (report) Log.Warning("Save file " + path + " is damaged: " + what);
        }
        if (text.Length == 0)
        {
            Fault("it is empty");
            return false;
        }
        var reader = new StringReader(text);
        char section = ' ';
        int lineNumber = 0, ignored = 0;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            lineNumber++;
            if (line is "I" or "F" or "S")
            {
                if (section == ' ' && ignored > 0) Fault(ignored + " lines of text before the first section marker, skipped");
                if ("IFS".IndexOf(line[0]) != "IFS".IndexOf(section) + 1) Fault("section " + line + " out of order at line " + lineNumber);
                section = line[0];
                continue;
            }
            if (line.Length == 0) continue;
            if (section == ' ') { ignored++; continue; }
            int comma = line.IndexOf(',');
            if (comma < 0)
            {
                Fault("skipping bad line " + lineNumber + " (no comma)");
                continue;
            }
            var key = line[..comma];
            var value = line[(comma + 1)..];
            switch (section)
            {
                case 'I':
                    if (!MakeInt(value, out var i)) Fault("skipping bad line " + lineNumber + " (not an int: " + value + ")");
                    else if (!ints.TryAdd(key, i)) Fault("line " + lineNumber + ": the key " + key + " occurs twice; the first value is kept");
                    break;
                case 'F':
                    if (!MakeFloat(value, out var f)) Fault("skipping bad line " + lineNumber + " (not a float: " + value + ")");
                    else if (!floats.TryAdd(key, f)) Fault("line " + lineNumber + ": the key " + key + " occurs twice; the first value is kept");
                    break;
                default:
                    if (!strings.TryAdd(key, value)) Fault("line " + lineNumber + ": the key " + key + " occurs twice; the first value is kept");
                    break;
            }
        }
        if (section == ' ') Fault(ignored + " lines and no section marker");
        else if (section != 'S') Fault("it ends before its S section");
        else if (text[^1] is not ('\n' or '\r')) Fault("its last line is cut");
        return sound;
    }

    // The damaged file is kept beside as "<name>.bad" (a numbered name when that is taken) before it is overwritten.
    void KeepDamagedCopy(string path)
    {
        if (!keepDamagedCopy) return;
        keepDamagedCopy = false;
        if (File.Exists(path)) Log.Warning("Kept the damaged save file as " + BadCopy.Keep(path));
    }

    // The file about to be replaced becomes the previous good copy, when it is whole and sound.
    static void KeepPreviousGoodCopy(string path)
    {
        if (!File.Exists(path)) return;
        var bytes = File.ReadAllBytes(path);
        if (IsWholeStore(bytes)) SafeFile.WriteAllBytes(BackupPath(path), bytes);
    }

    internal static bool MakeInt(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, Numbers, out value);

    internal static bool MakeFloat(string text, out float value) =>
        float.TryParse(text.Trim(), NumberStyles.Float | NumberStyles.AllowThousands, Numbers, out value);

    /// <summary>The store's float text: at most 7 significant digits, "." as the decimal point.</summary>
    internal static string FormatFloat(float value) => value.ToString("G7", Numbers);
}
