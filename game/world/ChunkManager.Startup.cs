// Start-up of the streamed world: the manager's start handler sets up sizes, queues and mesh builders, loads
// the region around the saved position and fixes the starting chunk; then the starting area, a box of chunks
// around it, is created over frames, and only then are the pipeline workers started.
using System.Collections;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Save;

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
        totalChunksInWorld = 0;
        if (Prefs.HasKey(ChunkRangePreference)) maxSpawnRange = Prefs.GetInt(ChunkRangePreference, maxSpawnRange);
        InitialiseQueues();
        if (chunkMaterials.Length > 0) ChunkMeshCreator.materialCount = chunkMaterials.Length;
        InitialiseDirectionsData();
        for (var i = 0; i < InitialMeshBuilders; i++) meshBuilders.Add(new ChunkMeshManager());
        playerDedicatedBuilder = new ChunkMeshManager { isInstant = true };
        RegionData.SaveAllChunks = SaveAllChunks;

        var s = GameData.Instance?.playerStartingPosition ?? default;
        var regionSize = (float)RegionLayout.RegionSize;
        RegionData.Instance?.LoadRegion(new Index((int)MathF.Truncate(s.X / chunkWidth / regionSize), 0, (int)MathF.Truncate(s.Z / chunkWidth / regionSize)));
        WorldSettings.Instance?.Initialise();
        StartRoutine(GenerateStartingArea());
    }

    protected override void OnQuit() => StopWorkers();

    /// <summary>Creates the starting area over frames within a fixed per-frame budget, then starts the workers.</summary>
    public IEnumerator GenerateStartingArea()
    {
        // World generation is waited for when the scene has it; without it the plain height field stands in.
        var generation = SceneObject?.Scene?.FindByType<Generation.BiomeManager>() != null;
        while (GameData.Instance == null || (generation && Generation.BiomeManager.Instance == null)) yield return Wait.EndOfFrame;
        Enabled = true;
        creatingStartingArea = true;
        startingAreaChunks = 0;
        startingAreaUnderwaterChunks = 0;

        var t0 = Time.RealSinceStart;
        var budget = LastFrameSeconds * StartingAreaRunTime;
        var game = GameData.Instance!;
        var start = game.playerStartingChunk;
        var region = game.playerStartingRegion;
        var ground = WorldSettings.Instance?.groundLevelChunkY ?? 0;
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
        creatingStartingArea = false;
        StartWorkers();
    }

    void CreateChunk(Index regionIndex, int x, int y, int z)
    {
        var index = new Index(x, y, z);
        var region = RegionLayout.ChunkIndexToRegion(regionIndex, ref index);
        if (GetChunk(region, index) != null) return;
        var ground = WorldSettings.Instance?.groundLevelChunkY ?? 0;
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
