// The window of an open chest: one slot per chest slot, made on demand and reused from chest to chest. Stacks
// dropped on a slot move into the chest (a carried half moves alone), icons move between the chest's slots,
// and an icon taken out goes back to the inventory; the chest manager writes the chest on every change.
using Cubeholm.Framework;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Screens;

public sealed class ChestScreen : Behaviour, IChestScreen, IScreenPanel, IContainerSlots
{
    public static ChestScreen? Instance;

    public Fadework? mainTransition;
    /// <summary>Makes a slot under the grid.</summary>
    public Func<Transform, DropGridItem>? slotTemplate;
    public Transform? mainItemGrid;
    /// <summary>Lays the slots out; a chest of up to nine slots shows them three by three.</summary>
    public GridLayoutGroup? gridLayout;
    public int columns = 6;
    public Func<Transform, ContainerIcon>? iconFactory;
    public InventoryScreen? inventory;
    /// <summary>The chests; the scene's own when not set.</summary>
    public ChestManager? chests;
    /// <summary>The close button's road back to play (the screen state machine's close).</summary>
    public Action? closeGUI;
    public Action<bool>? shownChanged;
    public readonly CachedList<DropGridItem> gridItems = new();

    bool shown;

    ChestManager? Chests => chests ?? ChestManager.Instance;
    public bool Showing => shown && SceneObject.ActiveInHierarchy;
    /// <summary>The number of slots of the chest shown.</summary>
    public int ActiveSlots { get; private set; }

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        if (!shown) SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    void IScreenPanel.Show() => Show(ActiveSlots);

    public void Show(int capacity)
    {
        shown = true;
        SceneObject.SetActive(true);
        mainTransition?.TriggerTransition();
        ClearSlots();
        if (gridLayout != null) gridLayout.ConstraintCount = capacity <= 9 ? 3 : columns;
        for (int i = 0; i < capacity; i++) CreateSlot(i);
        ActiveSlots = Math.Max(capacity, 0);
        shownChanged?.Invoke(true);
        Log.Info("chest window open: " + ActiveSlots + " slots");
    }

    public void Hide()
    {
        if (!shown) return;
        shown = false;
        if (FollowMouse.Instance?.currentObject is { } carried && carried.SceneObject.GetComponent<ContainerIcon>()?.owner == this)
            FollowMouse.Instance.StopFollowing(false);
        if (SceneObject.ActiveSelf) Chests?.CloseChest();
        if (mainTransition != null) mainTransition.TriggerFadeOut();
        else SceneObject.SetActive(false);
        shownChanged?.Invoke(false);
    }

    /// <summary>The close button: the chest closes and the game returns to play.</summary>
    public void ClickedCloseButton()
    {
        if (closeGUI != null) closeGUI();
        else
        {
            Hide();
            inventory?.Hide();
        }
    }

    void ClearSlots()
    {
        for (int i = 0; i < gridItems.Count; i++)
        {
            var slot = gridItems[i];
            if (slot.attachedChild is { } icon) SceneObject.DestroyImmediate(icon.SceneObject);
            slot.SceneObject.SetActive(false);
        }
    }

    void CreateSlot(int index)
    {
        DropGridItem? slot = null;
        for (int i = 0; i < gridItems.Count; i++)
            if (!gridItems[i].SceneObject.ActiveSelf) { slot = gridItems[i]; break; }
        if (slot == null)
        {
            if (slotTemplate == null || mainItemGrid == null) return;
            slot = slotTemplate(mainItemGrid);
            slot.Transform.LocalScale = System.Numerics.Vector3.One;
            var made = slot;
            slot.receiveDrop = icon => Received(icon, made);
            gridItems.Add(slot);
        }
        slot.inventoryType = InventoryType.Chest;
        slot.SceneObject.SetActive(true);
        slot.gridIndex = index;
    }

    DropGridItem? SlotAt(int index)
    {
        for (int i = 0; i < gridItems.Count; i++)
            if (gridItems[i].SceneObject.ActiveSelf && gridItems[i].gridIndex == index) return gridItems[i];
        return null;
    }

