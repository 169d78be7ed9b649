// The chunk pipeline of the manager: the four stage queues (terrain, lighting, mesh, update) and the rules
// for adding a chunk to each, the three worker threads and their tasks, the pool of mesh builders, the
// marking of neighbours after a border edit, the change of the view distance and the reset.
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.World;

public sealed partial class ChunkManager
{
    /// <summary>Bounds of the view distance: the queue masks hold one bit per priority.</summary>
    public const int MinSpawnRange = 2, MaxSpawnRangeLimit = 30;
    public const int InitialMeshBuilders = 50;

    public ChunkQueue emptyChunks = new("terrain", 8, c => ref c.generateQueueMask);
    public ChunkQueue chunksToLight = new("lighting", 8, c => ref c.lightQueueMask);
    public ChunkQueue unCalculatedChunks = new("mesh", 8, c => ref c.calculateQueueMask);
    public ChunkQueue chunksToUpdate = new("update", 8, c => ref c.buildQueueMask);
    /// <summary>Bit mask of each priority.</summary>
    public readonly List<int> spawnQueueMasks = new();

    public readonly List<IChunkMeshBuilder> meshBuilders = new(InitialMeshBuilders);
    /// <summary>The instant builder of the first chunk an edit rebuilds; the others have their own.</summary>
    public IChunkMeshBuilder? playerDedicatedBuilder;
    InstantRebuild? rebuild;
    /// <summary>The phased rebuild of the chunks one edit touches (main thread).</summary>
    public InstantRebuild instantRebuild => rebuild ??= new InstantRebuild(this);

    public Thread? terrainGenerationThread, lightingThread, chunkCalculationThread;
    CancellationTokenSource? workerStop;

    [ThreadStatic] static bool onWorkerThread;
    /// <summary>True on the terrain, lighting and mesh workers.</summary>
    public static bool OnWorkerThread => onWorkerThread;

    public static int ClampRange(int range) => Math.Clamp(range, MinSpawnRange, MaxSpawnRangeLimit);

    /// <summary>The view distance R in chunks. Writing it stops the workers, resizes every queue and starts them again.</summary>
    public int MaxSpawnRange
    {
        get => maxSpawnRange;
        set
        {
            var range = ClampRange(value);
            if (range == maxSpawnRange && chunksToUpdate.Priorities == range) return;
            MainThread.Check("MaxSpawnRange");
            var running = WorkersRunning;
            if (running) StopWorkers();
            emptyChunks.Resize(range);
            chunksToLight.Resize(range);
            unCalculatedChunks.Resize(range);
            lock (updateQueueLock) chunksToUpdate.Resize(range);
            maxSpawnRange = range;
            InitialiseMasks();
            if (running) StartWorkers();
        }
    }

    /// <summary>Fresh, empty queues with R priorities (R clamped to the view-distance bounds) and their masks.</summary>
    public void InitialiseQueues()
    {
        maxSpawnRange = ClampRange(maxSpawnRange);
        emptyChunks = new ChunkQueue("terrain", maxSpawnRange, c => ref c.generateQueueMask);
        chunksToLight = new ChunkQueue("lighting", maxSpawnRange, c => ref c.lightQueueMask);
        unCalculatedChunks = new ChunkQueue("mesh", maxSpawnRange, c => ref c.calculateQueueMask);
        chunksToUpdate = new ChunkQueue("update", maxSpawnRange, c => ref c.buildQueueMask);
        InitialiseMasks();
    }

    /// <summary>spawnQueueMasks[p] = 1 &lt;&lt; p for every priority.</summary>
    public void InitialiseMasks()
    {
        var mask = spawnQueueMasks.Count == 0 ? 1 : spawnQueueMasks[^1] << 1;
        while (spawnQueueMasks.Count < maxSpawnRange)
        {
            spawnQueueMasks.Add(mask);
            mask <<= 1;
        }
    }

    // ---- Adding to the queues: any thread. ----

    public void RegisterTerrainNeedsSpawned(Chunk chunk)
    {
        if (chunk.removed) return;
        emptyChunks.Add(chunk, refuseQueued: false);
    }

    /// <summary>Queues a chunk for light, or straight for its mesh when lighting is switched off.</summary>
    public void AddToCalculateLightingQueue(Chunk chunk)
    {
        if (chunk.removed) return;
        if (LightingOff)
        {
            chunk.SkipLight();
            AddToCalculateMeshQueue(chunk);
            return;
        }
        var p = chunksToLight.PriorityOf(chunk);
        if (chunk.terrainNeedsGenerated || !chunk.meshNeedsLight || chunksToLight.IsQueued(chunk, p)) return;
        chunk.CancelBuild();
        chunksToLight.AddAt(chunk, p);
    }

