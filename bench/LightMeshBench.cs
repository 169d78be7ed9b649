// Block light, slab meshing and the hand-off to engine meshes for a chunk of 16 x 32 x 16 with all 26
// neighbours loaded, over four synthetic worlds: flat ground, hills with caves, half transparent blocks,
// and a checkerboard of solid and air; then the mesh time of every slab with geometry of generated terrain, and of
// the grassland surface slabs with plants of a world that starts on grassland.
// Figures: time per chunk or slab, bytes allocated per pass.
using Cubeholm.Generation;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Scenes;
using Cubeholm.World;
using Index = Cubeholm.World.Index;

namespace Cubeholm.Bench;

public static class LightMeshBench
{
    const int W = 16, H = 32, Slabs = 2;
    const double LightTarget = 0.3, MeshTarget = 0.1, HandOffTarget = 0.1;
    const double TerrainMeshTarget = 0.08, TerrainMeshP95Target = 0.15;
    // Generated chunk columns (rows 0 to 3 each); the slabs of the inner ones, which have all their neighbours, are meshed.
    const int TerrainSide = 8, TerrainRows = 4, TerrainRounds = 5;
    const double WarmSeconds = 0.5;
    const string Name = "light-mesh";

    public static void Run()
    {
        Engine.RegisterScene("Light mesh bench", _ => { });
        using var host = new HeadlessHost("Light mesh bench");
        var manager = new ChunkManager { chunkWidth = W, chunkHeight = H, meshCount = Slabs, services = WorldBuilder.CoreServices() };
        ChunkManager.Publish(manager);
        manager.InitialiseDirectionsData();
        var database = BlockDatabase.PublishDefault();
        database.GetBlock(BlockType.OakLeaves).transparency = Transparency.SemiTransparent;
        database.GetBlock(BlockType.Ice).transparency = Transparency.Transparent;
        LightingManager.RefreshBlockTable();
        try
        {
            // A first round warms every path, so that no figure comes from code the runtime has not optimised yet.
            if (Environment.GetEnvironmentVariable("ONLYREAL") == null) {
            foreach (var (name, fill) in Fixtures()) Measure(manager, name, fill, report: false);
            foreach (var (name, fill) in Fixtures()) Measure(manager, name, fill, report: true); }
        }
        finally
        {
            foreach (var c in manager.AllChunks().ToArray()) manager.UnregisterChunk(c);
            ChunkManager.Publish(null);
            BlockDatabase.Publish(null);
            LightingManager.RefreshBlockTable();
        }
        Terrain("real terrain slabs", WorldSeed.Default, 12, -20, null, TerrainMeshTarget, TerrainMeshP95Target);
        // The surface slabs a player edits at the start of a world on grassland: cube faces and plants, whose
        // trigger collider is not cube faces alone.
        Terrain("grassland slabs with plants", GrasslandSeed, GrasslandX, GrasslandZ,
            m => !m.TriggerFacesOnly && m.TriggerTriangles.Count >= 3 * MinPlantTriangles, null, null);
    }

    const int GrasslandSeed = 9, GrasslandX = -4, GrasslandZ = -4, MinPlantTriangles = 100;