    // Icons

    public void CreateItemIcon(int index, ChestData chest)
    {
        if (index < 0 || index >= chest.contents.Length || chest.contents[index] is not { } record) return;
        var slot = SlotAt(index);
        if (slot == null || iconFactory == null) return;
        var icon = slot.attachedChild as ContainerIcon;
        if (icon == null)
        {
            icon = iconFactory(slot.Transform);
            icon.owner = this;
            slot.AttachChild(icon);
        }
        record.visuals = icon;
        icon.record = record;
        icon.Show(record.type, record.blockType, record.count);
        icon.inventoryType = InventoryType.Chest;
        icon.inventoryIndex = index;
        icon.gridIndex = index;
        icon.previousGridIndex = index;
        if (ItemDatabase.Instance is { } items) record.maxStackCount = items.Definition(record.type).maxStackCount;
    }

    public void HideItemIcon(int index)
    {
        if (SlotAt(index)?.attachedChild is { } icon) SceneObject.DestroyImmediate(icon.SceneObject);
    }

    public IItemIcon? SlotIcon(int index) => SlotAt(index)?.attachedChild as IItemIcon;

    /// <summary>Draws one slot from the open chest's record: its icon made, relabelled or removed.</summary>
    void Redraw(int index)
    {
        var chest = Chests?.CurrentChest;
        if (chest == null || index < 0 || index >= chest.contents.Length) return;
        if (ChestData.IsEmpty(chest.contents[index])) HideItemIcon(index);
        else CreateItemIcon(index, chest);
    }

    // Moves

    /// <summary>A stack of the inventory or the quick bar (or a carried half of one) put on chest slot s.</summary>
    public void Received(DraggableGridItem icon, DropGridItem slot)
    {
        var manager = Chests;
        var items = ItemDatabase.Instance;
        if (manager?.CurrentChest is not { } chest || items == null || icon is not InventoryUIItem stack) return;
        int s = slot.gridIndex;
        if (s < 0 || s >= chest.contents.Length) return;
        var there = ChestData.IsEmpty(chest.contents[s]) ? null : chest.contents[s];

        if (stack.IsSplit)
        {
            if (items.FindItem(stack.splitParentInventoryIndex, stack.inventoryType) is not InventoryUIItem parent || parent.data is not { } whole) return;
            int carried = whole.count - whole.count / 2;
            bool joins = there != null && there.type == whole.type && there.blockType == whole.blockType && there.count + carried <= there.maxStackCount;
            if (there != null && !joins) return;
            var (type, subType, max) = (whole.type, whole.blockType, whole.maxStackCount);
            int n = parent.ResolveSplit();
            // The carried half is gone once it is in the chest; the icon drawn there is the chest's own.
            stack.splitParentInventoryIndex = -1;
            SceneObject.Destroy(stack.SceneObject);
            var data = new ItemData(items.Definition(type), subType, joins ? there!.count + n : n) { maxStackCount = max };
            manager.ItemChanged(s, data);
        }
        else
        {
            if (stack.data is not { count: > 0 } record) return;
            int index = stack.inventoryIndex;
            var from = stack.inventoryType;
            if (there != null && there.type == record.type && there.blockType == record.blockType)
            {
                int room = Math.Max(there.maxStackCount - there.count, 0);
                int moved = Math.Min(room, record.count);
                if (moved == 0) return;
                var joined = there.Clone();
                joined.count = there.count + moved;
                manager.ItemChanged(s, joined);
                if (moved < record.count) stack.UpdateCount(-moved, true);
                else TakeOut(stack, record, index, from);
            }
            else
            {
                var moving = record.Clone();
                TakeOut(stack, record, index, from);
                // An occupied slot gives its stack to the inventory in exchange.
                if (there != null) items.GetItem(InventoryType.None, there.type, there.blockType, there.count, false);
                manager.ItemChanged(s, moving);
            }
        }
        Redraw(s);
        Log.Info("chest slot " + s + " holds " + chest.contents[s]);
        RefreshInventory();
    }

