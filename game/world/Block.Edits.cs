// The player's edits of one cell: placing a block, changing a cell's type in place and destroying a block
// (water flows in, the gravity blocks above fall), each firing its handler's event and rebuilding the edited
// slabs at once; and the drops a destroyed block leaves. Main thread only.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.World;

public partial class Block
{
    static IBlockEdits? Edits => ChunkManager.Instance?.services.Edits;

    static IBlockEventHandler? HandlerOf(Block block) => Edits?.GetEventsForBlock(block);

    static Block Definition(BlockType type) => (BlockDatabase.Instance ?? BlockDatabase.Missing()).GetBlock(type);

    public static bool PlaceBlock(BlockInfo blockInfo, BlockType data) => PlaceBlock(blockInfo, data, true, true);

    /// <summary>Puts a block into the cell; false (nothing changed) for Uncalculated or an occupied cell when only empty ones may be replaced.</summary>
    public static bool PlaceBlock(BlockInfo blockInfo, BlockType data, bool onlyReplaceEmptyBlocks, bool updateChunk)
    {
        if (data == BlockType.Uncalculated) return false;
        var chunk = blockInfo.chunk;
        if (chunk == null) { Log.Warning("A block was placed through a cell handle without a chunk"); return false; }
        var existing = blockInfo.GetBlock();
        var direction = ChunkManager.Instance?.services.Player?.GetDirectionFacing(true) ?? Direction.Top;
        if (data == BlockType.Torch && direction >= 0 && blockInfo.AreNeabyBlocksEmpty()) direction = Direction.Bottom;
        var (x, y, z) = (blockInfo.index.X, blockInfo.index.Y, blockInfo.index.Z);

        Block block;
        if (existing.isDecoration)
        {
            chunk.needsSaved = true;
            chunk.SetBlockDirection(x, y, z, direction);
            existing.DestroyBlock(blockInfo, data);
            block = blockInfo.GetBlock();
        }
        else
        {
            if (existing.type > BlockType.Air && onlyReplaceEmptyBlocks) return false;
            chunk.SetBlock(x, y, z, data, false, false, true, false);
            chunk.needsSaved = true;
            block = blockInfo.GetBlock();
            chunk.SetBlockDirection(x, y, z, direction);
            if (updateChunk) chunk.RebuildMeshInstantly(y, false);
        }
        HandlerOf(block)?.OnBlockPlace(block, blockInfo);
        return true;
    }

    public static void ChangeBlock(BlockInfo blockInfo, BlockType data) => ChangeBlock(blockInfo, data, false);

    /// <summary>Writes the cell's type with an instant rebuild, then fires the change event of the block it holds after the write.</summary>
    public static void ChangeBlock(BlockInfo blockInfo, BlockType data, bool replaceExisting)
    {
        if (blockInfo.chunk == null) { Log.Warning("A block was changed through a cell handle without a chunk"); return; }
        blockInfo.chunk.SetBlock(blockInfo.index, data, true, true, replaceExisting);
        var block = blockInfo.GetBlock();
        HandlerOf(block)?.OnBlockChange(blockInfo);
    }

    public void DestroyBlock(BlockInfo blockInfo) => DestroyBlock(blockInfo, BlockType.Air);

