// The slab pass's face rules, texture slots and colliders, and the water and custom-shape meshers.
using System.Numerics;
using Cubeholm.Meshing;
using Cubeholm.Render;

namespace Cubeholm.Tests.Render;

/// <summary>
/// Sets a few cells in a small in-memory chunk, runs a slab pass over it and reads back the
/// vertices, indices, texture coordinates and collider buffers. Most tests go the same way: Cells
/// gives a chunk of air, the test writes its blocks, and Mesh runs a new mesher over the full
/// height with the block types from Table. Cells are centred on whole coordinates, so cell 1 spans
/// 0.5 to 1.5 and cube faces lie on halves. Several tests read vertices by index, so they also rely
/// on the order in which the mesher appends them.
/// </summary>
public class SlabMesherTests
{
    const byte Air = 1, Water = 3, Stone = 4, Leaves = 5, Glass = 6, Log = 7, TriggerBox = 8, MeshBox = 9;
    const byte Shape = 10, Torch = 49, Post = 36, Railing = 37;
    const byte S = MeshBlockTable.Solid, T = MeshBlockTable.Transparent, H = MeshBlockTable.SemiTransparent;

    /// <summary>
    /// Built anew on each call, so a test can change an entry, as the missing-material test does,
    /// without affecting the others.
    /// </summary>
    static MeshBlockTable Table()
    {
        var t = new MeshBlockTable(60);
        t.Define(0, S);
        t.Define(Air, T);
        t.Define(2, T);
        t.Define(Water, T, MeshBlockTable.ColliderCube, trigger: true, layers: new[] { 30, 31, 32, 33, 34, 35 });
        t.Define(Stone, S, MeshBlockTable.ColliderCube);
        t.Define(Leaves, H, MeshBlockTable.ColliderCube);
        t.Define(Glass, T, MeshBlockTable.ColliderCube);
        t.Define(Log, S, layers: new[] { 10, 11, 12, 13, 14, 15 });
        t.Define(TriggerBox, S, MeshBlockTable.ColliderCube, trigger: true);
        t.Define(MeshBox, S, MeshBlockTable.ColliderMesh);
        // An upright unit quad in the plane z = 0, with the middle of its bottom edge at the
        // origin. The third uv component is the texture layer; no Define call here uses 7, so a 7
        // in the output means the authored layer was kept.
        var quad = new CustomShape
        {
            Vertices = new[] { new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0.5f, 1, 0), new Vector3(-0.5f, 1, 0) },
            Uvs = new[] { new Vector3(0, 0, 7), new Vector3(1, 0, 7), new Vector3(1, 1, 7), new Vector3(0, 1, 7) },
            Faces = new[] { 0, 1, 3, 1, 2, 3 },
            VertexCount = 4,
        };
        t.Define(Shape, T, MeshBlockTable.ColliderCube, custom: true, layers: new[] { 40 });
        t.Shapes[Shape] = quad;
        t.Define(Torch, T, custom: true);
        t.Shapes[Torch] = quad;
        t.LightPosition[Torch] = new Vector3(0, 0.5f, 0);
        t.Define(Post, S, custom: true, fencePost: true, layers: new[] { 20 });
        t.Shapes[Post] = quad;
        t.Define(Railing, T, custom: true, layers: new[] { 21 });
        // Same geometry as the other shapes, but with IgnoreUvData the authored layer 7 is dropped
        // and the layer comes from a block's texture slots.
        t.Shapes[Railing] = new CustomShape { Vertices = quad.Vertices, Uvs = quad.Uvs, Faces = quad.Faces, VertexCount = 4, IgnoreUvData = true };
        return t;
    }

    static ChunkCells Cells(int w = 4, int h = 4)
    {
        var c = new ChunkCells(w, h);
        // Air has to be written in, because Table defines type 0 as solid and zeroed cells would
        // hide the faces beside them. Neighbour chunks stay unset, so they count as unloaded until
        // a test fills c.Blocks.
        Array.Fill(c.OwnBlocks, Air);
        return c;
    }

    static SlabMesher Mesh(ChunkCells c, MeshBlockTable? t = null, Func<int, int, int, double>? water = null)
    {
        var m = new SlabMesher(2) { WaterHeight = water };
        // The lower bound is exclusive and the upper one inclusive, so -1 to Height - 1 takes in
        // each row of the chunk.
        m.Run(c, t ?? Table(), -1, c.Height - 1, null);
        return m;
    }

    // Quads whose corners all lie on the plane axis = value and whose corner order faces along +axis (sign 1) or −axis.
    static int Quads(SlabMesher m, int axis, float value, int sign)
    {
        int n = 0;
        var v = m.Vertices.Span;
        // Steps in fours from index 0, so the count holds only while the buffer contains nothing
        // but quads; a five-vertex water surface would shift the later groups.
        for (int i = 0; i + 3 < v.Length; i += 4)
        {
            bool on = true;
            for (int k = 0; k < 4; k++) on &= MathF.Abs(Get(v[i + k], axis) - value) < 1e-4f;
            // The edges from corner 0 to corners 1 and 3 give the facing: (0,0,0), (1,0,0),
            // (1,1,0), (0,1,0) yields (0,0,1), so sign 1 on z. A reversed copy repeats the corner
            // order and reverses only its indices, so it counts under the same sign as its face.
            var normal = Vector3.Cross(v[i + 1] - v[i], v[i + 3] - v[i]);
            if (on && MathF.Sign(Get(normal, axis)) == sign) n++;
        }
        return n;
    }

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// A solid neighbour hides a face, and a semi-transparent one lets it show even between two
    /// blocks of the same type. Two glass blocks hide the faces between them, while stone beside
    /// glass still shows its own.
    /// </summary>
    [Theory]
    // block at x 1, neighbour at x 2: quads of the first's right face, of the second's left face
    [InlineData(Stone, Stone, 0, 0)]
    [InlineData(Stone, Leaves, 1, 0)]
    [InlineData(Leaves, Leaves, 1, 1)]
    [InlineData(Glass, Glass, 0, 0)]
    [InlineData(Glass, Stone, 0, 1)]
    [InlineData(Glass, Air, 2, 0)]   // the face and its reversed copy
    public void FacesBetweenNeighboursFollowTransparency(int a, int b, int firstShows, int secondShows)
    {
        var c = Cells();
        c.OwnBlocks[c.Flat(1, 1, 1)] = (byte)a;
        c.OwnBlocks[c.Flat(2, 1, 1)] = (byte)b;
        var m = Mesh(c);
        // Both faces lie on the shared plane x = 1.5, where cell 1 ends and cell 2 begins, so only
        // the sign tells whose face it is.
        Assert.Equal(firstShows, Quads(m, 0, 1.5f, 1));
        Assert.Equal(secondShows, Quads(m, 0, 1.5f, -1));
    }

    [Fact]
    public void TransparentFaceHasAReversedCopyButOneCollider()
    {
        var c = Cells();
        c.OwnBlocks[c.Flat(1, 1, 1)] = Glass;
        var m = Mesh(c);
        // Each of the six faces has four vertices plus four for its reversed copy, 48 in all,
        // while the collider takes four per face, 24 in all.
        Assert.Equal(6 * 8, m.Vertices.Count);
        Assert.Equal(6 * 4, m.SolidVertices.Count);
        Assert.Equal(m.Vertices.Count, m.Uvs.Count);
        var tris = m.Triangles[0].Span.ToArray();
        // The first six indices draw corners 0 to 3; the next six draw the copy, corners 4 to 7,
        // in the opposite winding, beginning at its fourth corner.
        Assert.Equal(new[] { 0, 1, 3, 1, 2, 3, 7, 6, 5, 7, 5, 4 }, tris[..12]);
    }

    [Fact]
    public void FacesTowardUnloadedChunksShowForSolidBlocksOnly()
    {
        var c = Cells();
        c.OwnBlocks[c.Flat(0, 0, 2)] = Stone;
        c.OwnBlocks[c.Flat(3, 2, 2)] = Glass;
        var m = Mesh(c);
        Assert.Equal(1, Quads(m, 0, -0.5f, -1)); // stone's left face at the chunk edge
        Assert.Equal(1, Quads(m, 1, -0.5f, -1)); // and its bottom face on the lowest row
        Assert.Equal(0, Quads(m, 0, 3.5f, 1));   // glass hides its face toward the unloaded chunk

        // With the right neighbour loaded as air, the same glass face appears together with its
        // reversed copy, hence two quads.
        c.Blocks[ChunkCells.Right] = Enumerable.Repeat(Air, c.OwnBlocks.Length).ToArray();
        Assert.Equal(2, Quads(Mesh(c), 0, 3.5f, 1));
    }

    [Fact]
    public void OnlyTypesFromFourUpAreCubes()
    {
        var c = Cells();
        // Type 0 is solid in Table and still adds no vertices, so the type number decides here and
        // not the transparency.
        for (int t = 0; t < 3; t++) c.OwnBlocks[c.Flat(t, 1, 1)] = (byte)t;
        Assert.Equal(0, Mesh(c).Vertices.Count);
    }

    [Theory]
    [InlineData(0, 14, 15, 13, 12)]
    [InlineData(2, 12, 13, 15, 14)]  // facing right: front texture on the right face
    [InlineData(3, 13, 12, 14, 15)]
    [InlineData(5, 15, 14, 12, 13)]
    [InlineData(-2, 14, 15, 13, 12)] // upside down keeps the first row
    [InlineData(1, 14, 15, 13, 12)]  // no side slots of its own: the first row
    public void SideTexturesFollowTheStoredDirection(int direction, int front, int back, int left, int right)
    {
        var c = Cells();
        c.OwnBlocks[c.Flat(1, 1, 1)] = Log;
        c.Directions[c.Flat(1, 1, 1)] = (sbyte)direction;
        var m = Mesh(c);
        // Faces are appended Front, Back, Top, Bottom, Left, Right; each quad's first uv carries its layer.
        var layers = Enumerable.Range(0, 6).Select(f => (int)m.Uvs[f * 4].Z).ToArray();
        // The index f * 4 works because Log is solid and has no reversed copies. Layers 10 to 15
        // fill the slots top, bottom, left, right, front, back; the direction moves the four side
        // layers around while 10 and 11 stay in place, even for the upside-down row.
        Assert.Equal(new[] { front, back, 10, 11, left, right }, layers);
    }

    [Theory]
    [InlineData(Stone, 24, 0)]
    [InlineData(TriggerBox, 0, 24)]
    [InlineData(MeshBox, 0, 0)]
    [InlineData(Log, 0, 0)]
    public void CubeColliderFacesGoToTheirCollider(int type, int solid, int trigger)
    {
        var c = Cells();
        c.OwnBlocks[c.Flat(1, 1, 1)] = (byte)type;
        var m = Mesh(c);
        Assert.Equal(solid, m.SolidVertices.Count);
        Assert.Equal(trigger, m.TriggerVertices.Count);
        // Each quad of four vertices needs six indices, so 24 vertices give 36. MeshBox adds
        // nothing to either buffer although it has a collider kind, because its kind is not the
        // cube.
        Assert.Equal(solid / 4 * 6, m.SolidTriangles.Count);
    }

    [Fact]
    public void AMaterialWithoutATriangleListFailsThePass()
    {
        var t = Table();
        // This index has no entry in the mesher's triangle lists. The pass must throw rather than
        // drop the faces silently; the kind of exception is left open.
        t.Material[Stone] = 5;
        var c = Cells();
        c.OwnBlocks[c.Flat(1, 1, 1)] = Stone;
        Assert.ThrowsAny<Exception>(() => Mesh(c, t));
    }

    [Fact]
    public void ASlabPastSixtyFiveThousandVerticesKeepsWholeIndices()
    {
        var c = Cells(16, 16);
        // A checkerboard of glass and air gives the glass no glass neighbours: 2048 cells with 6
        // faces of 8 vertices make 98304. Even with all 768 faces at the chunk's edge hidden,
        // 92160 remain, well past what a 16-bit index can hold.
        for (int y = 0; y < 16; y++) for (int z = 0; z < 16; z++) for (int x = 0; x < 16; x++)
            c.OwnBlocks[c.Flat(x, y, z)] = ((x + y + z) & 1) == 0 ? Glass : Air;
        using var log = Cubeholm.Platform.Log.Capture();
        var m = Mesh(c);
        Assert.True(m.Vertices.Count > 90000);
        var tris = m.Triangles[0].Span;
        int max = 0;
        foreach (var i in tris) max = Math.Max(max, i);
        // Wrapped indices could not reach the last vertex, so the highest index has to equal the
        // vertex count less one.
        Assert.Equal(m.Vertices.Count - 1, max);
        Assert.Equal(m.Vertices.Count - 1, tris[^6]); // the last reversed copy starts at its own fourth corner
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void SlabBoundsLimitTheRowsMeshed()
    {
        var c = Cells(4, 8);
        c.OwnBlocks[c.Flat(1, 3, 1)] = Stone;
        c.OwnBlocks[c.Flat(1, 4, 1)] = Stone;
        var m = new SlabMesher(2);
        // Rows 4 to 7 are meshed, so the stone in row 3 adds no faces of its own but is still read
        // as a neighbour. Row 4 begins at y = 3.5.
        m.Run(c, Table(), 3, 7, null);
        Assert.True(m.Vertices.Span.ToArray().All(v => v.Y >= 3.5f));
        Assert.Equal(5 * 4, m.Vertices.Count); // the bottom face is hidden by the stone below, in the other slab
    }

    // ---- water ----

    [Fact]
    public void LoneWaterCellIsAFlatLowSurfaceWithNoSides()
    {
        var c = Cells();
        c.OwnBlocks[c.Flat(1, 1, 1)] = Water;
        var m = Mesh(c, water: (x, y, z) => (x, y, z) == (1, 1, 1) ? 1.0 : 0);
        // Four corners and a centre vertex. The cell's bottom is at y = 0.5 and the surface lies
        // 0.01 above it.
        Assert.Equal(5, m.Vertices.Count);
        Assert.All(m.Vertices.Span.ToArray()[..4], v => Assert.Equal(0.51f, v.Y, 4));
        Assert.Equal(new Vector3(1, 0.51f, 1), m.Vertices[4]);
        Assert.Equal(5, m.TriggerVertices.Count);
        // Four triangles around the centre make 12 indices; unlike glass, the surface has no
        // reversed copy although water is defined transparent.
        Assert.Equal(12, m.Triangles[0].Count);
        Assert.Equal(30, (int)m.Uvs[0].Z);
    }

    [Fact]
    public void MiddleOfAFullPoolIsFlushWithTheCellTop()
    {
        var c = Cells();
        for (int x = 0; x < 3; x++) for (int z = 0; z < 3; z++) c.OwnBlocks[c.Flat(x, 1, z)] = Water;
        var m = Mesh(c, water: (x, y, z) => y == 1 && x < 3 && z < 3 ? 1.0 : 0);
        var v = m.Vertices.Span.ToArray();
        int middle = Array.FindIndex(v, p => p == new Vector3(1, 1.5f, 1));
        // Also catches the -1 that FindIndex returns when no vertex matches. A surface's corners
        // come directly before its centre, so the slice below needs four vertices ahead of it.
        Assert.True(middle >= 4);
        Assert.All(v[(middle - 4)..middle], p => Assert.Equal(1.5f, p.Y, 4));
    }

    [Fact]
    public void WaterPouringOverAnEdgeGetsACurtainAndWaterBelowWaterGetsNoSurface()
    {
        var c = Cells();
        c.OwnBlocks[c.Flat(1, 2, 1)] = Water;
        c.OwnBlocks[c.Flat(1, 2, 2)] = Air;
        c.OwnBlocks[c.Flat(1, 1, 2)] = Water;
        c.OwnBlocks[c.Flat(1, 1, 1)] = Stone;
        c.OwnBlocks[c.Flat(1, 3, 1)] = Air;
        // The upper cell is full and stands on stone; the cell in front of it is air, with
        // half-height water one row lower for the curtain to fall into.
        double H(int x, int y, int z) => (x, y, z) == (1, 1, 2) ? 0.5 : (x, y, z) == (1, 2, 1) ? 1.0 : 0;
        var m = Mesh(c, water: H);
        var v = m.Vertices.Span.ToArray();
        // The curtain hangs 0.01 in front of the cell face at z = 1.5 and ends at y = 0.51, which
        // is 0.01 above the bottom of the lower water cell.
        Assert.Contains(new Vector3(0.5f, 2 - 1.49f, 1.51f), v);
        Assert.Contains(new Vector3(1.5f, 2 - 1.49f, 1.51f), v);

        // H still returns 0 for this cell, so it is the block type above, not a water height, that
        // takes the surface away.
        c.OwnBlocks[c.Flat(1, 3, 1)] = Water;
        var covered = Mesh(c, water: H).Vertices.Span.ToArray();
        Assert.DoesNotContain(new Vector3(1, 2 - 0.5f + 0.01f, 1), covered);
    }

    // ---- custom shapes ----

    [Fact]
    public void EnclosedCustomBlockAddsNothing()
    {
        var c = Cells();
        Array.Fill(c.OwnBlocks, Stone);
        c.OwnBlocks[c.Flat(1, 1, 1)] = Shape;
        var m = Mesh(c);
        Assert.DoesNotContain(m.Vertices.Span.ToArray(), v => v.X > 0.5f && v.X < 1.5f && v.Z > 0.5f && v.Z < 1.5f && v.Y > 0.5f && v.Y < 1.5f);
        Assert.Equal(0, m.TriggerVertices.Count);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void DecorationScaleShrinksTheShapeAboutTheCellBottom(float scale, float expected)
    {
        var c = Cells();
        c.OwnBlocks[c.Flat(1, 1, 1)] = Shape;
        // X and z shift the shape and w scales it, with 0 meaning full size. At 0.5 the quad's top
        // right corner (0.5, 1, 0) lands at x = 1 + 0.25 + 0.25 = 1.5 and y = 0.5 + 0.5 = 1.
        c.OffsetsAndScale[c.Flat(1, 1, 1)] = new Vector4(0.25f, 3f, 0f, scale);
        var m = Mesh(c);
        var top = m.Vertices[2];
        Assert.Equal(0.5f + expected, top.Y, 4);                 // the offset's y is not used
        Assert.Equal(1 + 0.25f + 0.5f * expected, top.X, 4);
        Assert.Equal(7, (int)m.Uvs[0].Z);                        // authored layers kept
    }

    [Fact]
    public void CustomBlockWithACubeColliderFacingRightAddsATurnedUnitCube()
    {
        var c = Cells();
        c.OwnBlocks[c.Flat(1, 1, 1)] = Shape;
        // Direction 2 turns both the shape and its collider cube about the vertical axis.
        // Unturned, the quad's first vertex would be at x = 0.5; turned, the whole quad lies in
        // the plane x = 1.
        c.Directions[c.Flat(1, 1, 1)] = 2;
        var m = Mesh(c);
        Assert.Equal(24, m.SolidVertices.Count);
        Assert.Equal(36, m.SolidTriangles.Count);
        // the cube's +z corner (0.5, 0.5, 0.5) turned to face +x lands at (1.5, 1.5, 0.5)
        Assert.Equal(new Vector3(1.5f, 1.5f, 0.5f), m.SolidVertices[0]);
        // the shape's front is turned onto +x as well
        Assert.Equal(1f, m.Vertices[0].X, 4);
    }

    sealed class Positions : IPendingPositions
    {
        public readonly List<(int, int, int, Vector3)> Lights = new();
        public void UpdateLightPosition(int x, int y, int z, Vector3 p) => Lights.Add((x, y, z, p));
        public void UpdateObjectPosition(int x, int y, int z, Vector3 p) { }
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(1, false)]
    public void WallTorchIsTiltedAndItsLightMovedWithIt(int direction, bool tilted)
    {
        var c = Cells();
        c.OriginX = 16;
        c.OwnBlocks[c.Flat(1, 1, 1)] = Torch;
        c.Directions[c.Flat(1, 1, 1)] = (sbyte)direction;
        var positions = new Positions();
        var m = new SlabMesher(2) { PendingPositions = positions };
        m.Run(c, Table(), -1, 3, null);
        var (wx, wy, wz, light) = Assert.Single(positions.Lights);
        // The cell is reported in world coordinates, 16 + 1 = 17, while the light position that
        // goes with it stays relative to the chunk.
        Assert.Equal((17, 1, 1), (wx, wy, wz));
        // The light sits 0.5 above the torch's foot. Tilting by 12 degrees turns that into about
        // 0.489 up and 0.104 along z, on top of a foot raised by 0.25 and moved by 0.05 in x and
        // -0.45 in z. Untilted, it is the cell bottom 0.5 plus 0.5.
        var expected = tilted
            ? new Vector3(1.05f, 0.5f + 0.25f + 0.5f * MathF.Cos(12 * MathF.PI / 180), 1 - 0.45f + 0.5f * MathF.Sin(12 * MathF.PI / 180))
            : new Vector3(1, 1, 1);
        Assert.True(Vector3.Distance(expected, light) < 1e-4f, light.ToString());
    }

    [Fact]
    public void FencePostsAreJoinedOnceByThePostOnTheLowerSide()
    {
        var c = Cells();
        c.OwnBlocks[c.Flat(1, 1, 1)] = Post;
        c.OwnBlocks[c.Flat(2, 1, 1)] = Post;
        // This post and the one at (2, 1, 1) touch only diagonally, so there are two pairs to
        // join. A railing from both ends of each pair would give seven quads instead of five.
        c.OwnBlocks[c.Flat(1, 1, 2)] = Post;
        var m = Mesh(c);
        // three posts and two railings of four vertices each; the railings carry the neighbour post's texture
        Assert.Equal(5 * 4, m.Vertices.Count);
        // Layer 20 singles out the railings: the posts keep the authored 7, and the railing's own
        // slot, 21, is not used.
        Assert.Equal(2, m.Uvs.Span.ToArray().Count(uv => uv.Z == 20f) / 4);
    }
}
