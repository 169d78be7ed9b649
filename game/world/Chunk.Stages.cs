// The one place where a chunk's stage changes, in the order of its life: created and registered, terrain made
// (loaded, generated or left empty above the terrain), lit, meshed, shown, edited and rebuilt at once, removed,
// parked and placed again. Light and mesh code hand their results back here; nothing else writes these flags.
// A worker's result moves the stage on only for the placement its job began in: the result and the next
// placement both take the chunk's stage lock, so a chunk placed again elsewhere never gets a stale result.
using Cubeholm.Platform;

namespace Cubeholm.World;

public partial class Chunk
{
    // ---- The stage. ----

    public volatile bool terrainNeedsGenerated;
    public volatile bool meshNeedsLight;
    public volatile bool meshNeedsCalculated;
    public volatile bool meshNeedsBuilt;
    public volatile bool needsRemoved;
    /// <summary>Set when the chunk has been saved and taken out of the world; nothing serves it until it is placed again.</summary>
    public volatile bool removed;
    public bool lightingCalculated;
    /// <summary>Set by a cave write: the next light step re-seeds the sky light first.</summary>
    public bool reLightChunk;
    public bool buildingInstantly;
    public volatile bool needsSaved;
    public int generateQueueMask, lightQueueMask, calculateQueueMask, buildQueueMask;
    /// <summary>How many times this object has been placed in the world; a handle made for one placement checks it.</summary>
    public int incarnation;
    /// <summary>How many terrain or expansion steps hold the chunk (<see cref="ChunkHolds"/>); a held chunk is not placed again.</summary>
    public int workHolds;
    /// <summary>The step stamp of the last thread that took a hold.</summary>
    public long holdStep;
    /// <summary>Held while a worker's result is applied and while the chunk is placed again.</summary>
    readonly object stageLock = new();
    /// <summary>Set once the chunk's update has woken its herds; a herd made later wakes at once (main thread).</summary>
    public bool shown;
    /// <summary>Set once the slab colliders of this placement are built; bodies may stand on the chunk from then on.</summary>
    public bool collidersBuilt;

    // What the chunk manager was given; none for a chunk without a manager.
    static ChunkServices? Services => ChunkManager.Instance?.services;

    bool HasObject => SceneObject is { IsDestroyed: false };

    // ---- Created. ----

