// One row of the smelting table: the input it takes (by group, or by kind and block), what one input item
// turns into, and how long it takes at a fuel efficiency of 1.
using Cubeholm.World;

namespace Cubeholm.Items;

public sealed class SmeltingData
{
    public ItemGroups groupType;
    public ItemType itemType;
    public ItemType outputType;
    public BlockType blockType;
    public BlockType outputBlockType;
    public float smeltingTime;
    public int outputCount = 4;

    /// <summary>A row matches by its group (when it has one), else by kind and, for block items, the block.</summary>
    public bool Matches(ItemData item) => FurnaceRows.Matches(groupType, itemType, blockType, item);

    /// <summary>Whether an output record is of the kind this row makes (an empty slot always is).</summary>
    public bool MakesKindOf(ItemData? output) =>
        output == null || (output.type == outputType && (outputType != ItemType.Block || output.blockType == outputBlockType));
}