    public void AddToCalculateMeshQueue(Chunk chunk)
    {
        if (chunk.removed) return;
        var p = unCalculatedChunks.PriorityOf(chunk);
        if (chunk.terrainNeedsGenerated || !chunk.meshNeedsCalculated || unCalculatedChunks.IsQueued(chunk, p)) return;
        chunk.CancelBuild();
        unCalculatedChunks.AddAt(chunk, p);
    }

    public void AddToUpdateQueue(Chunk chunk) => AddToUpdateQueue(chunk, false);

    /// <summary>Queues a chunk for the main thread's update step; <paramref name="insertAtFront"/> makes it most urgent.</summary>
    public void AddToUpdateQueue(Chunk chunk, bool insertAtFront)
    {
        if (chunk.removed) return;
        if (!chunk.needsRemoved && !(chunk.meshNeedsBuilt && !chunk.terrainNeedsGenerated)) return;
        if (insertAtFront) chunk.spawnPriority = 0;
        var p = chunksToUpdate.PriorityOf(chunk);
        if (chunksToUpdate.IsQueued(chunk, p)) return;
        lock (updateQueueLock)
        {
            try
            {
                chunksToUpdate.AddAt(chunk, p);
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
                Log.Error("Chunk Spawn Priority " + p);
                Log.Error("Chunks To Update count " + chunksToUpdate.FillCount(p));
                throw;
            }
        }
    }

    // ---- Workers. ----

    /// <summary>True when block light is switched off: the light step is skipped and no lighting worker runs.</summary>
    public bool LightingOff => services.Lighting?.Disabled ?? false;

    public bool WorkersRunning => workerStop != null;

    /// <summary>Starts the terrain worker, the lighting worker (unless lighting is off) and the mesh worker.</summary>
    public void StartWorkers()
    {
        if (WorkersRunning) return;
        var registry = Threading.Instance;
        workerStop = registry != null ? CancellationTokenSource.CreateLinkedTokenSource(registry.StopToken) : new CancellationTokenSource();
        // Until the world is entered, a stage waiting on the one before looks again as soon as that one hands on a chunk.
        WakeOnAppend(expansionThread == null);
        terrainGenerationThread = StartThreadWork(emptyChunks, GenerateChunkTerrain);
        lightingThread = LightingOff ? null : StartThreadWork(chunksToLight, CalculateLighting);
        chunkCalculationThread = StartThreadWork(unCalculatedChunks, CalculateMesh);
    }

    void WakeOnAppend(bool wake)
    {
        emptyChunks.wakeOnAppend = wake;
        chunksToLight.wakeOnAppend = wake;
        unCalculatedChunks.wakeOnAppend = wake;
    }

    /// <summary>A background worker serving one queue until the workers are stopped; registered with the registry.</summary>
    public Thread StartThreadWork(ChunkQueue queue, ThreadTask processWork)
    {
        var stop = workerStop!.Token;
        // Terrain steps write into their chunk and its neighbours, so they hold every chunk they find. Light and mesh
        // steps only read shared cells and apply their results under the version rule.
        if (queue == emptyChunks) queue.HoldChunks();
        void Gate()
        {
            stop.ThrowIfCancellationRequested();
            Threading.Instance?.SleepOrAbortIfPlayhostInactive();
        }
        var thread = new Thread(() =>
        {
            onWorkerThread = true;
            queue.RunThreadedTasks(processWork, stop, Gate);
        })
        {
            IsBackground = true,
            Name = "Chunk " + queue.name + " worker",
            Priority = ThreadPriority.Normal,
        };
        thread.Start();
        Threading.Instance?.Register(thread);
        return thread;
    }

    /// <summary>Asks the workers to end and waits for each (a running step finishes first).</summary>
    public void StopWorkers(int joinMilliseconds = 2000)
    {
        var stop = workerStop;
        if (stop == null) return;
        stop.Cancel();
        foreach (var thread in new[] { terrainGenerationThread, lightingThread, chunkCalculationThread })
        {
            if (thread == null || thread == Thread.CurrentThread) continue;
            if (thread.Join(joinMilliseconds)) continue;
            Log.Warning(thread.Name + " did not end within " + joinMilliseconds + " ms");
        }
        terrainGenerationThread = lightingThread = chunkCalculationThread = null;
        workerStop = null;
        stop.Dispose();
    }

    internal bool GenerateChunkTerrain(Chunk chunk, int priority)
    {
        var taken = ApplyStrayData(chunk);
        try
        {
            var done = chunk.GenerateBlocks();
            if (chunk.removed)
            {
                // Unloaded while its cells were being made, so it was not saved: its edits wait for the next load.
                ParkAgain(chunk, taken);
                return true;
            }
            // Edits parked while the cells were being made.
            if (!chunk.terrainNeedsGenerated) ApplyLateStrayData(chunk);
            return done;
        }
        finally { ReturnStrays(taken); }
    }

