// Loads the recipe table (game/assets/data/recipes.json) in its order, which is the order of priority. Each
// recipe draws its grid as three rows of three characters, "." for a cell that must stay empty, and a key
// saying what each other character stands for. A faulty recipe is left out; every problem names the file
// and the recipe and is logged.
//
// { "recipes": [ { "name": text, "output": ItemType, "outputSubType": BlockType (block items only),
//     "outputCount": int (1 when left out), "pattern": [ "abc", "def", "ghi" ],
//     "key": { "a": { "item": ItemType, "block": BlockType (block items only) } | { "group": ItemGroups } } } ] }
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Items;

/// <summary>
/// Turns recipe JSON, from a file through Load or from a string through Parse, into checked
/// CraftingRecipe objects. Both have DataTable fill a FileData, and Build passes its entries one by
/// one to Recipe, which either returns a finished recipe or goes through Refuse to record a reason
/// and return null. Problems gather in the caller's errors list, and Load or Parse logs those added
/// during its own call. No state is kept between calls.
/// </summary>
public static class RecipeTableLoader
{
    public const string FileName = "recipes.json";
    public const char EmptyCell = '.';

    public static string DefaultPath => AssetFolder.Path(Path.Combine("data", FileName));

    public sealed class CellEntry
    {
        public ItemType? item;
        public BlockType block;
        public ItemGroups? group;
    }

    public sealed class RecipeEntry
    {
        public string name = "";
        public ItemType output;
        public BlockType outputSubType;
        public int outputCount = 1;
        public List<string> pattern = new();
        public Dictionary<string, CellEntry> key = new();
    }

    public sealed class FileData
    {
        public List<RecipeEntry> recipes = new();
    }

    /// <summary>The recipes of a file in table order; problems are added to errors and logged.</summary>
    public static List<CraftingRecipe> Load(string path, List<string> errors)
    {
        // The caller's list may already hold problems, so the count marks where this call's own
        // begin; with 2 already there, logging starts at errors[2].
        int before = errors.Count;
        var data = DataTable.Read<FileData>(path, errors);
        var recipes = data == null ? new List<CraftingRecipe>() : Build(data, Path.GetFileName(path), errors);
        for (int i = before; i < errors.Count; i++) Log.Error(errors[i]);
        return recipes;
    }

    public static List<CraftingRecipe> Parse(string json, string file, List<string> errors)
    {
        int before = errors.Count;
        var data = DataTable.Parse<FileData>(json, file, errors);
        var recipes = data == null ? new List<CraftingRecipe>() : Build(data, file, errors);
        for (int i = before; i < errors.Count; i++) Log.Error(errors[i]);
        return recipes;
    }

    static List<CraftingRecipe> Build(FileData data, string file, List<string> errors)
    {
        var recipes = new List<CraftingRecipe>();
        for (int k = 0; k < data.recipes.Count; k++)
        {
            var e = data.recipes[k];
            // k counts the file's entries, refused ones included, so the index in a message still
            // points at the right entry. An entry without a name shows its output instead.
            string where = file + ": recipes[" + k + "] (" + (string.IsNullOrEmpty(e.name) ? e.output.ToString() : e.name) + ")";
            var recipe = Recipe(e, where, errors);
            if (recipe != null) recipes.Add(recipe);
        }
        return recipes;
    }

