// Loads the chest capacities (game/assets/data/chests.json): the number of slots of each chest block. A
// faulty entry is left out; every problem names the file and the entry and is logged.
//
// { "chests": [ { "blockType": BlockType, "capacity": int } ] }
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Items;

public static class ChestTableLoader
{
    public const string FileName = "chests.json";
    /// <summary>More slots than any chest window can show.</summary>
    public const int MaxCapacity = 1000;

    public static string DefaultPath => AssetFolder.Path(Path.Combine("data", FileName));

    public sealed class ChestEntry
    {
        public BlockType blockType;
        public int capacity;
    }

    public sealed class FileData
    {
        public List<ChestEntry> chests = new();
    }

    /// <summary>Fills the two parallel lists from a file; problems are added to errors and logged.</summary>
    public static void Load(string path, List<int> capacities, List<BlockType> blockTypes, List<string> errors)
    {
        int before = errors.Count;
        var data = DataTable.Read<FileData>(path, errors);
        if (data != null) Build(data, Path.GetFileName(path), capacities, blockTypes, errors);
        for (int i = before; i < errors.Count; i++) Log.Error(errors[i]);
    }

    public static void Parse(string json, string file, List<int> capacities, List<BlockType> blockTypes, List<string> errors)
    {
        int before = errors.Count;
        var data = DataTable.Parse<FileData>(json, file, errors);
        if (data != null) Build(data, file, capacities, blockTypes, errors);
        for (int i = before; i < errors.Count; i++) Log.Error(errors[i]);
    }

    static void Build(FileData data, string file, List<int> capacities, List<BlockType> blockTypes, List<string> errors)
    {
        for (int k = 0; k < data.chests.Count; k++)
        {
            var e = data.chests[k];
            string where = file + ": chests[" + k + "] (" + e.blockType + ")";
            if (e.blockType <= BlockType.Air || e.blockType >= BlockType.Last) { errors.Add(where + ": not a block; left out"); continue; }
            if (blockTypes.Contains(e.blockType)) { errors.Add(where + ": listed twice; the first entry is kept"); continue; }
            if (e.capacity < 0 || e.capacity > MaxCapacity) { errors.Add(where + ": capacity must be 0 to " + MaxCapacity + "; left out"); continue; }
            blockTypes.Add(e.blockType);
            capacities.Add(e.capacity);
        }
    }
}