    /// <summary>Destroys the cell's block, leaving <paramref name="replacement"/> or the water that flows in.</summary>
    public void DestroyBlock(BlockInfo blockInfo, BlockType replacement)
    {
        var chunk = blockInfo.chunk;
        if (chunk == null) { Log.Warning("A block was destroyed through a cell handle without a chunk"); return; }
        var index = blockInfo.index;
        var current = Definition(blockInfo.GetBlockType());
        HandlerOf(current)?.OnBlockDestroy(blockInfo, this);

        if (chunk.CheckForWater(index))
        {
            replacement = BlockType.Water;
            if (chunk.CheckForAir(index))
            {
                Edits?.SetWaterHeight(blockInfo, 1.0, true);
                Edits?.CheckIfCanExpand(blockInfo);
                replacement = BlockType.PlayerPlacedWater;
            }
        }

        var (x, y, z) = (index.X, index.Y, index.Z);
        var above = chunk.GetBlockType(x, y + 1, z);
        if (Definition(above).affectedByGravity)
        {
            var types = new List<BlockType>();
            var row = y;
            while (Definition(above).affectedByGravity)
            {
                types.Add(above);
                chunk.SetBlock(x, row, z, replacement, false, false, true, false);
                above = chunk.GetBlockType(x, row + 2, z);
                row++;
            }
            chunk.SetBlock(x, row, z, replacement, false, false, true, false);
            var edits = Edits;
            if (edits != null) edits.SpawnFallingBlocks(chunk.BlockIndexToPosition(x, y + 1, z), chunk, x, z, types.ToArray());
            else Log.Warning("No falling blocks: " + types.Count + " blocks above " + blockInfo.worldIndex + " were removed");
        }

        chunk.SetBlock(x, y, z, replacement, true, true, true, false);
        ExpandWater(blockInfo);
    }

    static readonly Index[] waterNeighbours =
    {
        new(0, -1, 0), new(0, 1, 0), new(1, 0, 0), new(-1, 0, 0), new(0, 0, -1), new(0, 0, 1),
    };

    static void ExpandWater(BlockInfo blockInfo)
    {
        var i = blockInfo.index;
        foreach (var step in waterNeighbours)
            UpdateNearbyWater(new Index(i.X + step.X, i.Y + step.Y, i.Z + step.Z), blockInfo);
    }

    /// <summary>A water neighbour other than player-placed water fills the edited cell: with water when it lies below, else with air.</summary>
    static void UpdateNearbyWater(Index currentIndex, BlockInfo blockInfo)
    {
        var chunk = blockInfo.chunk!;
        var t = chunk.GetBlockType(currentIndex);
        if (Definition(t).groupType != ItemGroups.Water || t == BlockType.PlayerPlacedWater) return;
        var data = currentIndex.Y < blockInfo.index.Y ? BlockType.PlayerPlacedWater : BlockType.Air;
        chunk.SetBlock(blockInfo.index, data, true);
        Log.Info("Original: " + t + " " + blockInfo.index + " New: " + data + " " + currentIndex);
    }

    /// <summary>Spawns the block's drops at a world position, each by its tool, chance and count.</summary>
    public void SpawnOnDestroy(Vector3 position)
    {
        var edits = Edits;
        int drops = spawnOnDestroy.Length;
        for (int i = 0; i < drops; i++)
        {
            var tool = At(spawnOnDestroyToolTypes, i, ToolType.None);
            if (tool != ToolType.None && tool != (edits?.CurrentToolType ?? ToolType.None)) continue;
            if (EngineRandom.Value > At(spawnOnDestroyChances, i, 1f)) continue;
            int min = At(minSpawnCount, i, 1), max = At(maxSpawnCount, i, min);
            int count = min;
            if (min != max)
            {
                var r = EngineRandom.Value;
                var t = Math.Clamp(At(spawnRatios, i, null)?.Evaluate(r) ?? r, 0f, 1f);
                count = (int)(min + (max - min) * t);
            }
            bool single = At(spawnSinglePickUp, i, false);
            bool randomisePosition = drops > 1 || (count >= 2 && !single);
            var subType = At(spawnOnDestroySubType, i, BlockType.Uncalculated);
            if (edits == null) { Log.Warning("No pick-ups: the drops of " + type + " were not spawned"); return; }
            if (single) edits.SpawnPickUp(spawnOnDestroy[i], subType, count, position, randomisePosition);
            else for (int n = 0; n < count; n++) edits.SpawnPickUp(spawnOnDestroy[i], subType, 1, position, randomisePosition);
        }
    }

    // The drop arrays are parallel; a shorter one (a table fault) reads its neutral value.
    static T At<T>(T[] values, int i, T fallback) => i < values.Length ? values[i] : fallback;
}
