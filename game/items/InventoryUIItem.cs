// The icon of one item stack in the inventory grid and the quick bar: its picture and count label, count
// changes that save or remove the record, combining two stacks, splitting a stack with a right click,
// and moving records between the main list and the quick bar as icons change slots.
using System.Globalization;
using Cubeholm.Platform;
using Cubeholm.Screens;
using Cubeholm.World;

namespace Cubeholm.Items;

/// <summary>
/// An icon keeps no record of its own: the data property looks it up in ItemDatabase by
/// inventoryType and inventoryIndex, so those two fields must change in step with the record's
/// place. Count changes go through UpdateCount, which either saves the record or deletes it
/// together with the icon. A split is a second icon with index -1 and a parent index; the parent's
/// record keeps its full count until the split is placed (UpdateGridIndex, then PlaceSplit) or
/// combined into another stack, and CancelSplittingStack only has labels to undo. SwapInventoryData
/// moves records when an icon changes container or quick-bar slot.
/// </summary>
public sealed class InventoryUIItem : DraggableGridItem, IItemIcon
{
    public const string UnknownContainerError = "Tried setting an inventory type that hasn't been coded! Type: ";
    public static readonly Color TintedWhileCopied = new(1, 1, 1, 0.25f);

    public Image? sprite;
    public Label? countLabel;
    public TooltipTrigger? toolTip;
    /// <summary>The inventory view the icon was made for: 0 all items, an item group's value for its grid, -1 none.</summary>
    public int tabIndex = -1;

    /// <summary>
    /// Read anew at each use and possibly null, so callers check it before they touch a container.
    /// </summary>
    static ItemDatabase? Db => ItemDatabase.Instance;

    /// <summary>The record the icon shows, found by its container and index; null without one.</summary>
    public ItemData? data
    {
        get
        {
            var db = Db;
            int i = inventoryIndex;
            if (db == null || i < 0) return null;
            // An index past the end gives null rather than throwing, and so does a container other
            // than the main list and the quick bar.
            return inventoryType switch
            {
                InventoryType.Main => i < db.inventory.Count ? db.inventory[i] : null,
                InventoryType.QuickBar => i < db.quickbarInventory.Length ? db.quickbarInventory[i] : null,
                _ => null,
            };
        }
        set
        {
            var db = Db;
            int i = inventoryIndex;
            if (db != null && i >= 0)
            {
                switch (inventoryType)
                {
                    // The main list grows to reach the index: with 3 entries and index 5, three
                    // nulls are added and the last of them is then overwritten.
                    case InventoryType.Main:
                        while (db.inventory.Count <= i) db.inventory.Add(null);
                        db.inventory[i] = value;
                        break;
                    case InventoryType.QuickBar:
                        if (i < db.quickbarInventory.Length) db.quickbarInventory[i] = value;
                        break;
                    default:
                        Log.Error(UnknownContainerError + inventoryType, this);
                        break;
                }
            }
            // Clearing the record also cuts the icon loose from its slot, so a later write through
            // this icon cannot touch a record that has since taken the same place.
            if (value == null) inventoryIndex = -1;
        }
    }

    // Picture and label

    public void SetSpriteIcon() { if (data is { } d) SetSpriteIcon(d.type, d.blockType); }

    /// <summary>
    /// Block items take their tooltip from the block's name; other kinds use their number as the
    /// index into the item table, and a number outside it or an empty entry gives an empty tooltip.
    /// </summary>
    public void SetSpriteIcon(ItemType type, BlockType subType)
    {
        var db = Db;
        if (sprite != null) sprite.Sprite = db?.Icon(type, subType);
        if (toolTip == null) return;
        if (type == ItemType.Block) toolTip.tooltipText = subType.ToString().Replace(" ", "");
        else
        {
            int t = (int)type;
            toolTip.tooltipText = db != null && t >= 0 && t < db.items.Length && db.items[t] != null ? db.items[t].tooltip : "";
        }
    }