    /// <summary>Every slab with geometry of a generated area (inner columns from <paramref name="originX"/>,
    /// <paramref name="originZ"/> of <paramref name="seed"/>), or those <paramref name="keep"/> takes, meshed as the
    /// mesh worker does.</summary>
    static void Terrain(string label, int seed, int originX, int originZ, Func<Cubeholm.Meshing.SlabMesher, bool>? keep,
        double? medianTarget, double? p95Target)
    {
        using var capture = Log.Capture();
        Engine.RegisterScene("Light mesh bench terrain", _ => { });
        using var host = new HeadlessHost("Light mesh bench terrain");
        GenerationWorld.Prepare(seed);
        var manager = ChunkManager.Instance!;
        manager.services = WorldBuilder.CoreServices();
        manager.InitialiseDirectionsData();
        LightingManager.RefreshBlockTable();
        try
        {
            var chunks = new Chunk[TerrainSide, TerrainRows, TerrainSide];
            for (int cz = 0; cz < TerrainSide; cz++)
                for (int cx = 0; cx < TerrainSide; cx++)
                    for (int cy = 0; cy < TerrainRows; cy++) chunks[cx, cy, cz] = GenerationWorld.Generate(cx + originX, cy, cz + originZ);
            foreach (var c in chunks) LightingManager.PopulateInitialLightLevels(c);
            foreach (var c in chunks) LightingManager.CalculateLight(c, false);

            // One builder meshes every slab in turn, as a pooled builder of the mesh worker does.
            var builder = new ChunkMeshManager(manager.world, manager.services);
            var slabs = new List<(Chunk chunk, int slab)>();
            int meshed = 0;
            var vertexCounts = new List<double>();
            var triggerCounts = new List<double>();
            bool Mesh((Chunk chunk, int slab) s)
            {
                var creator = builder.meshCreators[s.slab];
                creator.chunk = s.chunk;
                return creator.CalculateMesh();
            }
            for (int cz = 1; cz < TerrainSide - 1; cz++)
                for (int cx = 1; cx < TerrainSide - 1; cx++)
                    for (int cy = 0; cy < TerrainRows; cy++)
                        for (int slab = 0; slab < builder.meshCreators.Length; slab++)
                        {
                            meshed++;
                            Mesh((chunks[cx, cy, cz], slab));
                            int count = builder.meshCreators[slab].vertices.Length;
                            if (count == 0 || keep != null && !keep(ChunkMeshCreator.MesherOfThisThread!)) continue;
                            slabs.Add((chunks[cx, cy, cz], slab));
                            vertexCounts.Add(count);
                            triggerCounts.Add(ChunkMeshCreator.MesherOfThisThread!.TriggerTriangles.Count / 3);
                        }
            // Warm rounds, then every slab timed once per round. The runtime recompiles a hot method some time after
            // its calls begin, on another thread: the rounds last long enough for that, also for a set of few slabs.
            var warm = System.Diagnostics.Stopwatch.StartNew();
            for (int r = 0; r < 3 || warm.Elapsed.TotalSeconds < WarmSeconds; r++)
                foreach (var s in slabs) Mesh(s);
            var ms = new double[slabs.Count * TerrainRounds];
            var sw = new System.Diagnostics.Stopwatch();
            for (int r = 0, k = 0; r < TerrainRounds; r++)
                foreach (var s in slabs)
                {
                    sw.Restart();
                    Mesh(s);
                    ms[k++] = sw.Elapsed.TotalMilliseconds;
                }
            Array.Sort(ms);
            // The same rounds again, by the thread's own processor time: on a shared machine the wall-clock
            // figures above include the time the thread waits for a core.
            long cpuBefore = ThreadCpuNanoseconds();
            for (int r = 0; r < TerrainRounds; r++)
                foreach (var s in slabs) Mesh(s);
            double cpuMean = (ThreadCpuNanoseconds() - cpuBefore) / 1e6 / Math.Max(1, slabs.Count * TerrainRounds);
            var counts = vertexCounts.ToArray();
            Array.Sort(counts);
            Add("slabs with geometry", slabs.Count, "count", null);
            Add("slabs meshed", meshed, "count", null);
            Add("vertices per slab median", Report.Median(counts), "count", null);
            var triggers = triggerCounts.ToArray();
            Array.Sort(triggers);
            Add("trigger triangles per slab median", Report.Median(triggers), "count", null);
            Add("mesh per slab median", Report.Median(ms), "ms", medianTarget);
            Add("mesh per slab p95", Report.P95(ms), "ms", p95Target);
            if (cpuMean > 0) Add("mesh per slab mean, thread processor time", cpuMean, "ms", null);
            Add("mesh allocated per pass", slabs.Count == 0 ? 0 : Report.AllocatedBy(() => Mesh(slabs[0])), "bytes", null);

            // The collider shapes alone (solid and trigger), built from each slab's collider output as the pass does:
            // from the cube faces where a list holds nothing else.
            var outputs = new List<(System.Numerics.Vector3[] sv, int[] st, BlockFace[]? sf, System.Numerics.Vector3[] tv, int[] tt, BlockFace[]? tf)>();
            int byFaces = 0;
            foreach (var s in slabs)
            {
                Mesh(s);
                var m = ChunkMeshCreator.MesherOfThisThread!;
                if (m.SolidFacesOnly) byFaces++;
                outputs.Add((m.SolidVertices.Span.ToArray(), m.SolidTriangles.Span.ToArray(), m.SolidFacesOnly ? m.SolidColliderFaces.Span.ToArray() : null,
                    m.TriggerVertices.Span.ToArray(), m.TriggerTriangles.Span.ToArray(), m.TriggerFacesOnly ? m.TriggerColliderFaces.Span.ToArray() : null));
            }
            var solidShape = new MeshShape();
            var triggerShape = new MeshShape();
            void Shapes(int i)
            {
                var o = outputs[i];
                if (o.sf != null) solidShape.Fill(o.sf);
                else solidShape.Fill(o.sv, o.st);
                if (o.tf != null) triggerShape.Fill(o.tf);
                else triggerShape.Fill(o.tv, o.tt);
            }
            warm.Restart();
            do
                for (int i = 0; i < outputs.Count; i++) Shapes(i);
            while (outputs.Count > 0 && warm.Elapsed.TotalSeconds < WarmSeconds);
            var shapeMs = new double[outputs.Count * TerrainRounds];
            for (int r = 0, k = 0; r < TerrainRounds; r++)
                for (int i = 0; i < outputs.Count; i++)
                {
                    sw.Restart();
                    Shapes(i);
                    shapeMs[k++] = sw.Elapsed.TotalMilliseconds;
                }
            Array.Sort(shapeMs);
            Add("collider shapes per slab median", Report.Median(shapeMs), "ms", null);
            Add("collider shapes per slab p95", Report.P95(shapeMs), "ms", null);
            Add("slabs whose solid collider is cube faces alone", byFaces, "count", null);
        }
        finally
        {
            foreach (var c in manager.AllChunks().ToArray()) manager.UnregisterChunk(c);
            GenerationWorld.Clear();
            LightingManager.RefreshBlockTable();
        }

        void Add(string figure, double value, string unit, double? target) =>
            Report.Add(Name, label + " " + figure, value, unit, target);
    }

