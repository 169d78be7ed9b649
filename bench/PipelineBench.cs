// The chunk pipeline end to end: first the game launched cold (see ColdStart); then, for view distances 8 and 12,
// the game scene runs headless in a fresh data folder, creates its starting area, lets the camera in, and then
// streams while the camera flies along +x, fast and then at walking speed.
// Figures: time to the starting area, to the first playable frame and to the full view, build rates, the
// main thread's update and creation cost per frame, bytes allocated per frame, the worst GC pause, heap per
// chunk (headless, where slab meshes keep their CPU copies; see PipelineWindowBench for the window), holes left
// in the view after the flight, and the time quit takes to stop every thread.
using System.Diagnostics;
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.World;

namespace Cubeholm.Bench;

public static class PipelineBench
{
    const float FlightSeconds = 20f;
    const float ChunksPerSecond = 2f;
    const float WalkSeconds = 15f;
    /// <summary>Blocks a second, about the player's walk.</summary>
    const float WalkingSpeed = 4.3f;
    const int AllocationFrames = 300;
    static readonly int[] ViewDistances = { 8, 12 };
    static string Name = "pipeline";

    public static void Run()
    {
        ColdStart.Run("pipeline start");
        // The window passes first: what earlier passes leave in the process's spare storage is not counted in a
        // heap figure, so only the first pass of a process measures the whole heap a fresh game keeps.
        PipelineWindowBench.RunAll();
        foreach (var range in ViewDistances) Run(range);
    }

