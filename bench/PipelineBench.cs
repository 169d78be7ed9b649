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

        var builtBefore = manager.chunksSpawned;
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
        }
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
}
