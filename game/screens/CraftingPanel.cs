// The crafting panel on screen: nine drop cells, the output cell and the craft count over the crafting grid's
// state. Stacks dropped from the inventory or the quick bar show as copies in the cells while their own icons
// fade; taking the output (by drag, tap, right click or shift click) crafts once into the player's items.
using Cubeholm.Framework;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Screens;

public sealed class CraftingPanel : Behaviour, IScreenPanel, IContainerSlots
{
    public const float OuterCellAlpha = 0.5f;

    public Crafting? crafting;
    public Fadework? transition;
    public readonly DropGridItem[] craftingGrid = new DropGridItem[CraftingRecipe.CellCount];
    /// <summary>The cells' backings, dimmed where the small grid takes no drops.</summary>
    public readonly Image?[] cellPictures = new Image?[CraftingRecipe.CellCount];
    public DropGridItem? outputPosition;
    public Label? recipeOutputCount;
    public SceneObject? clearButton;
    /// <summary>Makes an empty slot icon under a slot.</summary>
    public Func<Transform, ContainerIcon>? iconFactory;
    /// <summary>The inventory view, redrawn after a craft added a stack.</summary>
    public InventoryScreen? inventory;
    /// <summary>Called as the panel shows and hides (the inventory window moves aside for it).</summary>
    public Action<bool>? shownChanged;

    readonly ContainerIcon?[] cellIcons = new ContainerIcon?[CraftingRecipe.CellCount];
    ContainerIcon? outputItem;
    bool shown;
    int drawnCount = int.MinValue;
    Color cellColour = Color.White;

    public bool Showing => shown && SceneObject.ActiveInHierarchy;
    /// <summary>Whether the panel was opened whole (at a bench) or small (key C).</summary>
    public bool full => crafting?.fullGrid ?? true;

    protected override void OnStart()
    {
        for (int i = 0; i < craftingGrid.Length; i++)
        {
            var cell = craftingGrid[i];
            if (cell == null) continue;
            cell.inventoryType = InventoryType.CraftingGrid;
            cell.gridIndex = i;
            cell.receiveDrop = icon => Received(icon, cell);
        }
        if (cellPictures[0] != null) cellColour = cellPictures[0]!.Color;
        if (outputPosition != null)
        {
            outputPosition.inventoryType = InventoryType.CraftingOutput;
            outputPosition.removeOnly = true;
        }
        if (crafting != null) crafting.Changed += Redraw;
        if (!shown) SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (crafting != null) crafting.Changed -= Redraw;
    }

    public void Show() => Show(true);

    public void Show(bool fullGrid)
    {
        shown = true;
        SceneObject.SetActive(true);
        transition?.TriggerTransition();
        crafting?.Show(fullGrid);
        for (int i = 0; i < craftingGrid.Length; i++)
        {
            bool outer = Array.IndexOf(Crafting.OuterCells, i) >= 0;
            if (craftingGrid[i] != null) craftingGrid[i].removeOnly = outer && !fullGrid;
            if (cellPictures[i] is { } picture)
                picture.Color = new Color(cellColour.r, cellColour.g, cellColour.b, outer && !fullGrid ? OuterCellAlpha : 1f);
        }
        Redraw();
        shownChanged?.Invoke(true);
        Log.Info("crafting grid open: " + (fullGrid ? "3x3" : "2x2"));
    }

    public void Hide()
    {
        if (!shown) return;
        shown = false;
        if (FollowMouse.Instance?.currentObject is { } carried && carried.SceneObject.GetComponent<ContainerIcon>()?.owner == this)
            FollowMouse.Instance.StopFollowing(false);
        crafting?.ClearGrid();
        Tint();
        if (transition != null) transition.TriggerFadeOut();
        else SceneObject.SetActive(false);
        shownChanged?.Invoke(false);
    }

    // Drops into the cells

    public void Received(DraggableGridItem icon, DropGridItem slot)
    {
        if (crafting == null || slot.inventoryType != InventoryType.CraftingGrid || icon is not InventoryUIItem stack) return;
        var record = stack.data;
        if (stack.IsSplit)
        {
            // A carried half stands for its whole stack, which stays where it is.
            record = (ItemDatabase.Instance?.FindItem(stack.splitParentInventoryIndex, stack.inventoryType) as InventoryUIItem)?.data;
            stack.CancelSplittingStack();
        }
        if (record == null || record.count <= 0) return;
        crafting.ItemDropped(slot.gridIndex, record);
    }

    public void MovedTo(ContainerIcon icon, DropGridItem target)
    {
        if (crafting == null) return;
        if (icon == outputItem)
        {
            if (target.inventoryType is InventoryType.Main or InventoryType.QuickBar) CraftInto(target);
            return;
        }
        int from = Array.IndexOf(cellIcons, icon);
        if (from < 0) return;
        var record = crafting.craftingGridData[from];
        crafting.ItemRemoved(from);
        if (target.inventoryType == InventoryType.CraftingGrid && record != null) crafting.ItemDropped(target.gridIndex, record);
    }

