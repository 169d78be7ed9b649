// The lighting component's day cycle (sun, sky colour, "_TimeOfDay", the saved time of day) and the static
// block-light operations over chunks: sky seeding, the flood fill of a chunk and its neighbours, and vertex light.
using System.Numerics;
using Cubeholm.Meshing;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Render;

public sealed partial class LightingManager
{
    public static LightingManager? Instance;
    public const string CurrentTimeSaveTag = "TimeOfDay";
    public const string TimeOfDayProperty = "_TimeOfDay";

    public bool disableAllLighting;
    public Light? mainDirectionalLight;
    Transform? sunTransform;
    public Camera? mainCamera;
    Color fullLightColour = Color.White;

    /// <summary>The cycle's arithmetic; its fields are the editor values (angles, durations, minimum light, time).</summary>
    public readonly DayCycle cycle = new();
    public KeyedCurve dayTimeIntensityCurve = new(new CurveKey(0f, 0.25f), new CurveKey(0.2f, 1f), new CurveKey(0.8f, 1f), new CurveKey(1f, 0.25f));
    public KeyedCurve dayTimeShadowCurve = KeyedCurve.Linear(0f, 0f, 1f, 1f);
    public KeyedCurve nightTimeShadowCurve = KeyedCurve.Linear(0f, 1f, 1f, 0f);

    public float startingTime { get => cycle.startingTime; set => cycle.startingTime = value; }
    public bool isDayTime => cycle.isDayTime;

    /// <summary>True when block light is switched off in the scene.</summary>
    public static bool LightingDisabled => Instance is { } m && m.disableAllLighting;

    protected override void OnStart()
    {
        Instance = this;
        Initialise();
        sunTransform = mainDirectionalLight?.Transform;
        if (mainCamera != null) fullLightColour = mainCamera.BackgroundColor;
        cycle.dayTimeIntensityCurve = t => dayTimeIntensityCurve.Evaluate(t);
        cycle.dayTimeShadowCurve = t => dayTimeShadowCurve.Evaluate(t);
        cycle.nightTimeShadowCurve = t => nightTimeShadowCurve.Evaluate(t);
        var store = Saving.Instance;
        if (store != null && store.HasKey(CurrentTimeSaveTag)) startingTime = store.GetFloat(CurrentTimeSaveTag);
    }

    protected override void OnFrame()
    {
        cycle.Step(Time.Delta);
        if (mainDirectionalLight != null) mainDirectionalLight.Intensity = cycle.SunIntensity;
        if (sunTransform != null) sunTransform.Rotation = Transform.FromEuler(cycle.SunEuler);
        if (mainCamera != null) mainCamera.BackgroundColor = DayCycle.Sky(fullLightColour, cycle.TimeOfDay);
        Shader.SetGlobalFloat(TimeOfDayProperty, cycle.TimeOfDay);
    }

    protected override void OnQuit() => Saving.Instance?.SetFloat(CurrentTimeSaveTag, startingTime);

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public static LightSettings Settings => new(MaxLight, MinLight, TransparentLightLoss, AirLightLoss);

    // ---- block light ----

    /// <summary>The light step of one chunk: re-seeds it when it was lit before, then floods light in; the chunk
    /// moves its own stage on.</summary>
    public static void CalculateLight(Chunk chunk, bool calculatingInstantly) => chunk.Relight(ChunkLight.Shared);

    /// <summary>Lights one chunk's cells from its own and its neighbours': the fill runs over this thread's copy of
    /// the chunk's light, which is applied only if the chunk and the neighbours it read are unchanged meanwhile.</summary>
    public static bool LightChunk(Chunk chunk, bool reseed, int placement)
    {
        try
        {
            var job = lightJob ??= new LightJob();
            var cells = job.cells;
            try
            {
                InitiliseNeighbourChunks(chunk);
                // The versions are noted before the arrays they cover are taken: a chunk that gives its arrays
                // back meanwhile (placed again, or its cells shared) is seen changed.
                job.read.Clear();
                job.read.Add(chunk);
                foreach (var face in faces)
                    if (!chunk.neighbourChunksNull[face / 9][face % 9] && chunk.neighbourChunks[face / 9][face % 9] is { } n) job.read.Add(n);
                FillFromTable(cells, chunk);
                var own = chunk.lightValues;
                if (job.light.Length != own.Length) job.light = new byte[own.Length];
                var light = job.light;
                own.CopyTo(light);
                cells.Light[ChunkCells.Self] = light;
                if (reseed) PopulateInitialLightLevels(chunk, light);
                LightFill.ForThisThread.Fill(cells, BlockTable().Transparency, Settings);
                return chunk.CommitLight(light, job.read, placement);
            }
            finally
            {
                cells.Release();
                job.read.Clear();
            }
        }
        catch (Exception e)
        {
            Log.Error(chunk.chunkIndex.ToString());
            Log.Error(e.ToString());
            throw;
        }
    }

