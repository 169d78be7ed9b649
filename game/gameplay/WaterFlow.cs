// The spreading of player-placed water: every placed water cell waits one spreading step, then gives its
// eight side neighbours a lower height and falls into the cell below as a full source. Each step is a
// routine on the water manager that ends after one round; the cells it places start their own.
using System.Collections;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed partial class WaterManager
{
    /// <summary>The height lost per cell of spreading.</summary>
    public const float WaterSegmentHeight = 0.333333f;
    /// <summary>The lowest height a spread cell gets.</summary>
    public const float MinimumHeight = 0.001f;
    /// <summary>A cell at or below this height no longer spreads.</summary>
    const double SpreadingHeight = 0.0015;

    /// <summary>The wait of every spreading step, made at start.</summary>
    WaitSeconds waterTimer = Wait.Seconds(0.5f);

    // The side neighbours in the order they are tried: (x−1, z), (x+1, z), (x, z−1), (x, z+1), then the corners.
    static readonly (int dx, int dz)[] sides =
    {
        (-1, 0), (1, 0), (0, -1), (0, 1), (-1, 1), (1, 1), (-1, -1), (1, -1),
    };

    /// <summary>What a water block placed into a cell does: a full source unless the cell had a height, then spreading.</summary>
    public void OnWaterPlaced(BlockInfo blockInfo)
    {
        SetWaterHeight(blockInfo, 1, true);
        CheckIfCanExpand(blockInfo);
    }

    /// <summary>Starts one spreading step from the cell.</summary>
    public void CheckIfCanExpand(BlockInfo blockInfo)
    {
        if (blockInfo.chunk == null) return;
        StartRoutine(Spread(blockInfo));
    }

    IEnumerator Spread(BlockInfo blockInfo)
    {
        yield return waterTimer;
        // A chunk unloaded (or placed elsewhere) during the wait takes its water with it.
        if (!blockInfo.ChunkInPlace) yield break;
        var h = GetWaterHeight(blockInfo.worldIndex);
        if (h <= SpreadingHeight) yield break;
        var chunk = blockInfo.chunk!;
        var i = blockInfo.index;
        foreach (var (dx, dz) in sides)
            CheckAndPlaceWater(new BlockInfo(new Index(i.X + dx, i.Y, i.Z + dz), chunk, true), h, false);
        CheckAndPlaceWater(new BlockInfo(new Index(i.X, i.Y - 1, i.Z), chunk, true), h, true);
    }

    /// <summary>The height a neighbour of a cell at <paramref name="h"/> gets, in single precision.</summary>
    public static float SpreadHeight(double h) =>
        h > WaterSegmentHeight ? MathF.Max((float)h - WaterSegmentHeight, MinimumHeight) : MinimumHeight;

    /// <summary>Lets water from a cell at height <paramref name="h"/> into one neighbour (the cell below when <paramref name="waterfall"/>).</summary>
    public void CheckAndPlaceWater(BlockInfo cell, double h, bool waterfall)
    {
        var chunk = cell.chunk;
        if (chunk == null) return;
        var table = BlockDatabase.Instance ?? BlockDatabase.Missing();
        var type = chunk.GetBlockType(cell.index);
        if (waterfall && type == BlockType.Air)
        {
            Block.PlaceBlock(cell, BlockType.PlayerPlacedWater, true, false);
            return;
        }
        double spread = SpreadHeight(h);
        if (type == BlockType.PlayerPlacedWater)
        {
            SetWaterHeight(cell, spread, false);
            return;
        }
        if (type != BlockType.Air && !table.GetBlock(type).isDecoration) return;

        // Over a drop the water runs down one cell; it never runs out over a water surface or unloaded ground.
        var below = table.GetBlock(chunk.GetBlockType(cell.index.X, cell.index.Y - 1, cell.index.Z));
        if (below.type == BlockType.Air || below.isDecoration)
        {
            Block.PlaceBlock(cell, BlockType.Air, false, false);
            cell = new BlockInfo(new Index(cell.index.X, cell.index.Y - 1, cell.index.Z), chunk, true);
            if (cell.chunk == null) return;
        }
        else if (below.type == BlockType.Uncalculated || below.eventType == BlockEventType.Water) return;

        SetWaterHeight(cell, spread, false);
        Block.PlaceBlock(cell, BlockType.PlayerPlacedWater, true, false);
        cell.chunk!.SetRebuildFlags();
        ChunkManager.Instance?.AddToUpdateQueue(cell.chunk, true);
    }

    /// <summary>
    /// After a scoop: when a side neighbour (Front, Back, Left, Right, the first found) holds natural water, the
    /// scooped cell fills again as a full player-placed source and spreads, so a lake keeps no hole.
    /// </summary>
    public void FillGap(BlockInfo scooped)
    {
        var chunk = scooped.chunk;
        if (chunk == null) return;
        foreach (var direction in gapDirections)
        {
            if (chunk.GetBlockType(scooped.index.GetAdjacentIndex(direction)) != BlockType.Water) continue;
            chunk.SetBlock(scooped.index, BlockType.PlayerPlacedWater, true, true, true);
            SetWaterHeight(scooped, 1, false);
            CheckIfCanExpand(scooped);
            return;
        }
    }

    static readonly Direction[] gapDirections = { Direction.Front, Direction.Back, Direction.Left, Direction.Right };
}
