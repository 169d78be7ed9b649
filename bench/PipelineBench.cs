// The chunk pipeline end to end: the game scene runs headless in a fresh data folder, creates its starting
// area, lets the camera in, and then streams while the camera flies along +x. Figures: time to the starting
// area, to the first playable frame, chunks built per second while flying, main-thread frame times, and the
// time quit takes to stop every thread.
using System.Diagnostics;
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.World;

namespace Cubeholm.Bench;

public static class PipelineBench
{
    const string Name = "pipeline";
    const float FlightSeconds = 10f;
    const float ChunksPerSecond = 2f;

    public static void Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        DataFolder.Override(data);
        Prefs.Reload();
        try { Measure(); }
        finally
        {
            DataFolder.Override(null);
            Prefs.Reload();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static void Measure()
    {
        Engine.RegisterScene("Pipeline bench", MainSceneBuilder.Build);
        var clock = Stopwatch.StartNew();
        var host = new HeadlessHost("Pipeline bench");
        host.Step();
        var manager = ChunkManager.Instance!;
        var camera = (FlyCamera)ChunkServices.Player!;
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
        var full = host.RunUntilReal(() => FullViewBuilt(manager, camera), 60);
        Report.Add(Name, "full view distance built", full ? clock.Elapsed.TotalSeconds : double.NaN, "s");
        Report.Add(Name, "chunks built per second filling the view", (manager.chunksSpawned - builtAtEntry) / Math.Max(1e-3, clock.Elapsed.TotalSeconds - entered), "chunks/s");
        Report.Add(Name, "chunks built at full view", manager.chunksSpawned, "chunks");
        var filled = Counters(manager, queues);
        var fillSeconds = Math.Max(1e-3, clock.Elapsed.TotalSeconds - entered);
        foreach (var (key, value) in filled)
            if (key.EndsWith(" busy") || key.EndsWith("rests") || key == "chunks created")
                Report.Add(Name, key + " while the view fills", (value - fillCounters[key]) / fillSeconds / (key.EndsWith(" busy") ? Stopwatch.Frequency : 1), key.EndsWith(" busy") ? "s/s" : "/s");

        var builtBefore = manager.chunksSpawned;
        var counters = Counters(manager, queues);
        var waiting = new double[queues.Length + 1];
        var samples = 0;
        var frames = new List<double>();
        var flight = Stopwatch.StartNew();
        var start = camera.Transform.Position;
        while (flight.Elapsed.TotalSeconds < FlightSeconds)
        {
            var t = (float)flight.Elapsed.TotalSeconds;
            camera.Transform.Position = start + new Vector3(t * ChunksPerSecond * manager.chunkWidth, 0, 0);
            var frame = Stopwatch.GetTimestamp();
            host.Step();
            frames.Add(Stopwatch.GetElapsedTime(frame).TotalMilliseconds);
            if (frames.Count % 20 == 0)
            {
                for (var q = 0; q < queues.Length; q++) waiting[q] += queues[q].TotalCount;
                waiting[^1] += manager.chunksToCreate.Count;
                samples++;
            }
        }
        var after = Counters(manager, queues);
        foreach (var (key, value) in after)
            Report.Add(Name, key + " while flying", (value - counters[key]) / FlightSeconds / (key.EndsWith(" busy") ? Stopwatch.Frequency : 1), key.EndsWith(" busy") ? "s/s" : "/s");
        for (var q = 0; q < queues.Length; q++)
            Report.Add(Name, "mean entries in the " + queues[q].name + " queue", samples == 0 ? 0 : waiting[q] / samples, "chunks");
        Report.Add(Name, "mean requests waiting for creation", samples == 0 ? 0 : waiting[^1] / samples, "requests");
        var built = manager.chunksSpawned - builtBefore;
        Report.Add(Name, "chunks built per second while flying", built / FlightSeconds, "chunks/s");
        Report.Add(Name, "chunks in memory after flight", manager.totalChunksInWorld, "chunks");
        frames.Sort();
        var sorted = frames.ToArray();
        Report.Add(Name, "frame median while streaming", Report.Median(sorted), "ms");
        Report.Add(Name, "frame p99 while streaming", sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], "ms");
        Report.Add(Name, "frame worst while streaming", sorted.Length == 0 ? 0 : sorted[^1], "ms");

        // Let the queues settle with the camera still, then look for chunks whose mask bit outlived their entry.
        host.RunUntilReal(() => false, 3);
        var all = manager.AllChunks().ToList();
        var stranded = manager.emptyChunks.CountStranded(all) + manager.chunksToLight.CountStranded(all)
            + manager.unCalculatedChunks.CountStranded(all) + manager.chunksToUpdate.CountStranded(all);
        Report.Add(Name, "chunks with a bit set in no list", stranded, "chunks", 0);

        var quit = Stopwatch.StartNew();
        host.Quit();
        Report.Add(Name, "quit with save", quit.Elapsed.TotalMilliseconds, "ms");
    }

    // The worker and expansion counters, by name.
    static Dictionary<string, long> Counters(ChunkManager manager, ChunkQueue[] queues)
    {
        var figures = new Dictionary<string, long>
        {
            ["expansion cycles"] = manager.expansionCycles,
            ["expansion rests"] = manager.expansionRests,
            ["chunks created"] = manager.chunksCreated,
            ["creation frame yields"] = manager.creationYields,
        };
        foreach (var q in queues)
        {
            figures[q.name + " tasks"] = q.tasksRun;
            figures[q.name + " tasks not ready"] = q.tasksNotReady;
            figures[q.name + " idle sleeps"] = q.idleSleeps;
            figures[q.name + " pauses on waiting chunks"] = q.waitPauses;
            if (q != manager.chunksToUpdate) figures[q.name + " busy"] = q.busyTicks;
        }
        return figures;
    }

    // Every chunk of the walked layer within three chunks of the view distance around the camera has its meshes
    // built: the outer rings are asked for but wait for neighbours beyond the view distance.
    static bool FullViewBuilt(ChunkManager manager, FlyCamera camera)
    {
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
                    return false;
            }
        return true;
    }
}
