// The heads-up display: the quick bar with a frame around the selected slot, chosen by the scroll wheel
// (with wrap) and the number keys, and the four vitals bars. It tells the player what is held, places the
// held block, water or seeds when a block handler asks, and makes the icons of the quick-bar records.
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
    public QuickBarSlot[] quickbarSlots = Array.Empty<QuickBarSlot>();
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
    /// <summary>Makes the icon of a stack; a plain quick-bar icon unless the scene gives one.</summary>
    public Func<QuickBarIcon>? createIcon;
    /// <summary>The icon's size in a slot before <see cref="gridItemsScale"/>.</summary>
    public float iconSize = 56;

    string[] keyNames = Array.Empty<string>();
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
        if (screenOpen?.Invoke() == true) return;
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

    QuickBarSlot? Slot(int index) => index >= 0 && index < quickbarSlots.Length && Alive(quickbarSlots[index]) ? quickbarSlots[index] : null;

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
        if (record != null) player?.SetCurrentTool(tools?.GetTool(record) ?? PlainHand, record);
        else player?.SetCurrentTool(tools?.BareHand ?? PlainHand, null);
    }

    /// <summary>The record of the icon in the selected slot; null when the slot or its icon is missing.</summary>
    public ItemData? GetCurrentItem() => Slot(selectedObject)?.icon?.Record;

    /// <summary>Places the held block, pours held water or plants held seeds at the cell.</summary>
    public void PlaceBlock(BlockInfo blockInfo)
    {
        var icon = Slot(selectedObject)?.icon;
        var record = icon?.Record;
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
        var icon = createIcon?.Invoke() ?? CreateIcon(iconSize);
        icon.inventoryType = InventoryType.QuickBar;
        icon.inventoryIndex = index;
        if (slot.icon is { } old && old != icon) SceneObject.Destroy(old.SceneObject);
        slot.icon = icon;
        icon.Transform.SetParent(slot.Transform, worldPositionStays: false, setToZero: true);
        icon.Transform.LocalScale = new System.Numerics.Vector3(gridItemsScale, gridItemsScale, gridItemsScale);
        record.visuals = icon;
        icon.SetSpriteIcon(record.type, record.blockType);
        icon.UpdateCountLabel(record.count);
    }

    /// <summary>A quick-bar slot took a dropped icon: it gets the slot's scale, and a drop on the selected slot changes the hand.</summary>
    public void DropOnQuickbar(QuickBarSlot dropGrid)
    {
        if (dropGrid.icon is { } icon) icon.Transform.LocalScale = new System.Numerics.Vector3(gridItemsScale, gridItemsScale, gridItemsScale);
        if (dropGrid.gridIndex == selectedObject) CheckForTools();
    }

    public bool IsGridItemOnQuickBar(QuickBarSlot item)
    {
        foreach (var slot in quickbarSlots)
            if (ReferenceEquals(slot, item)) return true;
        return false;
    }

    /// <summary>A plain stack icon: the picture filling a square of the given side and the count at its lower right.</summary>
    public static QuickBarIcon CreateIcon(float size)
    {
        var rt = RectTransform.Create("Item Icon", null, new System.Numerics.Vector2(size, size));
        var image = rt.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        var countRt = RectTransform.Create("Count", rt.Transform, new System.Numerics.Vector2(size, size * 0.4f));
        countRt.SetAnchors(new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0.5f, 0));
        countRt.Pivot = new System.Numerics.Vector2(0.5f, 0);
        countRt.AnchoredPosition = new System.Numerics.Vector2(0, -2);
        var label = countRt.SceneObject.AddComponent<Label>();
        label.FontSize = size * 0.36f;
        label.Alignment = TextAnchor.LowerRight;
        label.Wrap = false;
        label.Color = new Color(1, 1, 1);
        var icon = rt.SceneObject.AddComponent<QuickBarIcon>();
        icon.image = image;
        icon.countLabel = label;
        return icon;
    }
}
