// Loads the item table (game/assets/data/items.json): the item groups with their tab and heading, one
// definition per item kind, and the starting inventory and quick bar of a new game. Problems name the file
// and the entry and are logged; a missing entry gets a neutral default, so the table is always whole.
//
// { "groups": [ { "group": ItemGroups, "superGroup": SuperGroups, "description": text,
//     "icon": { "type": ItemType, "blockType": BlockType } (the item whose picture heads the group; optional) } ],
//   "items": [ { "type": ItemType, "group": ItemGroups, "name": text, "maxStackCount": int, "tooltip": text } ],
//   "startingInventory": [ { "type": ItemType, "blockType": BlockType (block items only), "count": int } ],
//   "startingQuickbar": [ same ] }
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Items;

/// <summary>
/// Turns the item file into an ItemTables whose definitions are complete whatever the file holds.
/// Load reads the text and hands it to Parse; both end in Fill, which checks the entries, and in
/// Report, which logs the collected errors once. Fill handles groups, then items, then the two
/// starting lists, because a starting count is checked against the item's stack limit. A bad entry
/// is skipped with an error rather than stopping the load, so callers look at the errors list to
/// learn of trouble.
/// </summary>
public static class ItemTableLoader
{
    public const string FileName = "items.json";

    public static string DefaultPath => AssetFolder.Path(Path.Combine("data", FileName));

    public sealed class IconEntry
    {
        public ItemType type;
        public BlockType blockType;
    }

    public sealed class GroupEntry
    {
        public ItemGroups group;
        public SuperGroups superGroup;
        public string description = "";
        public IconEntry? icon;
    }

    public sealed class ItemEntry
    {
        public ItemType type;
        public ItemGroups group;
        public string name = "";
        public int maxStackCount;
        public string tooltip = "";
    }

    public sealed class StartEntry
    {
        /// <summary>
        /// Must be a kind below Last other than None. Block also needs a real blockType; any other
        /// kind must leave that at Uncalculated.
        /// </summary>
        public ItemType type;
        public BlockType blockType;
        public int count;
    }

    /// <summary>
    /// The lists start empty, so a new instance stands for a file without entries and makes Fill
    /// produce nothing but defaults.
    /// </summary>
    public sealed class FileData
    {
        public List<GroupEntry> groups = new();
        public List<ItemEntry> items = new();
        public List<StartEntry> startingInventory = new();
        public List<StartEntry> startingQuickbar = new();
    }

    public static ItemTables LoadDefault() => Load(DefaultPath);

