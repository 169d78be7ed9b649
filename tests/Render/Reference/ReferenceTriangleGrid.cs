// The collider cell grid's build as it stood before the single gathering pass, kept unchanged so that tests
// can hold the faster build to the same bounds, cells and cell lists.
using System.Numerics;
using System.Runtime.Intrinsics;
using Cubeholm.Platform;

namespace Cubeholm.Tests.Render.Reference;

internal sealed class ReferenceTriangleGrid
{
    public const int MaxCellsPerAxis = 16;

    Vector3[] vertices = Array.Empty<Vector3>();
    int[] triangles = Array.Empty<int>();
    int vertexCount, triangleCount;
    Vector3 origin, cellSize;
    int nx = 1, ny = 1, nz = 1;
    int[] cellStart = new int[2];
    int[] cursor = Array.Empty<int>();
    int[] cellTriangles = Array.Empty<int>();
    // Per triangle, its first and last cell on each axis packed 5 bits apiece; kept after the fill for box queries.
    int[] ranges = Array.Empty<int>();

    public Bounds Bounds { get; private set; }
    public int TriangleCount => triangleCount;
    public (int x, int y, int z) Cells => (nx, ny, nz);

    public ReferenceTriangleGrid() { }

    /// <summary>A grid over copies of these vertices and triangle indices.</summary>
    public ReferenceTriangleGrid(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        Begin(vertices, triangles.Length);
        Append(triangles);
        Build();
    }

    /// <summary>Starts a refill: copies the vertices and makes room for this many indices, appended next.</summary>
    public void Begin(ReadOnlySpan<Vector3> source, int indexCount)
    {
        Grow(ref vertices, source.Length);
        source.CopyTo(vertices);
        vertexCount = source.Length;
        Grow(ref triangles, indexCount);
        triangleCount = 0;
    }

    /// <summary>Appends whole triangles to the refill begun last.</summary>
    public void Append(ReadOnlySpan<int> indices)
    {
        int whole = indices.Length - indices.Length % 3;
        indices[..whole].CopyTo(triangles.AsSpan(triangleCount * 3));
        triangleCount += whole / 3;
    }

    static void Grow<T>(ref T[] array, int length) => SpareArrays<T>.Grow(ref array, length);

    /// <summary>Empties the grid and gives its arrays (but the small cell table) to the spare ones that every grid grows from.</summary>
    public void Release()
    {
        SpareArrays<Vector3>.Release(ref vertices);
        SpareArrays<int>.Release(ref triangles);
        SpareArrays<int>.Release(ref cursor);
        SpareArrays<int>.Release(ref cellTriangles);
        SpareArrays<int>.Release(ref ranges);
        vertexCount = triangleCount = 0;
        Empty();
    }

