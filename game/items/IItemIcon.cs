// What the item records need of the icon that shows a stack: its count changes and its picture. The
// inventory icons implement it; a destroyed icon reads as absent through ItemData.visuals.
using Cubeholm.World;

namespace Cubeholm.Items;

public interface IItemIcon
{
    bool IsDestroyed { get; }

    /// <summary>The container of the record the icon shows, and its index there.</summary>
    InventoryType inventoryType { get; set; }
    int inventoryIndex { get; set; }

    /// <summary>Changes the stack's count by <paramref name="change"/> and its label; saves the record when asked.</summary>
    void UpdateCount(int change, bool save);

    /// <summary>Shows the picture of an item kind (and block, for block items).</summary>
    void SetSpriteIcon(ItemType type, BlockType subType);
}
