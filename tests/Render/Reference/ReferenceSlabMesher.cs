// The slab pass as it stood before the per-row visibility masks and the direct face writer, kept unchanged
// so that tests can hold the faster pass to exactly the same vertices, texture coordinates, light and colliders.
using System.Numerics;
using Cubeholm.Meshing;
using Cubeholm.Platform;

namespace Cubeholm.Tests.Render.Reference;

public sealed class ReferenceSlabMesher
{
    // Every pooled builder holds these buffers for good, so they start small and grow (by doubling, once) to the
    // largest slab they meet: a slab rarely needs more than a few thousand entries.
    public const int InitialListSize = 1024;
    const int Top = 0, Bottom = 1, Right = 2, Left = 3, Front = 4, Back = 5;
    const byte Solid = MeshBlockTable.Solid, Transparent = MeshBlockTable.Transparent;

    static long blockCount;
    /// <summary>Cube blocks meshed since start, by every pass on every thread.</summary>
    public static long BlockCount => Interlocked.Read(ref blockCount);

    public readonly GrowBuffer<Vector3> Vertices = new(InitialListSize);
    public readonly GrowBuffer<Vector3> Uvs = new(InitialListSize);
    public readonly GrowBuffer<Vector2> Light = new(InitialListSize);
    /// <summary>Per-vertex normals as the engine mesh would recompute them from the triangles, material by material.</summary>
    public readonly GrowBuffer<Vector3> Normals = new(InitialListSize);
    public readonly GrowBuffer<int>[] Triangles;
    public readonly GrowBuffer<Vector3> SolidVertices = new(InitialListSize);
    public readonly GrowBuffer<int> SolidTriangles = new(InitialListSize);
    public readonly GrowBuffer<Vector3> TriggerVertices = new(InitialListSize);
    public readonly GrowBuffer<int> TriggerTriangles = new(InitialListSize);

    /// <summary>Water height of a world cell, 0 where none is stored.</summary>
    public Func<int, int, int, double>? WaterHeight;
    public IPendingPositions? PendingPositions;

    ChunkCells cells = null!;
    MeshBlockTable table = null!;
    byte[] blocks = Array.Empty<byte>();
    byte[] transparencies = Array.Empty<byte>();
    bool[] defined = Array.Empty<bool>();
    byte[] showMasks = Array.Empty<byte>();
    // The block types of the slab's rows and one cell around them (x and z from −1 to w, rows minY to maxY + 1),
    // so that every neighbour test of the pass is one array read.
    int[] padded = Array.Empty<int>();
    int pw, psq, padY0, padRows;
    MeshBlockTable? masksOf;
    int w, h;