    static void Run(int range)
    {
        Name = "pipeline R" + range;
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        DataFolder.Override(data);
        Prefs.Reload();
        Prefs.SetInt(ChunkManager.ChunkRangePreference, range);
        try { Measure(); }
        finally
        {
            DataFolder.Override(null);
            Prefs.Reload();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    // How many chunks read shared cell arrays (one value, or contents other chunks have), and the cell array bytes
    // the chunks own.
    static void CellShares(ChunkManager manager)
    {
        int chunks = 0, blocks = 0, light = 0, directions = 0, biomes = 0;
        long owned = 0;
        foreach (var chunk in manager.AllChunks())
        {
            var c = chunk.cells;
            chunks++;
            if (c.BlocksShared) blocks++; else owned += c.Blocks.Length;
            if (c.LightShared) light++; else owned += c.Light.Length;
            if (c.DirectionsShared) directions++; else owned += c.Directions.Length;
            if (c.BiomesShared) biomes++; else owned += c.Biomes.Length * IntPtr.Size;
        }
        var n = Math.Max(1, chunks);
        Report.Add(Name, "chunks reading shared block types", 100.0 * blocks / n, "%");
        Report.Add(Name, "chunks reading shared light", 100.0 * light / n, "%");
        Report.Add(Name, "chunks reading shared facings", 100.0 * directions / n, "%");
        Report.Add(Name, "chunks reading shared biomes", 100.0 * biomes / n, "%");
        Report.Add(Name, "cell arrays owned per chunk", owned / 1024.0 / n, "KiB");
    }

    static long ColliderBytes(ChunkManager manager)
    {
        long bytes = 0;
        foreach (var chunk in manager.AllChunks())
        {
            foreach (var c in chunk.meshColliders) if (c != null) bytes += c.StorageBytes;
            foreach (var c in chunk.triggerMeshColliders) if (c != null) bytes += c.StorageBytes;
        }
        return bytes;
    }

    static void Measure()
    {
        Engine.RegisterScene("Pipeline bench", scene => MainSceneBuilder.Build(scene, flyCamera: true));
        using var breakdown = AllocationBreakdown.Wanted ? new AllocationBreakdown() : null;
        var heapBefore = GC.GetTotalMemory(true);
        var clock = Stopwatch.StartNew();
        var host = new HeadlessHost("Pipeline bench");
        host.Step();
        var manager = ChunkManager.Instance!;
        var camera = (FlyCamera)manager.services.Player!;
        Report.Add(Name, "view distance", manager.MaxSpawnRange, "chunks");

        host.RunUntilReal(() => !manager.creatingStartingArea, 60);
        Report.Add(Name, "starting area created", clock.Elapsed.TotalSeconds, "s");
        host.RunUntilReal(() => camera.Entered, 60);
        Report.Add(Name, "first playable frame", clock.Elapsed.TotalSeconds, "s");
        Report.Add(Name, "chunks built at entry", manager.chunksSpawned, "chunks");
        var entered = clock.Elapsed.TotalSeconds;
        var builtAtEntry = manager.chunksSpawned;
        var queues = new[] { manager.emptyChunks, manager.chunksToLight, manager.unCalculatedChunks, manager.chunksToUpdate };
        var fillCounters = Counters(manager, queues);
        var cost = new FrameCost(manager);
        var full = false;
        var fillClock = Stopwatch.StartNew();
        var fillBytes = new List<double>(1 << 16);
        breakdown?.Begin();
        while (!(full = Holes(manager, camera) == 0) && fillClock.Elapsed.TotalSeconds < 60)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            cost.Step(host);
            fillBytes.Add(GC.GetAllocatedBytesForCurrentThread() - a);
            Thread.Sleep(1);
        }
        breakdown?.Print(Name + " while the view fills");
        AddBytes("while the view fills", fillBytes);
        Report.Add(Name, "full view distance built", full ? clock.Elapsed.TotalSeconds : double.NaN, "s");
        Report.Add(Name, "chunks built per second filling the view", (manager.chunksSpawned - builtAtEntry) / Math.Max(1e-3, clock.Elapsed.TotalSeconds - entered), "chunks/s");
        Report.Add(Name, "chunks built at full view", manager.chunksSpawned, "chunks");
        var filled = Counters(manager, queues);
        var fillSeconds = Math.Max(1e-3, clock.Elapsed.TotalSeconds - entered);
        foreach (var (key, value) in filled)
            if (key.EndsWith(" busy") || key.EndsWith("rests") || key == "chunks created")
                Report.Add(Name, key + " while the view fills", (value - fillCounters[key]) / fillSeconds / (key.EndsWith(" busy") ? Stopwatch.Frequency : 1), key.EndsWith(" busy") ? "s/s" : "/s");

        var heapFull = GC.GetTotalMemory(true);
        var chunksAtFull = Math.Max(1, manager.totalChunksInWorld);
        Report.Add(Name, "chunks in memory at full view", chunksAtFull, "chunks");
        // Headless nothing is drawn, so every slab mesh keeps its CPU copy, which the window hands back once drawn.
        Report.Add(Name, "heap per chunk in memory at full view, headless", (heapFull - heapBefore) / 1024.0 / chunksAtFull, "KiB", 96);
        MeshFigures.Of(manager).Report(Name, chunksAtFull);
        CellShares(manager);
        Report.Add(Name, "collider bytes per chunk at full view", ColliderBytes(manager) / 1024.0 / chunksAtFull, "KiB");

        var builtBefore = manager.chunksSpawned;
        var counters = Counters(manager, queues);
        var waiting = new double[queues.Length + 1];
        var samples = 0;
        var frames = new List<double>(1 << 17);
        long flyingBytes = 0, lateBytes = 0;
        var lateFrames = 0;
        var allBefore = GC.GetTotalAllocatedBytes();
        var gensBefore = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        cost.FlightBegins();
        breakdown?.Begin();
        var flight = Stopwatch.StartNew();
        var start = camera.Transform.Position;
        while (flight.Elapsed.TotalSeconds < FlightSeconds)
        {
            var t = (float)flight.Elapsed.TotalSeconds;
            camera.Transform.Position = start + new Vector3(t * ChunksPerSecond * manager.chunkWidth, 0, 0);
            var frame = Stopwatch.GetTimestamp();
            var a = GC.GetAllocatedBytesForCurrentThread();
            cost.Step(host);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - a;
            flyingBytes += bytes;
            // The second half: chunks left behind have come back as spares for the ones ahead.
            if (t >= FlightSeconds / 2)
            {
                lateBytes += bytes;
                lateFrames++;
            }
            frames.Add(Stopwatch.GetElapsedTime(frame).TotalMilliseconds);
            if (frames.Count % 20 == 0)
            {
                for (var q = 0; q < queues.Length; q++) waiting[q] += queues[q].TotalCount;
                waiting[^1] += manager.chunksToCreate.Count;
                samples++;
            }
        }
        breakdown?.Print(Name + " flying");
        Report.Add(Name, "bytes allocated per frame, camera flying", frames.Count == 0 ? 0 : (double)flyingBytes / frames.Count, "B", 0);
        // Headless frames are far shorter than drawn ones, so the rate per second shows the load more plainly.
        Report.Add(Name, "bytes allocated per second, camera flying", flyingBytes / FlightSeconds, "B/s");
        Report.Add(Name, "bytes allocated per frame, second half of the flight", lateFrames == 0 ? 0 : (double)lateBytes / lateFrames, "B", 0);
        Report.Add(Name, "bytes allocated per second, second half of the flight", lateBytes / (FlightSeconds / 2), "B/s");
        Report.Add(Name, "bytes allocated per second by every thread, camera flying", (GC.GetTotalAllocatedBytes() - allBefore) / FlightSeconds, "B/s");
        for (var g = 0; g < 3; g++)
            Report.Add(Name, "generation " + g + " collections while flying", GC.CollectionCount(g) - gensBefore[g], "collections");
        var after = Counters(manager, queues);
        foreach (var (key, value) in after)
            Report.Add(Name, key + " while flying", (value - counters[key]) / FlightSeconds / (key.EndsWith(" busy") ? Stopwatch.Frequency : 1), key.EndsWith(" busy") ? "s/s" : "/s");
        for (var q = 0; q < queues.Length; q++)
            Report.Add(Name, "mean entries in the " + queues[q].name + " queue", samples == 0 ? 0 : waiting[q] / samples, "chunks");
        Report.Add(Name, "mean requests waiting for creation", samples == 0 ? 0 : waiting[^1] / samples, "requests");
        var built = manager.chunksSpawned - builtBefore;
        Report.Add(Name, "chunks built per second while flying", built / FlightSeconds, "chunks/s");
        Report.Add(Name, "chunks in memory after flight", manager.totalChunksInWorld, "chunks");
        Report.Add(Name, "stray block records waiting after flight", manager.unSpawnedData.Sum(r => r.Value.Sum(c => (long)c.Value.items.Count)), "records");
        Report.Add(Name, "chunks with stray blocks waiting after flight", manager.unSpawnedData.Sum(r => (long)r.Value.Count), "chunks");
        Report.Add(Name, "stray offset records waiting after flight", manager.unSpawnedOffsetAndScaleData.Sum(r => r.Value.Sum(c => (long)c.Value.items.Count)), "records");
        Report.Add(Name, "heap after flight", GC.GetTotalMemory(true) / 1048576.0, "MiB");
        Report.Add(Name, "spare chunk objects after flight", manager.SpareChunkCount, "chunks");
        Report.Add(Name, "retired chunk objects after flight", manager.RetiredChunkCount, "chunks");
        Report.Add(Name, "mesh builders after flight", manager.meshBuilders.Count, "builders");
        frames.Sort();
        var sorted = frames.ToArray();
        Report.Add(Name, "frame median while streaming", Report.Median(sorted), "ms");
        Report.Add(Name, "frame p99 while streaming", sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], "ms");
        Report.Add(Name, "frame worst while streaming", sorted.Length == 0 ? 0 : sorted[^1], "ms");
        cost.Report();

        // Let the queues settle with the camera still, then look for chunks whose mask bit outlived their entry.
        host.RunUntilReal(() => false, 3);
        Report.Add(Name, "holes in the view after the flight", Holes(manager, camera), "chunks", 0);
        // Steady flight at walking speed over the settled view, frames paced as a window paces them.
        var walk = new FrameCost(manager);
        var walkBytes = new List<double>(1 << 14);
        var walkStart = camera.Transform.Position;
        var walkClock = Stopwatch.StartNew();
        breakdown?.Begin();
        while (walkClock.Elapsed.TotalSeconds < WalkSeconds)
        {
            var frame = Stopwatch.GetTimestamp();
            camera.Transform.Position = walkStart + new Vector3((float)walkClock.Elapsed.TotalSeconds * WalkingSpeed, 0, 0);
            var a = GC.GetAllocatedBytesForCurrentThread();
            walk.Step(host);
            walkBytes.Add(GC.GetAllocatedBytesForCurrentThread() - a);
            var rest = 1000.0 / 60 - Stopwatch.GetElapsedTime(frame).TotalMilliseconds;
            if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        }
        breakdown?.Print(Name + " flying at walking speed");
        AddBytes("flying at walking speed", walkBytes);
        walk.ReportPauses("flying at walking speed");

        // The world is built and settled: the main thread should allocate nothing per frame with the camera still.
        long stillBytes = 0;
        for (var f = 0; f < AllocationFrames; f++)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            stillBytes += GC.GetAllocatedBytesForCurrentThread() - a;
            Thread.Sleep(1);
        }
        Report.Add(Name, "bytes allocated per frame, camera still", (double)stillBytes / AllocationFrames, "B", 0);
        var all = manager.AllChunks().ToList();
        var stranded = manager.emptyChunks.CountStranded(all) + manager.chunksToLight.CountStranded(all)
            + manager.unCalculatedChunks.CountStranded(all) + manager.chunksToUpdate.CountStranded(all);
        Report.Add(Name, "chunks with a bit set in no list", stranded, "chunks", 0);

