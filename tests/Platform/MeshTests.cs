// Mesh data rules: copies on set, sub-meshes, bad input, 32-bit indices, the optional light channel,
// and recomputed normals and tangents.
using System.Numerics;
using System.Runtime.InteropServices;
using Cubeholm.Platform;

namespace Cubeholm.Tests.PlatformTests;

public class MeshTests
{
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
        mesh.Vertices[1] = new Vector3(7, 7, 7);

        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        Assert.Equal(new Vector3(1, 0, 0), mesh.Vertices[1]);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(0));
        var read = new List<Vector2>();
        mesh.GetUVs(1, read);
        Assert.Equal(new Vector2(0.5f, 0.5f), read[0]);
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
        mesh.SetTriangles(faces.Triangles.GetRange(12, 6), 2);

        Assert.Equal(faces.Triangles.GetRange(0, 6), mesh.GetTriangles(0));
        Assert.Empty(mesh.GetTriangles(1));
        Assert.Equal(faces.Triangles.GetRange(12, 6), mesh.GetTriangles(2));
        var (indices, ranges) = mesh.BuildIndexData();
        Assert.Equal(new[] { (0, 6), (6, 0), (6, 6) }, ranges);
        Assert.Equal(new uint[] { 8, 9, 11, 9, 10, 11 }, indices[6..12]);

        mesh.Clear();
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.GetTriangles(2));
    }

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
        mesh.SetTriangles(new[] { 2, 1, 0 }, 0);
        mesh.SetTriangles(indices, subMesh);
        Assert.True(log.Contains(logged), what);
        Assert.Equal(new[] { 2, 1, 0 }, mesh.GetTriangles(0));
    }

    [Fact]
    public void MoreThan65535VerticesKeepExactIndices()
    {
        // A worst-case slab: 4096 transparent cubes with reversed copies, 98,304 vertices.
        var faces = new CubeFaces();
        for (int i = 0; i < 4096; i++) faces.AddCube(new Vector3(i % 16, i / 256, i / 16 % 16)).AddCube(new Vector3(i % 16, i / 256, i / 16 % 16));
        Assert.Equal(196_608, faces.Vertices.Count);
        var mesh = new Mesh();
        mesh.SetVertices(faces.Vertices);
        mesh.SetTriangles(faces.Triangles, 0);

        var (indices, _) = mesh.BuildIndexData();
        Assert.Equal(faces.Triangles.Count, indices.Length);
        Assert.Equal((uint)faces.Vertices.Count - 1, indices.Max());
        for (int i = indices.Length - 6; i < indices.Length; i++) Assert.Equal((uint)faces.Triangles[i], indices[i]);
    }

    [Fact]
    public void MissingLightChannelUploadsAsFullLight()
    {
        var faces = new CubeFaces().Add(CubeFace.Top, Vector3.Zero);
        var mesh = new Mesh();
        mesh.SetVertices(faces.Vertices);
        mesh.SetUVs(1, new[] { new Vector2(0.25f, 0.25f), new Vector2(0.25f, 0.25f), new Vector2(0.25f, 0.25f), new Vector2(0.25f, 0.25f) });
        mesh.SetUVs(1, (Vector2[]?)null);
        var read = new List<Vector2>();
        mesh.GetUVs(1, read);
        Assert.Empty(read);

        var floats = MemoryMarshal.Cast<byte, float>(mesh.BuildVertexData().AsSpan());
        int stride = Mesh.Stride / 4;
        for (int v = 0; v < 4; v++)
        {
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
        mesh.SetTriangles(faces.Triangles.GetRange(18, 18), 1);
        mesh.RecalculateNormals();
        var normals = mesh.Normals;
        var order = Enum.GetValues<CubeFace>();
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
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, 4, 1)), n[0]) < 1e-5f, n[0].ToString());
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
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        var t = mesh.Tangents;
        // u grows along +x on both faces; v along +y on the front and -z on the top.
        for (int i = 0; i < 8; i++) Assert.True(Vector3.Distance(Vector3.UnitX, new Vector3(t[i].X, t[i].Y, t[i].Z)) < 1e-5f, $"{i}: {t[i]}");
        Assert.Equal(1f, t[0].W);
        Assert.Equal(1f, t[4].W);
    }
}