    /// <summary>The unit cube of a cube collider: 24 corners, four per face (+z, −z, +y, −y, −x, +x).</summary>
    public static readonly Vector3[] CubeVertices =
    {
        new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f),
        new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, -0.5f),
        new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f),
        new(-0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, -0.5f), new(-0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f),
        new(0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, -0.5f),
    };

    public static readonly int[] CubeFaces = MakeCubeFaces();

    static int[] MakeCubeFaces()
    {
        var f = new int[36];
        for (int g = 0; g < 6; g++)
        {
            int b = 4 * g;
            f[g * 6 + 0] = b; f[g * 6 + 1] = b + 1; f[g * 6 + 2] = b + 3;
            f[g * 6 + 3] = b + 1; f[g * 6 + 4] = b + 2; f[g * 6 + 5] = b + 3;
        }
        return f;
    }

    public ReferenceSlabMesher(int materialCount)
    {
        Triangles = new GrowBuffer<int>[materialCount];
        for (int i = 0; i < materialCount; i++) Triangles[i] = new GrowBuffer<int>();
    }

    /// <summary>
    /// Meshes rows <paramref name="minY"/> + 1 to <paramref name="maxY"/>, top row first; with <paramref name="light"/>
    /// the light channel is computed too. Throws on a fault (a material without a list, a custom block without a shape).
    /// </summary>
    public void Run(ChunkCells cells, MeshBlockTable table, int minY, int maxY, ReferenceVertexLight? light)
    {
        this.cells = cells;
        this.table = table;
        blocks = cells.OwnBlocks;
        transparencies = table.Transparency;
        defined = table.Defined;
        if (!ReferenceEquals(masksOf, table)) { showMasks = ShowMasks(table); masksOf = table; }
        w = cells.Width;
        h = cells.Height;
        Vertices.Clear(); Uvs.Clear(); Normals.Clear();
        normalsByPiece = true;
        // Without a light lookup the light channel keeps what the last lit pass left.
        if (light != null) Light.Clear();
        SolidVertices.Clear(); SolidTriangles.Clear(); TriggerVertices.Clear(); TriggerTriangles.Clear();
        foreach (var t in Triangles) t.Clear();

        PadCells(minY, Math.Min(maxY, h - 1) + 1);
        var custom = table.Custom;
        int water = table.WaterType;
        int cubes = 0;
        int top = Math.Min(maxY, h - 1);
        for (int y = top; y > minY; y--)
            for (int x = 0; x < w; x++)
                for (int z = 0; z < w; z++)
                {
                    int type = blocks[x + w * (z + y * w)];
                    if (type == water) CreateWaterBlock(type, x, y, z);
                    else if (type < 4 || (uint)type >= (uint)defined.Length || !defined[type]) continue;
                    else if (custom[type]) { if (!CheckAllAdjacent(x, y, z)) CreateCustomMesh(type, x, y, z); }
                    else
                    {
                        // Most cells of a slab are buried: their faces are tested here and the emitter is not entered.
                        int faces = VisibleFaces(type, x, y, z);
                        if (faces != 0) CreateCube(type, x, y, z, faces);
                        cubes++;
                    }
                }
        Interlocked.Add(ref blockCount, cubes);
        if (light != null) light.Populate(Vertices.Span, Light, cells);
        MakeNormals();
    }

    // Done here on the worker, so that the main thread's hand-off only copies them.
    // Each piece (cube face, water surface or curtain, custom shape) made its own vertices' normals as it was
    // appended; pieces share no vertices, so these equal what recomputing over every triangle gives. A piece whose
    // triangles reach outside its own vertices sends the pass back to that full recompute.
    void MakeNormals()
    {
        int n = Vertices.Count;
        if (!normalsByPiece || Normals.Count != n)
        {
            Normals.Clear();
            if (n == 0) return;
            Normals.Reserve(n);
            var normals = Normals.Items.AsSpan(0, n);
            normals.Clear();
            foreach (var t in Triangles) Mesh.AccumulateNormals(Vertices.Span, t.Span, normals);
            Mesh.NormalizeNormals(normals);
        }
    }

    bool normalsByPiece;

    /// <summary>The normals of the vertices appended since <paramref name="from"/>, from the triangles appended to
    /// <paramref name="tris"/> since <paramref name="triFrom"/>, worked out as the engine mesh does.</summary>
    void PieceNormals(int from, GrowBuffer<int> tris, int triFrom)
    {
        int n = Vertices.Count - from;
        if (Normals.Count != from) { normalsByPiece = false; return; }
        Normals.Reserve(n);
        var own = Normals.Items.AsSpan(from, n);
        own.Clear();
        var indices = tris.Span[triFrom..];
        foreach (int i in indices)
            if ((uint)(i - from) >= (uint)n) { normalsByPiece = false; return; }
        Mesh.AccumulateNormals(Vertices.Span, indices, Normals.Items.AsSpan(0, Vertices.Count));
        Mesh.NormalizeNormals(own);
    }

    void PadCells(int y0, int y1)
    {
        pw = w + 2;
        psq = pw * pw;
        padY0 = y0;
        padRows = y1 - y0 + 1;
        int needed = psq * padRows;
        if (padded.Length < needed) padded = new int[needed];
        var own = blocks;
        for (int r = 0; r < padRows; r++)
        {
            int y = y0 + r;
            for (int z = -1; z <= w; z++)
            {
                int row = (z + 1) * pw + r * psq;
                if ((uint)y < (uint)h && (uint)z < (uint)w)
                {
                    for (int x = 0, from = w * (z + y * w); x < w; x++) padded[row + 1 + x] = own[from + x];
                    padded[row] = cells.TypeAt(-1, y, z);
                    padded[row + w + 1] = cells.TypeAt(w, y, z);
                }
                else
                    for (int x = -1; x <= w; x++) padded[row + x + 1] = cells.TypeAt(x, y, z);
            }
        }
    }

    /// <summary>The type of a cell of the slab or one cell around it, else through the chunk walk.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    int T(int x, int y, int z)
    {
        int r = y - padY0;
        if ((uint)(x + 1) <= (uint)(w + 1) && (uint)(z + 1) <= (uint)(w + 1) && (uint)r < (uint)padRows)
            return padded[(x + 1) + pw * ((z + 1) + r * pw)];
        return cells.TypeAt(x, y, z);
    }

    // ---- cube faces ----

    /// <summary>Which faces of a cube block show, one bit per face in the order Front, Back, Top, Bottom, Left, Right.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    int VisibleFaces(int type, int x, int y, int z)
    {
        byte transparency = transparencies[type];
        var pad = padded;
        int pi = (x + 1) + pw * ((z + 1) + (y - padY0) * pw);
        int bits = 0;
        if (Shown(pad[pi + pw], transparency)) bits |= 1;
        if (Shown(pad[pi - pw], transparency)) bits |= 2;
        if (Shown(pad[pi + psq], transparency)) bits |= 4;
        if (Shown(pad[pi - psq], transparency)) bits |= 8;
        if (Shown(pad[pi - 1], transparency)) bits |= 16;
        if (Shown(pad[pi + 1], transparency)) bits |= 32;
        return bits;
    }

    void CreateCube(int type, int x, int y, int z, int faces)
    {
        byte transparency = transparencies[type];
        int i = x + w * (z + y * w);
        bool front = (faces & 1) != 0, back = (faces & 2) != 0, top = (faces & 4) != 0;
        bool bottom = (faces & 8) != 0, left = (faces & 16) != 0, right = (faces & 32) != 0;

        int dir = cells.Directions[i];
        int sFront = 4, sBack = 5, sLeft = 3, sRight = 2;
        switch (dir)
        {
            case 2: sFront = 2; sBack = 3; sLeft = 5; sRight = 4; break;
            case 3: sFront = 3; sBack = 2; sLeft = 4; sRight = 5; break;
            case 5: sFront = 5; sBack = 4; sLeft = 2; sRight = 3; break;
        }
        int lb = type * 6;
        var L = table.Layers;
        float x0 = x - 0.5f, x1 = x + 0.5f, y0 = y - 0.5f, y1 = y + 0.5f, z0 = z - 0.5f, z1 = z + 0.5f;
        // Room for every face of the block at once, then each face written in place, in the order above.
        int shown = System.Numerics.BitOperations.PopCount((uint)faces);
        bool twoSided = transparency == Transparent;
        int quads = twoSided ? 2 * shown : shown;
        var q = new CubeSlots { TwoSided = twoSided };
        q.VertexAt = Vertices.Reserve(4 * quads);
        q.MakeNormals = normalsByPiece && Normals.Count == q.VertexAt;
        if (q.MakeNormals) q.NormalAt = Normals.Reserve(4 * quads);
        else normalsByPiece = false;
        q.UvAt = Uvs.Reserve(4 * quads);
        var tris = Triangles[table.Material[type]];
        q.TriangleAt = tris.Reserve(6 * quads);
        if (table.Collider[type] == MeshBlockTable.ColliderCube)
        {
            var (cv, ct) = table.Trigger[type] ? (TriggerVertices, TriggerTriangles) : (SolidVertices, SolidTriangles);
            q.ColliderAt = cv.Reserve(4 * shown);
            q.ColliderTriangleAt = ct.Reserve(6 * shown);
            q.ColliderVertices = cv.Items;
            q.ColliderTriangles = ct.Items;
        }
        q.Vertices = Vertices.Items; q.Normals = Normals.Items; q.Uvs = Uvs.Items; q.Triangles = tris.Items;
        if (front) q.Face(L[lb + sFront], new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1));
        if (back) q.Face(L[lb + sBack], new(x1, y0, z0), new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0));
        if (top) q.Face(L[lb + 0], new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), new(x0, y1, z0));
        if (bottom) q.Face(L[lb + 1], new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1));
        if (left) q.Face(L[lb + sLeft], new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0));
        if (right) q.Face(L[lb + sRight], new(x1, y0, z1), new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1));
    }

    /// <summary>The slots reserved for one cube block's faces and the write of a face into them: the quad, its
    /// collider copy, texture coordinates, triangles and normals, and for a transparent block the reversed copy.</summary>
    struct CubeSlots
    {
        public Vector3[] Vertices, Normals, Uvs;
        public int[] Triangles;
        public Vector3[]? ColliderVertices;
        public int[]? ColliderTriangles;
        public int VertexAt, NormalAt, UvAt, TriangleAt, ColliderAt, ColliderTriangleAt;
        public bool TwoSided, MakeNormals;

        public void Face(int layer, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            int f = VertexAt;
            var v = Vertices;
            v[f] = a; v[f + 1] = b; v[f + 2] = c; v[f + 3] = d;
            if (ColliderVertices != null)
            {
                int k = ColliderAt;
                var cv = ColliderVertices;
                cv[k] = a; cv[k + 1] = b; cv[k + 2] = c; cv[k + 3] = d;
                var ct = ColliderTriangles!;
                int t = ColliderTriangleAt;
                ct[t] = k; ct[t + 1] = k + 1; ct[t + 2] = k + 3; ct[t + 3] = k + 1; ct[t + 4] = k + 2; ct[t + 5] = k + 3;
                ColliderAt = k + 4;
                ColliderTriangleAt = t + 6;
            }
            var uv = Uvs;
            int u = UvAt;
            uv[u] = new(0, 0, layer); uv[u + 1] = new(1, 0, layer); uv[u + 2] = new(1, 1, layer); uv[u + 3] = new(0, 1, layer);
            var tk = Triangles;
            int i = TriangleAt;
            tk[i] = f; tk[i + 1] = f + 1; tk[i + 2] = f + 3; tk[i + 3] = f + 1; tk[i + 4] = f + 2; tk[i + 5] = f + 3;
            // A unit square along the axes: both triangles face exactly along the axis, so every corner's normal is
            // (b − a) × (d − a) itself (adding it to zero clears any negative zero, as the recompute's sums do).
            var normal = Vector3.Zero + Vector3.Cross(b - a, d - a);
            var n = Normals;
            int m = NormalAt;
            if (MakeNormals) { n[m] = normal; n[m + 1] = normal; n[m + 2] = normal; n[m + 3] = normal; }
            if (TwoSided)
            {
                int g = f + 4;
                v[g] = a; v[g + 1] = b; v[g + 2] = c; v[g + 3] = d;
                uv[u + 4] = new(0, 1, layer); uv[u + 5] = new(1, 1, layer); uv[u + 6] = new(1, 0, layer); uv[u + 7] = new(0, 0, layer);
                tk[i + 6] = g + 3; tk[i + 7] = g + 2; tk[i + 8] = g + 1; tk[i + 9] = g + 3; tk[i + 10] = g + 1; tk[i + 11] = g;
                if (MakeNormals)
                {
                    var back = Vector3.Zero - normal;
                    n[m + 4] = back; n[m + 5] = back; n[m + 6] = back; n[m + 7] = back;
                }
                VertexAt = f + 8; NormalAt = m + 8; UvAt = u + 8; TriangleAt = i + 12;
            }
            else { VertexAt = f + 4; NormalAt = m + 4; UvAt = u + 4; TriangleAt = i + 6; }
        }
    }

    /// <summary>The face rule: whether a face of a block of <paramref name="transparency"/> toward a neighbour of type <paramref name="t"/> shows.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool Shown(int t, byte transparency)
    {
        var masks = showMasks;
        if ((uint)t < (uint)masks.Length)
        {
            int m = masks[t];
            if (m != 0x80) return ((m >> transparency) & 1) != 0;
        }
        return ShownSlow(t, transparency);
    }

    bool ShownSlow(int t, byte transparency)
    {
        if (t == 0) return transparency != Transparent;
        if (t <= 3) return true;
        Log.Error("Null block!");
        return false;
    }

    // Per neighbour type, bit s set when a block of transparency s shows its face toward it.
    static byte[] ShowMasks(MeshBlockTable table)
    {
        var masks = new byte[table.Count];
        for (int t = 0; t < masks.Length; t++)
        {
            int m = 0;
            for (int s = 0; s <= Transparent; s++)
            {
                bool shown;
                if (t == 0) shown = s != Transparent;
                else if (t <= 3) shown = true;
                else if (!table.Defined[t]) { masks[t] = 0x80; goto next; }
                else shown = s != Transparent && table.Transparency[t] != Solid;
                if (shown) m |= 1 << s;
            }
            masks[t] = (byte)m;
        next:;
        }
        return masks;
    }

    int AppendQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        int at = Vertices.Reserve(4);
        var v = Vertices.Items;
        v[at] = a; v[at + 1] = b; v[at + 2] = c; v[at + 3] = d;
        return at;
    }

    /// <summary>Collider copy, texture coordinates and triangles of the quad just appended.</summary>
    void AddColliderAndUvs(int type, byte collider, int layer)
    {
        int f = Vertices.Count - 4;
        if (collider == MeshBlockTable.ColliderCube)
        {
            var (cv, ct) = table.Trigger[type] ? (TriggerVertices, TriggerTriangles) : (SolidVertices, SolidTriangles);
            int c = cv.Reserve(4);
            var vi = cv.Items;
            var src = Vertices.Items;
            vi[c] = src[f]; vi[c + 1] = src[f + 1]; vi[c + 2] = src[f + 2]; vi[c + 3] = src[f + 3];
            int t = ct.Reserve(6);
            var ti = ct.Items;
            ti[t] = c; ti[t + 1] = c + 1; ti[t + 2] = c + 3; ti[t + 3] = c + 1; ti[t + 4] = c + 2; ti[t + 5] = c + 3;
        }
        int u = Uvs.Reserve(4);
        var uv = Uvs.Items;
        uv[u] = new(0, 0, layer); uv[u + 1] = new(1, 0, layer); uv[u + 2] = new(1, 1, layer); uv[u + 3] = new(0, 1, layer);
        var tris = Triangles[table.Material[type]];
        int k = tris.Reserve(6);
        var tk = tris.Items;
        tk[k] = f; tk[k + 1] = f + 1; tk[k + 2] = f + 3; tk[k + 3] = f + 1; tk[k + 4] = f + 2; tk[k + 5] = f + 3;
    }

    /// <summary>Whether the face toward <paramref name="direction"/> of a block of the given transparency is shown.</summary>
    public bool CheckAdjacent(int x, int y, int z, int direction, byte transparency)
    {
        switch (direction)
        {
            case Top: y++; break;
            case Bottom: y--; break;
            case Right: x++; break;
            case Left: x--; break;
            case Front: z++; break;
            default: z--; break;
        }
        return Shown(T(x, y, z), transparency);
    }

    /// <summary>True when all six neighbours are solid blocks (a type without a definition reads as entry 0).</summary>
    public bool CheckAllAdjacent(int x, int y, int z)
    {
        return SolidAt(x, y + 1, z) && SolidAt(x, y - 1, z) && SolidAt(x + 1, y, z) && SolidAt(x - 1, y, z)
            && SolidAt(x, y, z + 1) && SolidAt(x, y, z - 1);
    }

    bool SolidAt(int x, int y, int z)
    {
        int t = T(x, y, z);
        if ((uint)t >= (uint)table.Count) t = 0;
        return table.Transparency[t] == Solid;
    }

    // ---- water ----

    double HeightAt(int x, int y, int z) =>
        WaterHeight == null ? 0 : WaterHeight(cells.OriginX + x, cells.OriginY + y, cells.OriginZ + z);

    void CreateWaterBlock(int type, int x, int y, int z)
    {
        Span<double> g = stackalloc double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                int cx = x - 1 + i, cz = z - 1 + j;
                g[i * 3 + j] = T(cx, y, cz) == table.WaterType ? HeightAt(cx, y, cz) : 0;
            }
        float a = Corner(g[0 * 3 + 1], g[0 * 3 + 2], g[1 * 3 + 1], g[1 * 3 + 2]);
        float b = Corner(g[1 * 3 + 1], g[2 * 3 + 1], g[1 * 3 + 2], g[2 * 3 + 2]);
        float c = Corner(g[0 * 3 + 0], g[1 * 3 + 0], g[0 * 3 + 1], g[1 * 3 + 1]);
        float d = Corner(g[1 * 3 + 0], g[2 * 3 + 0], g[1 * 3 + 1], g[2 * 3 + 1]);
        float bottom = y - 0.5f;
        float x0 = x - 0.5f, x1 = x + 0.5f, z0 = z - 0.5f, z1 = z + 0.5f;

        if (T(x, y + 1, z) != table.WaterType && CheckAdjacent(x, y, z, Top, Transparent))
        {
            int at = Vertices.Reserve(5);
            var v = Vertices.Items;
            v[at] = new(x0, bottom + a, z1);
            v[at + 1] = new(x1, bottom + b, z1);
            v[at + 2] = new(x1, bottom + d, z0);
            v[at + 3] = new(x0, bottom + c, z0);
            v[at + 4] = new(x, bottom + (a + b + c + d) * 0.25f, z);
            var surface = Triangles[table.Material[type]];
            int from = surface.Count;
            AddSurface(type, table.Layers[type * 6 + 0], at);
            PieceNormals(at, surface, from);
        }

        float low = y - 1.49f;
        var curtain = Triangles[table.Material[type]];
        int curtainFrom;
        var L = table.Layers;
        int lb = type * 6;
        if (Curtain(g[1 * 3 + 2], x, y, z + 1, Front))
        {
            curtainFrom = curtain.Count;
            AppendQuad(new(x0, low, z + 0.51f), new(x1, low, z + 0.51f), new(x1, bottom + b, z1), new(x0, bottom + a, z1));
            AddColliderAndUvs(type, MeshBlockTable.ColliderCube, L[lb + 4]);
            PieceNormals(Vertices.Count - 4, curtain, curtainFrom);
        }
        if (Curtain(g[1 * 3 + 0], x, y, z - 1, Back))
        {
            curtainFrom = curtain.Count;
            AppendQuad(new(x1, low, z - 0.51f), new(x0, low, z - 0.51f), new(x0, bottom + c, z0), new(x1, bottom + d, z0));
            AddColliderAndUvs(type, MeshBlockTable.ColliderCube, L[lb + 5]);
            PieceNormals(Vertices.Count - 4, curtain, curtainFrom);
        }
        if (Curtain(g[0 * 3 + 1], x - 1, y, z, Left))
        {
            curtainFrom = curtain.Count;
            AppendQuad(new(x - 0.51f, low, z0), new(x - 0.51f, low, z1), new(x0, bottom + a, z1), new(x0, bottom + c, z0));
            AddColliderAndUvs(type, MeshBlockTable.ColliderCube, L[lb + 3]);
            PieceNormals(Vertices.Count - 4, curtain, curtainFrom);
        }
        if (Curtain(g[2 * 3 + 1], x + 1, y, z, Right))
        {
            curtainFrom = curtain.Count;
            AppendQuad(new(x + 0.51f, low, z1), new(x + 0.51f, low, z0), new(x1, bottom + d, z0), new(x1, bottom + b, z1));
            AddColliderAndUvs(type, MeshBlockTable.ColliderCube, L[lb + 2]);
            PieceNormals(Vertices.Count - 4, curtain, curtainFrom);
        }

        bool Curtain(double sideHeight, int nx, int ny, int nz, int side) =>
            sideHeight == 0 && HeightAt(nx, ny - 1, nz) > 0 && CheckAdjacent(x, y - 1, z, side, Transparent);
    }

    static float Corner(double p, double q, double r, double s)
    {
        double m = Math.Min(Math.Min(p, q), Math.Min(r, s));
        return (float)Math.Clamp(m, 0.01, 1.0);
    }

    /// <summary>The five-vertex water surface just appended: collider copy, texture coordinates, four triangles.</summary>
    void AddSurface(int type, int layer, int f)
    {
        var (cv, ct) = table.Trigger[type] ? (TriggerVertices, TriggerTriangles) : (SolidVertices, SolidTriangles);
        int c = cv.Reserve(5);
        for (int k = 0; k < 5; k++) cv.Items[c + k] = Vertices.Items[f + k];
        FanIndices(ct, c);
        int u = Uvs.Reserve(5);
        var uv = Uvs.Items;
        uv[u] = new(0, 0, layer); uv[u + 1] = new(1, 0, layer); uv[u + 2] = new(1, 1, layer); uv[u + 3] = new(0, 1, layer); uv[u + 4] = new(0.5f, 0.5f, layer);
        FanIndices(Triangles[table.Material[type]], f);
    }

    static void FanIndices(GrowBuffer<int> list, int b)
    {
        int t = list.Reserve(12);
        var i = list.Items;
        i[t] = b; i[t + 1] = b + 1; i[t + 2] = b + 4;
        i[t + 3] = b + 1; i[t + 4] = b + 2; i[t + 5] = b + 4;
        i[t + 6] = b + 2; i[t + 7] = b + 3; i[t + 8] = b + 4;
        i[t + 9] = b + 3; i[t + 10] = b; i[t + 11] = b + 4;
    }

    // ---- custom shapes ----

    void CreateCustomMesh(int type, int x, int y, int z)
    {
        int d = cells.Directions[x + w * (z + y * w)];
        var m = table.DirectionMatrix(d);
        m.Translation = new Vector3(x, d < 0 ? y + 0.5f : y - 0.5f, z);
        CreateCustomMesh(type, x, y, z, m, -1);
    }

    /// <summary>Appends a custom shape placed by <paramref name="m"/>; <paramref name="firstLayer"/> ≥ 0 replaces the type's first texture.</summary>
    void CreateCustomMesh(int type, int x, int y, int z, Matrix4x4 m, int firstLayer)
    {
        var tris = Triangles[table.Material[type]];
        // A custom block without a shape (reported when the table was gathered) is drawn as nothing.
        var shape = table.Shapes[type];
        if (shape == null) return;
        int flat = x + w * (z + y * w);
        // A chunk without decorations has no offsets at all.
        var offsets = cells.OffsetsAndScale;
        var os = (uint)flat < (uint)offsets.Length ? offsets[flat] : default;
        m.M41 += os.X;
        m.M43 += os.Z;
        if (os.W > 0) m = Matrix4x4.CreateScale(os.W) * m;

        if (type == table.TorchType)
        {
            int d = cells.Directions[flat];
            if (d >= 2 && d <= 5)
                m = Matrix4x4.CreateRotationX(12f * MathF.PI / 180f) * Matrix4x4.CreateTranslation(0.05f, 0.25f, -0.45f) * m;
            if (PendingPositions != null)
            {
                int wx = cells.OriginX + x, wy = cells.OriginY + y, wz = cells.OriginZ + z;
                PendingPositions.UpdateLightPosition(wx, wy, wz, Vector3.Transform(table.LightPosition[type], m));
                PendingPositions.UpdateObjectPosition(wx, wy, wz, Vector3.Transform(table.SpawnPosition[type], m));
            }
        }

        int baseIndex = Vertices.Count;
        int at = Vertices.Reserve(shape.Vertices.Length);
        for (int i = 0; i < shape.Vertices.Length; i++) Vertices.Items[at + i] = Vector3.Transform(shape.Vertices[i], m);
        int u = Uvs.Reserve(shape.Uvs.Length);
        float layer = firstLayer >= 0 ? firstLayer : table.Layers[type * 6];
        for (int i = 0; i < shape.Uvs.Length; i++)
        {
            var uv = shape.Uvs[i];
            Uvs.Items[u + i] = shape.IgnoreUvData ? new Vector3(uv.X, uv.Y, layer) : uv;
        }
        int k = tris.Reserve(shape.Faces.Length);
        for (int i = 0; i < shape.Faces.Length; i++) tris.Items[k + i] = shape.Faces[i] + baseIndex;
        PieceNormals(baseIndex, tris, k);

        if (table.FencePost[type])
        {
            int east = T(x + 1, y, z);
            if ((uint)east < (uint)table.Count && table.FencePost[east])
            {
                var r = table.DirectionMatrix(Right);
                r.Translation = new Vector3(x, y - 0.5f, z);
                CreateCustomMesh(table.RailingType, x, y, z, r, table.Layers[east * 6]);
            }
            int north = T(x, y, z + 1);
            if ((uint)north < (uint)table.Count && table.FencePost[north])
            {
                var r = table.DirectionMatrix(Front);
                r.Translation = new Vector3(x, y - 0.5f, z);
                CreateCustomMesh(table.RailingType, x, y, z, r, table.Layers[north * 6]);
            }
        }

        bool trigger = table.Trigger[type];
        switch (table.Collider[type])
        {
            case MeshBlockTable.ColliderMesh:
            {
                var (cv, ct) = trigger ? (TriggerVertices, TriggerTriangles) : (SolidVertices, SolidTriangles);
                int c = cv.Reserve(shape.Vertices.Length);
                for (int i = 0; i < shape.Vertices.Length; i++) cv.Items[c + i] = Vector3.Transform(shape.Vertices[i], m);
                int t = ct.Reserve(shape.Faces.Length);
                for (int i = 0; i < shape.Faces.Length; i++) ct.Items[t + i] = shape.Faces[i] + c;
                break;
            }
            case MeshBlockTable.ColliderCube:
                m.M42 += 0.5f;
                AddCubeMesh(m, trigger);
                break;
        }
    }

    /// <summary>Appends the unit cube placed by <paramref name="m"/> to the trigger or the solid collider.</summary>
    public void AddCubeMesh(Matrix4x4 m, bool isTrigger)
    {
        var (cv, ct) = isTrigger ? (TriggerVertices, TriggerTriangles) : (SolidVertices, SolidTriangles);
        int c = cv.Reserve(24);
        for (int i = 0; i < 24; i++) cv.Items[c + i] = Vector3.Transform(CubeVertices[i], m);
        int t = ct.Reserve(36);
        for (int i = 0; i < 36; i++) ct.Items[t + i] = CubeFaces[i] + c;
    }
}
