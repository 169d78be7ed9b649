// The quick-bar strip of the inventory window: one slot per quick-bar entry, each showing the entry's
// stack as an item icon, so stacks move between the quick bar and the grid.
using Cubeholm.Items;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class InventoryQuickBar : Behaviour, IQuickBarSlots
{
    public readonly List<DropGridItem> slots = new();

    public int QuickBarSlotCount => slots.Count;

    /// <summary>Shows quick-bar entry <paramref name="index"/> in its slot (an empty entry shows nothing).</summary>
    public void CreateUIItem(int index)
    {
        var db = ItemDatabase.Instance;
        var screen = InventoryScreen.Instance;
        if (db == null || screen == null || index < 0 || index >= slots.Count || index >= db.quickbarInventory.Length) return;
        var slot = slots[index];
        if (slot.attachedChild is { } old) SceneObject.DestroyImmediate(old.SceneObject);
        var record = db.quickbarInventory[index];
        if (record == null || record.count <= 0) return;
        var icon = screen.CreateIcon();
        icon.SceneObject.SetActive(true);
        icon.inventoryType = InventoryType.QuickBar;
        icon.inventoryIndex = index;
        icon.tabIndex = -1;
        icon.groupIndex = (int)record.group;
        icon.gridIndex = index;
        record.visuals = icon;
        icon.SetSpriteIcon(record.type, record.blockType);
        icon.UpdateCountLabel(record.count);
        slot.AttachChild(icon);
    }
}