    static void Measure(ChunkManager manager, string name, Func<int, int, int, BlockType> fill, bool report)
    {
        void Add(string figure, double value, string unit, double? target)
        {
            if (report) Report.Add(Name, name + " " + figure, value, unit, target);
        }
        foreach (var c in manager.AllChunks().ToArray()) manager.UnregisterChunk(c);
        manager.heightMapData.Clear();
        Chunk? centre = null;
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                for (int dz = -1; dz <= 1; dz++)
                {
                    var chunk = new Chunk();
                    chunk.AllocateCells(W, H);
                    chunk.SetCoordinates(new Index(0, 0, 0), new Index(5 + dx, 1 + dy, 5 + dz));
                    for (int y = 0; y < H; y++) for (int z = 0; z < W; z++) for (int x = 0; x < W; x++)
                        chunk.cells.SetBlock(Chunk.ConvertBlockIndex(x, y, z), fill(x, y, z));
                    manager.RegisterChunk(chunk);
                    if (dx == 0 && dy == 0 && dz == 0) centre = chunk;
                }
        foreach (var c in manager.AllChunks()) { LightingManager.PopulateInitialLightLevels(c); LightingManager.CalculateLight(c, false); }
        var chunkUnderTest = centre!;
        AddSlabObjects(chunkUnderTest);

        void Light() => LightingManager.CalculateLight(chunkUnderTest, false);
        var lightMs = Report.TimeRuns(100, 400, Light);
        Add("light per chunk median", Report.Median(lightMs), "ms", LightTarget);
        Add("light per chunk p95", Report.P95(lightMs), "ms", LightTarget);
        Add("light allocated per chunk", Report.AllocatedBy(Light), "bytes", null);

        var builder = new ChunkMeshManager(manager.world, manager.services);
        builder.Initialise(chunkUnderTest, false);
        var creator = builder.meshCreators[0];
        int slab = 0;
        void Mesh()
        {
            builder.meshCreators[slab].CalculateMesh();
            slab = (slab + 1) % Slabs;
        }
        var meshMs = Report.TimeRuns(100, 400, Mesh);
        Add("mesh per slab median", Report.Median(meshMs), "ms", MeshTarget);
        Add("mesh per slab p95", Report.P95(meshMs), "ms", MeshTarget);
        Mesh();
        Add("mesh allocated per pass", Report.AllocatedBy(Mesh), "bytes", null);
        builder.CalculateMesh();
        int vertices = builder.meshCreators.Sum(c => c.vertices.Length);
        Add("vertices per chunk", vertices, "count", null);
        // Each hand-off follows a fresh pass, as in the game: the copy of a pass is made once.
        var handMs = HandOffRuns(builder, 20, 200);
        Add("hand-off per slab median", Report.Median(handMs) / Slabs, "ms", HandOffTarget);
        Add("hand-off per slab p95", Report.P95(handMs) / Slabs, "ms", HandOffTarget);
        builder.CalculateMesh();
        Add("hand-off allocated per slab", Report.AllocatedBy(() => builder.BuildMesh()) / (double)Slabs, "bytes", null);
        GC.KeepAlive(creator);
    }

