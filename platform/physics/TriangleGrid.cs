// A uniform grid of cells over a triangle mesh's bounds, each cell listing the triangles whose box
// overlaps it, for ray casts that visit only the cells along the ray. About one cell per triangle (at most 16
// per axis: a 16 x 16 x 16 slab gets cells of one or two blocks). Storage is sized to the content: each distinct
// corner is kept once (corners on the half-block lattice packed in one number, others as floats, both exact),
// and the triangles' corners, the cell starts and the cell lists are 16-bit wherever every number fits. A grid of
// block faces (TriangleGrid.Faces.cs) keeps one number a face instead of corners.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Cubeholm.Platform;

internal sealed partial class TriangleGrid
{
    public const int MaxCellsPerAxis = 16;
    // A lattice corner holds each axis in half blocks, offset so that −256 to 255.5 fit in 10 bits.
    const int LatticeOffset = 512, LatticeMask = 1023;

    uint[] lattice = Array.Empty<uint>();
    Vector3[] free = Array.Empty<Vector3>();
    int latticeCount, freeCount;
    // A grid of block faces: face q (triangles 2q and 2q + 1) as its cell less faceBase, 10, 10 and 9 bits, and the
    // face in the top 3 bits.
    uint[] faceCodes = Array.Empty<uint>();
    bool byFaces;
    int faceBaseX, faceBaseY, faceBaseZ;
    const int FaceBitsX = 10, FaceBitsY = 10, FaceBitsZ = 9;
    // Three corners per triangle, then the cell starts (cells + 1), then the cell lists: in narrow when every
    // number fits 16 bits, else in wide.
    ushort[] narrow = Array.Empty<ushort>();
    int[] wide = Array.Empty<int>();
    bool isWide;
    int startsAt, listsAt;
    int triangleCount;
    Vector3 origin, cellSize;
    int nx = 1, ny = 1, nz = 1;

    public Bounds Bounds { get; private set; }
    public int TriangleCount => triangleCount;
    public (int x, int y, int z) Cells => (nx, ny, nz);
    /// <summary>Corners kept (none in a grid of block faces, whose corners follow from each face).</summary>
    public int VertexCount => latticeCount + freeCount;
    /// <summary>Whether the grid keeps block faces rather than triangle corners.</summary>
    public bool ByFaces => byFaces;

    /// <summary>Bytes held by the grid's arrays (the object itself not counted).</summary>
    public long StorageBytes =>
        4L * lattice.Length + 12L * free.Length + 2L * narrow.Length + 4L * wide.Length + 4L * faceCodes.Length;

    public TriangleGrid() { }

    /// <summary>A grid over these vertices and triangle indices.</summary>
    public TriangleGrid(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles) => Build(vertices, triangles);

    /// <summary>Empties the grid and lets its storage go.</summary>
    public void Release() => Empty();

    /// <summary>Refills the grid with the whole triangles of <paramref name="indices"/> over <paramref name="vertices"/>,
    /// read where they are and kept in the grid's own form. An index past the vertices empties the grid (logged).</summary>
    public void Build(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        int count = indices.Length / 3;
        var tris = indices[..(count * 3)];
        var verts = vertices;
        int vertexCount = verts.Length;
        nx = ny = nz = 1;
        if (vertexCount == 0 || count == 0) { Empty(); return; }
        if (!Extent(verts, tris, out var min, out var max))
        {
            Empty();
            return;
        }
        Lay(min, max, count);
        byFaces = false;
        Fit(ref faceCodes, 0);

        int cells = nx * ny * nz;
        var s = scratch ??= new Scratch();
        s.Begin(vertexCount, count, cells, min, max);
        var corners = s.Corners;
        var packed = s.Ranges;
        var org = origin.AsVector128();
        var size = new Vector4(cellSize, 1f).AsVector128();
        var last = Vector128.Create(nx - 1, ny - 1, nz - 1, 0);
        // Each triangle's first and last cell on each axis, and its corners as distinct corners.
        for (int t = 0; t < count; t++)
        {
            int i = t * 3;
            packed[t] = CellRange(verts[tris[i]], verts[tris[i + 1]], verts[tris[i + 2]], org, size, last);
        }
        s.MakeCorners(verts, tris);
        latticeCount = s.LatticeCount;
        freeCount = s.FreeCount;

        // Counting sort into compressed rows: count per cell, running sums, then fill in triangle order.
        // Neighbouring triangles often share their cells (both halves of a square do): a run of equal ranges
        // visits its cells once, counting and listing the whole run there.
        var counts = s.Counts;
        Array.Clear(counts, 0, cells + 1);
        int total = 0;
        int sx = nx, sxy = nx * ny;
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
        for (int c = 0; c < cells; c++) counts[c + 1] += counts[c];

        // The kept form: the corners, then the lattice ones first in the numbering, the free ones after them.
        Fit(ref lattice, latticeCount);
        s.LatticeCorners.AsSpan(0, latticeCount).CopyTo(lattice);
        Fit(ref free, freeCount);
        s.FreeCorners.AsSpan(0, freeCount).CopyTo(free);
        startsAt = 3 * count;
        listsAt = startsAt + cells + 1;
        int length = listsAt + total;
        isWide = latticeCount + freeCount > ushort.MaxValue + 1 || count > ushort.MaxValue + 1 || total > ushort.MaxValue;
        if (isWide)
        {
            Fit(ref narrow, 0);
            Fit(ref wide, length);
            Store(wide, corners, counts, s.Cursor, packed, count, cells, latticeCount, nx, nx * ny);
        }
        else
        {
            Fit(ref wide, 0);
            Fit(ref narrow, length);
            Store(narrow, corners, counts, s.Cursor, packed, count, cells, latticeCount, nx, nx * ny);
        }
        triangleCount = count;
    }

