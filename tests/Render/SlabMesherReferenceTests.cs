// The slab pass and vertex light held to their earlier forms, kept in Reference/: generated terrain and a
// dense random mix of every kind of block must give the same output and colliders, value for value.
using System.Numerics;
using Cubeholm.Generation;
using Cubeholm.Meshing;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Scenes;
using Cubeholm.Tests.Generation;
using Cubeholm.Tests.Render.Reference;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Render;

/// <summary>
/// Runs a mesher and its reference over the same cells and fails on the first value that differs.
/// Two sources feed the comparison: MixedCells with MixedTable build seeded random chunks, and the
/// terrain test generates, lights and copies real ones. Both end in AssertSameSlab, which meshes
/// one slab with each mesher, compares the logged errors, geometry, colliders and reported
/// positions, then repeats the pass into a SlabResult. Equality is exact, so a change in the order
/// of vertices or triangles fails as surely as a wrong value. The terrain test works on the shared
/// ChunkManager instance and has to unregister its chunks when done.
/// </summary>
public class SlabMesherReferenceTests
{
    /// <summary>
    /// Indices into MixedTable, and the byte values that MixedCells writes into the block arrays,
    /// so each must stay below the table's 60 entries to count as defined.
    /// </summary>
    const int Air = 1, Water = 3, Stone = 4, Leaves = 5, Glass = 6, Log = 7, TriggerBox = 8, MeshBox = 9;
    const int Shape = 10, Torch = 49, Post = 36, Railing = 37;
    const byte S = MeshBlockTable.Solid, T = MeshBlockTable.Transparent, H = MeshBlockTable.SemiTransparent;

    /// <summary>
    /// Maps light 0 to 0.05 and 15 to 1. It is not linear, so the mean must be taken before the
    /// curve: a mean of 7.5 gives about 0.34, while averaging the two ends would give about 0.53.
    /// </summary>
    static float Curve(float f) => 0.05f + 0.95f * MathF.Pow(f / 15f, 1.7f);

    /// <summary>
    /// A pure function of position, so both meshers see the same heights however often or in
    /// whatever order they ask. The mask keeps 0 to 7 even for negative coordinates; 0 and 1 give
    /// the two extremes and the rest 2/9 to 7/9. For example (1, 0, 1) gives 12 &amp; 7 = 4, so
    /// 4/9.
    /// </summary>
    static double WaterHeight(int x, int y, int z) => ((x * 7 + y * 3 + z * 5) & 7) switch { 0 => 0, 1 => 1, var k => k / 9.0 };

    sealed class Positions : IPendingPositions
    {
        /// <summary>
        /// Kept as lists in call order, so the comparison also fails when the same positions are
        /// reported in another order or twice.
        /// </summary>
        public readonly List<(int, int, int, Vector3)> Lights = new(), Objects = new();
        public void UpdateLightPosition(int x, int y, int z, Vector3 p) => Lights.Add((x, y, z, p));
        public void UpdateObjectPosition(int x, int y, int z, Vector3 p) => Objects.Add((x, y, z, p));
    }