    /// <summary>Binds the chunk to its place, allocates its cells, registers it and queues it for terrain.</summary>
    public void Initialise(Index setRegionIndex, Index setChunkIndex, int setSpawnPriority)
    {
        terrainNeedsGenerated = true;
        spawnPriority = setSpawnPriority;
        AllocateCells();
        SetCoordinates(setRegionIndex, setChunkIndex);
        needsRemoved = false;
        if (HasObject)
        {
            Transform.Position = new System.Numerics.Vector3(indexX, indexY, indexZ);
            RefreshSlabColliders();
        }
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

    /// <summary>A chunk made outside the pipeline (tools, fixtures) waits for its terrain as a created one does.</summary>
    public void AwaitTerrain() => terrainNeedsGenerated = true;

    /// <summary>The terrain of a chunk made outside the pipeline is in place.</summary>
    public void TerrainMadeOutside() => terrainNeedsGenerated = false;

    /// <summary>The slab colliders of a chunk made outside the pipeline are in place.</summary>
    public void CollidersMadeOutside() => collidersBuilt = true;

    // ---- Terrain (worker steps: true when done with the step or nothing to do, false when it cannot run yet). ----

    /// <summary>Decodes the chunk's saved record, if there is one.</summary>
    public bool TryLoadBlockData() => Services?.Records?.LoadChunk(this) ?? false;

    /// <summary>The terrain step: load the saved cells, or generate them, or leave a chunk above all terrain empty.</summary>
    public bool GenerateBlocks()
    {
        if (!terrainNeedsGenerated) return true;
        // The terrain's own writes skip the version: a job that reads the cells meanwhile, or read them before, is
        // not applied.
        cells.BeginStep();
        var written = true;
        try
        {
            written = MakeTerrain();
        }
        finally
        {
            cells.EndStep(written);
        }
        if (written) ChunkManager.Instance?.AddToCalculateLightingQueue(this);
        return true;
    }

    // False when the chunk lies above all terrain and stays empty.
    bool MakeTerrain()
    {
        if (TryLoadBlockData())
        {
            CalculateHeightMap();
            var services = Services;
            services?.Terrain.CalculateBiomes(this);
            services?.Lighting?.PopulateInitialLightLevels(this);
            CompactCells();
            terrainNeedsGenerated = false;
            meshNeedsLight = true;
            return true;
        }
        if (indexY >= WorldSettings.TerrainCeiling)
        {
            meshNeedsCalculated = false;
            needsSaved = false;
            terrainNeedsGenerated = false;
            meshNeedsLight = false;
            return false;
        }
        (Services?.Terrain ?? HeightField.Source).GenerateTerrain(this);
        CompactCells();
        needsSaved = true;
        terrainNeedsGenerated = false;
        meshNeedsLight = true;
        return true;
    }

    // Cells of one value go to the shared arrays. Writes from elsewhere wait as strays until the terrain counts as
    // made, so nothing else writes these cells now.
    void CompactCells()
    {
        lock (stageLock) cells.Compact();
    }

    // ---- Light. ----

    /// <summary>The light step, once the four horizontal neighbours have their terrain.</summary>
    public bool CalculateLighting()
    {
        if (!meshNeedsLight) return true;
        if (!ReadyToLight()) return false;
        var lighting = Services?.Lighting;
        if (lighting == null) return true;
        var placement = Volatile.Read(ref incarnation);
        if (Relight(lighting, placement)) ChunkManager.Instance?.AddToCalculateMeshQueue(this);
        else if (Volatile.Read(ref incarnation) == placement) ChunkManager.Instance?.AddToCalculateLightingQueue(this);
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

    /// <summary>The light step: the chunk is lit (re-seeded first when it was lit before or a cave write asked for
    /// it) into the job's own copy of its light, and its stage moves on to the mesh. False when the result was
    /// refused: the chunk or a neighbour was written or placed again meanwhile, and the chunk needs light again.</summary>
    public bool Relight(IChunkLighting lighting) => Relight(lighting, Volatile.Read(ref incarnation));

    bool Relight(IChunkLighting lighting, int placement)
    {
        meshNeedsLight = false;
        var reseed = lightingCalculated || reLightChunk;
        var lit = lighting.CalculateLight(this, reseed, placement);
        lock (stageLock)
        {
            if (incarnation != placement) return false;
            if (!lit)
            {
                meshNeedsLight = true;
                return false;
            }
            lightingCalculated = true;
            meshNeedsCalculated = true;
            reLightChunk = false;
            return true;
        }
    }

    /// <summary>Applies a light job's result: copies <paramref name="light"/> into the chunk's light when the chunk
    /// is still in the placement the job began in and nothing it read has changed since. Any thread.</summary>
    public bool CommitLight(byte[] light, CellVersions read, int placement)
    {
        lock (stageLock)
        {
            if (incarnation != placement || removed || !read.Unchanged()) return false;
            if (!cells.CommitLight(light)) return false;
            cells.Touch();
            return true;
        }
    }

    /// <summary>Lighting is switched off: the chunk goes on as the light step would send it.</summary>
    public void SkipLight()
    {
        lightingCalculated = true;
        meshNeedsLight = false;
        meshNeedsCalculated = true;
    }

    /// <summary>An edit next to this chunk changed its border: it needs light again.</summary>
    public void NeedsLight() => meshNeedsLight = true;

    /// <summary>A cave write carved under the ground: the next light step re-seeds the sky light.</summary>
    public void NeedsReseed() => reLightChunk = true;

    // ---- Mesh. ----

    /// <summary>The mesh step, once the four horizontal neighbours are lit, on a pooled builder.</summary>
    public bool CalculateMesh()
    {
        if (!meshNeedsCalculated) return true;
        if (!ReadyToCalculate()) return false;
        var manager = ChunkManager.Instance;
        var placement = Volatile.Read(ref incarnation);
        if (meshBuilder == null) manager?.GetMeshBuilder(this);
        var builder = meshBuilder;
        if (builder == null) return false;
        if (builder.isInstant) return true;
        var calculated = builder.CalculateMesh();
        lock (stageLock)
        {
            // Placed again elsewhere meanwhile: the pass belongs to the old place and is dropped.
            if (incarnation != placement) return true;
            if (calculated)
            {
                meshNeedsCalculated = false;
                meshNeedsBuilt = true;
            }
        }
        if (calculated) manager?.AddToUpdateQueue(this, false);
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

    /// <summary>Lends a builder to this chunk, taking it back from the chunk it worked for; false when the builder is busy.</summary>
    public bool Bind(IChunkMeshBuilder builder, bool instantBuilder)
    {
        var previous = builder.chunk;
        if (!builder.Initialise(this, instantBuilder)) return false;
        if (previous != null && previous != this) Interlocked.CompareExchange(ref previous.meshBuilder, null, builder);
        Volatile.Write(ref meshBuilder, builder);
        return true;
    }

    /// <summary>The chunk waits for light or a mesh again: a copy it had waiting is no longer shown.</summary>
    public void CancelBuild() => meshNeedsBuilt = false;

    /// <summary>Its builder was taken by a more urgent chunk: the mesh is calculated again.</summary>
    public void LoseBuilder(IChunkMeshBuilder taken)
    {
        meshNeedsCalculated = true;
        Interlocked.CompareExchange(ref meshBuilder, null, taken);
    }

    /// <summary>Releases the bound builder (any thread).</summary>
    public void ClearMeshBuilderData() => FreeMeshBuilder();

    /// <summary>Releases the bound builder: the chunk lets go of it, and it of the chunk when still bound here.</summary>
    public void FreeMeshBuilder() => Interlocked.Exchange(ref meshBuilder, null)?.Release(this);

    // ---- Shown (main thread). ----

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
        shown = true;
        for (var i = 0; i < herds.Count; i++) herds[i].EnableAnimals();
        if (!RebuildMesh(false, false)) return false;
        if (manager != null && Interlocked.Increment(ref manager.chunksSpawned) <= 10) StartTimes.Mark("chunk shown " + chunkIndex);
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
            else if (manager?.services.Lighting is { } lighting) RelightAtOnce(lighting);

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
            return HandOff(builder, instantly, manager);
        }
        catch (Exception e)
        {
            LogRebuildError(e, instantly, secondIteration);
            return false;
        }
    }

    // The copy into the slab meshes and colliders, once the passes are done.
    bool HandOff(IChunkMeshBuilder builder, bool instantly, ChunkManager? manager)
    {
        if (!meshNeedsBuilt)
        {
            if (instantly) Log.Error("Shouldn't be happening!");
            return !instantly;
        }
        // The copy is made only while the builder is still bound here; a binding waits for the copy to end.
        var built = builder.BuildMesh(this);
        if (!built)
        {
            meshNeedsCalculated = true;
            meshNeedsBuilt = true;
            ClearMeshBuilderData();
            manager?.AddToCalculateMeshQueue(this);
            return false;
        }
        meshNeedsBuilt = false;
        collidersBuilt = true;
        if (Alive(spawningFade))
        {
            if (instantly) spawningFade!.JumpToEnd();
            else spawningFade!.TriggerTransition();
        }
        ClearMeshBuilderData();
        return true;
    }

    void LogRebuildError(Exception e, bool instantly, bool secondIteration)
    {
        Log.Error("Error: " + chunkIndex);
        Log.Error(e.Message + ", " + e.StackTrace);
        Log.Error("Builder: " + meshBuilder + " Instant: " + ChunkManager.Instance?.playerDedicatedBuilder + " Instant: " + instantly + ", " + secondIteration);
    }

    /// <summary>True while <paramref name="builder"/> is bound to this chunk; otherwise logged and let go.</summary>
    internal bool HoldsInstantBuilder(IChunkMeshBuilder builder)
    {
        if (meshBuilder == builder && builder.chunk != null) return true;
        Log.Error("Not in use");
        builder.inUse = false;
        return false;
    }

    /// <summary>The light of a rebuild at once: a result refused because a worker wrote a neighbour meanwhile is
    /// tried again; still refused, the chunk goes to the light queue. Any thread.</summary>
    internal void RelightAtOnce(IChunkLighting lighting)
    {
        var lit = false;
        for (var tries = 0; tries < 3 && !lit; tries++) lit = Relight(lighting);
        if (!lit) ChunkManager.Instance?.AddToCalculateLightingQueue(this);
    }

    // ---- Edited (main thread). ----

    /// <summary>An edit of the chunk's cells, queued: the chunk is lit and meshed again by the workers.</summary>
    public void QueueRelight(ChunkManager manager)
    {
        if (meshNeedsLight) return;
        meshNeedsBuilt = false;
        meshNeedsLight = true;
        meshNeedsCalculated = false;
        manager.AddToCalculateLightingQueue(this);
    }

    public void SetRebuildFlags()
    {
        meshNeedsBuilt = true;
        meshNeedsLight = true;
        meshNeedsCalculated = true;
    }

    /// <summary>Relights, remeshes and rebuilds the slabs an edit at row <paramref name="yPositionChanged"/> touches,
    /// at once (main thread), together with the neighbours the edit gathered first.</summary>
    public void RebuildMeshInstantly(int yPositionChanged, bool secondIteration)
    {
        if (buildingInstantly) return;
        var rebuild = ChunkManager.Instance?.instantRebuild;
        if (rebuild == null) return;
        rebuild.Add(this, yPositionChanged, true);
        rebuild.Run();
    }

    /// <summary>Lends the chunk an instant builder for an edit at <paramref name="row"/>, taking it from its pooled
    /// builder first; false when the builder cannot be bound.</summary>
    internal bool TakeInstantBuilder(IChunkMeshBuilder builder, int row)
    {
        var manager = ChunkManager.Instance;
        if (manager == null) return false;
        if (meshBuilder != null && !meshBuilder.isInstant)
        {
            spawnPriority = manager.maxSpawnRange + 1;
            ClearMeshBuilderData();
        }
        if (!Bind(builder, true)) return false;
        builder.PrimeInstantBuild(row);
        return true;
    }

    /// <summary>The passes of a rebuild at once have ended: the result goes to the slab meshes, or, when a pass
    /// failed or its copy was refused, the chunk is meshed again by the queues (main thread).</summary>
    internal void FinishInstantBuild(IChunkMeshBuilder builder, bool passed)
    {
        var manager = ChunkManager.Instance;
        try
        {
            if (passed)
            {
                meshNeedsCalculated = false;
                meshNeedsBuilt = true;
                if (HandOff(builder, true, manager)) return;
            }
        }
        catch (Exception e)
        {
            LogRebuildError(e, true, false);
        }
        if (meshBuilder is { isInstant: true }) ClearMeshBuilderData();
        meshNeedsCalculated = true;
        manager?.AddToCalculateMeshQueue(this);
    }

    /// <summary>The light of a rebuild at once failed: the chunk lets its builder go and waits for the light queue.</summary>
    internal void LightAgainLater()
    {
        ClearMeshBuilderData();
        meshNeedsLight = true;
        ChunkManager.Instance?.AddToCalculateLightingQueue(this);
    }

    // ---- Removed, parked and placed again. ----

    /// <summary>Marks the chunk for removal; the update step saves and destroys it.</summary>
    public void FlagToRemove()
    {
        needsRemoved = true;
        spawnPriority = 1;
        ChunkManager.Instance?.AddToUpdateQueue(this, false);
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
            // The flag is written before the builder is looked at (see ChunkManager.GetMeshBuilder).
            Interlocked.MemoryBarrier();
            FreeMeshBuilder();
            if (manager != null && HasObject) ParkOrDestroy(manager);
            else DestroyParts();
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

    /// <summary>Takes the engine parts out of the world when the chunk is removed: slab meshes and colliders empty,
    /// the lights and objects its blocks made destroyed, the object inactive (main thread).</summary>
    void Park()
    {
        // The slab meshes give their storage to every mesh, to be taken back by size on the next fill.
        foreach (var filter in meshFilters) filter?.Mesh?.ReleaseStorage();
        foreach (var collider in meshColliders) collider?.ReleaseStorage();
        foreach (var collider in triggerMeshColliders) collider?.ReleaseStorage();
        if (!HasObject) return;
        var t = Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (!IsSlab(child)) SceneObject.Destroy(child);
        }
        SceneObject.SetActive(false);
    }

    bool IsSlab(SceneObject child)
    {
        foreach (var filter in meshFilters) if (filter != null && filter.SceneObject == child) return true;
        foreach (var collider in triggerMeshColliders) if (collider != null && collider.SceneObject == child) return true;
        return false;
    }

    /// <summary>Makes a parked chunk new again (main thread): every flag, mask and list as a fresh chunk has them,
    /// the cells kept for <see cref="AllocateCells"/> to clear, the fade back at its start, the object active.</summary>
    internal void Unpark()
    {
        lock (stageLock) Interlocked.Increment(ref incarnation);
        // A job that read the cells of the old place is not applied to the new one.
        cells.Touch();
        shown = false;
        collidersBuilt = false;
        removed = false;
        needsRemoved = false;
        needsSaved = false;
        terrainNeedsGenerated = false;
        meshNeedsLight = meshNeedsCalculated = meshNeedsBuilt = false;
        lightingCalculated = false;
        reLightChunk = false;
        buildingInstantly = false;
        generateQueueMask = lightQueueMask = calculateQueueMask = buildQueueMask = 0;
        maxBlockHeight = 0;
        spawnPriority = 0;
        meshBuilder = null;
        herds.Clear();
        for (var layer = 0; layer < 3; layer++)
        {
            Array.Clear(neighbourChunks[layer]);
            Array.Clear(neighbourChunksNull[layer]);
        }
        if (finishedFade != null && Alive(finishedFade))
        {
            spawningFade = finishedFade;
            finishedFade = null;
            UseFadeMaterials();
        }
        if (spawningFade != null)
        {
            // Waits at its start for the first meshes, as on a new chunk.
            spawningFade.Enabled = false;
            spawningFade.JumpToStart();
        }
        if (HasObject) SceneObject.SetActive(true);
    }
}
