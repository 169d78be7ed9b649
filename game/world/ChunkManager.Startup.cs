// Start-up of the streamed world: the manager's start handler sets up sizes, queues and mesh builders, loads
// the region around the saved position and fixes the starting chunk; then the starting area, a box of chunks
// around it, is created over frames, and only then are the pipeline workers started.
using System.Collections;
using Cubeholm.Platform;

namespace Cubeholm.World;

public sealed partial class ChunkManager
{
    /// <summary>The preference that holds the view distance in chunks.</summary>
    public const string ChunkRangePreference = "CubeholmChunkRange";

    /// <summary>Opaque material first, fade material second; each slab renderer gets its own copies.</summary>
    public Material?[] chunkMaterials = Array.Empty<Material?>();

    protected override void OnStart()
    {
        Publish(this);
        services.Check("The chunk manager");
        if (WorldSettings.Instance == null) Log.Error("The chunk manager found no world settings; the world uses the default heights");
        totalChunksInWorld = 0;
        if (Prefs.HasKey(ChunkRangePreference)) maxSpawnRange = Prefs.GetInt(ChunkRangePreference, maxSpawnRange);
        InitialiseQueues();
        InitialiseDirectionsData();
        if (services.MeshBuilders is { } source)
        {
            for (var i = 0; i < InitialMeshBuilders; i++) meshBuilders.Add(source.Create(world, services, false));
            playerDedicatedBuilder = source.Create(world, services, true);
        }

        var s = services.Start?.playerStartingPosition ?? default;
        var regionSize = (float)RegionLayout.RegionSize;
        services.Regions?.LoadRegion(new Index((int)MathF.Truncate(s.X / chunkWidth / regionSize), 0, (int)MathF.Truncate(s.Z / chunkWidth / regionSize)));
        services.Start?.FinishLoadingData(world.settings.groundLevelChunkY, world.regionSize);
        StartRoutine(GenerateStartingArea());
    }

    protected override void OnQuit() => StopWorkers();

    /// <summary>Creates the starting area over frames within a fixed per-frame budget, then starts the workers.</summary>
    public IEnumerator GenerateStartingArea()
    {
        // The slot's starting place and the terrain source (world generation loads its tables at start) are waited for.
        while (services.Start is not { Opened: true } || !services.Terrain.Ready) yield return Wait.EndOfFrame;
        StartTimes.Mark("starting area begun");
        Enabled = true;
        creatingStartingArea = true;
        startingAreaChunks = 0;
        startingAreaUnderwaterChunks = 0;

        var t0 = Time.RealSinceStart;
        var budget = LastFrameSeconds * StartingAreaRunTime;
        var game = services.Start!;
        var start = game.playerStartingChunk;
        var region = game.playerStartingRegion;
        var ground = world.settings.groundLevelChunkY;
        for (var y = minSpawnHeight; y < maxSpawnHeight; y++)
            for (var x = -startingAreaSize; x < startingAreaSize; x++)
                for (var z = -startingAreaSize; z < startingAreaSize; z++)
                {
                    if (y == ground) startingAreaChunks++;
                    CreateChunk(region, start.X + x, start.Y + y, start.Z + z);
                    if (Time.RealSinceStart - t0 > budget)
                    {
                        yield return null;
                        t0 = Time.RealSinceStart;
                    }
                }
        StartTimes.Mark("starting area created");
        // The block table starts after this manager; no worker reads a cell before it is there.
        while (BlockDatabase.Instance == null) yield return Wait.EndOfFrame;
        world.BindBlocks(BlockDatabase.Instance);
        creatingStartingArea = false;
        StartWorkers();
        StartTimes.Mark("workers started");
    }

    void CreateChunk(Index regionIndex, int x, int y, int z)
    {
        var index = new Index(x, y, z);
        var region = RegionLayout.ChunkIndexToRegion(regionIndex, ref index);
        if (GetChunk(region, index) != null) return;
        var ground = world.settings.groundLevelChunkY;
        MakeChunkObject(index.Y).Initialise(region, index, Math.Max(0, ground - y));
    }

    /// <summary>A spare chunk object placed again, or a new one from the chunk template, under the chunk parent.</summary>
    Chunk MakeChunkObject(int layer)
    {
        if (TakeSpareChunk(layer) is { } spare) return spare;
        var parent = chunkParent ?? SceneObject?.Transform;
        var obj = chunkObject != null ? Templates.Instantiate(chunkObject, parent) : new SceneObject("Chunk", parent);
        if (parent != null && obj.Transform.Parent != parent) obj.Transform.SetParent(parent, false);
        return obj.GetComponent<Chunk>() ?? obj.AddComponent<Chunk>();
    }

    /// <summary>The last frame's duration; the first frame reports none, so a frame at 60 Hz stands in for it.</summary>
    static float LastFrameSeconds => Time.UnscaledDelta > 0 ? Time.UnscaledDelta : 1f / 60f;

    /// <summary>True once more than startingAreaSize² chunks have been built.</summary>
    public bool CanSpawnIntoWorld() => startingAreaSize * startingAreaSize < chunksSpawned + 1;
}
