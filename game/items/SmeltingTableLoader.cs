// Loads the furnace tables (game/assets/data/smelting.json): the smelting rows and the fuel rows, each in
// lookup order. A faulty row is left out; every problem names the file and the row and is logged.
//
// { "smelting": [ { "groupType": ItemGroups, "itemType": ItemType, "blockType": BlockType (block inputs),
//     "outputType": ItemType, "outputBlockType": BlockType (block outputs), "smeltingTime": seconds, "outputCount": int } ],
//   "fuel": [ { "groupType": ItemGroups, "itemType": ItemType, "blockType": BlockType, "smeltingEfficiency": number,
//     "burningTime": seconds } ] }
// A row names a group, an item kind, or both (a group row also matches its own kind outside the group).
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Items;

/// <summary>
/// Turns the furnace JSON into two checked lists, smelting rows and fuel rows, that keep the file's
/// order. Load reads a file and Parse takes a string; both hand the resulting FileData to Build,
/// which puts each row through Matching for its input side, then checks its numbers and, for
/// smelting, its output. Rows that pass are added as they were read, while faults go to the
/// caller's errors list and are logged before Load or Parse returns.
/// </summary>
public static class SmeltingTableLoader
{
    public const string FileName = "smelting.json";

    public static string DefaultPath => AssetFolder.Path(Path.Combine("data", FileName));

    public sealed class FileData
    {
        public List<SmeltingData> smelting = new();
        public List<HeatSourceData> fuel = new();
    }

    /// <summary>
    /// The lists exist from the start, so when no data could be read the caller gets two empty
    /// tables, not null.
    /// </summary>
    public sealed class Tables
    {
        public readonly List<SmeltingData> smelting = new();
        public readonly List<HeatSourceData> fuel = new();
    }

    public static Tables Load(string path, List<string> errors)
    {
        int before = errors.Count;
        var data = DataTable.Read<FileData>(path, errors);
        var tables = Build(data, Path.GetFileName(path), errors);
        for (int i = before; i < errors.Count; i++) Log.Error(errors[i]);
        return tables;
    }

    public static Tables Parse(string json, string file, List<string> errors)
    {
        int before = errors.Count;
        var tables = Build(DataTable.Parse<FileData>(json, file, errors), file, errors);
        for (int i = before; i < errors.Count; i++) Log.Error(errors[i]);
        return tables;
    }

    static Tables Build(FileData? data, string file, List<string> errors)
    {
        var tables = new Tables();
        if (data == null) return tables;
        for (int k = 0; k < data.smelting.Count; k++)
        {
            var row = data.smelting[k];
            string where = file + ": smelting[" + k + "] (" + Name(row.groupType, row.itemType, row.blockType) + ")";
            // The first fault found is kept and the later checks are skipped, so a row yields at
            // most one message.
            string? fault = Matching(row.groupType, row.itemType, row.blockType);
            if (fault == null && !IsItem(row.outputType)) fault = "outputType must be an item a player can hold";
            if (fault == null && (row.outputType == ItemType.Block ? !IsBlock(row.outputBlockType) : row.outputBlockType != BlockType.Uncalculated))
                fault = "a block output names its block in outputBlockType, and only a block output does";
            // Written as !(x > 0) because NaN compares false with 0 either way, so x <= 0 would
            // let it through. IsFinite then stops infinity.
            fault ??= !(row.smeltingTime > 0) || !float.IsFinite(row.smeltingTime) ? "smeltingTime must be a number of seconds above 0" : null;
            fault ??= row.outputCount < 1 ? "outputCount must be at least 1" : null;
            if (fault != null) { errors.Add(where + ": " + fault + "; the row is left out"); continue; }
            tables.smelting.Add(row);
        }
        for (int k = 0; k < data.fuel.Count; k++)
        {
            var row = data.fuel[k];
            string where = file + ": fuel[" + k + "] (" + Name(row.groupType, row.itemType, row.blockType) + ")";
            string? fault = Matching(row.groupType, row.itemType, row.blockType);
            // A fuel row has no output to check; with both numbers bad it reports burningTime
            // alone.
            fault ??= !(row.burningTime > 0) || !float.IsFinite(row.burningTime) ? "burningTime must be a number of seconds above 0" : null;
            fault ??= !(row.smeltingEfficiency > 0) || !float.IsFinite(row.smeltingEfficiency) ? "smeltingEfficiency must be a number above 0" : null;
            if (fault != null) { errors.Add(where + ": " + fault + "; the row is left out"); continue; }
            tables.fuel.Add(row);
        }
        return tables;
    }

    static string? Matching(ItemGroups group, ItemType item, BlockType block)
    {
        if (group == ItemGroups.Last) return "Last is not an item group";
        // A named group is enough by itself, so the item may then be None; without a group the
        // item must be a real kind.
        if (group == ItemGroups.None && !IsItem(item)) return "a row names an item group or an item kind";
        // This holds for group rows as well: a group with item None and a named block is refused.
        if (item == ItemType.Block ? !IsBlock(block) : block != BlockType.Uncalculated)
            return "a block row names its block in blockType, and only a block row does";
        // Reached with Last only when a group is named, since without one the IsItem test has
        // already refused it.
        if (item == ItemType.Last) return "Last is not an item kind";
        return null;
    }

    static bool IsItem(ItemType type) => type > ItemType.None && type < ItemType.Last;
    static bool IsBlock(BlockType type) => type > BlockType.Air && type < BlockType.Last;

    /// <summary>
    /// Runs before the row is checked, so it has to give some text even for a faulty row: the block
    /// for block items, else the kind, else the group.
    /// </summary>
    static string Name(ItemGroups group, ItemType item, BlockType block) =>
        item == ItemType.Block ? block.ToString() : item != ItemType.None ? item.ToString() : group.ToString();
}