    // One light job per thread: its view of the cells, its copy of the chunk's light and what it read.
    sealed class LightJob
    {
        public readonly ChunkCells cells = new();
        public readonly CellVersions read = new();
        public byte[] light = Array.Empty<byte>();
    }

    [ThreadStatic] static LightJob? lightJob;
    static readonly int[] faces = { ChunkCells.Top, ChunkCells.Bottom, ChunkCells.Left, ChunkCells.Right, ChunkCells.Front, ChunkCells.Back };

    /// <summary>Sky seeding: non-solid cells above their column's ground get full light, every other cell none.</summary>
    public static void PopulateInitialLightLevels(Chunk chunk)
    {
        if (!LightingDisabled) PopulateInitialLightLevels(chunk, chunk.cells.WritableLight());
    }

    static void PopulateInitialLightLevels(Chunk chunk, byte[] light)
    {
        if (LightingDisabled) return;
        int w = chunk.Width, h = chunk.Height;
        Span<int> ground = w * w <= 1024 ? stackalloc int[w * w] : new int[w * w];
        for (int x = 0; x < w; x++)
            for (int z = 0; z < w; z++)
                ground[x + z * w] = chunk.GetGroundPosition(x, z) - chunk.indexY;
        LightFill.Seed(light, chunk.cells.BlockBytesToRead, BlockTable().Transparency, w, h, ground, MaxLight);
    }

    /// <summary>Fills the chunk's neighbour table: the 26 chunks around it and itself, and which are missing.</summary>
    public static void InitiliseNeighbourChunks(Chunk chunk)
    {
        for (int layer = 0; layer < 3; layer++)
            for (int k = 0; k < 9; k++)
            {
                var n = layer == 1 && k == 4 ? chunk : Neighbour(chunk, k % 3 - 1, 1 - layer, 1 - k / 3);
                chunk.neighbourChunks[layer][k] = n;
                chunk.neighbourChunksNull[layer][k] = n == null || n.IsDestroyed;
            }
        chunk.neighbourChunksNull[1][4] = false;
    }

    static Chunk? Neighbour(Chunk chunk, int dx, int dy, int dz)
    {
        var manager = ChunkManager.Instance;
        if (manager == null) return null;
        var i = chunk.chunkIndex;
        return manager.GetChunk(chunk.regionIndex, new Index(i.X + dx, i.Y + dy, i.Z + dz));
    }

    /// <summary>Appends one light pair per vertex, in vertex order, from the chunk's and its neighbours' light.</summary>
    public static void PopulateLightList(ReadOnlySpan<Vector3> vertices, GrowBuffer<Vector2> lightData, Chunk chunk)
    {
        InitiliseNeighbourChunks(chunk);
        var cells = new ChunkCells();
        FillFromTable(cells, chunk);
        VertexLightFor().Populate(vertices, lightData, cells);
    }

    /// <summary>Sets one cell's light from a 0..1 value; open air below the ground stays dark.</summary>
    public static void UpdateLight(BlockType block, Chunk chunk, int rawPosition, float newLight)
    {
        var p = Chunk.ConvertBlockIndex(rawPosition);
        UpdateLight(block, chunk, rawPosition, p.X, p.Y, p.Z, newLight);
    }

    public static void UpdateLight(BlockType block, Chunk chunk, int rawPosition, int x, int y, int z, float newLight)
    {
        if (block == BlockType.Air && newLight > 0 && y + chunk.indexY < chunk.GetGroundPosition(x, z)) newLight = 0;
        chunk.cells.SetLight(rawPosition, (byte)(newLight * MaxLight));
    }

    // ---- the views the light fill and the mesher read ----

    /// <summary>Points <paramref name="cells"/> at the chunk's arrays and those of the neighbours in its table.</summary>
    internal static void FillFromTable(ChunkCells cells, Chunk chunk)
    {
        SetOwn(cells, chunk);
        for (int layer = 0; layer < 3; layer++)
            for (int k = 0; k < 9; k++)
            {
                int e = layer * 9 + k;
                if (e == ChunkCells.Self) continue;
                var n = chunk.neighbourChunks[layer][k];
                Set(cells, e, chunk.neighbourChunksNull[layer][k] ? null : n, chunk);
            }
    }

    /// <summary>Points <paramref name="cells"/> at the chunk's arrays and its loaded neighbours, looked up now, and
    /// notes in <paramref name="read"/> the version of each chunk whose arrays it points at.</summary>
    internal static void FillCells(ChunkCells cells, Chunk chunk, CellVersions read)
    {
        read.Clear();
        read.Add(chunk);
        SetOwn(cells, chunk);
        for (int e = 0; e < 27; e++)
        {
            if (e == ChunkCells.Self) continue;
            var n = Neighbour(chunk, e % 3 - 1, 1 - e / 9, 1 - (e % 9) / 3);
            if (n != null && !n.IsDestroyed) read.Add(n);
            Set(cells, e, n != null && !n.IsDestroyed ? n : null, chunk);
        }
    }

