// The compact collider grid held to its earlier form (Reference/): on generated terrain slabs, on a mix of
// decorated, scaled, water and custom blocks, and on meshes past the 16-bit and lattice ranges, both must
// list the same triangles per cell and per box and give the same ray hits, value for value; so must a grid
// built from the mesher's block faces, against the reference built from the same faces' corners.
using System.Numerics;
using Cubeholm.Meshing;
using Cubeholm.Generation;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Scenes;
using Cubeholm.Tests.Generation;
using Cubeholm.Tests.PlatformTests.Reference;
using Cubeholm.World;

namespace Cubeholm.Tests.PlatformTests;

// Generated terrain uses the published world and block table: in the serial collection.
public class TriangleGridReferenceTests
{
    /// <summary>
    /// Builds both grids from the same arrays, so any difference found comes from how they store
    /// and search the triangles.
    /// </summary>
    static void AssertSameGrid(Vector3[] vertices, int[] triangles, int seed, string what) =>
        AssertSameGrid(new ReferenceTriangleGrid(vertices, triangles), new TriangleGrid(vertices, triangles), seed, what);

    /// <summary>
    /// Compares the two grids from the stored data outwards: counts and bounds, each triangle, each
    /// cell's list, then random rays and boxes. The seed makes a failure repeat, and the label
    /// names the failing case in the messages.
    /// </summary>
    static void AssertSameGrid(ReferenceTriangleGrid reference, TriangleGrid grid, int seed, string what)
    {
        Assert.Equal(reference.TriangleCount, grid.TriangleCount);
        Assert.Equal(reference.Cells, grid.Cells);
        Assert.Equal(reference.Bounds, grid.Bounds);
        for (int t = 0; t < grid.TriangleCount; t++)
        {
            reference.GetTriangle(t, out var ra, out var rb, out var rc);
            grid.GetTriangle(t, out var a, out var b, out var c);
            // Compares corners by number, so the compact grid must keep the order of the triangles
            // as well as their shape.
            if (!Same(ra, a) || !Same(rb, b) || !Same(rc, c)) Assert.Fail($"{what}: triangle {t} is {a} {b} {c} where it was {ra} {rb} {rc}");
        }
        var (nx, ny, nz) = grid.Cells;
        for (int z = 0; z < nz; z++)
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                {
                    var listed = new List<int>();
                    foreach (int t in grid.TrianglesIn(x, y, z)) listed.Add(t);
                    // SequenceEqual makes the order within a cell count too. Where two triangles
                    // are hit at the same distance, the order of testing can decide which one is
                    // reported.
                    Assert.True(reference.TrianglesIn(x, y, z).SequenceEqual(listed.ToArray()), $"{what}: cell {(x, y, z)} lists other triangles");
                }

        var random = new Random(seed);
        var b0 = reference.Bounds;
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        // Points reach 4 units past the bounds on every side, so some rays start outside the mesh
        // and some boxes miss it.
        Vector3 Around() => new(R(b0.Min.X - 4, b0.Max.X + 4), R(b0.Min.Y - 4, b0.Max.Y + 4), R(b0.Min.Z - 4, b0.Max.Z + 4));
        int hits = 0;
        for (int i = 0; i < 3000; i++)
        {
            var origin = Around();
            var dir = Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)));
            // Rays along block edges and through block corners, where two faces tie.
            if (i % 3 == 0) origin = new Vector3(MathF.Round(origin.X) + 0.5f, MathF.Round(origin.Y) + 0.5f, MathF.Round(origin.Z) + 0.5f);
            // Multiples of 6 are multiples of 3 as well, so these rays also start from the
            // half-block points set above. The directions cycle: i = 0 goes straight down, 6 along
            // +X, 12 along a diagonal in the XY plane, 18 along a space diagonal, and 24 down
            // again.
            if (i % 6 == 0) dir = (i / 6 % 4) switch { 0 => -Vector3.UnitY, 1 => Vector3.UnitX, 2 => Vector3.Normalize(new Vector3(1, -1, 0)), _ => Vector3.Normalize(new Vector3(-1, -1, 1)) };
            // The short lengths make some rays end before a surface, which checks the distance
            // limit as well as the hit.
            float max = R(0.5f, 60);
            foreach (bool backfaces in new[] { false, true })
            {
                bool rh = reference.Raycast(origin, dir, max, backfaces, out float rt, out int rtri, out var rn);
                bool h = grid.Raycast(origin, dir, max, backfaces, out float t, out int tri, out var n);
                // The outputs are compared on a miss as well, so the grid must leave the same
                // distance, index and normal as the reference when nothing is hit. Distances are
                // compared by bits, without tolerance.
                if (rh != h || BitConverter.SingleToInt32Bits(rt) != BitConverter.SingleToInt32Bits(t) || rtri != tri || !Same(rn, n))
                    Assert.Fail($"{what}: ray {i} from {origin} along {dir} hits {h} {t} {tri} {n} where it hit {rh} {rt} {rtri} {rn}");
                if (h) hits++;
            }

            var box = new Bounds { Center = Around(), Extents = new Vector3(R(0, 3), R(0, 3), R(0, 3)) };
            // The buffers start deliberately small and go in by ref, so that Overlapping can put a
            // larger array in their place. Only the first ne or nf entries are results.
            var expected = new int[4];
            var found = new int[4];
            int ne = 0, nf = 0;
            reference.Overlapping(box, ref expected, ref ne);
            grid.Overlapping(box, ref found, ref nf);
            Assert.True(expected.AsSpan(0, ne).SequenceEqual(found.AsSpan(0, nf)), $"{what}: box {i} gathers other triangles");
            // Cell ranges are compared only for boxes that meet the bounds. For the others it is
            // enough that both grids gather the same triangles.
            if (reference.Bounds.Intersects(box))
            {
                reference.CellRange(box, out var rf, out var rl);
                grid.CellRange(box, out var f, out var l);
                Assert.Equal((rf, rl), (f, l));
            }
        }
        // Two grids that miss everything would agree perfectly. Of the 6000 casts more than 100
        // must hit, or the comparison has shown nothing.
        Assert.True(hits > 100, $"{what}: too few rays hit to show anything: {hits}");
    }

    /// <summary>
    /// Compares bit patterns because == calls 0 and -0 equal and calls NaN unequal to itself. Here
    /// a lost sign is a difference, and identical NaNs are not.
    /// </summary>
    static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>
    /// Solid and trigger geometry become separate grids, as the mesher keeps them in separate
    /// lists. An empty list is skipped without a failure, so callers that rely on the comparison
    /// must check the counts themselves.
    /// </summary>
    static void AssertSameColliders(SlabMesher mesher, int seed, string what)
    {
        if (mesher.SolidTriangles.Count > 0)
            AssertSameGrid(mesher.SolidVertices.Span.ToArray(), mesher.SolidTriangles.Span.ToArray(), seed, what + " solid");
        // The seed is moved by one so that the triggers meet other rays and boxes than the solids
        // of the same slab.
        if (mesher.TriggerTriangles.Count > 0)
            AssertSameGrid(mesher.TriggerVertices.Span.ToArray(), mesher.TriggerTriangles.Span.ToArray(), seed + 1, what + " triggers");
        // Where a list is cube faces alone, the grid the pass builds from the faces.
        if (mesher.SolidFacesOnly && mesher.SolidTriangles.Count > 0)
            AssertSameFaces(mesher.SolidVertices.Span, mesher.SolidTriangles.Span, mesher.SolidColliderFaces.Span, seed, what + " solid faces");
        if (mesher.TriggerFacesOnly && mesher.TriggerTriangles.Count > 0)
            AssertSameFaces(mesher.TriggerVertices.Span, mesher.TriggerTriangles.Span, mesher.TriggerColliderFaces.Span, seed + 1, what + " trigger faces");
    }

    static void AssertSameFaces(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<BlockFace> faces, int seed, string what)
    {
        var grid = new TriangleGrid();
        grid.Build(faces);
        // Build can fall back to storing corners, and the results would still match. Without this
        // check the face form could drop out of the test unnoticed.
        Assert.True(grid.ByFaces, what + ": built from corners");
        AssertSameGrid(new ReferenceTriangleGrid(vertices.ToArray(), triangles.ToArray()), grid, seed, what);
    }

    /// <summary>The corners and triangles of block faces, as the mesher writes them.</summary>
    static (Vector3[] vertices, int[] triangles) Corners(BlockFace[] faces)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var f in faces)
        {
            int k = vertices.Count;
            // Corners holds four entries a face, so face 2 uses entries 8 to 11. Each face adds
            // four vertices of its own; none are shared with its neighbours.
            for (int c = 0; c < 4; c++) vertices.Add(new Vector3(f.X, f.Y, f.Z) + BlockFace.Corners[4 * f.Face + c]);
            // Splits the quad into corners 0, 1, 3 and 1, 2, 3. Face i thus gives triangles 2i and
            // 2i + 1, the numbering that a grid built from faces is held to.
            triangles.AddRange(new[] { k, k + 1, k + 3, k + 1, k + 2, k + 3 });
        }
        return (vertices.ToArray(), triangles.ToArray());
    }

    /// <summary>
    /// These names select the arms of the switch below. "many faces" is taken by the default arm,
    /// so a name added here without an arm of its own would quietly run that set again.
    /// </summary>
    public static TheoryData<string> FaceSets => new() { "one block", "a block's faces twice", "negative cells", "far apart", "tall column", "many faces" };

    /// <summary>Block faces in few cells or many, where cells are smaller than a block, far apart and past 16 bits.</summary>
    [Theory]
    [MemberData(nameof(FaceSets))]
    public void Block_faces_collide_as_their_corners(string kind)
    {
        // The length of the name is a seed that stays the same from run to run, whereas string
        // hash codes differ between processes in .NET. "negative cells" seeds with 14.
        var random = new Random(kind.Length);
        IEnumerable<BlockFace> Block(int x, int y, int z) => Enumerable.Range(0, 6).Select(f => new BlockFace(x, y, z, f));
        var faces = kind switch
        {
            // Cells smaller than a block: a face meets up to eight.
            "one block" => Block(3, 7, -2).ToArray(),
            "a block's faces twice" => Block(0, 0, 0).Concat(Block(0, 0, 0)).Concat(Block(1, 0, 0)).ToArray(),
            "negative cells" => Enumerable.Range(0, 300).Select(_ => new BlockFace(random.Next(-40, -20), random.Next(-9, 3), random.Next(-17, -1), random.Next(6))).ToArray(),
            // Past the packed reach on x: built as corners.
            "far apart" => Enumerable.Range(-600, 1201).SelectMany(x => Enumerable.Range(0, 4).Select(z => new BlockFace(x, 5, z, 2))).ToArray(),
            "tall column" => Enumerable.Range(0, 200).SelectMany(y => Block(0, y, 0)).ToArray(),
            // Past 16 bits of triangles and cell entries (the wide form).
            _ => Enumerable.Range(0, 34000).Select(i => new BlockFace(i % 190, (i / 190) % 9, i / 1710, 2)).ToArray(),
        };
        var (vertices, triangles) = Corners(faces);
        var grid = new TriangleGrid();
        grid.Build(faces);
        // Only the set running from x = -600 to 600 is refused the face form; the others must
        // really use it for the comparison below to cover it.
        Assert.Equal(kind != "far apart", grid.ByFaces);
        AssertSameGrid(new ReferenceTriangleGrid(vertices, triangles), grid, 11, kind);
        // 34,000 faces make 68,000 triangles, past the 65,536 that 16 bits can number. Each face
        // has a block of its own, since 1710 is 190 × 9.
        if (kind == "many faces") Assert.True(grid.TriangleCount > ushort.MaxValue + 1);
    }

    [Fact]
    public void A_face_number_past_the_six_collides_as_nothing()
    {
        using var capture = Log.Capture();
        var grid = new TriangleGrid();
        // Face numbers run from 0 to 5. The first face here is valid, yet one bad number empties
        // the whole grid, so the ray down through block 0,0,0 finds nothing even with backfaces
        // on.
        grid.Build(new[] { new BlockFace(0, 0, 0, 2), new BlockFace(1, 0, 0, 6) });
        Assert.Equal(0, grid.TriangleCount);
        Assert.False(grid.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, true, out _, out _, out _));
        Assert.Contains(capture.Errors, e => e.Contains("face 6 of block 1,0,0"));
    }

    [Fact]
    public void Generated_terrain_slabs_collide_as_before()
    {
        using var world = new AuthoredWorld();
        var manager = ChunkManager.Instance!;
        manager.services = WorldBuilder.CoreServices();
        manager.InitialiseDirectionsData();
        LightingManager.RefreshBlockTable();
        try
        {
            // Generates a 3 × 3 block of columns, four chunks high. Only the centre column, 27 and
            // -16, is compared; the ring around it supplies the neighbouring blocks that its cells
            // take in.
            var chunks = new List<Chunk>();
            for (int cz = -17; cz <= -15; cz++)
                for (int cx = 26; cx <= 28; cx++)
                    for (int cy = 0; cy < 4; cy++) chunks.Add(GenerationWorld.Generate(cx, cy, cz));
            var table = LightingManager.BlockTable();
            var cells = new ChunkCells();
            var mesher = new SlabMesher(3);
            int compared = 0;
            foreach (var c in chunks.Where(c => c.chunkIndex.X == 27 && c.chunkIndex.Z == -16))
            {
                LightingManager.FillCells(cells, c, new CellVersions());
                for (int s = 0; s < 2; s++)
                {
                    // The limits are -1 and 15 for the first slab and 15 and 31 for the second, so
                    // each slab takes up where the last one ended.
                    mesher.Run(cells, table, s * 16 - 1, s * 16 + 15, null);
                    // A slab without solids is passed over together with any triggers it has, and
                    // does not count towards the minimum below.
                    if (mesher.SolidTriangles.Count == 0) continue;
                    AssertSameColliders(mesher, compared, $"chunk {c.chunkIndex} slab {s}");
                    compared++;
                }
                cells.Release();
            }
            // The centre column offers eight slabs. Needing three with colliders stops the test
            // from passing on empty terrain.
            Assert.True(compared >= 3, "slabs with colliders: " + compared);
        }
        finally
        {
            // The chunk manager is shared, so the generated chunks are taken out again even after
            // a failure. The list is copied first because unregistering changes the collection
            // being walked.
            foreach (var c in manager.AllChunks().ToArray()) manager.UnregisterChunk(c);
            LightingManager.RefreshBlockTable();
        }
    }

    /// <summary>
    /// Ids as written into the cells' bytes. Ids 0 and 2 are defined in the table too, but the fill
    /// below never places them.
    /// </summary>
    const int Air = 1, Water = 3, Stone = 4, Glass = 5, Plant = 6, Box = 7, Post = 8;

    /// <summary>Cubes, water of many heights with its curtains, and custom shapes that are offset, scaled and turned:
    /// corners on the half-block lattice and off it, in one slab.</summary>
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.8f)]
    public void Decorated_water_and_custom_blocks_collide_as_before(int seed, float airShare)
    {
        var table = new MeshBlockTable(40);
        table.Define(0, MeshBlockTable.Solid);
        table.Define(Air, MeshBlockTable.Transparent);
        table.Define(2, MeshBlockTable.Transparent);
        table.Define(Water, MeshBlockTable.Transparent, MeshBlockTable.ColliderCube, trigger: true, material: 1, layers: new[] { 1 });
        table.Define(Stone, MeshBlockTable.Solid, MeshBlockTable.ColliderCube, layers: new[] { 2 });
        table.Define(Glass, MeshBlockTable.Transparent, MeshBlockTable.ColliderCube, material: 1, layers: new[] { 3 });
        // A single upright quad across the block's diagonal. Its corners at 0.4 and 0.9 lie off
        // the half-block lattice, so they cannot be stored as half-block steps.
        var cross = new CustomShape
        {
            Vertices = new[] { new Vector3(-0.4f, 0, -0.4f), new Vector3(0.4f, 0, 0.4f), new Vector3(0.4f, 0.9f, 0.4f), new Vector3(-0.4f, 0.9f, -0.4f) },
            Uvs = new Vector3[4],
            Faces = new[] { 0, 1, 3, 1, 2, 3 },
            VertexCount = 4,
        };
        // A quad whose corners are all multiples of one half, so it stays on the lattice until an
        // offset or a scale moves it. Box and Post share it, one with a cube collider and the
        // other with a mesh collider.
        var half = new CustomShape
        {
            Vertices = new[] { new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.5f, 0.5f) },
            Uvs = new Vector3[4],
            Faces = new[] { 0, 1, 3, 1, 2, 3 },
            VertexCount = 4,
        };
        table.Define(Plant, MeshBlockTable.Transparent, MeshBlockTable.ColliderMesh, trigger: true, custom: true, material: 2, layers: new[] { 4 });
        table.Shapes[Plant] = cross;
        table.Define(Box, MeshBlockTable.Transparent, MeshBlockTable.ColliderCube, custom: true, material: 2, layers: new[] { 5 });
        table.Shapes[Box] = half;
        table.Define(Post, MeshBlockTable.Solid, MeshBlockTable.ColliderMesh, custom: true, layers: new[] { 6 });
        table.Shapes[Post] = half;

        var random = new Random(seed);
        // Stone is listed twice and so makes up two in seven of the blocks that are not air.
        int[] kinds = { Water, Stone, Stone, Glass, Plant, Box, Post };
        var cells = new ChunkCells(16, 32) { OriginX = 16, OriginY = 0, OriginZ = -32 };
        int n = 16 * 32 * 16;
        // Covers the chunk and its neighbours, 3 × 3 × 3 = 27 entries. The chunk's own blocks go
        // into the array that the cells already hold; each neighbour gets new block and light
        // arrays.
        for (int e = 0; e < 27; e++)
        {
            var blocks = e == ChunkCells.Self ? cells.OwnBlocks : new byte[n];
            for (int i = 0; i < n; i++) blocks[i] = (byte)(random.NextDouble() < airShare ? Air : kinds[random.Next(kinds.Length)]);
            cells.Blocks[e] = blocks;
            if (e != ChunkCells.Self) cells.Light[e] = new byte[n];
        }
        for (int i = 0; i < n; i++)
        {
            // The upper limit of Next is exclusive, so directions run from -5 to 5.
            cells.Directions[i] = (sbyte)random.Next(-5, 6);
            // About a third of the cells are decorated. One in three of those takes an x offset of
            // exactly 0.25, on a quarter block, and the rest take arbitrary fractions. The last
            // component is zero about half the time, so decorations with and without it both
            // occur.
            if (random.Next(3) == 0)
                cells.OffsetsAndScale[i] = new Vector4(random.Next(3) == 0 ? 0.25f : random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f, random.Next(2) * random.NextSingle());
        }
        // The height depends only on the position, so asking twice gives the same answer. Cell 1,
        // 1, 1 gives 15, and 15 & 7 = 7, hence 7/9. Masking also keeps negative coordinates within
        // 0 to 7, where % would give negative results. Heights of exactly 0 and 1 occur beside the
        // ninths.
        var mesher = new SlabMesher(3) { WaterHeight = (x, y, z) => ((x * 7 + y * 3 + z * 5) & 7) switch { 0 => 0, 1 => 1, var k => k / 9.0 } };
        for (int s = 0; s < 2; s++)
        {
            mesher.Run(cells, table, s * 16 - 1, s * 16 + 15, null);
            // AssertSameColliders skips empty lists, so both kinds must be present or the slab
            // would pass with nothing compared.
            Assert.True(mesher.SolidTriangles.Count > 0 && mesher.TriggerTriangles.Count > 0);
            AssertSameColliders(mesher, seed * 10 + s, "slab " + s);
        }
    }

    /// <summary>Unit quads, two triangles each, on a w x w floor at height y, shifted by <paramref name="shift"/>.</summary>
    static (Vector3[] vertices, int[] triangles) Floor(int w, float y, Vector3 shift)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int x = 0; x < w; x++)
            for (int z = 0; z < w; z++)
            {
                // Quads share no vertices. A floor of width 190 has 36,100 quads, which makes
                // 144,400 vertices and 72,200 triangles.
                int k = vertices.Count;
                vertices.Add(new Vector3(x - 0.5f, y, z + 0.5f) + shift); vertices.Add(new Vector3(x + 0.5f, y, z + 0.5f) + shift);
                vertices.Add(new Vector3(x + 0.5f, y, z - 0.5f) + shift); vertices.Add(new Vector3(x - 0.5f, y, z - 0.5f) + shift);
                triangles.AddRange(new[] { k, k + 1, k + 3, k + 1, k + 2, k + 3 });
            }
        return (vertices.ToArray(), triangles.ToArray());
    }

    /// <summary>Every triangle with corners of its own.</summary>
    static (Vector3[] vertices, int[] triangles) Soup((Vector3[] vertices, int[] triangles) mesh) =>
        (mesh.triangles.Select(i => mesh.vertices[i]).ToArray(), Enumerable.Range(0, mesh.triangles.Length).ToArray());

    /// <summary>
    /// "unused and shared vertices" has no arm in the switch below: it takes the default floor,
    /// which the if after the switch then extends.
    /// </summary>
    public static TheoryData<string> Ranges => new() { "negative zero", "far out", "past 16 bits", "many triangles", "many corners", "unused and shared vertices" };

    /// <summary>Corners the lattice form cannot hold exactly, and meshes whose numbers pass 16 bits.</summary>
    [Theory]
    [MemberData(nameof(Ranges))]
    public void Meshes_outside_the_compact_ranges_collide_as_before(string kind)
    {
        var (vertices, triangles) = kind switch
        {
            // 0.5 − 0.5 written as −0: the sign must survive.
            "negative zero" => Floor(4, -0f, new Vector3(0.5f, -0f, -0.5f)),
            // Past the lattice's reach on x, on it on y and z.
            "far out" => Floor(8, 3.5f, new Vector3(300, 0, -250)),
            // More than 65,536 corners, triangles and cell entries (the wide form): corners off the lattice, and on it.
            "past 16 bits" => Floor(190, 0.5f, new Vector3(0.25f, 0, 0)),
            "many triangles" => Floor(190, 0.5f, Vector3.Zero),
            "many corners" => Soup(Floor(110, 0.5f, new Vector3(0.25f, 0, 0))),
            _ => Floor(6, 2.5f, Vector3.Zero),
        };
        if (kind == "unused and shared vertices")
        {
            // Vertices no triangle uses, and triangles that reuse corners out of order.
            vertices = vertices.Concat(new[] { new Vector3(99, 99, 99), new Vector3(0.3f, 2.5f, 0.3f) }).ToArray();
            // The length is read after the two vertices were added, so the last index is the one
            // at 0.3, 2.5, 0.3, while 99, 99, 99 stays unused. The order of these two statements
            // matters.
            triangles = triangles.Concat(new[] { 5, 0, vertices.Length - 1, 9, 3, 14, 1, 2 }).ToArray();
        }
        // Confirms that the input really holds a negative zero, whose bits are the sign bit alone,
        // equal to int.MinValue. The shift has to be -0 on y as well, because -0 + 0 gives +0 and
        // the case would lose its point.
        if (kind == "negative zero") Assert.Contains(vertices, v => BitConverter.SingleToInt32Bits(v.Y) == int.MinValue);
        AssertSameGrid(vertices, triangles, 7, kind);
        var grid = new TriangleGrid(vertices, triangles);
        // Makes sure that these meshes cross the limit they are meant to cross; otherwise they
        // could match without ever reaching the wide form.
        if (kind is "past 16 bits" or "many corners") Assert.True(grid.VertexCount > ushort.MaxValue + 1);
        // Here only the corners pass 16 bits: 110 × 110 quads make 24,200 triangles, but 72,600
        // corners once each triangle has its own.
        if (kind == "many corners") Assert.True(grid.TriangleCount < ushort.MaxValue);
    }
}
