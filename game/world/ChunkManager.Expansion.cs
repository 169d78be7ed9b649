// World expansion and unloading: a thread walks outwards from the player, mostly along the view, and asks
// for every chunk within the view distance (re-prioritising loaded ones, requesting missing ones); the main
// thread creates the requested chunks within a per-frame budget and flags chunks beyond the range for removal.
using System.Collections;
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.World;

public sealed partial class ChunkManager
{
    /// <summary>How long the expansion thread rests after a cycle that found nothing to ask for.</summary>
    public const int ExpansionRestMilliseconds = 50;

    Thread? expansionThread;
    int expansionRequests;
    /// <summary>Diagnostics: expansion cycles, the rests after cycles that asked for nothing, chunks created by the creation routine, and frames it yielded.</summary>
    public long expansionCycles, expansionRests, chunksCreated, creationYields;
    /// <summary>Stopwatch ticks the creation routine spent working (not waiting between frames), summed.</summary>
    public long creationTicks;
    CancellationTokenSource? expansionStop;
    bool spawnLockHeld;

    /// <summary>Starts the expansion thread (once); the player calls it when it enters the world.</summary>
    public void StartExpandingWorld()
    {
        if (expansionThread != null) return;
        WakeOnAppend(false);
        var registry = Threading.Instance;
        expansionStop = registry != null ? CancellationTokenSource.CreateLinkedTokenSource(registry.StopToken) : new CancellationTokenSource();
        if (registry != null) expansionThread = registry.StartSingleThread(ExpandWorld, ThreadPriority.Normal, true);
        else
        {
            expansionThread = new Thread(ExpandWorld) { IsBackground = true, Name = nameof(ExpandWorld) };
            expansionThread.Start();
        }
    }

    /// <summary>Ends the expansion thread and waits for it.</summary>
    public void StopExpandingWorld(int joinMilliseconds = 1000)
    {
        var stop = expansionStop;
        var thread = expansionThread;
        if (stop == null || thread == null) return;
        stop.Cancel();
        if (thread != Thread.CurrentThread)
        {
            thread.Interrupt();
            if (!thread.Join(joinMilliseconds))
            {
                Log.Warning("The world expansion did not end within " + joinMilliseconds + " ms");
            }
        }
        expansionThread = null;
        expansionStop = null;
    }

    [ThreadStatic] static bool onExpansionThread;

