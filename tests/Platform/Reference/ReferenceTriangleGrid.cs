// The slab colliders' cell grid in its earlier form (a copy of every vertex and triangle index, 32-bit cell
// lists), kept to check that the compact grid finds the same triangles, hits, points and normals.
using System.Numerics;
using System.Runtime.Intrinsics;
using Cubeholm.Platform;

namespace Cubeholm.Tests.PlatformTests.Reference;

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

    /// <summary>Bytes held by the grid's arrays (the object itself not counted).</summary>
    public long StorageBytes =>
        (long)vertices.Length * 12 + 4L * (triangles.Length + cellStart.Length + cursor.Length + cellTriangles.Length + ranges.Length);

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

    static void Grow<T>(ref T[] array, int length) { if (array.Length < length) array = new T[length]; }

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

    int Index(int x, int y, int z) => x + nx * (y + ny * z);

    (int x, int y, int z) Cell(Vector3 p)
    {
        var q = (p - origin) / cellSize;
        return (Math.Clamp((int)MathF.Floor(q.X), 0, nx - 1), Math.Clamp((int)MathF.Floor(q.Y), 0, ny - 1), Math.Clamp((int)MathF.Floor(q.Z), 0, nz - 1));
    }

    /// <summary>The triangles listed in one cell.</summary>
    public ReadOnlySpan<int> TrianglesIn(int x, int y, int z)
    {
        int c = Index(x, y, z);
        return cellTriangles.AsSpan(cellStart[c], cellStart[c + 1] - cellStart[c]);
    }

    /// <summary>Appends to list (from count on, growing it) each triangle listed in a cell that meets the box, once:
    /// a triangle is taken in the first of its cells inside the box.</summary>
    public void Overlapping(Bounds box, ref int[] list, ref int count)
    {
        if (triangleCount == 0 || !Bounds.Intersects(box)) return;
        var (x0, y0, z0) = Cell(box.Min);
        var (x1, y1, z1) = Cell(box.Max);
        var packed = ranges;
        for (int z = z0; z <= z1; z++)
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    foreach (int tri in TrianglesIn(x, y, z))
                    {
                        int r = packed[tri];
                        if (x != Math.Max(r & 31, x0) || y != Math.Max((r >> 5) & 31, y0) || z != Math.Max((r >> 10) & 31, z0)) continue;
                        if (count == list.Length) Array.Resize(ref list, Math.Max(64, count * 2));
                        list[count++] = tri;
                    }
    }

    /// <summary>The cells a local box overlaps, clamped to the grid (call only when the box meets Bounds).</summary>
    public void CellRange(Bounds box, out (int x, int y, int z) first, out (int x, int y, int z) last)
    {
        first = Cell(box.Min);
        last = Cell(box.Max);
    }

    /// <summary>The corners of a triangle, in the grid's space.</summary>
    public void GetTriangle(int tri, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = vertices[triangles[tri * 3]]; b = vertices[triangles[tri * 3 + 1]]; c = vertices[triangles[tri * 3 + 2]];
    }

    /// <summary>Nearest triangle hit along o + d·t, 0 ≤ t ≤ maxT. Without backfaces only triangles whose
    /// front ((b − a) × (c − a)) faces the ray count. The normal is the triangle's front.</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, bool backfaces, out float t, out int triangle, out Vector3 normal)
    {
        t = float.PositiveInfinity; triangle = -1; normal = default;
        if (TriangleCount == 0 || !Bounds.IntersectRay(o, d, out float enter) || enter > maxT) return false;
        var p = o + d * enter;
        var (x, y, z) = Cell(p);
        int stepX = d.X > 0 ? 1 : -1, stepY = d.Y > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        float Next(float pos, float dir, int cell, float size, float org) =>
            MathF.Abs(dir) < 1e-20f ? float.PositiveInfinity : ((org + (cell + (dir > 0 ? 1 : 0)) * size) - pos) / dir;
        float tx = Next(o.X, d.X, x, cellSize.X, origin.X), ty = Next(o.Y, d.Y, y, cellSize.Y, origin.Y), tz = Next(o.Z, d.Z, z, cellSize.Z, origin.Z);
        float dx = MathF.Abs(d.X) < 1e-20f ? float.PositiveInfinity : cellSize.X / MathF.Abs(d.X);
        float dy = MathF.Abs(d.Y) < 1e-20f ? float.PositiveInfinity : cellSize.Y / MathF.Abs(d.Y);
        float dz = MathF.Abs(d.Z) < 1e-20f ? float.PositiveInfinity : cellSize.Z / MathF.Abs(d.Z);
        while (true)
        {
            foreach (int tri in TrianglesIn(x, y, z))
                if (Triangle(o, d, tri, backfaces, out float s, out var n) && s <= maxT && s < t)
                {
                    t = s; triangle = tri; normal = n;
                }
            float exit = MathF.Min(tx, MathF.Min(ty, tz));
            if (t <= exit || exit > maxT) break;
            if (tx <= ty && tx <= tz) { x += stepX; tx += dx; if (x < 0 || x >= nx) break; }
            else if (ty <= tz) { y += stepY; ty += dy; if (y < 0 || y >= ny) break; }
            else { z += stepZ; tz += dz; if (z < 0 || z >= nz) break; }
        }
        return triangle >= 0;
    }

    /// <summary>Every triangle tested, for checking the grid.</summary>
    public bool RaycastAllTriangles(Vector3 o, Vector3 d, float maxT, bool backfaces, out float t, out int triangle)
    {
        t = float.PositiveInfinity; triangle = -1;
        for (int tri = 0; tri < TriangleCount; tri++)
            if (Triangle(o, d, tri, backfaces, out float s, out _) && s <= maxT && s < t) { t = s; triangle = tri; }
        return triangle >= 0;
    }

    bool Triangle(Vector3 o, Vector3 d, int tri, bool backfaces, out float t, out Vector3 normal)
    {
        t = 0;
        var a = vertices[triangles[tri * 3]]; var b = vertices[triangles[tri * 3 + 1]]; var c = vertices[triangles[tri * 3 + 2]];
        var e1 = b - a; var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        if (!backfaces && Vector3.Dot(normal, d) >= 0) return false;
        var pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var tv = o - a;
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < -1e-6f || u > 1 + 1e-6f) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < -1e-6f || u + v > 1 + 1e-6f) return false;
        t = Vector3.Dot(e2, qv) * inv;
        if (t < 0) return false;
        float len = normal.Length();
        normal = len > 0 ? normal / len : Vector3.UnitY;
        return true;
    }
}
