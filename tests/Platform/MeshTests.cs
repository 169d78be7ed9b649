// Mesh data rules: copies on set, sub-meshes, bad input, 32-bit indices, the optional light channel,
// recomputed normals and tangents, and refills that reuse the mesh's storage.
using System.Numerics;
using System.Runtime.InteropServices;
using Cubeholm.Platform;

namespace Cubeholm.Tests.PlatformTests;

/// <summary>
/// Exercises Mesh through its setters, its array hand-offs and the byte and index data it builds
/// for upload, mostly without a graphics device in play. Fill, Data and Readings form a small kit:
/// Data makes channel values, Fill loads them in an order the mesh accepts, and Readings collects
/// what the mesh reports, so a reused mesh can be compared with a fresh one. The vertices come
/// first in each test, because triangles are checked against the vertex count and a changed count
/// drops the other channels. CubeFaces supplies cube geometry with four vertices and six indices
/// per face.
/// </summary>
public class MeshTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case and may run it on another thread, so the claim
    /// is repeated here before a mesh is touched.
    /// </summary>
    public MeshTests() => MainThread.Claim();

    [Fact]
    public void SettersCopyTheirInputAndGettersHandOutCopies()
    {
        var vertices = new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0) };
        var triangles = new[] { 0, 1, 2 };
        var light = new[] { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f) };
        var mesh = new Mesh();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles, 0);
        mesh.SetUVs(1, light);

        // The mesher refills its lists and arrays for the next pass.
        vertices[0] = new Vector3(9, 9, 9);
        triangles[0] = 2;
        light[0] = Vector2.Zero;
        // This writes into the array the getter returned, so the mesh must not see it; the check
        // on vertex 1 below depends on that.
        mesh.Vertices[1] = new Vector3(7, 7, 7);

        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        Assert.Equal(new Vector3(1, 0, 0), mesh.Vertices[1]);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(0));
        var read = new List<Vector2>();
        mesh.GetUVs(1, read);
        Assert.Equal(new Vector2(0.5f, 0.5f), read[0]);
        // The points span (0, 0, 0) to (1, 1, 0). The centre is half of that and the size is the
        // full span, untouched by the 9s and 7s written afterwards.
        Assert.Equal(new Bounds(new Vector3(0.5f, 0.5f, 0), new Vector3(1, 1, 0)), mesh.Bounds);
    }

    [Fact]
    public void SubMeshesKeepTheirOwnIndicesBackToBackOnTheGpu()
    {
        var faces = new CubeFaces().Add(CubeFace.Top, Vector3.Zero).Add(CubeFace.Front, Vector3.Zero).Add(CubeFace.Left, Vector3.Zero);
        var mesh = new Mesh();
        mesh.SetVertices(faces.Vertices);
        mesh.SubMeshCount = 3;
        mesh.SetTriangles(faces.Triangles.GetRange(0, 6), 0);
        // The front face's indices, 6 to 11 in the list, are left out, and sub-mesh 1 stays empty
        // between two filled ones.
        mesh.SetTriangles(faces.Triangles.GetRange(12, 6), 2);

        Assert.Equal(faces.Triangles.GetRange(0, 6), mesh.GetTriangles(0));
        Assert.Empty(mesh.GetTriangles(1));
        Assert.Equal(faces.Triangles.GetRange(12, 6), mesh.GetTriangles(2));
        var indices = mesh.BuildIndexData(out var ranges);
        // Ranges are pairs of start and count. The empty sub-mesh takes no room, so it and
        // sub-mesh 2 both start at 6.
        Assert.Equal(new[] { (0, 6), (6, 0), (6, 6) }, ranges.ToArray());
        // The left face is the third one added, so its vertices are 8 to 11. Indices keep counting
        // from the start of the whole mesh and are not shifted per sub-mesh.
        Assert.Equal(new uint[] { 8, 9, 11, 9, 10, 11 }, indices[6..12].ToArray());

        mesh.Clear();
        // Clear empties the sub-meshes but keeps their number.
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.GetTriangles(2));
    }

    /// <summary>
    /// Each case gives the indices, the target sub-mesh and a part of the message to be logged. The
    /// mesh under test has three vertices and one sub-mesh, so index 3 and sub-mesh 1 are each the
    /// first value out of range.
    /// </summary>
    public static TheoryData<string, int[], int, string> BadTriangles => new()
    {
        { "index past the vertices", new[] { 0, 1, 3 }, 0, "out of range" },
        { "negative index", new[] { 0, -1, 2 }, 0, "out of range" },
        { "not whole triangles", new[] { 0, 1 }, 0, "whole number of triangles" },
        { "no such sub-mesh", new[] { 0, 1, 2 }, 1, "sub-mesh 1 out of range" },
    };

    [Theory]
    [MemberData(nameof(BadTriangles))]
    public void BadTrianglesAreLoggedAndLeaveTheSubMeshAsItWas(string what, int[] indices, int subMesh, string logged)
    {
        using var log = Log.Capture();
        var mesh = new Mesh();
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });
        // Reversed but valid triangles go in first, so a refused call that cleared or half-wrote
        // the sub-mesh would show up.
        mesh.SetTriangles(new[] { 2, 1, 0 }, 0);
        mesh.SetTriangles(indices, subMesh);
        Assert.True(log.Contains(logged), what);
        Assert.Equal(new[] { 2, 1, 0 }, mesh.GetTriangles(0));
    }

    [Theory]
    [MemberData(nameof(BadTriangles))]
    public void BadTrianglesHandedOverAreLoggedAndLeaveBothSidesAsTheyWere(string what, int[] indices, int subMesh, string logged)
    {
        using var log = Log.Capture();
        var mesh = new Mesh();
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });
        mesh.SetTriangles(new[] { 2, 1, 0 }, 0);
        var storage = indices;
        mesh.SwapTriangles(ref storage, indices.Length, subMesh);
        Assert.True(log.Contains(logged), what);
        // A refused hand-off does not exchange anything: the caller keeps the very array it
        // offered and can go on using it.
        Assert.Same(indices, storage);
        Assert.Equal(new[] { 2, 1, 0 }, mesh.GetTriangles(0));
    }

    [Fact]
    public void HandOffsTakeTheArraysAndGiveBackTheOldStorage()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });
        // The array is longer than its contents; the count passed along tells the mesh that four
        // entries are in use.
        var vertices = new Vector3[8];
        vertices[0] = new Vector3(-1, 0, 0); vertices[1] = new Vector3(0, 2, 0); vertices[2] = new Vector3(0, 0, 3); vertices[3] = Vector3.One;
        var given = vertices;
        mesh.SwapVertices(ref vertices, 4);
        // The ref variable now holds the mesh's former storage, which the caller may fill next.
        // The array given away belongs to the mesh.
        Assert.NotSame(given, vertices);
        Assert.Equal(given.AsSpan(0, 4).ToArray(), mesh.Vertices);
        // The four points give a minimum of (-1, 0, 0) and a maximum of (1, 2, 3), each axis taken
        // on its own.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-1, 0, 0), new Vector3(1, 2, 3)), mesh.Bounds);
        // The 9s would be out of range for four vertices, but they lie past the count of 6 and are
        // neither checked nor read back.
        var triangles = new[] { 0, 1, 2, 1, 2, 3, 9, 9, 9 };
        mesh.SwapTriangles(ref triangles, 6, 0);
        Assert.Equal(new[] { 0, 1, 2, 1, 2, 3 }, mesh.GetTriangles(0));
        var light = new[] { Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.One };
        mesh.SwapUv1(ref light, 4);
        var uv1 = new List<Vector2>();
        mesh.GetUVs(1, uv1);
        Assert.Equal(new[] { Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.One }, uv1);
    }

    [Fact]
    public void MoreThan65535VerticesKeepExactIndices()
    {
        // A worst-case slab: 4096 transparent cubes with reversed copies, 98,304 vertices.
        var faces = new CubeFaces();
        // Every step adds two cubes of 24 vertices at one place in a 16 × 16 × 16 block, so 4096
        // steps give 4096 × 48 = 196,608 vertices. x runs fastest, then z, then y.
        for (int i = 0; i < 4096; i++) faces.AddCube(new Vector3(i % 16, i / 256, i / 16 % 16)).AddCube(new Vector3(i % 16, i / 256, i / 16 % 16));
        Assert.Equal(196_608, faces.Vertices.Count);
        var mesh = new Mesh();
        mesh.SetVertices(faces.Vertices);
        mesh.SetTriangles(faces.Triangles, 0);

        var indices = mesh.BuildIndexData(out _).ToArray();
        Assert.Equal(faces.Triangles.Count, indices.Length);
        // The highest index is 196,607. Cut to 16 bits it would become 65,535, and the triangles
        // would join the wrong vertices without any error.
        Assert.Equal((uint)faces.Vertices.Count - 1, indices.Max());
        for (int i = indices.Length - 6; i < indices.Length; i++) Assert.Equal((uint)faces.Triangles[i], indices[i]);
    }

    [Fact]
    public void MissingLightChannelUploadsAsFullLight()
    {
        var faces = new CubeFaces().Add(CubeFace.Top, Vector3.Zero);
        var mesh = new Mesh();
        mesh.SetVertices(faces.Vertices);
        // Light is set first and then taken away with null, so the check covers a mesh that had
        // the channel and lost it, not just one that never had it. The cast picks the array
        // overload.
        mesh.SetUVs(1, new[] { new Vector2(0.25f, 0.25f), new Vector2(0.25f, 0.25f), new Vector2(0.25f, 0.25f), new Vector2(0.25f, 0.25f) });
        mesh.SetUVs(1, (Vector2[]?)null);
        var read = new List<Vector2>();
        mesh.GetUVs(1, read);
        Assert.Empty(read);

        var floats = MemoryMarshal.Cast<byte, float>(mesh.BuildVertexData());
        // Stride is in bytes, and the data is read as four-byte floats.
        int stride = Mesh.Stride / 4;
        for (int v = 0; v < 4; v++)
        {
            // Floats 6 and 7 of a vertex are the light pair. They must be 1: zeros would draw a
            // mesh without light data as dark.
            Assert.Equal(1f, floats[v * stride + 6]);
            Assert.Equal(1f, floats[v * stride + 7]);
        }
    }

    [Fact]
    public void NormalsAreFlatPerFaceAndPointOutOfTheCube()
    {
        var faces = new CubeFaces().AddCube(new Vector3(3, 4, 5));
        var mesh = new Mesh();
        mesh.SetVertices(faces.Vertices);
        mesh.SubMeshCount = 2;
        // Split across sub-meshes: normals take every sub-mesh's triangles.
        mesh.SetTriangles(faces.Triangles.GetRange(0, 18), 0);
        // 18 indices are three faces, so each sub-mesh holds half of the cube.
        mesh.SetTriangles(faces.Triangles.GetRange(18, 18), 1);
        mesh.RecalculateNormals();
        var normals = mesh.Normals;
        var order = Enum.GetValues<CubeFace>();
        // AddCube lays the faces down in enum order with four vertices each, so i / 4 names the
        // face: vertex 9 belongs to the third one.
        for (int i = 0; i < normals.Length; i++)
            Assert.True(Vector3.Distance(CubeFaces.Outward[order[i / 4]], normals[i]) < 1e-5f, $"vertex {i}: {normals[i]}");
    }

    [Fact]
    public void SharedVerticesGetAreaWeightedNormals()
    {
        // Two triangles sharing an edge: a big one facing +y and a small one facing +z.
        var mesh = new Mesh();
        mesh.SetVertices(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 4), new Vector3(0, 1, 0) });
        mesh.SetTriangles(new[] { 0, 2, 1, 0, 1, 3 }, 0);
        mesh.RecalculateNormals();
        var n = mesh.Normals;
        // The cross product of the big triangle's edges is (0, 4, 0) and that of the small one (0,
        // 0, 1). Added without normalizing first they give (0, 4, 1), so the larger face pulls
        // harder. Equal weights would give (0, 1, 1).
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, 4, 1)), n[0]) < 1e-5f, n[0].ToString());
        // Vertices 2 and 3 belong to one triangle each and take its direction unchanged.
        Assert.True(Vector3.Distance(Vector3.UnitY, n[2]) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, n[3]) < 1e-5f);
    }

    [Fact]
    public void TangentsFollowTheTextureAcrossEachFace()
    {
        var faces = new CubeFaces().Add(CubeFace.Front, Vector3.Zero).Add(CubeFace.Top, Vector3.Zero);
        var mesh = new Mesh();
        mesh.SetVertices(faces.Vertices);
        mesh.SetTriangles(faces.Triangles, 0);
        mesh.SetUVs(0, faces.Uvs(2));
        // Tangents are worked out after the normals they have to stand at right angles to.
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        var t = mesh.Tangents;
        // u grows along +x on both faces; v along +y on the front and -z on the top.
        for (int i = 0; i < 8; i++) Assert.True(Vector3.Distance(Vector3.UnitX, new Vector3(t[i].X, t[i].Y, t[i].Z)) < 1e-5f, $"{i}: {t[i]}");
        Assert.Equal(1f, t[0].W);
        // Index 4 is the first vertex of the second face, the top.
        Assert.Equal(1f, t[4].W);
    }

    sealed record Channels(Vector3[] Vertices, Vector3[] Uv0, Vector2[] Uv1, Color[] Colors, Vector3[] Normals, int[] Tris0, int[] Tris1);

    /// <summary>Distinct values in every channel for <paramref name="n"/> vertices (a multiple of 3), one triangle
    /// per three vertices, every other one in sub-mesh 1.</summary>
    static Channels Data(int n, float seed)
    {
        var v = new Vector3[n];
        var uv0 = new Vector3[n];
        var uv1 = new Vector2[n];
        var c = new Color[n];
        var normals = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // The seed shifts every value, so leftovers from a fill with another seed differ from
            // the new data and can be noticed.
            float f = seed + i;
            // Corners of small triangles fanned around the vertex number, so that normals and tangents are defined.
            v[i] = new Vector3(f + (i % 3 == 1 ? 1 : 0), seed * (i % 3 == 2 ? 2 : 1), f * 0.5f);
            // The three corners get (0, 0), (1, 0) and (0, 1) in texture space, a triangle with
            // area, without which a tangent has no direction.
            uv0[i] = new Vector3(i % 3 == 1 ? 1 : 0, i % 3 == 2 ? 1 : 0, seed);
            uv1[i] = new Vector2(f / 100f, seed / 10f);
            c[i] = new Color(i % 7 / 7f, seed / 10f, 0.5f, 1f);
            normals[i] = Vector3.Normalize(new Vector3(1, f, seed));
        }
        var t0 = new List<int>();
        var t1 = new List<int>();
        // Even triangles go to sub-mesh 0 and odd ones to sub-mesh 1. With n = 9, triangles 0 and
        // 2 land in the first and triangle 1 in the second; with n = 3 the second stays empty.
        for (int t = 0; t < n / 3; t++) (t % 2 == 0 ? t0 : t1).AddRange(new[] { t * 3, t * 3 + 1, t * 3 + 2 });
        return new Channels(v, uv0, uv1, c, normals, t0.ToArray(), t1.ToArray());
    }

    static void Fill(Mesh mesh, Channels d)
    {
        // The order matters: the sub-mesh count must be there before sub-mesh 1 is filled, and the
        // vertices before the channels and triangles, since new vertices of another count drop the
        // channels and triangles are checked against them.
        mesh.Clear();
        mesh.SubMeshCount = 2;
        mesh.SetVertices(d.Vertices);
        mesh.SetUVs(0, d.Uv0);
        mesh.SetUVs(1, d.Uv1);
        mesh.SetColors(d.Colors);
        mesh.SetNormals(d.Normals);
        mesh.SetTriangles(d.Tris0, 0);
        mesh.SetTriangles(d.Tris1, 1);
    }

    /// <summary>What every getter, view and the upload data say, as named values.</summary>
    static List<(string what, object value)> Readings(Mesh mesh)
    {
        var list = new List<Vector3>();
        mesh.GetVertices(list);
        var uv0 = new List<Vector3>();
        mesh.GetUVs(0, uv0);
        // Each texture channel is read both as pairs and as triples, so the conversion between the
        // two widths is compared too.
        var uv0Pairs = new List<Vector2>();
        mesh.GetUVs(0, uv0Pairs);
        var uv1 = new List<Vector2>();
        mesh.GetUVs(1, uv1);
        var uv1Triples = new List<Vector3>();
        mesh.GetUVs(1, uv1Triples);
        // Spans cannot be boxed into the list and may look into storage that the mesh uses again,
        // so they are copied to arrays here and below.
        var indices = mesh.BuildIndexData(out var ranges).ToArray();
        var readings = new List<(string, object)>
        {
            ("VertexCount", mesh.VertexCount), ("Vertices", mesh.Vertices), ("GetVertices", list.ToArray()),
            ("VerticesView", mesh.VerticesView.ToArray()), ("Bounds", mesh.Bounds),
            ("uv0", uv0.ToArray()), ("uv0 pairs", uv0Pairs.ToArray()), ("uv1", uv1.ToArray()), ("uv1 triples", uv1Triples.ToArray()),
            ("Colors", mesh.Colors), ("Normals", mesh.Normals), ("Tangents", mesh.Tangents), ("Triangles", mesh.Triangles),
            ("SubMeshCount", mesh.SubMeshCount), ("vertex data", mesh.BuildVertexData().ToArray()),
            ("index data", indices), ("ranges", ranges.ToArray()),
        };
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            readings.Add(($"GetTriangles({s})", mesh.GetTriangles(s)));
            readings.Add(($"TrianglesView({s})", mesh.TrianglesView(s).ToArray()));
            readings.Add(($"GetIndexCount({s})", mesh.GetIndexCount(s)));
        }
        return readings;
    }

    static void SameReadings(Mesh expected, Mesh actual, string when)
    {
        var e = Readings(expected);
        var a = Readings(actual);
        // A different number of sub-meshes gives a different number of readings, so this check
        // keeps the loop from pairing the wrong entries.
        Assert.Equal(e.Count, a.Count);
        // Equals settles plain values such as counts and bounds. For arrays it compares
        // references, so those fall through to the comparison element by element.
        for (int i = 0; i < e.Count; i++) Assert.True(Equals(e[i].value, a[i].value) || e[i].value is System.Collections.IEnumerable x
            && a[i].value is System.Collections.IEnumerable y && x.Cast<object>().SequenceEqual(y.Cast<object>()), $"{when}: {e[i].what}");
    }

    [Fact]
    public void RefillsShorterAndLongerReadExactlyAsAFreshMesh()
    {
        var mesh = new Mesh();
        // The sizes shrink, grow within the earlier room (6 to 9 after 12), grow past it (15) and
        // end at 3, where sub-mesh 1 is empty.
        foreach (int n in new[] { 12, 6, 9, 15, 3 })
        {
            var d = Data(n, n);
            Fill(mesh, d);
            var fresh = new Mesh();
            Fill(fresh, d);
            // Comparing with the input as well catches a mistake that the reused and the fresh
            // mesh would share.
            Assert.Equal(d.Vertices, mesh.Vertices);
            Assert.Equal(d.Colors, mesh.Colors);
            Assert.Equal(d.Tris0.Concat(d.Tris1), mesh.Triangles);
            Assert.Equal(n * Mesh.Stride, mesh.BuildVertexData().Length);
            SameReadings(fresh, mesh, $"{n} vertices");

            // Recomputed channels cover the vertices in use, from the triangles in use.
            mesh.RecalculateNormals();
            mesh.RecalculateTangents();
            fresh.RecalculateNormals();
            fresh.RecalculateTangents();
            Assert.Equal(n, mesh.Normals.Length);
            Assert.Equal(n, mesh.Tangents.Length);
            SameReadings(fresh, mesh, $"{n} vertices, recomputed");
        }
    }

    [Fact]
    public void RefillsAndTheirUploadDataStopAllocatingOnceGrown()
    {
        var mesh = new Mesh();
        // The largest set comes first, so the two smaller ones fit into storage that has already
        // grown.
        var sizes = new[] { Data(300, 1), Data(120, 2), Data(210, 3) };
        long Refills()
        {
            // Counts the bytes allocated by this thread alone, over three rounds of all three
            // sizes.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int round = 0; round < 3; round++)
                foreach (var d in sizes)
                {
                    Fill(mesh, d);
                    mesh.RecalculateTangents();
                    mesh.RecalculateNormals();
                    mesh.BuildVertexData();
                    mesh.BuildIndexData(out _);
                }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Two passes let the buffers grow and one-time costs pass; the third must allocate nothing
        // at all.
        Refills();
        Refills();
        Assert.Equal(0, Refills());
        // The last fill was the 210-vertex set, so the reused storage must show exactly that many
        // vertices and not the 300 it has room for.
        Assert.Equal(sizes[^1].Vertices, mesh.Vertices);
    }

    /// <summary>The upload's floats for one vertex's channel (colours as their four bytes).</summary>
    static float[] Uploaded(ReadOnlySpan<byte> data, string channel, int vertex)
    {
        // The slice starts at the wanted vertex, so the offsets below count from its first float.
        // The normals end with float 10, which is byte 43, and the colour bytes begin at 44.
        var floats = MemoryMarshal.Cast<byte, float>(data).Slice(vertex * Mesh.Stride / 4);
        return channel switch
        {
            "uv0" => floats[3..6].ToArray(),
            "uv1" => floats[6..8].ToArray(),
            "normals" => floats[8..11].ToArray(),
            _ => data.Slice(vertex * Mesh.Stride + 44, 4).ToArray().Select(b => (float)b).ToArray(),
        };
    }

    /// <summary>
    /// Gives the values that went in, in the same form as Uploaded; colours pass through ToBytes,
    /// so both sides are rounded alike.
    /// </summary>
    static float[] Given(Channels d, string channel, int vertex) => channel switch
    {
        "uv0" => new[] { d.Uv0[vertex].X, d.Uv0[vertex].Y, d.Uv0[vertex].Z },
        "uv1" => new[] { d.Uv1[vertex].X, d.Uv1[vertex].Y },
        "normals" => new[] { d.Normals[vertex].X, d.Normals[vertex].Y, d.Normals[vertex].Z },
        _ => new float[] { d.Colors[vertex].ToBytes().r, d.Colors[vertex].ToBytes().g, d.Colors[vertex].ToBytes().b, d.Colors[vertex].ToBytes().a },
    };

    /// <summary>
    /// Light and colour fall back to full, the others to zero. The keys also serve as the list of
    /// channels to check.
    /// </summary>
    static readonly Dictionary<string, float[]> Defaults = new()
    {
        ["uv0"] = new[] { 0f, 0f, 0f }, ["uv1"] = new[] { 1f, 1f }, ["normals"] = new[] { 0f, 0f, 0f }, ["colors"] = new[] { 255f, 255f, 255f, 255f },
    };

    [Theory]
    [InlineData("uv0")]
    [InlineData("uv1")]
    [InlineData("colors")]
    [InlineData("normals")]
    public void AChannelShorterThanTheVerticesUploadsAsItsDefault(string channel)
    {
        // Storage for six of everything holds values from the last fill, past the counts set next.
        var mesh = new Mesh();
        // The first fill uses seed 9 and the second seed 1, so a value left over from the first
        // would not match anything expected.
        Fill(mesh, Data(6, 9));
        var d = Data(6, 1);
        Fill(mesh, d);
        switch (channel)
        {
            // Five entries for six vertices leave the channel one short.
            case "uv0": mesh.SetUVs(0, d.Uv0.AsSpan(0, 5)); break;
            case "uv1": mesh.SetUVs(1, d.Uv1.AsSpan(0, 5)); break;
            case "colors": mesh.SetColors(d.Colors.AsSpan(0, 5)); break;
            default: mesh.SetNormals(d.Normals.AsSpan(0, 5)); break;
        }
        var data = mesh.BuildVertexData();
        // The short channel falls back for all six vertices, including the five that were given,
        // while the other channels upload what was set.
        foreach (var other in Defaults.Keys)
            for (int v = 0; v < 6; v++)
                Assert.Equal(other == channel ? Defaults[other] : Given(d, other, v), Uploaded(data, other, v));
        // The getters still hand the short channel back as it was set.
        if (channel == "colors") Assert.Equal(d.Colors[..5], mesh.Colors);
        if (channel == "normals") Assert.Equal(d.Normals[..5], mesh.Normals);

        // Vertices set again with another count leave every channel behind.
        mesh.SetVertices(d.Vertices.AsSpan(0, 3));
        data = mesh.BuildVertexData();
        // Going from six vertices to three resets even the channels that had enough entries for
        // three; keeping them would attach old values to new vertices.
        foreach (var other in Defaults.Keys)
            for (int v = 0; v < 3; v++) Assert.Equal(Defaults[other], Uploaded(data, other, v));
    }

    [Fact]
    public void ClearEmptiesEverythingAndARefillStartsFromNothing()
    {
        var mesh = new Mesh();
        var d = Data(9, 1);
        Fill(mesh, d);
        mesh.SubMeshCount = 3;
        mesh.SetTriangles(d.Tris0, 2);
        mesh.RecalculateTangents();
        mesh.Clear();

        Assert.Equal(3, mesh.SubMeshCount);
        // Apart from the kept sub-mesh count, a cleared mesh must read just like one that was
        // never filled.
        SameReadings(new Mesh { SubMeshCount = 3 }, mesh, "cleared");
        Assert.Empty(mesh.Vertices);
        Assert.Equal(default, mesh.Bounds);
        Assert.True(mesh.BuildIndexData(out var ranges).IsEmpty);
        Assert.Equal(new[] { (0, 0), (0, 0), (0, 0) }, ranges.ToArray());

        // Only vertices and triangles this time: no channel of the last fill comes back.
        var next = Data(6, 2);
        mesh.SetVertices(next.Vertices);
        // With six vertices, Tris1 is the single triangle 3, 4, 5, and sub-meshes 0 and 2 stay
        // empty.
        mesh.SetTriangles(next.Tris1, 1);
        var fresh = new Mesh { SubMeshCount = 3 };
        fresh.SetVertices(next.Vertices);
        fresh.SetTriangles(next.Tris1, 1);
        SameReadings(fresh, mesh, "refilled");
        Assert.Empty(mesh.Normals);

        // A sub-mesh dropped takes no part in the normals and comes back empty.
        mesh.SetTriangles(next.Tris0, 2);
        // Lowering the count drops sub-mesh 2 before the normals are computed. If its triangle 0,
        // 1, 2 still counted, the first three vertices would get normals that the fresh mesh does
        // not have.
        mesh.SubMeshCount = 2;
        mesh.RecalculateNormals();
        mesh.SubMeshCount = 3;
        fresh.RecalculateNormals();
        SameReadings(fresh, mesh, "sub-mesh dropped and added back");
        Assert.Empty(mesh.GetTriangles(2));
        Assert.Equal(next.Tris1, mesh.Triangles);
    }

    [Fact]
    public void MeshesThatDropTheirCpuCopyQueueForUploadOnlyInAWindow()
    {
        // Headless nothing uploads: a queue would hold every slab mesh ever filled.
        var mesh = new Mesh("Slab") { DropCpuDataOnUpload = true };
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        // The count is shared by all meshes, so it must still be zero after this one has changed.
        Assert.Equal(0, Mesh.ChangedToUploadCount);
        Assert.Equal(3, mesh.VertexCount);
        // The data is dropped on upload and not when the flag is set, so without an upload it
        // stays readable.
        Assert.False(mesh.CpuDataDropped);
    }
}
