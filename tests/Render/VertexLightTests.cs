// Vertex light: the mean of the lit cells around a corner, through the light curve; missing chunks count as fully lit.
using System.Numerics;
using Cubeholm.Meshing;
using Cubeholm.Render;

namespace Cubeholm.Tests.Render;

[Collection(nameof(VertexLightTests))]
public class VertexLightTests
{
    static float Curve(float light) { float t = Math.Clamp(light / 16f, 0f, 1f); return t * t * (3 - 2 * t); }

    [Fact]
    public void MeanOfLitCellsIgnoresDarkOnes()
    {
        var c = new ChunkCells(4, 4);
        var vl = new VertexLight(16, Curve);
        Assert.Equal(0f, vl.Intensity(new Vector3(1.5f, 1.5f, 1.5f), c));
        c.OwnLight[c.Flat(1, 1, 1)] = 16;
        c.OwnLight[c.Flat(2, 2, 2)] = 4;
        Assert.Equal(Curve(10), vl.Intensity(new Vector3(1.5f, 1.5f, 1.5f), c), 5);
    }

    [Fact]
    public void CellsOfMissingChunksCountAsFullyLitAndLoadedOnesAreRead()
    {
        var c = new ChunkCells(4, 4);
        var vl = new VertexLight(16, Curve);
        var output = new GrowBuffer<Vector2>();
        var corner = new Vector3(-0.5f, 0.5f, 0.5f); // touches the left neighbour's cells
        vl.Populate(new[] { corner }, output, c);
        Assert.Equal(new Vector2(1f, 1f), output[0]);

        var left = new byte[c.OwnLight.Length];
        left[c.Flat(3, 0, 0)] = 8;
        c.Light[ChunkCells.Left] = left;
        Assert.Equal(Curve(8), vl.Intensity(corner, c), 5);
        output.Clear();
        vl.Populate(new[] { corner, new Vector3(3.5f, 3.5f, 3.5f) }, output, c);
        Assert.Equal(Curve(8), output[0].X, 5);
        Assert.Equal(1f, output[1].X); // seven of its cells lie in missing chunks, the eighth is dark
    }

    [Theory]
    [InlineData(3)]    // fewer vertices than corners: each vertex reads its cells
    [InlineData(3000)] // more: the corners are worked out once and shared
    public void PopulateAgreesWithTheLightOfEachVertex(int count)
    {
        var c = new ChunkCells(4, 6);
        var random = new Random(7);
        for (int i = 0; i < c.OwnLight.Length; i++) c.OwnLight[i] = (byte)(random.Next(3) == 0 ? 0 : random.Next(1, 17));
        var above = new byte[c.OwnLight.Length];
        Array.Fill(above, (byte)5);
        c.Light[ChunkCells.Top] = above;
        var vl = new VertexLight(16, Curve);
        // Cube corners over the chunk and one cell beyond on every side, some in missing chunks.
        var vertices = new Vector3[count];
        for (int i = 0; i < count; i++)
            vertices[i] = new Vector3(random.Next(-1, 6) - 0.5f, random.Next(-1, 8) - 0.5f, random.Next(-1, 6) - 0.5f);
        var output = new GrowBuffer<Vector2>();
        vl.Populate(vertices, output, c);
        for (int i = 0; i < count; i++) Assert.Equal(vl.Intensity(vertices[i], c), output[i].X);
    }

    [Fact]
    public void CornerIntensitiesAgreeWithTheLightOfEachCorner()
    {
        // Cell values above the curve's maximum give sums past the lookup table.
        var c = new ChunkCells(4, 6);
        var random = new Random(11);
        for (int i = 0; i < c.OwnLight.Length; i++) c.OwnLight[i] = (byte)(random.Next(4) == 0 ? 0 : random.Next(1, 60));
        var below = new byte[c.OwnLight.Length];
        Array.Fill(below, (byte)3);
        c.Light[ChunkCells.Bottom] = below;
        var vl = new VertexLight(16, Curve);
        int[]? grid = null, sum = null, count = null;
        float[]? intensities = null;
        const int bMin = 0, bMax = 6, pw = 6;
        vl.Corners(c, bMin, bMax, ref grid, ref sum, ref count);
        vl.Intensities(sum!, count!, pw * pw * (bMax - bMin + 2), ref intensities);
        for (int b = bMin; b <= bMax; b++)
            for (int z = 0; z <= 4; z++)
                for (int x = 0; x <= 4; x++)
                    Assert.Equal(vl.Intensity(new Vector3(x - 0.5f, b - 0.5f, z - 0.5f), c), intensities![x + pw * (z + (b - bMin) * pw)]);
    }
}
