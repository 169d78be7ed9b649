// What the heads-up display needs to put the held item into the world: placing a block into an empty,
// air or decoration cell, and planting seeds on tilled dirt. The block handlers and the crops provide them.
using Cubeholm.Items;
using Cubeholm.World;

namespace Cubeholm.Screens;

public interface IBlockPlacing
{
    /// <summary>Places the block into the cell; true when it was placed.</summary>
    bool PlaceBlock(BlockInfo blockInfo, BlockType type);

    /// <summary>Plants the seeds of the record on the cell; takes one seed from the record when it does.</summary>
    void PlaceSeeds(ItemData seeds, BlockInfo blockInfo);
}
