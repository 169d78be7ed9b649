// What a chunk does at each stage of its life: creation and registration, its slab objects, the three
// worker steps (terrain, light, mesh) with their readiness tests, the main-thread update that shows or
// removes it, the instant rebuild after an edit, the fade-in, and the search for a dry spot to start on.
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.World;

public partial class Chunk
{
    public Fadework? spawningFade;
    Material? opaque;

    /// <summary>Binds the chunk to its place, allocates its cells, registers it and queues it for terrain.</summary>
    public void Initialise(Index setRegionIndex, Index setChunkIndex, int setSpawnPriority)
    {
        terrainNeedsGenerated = true;
        spawnPriority = setSpawnPriority;
        AllocateCells();
        SetCoordinates(setRegionIndex, setChunkIndex);
        needsRemoved = false;
        if (HasObject) Transform.Position = new System.Numerics.Vector3(indexX, indexY, indexZ);
        var manager = ChunkManager.Instance;
        if (manager == null) return;
        if (!manager.RegisterChunk(this))
        {
            // Another object holds the place: this one is parked, not left in the world unserved.
            removed = true;
            if (HasObject) ParkOrDestroy(manager);
            return;
        }
        Interlocked.Increment(ref manager.totalChunksInWorld);
        manager.RegisterTerrainNeedsSpawned(this);
    }

    bool HasObject => SceneObject is { IsDestroyed: false };

    protected override void OnStart()
    {
        // A chunk whose slabs were made before the scene started (a demo) keeps them.
        if (meshFilters.Length == 0) SetupMeshData();
    }

    /// <summary>One solid child (mesh, renderer, collider, layer "World") and one trigger child (layer "Triggers") per slab.</summary>
    public void SetupMeshData()
    {
        var manager = ChunkManager.Instance;
        var slabs = manager?.meshCount ?? 2;
        meshColliders = new MeshCollider[slabs];
        triggerMeshColliders = new MeshCollider[slabs];
        meshFilters = new MeshFilter[slabs];
        meshRenderers = new MeshRenderer[slabs];
        var materials = manager?.chunkMaterials ?? Array.Empty<Material>();
        spawningFade = GetComponent<Fadework>();
        for (var i = 0; i < slabs; i++)
        {
            var solid = new SceneObject(SlabName(slabNames, "Slab ", i), Transform) { Layer = Layers.World };
            solid.AddComponent<ChunkMeshCollider>().chunk = this;
            meshColliders[i] = solid.AddComponent<MeshCollider>();
            meshFilters[i] = solid.AddComponent<MeshFilter>();
            var renderer = meshRenderers[i] = solid.AddComponent<MeshRenderer>();
            if (materials.Length > 0)
            {
                var own = new Material?[materials.Length];
                for (var m = 0; m < materials.Length; m++) own[m] = materials[m] == null ? null : new Material(materials[m]!);
                opaque = own[0];
                // Drawn with the fade material until the fade-in ends.
                if (spawningFade != null && own.Length > 1) own[0] = own[1];
                renderer.SharedMaterials = own;
            }

            var trigger = new SceneObject(SlabName(triggerNames, "Slab trigger ", i), Transform) { Layer = Layers.Triggers };
            trigger.AddComponent<ChunkMeshCollider>().chunk = this;
            triggerMeshColliders[i] = trigger.AddComponent<MeshCollider>();
        }
        if (spawningFade != null)
        {
            spawningFade.affectedRenderers = meshRenderers;
            spawningFade.childrenMaxAlpha = Enumerable.Repeat(1f, slabs).ToArray();
        }
    }

    // The slab objects' names, made once rather than for every chunk.
    static readonly string?[] slabNames = new string?[8], triggerNames = new string?[8];

    static string SlabName(string?[] names, string prefix, int i) =>
        (uint)i < (uint)names.Length ? names[i] ??= prefix + i : prefix + i;

    // ---- Worker steps: true when done with the step (or nothing to do), false when it cannot run yet. ----

    /// <summary>Decodes the chunk's saved record, if there is one.</summary>
    public bool TryLoadBlockData() => Services?.Records?.LoadChunk(this) ?? false;

    // What the chunk manager was given; none for a chunk without a manager.
    static ChunkServices? Services => ChunkManager.Instance?.services;

