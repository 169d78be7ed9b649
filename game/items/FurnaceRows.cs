// The one lookup rule of both furnace tables: rows are tried in order and the first that matches is taken.
using Cubeholm.World;

namespace Cubeholm.Items;

public static class FurnaceRows
{
    /// <summary>A row with a group matches items of that group; any row matches its own kind (and block).</summary>
    public static bool Matches(ItemGroups groupType, ItemType itemType, BlockType blockType, ItemData item)
    {
        if (groupType != ItemGroups.None && groupType == item.group) return true;
        return itemType == item.type && (item.type != ItemType.Block || blockType == item.blockType);
    }

    /// <summary>The first smelting row for an input; null for no input or none that matches.</summary>
    public static SmeltingData? FindInput(List<SmeltingData> rows, ItemData? item)
    {
        if (item == null) return null;
        foreach (var row in rows)
            if (row.Matches(item)) return row;
        return null;
    }

    /// <summary>The first fuel row for a fuel stack; null for no fuel, fewer than one item, or none that matches.</summary>
    public static HeatSourceData? FindFuel(List<HeatSourceData> rows, ItemData? item)
    {
        if (item == null || item.count < 1) return null;
        foreach (var row in rows)
            if (row.Matches(item)) return row;
        return null;
    }
}
