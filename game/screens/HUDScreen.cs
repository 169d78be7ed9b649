// The heads-up display: the quick bar with a frame around the selected slot, chosen by the scroll wheel
// (with wrap) and the number keys, and the four vitals bars. It tells the player what is held, places the
// held block, water or seeds when a block handler asks, and makes the icons of the quick-bar records: the
// same draggable item icons as the inventory grid's, in drop slots, so stacks move between the two.
using System.Globalization;
using Cubeholm.Framework;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Screens;

public sealed class HUDScreen : Behaviour, IQuickBarSlots
{
    public const string ScrollAxis = "Mouse ScrollWheel";

    public static HUDScreen? Instance;

    public TransitionGroup? mainTransition;
    public IconProgressBar? healthBar, armourBar, hungerBar, oxygenBar;
    public Fadework? oxygenTransition;
    public DropGridItem[] quickbarSlots = Array.Empty<DropGridItem>();
    /// <summary>The scale of an icon placed in a quick-bar slot.</summary>
    public float gridItemsScale = 0.75f;
    public int selectedObject;
    public RectTransform? selector;

    /// <summary>Told what is held; the player.</summary>
    public IHudPlayer? player;
    /// <summary>True while an in-game screen is open: the selection then stays as it is.</summary>
    public Func<bool>? screenOpen;
    /// <summary>Places blocks and plants seeds; without it nothing is placed.</summary>
    public IBlockPlacing? placing;
    /// <summary>Makes the icon of a stack; the inventory screen's icon unless the scene gives another maker.</summary>
    public Func<InventoryUIItem?>? createIcon;
    /// <summary>Around the slots: the pointer reaches them only while the inventory window is open and the cursor is free.</summary>
    public CanvasGroup? quickBarGroup;

    string[] keyNames = Array.Empty<string>();
    // What the player was last told it holds: the selected slot's icon and record.
    InventoryUIItem? toldIcon;
    ItemData? toldRecord;
    ItemType toldType;
    static readonly Gameplay.Tools PlainHand = new();