    /// <summary>The terrain step: load the saved cells, or generate them, or leave a chunk above all terrain empty.</summary>
    public bool GenerateBlocks()
    {
        if (!terrainNeedsGenerated) return true;
        if (TryLoadBlockData())
        {
            terrainNeedsGenerated = false;
            meshNeedsLight = true;
            CalculateHeightMap();
            var services = Services;
            services?.Terrain.CalculateBiomes(this);
            services?.Lighting?.PopulateInitialLightLevels(this);
        }
        else if (indexY >= WorldSettings.TerrainCeiling)
        {
            meshNeedsCalculated = false;
            needsSaved = false;
            terrainNeedsGenerated = false;
            meshNeedsLight = false;
            return true;
        }
        else
        {
            (Services?.Terrain ?? HeightField.Source).GenerateTerrain(this);
            needsSaved = true;
            terrainNeedsGenerated = false;
            meshNeedsLight = true;
        }
        ChunkManager.Instance?.AddToCalculateLightingQueue(this);
        return true;
    }

    /// <summary>The light step, once the four horizontal neighbours have their terrain.</summary>
    public bool CalculateLighting()
    {
        if (!meshNeedsLight) return true;
        if (!ReadyToLight()) return false;
        var lighting = Services?.Lighting;
        if (lighting == null) return true;
        Relight(lighting);
        ChunkManager.Instance?.AddToCalculateMeshQueue(this);
        return true;
    }

    static readonly Direction[] horizontal = { Direction.Front, Direction.Back, Direction.Left, Direction.Right };

    public bool ReadyToLight()
    {
        foreach (var d in horizontal)
        {
            var n = GetNeighbourChunk(d);
            if (n == null || n.terrainNeedsGenerated) return false;
        }
        return true;
    }

    /// <summary>The mesh step, once the four horizontal neighbours are lit, on a pooled builder.</summary>
    public bool CalculateMesh()
    {
        if (!meshNeedsCalculated) return true;
        if (!ReadyToCalculate()) return false;
        var manager = ChunkManager.Instance;
        if (meshBuilder == null) manager?.GetMeshBuilder(this);
        var builder = meshBuilder;
        if (builder == null) return false;
        if (builder.isInstant) return true;
        if (builder.CalculateMesh())
        {
            meshNeedsCalculated = false;
            meshNeedsBuilt = true;
            manager?.AddToUpdateQueue(this, false);
        }
        else
        {
            ClearMeshBuilderData();
            manager?.AddToCalculateMeshQueue(this);
        }
        return true;
    }

    /// <summary>True when the four horizontal neighbours are lit; an unlit one is pulled forward to this chunk's priority.</summary>
    public bool ReadyToCalculate()
    {
        if (ChunkManager.Instance?.LightingOff ?? false) return true;
        foreach (var d in horizontal)
        {
            var n = GetNeighbourChunk(d);
            if (n == null) return false;
            if (n.lightingCalculated) continue;
            if (spawnPriority < n.spawnPriority)
            {
                n.spawnPriority = spawnPriority;
                ChunkManager.Instance?.AddToCalculateLightingQueue(n);
            }
            return false;
        }
        return true;
    }

    // ---- Main thread. ----

    public void SetRebuildFlags()
    {
        meshNeedsBuilt = true;
        meshNeedsLight = true;
        meshNeedsCalculated = true;
    }

    /// <summary>Marks the chunk for removal; the update step saves and destroys it.</summary>
    public void FlagToRemove()
    {
        needsRemoved = true;
        spawnPriority = 1;
        ChunkManager.Instance?.AddToUpdateQueue(this, false);
    }

    /// <summary>The update step: remove a flagged chunk, send one without terrain back, or hand its meshes to the engine.</summary>
    public bool CustomUpdate()
    {
        var manager = ChunkManager.Instance;
        if (removed) return true;
        if (needsRemoved)
        {
            Remove(manager);
            return true;
        }
        if (terrainNeedsGenerated)
        {
            spawnPriority = 0;
            manager?.RegisterTerrainNeedsSpawned(this);
            return true;
        }
        if (!RebuildMesh(false, false)) return false;
        if (manager != null) Interlocked.Increment(ref manager.chunksSpawned);
        var player = manager?.services.Player;
        if (player != null)
        {
            var start = manager!.services.Start?.playerStartingChunk;
            if (!player.inStartingPosition && start.HasValue && chunkIndex == start.Value)
            {
                var spot = TryFindDryLand();
                player.MoveToReadyPosition(spot.HasValue ? this : null, spot ?? new Index(0, 0, 0));
            }
            player.CheckAndSpawnIntoWorld();
        }
        return true;
    }

