// One row of the fuel table: the fuel it takes (by group, or by kind and block), how long one item burns,
// and how much faster it smelts (the smelting time of every input is divided by the efficiency).
using Cubeholm.World;

namespace Cubeholm.Items;

public sealed class HeatSourceData
{
    public ItemGroups groupType;
    public ItemType itemType;
    public BlockType blockType;
    public float smeltingEfficiency = 1;
    public float burningTime;

    public bool Matches(ItemData item) => FurnaceRows.Matches(groupType, itemType, blockType, item);
}
