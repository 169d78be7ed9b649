// The icon of a quick-bar stack: the item's picture and its count, kept in step with the record it shows.
// When the count reaches 0 the record's keys and the icon go.
using System.Globalization;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Screens;

public sealed class QuickBarIcon : Behaviour, IItemIcon
{
    public Image? image;
    public Label? countLabel;

    public InventoryType inventoryType { get; set; } = InventoryType.QuickBar;
    public int inventoryIndex { get; set; }

    /// <summary>The record the icon shows, found by its container and index.</summary>
    public ItemData? Record
    {
        get
        {
            var database = ItemDatabase.Instance;
            if (database == null) return null;
            int i = inventoryIndex;
            return inventoryType switch
            {
                InventoryType.QuickBar => i >= 0 && i < database.quickbarInventory.Length ? database.quickbarInventory[i] : null,
                InventoryType.Main => i >= 0 && i < database.inventory.Count ? database.inventory[i] : null,
                _ => null,
            };
        }
    }

    public void SetSpriteIcon(ItemType type, BlockType subType)
    {
        if (image != null) image.Sprite = ItemDatabase.Instance?.Icon(type, subType);
    }

    /// <summary>Shows the count; a single item shows none.</summary>
    public void UpdateCountLabel(int count)
    {
        if (countLabel != null) countLabel.Text = count > 1 ? count.ToString(CultureInfo.InvariantCulture) : "";
    }

    public void UpdateCount(int change, bool save)
    {
        var record = Record;
        if (record == null)
        {
            Log.Error("Icon " + Name + " shows no record at " + inventoryType + " " + inventoryIndex);
            return;
        }
        record.count += change;
        if (record.count <= 0)
        {
            record.count = 0;
            record.DeleteSaveData(inventoryIndex, inventoryType);
            SceneObject.Destroy(SceneObject);
            return;
        }
        UpdateCountLabel(record.count);
        if (save) ItemDatabase.Instance?.SaveRecord(record);
    }
}
