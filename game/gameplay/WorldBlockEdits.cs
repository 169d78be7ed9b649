// The block operations' view of gameplay: handlers from the look ray's table, drops as pick-ups through the
// item database, the player's tool, the water heights and spreading of broken cells, and falling columns.
using System.Numerics;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class WorldBlockEdits : IBlockEdits
{
    /// <summary>Makes the falling object of a gravity column; set by the falling blocks.</summary>
    public Action<Vector3, Chunk, int, int, BlockType[]>? fallingBlocks;

    public IBlockEventHandler? GetEventsForBlock(Block block) => CameraEventsSender.Instance?.GetEventsForBlock(block);

    public ToolType CurrentToolType => CameraEventsSender.Instance?.interactor?.CurrentToolType ?? ToolType.None;

    public void SpawnPickUp(ItemType type, BlockType blockType, int count, Vector3 position, bool randomisePosition)
    {
        var items = ItemDatabase.Instance;
        if (items == null) { Log.Warning("No item database: " + count + " " + type + " not dropped"); return; }
        items.SpawnPickUp(type, blockType, count, position, randomisePosition);
    }

    public void SetWaterHeight(BlockInfo blockInfo, double height, bool addNewOnly) =>
        WaterManager.Instance?.SetWaterHeight(blockInfo.worldIndex, height, addNewOnly);

    public void CheckIfCanExpand(BlockInfo blockInfo) => Water.CheckIfCanExpand(blockInfo);

    public void SpawnFallingBlocks(Vector3 position, Chunk chunk, int startingBlockX, int startingBlockZ, BlockType[] types)
    {
        if (fallingBlocks != null) { fallingBlocks(position, chunk, startingBlockX, startingBlockZ, types); return; }
        // Without falling blocks in the scene the column stays where it stood rather than vanish.
        int y = (int)MathF.Round(position.Y) - chunk.indexY;
        for (int i = 0; i < types.Length; i++)
            chunk.SetBlock(startingBlockX, y + i, startingBlockZ, types[i], true, false, true, false);
    }
}