    static CraftingRecipe? Recipe(RecipeEntry e, string where, List<string> errors)
    {
        // Besides None and Last, the integer tests turn away values outside the enum's range, such
        // as -1 or one past Last.
        if (e.output is ItemType.None or ItemType.Last || (int)e.output < 0 || (int)e.output > (int)ItemType.Last)
            return Refuse(where + ": output must be an item a player can hold", errors);
        bool block = e.output == ItemType.Block;
        // The two fields must agree both ways: Block with Air is refused, and so is any other item
        // with a block type other than Uncalculated, which here means that no block is named.
        if (block ? !IsBlock(e.outputSubType) : e.outputSubType != BlockType.Uncalculated)
            return Refuse(where + ": a block output names its block in outputSubType, and only a block output does", errors);
        if (e.outputCount < 1) return Refuse(where + ": outputCount must be at least 1", errors);
        var pattern = e.pattern ?? new List<string>();
        // The count is tested before the rows, and a null row before its length. The indexing in
        // the cell loop relies on this 3 by 3 shape.
        if (pattern.Count != 3 || pattern.Exists(row => row == null || row.Length != 3))
            return Refuse(where + ": pattern must be three rows of three characters", errors);

        var recipe = new CraftingRecipe
        {
            name = e.name ?? "", output = e.output, outputSubType = e.outputSubType, outputCount = e.outputCount,
        };
        var key = e.key ?? new Dictionary<string, CellEntry>();
        var used = new HashSet<string>();
        bool anyUsed = false;
        for (int i = 0; i < CraftingRecipe.CellCount; i++)
        {
            // Cells run row by row: i = 5 gives row 1, character 2, the f of abc, def, ghi.
            char c = pattern[i / 3][i % 3];
            // Tested before the key is consulted, so a key entry for the empty mark is never
            // looked up and ends up reported as unused.
            if (c == EmptyCell)
            {
                recipe.itemStates[i] = CraftingRecipe.ItemStates.Empty;
                continue;
            }
            string symbol = c.ToString();
            if (!key.TryGetValue(symbol, out var cell) || cell == null)
                return Refuse(where + ": pattern uses '" + symbol + "', which the key does not name", errors);
            used.Add(symbol);
            anyUsed = true;
            string at = where + ": key '" + symbol + "'";
            if (cell.group is { } group)
            {
                // The group is tried first, so a cell naming both is caught here. A block type
                // beside a group is refused too, since the group branch stores no block.
                if (cell.item != null || cell.block != BlockType.Uncalculated)
                    return Refuse(at + ": names a group and an item; a cell needs one of them", errors);
                if (group is ItemGroups.None or ItemGroups.Last || (int)group < 0 || (int)group > (int)ItemGroups.Last)
                    return Refuse(at + ": " + group + " is not a group an item has", errors);
                recipe.itemStates[i] = CraftingRecipe.ItemStates.Group;
                recipe.recipeGroups[i] = group;
            }
            else if (cell.item is { } item)
            {
                if (item is ItemType.None or ItemType.Last || (int)item < 0 || (int)item > (int)ItemType.Last)
                    return Refuse(at + ": " + item + " is not an item a player can hold", errors);
                if (item == ItemType.Block ? !IsBlock(cell.block) : cell.block != BlockType.Uncalculated)
                    return Refuse(at + ": a block item names its block, and only a block item does", errors);
                recipe.itemStates[i] = CraftingRecipe.ItemStates.Item;
                recipe.recipeItems[i] = item;
                recipe.blockTypes[i] = cell.block;
            }
            else return Refuse(at + ": names neither an item nor a group", errors);
        }
        if (!anyUsed) return Refuse(where + ": pattern has no ingredient", errors);
        // An unused key entry adds a problem but does not cost the recipe, so errors can grow
        // while the recipe is still returned. The contents of such an entry go unchecked, because
        // only symbols met in the pattern are examined.
        foreach (var symbol in key.Keys)
            if (!used.Contains(symbol)) errors.Add(where + ": key '" + symbol + "' is not used in the pattern");
        return recipe;
    }

    static bool IsBlock(BlockType type) => type > BlockType.Air && type < BlockType.Last;

    /// <summary>
    /// Returns null so that a check can record its reason and leave Recipe in one statement; a
    /// refused recipe therefore reports only its first fault.
    /// </summary>
    static CraftingRecipe? Refuse(string message, List<string> errors)
    {
        errors.Add(message + "; the recipe is left out");
        return null;
    }
}
