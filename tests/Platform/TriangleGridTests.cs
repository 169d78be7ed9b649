// The cell grid of mesh colliders: cell counts for a slab, and grid ray casts that agree with testing
// every triangle, on a slab of rough terrain with caves.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Tests.PlatformTests;

[Collection(nameof(TriangleGridTests))]
public class TriangleGridTests
{
    /// <summary>A 16 x 16 x 16 slab of cells: solid below a wavy surface, with some holes; every face between solid and air.</summary>
    static CubeFaces RoughSlab()
    {
        bool Solid(int x, int y, int z) =>
            x is >= 0 and < 16 && y is >= 0 and < 16 && z is >= 0 and < 16 &&
            y < 8 + (int)(3 * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f)) && (x * 7 + y * 13 + z * 5) % 11 != 0;
        var faces = new CubeFaces();
        var steps = new (CubeFace face, int dx, int dy, int dz)[]
        {
            (CubeFace.Front, 0, 0, 1), (CubeFace.Back, 0, 0, -1), (CubeFace.Top, 0, 1, 0),
            (CubeFace.Bottom, 0, -1, 0), (CubeFace.Left, -1, 0, 0), (CubeFace.Right, 1, 0, 0),
        };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                for (int z = 0; z < 16; z++)
                {
                    if (!Solid(x, y, z)) continue;
                    foreach (var (face, dx, dy, dz) in steps)
                        if (!Solid(x + dx, y + dy, z + dz)) faces.Add(face, new Vector3(x, y, z));
                }
        return faces;
    }

    [Fact]
    public void GridRaysAgreeWithTestingEveryTriangle()
    {
        var faces = RoughSlab();
        var grid = new TriangleGrid(faces.Vertices.ToArray(), faces.Triangles.ToArray());
        // Cells of one block over the mesh's bounds (the surface reaches row 11).
        Assert.Equal(16, grid.Cells.x);
        Assert.Equal(16, grid.Cells.z);
        Assert.InRange(grid.Cells.y, 11, 13);

        var random = new Random(12345);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        int hits = 0;
        for (int i = 0; i < 2000; i++)
        {
            var origin = new Vector3(R(-8, 24), R(-8, 24), R(-8, 24));
            var dir = Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)));
            if (i % 10 == 0) dir = Vector3.UnitY * (i % 20 == 0 ? 1 : -1); // along the axes, on cell borders
            if (i % 10 == 0) origin = new Vector3(MathF.Round(origin.X) + 0.5f, origin.Y, MathF.Round(origin.Z));
            float max = R(1, 40);
            foreach (bool backfaces in new[] { false, true })
            {
                bool a = grid.Raycast(origin, dir, max, backfaces, out float ta, out _, out _);
                bool b = grid.RaycastAllTriangles(origin, dir, max, backfaces, out float tb, out _);
                Assert.True(a == b, $"ray {i}: grid {a}, all {b}, from {origin} along {dir}");
                if (a) { Assert.Equal(tb, ta, 4); hits++; }
            }
        }
        Assert.True(hits > 300, "too few rays hit to show anything: " + hits);
    }

    [Fact]
    public void SmallAndFlatMeshesGetFewCellsAndEmptyOnesHitNothing()
    {
        var quad = new CubeFaces().Add(CubeFace.Top, Vector3.Zero);
        var grid = new TriangleGrid(quad.Vertices.ToArray(), quad.Triangles.ToArray());
        Assert.Equal((2, 1, 2), grid.Cells);
        Assert.True(grid.Raycast(new Vector3(0.1f, 3, 0.1f), -Vector3.UnitY, 10, false, out float t, out _, out var n));
        Assert.Equal(2.5f, t, 4);
        Assert.Equal(Vector3.UnitY, n);

        var empty = new TriangleGrid(Array.Empty<Vector3>(), Array.Empty<int>());
        Assert.False(empty.Raycast(Vector3.Zero, Vector3.UnitX, 10, true, out _, out _, out _));
    }

    [Fact]
    public void ARefilledGridHoldsOnlyTheNewTriangles()
    {
        var slab = RoughSlab();
        var grid = new TriangleGrid(slab.Vertices.ToArray(), slab.Triangles.ToArray());
        var quad = new CubeFaces().Add(CubeFace.Top, new Vector3(3, 20, 3));
        grid.Build(quad.Vertices.ToArray(), quad.Triangles.ToArray());
        Assert.Equal(2, grid.TriangleCount);
        // Storage sized to the quad: what the slab needed is not kept.
        Assert.InRange(grid.StorageBytes, 1, 64);
        Assert.Equal((2, 1, 2), grid.Cells);
        Assert.True(grid.Raycast(new Vector3(3.1f, 25, 3.1f), -Vector3.UnitY, 10, false, out float t, out _, out _));
        Assert.Equal(4.5f, t, 4);
        // Where the slab's surface was, nothing is left to hit.
        Assert.False(grid.Raycast(new Vector3(8.2f, 15, 8.3f), -Vector3.UnitY, 30, true, out _, out _, out _));
    }
}