    /// <summary>The bounds, cell counts and cell size over the corners' box, for <paramref name="count"/> triangles.</summary>
    void Lay(Vector3 min, Vector3 max, int count)
    {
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
    }

    /// <summary>Writes the kept numbers: each triangle's corners (lattice corner n as n, free corner n after the
    /// lattice ones), the cell starts, then each cell's triangles in triangle order. A run of triangles with the same
    /// cells visits those cells once.</summary>
    static void Store<T>(T[] store, int[] corners, int[] starts, int[] next, int[] ranges, int count, int cells, int freeBase, int sx, int sxy)
        where T : struct
    {
        int startsAt = 3 * count, listsAt = startsAt + cells + 1;
        for (int i = 0; i < startsAt; i++)
        {
            int code = corners[i];
            Put(store, i, (code & 1) == 0 ? code >> 1 : freeBase + (code >> 1));
        }
        for (int i = 0; i <= cells; i++) Put(store, startsAt + i, starts[i]);
        for (int i = 0; i < cells; i++) next[i] = listsAt + starts[i];
        for (int t = 0; t < count;)
        {
            int r = ranges[t], end = t + 1;
            while (end < count && ranges[end] == r) end++;
            int x0 = r & 31, y0 = (r >> 5) & 31, z0 = (r >> 10) & 31, x1 = (r >> 15) & 31, y1 = (r >> 20) & 31, z1 = (r >> 25) & 31;
            for (int z = z0; z <= z1; z++)
                for (int y = y0; y <= y1; y++)
                {
                    int row = sx * y + sxy * z;
                    for (int x = x0; x <= x1; x++)
                    {
                        int slot = next[row + x];
                        for (int u = t; u < end; u++) Put(store, slot++, u);
                        next[row + x] = slot;
                    }
                }
            t = end;
        }
    }

    /// <summary>Stores a number in a 16- or 32-bit array (the test is made once per element type).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Put<T>(T[] store, int i, int value) where T : struct
    {
        if (typeof(T) == typeof(ushort)) Unsafe.As<ushort[]>(store)[i] = (ushort)value;
        else Unsafe.As<int[]>(store)[i] = value;
    }

    /// <summary>The box of the vertices the indices name; false (logged) when an index is past the vertices.</summary>
    static bool Extent(ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris, out Vector3 min, out Vector3 max)
    {
        int vertexCount = verts.Length;
        Vector3 lo = verts[(uint)tris[0] < (uint)vertexCount ? tris[0] : 0], hi = lo;
        for (int i = 0; i < tris.Length; i++)
        {
            int k = tris[i];
            if ((uint)k >= (uint)vertexCount)
            {
                Log.Error($"Mesh collider: index {k} out of range (vertices {vertexCount}); it collides as nothing");
                min = max = default;
                return false;
            }
            var v = verts[k];
            // The native forms: one instruction each, the same as Min and Max for every number but NaN.
            lo = Vector3.MinNative(lo, v);
            hi = Vector3.MaxNative(hi, v);
        }
        min = lo;
        max = hi;
        return true;
    }