        var quit = Stopwatch.StartNew();
        host.Quit();
        Report.Add(Name, "quit with save", quit.Elapsed.TotalMilliseconds, "ms");
        // The save components stay published after their scene ends and would keep this world reachable
        // into the next run's heap figures.
        Save.GameData.Instance = null;
        Save.RegionData.Instance = null;
        Save.SaveLoadChunks.Instance = null;
        Save.Saving.Instance = null;
    }

    // Main-thread bytes per frame, median and mean.
    static void AddBytes(string when, List<double> bytes)
    {
        var sorted = bytes.ToArray();
        Array.Sort(sorted);
        Report.Add(Name, "main-thread bytes per frame " + when + ", median", Report.Median(sorted), "B", 0);
        Report.Add(Name, "main-thread bytes per frame " + when + ", mean", sorted.Length == 0 ? 0 : sorted.Average(), "B", 0);
    }

    // The worker and expansion counters, by name.
    static Dictionary<string, long> Counters(ChunkManager manager, ChunkQueue[] queues)
    {
        var figures = new Dictionary<string, long>
        {
            ["expansion cycles"] = manager.expansionCycles,
            ["expansion rests"] = manager.expansionRests,
            ["chunks created"] = manager.chunksCreated,
            ["chunks reused"] = manager.chunksReused,
            ["creation frame yields"] = manager.creationYields,
        };
        foreach (var q in queues)
        {
            figures[q.name + " tasks"] = q.tasksRun;
            figures[q.name + " tasks not ready"] = q.tasksNotReady;
            figures[q.name + " idle sleeps"] = q.idleSleeps;
            figures[q.name + " pauses on waiting chunks"] = q.waitPauses;
            if (q != manager.chunksToUpdate) figures[q.name + " busy"] = q.busyTicks;
            if (q != manager.chunksToUpdate) figures[q.name + " worker bytes allocated"] = q.taskBytes;
        }
        return figures;
    }

    // Chunks of the walked layer within three chunks of the view distance around the camera that are missing or
    // not yet built; none means the full view is built (the outer rings wait for neighbours beyond it).
    internal static int Holes(ChunkManager manager, FlyCamera camera)
    {
        var holes = 0;
        var p = camera.Transform.Position;
        var cx = (int)MathF.Floor(p.X / manager.chunkWidth);
        var cz = (int)MathF.Floor(p.Z / manager.chunkWidth);
        var layer = Math.Min((int)MathF.Floor(p.Y / manager.chunkHeight), WorldSettings.Instance?.groundLevelChunkY ?? 0);
        var reach = manager.MaxSpawnRange - 3;
        for (var dx = -reach; dx <= reach; dx++)
            for (var dz = -reach; dz <= reach; dz++)
            {
                if (dx * dx + dz * dz > reach * reach) continue;
                var chunk = manager.GetChunk(default, new Cubeholm.World.Index(cx + dx, layer, cz + dz));
                if (chunk == null || chunk.terrainNeedsGenerated || chunk.meshNeedsLight || chunk.meshNeedsCalculated || chunk.meshNeedsBuilt)
                    holes++;
            }
        return holes;
    }

    // The manager's update-queue drain and chunk creation per frame, from its tick counters, against their budgets:
    // the drain's fixed budget and a tenth of the (headless, fixed) frame for creation.
    sealed class FrameCost(ChunkManager manager)
    {
        // Sized up front, so that the figures of allocation per frame do not count the bench's own lists growing.
        readonly List<double> update = new(1 << 17), creation = new(1 << 17), pauses = new(1 << 17);
        double frameMs = 1000.0 / 60;
        double worstPause;
        string worstPauseKind = "none";

        public void Step(HeadlessHost host)
        {
            frameMs = host.FrameSeconds * 1000.0;
            var u = manager.updateTicks;
            var c = manager.creationTicks;
            var gc = GC.GetTotalPauseDuration();
            host.Step();
            var pause = (GC.GetTotalPauseDuration() - gc).TotalMilliseconds;
            pauses.Add(pause);
            if (pause > worstPause)
            {
                worstPause = pause;
                var info = GC.GetGCMemoryInfo(GCKind.Any);
                worstPauseKind = "generation " + info.Generation + (info.Compacted ? ", compacting" : "") + (info.Concurrent ? ", background" : "")
                    + ", promoted " + (info.PromotedBytes >> 20) + " MiB, heap " + (info.HeapSizeBytes >> 20) + " MiB";
            }
            update.Add((manager.updateTicks - u) * 1000.0 / Stopwatch.Frequency);
            creation.Add((manager.creationTicks - c) * 1000.0 / Stopwatch.Frequency);
        }

        public void Report()
        {
            Add("update queue drain per frame", update, ChunkManager.UpdateBudgetSeconds * 1000);
            Add("chunk creation per frame", creation, frameMs * 0.1);
            // Garbage-collection pauses fall inside whichever step was running; these figures take them out.
            Add("update queue drain per frame less GC pauses", Less(update), ChunkManager.UpdateBudgetSeconds * 1000);
            Add("chunk creation per frame less GC pauses", Less(creation), frameMs * 0.1);
            ReportPauses("while the view fills", 0, flightFrom);
            ReportPauses("flying", flightFrom, pauses.Count);
        }

        // Frames stepped before this one filled the view; the rest are the flight.
        int flightFrom;
        public void FlightBegins() => flightFrom = pauses.Count;

        public void ReportPauses(string when) => ReportPauses(when, 0, pauses.Count);

        void ReportPauses(string when, int from, int to)
        {
            var sorted = pauses.GetRange(from, to - from).ToArray();
            Array.Sort(sorted);
            Bench.Report.Add(Name, "worst GC pause " + when, sorted.Length == 0 ? 0 : sorted[^1], "ms", 4);
            Bench.Report.Add(Name, "frames with a GC pause " + when, sorted.Count(p => p > 0), "frames");
            if (when != "while the view fills") Console.WriteLine(Name + ": the worst GC pause of any frame measured came with a collection of " + worstPauseKind);
        }

        List<double> Less(List<double> samples)
        {
            var result = new List<double>(samples.Count);
            for (var i = 0; i < samples.Count; i++) result.Add(Math.Max(0, samples[i] - pauses[i]));
            return result;
        }

        static void Add(string what, List<double> samples, double budgetMs)
        {
            var sorted = samples.ToArray();
            Array.Sort(sorted);
            Bench.Report.Add(Name, what + " median", Bench.Report.Median(sorted), "ms", budgetMs);
            Bench.Report.Add(Name, what + " p95", Bench.Report.P95(sorted), "ms", budgetMs);
            Bench.Report.Add(Name, what + " worst", sorted.Length == 0 ? 0 : sorted[^1], "ms", budgetMs);
        }
    }
}
