// Plants seeds on tilled dirt and grows them: wheat seeds wait a random time between the shortest and
// longest grow time, then the seed cell turns back into tilled dirt with wheat standing above it.
using System.Collections;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class CropManager : Behaviour
{
    public static CropManager? Instance;

    /// <summary>Shortest wait in seconds.</summary>
    public float minGrowTime = 60;
    /// <summary>Longest wait in seconds.</summary>
    public float maxGrowTime = 180;

    protected override void OnStart() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts the growth of planted seeds.</summary>
    public void StartGrowing(BlockInfo info)
    {
        if (info.chunk == null) return;
        StartRoutine(Grow(info));
    }

    /// <summary>Plants the held seeds into the tilled dirt under <paramref name="block"/>, the cell placed into.</summary>
    public void PlaceSeeds(ItemData current, BlockInfo block)
    {
        if (block.chunk == null) return;
        var ground = new BlockInfo(block.index.GetAdjacentIndex(Direction.Bottom), block.chunk, true);
        if (ground.chunk == null || ground.GetBlockTypeSimple() != BlockType.TilledDirt) return;
        if (current.type != ItemType.WheatSeeds)
        {
            Log.Error("Tried to place a seed but its not been coded! Double click here and add to the enum above");
            return;
        }
        ground.chunk.SetBlock(ground.index, BlockType.WheatSeeds, true, true, true);
        if (current.visuals is { } icon) icon.UpdateCount(-1, true);
        else
        {
            current.count--;
            ItemDatabase.Instance?.SaveRecord(current);
        }
        StartGrowing(ground);
    }

    /// <summary>The growth of the seeds at the cell, to be run on the manager.</summary>
    public IEnumerator Grow(BlockInfo info)
    {
        var world = info.worldIndex;
        yield return Wait.Seconds(EngineRandom.Range(minGrowTime, maxGrowTime));
        var cell = GrowingCell.Find(world);
        // Seeds broken or replaced during the wait, or a chunk gone with them, grow nothing.
        if (cell == null || cell.GetBlockTypeSimple() != BlockType.WheatSeeds) yield break;
        var chunk = cell.chunk!;
        chunk.SetBlock(cell.index, BlockType.TilledDirt, false, false, true);
        var above = new BlockInfo(cell.index.GetAdjacentIndex(Direction.Top), chunk, false);
        Block.PlaceBlock(above, BlockType.Wheat, false, true);
        if (above.index.Y == (ChunkManager.Instance?.chunkHeight ?? chunk.Height)) chunk.RebuildMeshInstantly(above.index.Y, false);
    }
}
