// Heights of player-placed water cells, keyed by the HashIndex of the cell's world index. The chunk mesher
// reads them from its worker while the main thread changes them, so the map is a concurrent one.
using System.Collections.Concurrent;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed partial class WaterManager : Behaviour, IWaterHeights
{
    public static WaterManager? Instance;

    /// <summary>Height of each player-placed water cell; heights only grow and entries are never removed.</summary>
    public readonly ConcurrentDictionary<long, double> waterData = new(Environment.ProcessorCount, 100);

    protected override void OnStart() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The stored height of a world cell, 0 when there is none; safe to call from any thread.</summary>
    public double GetWaterHeight(Index position) =>
        waterData.TryGetValue(position.HashIndex, out var h) ? h : 0;

    /// <summary>
    /// Stores a height for a world cell: a new entry always, an existing one only when higher and
    /// <paramref name="addNewOnly"/> is false.
    /// </summary>
    public void SetWaterHeight(Index worldIndex, double height, bool addNewOnly)
    {
        long key = worldIndex.HashIndex;
        waterData.AddOrUpdate(key, height, (_, old) => !addNewOnly && height > old ? height : old);
    }
}