    /// <summary>
    /// With index -1 the icon has no record to read, so the picture has to come from the kind
    /// passed in. The container is left as it was.
    /// </summary>
    public void Reset(ItemType type, BlockType subType)
    {
        inventoryIndex = -1;
        tabIndex = -1;
        SetSpriteIcon(type, subType);
    }

    /// <summary>
    /// A single item shows no number: 1 gives an empty label, 12 gives "x12".
    /// </summary>
    public void UpdateCountLabel(int count)
    {
        if (countLabel != null) countLabel.Text = count == 1 ? "" : "x" + count.ToString(CultureInfo.InvariantCulture);
    }

    // Counts

    public void UpdateCount(int change) => UpdateCount(change, true);

    /// <summary>
    /// A stack of 5 changed by -2 keeps 3 and is relabelled; changed by -5 it reaches 0, and the
    /// record, its saved entry and this icon are gone when the call returns. Callers must copy what
    /// they still need from the record beforehand.
    /// </summary>
    public void UpdateCount(int change, bool save)
    {
        var record = data;
        if (record == null)
        {
            Log.Warning(Name + " has no stack to change by " + change, this);
            return;
        }
        record.count += change;
        if (record.count <= 0)
        {
            if (record.count < 0) Log.Error(Name + ": " + change + " would leave " + record.count + " items in a stack; it is emptied", this);
            // The saved entry goes first, because DeleteSaveData finds the record through data and
            // the index, and both are lost once data is set to null.
            DeleteSaveData();
            data = null;
            SceneObject.DestroyImmediate(SceneObject);
            return;
        }
        UpdateCountLabel(record.count);
        if (save) SaveCurrentItem();
    }

    /// <summary>
    /// Removes the saved entry only; the record stays in its container until data is set to null.
    /// </summary>
    public void DeleteSaveData() => data?.DeleteSaveData(inventoryIndex, inventoryType);

    void SaveCurrentItem()
    {
        var record = data;
        if (record == null) return;
        if (inventoryType == InventoryType.Main) record.Save(inventoryIndex, false);
        else if (inventoryType == InventoryType.QuickBar) record.Save(inventoryIndex, true);
    }

    // Combining

    public override bool CombineObjects(DraggableGridItem attachedChild)
    {
        // This icon's stack absorbs the other one. False means nothing was changed, so every test
        // comes before the first change to a count.
        if (attachedChild is not InventoryUIItem other || other == this || other.IsDestroyed) return false;
        var mine = data;
        if (mine == null) return false;
        // Two icons on the same container and index show one record; combining them would double
        // its count and then delete it.
        if (other.inventoryType == inventoryType && other.inventoryIndex == inventoryIndex) return false;
        var theirs = other.data;
        if (theirs != null)
        {
            // Stacks combine whole or not at all: with a maximum of 10, 6 and 4 combine, while 6
            // and 5 are refused instead of filling up to 10.
            if (theirs.type != mine.type || theirs.blockType != mine.blockType || mine.maxStackCount < mine.count + theirs.count) return false;
            mine.count += theirs.count;
            UpdateCountLabel(mine.count);
            SaveCurrentItem();
            other.DeleteSaveData();
            other.data = null;
            FinishedCombining(other);
            return true;
        }
        if (other.IsSplit)
        {
            var parent = other.SplitParent;
            if (parent == null || parent.data is not { } p) return false;
            // The split carries the half rounded up, the same share OnRightClick put on its label:
            // of 7 it takes 4 and leaves 3.
            int half = p.count - p.count / 2;
            if (parent != this && (p.type != mine.type || p.blockType != mine.blockType || mine.FreeSlots < half)) return false;
            if (parent == this)
            {
                // The split was dropped back on its own parent, whose record was never reduced, so
                // restoring the full count on the label is enough.
                UpdateCountLabel(mine.count);
                FinishedCombining(other);
                return true;
            }
            parent.UpdateCount(-half, true);
            mine.count += half;
            UpdateCountLabel(mine.count);
            SaveCurrentItem();
            FinishedCombining(other);
            return true;
        }
        // An icon with neither a record nor a parent stack holds nothing it could hand over.
        return false;
    }