    static void SetOwn(ChunkCells cells, Chunk chunk)
    {
        cells.Width = chunk.Width;
        cells.Height = chunk.Height;
        cells.OriginX = chunk.indexX;
        cells.OriginY = chunk.indexY;
        cells.OriginZ = chunk.indexZ;
        cells.Blocks[ChunkCells.Self] = chunk.cells.BlockBytesToRead;
        cells.Light[ChunkCells.Self] = chunk.cells.LightToRead;
        cells.Directions = chunk.cells.DirectionsToRead;
        cells.OffsetsAndScale = chunk.offsetsAndScale;
    }

    static void Set(ChunkCells cells, int e, Chunk? n, Chunk own)
    {
        bool usable = n != null && n.blocks.Length == own.blocks.Length && n.lightValues.Length == own.lightValues.Length;
        cells.Blocks[e] = usable ? n!.cells.BlockBytesToRead : null;
        cells.Light[e] = usable ? n!.cells.LightToRead : null;
    }

    static readonly object tableLock = new();
    static MeshBlockTable? table;
    static Block[]? tableSource;
    sealed record CachedSampler(int MaxLight, KeyedCurve? Curve, VertexLight Sampler);
    static CachedSampler? vertexLight;

    /// <summary>What the mesher and the light fill read of every block type, gathered from the block table.</summary>
    public static MeshBlockTable BlockTable()
    {
        var blocks = BlockDatabase.Instance?.blocks ?? Array.Empty<Block>();
        var t = table;
        if (t != null && ReferenceEquals(tableSource, blocks)) return t;
        lock (tableLock)
        {
            if (table != null && ReferenceEquals(tableSource, blocks)) return table;
            table = BuildTable(blocks, BlockDatabase.Instance?.customMeshData ?? Array.Empty<CustomMeshData>());
            tableSource = blocks;
            return table;
        }
    }

    /// <summary>Drops the gathered block table, so the next pass reads the block definitions again.</summary>
    public static void RefreshBlockTable()
    {
        lock (tableLock) { table = null; tableSource = null; }
    }

    static MeshBlockTable BuildTable(Block[] blocks, CustomMeshData[] shapes)
    {
        var t = new MeshBlockTable(Math.Max(blocks.Length, (int)BlockType.Last + 1))
        {
            WaterType = (int)BlockType.PlayerPlacedWater,
            TorchType = (int)BlockType.Torch,
            RailingType = (int)BlockType.FenceRailing,
        };
        Span<int> layers = stackalloc int[6];
        for (int i = 0; i < blocks.Length; i++)
        {
            var b = blocks[i];
            if (b == null) continue;
            // Types below PlayerPlacedWater and Last are never drawn, so their (empty) textures are not looked up.
            layers.Clear();
            if (i >= (int)BlockType.PlayerPlacedWater && i < (int)BlockType.Last)
                for (int s = 0; s < 6; s++) layers[s] = ChunkManager.GetTextureIndex(b, (Direction)s);
            int material = b.materialIndex;
            if ((uint)material >= (uint)Math.Max(ChunkMeshCreator.materialCount, 1))
            {
                Log.Error("Block " + b + " has material " + material + " but there are " + ChunkMeshCreator.materialCount + " chunk materials; drawn with material 0.");
                material = 0;
            }
            bool custom = b.customMesh;
            if (custom && (i >= shapes.Length || shapes[i].customMeshVertices == null || shapes[i].customMeshVertices.Length == 0))
            {
                // Drawn as nothing (the mesher skips a custom block without a shape) rather than failing every slab it is in.
                Log.Error("Block " + b + " has a custom mesh but no mesh data; it is not drawn.");
            }
            t.Define(i, (byte)b.transparency, (byte)b.colliderType, b.colliderIsTrigger, material, layers,
                     custom, b.eventType == BlockEventType.FencePost);
            t.LightPosition[i] = b.lightPosition;
            t.SpawnPosition[i] = b.spawnOnCreatePosition;
            if (custom && i < shapes.Length && shapes[i].customMeshVertices is { Length: > 0 })
            {
                var d = shapes[i];
                t.Shapes[i] = new CustomShape
                {
                    Vertices = d.customMeshVertices,
                    Uvs = d.customMeshUVs ?? Array.Empty<Vector3>(),
                    Faces = d.customMeshFaces ?? Array.Empty<int>(),
                    VertexCount = d.customMeshVerticeCount,
                    IgnoreUvData = d.ignoreUVData,
                };
            }
        }
        if (ChunkManager.Instance is { } manager)
            for (int d = -5; d <= 5; d++) t.DirectionMatrices[d + 5] = manager.GetDirectionMatrix((Direction)d);
        return t;
    }

    /// <summary>The vertex-light sampler for the current light settings and curve.</summary>
    public static VertexLight VertexLightFor()
    {
        int max = MaxLight;
        var curve = lightCurve;
        var v = vertexLight;
        if (v != null && v.MaxLight == max && ReferenceEquals(v.Curve, curve)) return v.Sampler;
        var sampler = new VertexLight(max, l => LightValueToIntensity(l));
        vertexLight = new CachedSampler(max, curve, sampler);
        return sampler;
    }
}
