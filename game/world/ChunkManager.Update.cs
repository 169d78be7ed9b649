// The manager's per-frame work on the main thread: it caches the player's position and axes for the
// expansion thread, starts the creation of requested chunks, drains the update queue within a time budget
// (meshes handed to the engine, removed chunks saved and destroyed), runs the unloading check, and saves.
using System.Diagnostics;
using System.Numerics;
using Cubeholm.Framework;

namespace Cubeholm.World;

public sealed partial class ChunkManager
{
    /// <summary>Real time per frame the update queue may take, shared by all priorities.</summary>
    public const double UpdateBudgetSeconds = 0.00833;
    /// <summary>Turn of the view, in degrees, that restarts the expansion walk.</summary>
    public const float TurnThresholdDegrees = 5f;
    /// <summary>How often one frame's walk of the update queue may start again from priority 0.</summary>
    public const int MaxUpdateRestarts = 4;

    /// <summary>Stopwatch ticks spent draining the update queue, summed over frames.</summary>
    public long updateTicks;

    protected override void OnFrame()
    {
        RecycleRetiredChunks();
        CachePlayer();
        if (!spawningChunks && chunksToCreate.Count > 0) StartRoutine(SpawnChunksIntoWorld());
        var drain = Stopwatch.GetTimestamp();
        UpdateChunks();
        updateTicks += Stopwatch.GetTimestamp() - drain;
        UnloadChunks();
    }

    void CachePlayer()
    {
        var player = services.Player;
        if (player == null || !player.Entered) return;
        var t = player.Transform;
        playersLastKnownPosition = t.Position;
        // The walk follows the heading only: a pitched view would step its rings up or down out of the
        // walked layer (below the world when looking down), leaving the ground around the player unasked.
        var forward = Heading(t.Forward, playersLastKnownForward);
        playersLastKnownForward = forward;
        playersLastKnownRight = new Vector3(forward.Z, 0, -forward.X);
        if (playersLastDirection == Vector3.Zero) playersLastDirection = forward;
        if (AngleDegrees(playersLastDirection, forward) > TurnThresholdDegrees)
        {
            playerLookingNewDirection = true;
            playersLastDirection = forward;
        }
    }

    /// <summary>The view direction flattened onto the ground plane; the previous heading (or +z) when looking straight up or down.</summary>
    public static Vector3 Heading(Vector3 forward, Vector3 previous)
    {
        var flat = new Vector3(forward.X, 0, forward.Z);
        if (flat.LengthSquared() > 1e-6f) return Vector3.Normalize(flat);
        return previous.LengthSquared() > 1e-6f ? previous : Vector3.UnitZ;
    }

    static float AngleDegrees(Vector3 a, Vector3 b)
    {
        var d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>Drains the update queue priority by priority: at least one entry per priority, then within the budget.</summary>
    public void UpdateChunks()
    {
        var queue = chunksToUpdate;
        var start = Stopwatch.GetTimestamp();
        var restarts = 0;
        for (var i = 0; i < queue.Priorities; i++)
        {
            queue.SetCursor(i, 0);
            var list = queue.DrainList(i);
            do
            {
                var at = queue.GetCursor(i);
                if (at >= list.Count) break;
                var entry = list[at];
                var chunk = entry.Current;
                if (chunk != null)
                {
                    UpdateEntry(queue, chunk, i);
                    if (chunk.removed) ChunkQueue.Drop(list, at);
                }
                else if (entry.Chunk != null) ChunkQueue.Drop(list, at);
                queue.SetCursor(i, at + 1);
            } while (Stopwatch.GetElapsedTime(start).TotalSeconds < UpdateBudgetSeconds);

            bool swapped;
            lock (updateQueueLock)
            {
                swapped = queue.SwapWhenDrained(i, onlyWhenFilled: true);
                if (!swapped) queue.ClearWhenDrained(i);
            }
            if (swapped && restarts < MaxUpdateRestarts)
            {
                restarts++;
                i = -1;
            }
        }
    }

    void UpdateEntry(ChunkQueue queue, Chunk chunk, int i)
    {
        if (chunk.removed)
        {
            queue.ClearBit(chunk, i);
            return;
        }
        var pending = chunk.meshNeedsBuilt || chunk.needsRemoved;
        if (!pending)
        {
            // Served already, or sent back for light by an edit: the bit goes, so the next add is not refused.
            queue.ClearBit(chunk, i);
            return;
        }
        if (i < chunk.spawnPriority)
        {
            // Re-prioritised since it was queued here: it waits at its own priority, so the clear cannot lose it.
            if (queue.IsQueued(chunk, i)) queue.MoveToOwnPriority(chunk, i);
            return;
        }
        bool done;
        try
        {
            done = chunk.CustomUpdate();
        }
        catch (Exception e)
        {
            Platform.Log.Error("Update of chunk " + chunk + " failed: " + e.Message + "\n" + e.StackTrace);
            done = true;
        }
        if (done) queue.ClearBit(chunk, i);
        else queue.AddAt(chunk, i, refuseQueued: false);
    }

    /// <summary>Encodes every changed chunk into its region's records; on quit the workers are stopped first.</summary>
    public void SaveAllChunks()
    {
        if (Threading.ShouldStop)
        {
            StopExpandingWorld();
            StopWorkers();
        }
        var records = services.Records;
        if (records == null) return;
        foreach (var chunk in AllChunks())
        {
            if (!chunk.needsSaved || chunk.removed) continue;
            try
            {
                records.SaveChunk(chunk);
            }
            catch (Exception e)
            {
                Platform.Log.Error("Could not save chunk " + chunk + ": " + e.Message);
            }
        }
    }

    // The scene ends: the threads stop and the spare chunk objects are forgotten.
    void EndWorld()
    {
        StopExpandingWorld();
        StopWorkers();
        ReleaseSpawnLock();
        ForgetSpareChunks();
    }
}
