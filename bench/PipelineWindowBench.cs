// The pipeline's heap as the game keeps it in the window: the game scene in a real window (needs a display; run
// the bench under xvfb-run), streaming until the view is full, where slab meshes drawn once hand their CPU copies
// back. Also what the slab meshes and the shared spare storage hold, in the window and headless alike.
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.World;

namespace Cubeholm.Bench;

public static class PipelineWindowBench
{
    const float MaxSeconds = 90f;
    /// <summary>Frames drawn after the view is full, so that the last meshes built are drawn and uploaded.</summary>
    const int SettleFrames = 30;
    /// <summary>Seconds the camera rests over the full view before the heap is measured again.</summary>
    const int RestSeconds = 5;

    static readonly int[] ViewDistances = { 8, 12 };

    public static void RunAll()
    {
        foreach (var range in ViewDistances) Run(range);
    }

    public static void Run(int range)
    {
        var name = "pipeline R" + range + " window";
        if (!WindowHost.CanOpenWindow)
        {
            Console.WriteLine(name + ": no display (DISPLAY or WAYLAND_DISPLAY); the window figures are left out. Run the bench under xvfb-run for them.");
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        DataFolder.Override(data);
        Prefs.Reload();
        Prefs.SetInt(ChunkManager.ChunkRangePreference, range);
        try { Measure(name); }
        finally
        {
            DataFolder.Override(null);
            Prefs.Reload();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static void Measure(string name)
    {
        Engine.RegisterScene("Pipeline bench window", scene => MainSceneBuilder.Build(scene, flyCamera: true));
        var heapBefore = GC.GetTotalMemory(true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double heapPerChunk = double.NaN, heapRested = double.NaN, fullAt = double.NaN;
        int chunks = 0, settled = -1;
        MeshFigures meshes = default, rested = default;
        void Watch()
        {
            if (ChunkManager.Instance is not { } manager || manager.services.Player is not FlyCamera camera) return;
            if (settled < 0)
            {
                if (clock.Elapsed.TotalSeconds > MaxSeconds) { Application.Quit(); return; }
                if (!camera.Entered || PipelineBench.Holes(manager, camera) != 0) return;
                fullAt = clock.Elapsed.TotalSeconds;
            }
            ++settled;
            if (settled == SettleFrames)
            {
                chunks = Math.Max(1, manager.totalChunksInWorld);
                heapPerChunk = (GC.GetTotalMemory(true) - heapBefore) / 1024.0 / chunks;
                meshes = MeshFigures.Of(manager);
            }
            else if (settled > SettleFrames && clock.Elapsed.TotalSeconds >= fullAt + RestSeconds)
            {
                heapRested = (GC.GetTotalMemory(true) - heapBefore) / 1024.0 / Math.Max(1, manager.totalChunksInWorld);
                rested = MeshFigures.Of(manager);
                Application.Quit();
            }
        }
        RenderHooks.Overlay.Add(Watch);
        try { WindowHost.Run("Pipeline bench window", new WindowOptions { Title = "Pipeline bench", Width = 960, Height = 540 }); }
        finally { RenderHooks.Overlay.Remove(Watch); }
        Report.Add(name, "full view distance built", fullAt, "s");
        Report.Add(name, "chunks in memory at full view", chunks, "chunks");
        Report.Add(name, "heap per chunk in memory at full view", heapPerChunk, "KiB", 96);
        if (!double.IsNaN(heapPerChunk)) meshes.Report(name, chunks);
        var later = " " + RestSeconds + " s after the view is full";
        Report.Add(name, "heap per chunk in memory" + later, heapRested, "KiB", 96);
        if (!double.IsNaN(heapRested)) rested.Report(name, chunks, later);
        Save.GameData.Instance = null;
        Save.RegionData.Instance = null;
        Save.SaveLoadChunks.Instance = null;
        Save.Saving.Instance = null;
    }
}

/// <summary>The CPU storage of the loaded chunks' slab meshes, and the spare storage every mesh grows from.</summary>
readonly record struct MeshFigures(int Meshes, int Dropped, long CpuBytes, long SpareBytes)
{
    public static MeshFigures Of(ChunkManager manager)
    {
        int meshes = 0, dropped = 0;
        long bytes = 0;
        foreach (var chunk in manager.AllChunks())
            foreach (var filter in chunk.meshFilters)
            {
                if (filter?.Mesh is not { } mesh) continue;
                meshes++;
                if (mesh.CpuDataDropped) dropped++;
                bytes += mesh.VerticesView.Length * 12L + mesh.Uv0View.Length * 12L + mesh.Uv1View.Length * 8L + mesh.NormalsView.Length * 12L;
                for (int s = 0; s < mesh.SubMeshCount; s++) bytes += mesh.GetIndexCount(s) * 4L;
            }
        var spare = SpareArrays<System.Numerics.Vector3>.SpareBytes + SpareArrays<System.Numerics.Vector2>.SpareBytes
            + SpareArrays<int>.SpareBytes + SpareArrays<Color>.SpareBytes + SpareArrays<System.Numerics.Vector4>.SpareBytes;
        return new MeshFigures(meshes, dropped, bytes, spare);
    }

    public void Report(string bench, int chunks, string when = "")
    {
        Bench.Report.Add(bench, "slab meshes" + when, Meshes, "meshes");
        Bench.Report.Add(bench, "slab meshes drawing from the GPU copy alone" + when, Dropped, "meshes");
        Bench.Report.Add(bench, "slab mesh CPU data per chunk" + when, CpuBytes / 1024.0 / Math.Max(1, chunks), "KiB");
        Bench.Report.Add(bench, "spare mesh and collider storage per chunk" + when, SpareBytes / 1024.0 / Math.Max(1, chunks), "KiB");
    }
}
