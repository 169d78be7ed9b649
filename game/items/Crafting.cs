// The crafting grid: nine cells (row by row, 0 at the top left) that refer to source stacks' own records, and
// the output of the first recipe they match; a craft takes one item per used cell. The small grid is cells 4, 5,
// 7 and 8, the others only give items back. The panel on screen draws this state and redraws it on Changed.
using Cubeholm.Platform;

namespace Cubeholm.Items;

public sealed class Crafting : Behaviour
{
    public static Crafting? Instance;

    /// <summary>The cells that only give items back on the small grid.</summary>
    public static readonly int[] OuterCells = { 0, 1, 2, 3, 6 };

    /// <summary>Per cell the source stack's own record, or null.</summary>
    public readonly ItemData?[] craftingGridData = new ItemData?[CraftingRecipe.CellCount];
    /// <summary>Per cell whether it refuses drops (the outer cells of the small grid).</summary>
    public readonly bool[] removeOnly = new bool[CraftingRecipe.CellCount];
    /// <summary>The output record; type, block and count follow the shown recipe.</summary>
    public readonly ItemData craftingOutputData = new();
    /// <summary>The recipe shown in the output cell, or null.</summary>
    public CraftingRecipe? currentRecipe;
    public int maxCraftCount;
    public int amountToCraft = 1;
    public int currentAmountToCraft = 1;
    /// <summary>Whether the craft count is shown (two crafts or more possible).</summary>
    public bool countShown;
    public bool clearButtonShown;
    /// <summary>Whether the grid was opened whole (at a bench) or small.</summary>
    public bool fullGrid = true;
    /// <summary>The recipe table; the scene's own when not set.</summary>
    public CraftingDatabase? database;

    /// <summary>The grid, its output or its count changed; the panel redraws.</summary>
    public event Action? Changed;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    CraftingRecipe[] Recipes => (database ?? CraftingDatabase.Instance)?.recipies ?? Array.Empty<CraftingRecipe>();

    /// <summary>Opens the panel on an empty grid, whole or small.</summary>
    public void Show(bool full)
    {
        ClearGrid();
        fullGrid = full;
        foreach (int cell in OuterCells) removeOnly[cell] = !full;
        Changed?.Invoke();
    }

    /// <summary>
    /// A stack landed in a cell (its record given), or with -1 the grid changed elsewhere: the cell takes the
    /// record unless it refuses drops or the source holds fewer items than the cells it would feed, then the
    /// first matching recipe is shown. False when the drop was refused.
    /// </summary>
    public bool ItemDropped(int gridIndex, ItemData? record = null)
    {
        bool accepted = true;
        if (gridIndex >= 0 && gridIndex < CraftingRecipe.CellCount && record != null)
        {
            if (removeOnly[gridIndex]) accepted = false;
            else
            {
                craftingGridData[gridIndex] = record;
                if (record.count < DuplicateCount(gridIndex))
                {
                    craftingGridData[gridIndex] = null;
                    accepted = false;
                }
            }
        }
        else if (gridIndex >= CraftingRecipe.CellCount)
        {
            Log.Error("The crafting grid has no cell " + gridIndex);
            accepted = false;
        }
        LookUpRecipe();
        Changed?.Invoke();
        return accepted;
    }

    /// <summary>A stack left a cell (dragged back out): the cell forgets it and the grid is looked up again.</summary>
    public void ItemRemoved(int gridIndex)
    {
        if (gridIndex < 0 || gridIndex >= CraftingRecipe.CellCount) return;
        craftingGridData[gridIndex] = null;
        LookUpRecipe();
        Changed?.Invoke();
    }

    void LookUpRecipe()
    {
        foreach (var recipe in Recipes)
        {
            if (!recipe.CheckIfCanCraft(craftingGridData)) continue;
            ShowRecipe(recipe);
            return;
        }
        countShown = false;
        currentRecipe = null;
        clearButtonShown = true;
    }

    void ShowRecipe(CraftingRecipe recipe)
    {
        var items = ItemDatabase.Instance;
        if (items != null) craftingOutputData.SetData(items.Definition(recipe.output), recipe.outputSubType, recipe.outputCount);
        craftingOutputData.type = recipe.output;
        craftingOutputData.blockType = recipe.outputSubType;
        craftingOutputData.count = recipe.outputCount;
        currentRecipe = recipe;
        amountToCraft = 1;
        CalculateMaxCraftCount();
    }

    /// <summary>The cells fed by the same source as cell <paramref name="index"/>, that cell included.</summary>
    public int DuplicateCount(int index)
    {
        if (index < 0 || index >= CraftingRecipe.CellCount || craftingGridData[index] is not { } source) return 0;
        int n = 0;
        foreach (var record in craftingGridData)
            if (ReferenceEquals(record, source) && record.count >= 1) n++;
        return n;
    }

    /// <summary>Whether any cell is fed by this record (its own icon is then drawn faint).</summary>
    public bool Feeds(ItemData record) => Array.IndexOf(craftingGridData, record) >= 0;

    /// <summary>How many crafts the grid's sources allow: the smallest count per fed cell.</summary>
    public void CalculateMaxCraftCount()
    {
        int max = int.MaxValue;
        bool any = false;
        for (int i = 0; i < CraftingRecipe.CellCount; i++)
        {
            var record = craftingGridData[i];
            if (record == null || record.count < 1) continue;
            int quotient = record.count / DuplicateCount(i);
            if (quotient < max) max = quotient;
            any = true;
        }
        maxCraftCount = any ? max : 0;
        countShown = maxCraftCount >= 2;
    }

    /// <summary>
    /// Takes the ingredients of one craft of the shown recipe and writes the sources; a cell whose source has
    /// fewer items left than the cells it feeds is released, first cells first. False with no recipe shown.
    /// The caller stores the output and then looks the grid up again (ItemDropped(-1)).
    /// </summary>
    public bool CraftItem()
    {
        if (currentRecipe == null) return false;
        currentRecipe.CraftItem(craftingGridData);
        for (int i = 0; i < CraftingRecipe.CellCount; i++)
        {
            if (craftingGridData[i] is not { } record) continue;
            RefreshSource(record);
            if (record.count <= 0 || record.count < DuplicateCount(i)) craftingGridData[i] = null;
        }
        Changed?.Invoke();
        return true;
    }

    /// <summary>Relabels and writes a source stack where it is held; a used-up stack leaves its container.</summary>
    static void RefreshSource(ItemData record)
    {
        if (record.visuals is { } icon)
        {
            icon.UpdateCount(0, true);
            return;
        }
        var items = ItemDatabase.Instance;
        if (items == null) return;
        if (record.count > 0)
        {
            items.SaveRecord(record);
            return;
        }
        int q = Array.IndexOf(items.quickbarInventory, record);
        if (q >= 0) { record.DeleteSaveData(q, InventoryType.QuickBar); return; }
        int m = items.inventory.IndexOf(record);
        if (m >= 0) record.DeleteSaveData(m, InventoryType.Main);
    }

    /// <summary>Empties every cell and the output.</summary>
    public void ClearGrid()
    {
        Array.Clear(craftingGridData);
        currentRecipe = null;
        CalculateMaxCraftCount();
        Changed?.Invoke();
    }

    protected override void OnFrame()
    {
        if (Array.TrueForAll(craftingGridData, static r => r == null)) clearButtonShown = false;
        if (currentRecipe != null) CalculateMaxCraftCount();
    }
}