    public static ItemTables Load(string path)
    {
        string file = Path.GetFileName(path);
        string? text = null;
        var tables = new ItemTables();
        // Only read failures are turned into an error entry; other exceptions, such as one for a
        // malformed path, reach the caller.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            tables.errors.Add(file + ": cannot be read: " + e.Message);
        }
        // Parse builds its own tables; the one made above serves only the unreadable case.
        if (text != null) return Parse(text, file);
        Fill(tables, new FileData(), file);
        Report(tables);
        return tables;
    }

    public static ItemTables Parse(string json, string file)
    {
        var tables = new ItemTables();
        var data = DataTable.Parse<FileData>(json, file, tables.errors);
        // When parsing yields null, the empty data still goes through Fill, so the result has
        // every definition.
        Fill(tables, data ?? new FileData(), file);
        Report(tables);
        return tables;
    }

    static void Report(ItemTables tables)
    {
        foreach (var e in tables.errors) Log.Error(e);
    }

    static void Fill(ItemTables t, FileData data, string file)
    {
        var errors = t.errors;
        int groupCount = (int)ItemGroups.Last;
        // Needed because superGroups holds plain enum values, which cannot show whether an entry
        // was set.
        var seenGroups = new bool[groupCount];
        // The list must have its full length before the loop below assigns by index, as entries
        // may come in any order or be missing.
        for (int g = 0; g < groupCount; g++) t.groupDescriptions.Add("");
        for (int k = 0; k < data.groups.Count; k++)
        {
            var e = data.groups[k];
            string where = file + ": groups[" + k + "] (" + e.group + ")";
            int g = (int)e.group;
            if (g < 0 || g >= groupCount) { errors.Add(where + ": not an item group with a tab"); continue; }
            if (seenGroups[g]) { errors.Add(where + ": listed twice; the first entry is kept"); continue; }
            if (e.superGroup == SuperGroups.Last) { errors.Add(where + ": Last is not a tab"); continue; }
            // Set only after the checks, so a rejected entry does not block a later valid one for
            // the same group.
            seenGroups[g] = true;
            t.superGroups[g] = e.superGroup;
            // An explicit null in the file can replace the field's empty default.
            t.groupDescriptions[g] = e.description ?? "";
            // From here on the group itself is accepted; a bad icon adds an error but keeps the
            // tab and heading.
            if (e.icon == null) continue;
            bool block = e.icon.type == ItemType.Block;
            if (e.icon.type is ItemType.None or ItemType.Last || (int)e.icon.type < 0 || (int)e.icon.type > (int)ItemType.Last)
                errors.Add(where + ": icon: not an item with a picture");
            else if (block ? e.icon.blockType <= BlockType.Air || e.icon.blockType >= BlockType.Last : e.icon.blockType != BlockType.Uncalculated)
                errors.Add(where + ": icon: a block item's icon names its block, and only a block item's does");
            else t.groupIconItems[g] = new ItemData { type = e.icon.type, blockType = e.icon.blockType };
        }
        for (int g = 0; g < groupCount; g++)
            if (!seenGroups[g]) errors.Add(file + ": groups: no entry for " + (ItemGroups)g + "; it falls into no tab");

        for (int k = 0; k < data.items.Count; k++)
        {
            var e = data.items[k];
            string where = file + ": items[" + k + "] (" + e.type + ")";
            int i = (int)e.type;
            if (i < 0 || i >= t.items.Length) { errors.Add(where + ": not an item type"); continue; }
            // A filled slot doubles as the mark for already seen. Entries rejected below leave it
            // null, so a later entry or the default can still fill it.
            if (t.items[i] != null) { errors.Add(where + ": listed twice; the first entry is kept"); continue; }
            bool placeholder = e.type is ItemType.None or ItemType.Last;
            // None and Last may have a stack limit of 0; a real item needs at least 1.
            if (e.maxStackCount < (placeholder ? 0 : 1))
            {
                errors.Add(where + ": maxStackCount must be at least " + (placeholder ? 0 : 1));
                continue;
            }
            if (e.group == ItemGroups.Last) { errors.Add(where + ": Last is not an item group"); continue; }
            t.items[i] = new ItemData
            {
                type = e.type, group = e.group, name = e.name ?? "", maxStackCount = e.maxStackCount, tooltip = e.tooltip ?? "",
            };
        }
        // Closes every gap left by missing or rejected entries. The code below and the users of
        // the table index it without null checks.
        for (int i = 0; i < t.items.Length; i++)
        {
            if (t.items[i] != null) continue;
            var type = (ItemType)i;
            errors.Add(file + ": items: no definition for " + type + "; it gets a plain one");
            bool placeholder = type is ItemType.None or ItemType.Last;
            t.items[i] = new ItemData
            {
                type = type, name = placeholder ? "" : QuorStrings.PadCamelCases(type.ToString(), " "), maxStackCount = placeholder ? 0 : 64,
            };
        }

        // Must follow the loop above, since StartList reads the stack limit of each item's
        // definition.
        StartList(t, data.startingInventory, "startingInventory", file, t.startingInventory);
        StartList(t, data.startingQuickbar, "startingQuickbar", file, t.startingQuickbar);
    }

    /// <summary>
    /// Appends the valid entries in file order. A rejected one leaves no gap, so the entries after
    /// it move up one place.
    /// </summary>
    static void StartList(ItemTables t, List<StartEntry> entries, string list, string file, List<ItemData> into)
    {
        for (int k = 0; k < entries.Count; k++)
        {
            var e = entries[k];
            string where = file + ": " + list + "[" + k + "] (" + e.type + ")";
            if (e.type is ItemType.None or ItemType.Last || (int)e.type < 0 || (int)e.type >= (int)ItemType.Last)
            {
                t.errors.Add(where + ": not an item a player can hold");
                continue;
            }
            bool block = e.type == ItemType.Block;
            if (block && (e.blockType <= BlockType.Air || e.blockType >= BlockType.Last))
            {
                t.errors.Add(where + ": a block item needs a blockType that is a block");
                continue;
            }
            if (!block && e.blockType != BlockType.Uncalculated)
            {
                t.errors.Add(where + ": only block items have a blockType");
                continue;
            }
            // Cannot hit a null definition, because the type was checked above and Fill has
            // completed the table. With the default limit of 64, a count of 64 passes and 65 is
            // refused.
            int max = t.items[(int)e.type].maxStackCount;
            if (e.count < 1 || e.count > max)
            {
                t.errors.Add(where + ": count must be between 1 and the item's maxStackCount " + max);
                continue;
            }
            // Only kind, block and count are stored; name, group and stack limit stay in the
            // definitions.
            into.Add(new ItemData { type = e.type, blockType = e.blockType, count = e.count });
        }
    }
}