    /// <summary>The first and last cell of a triangle's box on each axis, packed 5 bits apiece, as Cell() finds them
    /// for the box's corners (four lanes at a time; the fourth is unused).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int CellRange(Vector3 a, Vector3 b, Vector3 c, Vector128<float> org, Vector128<float> size, Vector128<int> last) =>
        CellRange(Vector3.MinNative(a, Vector3.MinNative(b, c)), Vector3.MaxNative(a, Vector3.MaxNative(b, c)), org, size, last);

    /// <summary>The first and last cell on each axis of the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int CellRange(Vector3 min, Vector3 max, Vector128<float> org, Vector128<float> size, Vector128<int> last)
    {
        var small = new Vector3(1e-4f);
        var lo = (min - small).AsVector128();
        var hi = (max + small).AsVector128();
        var zero = Vector128<int>.Zero;
        var l = Vector128.Min(Vector128.Max(Vector128.ConvertToInt32(Vector128.Floor((lo - org) / size)), zero), last);
        var h = Vector128.Min(Vector128.Max(Vector128.ConvertToInt32(Vector128.Floor((hi - org) / size)), zero), last);
        return l.GetElement(0) | l.GetElement(1) << 5 | l.GetElement(2) << 10 | h.GetElement(0) << 15 | h.GetElement(1) << 20 | h.GetElement(2) << 25;
    }

    /// <summary>Keeps the array when it is long enough and no longer than a close spare would be, else trades it for
    /// a close spare.</summary>
    static void Fit<T>(ref T[] array, int length)
    {
        if (array.Length >= length && array.Length <= SpareArrays<T>.CloseLength(length)) return;
        SpareArrays<T>.ReturnClose(array);
        array = SpareArrays<T>.RentClose(length);
    }