    void ExpandWorld()
    {
        onExpansionThread = true;
        var stop = expansionStop?.Token ?? CancellationToken.None;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var before = Volatile.Read(ref expansionRequests);
                ExpansionCycle(stop);
                expansionCycles++;
                // Everything in range is loaded and queued: rest instead of walking the same rings again at once.
                if (Volatile.Read(ref expansionRequests) == before)
                {
                    expansionRests++;
                    if (stop.WaitHandle.WaitOne(ExpansionRestMilliseconds)) return;
                }
            }
            catch (Exception) when (!stop.IsCancellationRequested)
            {
                // A failure, the activity gate's interruption included, starts a new cycle.
            }
            catch (Exception)
            {
                return;
            }
        }
    }

    void ExpansionGate(CancellationToken stop)
    {
        stop.ThrowIfCancellationRequested();
        Threading.Instance?.SleepOrAbortIfPlayhostInactive();
    }

    /// <summary>One cycle: four passes from the player (forward, right, left, back), and four more a layer lower in caves.</summary>
    public void ExpansionCycle(CancellationToken stop)
    {
        float w = chunkWidth, h = chunkHeight;
        var range = maxSpawnRange;
        var position = playersLastKnownPosition;
        var forward = playersLastKnownForward;
        var right = playersLastKnownRight;
        var step = forward;
        var lateral = right;
        var reference = new Vector3(position.X / w, position.Y / h, position.Z / w);
        var ground = world.settings.groundLevelChunkY;
        var cursor = new Vector3(reference.X, Math.Min(reference.Y, ground), reference.Z);
        var offset = 0;
        var below = false;
        var pass = 0;
        while (true)
        {
            for (var n = 0; n < range; n++)
            {
                ExpansionGate(stop);
                cursor += step;
                var at = new Vector3(MathF.Truncate(cursor.X), cursor.Y, MathF.Truncate(cursor.Z));
                CheckAndSpawnChunk(new Index(at), reference, 0);
                if (SurfaceAbove(new Index(at))) CheckAndSpawnChunk(new Index(at).GetAdjacentIndex(Direction.Top), reference, 0);
                for (var k = 0; k <= n; k++)
                {
                    var a = new Index(at + lateral * k);
                    var priority = IsChunkNearby(a) || (offset == 0 && k < 2) ? 0 : Math.Min(n + offset, range - 1);
                    RequestLayers(a, reference, priority);
                    RequestLayers(new Index(at - lateral * k), reference, priority);
                    if (playerLookingNewDirection)
                    {
                        playerLookingNewDirection = false;
                        return;
                    }
                }
            }

            var q = playersLastKnownPosition;
            var belowRow = q.Y / h - 1;
            if (belowRow > 0)
            {
                var c = new Index(new Vector3(q.X / w, belowRow, q.Z / w));
                CheckAndSpawnChunk(c.GetAdjacentIndex(Direction.Back), reference, 0);
                CheckAndSpawnChunk(c.GetAdjacentIndex(Direction.Front), reference, 0);
                CheckAndSpawnChunk(c.GetAdjacentIndex(Direction.Left), reference, 0);
                CheckAndSpawnChunk(c.GetAdjacentIndex(Direction.Right), reference, 0);
                CheckAndSpawnChunk(c, reference, 0);
            }

            pass++;
            forward = playersLastKnownForward;
            right = playersLastKnownRight;
            if (pass == 1) { step = right; lateral = -forward; }
            else if (pass == 2) { step = -right; lateral = forward; }
            else if (pass == 3) { step = -forward; lateral = -right; }
            else
            {
                var cavesLevel = world.settings.cavesLevel;
                if (below || belowRow <= 0 || q.Y >= cavesLevel) return;
                below = true;
                pass = 0;
                cursor = new Vector3(q.X / w, belowRow - 1, q.Z / w);
                offset = range;
                continue;
            }
            // Every pass walks the layer of the first one, so the sides and the back are the ground around a
            // player above it too, not the sky at the player's own height.
            var own = Math.Min(q.Y / h, ground);
            var layer = below && own > 0 ? own - 1 : own;
            cursor = new Vector3(q.X / w, layer, q.Z / w);
            offset = range / 2;
        }
    }

    // A walked chunk and its neighbours, and the same above it when the terrain reaches into that layer.
    void RequestLayers(Index index, Vector3 reference, int priority)
    {
        RequestWithNeighbours(index, reference, priority);
        if (SurfaceAbove(index)) RequestWithNeighbours(index.GetAdjacentIndex(Direction.Top), reference, priority);
    }

    // The surface can rise out of the walked layer into the next one, which holds hilltops and trees.
    bool SurfaceAbove(Index index) => index.Y >= 0 && (index.Y + 1) * chunkHeight < WorldSettings.TerrainCeiling;

    void RequestWithNeighbours(Index index, Vector3 reference, int priority)
    {
        CheckAndSpawnChunk(index, reference, priority);
        CheckAndSpawnChunk(index.GetAdjacentIndex(Direction.Back), reference, priority);
        CheckAndSpawnChunk(index.GetAdjacentIndex(Direction.Front), reference, priority);
        CheckAndSpawnChunk(index.GetAdjacentIndex(Direction.Left), reference, priority);
        CheckAndSpawnChunk(index.GetAdjacentIndex(Direction.Right), reference, priority);
    }

    /// <summary>True within startingAreaSize chunks of the player on x and z.</summary>
    public bool IsChunkNearby(Index chunkIndex)
    {
        var position = playersLastKnownPosition;
        return MathF.Abs(chunkIndex.X - position.X / chunkWidth) < startingAreaSize
            && MathF.Abs(chunkIndex.Z - position.Z / chunkWidth) < startingAreaSize;
    }

    /// <summary>
    /// Asks for one chunk (index from region 0) within the view distance of the reference: a loaded chunk takes
    /// the priority when it is more urgent or two levels less, and is queued for its first pending stage; a
    /// missing one is requested from the main thread.
    /// </summary>
    public void CheckAndSpawnChunk(Index index, Vector3 reference, int priority)
    {
        if (index.Y < 0) return;
        float dx = index.X - reference.X, dz = index.Z - reference.Z;
        if (MathF.Sqrt(dx * dx + dz * dz) > maxSpawnRange) return;
        var region = RegionLayout.ChunkIndexToRegion(default, ref index);
        allChunkData.GetOrAdd(region.HashIndex, _ => new System.Collections.Concurrent.ConcurrentDictionary<long, Chunk>());
        // The expansion thread holds a found chunk only inside this step; the wait for the request lock (which the
        // creation routine holds across frames) lies outside it, so that it does not hold removed chunks back.
        if (onExpansionThread) ChunkHolds.Begin();
        bool missing;
        try { missing = !Reprioritise(region, index, priority); }
        finally { if (onExpansionThread) ChunkHolds.End(); }
        if (!missing) return;
        lock (SpawnChunksLock)
        {
            if (!requested.Add((region.HashIndex, index.HashIndex))) return;
            chunksToCreate.Add(new ChunkSpawningData(region, index, priority));
        }
        Interlocked.Increment(ref expansionRequests);
    }

    // A loaded chunk takes the priority and is queued for its first pending stage; false when there is none.
    bool Reprioritise(Index region, Index index, int priority)
    {
        var chunk = GetChunk(region, index);
        if (chunk == null) return false;
        if (chunk.removed || chunk.needsRemoved) return true;
        var current = chunk.spawnPriority;
        if (current <= priority && priority < current + 2) return true;
        chunk.spawnPriority = priority;
        bool terrain = chunk.terrainNeedsGenerated, light = chunk.meshNeedsLight, mesh = chunk.meshNeedsCalculated, build = chunk.meshNeedsBuilt;
        if ((!terrain || emptyChunks.IsQueued(chunk, priority)) && (!mesh || unCalculatedChunks.IsQueued(chunk, priority))
            && (!build || chunksToUpdate.IsQueued(chunk, priority)) && (!light || chunksToLight.IsQueued(chunk, priority)))
            return true;
        Interlocked.Increment(ref expansionRequests);
        if (terrain) emptyChunks.AddAt(chunk, priority, true, MaxQueueSize);
        // Without lighting no worker serves the light queue: the chunk goes on as the light step would send it.
        else if (light && LightingOff) AddToCalculateLightingQueue(chunk);
        else if (light) chunksToLight.AddAt(chunk, priority, true, MaxQueueSize);
        else if (mesh) unCalculatedChunks.AddAt(chunk, priority, true, MaxQueueSize);
        else if (build) lock (updateQueueLock) chunksToUpdate.AddAt(chunk, priority, true, MaxQueueSize);
        return true;
    }

    /// <summary>Creates the requested chunks over frames, at most a tenth of the last frame's time per frame.</summary>
    public IEnumerator SpawnChunksIntoWorld()
    {
        spawningChunks = true;
        var t0 = Time.RealSinceStart;
        var slice = System.Diagnostics.Stopwatch.GetTimestamp();
        Monitor.Enter(SpawnChunksLock);
        spawnLockHeld = true;
        try
        {
            for (var i = 0; i < chunksToCreate.Count; i++)
            {
                var request = chunksToCreate[i];
                try
                {
                    allChunkData.GetOrAdd(request.regionIndex.HashIndex, _ => new System.Collections.Concurrent.ConcurrentDictionary<long, Chunk>());
                    if (GetChunk(request.regionIndex, request.chunkIndex) == null)
                    {
                        MakeChunkObject(request.chunkIndex.Y).Initialise(request.regionIndex, request.chunkIndex, request.spawnPriority);
                        chunksCreated++;
                    }
                }
                catch (Exception e)
                {
                    Log.Error("Could not create chunk " + request.chunkIndex + ": " + e.Message + "\n" + e.StackTrace);
                }
                if (Time.RealSinceStart - t0 > LastFrameSeconds * 0.1f)
                {
                    creationYields++;
                    creationTicks += System.Diagnostics.Stopwatch.GetTimestamp() - slice;
                    yield return null;
                    t0 = Time.RealSinceStart;
                    slice = System.Diagnostics.Stopwatch.GetTimestamp();
                }
            }
            chunksToCreate.Clear();
            requested.Clear();
            creationTicks += System.Diagnostics.Stopwatch.GetTimestamp() - slice;
        }
        finally
        {
            ReleaseSpawnLock();
            spawningChunks = false;
        }
    }

    // The creation routine holds the request lock across frames; a routine stopped midway releases it here.
    void ReleaseSpawnLock()
    {
        if (!spawnLockHeld || !Monitor.IsEntered(SpawnChunksLock)) return;
        spawnLockHeld = false;
        Monitor.Exit(SpawnChunksLock);
        spawningChunks = false;
    }

    /// <summary>When the player's rounded cell changes, flags every chunk whose origin lies outside the kept box.</summary>
    public void UnloadChunks()
    {
        var player = services.Player;
        if (player == null) return;
        var position = player.Transform.Position;
        var cell = new Index(position);
        var q = new Index(cell.X, 0, cell.Z);
        if (q != previousChunkIndex)
        {
            var f = chunkWidth * (unloadExtraRange + maxSpawnRange + 1);
            var px = (int)MathF.Truncate(position.X);
            var pz = (int)MathF.Truncate(position.Z);
            foreach (var chunk in AllChunks())
            {
                if (chunk.needsRemoved || chunk.removed) continue;
                if (chunk.indexX >= px - f && chunk.indexX <= px + f && chunk.indexZ >= pz - f && chunk.indexZ <= pz + f) continue;
                try
                {
                    chunk.FlagToRemove();
                }
                catch (Exception e)
                {
                    Log.Error(e.Message + "\n" + e.StackTrace);
                }
            }
        }
        previousChunkIndex = q;
    }

    protected override void OnDisabled() => ReleaseSpawnLock();
}