    /// <summary>The absorbed icon leaves its slot (a split holds none of its own) and is gone.</summary>
    static void FinishedCombining(InventoryUIItem absorbed)
    {
        // A split shares originalParent with the stack it came from, so telling that slot it lost
        // a child would be wrong. IsSplit has to be tested before the parent index is reset on the
        // next line.
        if (!absorbed.IsSplit) absorbed.originalParent?.LoseChild(absorbed);
        absorbed.splitParentInventoryIndex = -1;
        if (lastClicked == absorbed) lastClicked = null;
        SceneObject.DestroyImmediate(absorbed.SceneObject);
    }

    // Splitting

    /// <summary>The icon of the stack this split came from, in the split's own container.</summary>
    InventoryUIItem? SplitParent =>
        IsSplit ? Db?.FindItem(splitParentInventoryIndex, inventoryType) as InventoryUIItem : null;

    /// <summary>
    /// Starts a split by picking up a second icon. Only labels change here; the counts are settled
    /// when the split is placed or combined. Nothing happens for a single item, while something is
    /// already carried, on another split, or in the crafting grid.
    /// </summary>
    public override void OnRightClick()
    {
        var record = data;
        if (record == null || record.count <= 1 || FollowMouse.Carrying || IsSplit) return;
        if (originalParent?.inventoryType == InventoryType.CraftingGrid) return;
        var screen = InventoryScreen.Instance;
        if (screen == null) return;
        var split = screen.CreateIcon();
        UiParenting.PutUnder(split.Transform, Transform, false);
        split.splitParentInventoryIndex = inventoryIndex;
        split.gridIndex = gridIndex;
        split.groupIndex = groupIndex;
        split.tabIndex = tabIndex;
        split.inventoryType = inventoryType;
        // Without an index the split has no record, so a count change or save on it cannot reach
        // the parent's stack.
        split.inventoryIndex = -1;
        split.originalParent = originalParent;
        split.SetSpriteIcon(record.type, record.blockType);
        // For a stack of 7 this label shows 3 and the split's shows 4, matching what ResolveSplit
        // hands out later.
        UpdateCountLabel(record.count / 2);
        split.UpdateCountLabel(record.count - record.count / 2);
        split.state = State.PressingDown;
        split.PickUp();
    }

    public override void OnShiftClick() => OnRightClick();

    /// <summary>Makes a split real on this (parent) stack: it keeps half rounded down; the answer is the other half.</summary>
    public int ResolveSplit()
    {
        var record = data;
        if (record == null) return 0;
        int n = record.count;
        int keep = n / 2;
        // With 7 items the change is -4 and the answer 4. With 1 item keep is 0, so UpdateCount
        // removes the record and destroys this icon, and the answer is 1.
        UpdateCount(keep - n, true);
        return n - keep;
    }

    public override void CancelSplittingStack()
    {
        if (!IsSplit) return;
        // The parent is looked up before the parent index is reset, since SplitParent depends on
        // it. If the parent has no record any more, the split is still destroyed.
        var parent = SplitParent;
        if (parent?.data is { } p) parent.UpdateCountLabel(p.count);
        splitParentInventoryIndex = -1;
        if (lastClicked == this) lastClicked = null;
        SceneObject.DestroyImmediate(SceneObject);
    }

    public override void DragStarted()
    {
        ToolTips.Instance?.Hide();
        state = State.Dragging;
    }

    // Slots and records

    public override void UpdateGridIndex(int index, InventoryType newInventoryType)
    {
        // Taken before the base call, because PlaceSplit has to look for the parent in the
        // container the split came from, not the one it is placed in.
        var oldType = inventoryType;
        base.UpdateGridIndex(index, newInventoryType);
        if (IsSplit)
        {
            PlaceSplit(index, oldType, newInventoryType);
            return;
        }
        if (newInventoryType == InventoryType.Main && tabIndex >= 0 && data is { } record)
        {
            while (record.gridIndex.Count <= tabIndex) record.gridIndex.Add(-1);
            /// <summary>
            /// A record keeps one grid position per inventory view, with -1 for views where it has
            /// none yet. For view 2 and a list of length 1, two entries of -1 are added and the
            /// last is then set.
            /// </summary>
            record.gridIndex[tabIndex] = gridIndex;
            SaveCurrentItem();
        }
    }

