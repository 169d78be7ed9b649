// The key-value save store of one save slot: ints, floats and strings kept in memory, read lazily from
// the slot's text file "Save<slot>.sav" in the "Worlds" folder and written back whole. Slot -1 is the menu store.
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
            Log.Error("Could not create the save folder " + savePath + ": " + e.Message);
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
        try
        {
            Directory.CreateDirectory(savePath);
            KeepDamagedCopy(path);
            SafeFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text.ToString()));
        }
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
        try { if (File.Exists(path)) File.Delete(path); }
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
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = new UTF8Encoding(false).GetString(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not read the save file " + path + ": " + e.Message);
            keepDamagedCopy = true;
            return;
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        ReadStoreText(text, path);
    }

    /// <summary>Fills the maps from store text; a malformed line is skipped with a warning.</summary>
    void ReadStoreText(string text, string path)
    {
        var reader = new StringReader(text);
        char section = ' ';
        int lineNumber = 0;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            lineNumber++;
            if (line is "I" or "F" or "S") { section = line[0]; continue; }
            if (section == ' ') continue;
            int comma = line.IndexOf(',');
            if (comma < 0)
            {
                if (line.Length > 0) BadLine(path, lineNumber, "no comma");
                continue;
            }
            var key = line[..comma];
            var value = line[(comma + 1)..];
            switch (section)
            {
                case 'I':
                    if (MakeInt(value, out var i)) Add(intValues, key, i, path, lineNumber);
                    else BadLine(path, lineNumber, "not an int: " + value);
                    break;
                case 'F':
                    if (MakeFloat(value, out var f)) Add(floatValues, key, f, path, lineNumber);
                    else BadLine(path, lineNumber, "not a float: " + value);
                    break;
                default:
                    Add(stringValues, key, value, path, lineNumber);
                    break;
            }
        }
    }

    void Add<T>(Dictionary<string, T> map, string key, T value, string path, int lineNumber)
    {
        if (!map.TryAdd(key, value))
        {
            Log.Warning("Save file " + path + " line " + lineNumber + ": the key " + key + " occurs twice; the first value is kept");
            keepDamagedCopy = true;
        }
    }

    void BadLine(string path, int lineNumber, string what)
    {
        Log.Warning("Skipping bad line " + lineNumber + " of save file " + path + " (" + what + ")");
        keepDamagedCopy = true;
    }

    // The damaged file is kept beside as "<name>.bad" the first time it would be overwritten.
    void KeepDamagedCopy(string path)
    {
        if (!keepDamagedCopy) return;
        keepDamagedCopy = false;
        try
        {
            if (File.Exists(path)) File.Copy(path, path + ".bad", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not keep a copy of the damaged save file " + path + ": " + e.Message);
        }
    }

    internal static bool MakeInt(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, Numbers, out value);

    internal static bool MakeFloat(string text, out float value) =>
        float.TryParse(text.Trim(), NumberStyles.Float | NumberStyles.AllowThousands, Numbers, out value);

    /// <summary>The store's float text: at most 7 significant digits, "." as the decimal point.</summary>
    internal static string FormatFloat(float value) => value.ToString("G7", Numbers);
}
