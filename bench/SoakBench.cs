// Memory over a long flight: the game scene streams headless while the camera flies along +x past as many
// chunks as ten minutes at 10 blocks a second visit, only faster. Managed heap and working set are taken at
// a fifth of the way (the two-minute mark of the ten minutes) and at the end, with what the world holds.
using System.Diagnostics;
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Scenes;
using Cubeholm.World;

namespace Cubeholm.Bench;

/// <summary>
/// Run points the game at a fresh temporary data folder and undoes that afterwards. Measure builds
/// the scene in a headless host, steps it frame by frame while moving the camera, and calls
/// Snapshot once on the way and once after the loop. Snapshot reports what it reads and hands back
/// the heap and working set, from which Measure works out the growth. The world is reached through
/// static instances, so they can be read only after the host's first step, and Measure clears
/// several of them after the quit.
/// </summary>
public static class SoakBench
{
    const int ViewDistance = 8;
    // Ten minutes at 10 blocks a second.
    const float FlightBlocks = 6000f;
    /// <summary>
    /// 6000 / 40 gives 150 seconds of real flight. The first snapshot falls due at 150 / 5 = 30
    /// seconds, 1200 blocks along, which is where 10 blocks a second would be after two minutes.
    /// </summary>
    const float BlocksPerSecond = 40f;
    const string Name = "soak";