    void Empty()
    {
        triangleCount = 0;
        latticeCount = freeCount = 0;
        isWide = false;
        byFaces = false;
        startsAt = listsAt = 0;
        Fit(ref faceCodes, 0);
        Fit(ref lattice, 0);
        Fit(ref free, 0);
        Fit(ref narrow, 0);
        Fit(ref wide, 0);
        Bounds = default;
        cellSize = Vector3.One;
        origin = default;
        nx = ny = nz = 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector3 Unpack(uint p) =>
        new Vector3((int)(p & LatticeMask) - LatticeOffset, (int)((p >> 10) & LatticeMask) - LatticeOffset, (int)(p >> 20) - LatticeOffset) * 0.5f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Vector3 Vertex(int i) => (uint)i < (uint)latticeCount ? Unpack(lattice[i]) : free[i - latticeCount];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Number(int i) => isWide ? wide[i] : narrow[i];

    int Index(int x, int y, int z) => x + nx * (y + ny * z);

    (int x, int y, int z) Cell(Vector3 p)
    {
        var q = (p - origin) / cellSize;
        return (Math.Clamp((int)MathF.Floor(q.X), 0, nx - 1), Math.Clamp((int)MathF.Floor(q.Y), 0, ny - 1), Math.Clamp((int)MathF.Floor(q.Z), 0, nz - 1));
    }

    /// <summary>The triangles listed in one cell.</summary>
    public CellList TrianglesIn(int x, int y, int z)
    {
        if (triangleCount == 0) return default;
        int c = startsAt + Index(x, y, z);
        if (isWide)
        {
            int from = wide[c];
            return new CellList(default, wide.AsSpan(listsAt + from, wide[c + 1] - from));
        }
        int start = narrow[c];
        return new CellList(narrow.AsSpan(listsAt + start, narrow[c + 1] - start), default);
    }

    /// <summary>Appends to list (from count on, growing it) each triangle listed in a cell that meets the box, once:
    /// a triangle is taken in the first of its cells inside the box.</summary>
    public void Overlapping(Bounds box, ref int[] list, ref int count)
    {
        if (triangleCount == 0 || !Bounds.Intersects(box)) return;
        var (x0, y0, z0) = Cell(box.Min);
        var (x1, y1, z1) = Cell(box.Max);
        var org = origin.AsVector128();
        var size = new Vector4(cellSize, 1f).AsVector128();
        var last = Vector128.Create(nx - 1, ny - 1, nz - 1, 0);
        for (int z = z0; z <= z1; z++)
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    foreach (int tri in TrianglesIn(x, y, z))
                    {
                        GetTriangle(tri, out var a, out var b, out var c);
                        int r = CellRange(a, b, c, org, size, last);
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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void GetTriangle(int tri, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        if (byFaces) { FaceTriangle(tri, out a, out b, out c); return; }
        int i = tri * 3;
        if (isWide) { a = Vertex(wide[i]); b = Vertex(wide[i + 1]); c = Vertex(wide[i + 2]); }
        else { a = Vertex(narrow[i]); b = Vertex(narrow[i + 1]); c = Vertex(narrow[i + 2]); }
    }

    /// <summary>Triangle <paramref name="tri"/> of a grid of faces: corners 0, 1, 3 of its face, or 1, 2, 3.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void FaceTriangle(int tri, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        uint code = faceCodes[tri >> 1];
        var centre = new Vector3(faceBaseX + (int)(code & ((1u << FaceBitsX) - 1)), faceBaseY + (int)((code >> FaceBitsX) & ((1u << FaceBitsY) - 1)),
            faceBaseZ + (int)((code >> (FaceBitsX + FaceBitsY)) & ((1u << FaceBitsZ) - 1)));
        int k = (int)(code >> (FaceBitsX + FaceBitsY + FaceBitsZ)) * 4 + (tri & 1);
        var corners = BlockFace.Corners;
        a = centre + corners[k];
        b = centre + corners[k + 1];
        c = centre + corners[(k & ~1) + 3];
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
        GetTriangle(tri, out var a, out var b, out var c);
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

    /// <summary>The triangle numbers of one cell, 16- or 32-bit.</summary>
    public readonly ref struct CellList
    {
        readonly ReadOnlySpan<ushort> narrow;
        readonly ReadOnlySpan<int> wide;

        public CellList(ReadOnlySpan<ushort> narrow, ReadOnlySpan<int> wide) { this.narrow = narrow; this.wide = wide; }

        public int Length => narrow.Length + wide.Length;

        public int this[int i] => wide.Length > 0 ? wide[i] : narrow[i];

        public Enumerator GetEnumerator() => new(this);

        public ref struct Enumerator
        {
            readonly CellList list;
            int at;
            public Enumerator(CellList list) { this.list = list; at = -1; }
            public bool MoveNext() => ++at < list.Length;
            public readonly int Current => list[at];
        }
    }

    [ThreadStatic] static Scratch? scratch;

    /// <summary>A thread's working arrays for building grids, grown to the largest mesh it has met.</summary>
    sealed class Scratch
    {
        public int[] Corners = Array.Empty<int>(), Ranges = Array.Empty<int>(), Counts = Array.Empty<int>(), Cursor = Array.Empty<int>();
        public uint[] LatticeCorners = Array.Empty<uint>();
        public Vector3[] FreeCorners = Array.Empty<Vector3>();
        public int LatticeCount, FreeCount;
        // Per source vertex, its corner code: lattice corner n as 2n, free corner n as 2n + 1.
        int[] codes = Array.Empty<int>();
        // Lattice corners by place, over the half-block box of the mesh's bounds: a slot is taken when its value is at
        // least slotStamp. A box too large for it keeps every lattice corner as it comes.
        int[] slots = Array.Empty<int>();
        int slotStamp = 1, ox, oy, oz, sx, sy, sz;
        bool byPlace;
        const int MaxSlots = 1 << 18;

        Vector3[] faceVertices = Array.Empty<Vector3>();
        int[] faceTriangles = Array.Empty<int>();

        // Per axis, block place and the way a face lies, its first cell and extent (see Build); per box shape, the
        // offsets of its cells.
        public int[] Spans = Array.Empty<int>();
        public readonly int[] ShapeCells = new int[32];
        public int BlockPlaces;

        public uint[] FaceCodes = Array.Empty<uint>();
        ushort[] narrowList = Array.Empty<ushort>();

        int[] wideList = Array.Empty<int>();

        public ushort[] NarrowList(int length)
        {
            Grow(ref narrowList, length);
            return narrowList;
        }

        public int[] WideList(int length)
        {
            Grow(ref wideList, length);
            return wideList;
        }

        public void BeginFaces(int faces, int cells, int places)
        {
            Grow(ref FaceCodes, faces);
            Grow(ref Ranges, faces);
            // Room for the spare counters and cursors past the cells.
            Grow(ref Counts, Spare + cells + 4);
            Grow(ref Cursor, Spare + cells + 4);
            Grow(ref Spans, 9 * places);
            BlockPlaces = places;
        }

        /// <summary>Room for the corners and triangles of this many faces.</summary>
        public (Vector3[] vertices, int[] triangles) FaceTriangles(int faces)
        {
            Grow(ref faceVertices, 4 * faces);
            Grow(ref faceTriangles, 6 * faces);
            return (faceVertices, faceTriangles);
        }

        public void Begin(int vertices, int triangles, int cells, Vector3 min, Vector3 max)
        {
            Grow(ref Corners, triangles * 3);
            Grow(ref Ranges, triangles);
            Grow(ref Counts, cells + 1);
            Grow(ref Cursor, cells);
            Grow(ref LatticeCorners, vertices);
            Grow(ref FreeCorners, vertices);
            Grow(ref codes, vertices);
            // The box in packed units: whole half blocks from LatticeOffset, within the packed range.
            var lo = Vector3.Clamp(min * 2f, new Vector3(-LatticeOffset), new Vector3(LatticeMask - LatticeOffset));
            var hi = Vector3.Clamp(max * 2f, new Vector3(-LatticeOffset), new Vector3(LatticeMask - LatticeOffset));
            ox = (int)MathF.Floor(lo.X) + LatticeOffset; oy = (int)MathF.Floor(lo.Y) + LatticeOffset; oz = (int)MathF.Floor(lo.Z) + LatticeOffset;
            sx = (int)MathF.Ceiling(hi.X) + LatticeOffset - ox + 1; sy = (int)MathF.Ceiling(hi.Y) + LatticeOffset - oy + 1;
            sz = (int)MathF.Ceiling(hi.Z) + LatticeOffset - oz + 1;
            long places = (long)sx * sy * sz;
            byPlace = float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z) && sx > 0 && sy > 0 && sz > 0 && places <= MaxSlots;
            if (byPlace && (slots.Length < places || slotStamp > int.MaxValue - vertices - 2))
            {
                slots = new int[Math.Max((int)places, slots.Length)];
                slotStamp = 1;
            }
            LatticeCount = FreeCount = 0;
        }

        /// <summary>The corner codes of every triangle's corners: each source vertex once, in order (the mesher's
        /// vertices are all used), each distinct lattice corner kept once; then every corner by its vertex.</summary>
        public void MakeCorners(ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris)
        {
            // Locals throughout: the loop writes arrays, and fields would be read again after every write.
            var code = codes.AsSpan(0, verts.Length);
            var latticeCorners = LatticeCorners;
            var freeCorners = FreeCorners;
            var places = slots;
            int lattice = 0, free = 0, stamp = slotStamp;
            int baseX = ox - LatticeOffset, baseY = oy - LatticeOffset, baseZ = oz - LatticeOffset;
            uint spanX = (uint)sx, spanY = (uint)sy, spanZ = (uint)sz;
            int rowY = sx, rowZ = sx * sy;
            bool place = byPlace;
            var offset = Vector128.Create(LatticeOffset);
            var top = Vector128.Create((uint)LatticeMask);
            for (int k = 0; k < code.Length; k++)
            {
                var v = verts[k];
                // Doubling is exact; a number that is not a whole number of half blocks, or too large, does not come back.
                var d = v.AsVector128() * 2f;
                var n = Vector128.ConvertToInt32(d);
                var q = (n + offset).AsUInt32();
                if (!Vector128.EqualsAll(Vector128.ConvertToSingle(n).AsInt32(), d.AsInt32()) || !Vector128.LessThanOrEqualAll(q, top))
                {
                    freeCorners[free] = v;
                    code[k] = 2 * free++ + 1;
                    continue;
                }
                int nx = n.GetElement(0), ny = n.GetElement(1), nz = n.GetElement(2);
                if (place)
                {
                    uint x = (uint)(nx - baseX), y = (uint)(ny - baseY), z = (uint)(nz - baseZ);
                    if (x < spanX && y < spanY && z < spanZ)
                    {
                        ref int slot = ref places[(int)x + rowY * (int)y + rowZ * (int)z];
                        int found = slot - stamp;
                        if (found >= 0) { code[k] = 2 * found; continue; }
                        slot = stamp + lattice;
                    }
                }
                latticeCorners[lattice] = (uint)(nx + LatticeOffset) | (uint)(ny + LatticeOffset) << 10 | (uint)(nz + LatticeOffset) << 20;
                code[k] = 2 * lattice++;
            }
            LatticeCount = lattice;
            FreeCount = free;
            var corners = Corners.AsSpan(0, tris.Length);
            for (int i = 0; i < corners.Length; i++) corners[i] = code[tris[i]];
            // The next build's slots start above this one's.
            slotStamp += lattice + 1;
        }

        static void Grow<T>(ref T[] array, int length)
        {
            if (array.Length < length) array = new T[Math.Max(length, array.Length * 2)];
        }
    }
}
