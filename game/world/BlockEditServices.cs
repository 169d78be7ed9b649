// What the block operations ask of the layers above the world: the event handler of a block, the drops they
// spawn as pick-ups, the player's current tool, the water a broken cell lets in and the falling columns.
// The scene builders hand one implementation to the chunk manager's services.
using System.Numerics;

namespace Cubeholm.World;

/// <summary>The place, destroy and change events of a block's handler.</summary>
public interface IBlockEventHandler
{
    /// <summary>A block of the handler's kind was placed into the cell.</summary>
    void OnBlockPlace(Block block, BlockInfo blockInfo);
    /// <summary>A block of the handler's kind is being destroyed; the cell still holds it.</summary>
    void OnBlockDestroy(BlockInfo blockInfo, Block block);
    /// <summary>The cell's type was changed in place.</summary>
    void OnBlockChange(BlockInfo blockInfo);
}

public interface IBlockEdits
{
    /// <summary>The handler of a definition's event kind, or none.</summary>
    IBlockEventHandler? GetEventsForBlock(Block block);
    /// <summary>The kind of the player's current tool; None without one.</summary>
    ToolType CurrentToolType { get; }
    /// <summary>Drops items into the world at a position.</summary>
    void SpawnPickUp(ItemType type, BlockType blockType, int count, Vector3 position, bool randomisePosition);
    /// <summary>Stores a water height for the cell (only a first one when <paramref name="addNewOnly"/>).</summary>
    void SetWaterHeight(BlockInfo blockInfo, double height, bool addNewOnly);
    /// <summary>Lets water spread from the cell.</summary>
    void CheckIfCanExpand(BlockInfo blockInfo);
    /// <summary>A column of gravity blocks, bottom first, starts falling from a world position.</summary>
    void SpawnFallingBlocks(Vector3 position, Chunk chunk, int startingBlockX, int startingBlockZ, BlockType[] types);
}
