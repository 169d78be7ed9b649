// A uniform grid of cells over a triangle mesh's bounds, each cell listing the triangles whose box
// overlaps it, for ray casts that visit only the cells along the ray. About one cell per triangle
// (at most 16 per axis: a 16 x 16 x 16 slab gets cells of one or two blocks).
using System.Numerics;

namespace Cubeholm.Platform;

internal sealed class TriangleGrid
{
    public const int MaxCellsPerAxis = 16;

    readonly Vector3[] vertices;
    readonly int[] triangles;
    readonly Vector3 origin, cellSize;
    readonly int nx, ny, nz;
    readonly int[] cellStart;
    readonly int[] cellTriangles;

    public Bounds Bounds { get; }
    public int TriangleCount => triangles.Length / 3;
    public (int x, int y, int z) Cells => (nx, ny, nz);

    /// <summary>Builds the grid over copies-owned arrays (the caller hands them over).</summary>
    public TriangleGrid(Vector3[] vertices, int[] triangles)
    {
        this.vertices = vertices;
        this.triangles = triangles;
        int count = triangles.Length / 3;
        if (vertices.Length == 0 || count == 0)
        {
            Bounds = default;
            nx = ny = nz = 1;
            cellSize = Vector3.One;
            cellStart = new int[2];
            cellTriangles = Array.Empty<int>();
            return;
        }
        Vector3 min = vertices[triangles[0]], max = min;
        foreach (var i in triangles) { min = Vector3.Min(min, vertices[i]); max = Vector3.Max(max, vertices[i]); }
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

        // Two passes: count per cell, then fill (compressed rows).
        int cells = nx * ny * nz;
        cellStart = new int[cells + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            var cursor = pass == 1 ? (int[])cellStart.Clone() : null;
            var fill = pass == 1 ? new int[cellStart[cells]] : null;
            for (int t = 0; t < count; t++)
            {
                var (c0, c1) = CellRange(t);
                for (int z = c0.z; z <= c1.z; z++)
                    for (int y = c0.y; y <= c1.y; y++)
                        for (int x = c0.x; x <= c1.x; x++)
                        {
                            int c = Index(x, y, z);
                            if (pass == 0) cellStart[c + 1]++;
                            else fill![cursor![c]++] = t;
                        }
            }
            if (pass == 0) for (int c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
            else cellTriangles = fill!;
        }
        cellTriangles ??= Array.Empty<int>();
    }

    int Index(int x, int y, int z) => x + nx * (y + ny * z);

    ((int x, int y, int z), (int x, int y, int z)) CellRange(int t)
    {
        var a = vertices[triangles[t * 3]]; var b = vertices[triangles[t * 3 + 1]]; var c = vertices[triangles[t * 3 + 2]];
        var lo = Vector3.Min(a, Vector3.Min(b, c)) - new Vector3(1e-4f);
        var hi = Vector3.Max(a, Vector3.Max(b, c)) + new Vector3(1e-4f);
        return (Cell(lo), Cell(hi));
    }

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