    static double[] HandOffRuns(ChunkMeshManager builder, int warmup, int runs)
    {
        for (int i = 0; i < warmup; i++) { builder.CalculateMesh(); builder.BuildMesh(); }
        var ms = new double[runs];
        var sw = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            builder.CalculateMesh();
            sw.Restart();
            builder.BuildMesh();
            ms[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(ms);
        return ms;
    }

    static void AddSlabObjects(Chunk chunk)
    {
        chunk.meshFilters = new MeshFilter[Slabs];
        chunk.meshColliders = new MeshCollider[Slabs];
        chunk.triggerMeshColliders = new MeshCollider[Slabs];
        for (int i = 0; i < Slabs; i++)
        {
            var solid = new SceneObject("Slab " + i) { Layer = Layers.World };
            chunk.meshFilters[i] = solid.AddComponent<MeshFilter>();
            chunk.meshColliders[i] = solid.AddComponent<MeshCollider>();
            chunk.triggerMeshColliders[i] = new SceneObject("Slab triggers " + i) { Layer = Layers.Triggers }.AddComponent<MeshCollider>();
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    /// <summary>The processor time this thread has used (Linux), or 0 where it cannot be read.</summary>
    static long ThreadCpuNanoseconds()
    {
        const int ThreadCpuTimeClock = 3;
        try { return ClockGetTime(ThreadCpuTimeClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    static IEnumerable<(string, Func<int, int, int, BlockType>)> Fixtures()
    {
        yield return ("flat", (x, y, z) => y < 12 ? BlockType.Stone : y == 12 ? BlockType.Grass : BlockType.Air);
        yield return ("hills+caves", (x, y, z) =>
        {
            int top = 12 + (int)(5 * MathF.Sin(x * 0.4f) * MathF.Cos(z * 0.3f));
            bool cave = MathF.Sin(x * 0.7f + y * 0.5f) * MathF.Cos(z * 0.6f - y * 0.3f) > 0.55f && y > 2;
            return y > top || cave ? BlockType.Air : y == top ? BlockType.Grass : BlockType.Stone;
        });
        yield return ("half transparent", (x, y, z) => y > 20 ? BlockType.Air : ((x * 7 + y * 3 + z * 5) % 4) switch
        {
            0 => BlockType.Ice, 1 => BlockType.OakLeaves, 2 => BlockType.Stone, _ => BlockType.Air,
        });
        yield return ("checkerboard", (x, y, z) => ((x + y + z) & 1) == 0 ? BlockType.Stone : BlockType.Air);
    }
}
