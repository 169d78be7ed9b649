// The block operations' services as a record: every handler event, pick-up, water height, spreading start
// and falling column, in order, with one recording handler for every block kind that has one.
using System.Numerics;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

/// <summary>
/// Takes the place of the services that block operations call and writes each call into a public
/// list, so a test can compare what happened and in which order. GetEventsForBlock hands out this
/// same object as the handler, which brings the events of all block kinds into one Events list.
/// Nothing is carried out: no pick-up, water or falling block appears in the world.
/// </summary>
public sealed class RecordingEdits : IBlockEdits, IBlockEventHandler
{
    public readonly List<string> Events = new();
    public readonly List<(ItemType type, BlockType block, int count, Vector3 position, bool randomise)> PickUps = new();
    public readonly List<(Index cell, double height, bool addNewOnly)> Heights = new();
    public readonly List<Index> Spreading = new();
    public readonly List<(Vector3 position, BlockType[] types)> Falling = new();
    public ToolType Tool = ToolType.None;

    public IBlockEventHandler? GetEventsForBlock(Block block) =>
        block.type == BlockType.Last || block.eventType == BlockEventType.None ? null : this;
    public ToolType CurrentToolType => Tool;
    public void SpawnPickUp(ItemType type, BlockType blockType, int count, Vector3 position, bool randomisePosition) =>
        PickUps.Add((type, blockType, count, position, randomisePosition));
    public void SetWaterHeight(BlockInfo blockInfo, double height, bool addNewOnly) => Heights.Add((blockInfo.worldIndex, height, addNewOnly));
    public void CheckIfCanExpand(BlockInfo blockInfo) => Spreading.Add(blockInfo.worldIndex);
    /// <summary>
    /// The chunk and the starting cell are dropped. The types array is kept as passed, not copied,
    /// so later changes to it would show in the record.
    /// </summary>
    public void SpawnFallingBlocks(Vector3 position, Chunk chunk, int startingBlockX, int startingBlockZ, BlockType[] types) =>
        Falling.Add((position, types));

    public void OnBlockPlace(Block block, BlockInfo blockInfo) => Events.Add("place " + block.type);
    /// <summary>
    /// Destroy and change read the type from the cell at the moment of the call, while place uses
    /// the block passed in. The text therefore also shows whether the handler ran before or after
    /// the cell was written.
    /// </summary>
    public void OnBlockDestroy(BlockInfo blockInfo, Block block) => Events.Add("destroy " + blockInfo.GetBlockType());
    public void OnBlockChange(BlockInfo blockInfo) => Events.Add("change " + blockInfo.GetBlockType());
}
