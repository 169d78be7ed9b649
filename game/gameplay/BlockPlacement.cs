// The placement that water and growth write their cells through: the type goes into the cell unless it is
// taken and only empty cells may be replaced (a decoration always gives way), and a water block placed
// this way becomes a source that spreads. The world's block operations take this over once they exist.
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public static class BlockPlacement
{
    /// <summary>Writes the block into the cell; false, with nothing changed, for Uncalculated or a taken cell.</summary>
    public static bool PlaceBlock(BlockInfo blockInfo, BlockType data, bool onlyReplaceEmptyBlocks, bool updateChunk)
    {
        var chunk = blockInfo.chunk;
        if (data == BlockType.Uncalculated || chunk == null) return false;
        var table = BlockDatabase.Instance ?? BlockDatabase.Missing();
        var existing = table.GetBlock(chunk.GetBlockType(blockInfo.index));
        if (!existing.isDecoration && existing.type > BlockType.Air && onlyReplaceEmptyBlocks) return false;
        var (x, y, z) = (blockInfo.index.X, blockInfo.index.Y, blockInfo.index.Z);
        chunk.SetBlock(x, y, z, data, false, false, true, false);
        if (updateChunk) chunk.RebuildMeshInstantly(y, false);
        if (table.GetBlock(data).eventType == BlockEventType.Water) WaterManager.Instance?.OnWaterPlaced(blockInfo);
        return true;
    }
}