    public int QuickBarSlotCount => quickbarSlots.Length;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        Instance = this;
        oxygenTransition?.JumpToStart();
        KeyNames();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The key names "1", "2", ... of the slots, made once (names past "9" belong to no key).</summary>
    void KeyNames()
    {
        if (keyNames.Length == quickbarSlots.Length) return;
        keyNames = new string[quickbarSlots.Length];
        for (int k = 0; k < keyNames.Length; k++) keyNames[k] = (k + 1).ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnFrame()
    {
        bool open = screenOpen?.Invoke() == true;
        // Stacks move only while the inventory window is there to take them (not under the options, say).
        if (quickBarGroup != null) quickBarGroup.BlocksRaycasts = open && InventoryScreen.Instance is { IsShown: true };
        FollowTheSelectedSlot();
        if (open) return;
        int n = quickbarSlots.Length;
        if (n == 0) return;
        KeyNames();
        float scroll = Input.GetAxis(ScrollAxis);
        if (scroll > 0)
        {
            selectedObject -= 1;
            if (selectedObject < 0) selectedObject = n - 1;
            MoveFrame();
        }
        else if (scroll < 0)
        {
            selectedObject = (selectedObject + 1) % n;
            MoveFrame();
        }
        for (int k = 0; k < n; k++)
        {
            if (!Input.GetKeyDown(keyNames[k])) continue;
            selectedObject = k;
            MoveFrame();
        }
    }

    /// <summary>Puts the frame on the selected slot and tells the player what it now holds.</summary>
    void MoveFrame()
    {
        if (selector != null && Slot(selectedObject) is { } slot) selector.Transform.Position = slot.Transform.Position;
        CheckForTools();
    }

    DropGridItem? Slot(int index) => index >= 0 && index < quickbarSlots.Length && Alive(quickbarSlots[index]) ? quickbarSlots[index] : null;

    /// <summary>The item icon resting in quick-bar slot <paramref name="index"/>, if any.</summary>
    public InventoryUIItem? IconIn(int index) => Slot(index)?.attachedChild as InventoryUIItem;

    /// <summary>Stacks dragged into, out of or across the selected slot change the hand.</summary>
    void FollowTheSelectedSlot()
    {
        var icon = IconIn(selectedObject);
        if (!ReferenceEquals(icon, toldIcon) || !ReferenceEquals(icon?.data, toldRecord)) CheckForTools();
        else if (icon?.data is { } record && record.type != toldType)
        {
            // A bucket filled or poured in hand: the slot's picture follows its record (the held model follows
            // by itself).
            icon.SetSpriteIcon();
            toldType = record.type;
        }
    }

    public void Show() => mainTransition?.TriggerGroupTransition();

    public void Hide() => mainTransition?.TriggerGroupFadeOut();

    /// <summary>Hides the display; the game scene has no main menu to show.</summary>
    public void ClickedCloseButton()
    {
        mainTransition?.TriggerGroupFadeOut();
        MainMenuScreen.Instance?.Show();
    }

    /// <summary>Tells the player the tool of the selected stack, or the bare hand when the slot is empty.</summary>
    public void CheckForTools()
    {
        var tools = ToolManager.Instance;
        var record = GetCurrentItem();
        toldIcon = IconIn(selectedObject);
        toldRecord = record;
        toldType = record?.type ?? default;
        if (record != null) player?.SetCurrentTool(tools?.GetTool(record) ?? PlainHand, record);
        else player?.SetCurrentTool(tools?.BareHand ?? PlainHand, null);
    }

    /// <summary>The record of the icon in the selected slot; null when the slot or its icon is missing.</summary>
    public ItemData? GetCurrentItem() => IconIn(selectedObject)?.data;

    /// <summary>Places the held block, pours held water or plants held seeds at the cell.</summary>
    public void PlaceBlock(BlockInfo blockInfo)
    {
        var icon = IconIn(selectedObject);
        var record = icon?.data;
        if (icon == null || record == null) return;
        if (record.type == ItemType.BucketOfWater)
        {
            if (!Place(blockInfo, BlockType.PlayerPlacedWater)) return;
            SuppressMenu();
            // written at once, so a poured bucket is not full again after leaving the world
            record.ChangeType(ItemType.Bucket);
            icon.SetSpriteIcon(ItemType.Bucket, BlockType.Air);
        }
        else if (record.type == ItemType.Block)
        {
            if (!Place(blockInfo, record.blockType)) return;
            icon.UpdateCount(-1, true);
            SuppressMenu();
            if (record.count <= 0) CheckForTools();
        }
        else if (record.group == ItemGroups.Seeds)
        {
            if (placing != null) placing.PlaceSeeds(record, blockInfo);
            else Log.Warning("No crops to plant " + record.type + " with");
        }
    }

    bool Place(BlockInfo blockInfo, BlockType type)
    {
        if (placing != null) return placing.PlaceBlock(blockInfo, type);
        Log.Warning("No block placement to place " + type + " with");
        return false;
    }

    static void SuppressMenu()
    {
        if (RightClickMenu.Instance is { } menu) menu.supressMenu = true;
    }

    /// <summary>Makes the icon of quick-bar record <paramref name="index"/> in slot <paramref name="index"/>.</summary>
    public void CreateUIItem(int index)
    {
        var slot = Slot(index);
        var database = ItemDatabase.Instance;
        var record = database != null && index >= 0 && index < database.quickbarInventory.Length ? database.quickbarInventory[index] : null;
        if (slot == null || record == null)
        {
            Log.Error("No quick-bar " + (slot == null ? "slot " : "record ") + index + " to show an icon in");
            return;
        }
        var icon = createIcon != null ? createIcon() : InventoryScreen.Instance?.CreateIcon();
        if (icon == null)
        {
            Log.Error("No item icon to show quick-bar record " + index + " with");
            return;
        }
        if (slot.attachedChild is { } old && old != icon) SceneObject.DestroyImmediate(old.SceneObject);
        icon.SceneObject.SetActive(true);
        icon.inventoryType = InventoryType.QuickBar;
        icon.inventoryIndex = index;
        icon.tabIndex = -1;
        icon.splitParentInventoryIndex = -1;
        icon.groupIndex = (int)record.group;
        icon.UpdateGridIndex(index, InventoryType.QuickBar);
        slot.iconScale = gridItemsScale;
        slot.AttachChild(icon);
        record.visuals = icon;
        icon.SetSpriteIcon(record.type, record.blockType);
        icon.UpdateCountLabel(record.count);
    }

    /// <summary>A quick-bar slot took a dropped icon: it gets the slot's scale, and a drop on the selected slot changes the hand.</summary>
    public void DropOnQuickbar(DropGridItem dropGrid)
    {
        if (dropGrid.attachedChild is { } icon) icon.Transform.LocalScale = new System.Numerics.Vector3(gridItemsScale, gridItemsScale, gridItemsScale);
        if (dropGrid.gridIndex == selectedObject) CheckForTools();
    }

    public bool IsGridItemOnQuickBar(DropGridItem item)
    {
        foreach (var slot in quickbarSlots)
            if (ReferenceEquals(slot, item)) return true;
        return false;
    }
}