    public static void Run()
    {
        // A new folder for each run keeps region files of earlier runs out of the world and out of
        // the disk figure.
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        DataFolder.Override(data);
        Prefs.Reload();
        // Set after the reload, which could otherwise replace it, and before Measure builds the
        // scene.
        Prefs.SetInt(ChunkManager.ChunkRangePreference, ViewDistance);
        try { Measure(data); }
        finally
        {
            // Runs also when Measure throws. The override is lifted before the preferences are
            // reloaded, and the folder goes last.
            DataFolder.Override(null);
            Prefs.Reload();
            // A file that is still open leaves the folder behind instead of hiding an exception
            // from Measure.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static void Measure(string data)
    {
        Engine.RegisterScene("Soak bench", scene => MainSceneBuilder.Build(scene, flyCamera: true));
        var host = new HeadlessHost("Soak bench");
        host.Step();
        var manager = ChunkManager.Instance!;
        // The cast relies on the scene having been built with flyCamera: true.
        var camera = (FlyCamera)manager.services.Player!;
        // The start position and the clock are taken only after this wait, so loading does not
        // count as flight or as a worst frame.
        host.RunUntilReal(() => camera.Entered, 60);
        Report.Add(Name, "view distance", manager.MaxSpawnRange, "chunks");

        var flight = Stopwatch.StartNew();
        var start = camera.Transform.Position;
        var seconds = FlightBlocks / BlocksPerSecond;
        double early = 0, earlySet = 0, worst = 0, worstPause = 0;
        var marked = false;
        var worstKind = "none";
        while (flight.Elapsed.TotalSeconds < seconds)
        {
            var t = (float)flight.Elapsed.TotalSeconds;
            // The position is worked out from the start and the elapsed time, not added up per
            // frame, so a slow frame makes the next step longer and the distance stays right.
            camera.Transform.Position = start + new Vector3(t * BlocksPerSecond, 0, 0);
            var frame = Stopwatch.GetTimestamp();
            // The runtime's pause total only grows, so the difference across the step is this
            // frame's share. The collection that Snapshot forces lies outside the two readings.
            var paused = GC.GetTotalPauseDuration();
            host.Step();
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(frame).TotalMilliseconds);
            var pause = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
            if (pause > worstPause)
            {
                worstPause = pause;
                // This describes the latest collection. If a frame had several, the pause is their
                // sum but the text names the last one.
                var info = GC.GetGCMemoryInfo(GCKind.Any);
                worstKind = "generation " + info.Generation + (info.Compacted ? ", compacting" : "") + (info.Concurrent ? ", background" : "")
                    + ", promoted " + (info.PromotedBytes >> 20) + " MiB, heap " + (info.HeapSizeBytes >> 20) + " MiB";
            }
            // The sleep comes after both measurements, so it adds nothing to the frame time.
            Thread.Sleep(1);
            // True on the first frame at or past a fifth of the flight; the flag keeps later
            // frames from taking the snapshot again.
            if (!marked && t >= seconds / 5)
            {
                marked = true;
                (early, earlySet) = Snapshot(manager, data, "at two minutes");
            }
        }
        // Taken before the quit, while the world is still loaded.
        var (late, lateSet) = Snapshot(manager, data, "at ten minutes");
        Report.Add(Name, "collections handing memory back", RegionData.Instance!.memoryReleases, "collections");
        Report.Add(Name, "longest collection handing memory back", RegionData.Instance!.longestRelease, "ms");
        Report.Add(Name, "worst frame while flying", worst, "ms");
        Report.Add(Name, "worst GC pause in a frame while flying", worstPause, "ms", 4);
        Console.WriteLine(Name + ": the worst GC pause came with a collection of " + worstKind);
        // A heap going from 200 to 230 MiB gives 100 * (230 / 200 - 1) = 15 %; a shrinking heap
        // gives a negative figure.
        Report.Add(Name, "heap growth from two to ten minutes", 100 * (late / early - 1), "%", 25);
        Report.Add(Name, "working set growth from two to ten minutes", 100 * (lateSet / earlySet - 1), "%", 25);

        var quit = Stopwatch.StartNew();
        host.Quit();
        Report.Add(Name, "quit with save", quit.Elapsed.TotalMilliseconds, "ms");
        // Static fields would keep this world reachable for whatever runs next in the process.
        GameData.Instance = null;
        RegionData.Instance = null;
        SaveLoadChunks.Instance = null;
        Saving.Instance = null;
    }

    // Heap after a full collection and the working set (MiB), with what the world holds at the moment.
    static (double heap, double workingSet) Snapshot(ChunkManager manager, string data, string when)
    {
        // Passing true collects first, so garbage is left out, and the collector's figures read
        // below come from a collection no older than this one.
        var heap = GC.GetTotalMemory(true) / 1048576.0;
        using var process = Process.GetCurrentProcess();
        var set = process.WorkingSet64 / 1048576.0;
        Report.Add(Name, "managed heap " + when, heap, "MiB");
        Report.Add(Name, "working set " + when, set, "MiB");
        var info = GC.GetGCMemoryInfo();
        Report.Add(Name, "GC committed " + when, info.TotalCommittedBytes / 1048576.0, "MiB");
        Report.Add(Name, "GC fragmented " + when, info.FragmentedBytes / 1048576.0, "MiB");
        Report.Add(Name, "GC heap size " + when, info.HeapSizeBytes / 1048576.0, "MiB");
        // The runtime lists generations 0 to 2 first, then the large object heap at index 3 and
        // the pinned object heap at 4.
        Report.Add(Name, "large object heap " + when, info.GenerationInfo[3].SizeAfterBytes / 1048576.0, "MiB");
        Report.Add(Name, "large object heap fragmented " + when, info.GenerationInfo[3].FragmentationAfterBytes / 1048576.0, "MiB");
        Report.Add(Name, "pinned object heap " + when, info.GenerationInfo[4].SizeAfterBytes / 1048576.0, "MiB");
        Report.Add(Name, "pinned object heap fragmented " + when, info.GenerationInfo[4].FragmentationAfterBytes / 1048576.0, "MiB");
        Report.Add(Name, "chunks built " + when, manager.chunksSpawned, "chunks");
        Report.Add(Name, "chunks in memory " + when, manager.totalChunksInWorld, "chunks");
        Report.Add(Name, "stray block records " + when, Count(manager.unSpawnedData), "records");
        Report.Add(Name, "stray facing records " + when, Count(manager.unSpawnedDirectionsData), "records");
        Report.Add(Name, "stray decoration records " + when, Count(manager.unSpawnedOffsetAndScaleData), "records");
        Report.Add(Name, "chunks with stray blocks " + when, manager.unSpawnedData.Sum(r => (long)r.Value.Count), "chunks");
        Report.Add(Name, "height map columns " + when, manager.heightMapData.Sum(r => (long)r.Value.Count), "columns");
        var regions = RegionData.Instance!;
        long records = 0, ints = 0, held = 0;
        // Held for the whole walk so that code taking the same lock cannot change the maps midway;
        // the reports wait until it is released.
        lock (regions.regionLock)
        {
            held = regions.chunkData.Count;
            foreach (var region in regions.chunkData.Values)
                foreach (var record in region.Values)
                {
                    records++;
                    ints += record.buffer.Length;
                }
        }
        Report.Add(Name, "regions in memory " + when, held, "regions");
        Report.Add(Name, "region records in memory " + when, records, "records");
        // Each buffer element counts as four bytes, so 262144 elements make 1 MiB.
        Report.Add(Name, "region record storage " + when, ints * 4 / 1048576.0, "MiB");
        Report.Add(Name, "region files on disk " + when, FolderBytes(data) / 1048576.0, "MiB");
        Report.Add(Name, "spare chunk objects " + when, manager.SpareChunkCount, "chunks");
        Report.Add(Name, "retired chunk objects " + when, manager.RetiredChunkCount, "chunks");
        Report.Add(Name, "spare mesh arrays " + when, SpareBytes() / 1048576.0, "MiB");
        return (heap, set);
    }

    /// <summary>
    /// Adds up list lengths over both dictionary levels. The cast picks the long version of Sum, as
    /// the int one throws on overflow.
    /// </summary>
    static long Count<T>(System.Collections.Concurrent.ConcurrentDictionary<long, System.Collections.Concurrent.ConcurrentDictionary<long, StrayList<T>>> map) =>
        map.Sum(r => r.Value.Sum(c => (long)c.Value.items.Count));

    static long FolderBytes(string folder) =>
        Directory.EnumerateFiles(folder, "*.vxd", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

    // Bytes in the spare arrays of the mesh and collider storage.
    static long SpareBytes() =>
        SpareArrays<Vector3>.SpareBytes + SpareArrays<Vector2>.SpareBytes + SpareArrays<Vector4>.SpareBytes +
        SpareArrays<int>.SpareBytes + SpareArrays<Color>.SpareBytes;
}