    /// <summary>A placed split becomes a stack of its own; its parent keeps half rounded down.</summary>
    void PlaceSplit(int index, InventoryType oldType, InventoryType newType)
    {
        var db = Db;
        var parent = db?.FindItem(splitParentInventoryIndex, oldType) as InventoryUIItem;
        if (db == null || parent?.data is not { } p || newType is not (InventoryType.Main or InventoryType.QuickBar))
        {
            Log.Warning("A split stack without its parent stack was placed; it is dropped", this);
            splitParentInventoryIndex = -1;
            return;
        }
        // Copied before ResolveSplit, which can remove the parent's record when only one item is
        // left in it.
        var type = p.type;
        var subType = p.blockType;
        int max = p.maxStackCount;
        int half = parent.ResolveSplit();
        ItemData record;
        if (newType == InventoryType.QuickBar)
        {
            if (index < 0 || index >= db.quickbarInventory.Length)
            {
                Log.Error("No quick-bar slot " + index + " for a split stack", this);
                return;
            }
            db.quickbarInventory[index] ??= new ItemData();
            db.UpdateQuickBarInventory(index, type, subType, half);
            record = db.quickbarInventory[index]!;
            // The group is read from a temporary record built from the item's definition.
            record.group = new ItemData(db.Definition(type), subType, half).group;
            inventoryType = InventoryType.QuickBar;
            inventoryIndex = index;
        }
        else
        {
            int at = db.GetItem(InventoryType.Main, type, subType, half, true);
            record = db.inventory[at]!;
            inventoryType = InventoryType.Main;
            inventoryIndex = at;
            InventoryScreen.Instance?.JoinIconList(this);
        }
        splitParentInventoryIndex = -1;
        // The block and stack limit come from the parent, so both halves follow the same limit.
        record.blockType = subType;
        record.maxStackCount = max;
        record.visuals = this;
        groupIndex = (int)record.group;
        if (newType == InventoryType.Main && tabIndex >= 0)
        {
            while (record.gridIndex.Count <= tabIndex) record.gridIndex.Add(-1);
            record.gridIndex[tabIndex] = index;
        }
        // Saved last, so that the saved entry includes the group, stack limit and grid position
        // set above; it finds the record through the container and index assigned earlier.
        SaveCurrentItem();
        UpdateCountLabel(half);
    }

