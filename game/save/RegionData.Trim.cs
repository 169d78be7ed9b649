// Regions and stray edits far from the player go to their files on a background thread each time the player
// enters another region, so that the frame neither writes files nor encodes. The memory they held is handed
// back by a background collection; the compacting one that closes holes waits for a quiet moment.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Save;

public sealed partial class RegionData
{
    /// <summary>Chunks beyond the unloading distance within which regions and strays stay in memory.</summary>
    public const int KeepMargin = 2;
    /// <summary>Real seconds the player stands still before a compacting collection may run.</summary>
    public const float StillSecondsBeforeCompacting = 1f;
    /// <summary>Bytes the collector may hold beyond half as much again as the heap before a compaction is due.</summary>
    const long DueAbove = 32L << 20;

    // The region the player stood in when far regions and strays were last written out.
    Index trimmedAround = Index.Invalid;
    // The trim under way, if any.
    Task? trimming;
    // Holes make up more than half the heap: a compacting collection waits for a quiet moment.
    volatile bool compactionWanted;
    // The collector holds half as much again as the heap needs (it keeps emptied space for new objects): the
    // compacting collection that hands the rest back runs at once, since a long flight may give no quiet moment.
    volatile bool compactionDue;
    Vector3 stillAt;
    float stillSince;

    // What the collector held after it last handed memory back (none yet: the first crossing sets it).
    static long releasedTo;

    /// <summary>Diagnostics: collections that handed memory back, and the longest one in milliseconds.</summary>
    public int memoryReleases;
    public double longestRelease;

    protected override void OnFrame()
    {
        var manager = ChunkManager.Instance;
        if (manager == null || manager.creatingStartingArea || GameData.Instance is not { saveFileNumber: >= 0 }) return;
        var p = manager.playersLastKnownPosition;
        if ((compactionWanted && Quiet(p)) || compactionDue) Compact();
        FollowPlayer(manager, p);
    }

    /// <summary>Starts a trim around the player's chunk column when the player has entered another region and no
    /// trim is under way.</summary>
    internal void FollowPlayer(ChunkManager manager, Vector3 p)
    {
        int x = (int)MathF.Floor(p.X / manager.chunkWidth), z = (int)MathF.Floor(p.Z / manager.chunkWidth);
        var region = new Index(RegionLayout.FloorDiv(x, regionSize), 0, RegionLayout.FloorDiv(z, regionSize));
        // One trim at a time; a region entered meanwhile is trimmed around once it ends.
        if (region == trimmedAround || trimming is { IsCompleted: false }) return;
        trimmedAround = region;
        var keep = manager.MaxSpawnRange + manager.unloadExtraRange + 1 + KeepMargin;
        trimming = StartTrim(manager, x, z, keep);
    }

    // Apart from the frame handler, so that the frames that start no trim make no closure.
    Task StartTrim(ChunkManager manager, int x, int z, int keep) => Task.Run(() => Trim(manager, x, z, keep));

    void Trim(ChunkManager manager, int x, int z, int keep)
    {
        try
        {
            if (DropFarRegions(x, z, keep) + manager.SpillFarStrays(x, z, keep) == 0) return;
            // Streaming leaves the collector holding ever more memory than the heap needs: once it holds a quarter
            // more than after it last handed memory back, a full collection in the background frees what was
            // dropped and hands the empty space back without stopping the frames. When holes make up more than
            // half the heap, a compacting collection closes them once the player stands still.
            var memory = GC.GetGCMemoryInfo();
            if (memory.FragmentedBytes * 2 > memory.HeapSizeBytes) compactionWanted = true;
            if (memory.TotalCommittedBytes * 2 > memory.HeapSizeBytes * 3 + DueAbove * 2) compactionDue = true;
            if (memory.TotalCommittedBytes <= releasedTo * 5 / 4) return;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
            Released(clock);
        }
        catch (Exception e)
        {
            Log.Error("Writing the far regions and stray edits failed: " + e.Message + "\n" + e.StackTrace);
        }
    }

    // The player has stood still a moment, or play is paused: a long collection stops no movement.
    bool Quiet(Vector3 position)
    {
        var now = Time.RealSinceStart;
        if (Vector3.DistanceSquared(position, stillAt) > 0.01f)
        {
            stillAt = position;
            stillSince = now;
        }
        return Application.IsPaused || Time.Scale == 0 || now - stillSince >= StillSecondsBeforeCompacting;
    }

    void Compact()
    {
        compactionWanted = compactionDue = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Released(clock);
    }

    void Released(System.Diagnostics.Stopwatch clock)
    {
        lock (regionLock)
        {
            releasedTo = GC.GetGCMemoryInfo().TotalCommittedBytes;
            memoryReleases++;
            longestRelease = Math.Max(longestRelease, clock.Elapsed.TotalMilliseconds);
        }
    }

    /// <summary>Waits for a trim under way to end.</summary>
    public void WaitForTrim()
    {
        try { trimming?.Wait(); }
        catch (AggregateException e) { Log.Error("Writing the far regions and stray edits failed: " + e.InnerException?.Message); }
        trimming = null;
    }
}