    void TakeOut(InventoryUIItem stack, ItemData record, int index, InventoryType from)
    {
        record.DeleteSaveData(index, from);
        stack.originalParent?.LoseChild(stack);
        inventory?.LeaveIconList(stack);
        record.visuals = null;
        SceneObject.Destroy(stack.SceneObject);
    }

    /// <summary>A chest icon put on another chest slot (the two swap) or on an inventory or quick-bar slot (it leaves the chest).</summary>
    public void MovedTo(ContainerIcon icon, DropGridItem target)
    {
        var manager = Chests;
        var items = ItemDatabase.Instance;
        if (manager?.CurrentChest is not { } chest || items == null) return;
        int from = icon.inventoryIndex;
        if (icon.IsSplit)
        {
            MoveHalf(icon, target, chest);
            return;
        }
        if (from < 0 || from >= chest.contents.Length || ChestData.IsEmpty(chest.contents[from])) return;
        var record = chest.contents[from]!;
        if (target.inventoryType == InventoryType.Chest)
        {
            int to = target.gridIndex;
            if (to == from || to < 0 || to >= chest.contents.Length) return;
            manager.MoveItem(record, from, to);
            // Both slots are drawn again from the chest, so the icon that was in the target lands in the old slot.
            HideItemIcon(from);
            HideItemIcon(to);
            Redraw(from);
            Redraw(to);
            return;
        }
        if (target.inventoryType is not (InventoryType.Main or InventoryType.QuickBar)) return;
        items.GetItem(InventoryType.None, record.type, record.blockType, record.count, false);
        manager.ItemChanged(from, null);
        HideItemIcon(from);
        RefreshInventory();
    }

    /// <summary>A right or shift click on a chest stack of two or more carries half of it (rounded up) away.</summary>
    public void Clicked(ContainerIcon icon, bool shift)
    {
        if (iconFactory == null || icon.IsSplit || icon.inventoryType != InventoryType.Chest) return;
        icon.Split(iconFactory);
    }

    /// <summary>
    /// A carried half put down: on an empty chest slot or a chest stack of its kind with room it moves there, on an
    /// inventory or quick-bar slot by the same rule; the source slot keeps the rest. Anywhere else it goes back.
    /// </summary>
    void MoveHalf(ContainerIcon half, DropGridItem target, ChestData chest)
    {
        var manager = Chests!;
        int p = half.splitParentInventoryIndex;
        if (p < 0 || p >= chest.contents.Length || ChestData.IsEmpty(chest.contents[p])) return;
        var whole = chest.contents[p]!;
        int carried = whole.count - whole.count / 2;
        var kept = whole.Clone();
        kept.count = whole.count - carried;
        if (target.inventoryType == InventoryType.Chest)
        {
            int t = target.gridIndex;
            if (t == p || t < 0 || t >= chest.contents.Length) return;
            var there = ChestData.IsEmpty(chest.contents[t]) ? null : chest.contents[t];
            if (there != null && (there.type != whole.type || there.blockType != whole.blockType || there.count + carried > there.maxStackCount)) return;
            var moved = whole.Clone();
            moved.count = (there?.count ?? 0) + carried;
            manager.ItemChanged(p, kept);
            manager.ItemChanged(t, moved);
            Redraw(t);
        }
        else
        {
            int view = inventory == null || inventory.previousTabIndex <= 0 ? 0 : 1;
            if (!StackPlacing.PutOn(target, whole.type, whole.blockType, carried, view, () => true)) return;
            manager.ItemChanged(p, kept);
            RefreshInventory();
        }
        Redraw(p);
        Log.Info("chest slot " + p + " gave " + carried + " of " + whole);
    }

    void RefreshInventory()
    {
        if (inventory != null && inventory.IsShown) inventory.ClickedTab(inventory.previousTabIndex);
    }
}