    /// <summary>
    /// Moves within the main list need no work here, since a position there is only a number in the
    /// record's gridIndex. On the quick bar the array index is the slot, so the records themselves
    /// must move.
    /// </summary>
    public override void SwapInventoryData(InventoryType targetType, int targetIndex, InventoryType oldType, int oldIndex)
    {
        if (IsSplit) return;
        var db = Db;
        if (db == null) return;
        if (targetType == InventoryType.Main && oldType == InventoryType.Main) return;
        var target = Icon(targetType, targetIndex);
        var targetRecord = Record(db, targetType, targetIndex);
        if (targetType == InventoryType.QuickBar && oldType == InventoryType.QuickBar)
        {
            var moving = data;
            if (moving == null || targetIndex == oldIndex) return;
            if (targetRecord == null || targetRecord.count <= 0 || target == null)
            {
                moving.DeleteSaveData(oldIndex, InventoryType.QuickBar);
                // The array is written directly: setting data to null would also reset this icon's
                // index. Moving from slot 2 to 5 empties 2, fills 5, and then points the icon at
                // 5.
                db.quickbarInventory[oldIndex] = null;
                db.quickbarInventory[targetIndex] = moving;
                inventoryIndex = targetIndex;
                moving.visuals = this;
                moving.Save(targetIndex, true);
                return;
            }
            db.quickbarInventory[targetIndex] = moving;
            db.quickbarInventory[oldIndex] = targetRecord;
            inventoryIndex = targetIndex;
            target.inventoryIndex = oldIndex;
            moving.visuals = this;
            targetRecord.visuals = target;
            moving.Save(targetIndex, true);
            targetRecord.Save(oldIndex, true);
            return;
        }
        var mine = data;
        if (target == null || targetRecord == null || targetRecord.count <= 0)
        {
            // An empty slot of the other container.
            if (inventoryIndex < 0 || mine == null) return;
            mine.DeleteSaveData(oldIndex, oldType);
            if (targetType == InventoryType.QuickBar) db.AddToQuickBar(this, mine, targetIndex);
            else if (targetType == InventoryType.Main)
            {
                int at = db.GetItem(InventoryType.Main, mine.type, mine.blockType, mine.count, true);
                var placed = db.inventory[at]!;
                // Grid positions are written per view by UpdateGridIndex, so the placed record
                // starts without any.
                placed.gridIndex.Clear();
                inventoryType = InventoryType.Main;
                inventoryIndex = at;
                placed.visuals = this;
                InventoryScreen.Instance?.JoinIconList(this);
                placed.Save(at, false);
            }
            return;
        }
        if (mine == null) return;
        // Both slots hold stacks: the records exchange their contents and stay where they are.
        var (type, sub, count) = (mine.type, mine.blockType, mine.count);
        // This call overwrites mine, which is why its kind and count were copied first. If mine
        // holds 5 of one kind and the target 2 of another, mine ends with 2 and the target with 5.
        Exchange(db, mine, targetRecord.type, targetRecord.blockType, targetRecord.count);
        Exchange(db, targetRecord, type, sub, count);
        // The contents crossed over but the records did not, so the icons trade container and
        // index and each record's visuals point to the other icon. Each icon thus still shows the
        // stack it showed before.
        inventoryType = targetType;
        inventoryIndex = targetIndex;
        target.inventoryType = oldType;
        target.inventoryIndex = oldIndex;
        targetRecord.visuals = this;
        mine.visuals = target;
        Save(targetRecord, targetType, targetIndex);
        Save(mine, oldType, oldIndex);
        if (targetType == InventoryType.Main) InventoryScreen.Instance?.JoinIconList(this);
        if (oldType == InventoryType.Main && target is InventoryUIItem t) InventoryScreen.Instance?.JoinIconList(t);
        // The icon list follows the main list: whichever icon ended up on the quick bar leaves it,
        // and the one that ended up in the main list has just joined.
        if (oldType == InventoryType.QuickBar) InventoryScreen.Instance?.LeaveIconList(target);
        if (targetType == InventoryType.QuickBar) InventoryScreen.Instance?.LeaveIconList(this);
    }

    /// <summary>
    /// Rewrites the record in place from the kind's definition. Its grid positions belonged to the
    /// previous contents, so they are cleared.
    /// </summary>
    static void Exchange(ItemDatabase db, ItemData record, ItemType type, BlockType sub, int count)
    {
        var definition = db.Definition(type);
        record.SetData(definition, sub, count);
        record.gridIndex.Clear();
    }

    /// <summary>
    /// Containers other than the main list and the quick bar are not saved here.
    /// </summary>
    static void Save(ItemData record, InventoryType type, int index)
    {
        if (type == InventoryType.Main) record.Save(index, false);
        else if (type == InventoryType.QuickBar) record.Save(index, true);
    }

    /// <summary>
    /// The same lookup as the data getter, but for any slot, so a swap can inspect the target
    /// before the icon points to it.
    /// </summary>
    static ItemData? Record(ItemDatabase db, InventoryType type, int index)
    {
        if (index < 0) return null;
        return type switch
        {
            InventoryType.Main => index < db.inventory.Count ? db.inventory[index] : null,
            InventoryType.QuickBar => index < db.quickbarInventory.Length ? db.quickbarInventory[index] : null,
            _ => null,
        };
    }

    static IItemIcon? Icon(InventoryType type, int index) => Db?.FindItem(index, type);
}
