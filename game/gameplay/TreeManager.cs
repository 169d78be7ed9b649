// Grows planted saplings into trees: each planting waits a random time between the shortest and longest
// grow time, then builds the sapling's tree kind at its cell on the main thread.
using System.Collections;
using Cubeholm.Generation;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class TreeManager : Behaviour
{
    public static TreeManager? Instance;

    /// <summary>Shortest wait in seconds.</summary>
    public float minGrowTime = 60;
    /// <summary>Longest wait in seconds.</summary>
    public float maxGrowTime = 180;

    protected override void OnStart() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts the growth of a planted sapling.</summary>
    public void StartGrowing(BlockInfo info)
    {
        if (info.chunk == null) return;
        StartRoutine(Grow(info));
    }

    /// <summary>The growth of the sapling at the cell, to be run on the manager.</summary>
    public IEnumerator Grow(BlockInfo info)
    {
        var world = info.worldIndex;
        yield return Wait.Seconds(EngineRandom.Range(minGrowTime, maxGrowTime));
        var cell = GrowingCell.Find(world);
        if (cell == null) yield break;
        var type = cell.GetBlockTypeSimple();
        if (type == BlockType.Air) yield break;
        TreeType tree;
        switch (type)
        {
            case BlockType.OakSapling: tree = TreeType.Oak; break;
            default:
                Log.Error("No tree type set for this sapling! Type: " + type + " Double click this error and add the sapling to the switch statement");
                yield break;
        }
        var chunk = cell.chunk!;
        var generator = TreeGenerator.Instance;
        if (generator == null)
        {
            Log.Warning("No tree generator in the scene: the sapling at " + world + " does not grow");
            yield break;
        }
        generator.Generate(cell.index.X, cell.index.Y, cell.index.Z, chunk, tree, false);
        chunk.SetRebuildFlags();
        chunk.RebuildMesh(false, false);
    }
}
