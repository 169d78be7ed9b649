// The chest handler: a right press opens the chest (its lid shows open), a left press hits it at once, looking
// shows only the selection box, and a destroyed chest drops every filled slot.
using Cubeholm.Items;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

/// <summary>
/// Keeps a chest block in step with the contents held in Stores. Placing the block registers its
/// cell, a right press opens the store and then swaps the block for its opened type, and
/// destruction drops the stored items and only then deletes the entry. Stores may be null, in which
/// case the lid still changes and the base handling still runs.
/// </summary>
public sealed class Chest : BlockEvents
{
    public override void OnMouseDown(int mouseButton, BlockInfo blockInfo)
    {
        if (clickingDisabled || blockInfo.chunk == null) return;
        if (mouseButton == 0) { BlockClicking.BlockClicked(Player, blockInfo); return; }
        if (mouseButton != 1) return;
        Stores?.OpenChest(blockInfo);
        var opened = blockInfo.GetBlockType() switch
        {
            BlockType.StoneChest => BlockType.OpenedStoneChest,
            BlockType.OakChest => BlockType.OpenedOakChest,
            _ => BlockType.Uncalculated,
        };
        // A type without an opened form, such as a chest whose lid is already open, keeps its
        // block; its store was still opened above.
        if (opened == BlockType.Uncalculated) return;
        // Read before SetBlock and written back after it, so the opened chest faces the way the
        // closed one did.
        var direction = blockInfo.GetDirection();
        blockInfo.SetBlock(opened, false, false);
        blockInfo.SetDirection(direction);
        blockInfo.chunk.RebuildMeshInstantly(blockInfo.index.Y, false);
    }

    public override void OnLook(BlockInfo blockInfo) => UpdateSelectedBlockVisuals(blockInfo);

    public override void OnBlockPlace(Block block, BlockInfo blockInfo)
    {
        base.OnBlockPlace(block, blockInfo);
        Stores?.RegisterChest(blockInfo);
    }

    public override void OnBlockDestroy(BlockInfo blockInfo, Block block)
    {
        base.OnBlockDestroy(blockInfo, block);
        var stores = Stores;
        // Must come before DeleteChest at the end, which removes the entry these slots are read
        // from.
        var contents = stores?.GetContents(blockInfo);
        if (contents != null && ItemDatabase.Instance is { } items)
        {
            var at = blockInfo.worldIndex.ToVector3();
            foreach (var slot in contents)
                if (slot != null && slot.type != ItemType.None) items.SpawnPickUp(slot.type, slot.blockType, slot.count, at, true);
        }
        stores?.DeleteChest(blockInfo);
    }
}