    public void Clicked(ContainerIcon icon, bool shift)
    {
        if (icon != outputItem) return;
        // A shift click asks for as many as the grid allows; like a right click it then crafts once.
        if (shift && crafting != null)
        {
            crafting.amountToCraft = crafting.maxCraftCount;
            crafting.currentAmountToCraft = crafting.amountToCraft;
        }
        // The click crafts; the inventory's context menu stays shut for it.
        if (RightClickMenu.Instance is { } menu) menu.supressMenu = true;
        CraftOnce();
    }

    /// <summary>One craft: the ingredients are taken, the output joins the player's items, the grid is looked up again.</summary>
    public void CraftOnce()
    {
        var grid = crafting;
        var items = ItemDatabase.Instance;
        if (grid?.currentRecipe is not { } recipe || items == null) return;
        if (!grid.CraftItem()) return;
        items.GetItem(InventoryType.None, recipe.output, recipe.outputSubType, recipe.outputCount, false);
        Crafted(recipe);
    }

    void Crafted(CraftingRecipe recipe)
    {
        Log.Info("crafted " + recipe.outputCount + " " + (recipe.output == ItemType.Block ? recipe.outputSubType.ToString() : recipe.output.ToString()));
        crafting?.ItemDropped(-1);
        if (inventory != null && inventory.IsShown) inventory.ClickedTab(inventory.previousTabIndex);
        Redraw();
    }

    /// <summary>
    /// The output placed on an inventory or quick-bar slot: one craft joins the stack there when it is of the kind
    /// and has room for all of it, or becomes a new stack in that slot when it is empty; otherwise nothing is made.
    /// </summary>
    public void CraftInto(DropGridItem target)
    {
        var grid = crafting;
        if (grid?.currentRecipe is not { } recipe) return;
        int view = inventory == null || inventory.previousTabIndex <= 0 ? 0 : 1;
        if (StackPlacing.PutOn(target, recipe.output, recipe.outputSubType, recipe.outputCount, view, grid.CraftItem)) Crafted(recipe);
    }

    public void ClickedClearButton() => crafting?.ClearGrid();

    // Drawing

    /// <summary>Draws the cells, the output and the count from the grid's state.</summary>
    public void Redraw()
    {
        var grid = crafting;
        if (grid == null) return;
        for (int i = 0; i < cellIcons.Length; i++)
        {
            var record = grid.craftingGridData[i];
            if (record != null && record.count > 0) ShowIcon(ref cellIcons[i], craftingGrid[i], record.type, record.blockType, record.count, InventoryType.CraftingGrid, i);
            else DropIcon(ref cellIcons[i]);
        }
        if (grid.currentRecipe is { } recipe)
            ShowIcon(ref outputItem, outputPosition, recipe.output, recipe.outputSubType, recipe.outputCount, InventoryType.CraftingOutput, 0);
        else DropIcon(ref outputItem);
        DrawCount();
        clearButton?.SetActive(grid.clearButtonShown);
        Tint();
    }

    void ShowIcon(ref ContainerIcon? icon, DropGridItem? slot, ItemType type, BlockType subType, int count, InventoryType container, int index)
    {
        if (slot == null || iconFactory == null) return;
        if (!Alive(icon))
        {
            icon = iconFactory(slot.Transform);
            icon.owner = this;
            slot.AttachChild(icon);
        }
        icon!.inventoryType = container;
        icon.inventoryIndex = index;
        icon.gridIndex = index;
        icon.Show(type, subType, count);
    }

    static void DropIcon(ref ContainerIcon? icon)
    {
        if (Alive(icon))
        {
            icon!.originalParent?.LoseChild(icon);
            SceneObject.DestroyImmediate(icon.SceneObject);
        }
        icon = null;
    }

    /// <summary>A stack that feeds a cell is drawn faint where it lies; the others in full.</summary>
    void Tint()
    {
        var items = ItemDatabase.Instance;
        if (items == null) return;
        foreach (var record in items.inventory) TintSource(record);
        foreach (var record in items.quickbarInventory) TintSource(record);
    }

    void TintSource(ItemData? record)
    {
        if (record?.visuals is not InventoryUIItem { sprite: { } picture }) return;
        bool feeds = shown && crafting != null && crafting.Feeds(record);
        picture.Color = feeds ? InventoryUIItem.TintedWhileCopied : Color.White;
    }

    void DrawCount()
    {
        var grid = crafting;
        if (grid == null || recipeOutputCount == null) return;
        int count = grid.countShown ? grid.maxCraftCount : -1;
        if (count == drawnCount) return;
        drawnCount = count;
        recipeOutputCount.Text = count >= 0 ? count.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        recipeOutputCount.Transform.Parent?.SceneObject.SetActive(count >= 0);
    }

    // The sources may change while the panel is open: the count and the clear button follow.
    protected override void OnLateFrame()
    {
        if (crafting == null || !shown) return;
        DrawCount();
        // The inventory view rebuilds in its own time and reuses its icons: their tint is set again here.
        Tint();
        if (clearButton != null && clearButton.ActiveSelf != crafting.clearButtonShown) clearButton.SetActive(crafting.clearButtonShown);
    }
}