    static MeshBlockTable MixedTable()
    {
        // Sixty entries, 0 to 59: a stray type of 55 falls inside the table but is left undefined,
        // while 70 lies past its end.
        var t = new MeshBlockTable(60);
        t.Define(0, S);
        t.Define(Air, T);
        t.Define(2, T);
        t.Define(Water, T, MeshBlockTable.ColliderCube, trigger: true, material: 1, layers: new[] { 30, 31, 32, 33, 34, 35 });
        t.Define(Stone, S, MeshBlockTable.ColliderCube, layers: new[] { 1, 2, 3 });
        t.Define(Leaves, H, MeshBlockTable.ColliderCube, material: 2, layers: new[] { 5 });
        t.Define(Glass, T, MeshBlockTable.ColliderCube, material: 1, layers: new[] { 6 });
        t.Define(Log, S, layers: new[] { 10, 11, 12, 13, 14, 15 });
        t.Define(TriggerBox, S, MeshBlockTable.ColliderCube, trigger: true, layers: new[] { 8 });
        t.Define(MeshBox, S, MeshBlockTable.ColliderMesh, layers: new[] { 9 });
        // One upright square, a unit wide and high, in two triangles. The shapes below share its
        // arrays, so changing a vertex here changes them all.
        var quad = new CustomShape
        {
            Vertices = new[] { new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0.5f, 1, 0), new Vector3(-0.5f, 1, 0) },
            Uvs = new[] { new Vector3(0, 0, 7), new Vector3(1, 0, 7), new Vector3(1, 1, 7), new Vector3(0, 1, 7) },
            Faces = new[] { 0, 1, 3, 1, 2, 3 },
            VertexCount = 4,
        };
        t.Define(Shape, T, MeshBlockTable.ColliderCube, custom: true, material: 2, layers: new[] { 40 });
        t.Shapes[Shape] = quad;
        t.Define(Torch, T, MeshBlockTable.ColliderMesh, trigger: true, custom: true);
        t.Shapes[Torch] = quad;
        t.LightPosition[Torch] = new Vector3(0, 0.5f, 0);
        t.SpawnPosition[Torch] = new Vector3(0, 0.7f, 0.1f);
        t.Define(Post, S, custom: true, fencePost: true, layers: new[] { 20 });
        t.Shapes[Post] = quad;
        t.Define(Railing, T, custom: true, layers: new[] { 21 });
        // The same geometry again, differing from the other shapes only in the flag that ignores
        // its texture data.
        t.Shapes[Railing] = new CustomShape { Vertices = quad.Vertices, Uvs = quad.Uvs, Faces = quad.Faces, VertexCount = 4, IgnoreUvData = true };
        return t;
    }

    /// <summary>A 16 x 32 x 16 chunk of random blocks, some of its neighbours missing, with random light,
    /// directions and decoration offsets; <paramref name="airShare"/> of the cells are air, and
    /// <paramref name="strayType"/> is mixed in (a type the table may lack).</summary>
    static ChunkCells MixedCells(int seed, float airShare, int strayType, int width = 16)
    {
        // The seed fixes the whole chunk, so a failing case can be repeated. Adding, removing or
        // reordering any draw below changes the cells that every later draw yields.
        var random = new Random(seed);
        // Stone stands three times, so it takes a fifth of the cells that are not air, or 4 in 15
        // when it is also the stray type.
        int[] kinds = { 0, 2, Water, Stone, Stone, Stone, Leaves, Glass, Log, TriggerBox, MeshBox, Shape, Torch, Post, strayType };
        var cells = new ChunkCells(width, 32) { OriginX = 32, OriginY = 0, OriginZ = -48 };
        int n = width * 32 * width;
        for (int e = 0; e < 27; e++)
        {
            // About one neighbour in five stays missing, which the reference light counts as fully
            // lit. The chunk itself is never skipped, and takes no draw for it.
            if (e != ChunkCells.Self && random.Next(5) == 0) continue;
            var blocks = e == ChunkCells.Self ? cells.OwnBlocks : new byte[n];
            var light = e == ChunkCells.Self ? cells.OwnLight : new byte[n];
            for (int i = 0; i < n; i++)
            {
                blocks[i] = (byte)(random.NextDouble() < airShare ? Air : kinds[random.Next(kinds.Length)]);
                // A third of the cells are forced dark and another 1 in 16 of the rest draw 0,
                // about 37% in all. Dark cells are left out of a vertex's mean, so the mix
                // exercises many different counts.
                light[i] = (byte)(random.Next(3) == 0 ? 0 : random.Next(16));
            }
            cells.Blocks[e] = blocks;
            cells.Light[e] = light;
        }
        for (int i = 0; i < n; i++)
        {
            // The upper bound is exclusive, so directions run from -5 to 5.
            cells.Directions[i] = (sbyte)random.Next(-5, 6);
            if (random.Next(4) == 0)
                cells.OffsetsAndScale[i] = new Vector4(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f, random.Next(2) * random.NextSingle());
        }
        return cells;
    }

    static void AssertSameSlab(ChunkCells cells, MeshBlockTable table, int minY, int maxY, bool lit)
    {
        // MixedTable's highest material index is 2, so three triangle lists are needed.
        int materials = 3;
        // Each mesher gets its own recorder and log capture, so that neither run's output can hide
        // or add to the other's.
        var positions = new Positions();
        var referencePositions = new Positions();
        var mesher = new SlabMesher(materials) { WaterHeight = WaterHeight, PendingPositions = positions };
        var reference = new ReferenceSlabMesher(materials) { WaterHeight = WaterHeight, PendingPositions = referencePositions };
        string[] errors, referenceErrors;
        using (var log = Platform.Log.Capture())
        {
            mesher.Run(cells, table, minY, maxY, lit ? new VertexLight(15, Curve) : null);
            errors = log.Errors.ToArray();
        }
        using (var log = Platform.Log.Capture())
        {
            reference.Run(cells, table, minY, maxY, lit ? new ReferenceVertexLight(15, Curve) : null);
            referenceErrors = log.Errors.ToArray();
        }
        // Errors are compared in order too, which is what holds the refusal of undefined block
        // types to the reference.
        Assert.Equal(referenceErrors, errors);

        // Two empty outputs would agree and prove nothing, so callers must pass a slab that yields
        // some geometry.
        Assert.True(reference.Vertices.Count > 0);
        Same(reference.Vertices.Span, mesher.Vertices.Span, "vertices");
        Same(reference.Uvs.Span, mesher.Uvs.Span, "texture coordinates");
        Same(reference.Normals.Span, mesher.Normals.Span, "normals");
        if (lit) Same(reference.Light.Span, mesher.Light.Span, "light");
        for (int m = 0; m < materials; m++) Same(reference.Triangles[m].Span, mesher.Triangles[m].Span, "triangles of material " + m);
        Same(reference.SolidVertices.Span, mesher.SolidVertices.Span, "solid collider vertices");
        Same(reference.SolidTriangles.Span, mesher.SolidTriangles.Span, "solid collider triangles");
        Same(reference.TriggerVertices.Span, mesher.TriggerVertices.Span, "trigger collider vertices");
        Same(reference.TriggerTriangles.Span, mesher.TriggerTriangles.Span, "trigger collider triangles");
        Assert.Equal(referencePositions.Lights, positions.Lights);
        Assert.Equal(referencePositions.Objects, positions.Objects);

        // The same pass written into a slab's result storage: first into an empty result, then into one that holds
        // the first pass's storage.
        var result = new SlabResult();
        using (Platform.Log.Capture())
            for (int pass = 0; pass < 2; pass++)
            {
                // TakeBack runs even if the pass throws. The comparisons read the result only
                // after it, while the collider vertices are still read from the mesher.
                try { mesher.Run(cells, table, minY, maxY, lit ? new VertexLight(15, Curve) : null, result); }
                finally { result.TakeBack(mesher, lit); }
                Same(reference.Vertices.Span, result.Vertices, "vertices in the result");
                Same(reference.Uvs.Span, result.Uvs, "texture coordinates in the result");
                Same(reference.Normals.Span, result.Normals, "normals in the result");
                if (lit) Same(reference.Light.Span, result.Light, "light in the result");
                for (int m = 0; m < materials; m++) Same(reference.Triangles[m].Span, result.Triangles(m), "triangles of material " + m + " in the result");
                Same(reference.SolidVertices.Span, mesher.SolidVertices.Span, "solid collider vertices beside the result");
            }
        result.Release();
    }

    static void Same<TValue>(ReadOnlySpan<TValue> expected, ReadOnlySpan<TValue> actual, string what) where TValue : IEquatable<TValue>
    {
        // The lengths are checked first, so the loop can index both spans by the expected length.
        Assert.True(expected.Length == actual.Length, $"{what}: {actual.Length} where {expected.Length} were made before");
        for (int i = 0; i < expected.Length; i++)
            if (!expected[i].Equals(actual[i])) Assert.Fail($"{what} differ at {i}: {actual[i]} where {expected[i]} was made before");
    }

    [Theory]
    [InlineData(1, 0.5f, true, Stone)]
    [InlineData(2, 0.85f, true, Air)]
    [InlineData(3, 0.2f, false, Stone)]
    [InlineData(4, 0f, true, Glass)]
    // Types past the table and without a definition: each face toward one is refused as before.
    [InlineData(5, 0.6f, true, 55)]
    [InlineData(6, 0.97f, true, 70)]
    public void A_random_mix_of_every_kind_of_block_meshes_as_before(int seed, float airShare, bool lit, int strayType)
    {
        using var run = new Headless();
        var cells = MixedCells(seed, airShare, strayType);
        var table = MixedTable();
        // The two slabs split the 32-row chunk; each minY is one below a multiple of 16.
        AssertSameSlab(cells, table, -1, 15, lit);
        AssertSameSlab(cells, table, 15, 31, lit);
        // Slab bounds past the chunk, as a chunk of another height gives.
        AssertSameSlab(cells, table, 20, 40, lit);
    }

    // Widths that leave part of the pass's last eight columns empty, and one too wide for the row masks.
    [Theory]
    [InlineData(7, 5)]
    [InlineData(8, 12)]
    [InlineData(9, 21)]
    [InlineData(10, 30)]
    [InlineData(11, 31)]
    public void Chunks_of_other_widths_mesh_as_before(int seed, int width)
    {
        using var run = new Headless();
        // The height stays 32 whatever the width, so the lower slab's bounds fit every case.
        var cells = MixedCells(seed, 0.5f, Stone, width);
        AssertSameSlab(cells, MixedTable(), -1, 15, lit: true);
    }

    // A cell brighter than the light's range, in the chunk or only in a neighbour, lights every vertex as before.
    [Theory]
    [InlineData(12, ChunkCells.Self)]
    [InlineData(13, ChunkCells.Left)]
    [InlineData(14, 4)]
    public void Cells_brighter_than_the_range_light_as_before(int seed, int entry)
    {
        using var run = new Headless();
        var cells = MixedCells(seed, 0.5f, Stone);
        var random = new Random(seed);
        // The random mix may have left this neighbour out; without an array the bright cells would
        // have nowhere to go. A new one starts dark, where a missing chunk would count as fully
        // lit. Its size matches the default width of 16.
        var light = cells.Light[entry] ??= new byte[16 * 32 * 16];
        // The reference's table covers sums up to 8 x 15 = 120. A single cell of 200 exceeds that
        // and takes the direct call to the curve, while one of 32 among dark cells still reads the
        // table.
        for (int i = 0; i < light.Length; i++)
            if (random.Next(50) == 0) light[i] = (byte)random.Next(32, 256);
        AssertSameSlab(cells, MixedTable(), -1, 15, lit: true);
        // Entry 4 is the chunk directly above, whose light the reference reads only for rows past
        // 31, so this slab is the one that can reach it.
        AssertSameSlab(cells, MixedTable(), 15, 31, lit: true);
    }

    [Fact]
    public void Generated_terrain_meshes_as_before()
    {
        using var world = new AuthoredWorld();
        var manager = ChunkManager.Instance!;
        manager.services = WorldBuilder.CoreServices();
        manager.InitialiseDirectionsData();
        LightingManager.RefreshBlockTable();
        try
        {
            var chunks = new List<Chunk>();
            // Nine columns of four chunks, so that the middle column, the one meshed below, has
            // generated neighbours on all sides.
            for (int cz = -17; cz <= -15; cz++)
                for (int cx = 26; cx <= 28; cx++)
                    for (int cy = 0; cy < 4; cy++) chunks.Add(GenerationWorld.Generate(cx, cy, cz));
            // Every chunk gets its initial levels before light is calculated for any, so keep
            // these as two loops.
            foreach (var c in chunks) LightingManager.PopulateInitialLightLevels(c);
            foreach (var c in chunks) LightingManager.CalculateLight(c, false);
            var table = LightingManager.BlockTable();
            var cells = new ChunkCells();
            int meshed = 0;
            foreach (var c in chunks.Where(c => c.chunkIndex.X == 27 && c.chunkIndex.Z == -16))
            {
                LightingManager.FillCells(cells, c, new CellVersions());
                // Only slabs with geometry are compared (the helper insists on some).
                for (int s = 0; s < 2; s++)
                {
                    // An unlit trial run, used only to see whether the slab has geometry, as
                    // AssertSameSlab fails on an empty one.
                    var probe = new SlabMesher(3);
                    probe.Run(cells, table, s * 16 - 1, s * 16 + 15, null);
                    if (probe.Vertices.Count == 0) continue;
                    AssertSameSlab(cells, table, s * 16 - 1, s * 16 + 15, lit: true);
                    meshed++;
                }
            }
            // Of the eight slabs in the middle column at least three must have been compared, or
            // the test could pass by skipping them all.
            Assert.True(meshed >= 3, "slabs with geometry: " + meshed);
        }
        finally
        {
            // Copied to an array first, since unregistering changes the set being walked. This
            // also runs after a failed comparison, so the chunks do not outlive the test.
            foreach (var c in manager.AllChunks().ToArray()) manager.UnregisterChunk(c);
            LightingManager.RefreshBlockTable();
        }
    }
}
