// One shaped recipe: what each of the nine grid cells must hold (row by row, cell 0 at the top left), and
// what one craft makes. Cells are compared in place; a pattern is never shifted or mirrored.
using Cubeholm.World;

namespace Cubeholm.Items;

public sealed class CraftingRecipe
{
    public enum ItemStates
    {
        /// <summary>The cell holds something; its item is not tested.</summary>
        None = 0,
        /// <summary>The cell holds the item <see cref="recipeItems"/> names (and block, for block items).</summary>
        Item = 1,
        /// <summary>The cell holds an item of the group <see cref="recipeGroups"/> names.</summary>
        Group = 2,
        CopyLastItem = 3,
        /// <summary>The cell holds no record with items.</summary>
        Empty = 4,
        EmptyAllLeft = 5,
    }

    public const int CellCount = 9;

    /// <summary>A name for the log and the table's errors.</summary>
    public string name = "";
    public ItemStates[] itemStates = new ItemStates[CellCount];
    public ItemGroups[] recipeGroups = new ItemGroups[CellCount];
    public ItemType[] recipeItems = new ItemType[CellCount];
    public BlockType[] blockTypes = new BlockType[CellCount];
    public ItemType output;
    public BlockType outputSubType;
    public int outputCount = 1;

    /// <summary>Whether every cell of the grid meets this recipe's demand; a cell's record is the source stack's own.</summary>
    public bool CheckIfCanCraft(ItemData?[] cells)
    {
        for (int i = 0; i < CellCount; i++)
        {
            var record = i < cells.Length ? cells[i] : null;
            var state = itemStates[i];
            if (state == ItemStates.Empty)
            {
                if (record != null && record.count > 0) return false;
                continue;
            }
            if (record == null) return false;
            if (state == ItemStates.Group && recipeGroups[i] != record.group) return false;
            if (state == ItemStates.Item)
            {
                if (recipeItems[i] != record.type) return false;
                if (record.type == ItemType.Block && blockTypes[i] != record.blockType) return false;
            }
        }
        return true;
    }

    /// <summary>Takes one item per used cell: a record that feeds k such cells loses k.</summary>
    public void CraftItem(ItemData?[] cells)
    {
        for (int i = 0; i < CellCount && i < cells.Length; i++)
            if (itemStates[i] != ItemStates.Empty && cells[i] is { } record) record.count--;
    }

    public override string ToString() => name.Length > 0 ? name : output.ToString();
}
