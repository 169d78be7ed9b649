// A new stack put on one inventory or quick-bar slot: it joins the stack shown there when that is of its kind
// with room for all of it, or becomes that slot's own stack when the slot is empty; anything else refuses it.
using Cubeholm.World;

namespace Cubeholm.Items;

public static class StackPlacing
{
    /// <summary>
    /// Puts <paramref name="count"/> items on <paramref name="target"/>. <paramref name="take"/> runs once the slot is
    /// known to take them and may still refuse; <paramref name="view"/> is 0 when the all-items view is shown and any
    /// other value when a group's own grid is.
    /// </summary>
    public static bool PutOn(DropGridItem target, ItemType type, BlockType subType, int count, int view, Func<bool> take)
    {
        var items = ItemDatabase.Instance;
        if (items == null || count <= 0) return false;
        if (target.inventoryType is not (InventoryType.Main or InventoryType.QuickBar)) return false;
        var made = new ItemData(items.Definition(type), subType, count);
        if (target.attachedChild is InventoryUIItem { data: { count: > 0 } stack } occupant)
        {
            if (stack.type != type || stack.blockType != subType || stack.FreeSlots < count || !take()) return false;
            occupant.UpdateCount(count, true);
            return true;
        }
        if (target.inventoryType == InventoryType.QuickBar)
        {
            int slot = target.gridIndex;
            if (slot < 0 || slot >= items.quickbarInventory.Length || !take()) return false;
            items.AddToQuickBar(null, made, slot);
            items.quickBarSlots?.CreateUIItem(slot);
            return true;
        }
        // A grid of one group takes no other group's items.
        if (target.groupIndex > 0 && target.groupIndex != (int)made.group) return false;
        if (!take()) return false;
        int index = items.GetItem(InventoryType.Main, type, subType, count, true);
        if (index >= 0 && index < items.inventory.Count && items.inventory[index] is { } record)
        {
            int v = view == 0 ? 0 : (int)record.group;
            while (record.gridIndex.Count <= v) record.gridIndex.Add(-1);
            record.gridIndex[v] = target.gridIndex;
            record.Save(index, false);
        }
        return true;
    }
}