    // The lists a terrain step took go back to the spare storage once it is done with them.
    static void ReturnStrays(TakenStrays taken)
    {
        StrayStorage<RawBlockData>.Return(taken.Blocks);
        StrayStorage<RawDirectionData>.Return(taken.Directions);
        StrayStorage<RawOffsetAndScaleData>.Return(taken.Decorations);
    }

    bool CalculateLighting(Chunk chunk, int priority) => chunk.CalculateLighting();

    bool CalculateMesh(Chunk chunk, int priority) => chunk.CalculateMesh();

    /// <summary>The stray data a terrain step applied to a chunk.</summary>
    public readonly record struct TakenStrays(List<RawBlockData>? Blocks, List<RawDirectionData>? Directions, List<RawOffsetAndScaleData>? Decorations);

    /// <summary>Applies and removes the stray blocks, facings and decorations waiting for a chunk before its terrain step.</summary>
    public TakenStrays ApplyStrayData(Chunk chunk)
    {
        var blocks = TakeStrayBlocks(chunk.regionIndex, chunk.chunkIndex);
        if (blocks != null)
        {
            foreach (var b in blocks)
            {
                chunk.SetBlockRaw(b.x, b.y, b.z, b.data, b.overwriteExisting);
                if (b.data > BlockType.Air) chunk.MaxBlockHeight = b.y + 1;
                else if (chunk.GetBlock(b.x, b.y + 1, b.z).isDecoration) chunk.SetBlock(b.x, b.y + 1, b.z, BlockType.Air, false, false, true, false);
                RunNeighbourChunkChecks(chunk, b.x, b.y, b.z, false);
            }
        }
        var (directions, decorations) = ApplyStrayFacingsAndDecorations(chunk);
        return new TakenStrays(blocks, directions, decorations);
    }

    void ParkAgain(Chunk chunk, TakenStrays taken)
    {
        if (taken.Blocks != null)
            foreach (var b in taken.Blocks) RegisterStrayBlock(chunk.regionIndex, chunk.chunkIndex, b.x, b.y, b.z, b.data, b.overwriteExisting);
        if (taken.Directions != null)
            foreach (var d in taken.Directions) RegisterStrayDirectionData(chunk.regionIndex, chunk.chunkIndex, d.x, d.y, d.z, d.data);
        if (taken.Decorations != null)
            foreach (var d in taken.Decorations) RegisterStrayOffsetAndScale(chunk.regionIndex, chunk.chunkIndex, d.x, d.y, d.z, d.offset, d.scale);
    }

    /// <summary>
    /// Applies stray blocks that reached a chunk after its terrain was made: they are written as edits of the
    /// chunk, which is relit when it was lit already.
    /// </summary>
    public void ApplyLateStrayData(Chunk chunk)
    {
        var blocks = TakeStrayBlocks(chunk.regionIndex, chunk.chunkIndex);
        if (blocks != null)
        {
            var relight = chunk.lightingCalculated;
            foreach (var b in blocks) chunk.SetBlock(b.x, b.y, b.z, b.data, relight, false, b.overwriteExisting, false);
        }
        var (directions, decorations) = ApplyStrayFacingsAndDecorations(chunk);
        ReturnStrays(new TakenStrays(blocks, directions, decorations));
    }

    /// <summary>Applies the late stray data of the chunk at a place, when it is loaded with its terrain made.</summary>
    public void ApplyStrayFor(Index regionIndex, Index chunkIndex)
    {
        var chunk = GetChunk(regionIndex, chunkIndex);
        if (chunk != null && !chunk.terrainNeedsGenerated && !chunk.removed) ApplyLateStrayData(chunk);
    }

    (List<RawDirectionData>?, List<RawOffsetAndScaleData>?) ApplyStrayFacingsAndDecorations(Chunk chunk)
    {
        var directions = TakeStrayDirections(chunk.regionIndex, chunk.chunkIndex);
        if (directions != null)
            foreach (var d in directions) chunk.SetBlockDirectionSimple(d.x, d.y, d.z, d.data);
        var decorations = TakeStrayOffsetsAndScales(chunk.regionIndex, chunk.chunkIndex);
        if (decorations != null)
            foreach (var d in decorations) chunk.SetDecorationOffsetAndScale(d.x, d.y, d.z, d.offset, d.scale);
        return (directions, decorations);
    }

    // ---- Mesh builders. ----

    /// <summary>
    /// Binds a pooled builder to the chunk: a free one, else a new one up to MaxMeshBuilders, else (for an urgent
    /// chunk) the idle builder of the least urgent chunk, which is queued to be meshed again. Otherwise none.
    /// The mesh worker alone binds pooled builders; each binding is the builder's own exchange.
    /// </summary>
    public void GetMeshBuilder(Chunk chunk)
    {
        if (chunk.removed) return;
        BindMeshBuilder(chunk);
        // Removal sets its flag before it frees the builder, and the binding is written before this look: either
        // the removal frees the builder bound here or this look sees the flag and frees it.
        Interlocked.MemoryBarrier();
        if (chunk.removed) chunk.FreeMeshBuilder();
    }