    // Saves (when changed), unregisters by identity, releases the builder and parks the engine parts for the
    // manager to place the object again (destroys them without a manager), once.
    void Remove(ChunkManager? manager)
    {
        removed = true;
        if (needsSaved)
        {
            manager?.services.Records?.SaveChunk(this);
            needsSaved = false;
        }
        manager?.UnregisterChunk(this);
        try
        {
            lock (ChunkManager.ChunkBuilderThreadLock)
            {
                FreeMeshBuilder();
                if (manager != null && HasObject) ParkOrDestroy(manager);
                else DestroyParts();
            }
            if (manager != null) Interlocked.Decrement(ref manager.totalChunksInWorld);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    // A chunk that cannot be parked cleanly is destroyed, so that it is neither left half parked nor placed again.
    void ParkOrDestroy(ChunkManager manager)
    {
        try
        {
            Park();
            manager.Retire(this);
        }
        catch (Exception e)
        {
            Log.Error("Chunk " + chunkIndex + " could not be put away: " + e.Message);
            DestroyParts();
        }
    }

    /// <summary>Destroys a parked chunk for good: its slab storage goes to the spares, its object goes (main thread).</summary>
    internal void DestroyObject()
    {
        foreach (var filter in meshFilters) filter?.Mesh?.ReleaseStorage();
        DestroyParts();
    }

    void DestroyParts()
    {
        for (var i = 0; i < meshFilters.Length; i++)
        {
            meshFilters[i]?.Mesh?.Destroy();
            if (meshFilters[i] != null) Destroy(meshFilters[i]);
        }
        foreach (var collider in meshColliders) collider?.Mesh?.Destroy();
        foreach (var collider in triggerMeshColliders)
        {
            collider?.Mesh?.Destroy();
            if (collider != null) SceneObject.Destroy(collider.SceneObject);
        }
        if (HasObject) SceneObject.DestroyImmediate(SceneObject);
    }

    /// <summary>Hands the calculated meshes to the engine (queued), or relights, remeshes and builds at once (instant).</summary>
    public bool RebuildMesh(bool instantly, bool secondIteration)
    {
        if (!instantly && !meshNeedsBuilt) return true;
        var manager = ChunkManager.Instance;
        try
        {
            if (!instantly)
            {
                if (meshNeedsLight || meshNeedsCalculated) return true;
                if (meshBuilder == null)
                {
                    manager?.AddToCalculateMeshQueue(this);
                    return true;
                }
            }
            else if (manager?.services.Lighting is { } lighting) Relight(lighting);

            var builder = meshBuilder;
            if (builder == null || builder.chunk == null)
            {
                Log.Error("Not in use");
                if (builder != null) builder.inUse = false;
                return true;
            }
            if (instantly)
            {
                if (!builder.CalculateMesh()) return false;
                meshNeedsCalculated = false;
                meshNeedsBuilt = true;
            }
            if (!meshNeedsBuilt)
            {
                if (instantly) Log.Error("Shouldn't be happening!");
                return !instantly;
            }
            bool built;
            // The copy runs under the builder lock, so the builder is not handed to another chunk meanwhile.
            lock (ChunkManager.ChunkBuilderThreadLock)
                built = builder.chunk == this && builder.BuildMesh();
            if (!built)
            {
                meshNeedsCalculated = true;
                meshNeedsBuilt = true;
                ClearMeshBuilderData();
                manager?.AddToCalculateMeshQueue(this);
                return false;
            }
            meshNeedsBuilt = false;
            if (Alive(spawningFade))
            {
                if (instantly) spawningFade!.JumpToEnd();
                else spawningFade!.TriggerTransition();
            }
            ClearMeshBuilderData();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Error: " + chunkIndex);
            Log.Error(e.Message + ", " + e.StackTrace);
            Log.Error("Builder: " + meshBuilder + " Instant: " + manager?.playerDedicatedBuilder + " Instant: " + instantly + ", " + secondIteration);
            return false;
        }
    }

    /// <summary>Relights, remeshes and rebuilds the slabs an edit at row <paramref name="yPositionChanged"/> touches, at once (main thread).</summary>
    public void RebuildMeshInstantly(int yPositionChanged, bool secondIteration)
    {
        if (buildingInstantly) return;
        buildingInstantly = true;
        try
        {
            if (!GetInstantBuilder(yPositionChanged)) return;
            if (!RebuildMesh(true, secondIteration) && meshBuilder is { isInstant: true })
            {
                // The instant builder is never left bound: the queues would take the chunk as owned by it.
                ClearMeshBuilderData();
                meshNeedsCalculated = true;
                ChunkManager.Instance?.AddToCalculateMeshQueue(this);
            }
        }
        finally
        {
            buildingInstantly = false;
        }
    }

    bool GetInstantBuilder(int yPositionChanged)
    {
        var manager = ChunkManager.Instance;
        if (manager == null) return false;
        if (meshBuilder != null && !meshBuilder.isInstant)
        {
            spawnPriority = manager.maxSpawnRange + 1;
            ClearMeshBuilderData();
        }
        var builder = manager.playerDedicatedBuilder ??= manager.services.MeshBuilders?.Create(true);
        if (builder == null || !Bind(builder, true)) return false;
        builder.PrimeInstantBuild(yPositionChanged);
        return true;
    }

    /// <summary>Lends a builder to this chunk, taking it back from the chunk it worked for; false when the builder is busy.</summary>
    public bool Bind(IChunkMeshBuilder builder, bool instantBuilder)
    {
        var previous = builder.chunk;
        if (!builder.Initialise(this, instantBuilder)) return false;
        if (previous != null && previous != this && previous.meshBuilder == builder) previous.meshBuilder = null;
        meshBuilder = builder;
        return true;
    }

    /// <summary>The light step: the chunk is lit (re-seeded first when it was lit before or a cave write asked for
    /// it) under the lighting lock, and its stage moves on to the mesh.</summary>
    public void Relight(IChunkLighting lighting)
    {
        lock (ChunkManager.LightingThreadLock)
        {
            meshNeedsLight = false;
            lighting.CalculateLight(this, lightingCalculated || reLightChunk);
            lightingCalculated = true;
            meshNeedsCalculated = true;
            reLightChunk = false;
        }
    }

    /// <summary>Releases the bound builder under the builder lock.</summary>
    public void ClearMeshBuilderData()
    {
        lock (ChunkManager.ChunkBuilderThreadLock) FreeMeshBuilder();
    }

    /// <summary>Releases the bound builder; the caller holds the builder lock.</summary>
    public void FreeMeshBuilder()
    {
        var builder = meshBuilder;
        if (builder == null) return;
        if (builder.chunk == this)
        {
            builder.inUse = false;
            builder.chunk = null;
        }
        meshBuilder = null;
    }

    /// <summary>The end of the fade-in: the opaque material goes back and the fade stops.</summary>
    public void FinishedFading()
    {
        if (opaque != null)
            foreach (var renderer in meshRenderers)
            {
                if (renderer != null) renderer.SetSharedMaterial(0, opaque);
            }
        if (spawningFade != null)
        {
            // Kept, stopped, for the object's next placement; later rebuilds of this one show without a fade.
            spawningFade.Enabled = false;
            finishedFade = spawningFade;
            spawningFade = null;
        }
    }

    /// <summary>The first column (x outer, z inner) whose ground is above sea level with two cells of air over it.</summary>
    public Index? TryFindDryLand()
    {
        var sea = WorldSettings.Current.seaLevel;
        for (var x = 0; x < width; x++)
            for (var z = 0; z < width; z++)
            {
                var g = GetGroundPosition(x, z);
                if (g <= sea) continue;
                var y = g + 1 - indexY;
                if (GetBlockType(x, y + 1, z) == BlockType.Air && GetBlockType(x, y + 2, z) == BlockType.Air) return new Index(x, y, z);
            }
        return null;
    }
}