    /// <summary>Makes the cells over the triangles appended since Begin. An index past the vertices empties the grid (logged).</summary>
    public void Build()
    {
        int count = triangleCount;
        var tris = triangles;
        var verts = vertices;
        nx = ny = nz = 1;
        if (vertexCount == 0 || count == 0) { Empty(); return; }
        Vector3 min = verts[(uint)tris[0] < (uint)vertexCount ? tris[0] : 0], max = min;
        for (int i = 0; i < count * 3; i++)
        {
            int k = tris[i];
            if ((uint)k >= (uint)vertexCount)
            {
                Log.Error($"Mesh collider: index {k} out of range (vertices {vertexCount}); it collides as nothing");
                Empty();
                return;
            }
            var v = verts[k];
            // The native forms: one instruction each, the same as Min and Max for every number but NaN.
            min = Vector3.MinNative(min, v);
            max = Vector3.MaxNative(max, v);
        }
        var pad = new Vector3(1e-3f);
        min -= pad; max += pad;
        Bounds = Bounds.FromMinMax(min, max);
        origin = min;
        var extent = max - min;
        float largest = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        int perAxis = Math.Clamp((int)MathF.Ceiling(MathF.Cbrt(count)), 1, MaxCellsPerAxis);
        float cell = largest / perAxis;
        nx = Math.Clamp((int)MathF.Ceiling(extent.X / cell - 1e-4f), 1, MaxCellsPerAxis);
        ny = Math.Clamp((int)MathF.Ceiling(extent.Y / cell - 1e-4f), 1, MaxCellsPerAxis);
        nz = Math.Clamp((int)MathF.Ceiling(extent.Z / cell - 1e-4f), 1, MaxCellsPerAxis);
        cellSize = new Vector3(extent.X / nx, extent.Y / ny, extent.Z / nz);

        // Counting sort into compressed rows: count per cell, running sums, then fill in triangle order.
        int cells = nx * ny * nz;
        Grow(ref cellStart, cells + 1);
        Array.Clear(cellStart, 0, cells + 1);
        Grow(ref ranges, count);
        int total = 0;
        var small = new Vector3(1e-4f);
        var counts = cellStart;
        var packed = ranges;
        int sx = nx, sxy = nx * ny;
        // The cells of a box corner as Cell() finds them, four lanes at a time (the fourth is unused).
        var org = origin.AsVector128();
        var size = new Vector4(cellSize, 1f).AsVector128();
        var last = Vector128.Create(nx - 1, ny - 1, nz - 1, 0);
        var zero = Vector128<int>.Zero;
        for (int t = 0; t < count; t++)
        {
            var a = verts[tris[t * 3]]; var b = verts[tris[t * 3 + 1]]; var c = verts[tris[t * 3 + 2]];
            var lo = (Vector3.MinNative(a, Vector3.MinNative(b, c)) - small).AsVector128();
            var hi = (Vector3.MaxNative(a, Vector3.MaxNative(b, c)) + small).AsVector128();
            var l = Vector128.Min(Vector128.Max(
                Vector128.ConvertToInt32(Vector128.Floor((lo - org) / size)), zero), last);
            var h = Vector128.Min(Vector128.Max(
                Vector128.ConvertToInt32(Vector128.Floor((hi - org) / size)), zero), last);
            int x0 = l.GetElement(0), y0 = l.GetElement(1), z0 = l.GetElement(2);
            int x1 = h.GetElement(0), y1 = h.GetElement(1), z1 = h.GetElement(2);
            packed[t] = x0 | y0 << 5 | z0 << 10 | x1 << 15 | y1 << 20 | z1 << 25;
        }
        // Neighbouring triangles often share their cells (both halves of a square do): a run of equal ranges
        // visits its cells once, counting and listing the whole run there.
        for (int t = 0; t < count;)
        {
            int r = packed[t], end = t + 1;
            while (end < count && packed[end] == r) end++;
            int run = end - t;
            int x0 = r & 31, y0 = (r >> 5) & 31, z0 = (r >> 10) & 31, x1 = (r >> 15) & 31, y1 = (r >> 20) & 31, z1 = (r >> 25) & 31;
            for (int z = z0; z <= z1; z++)
                for (int y = y0; y <= y1; y++)
                {
                    int row = 1 + sx * y + sxy * z;
                    for (int x = x0; x <= x1; x++) counts[row + x] += run;
                }
            total += (x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) * run;
            t = end;
        }
        for (int c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
        Grow(ref cursor, cells);
        Array.Copy(cellStart, cursor, cells);
        Grow(ref cellTriangles, total);
        var fill = cellTriangles;
        var next = cursor;
        for (int t = 0; t < count;)
        {
            int r = packed[t], end = t + 1;
            while (end < count && packed[end] == r) end++;
            int x0 = r & 31, y0 = (r >> 5) & 31, z0 = (r >> 10) & 31, x1 = (r >> 15) & 31, y1 = (r >> 20) & 31, z1 = (r >> 25) & 31;
            for (int z = z0; z <= z1; z++)
                for (int y = y0; y <= y1; y++)
                {
                    int row = sx * y + sxy * z;
                    for (int x = x0; x <= x1; x++)
                    {
                        int slot = next[row + x];
                        for (int u = t; u < end; u++) fill[slot++] = u;
                        next[row + x] = slot;
                    }
                }
            t = end;
        }
    }

    void Empty()
    {
        triangleCount = 0;
        Bounds = default;
        cellSize = Vector3.One;
        origin = default;
        cellStart[0] = cellStart[1] = 0;
    }

    /// <summary>Bounds, cell counts, cell starts and cell lists, for comparing two builds.</summary>
    public (Bounds bounds, (int, int, int) cells, int[] starts, int[] lists, int[] ranges) Contents()
    {
        int n = nx * ny * nz;
        return (Bounds, (nx, ny, nz), cellStart[..(n + 1)], cellTriangles[..cellStart[n]], ranges[..triangleCount]);
    }
}