    void BindMeshBuilder(Chunk chunk)
    {
        IChunkMeshBuilder? victim = null;
        var victimPriority = chunk.spawnPriority;
        foreach (var builder in meshBuilders)
        {
            if (!builder.inUse)
            {
                if (chunk.Bind(builder, false)) return;
                continue;
            }
            var held = builder.chunk;
            if (held != null && held.spawnPriority > victimPriority && !builder.calculating && !builder.building)
            {
                victim = builder;
                victimPriority = held.spawnPriority;
            }
        }
        if (meshBuilders.Count < MaxMeshBuilders && services.MeshBuilders != null)
        {
            var created = services.MeshBuilders.Create(world, services, false);
            meshBuilders.Add(created);
            chunk.Bind(created, false);
            return;
        }
        if (victim == null || chunk.spawnPriority >= maxSpawnRange / 2) return;
        var robbed = victim.chunk;
        if (!chunk.Bind(victim, false)) return;
        Log.Warning("Builder stolen. If you see this a lot you should up your ChunkManager.MaxMeshBuilders");
        if (robbed != null && robbed != chunk)
        {
            robbed.LoseBuilder(victim);
            AddToCalculateMeshQueue(robbed);
        }
    }

    // ---- Neighbours of a border edit. ----

    /// <summary>A write at local (x, y, z) rebuilt at once: the neighbours that share the cell's border and the
    /// chunk itself, relit and meshed together (main thread).</summary>
    public void RebuildAtOnce(Chunk chunk, int x, int y, int z)
    {
        var gathered = instantRebuild;
        gathered.Open();
        RunNeighbourChunkChecks(chunk, x, y, z, true);
        chunk.RebuildMeshInstantly(y, false);
        // The chunk may be rebuilding already; its neighbours are rebuilt all the same.
        gathered.Run();
    }

    /// <summary>After a write at local (x, y, z), marks the neighbours that share the cell's border for relight;
    /// rebuilt at once, they join the rebuild being gathered, if any.</summary>
    public void RunNeighbourChunkChecks(Chunk chunk, int x, int y, int z, bool updateInstantly)
    {
        if (x == 0) MarkNeighbour(chunk, Direction.Left, y, updateInstantly);
        else if (x == ChunkWidthMinus1) MarkNeighbour(chunk, Direction.Right, y, updateInstantly);
        if (y == 0) MarkNeighbour(chunk, Direction.Bottom, ChunkHeightMinus1, updateInstantly);
        else if (y == ChunkHeightMinus1) MarkNeighbour(chunk, Direction.Top, 0, updateInstantly);
        if (z == 0) MarkNeighbour(chunk, Direction.Back, y, updateInstantly);
        else if (z == ChunkWidthMinus1) MarkNeighbour(chunk, Direction.Front, y, updateInstantly);
    }

    void MarkNeighbour(Chunk chunk, Direction direction, int y, bool instant)
    {
        var neighbour = chunk.GetNeighbourChunk(direction);
        if (neighbour == null || neighbour.removed) return;
        if (neighbour.meshNeedsLight && !instant) return;
        neighbour.NeedsLight();
        // Only a chunk that has been lit and meshed before is rebuilt at once; any other waits for the queues.
        if (instant && neighbour.lightingCalculated && !neighbour.terrainNeedsGenerated)
        {
            if (instantRebuild.Collecting) instantRebuild.Add(neighbour, y, false);
            else neighbour.RebuildMeshInstantly(y, false);
        }
        else AddToCalculateLightingQueue(neighbour);
    }

    // ---- Reset. ----

    /// <summary>Empties the world: stops the workers and routines, forgets every chunk and region record, and disables the manager.</summary>
    public void Reset()
    {
        StopWorkers();
        StopAllRoutines();
        ReleaseSpawnLock();
        allChunkData.Clear();
        ForgetSpareChunks();
        services.Regions?.ClearData();
        if (chunkParent != null)
        {
            var children = chunkParent.Children.ToArray();
            for (var i = children.Length - 1; i >= 0; i--) SceneObject.DestroyImmediate(children[i].SceneObject);
        }
        emptyChunks.Reset();
        chunksToLight.Reset();
        unCalculatedChunks.Reset();
        lock (updateQueueLock) chunksToUpdate.Reset();
        Enabled = false;
    }

    /// <summary>Empties the world and creates the starting area again.</summary>
    public void RegenerateTerrain()
    {
        Reset();
        StartRoutine(GenerateStartingArea());
    }
}
