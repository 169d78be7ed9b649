// The slab pass over plain arrays: cube faces with their texture layers, reversed copies of transparent faces,
// collider faces, water surfaces and curtains, and authored custom shapes, appended to reusable buffers. The cells
// with something to show are found from bit masks over z, one per column of the slab.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Cubeholm.Platform;

namespace Cubeholm.Meshing;

/// <summary>Receives the corrected positions of a torch's light and object (world cell, chunk-local point).</summary>
public interface IPendingPositions
{
    void UpdateLightPosition(int worldX, int worldY, int worldZ, Vector3 newPosition);
    void UpdateObjectPosition(int worldX, int worldY, int worldZ, Vector3 newPosition);
}

public sealed partial class SlabMesher
{
    // Each thread that runs passes holds one mesher and these buffers for good, so they start small and grow (by
    // doubling, once) to the largest slab they meet: a slab rarely needs more than a few thousand entries.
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
    // The collider lists as corners and triangles. While a list holds cube faces alone its corners are written only
    // when asked for (a collider is built from the faces); the first other piece has them written first.
    readonly GrowBuffer<Vector3> solidVertices = new(InitialListSize), triggerVertices = new(InitialListSize);
    readonly GrowBuffer<int> solidTriangles = new(InitialListSize), triggerTriangles = new(InitialListSize);
    public GrowBuffer<Vector3> SolidVertices { get { WriteFaceCorners(false); return solidVertices; } }
    public GrowBuffer<int> SolidTriangles { get { WriteFaceCorners(false); return solidTriangles; } }
    public GrowBuffer<Vector3> TriggerVertices { get { WriteFaceCorners(true); return triggerVertices; } }
    public GrowBuffer<int> TriggerTriangles { get { WriteFaceCorners(true); return triggerTriangles; } }
    /// <summary>The cube faces of the solid and trigger collider lists, in the order of their triangles: while
    /// SolidFacesOnly (TriggerFacesOnly) holds, they are the whole list, and a collider can be built from them alone.</summary>
    public readonly GrowBuffer<BlockFace> SolidColliderFaces = new(InitialListSize);
    public readonly GrowBuffer<BlockFace> TriggerColliderFaces = new(InitialListSize);
    public bool SolidFacesOnly { get; private set; }
    public bool TriggerFacesOnly { get; private set; }
    // Faces of a list of faces alone whose corners are written.
    int solidFacesWritten, triggerFacesWritten;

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
    byte[] padded = Array.Empty<byte>();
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

    public SlabMesher(int materialCount)
    {
        Triangles = new GrowBuffer<int>[materialCount];
        for (int i = 0; i < materialCount; i++) Triangles[i] = new GrowBuffer<int>();
    }

    /// <summary>
    /// Meshes rows <paramref name="minY"/> + 1 to <paramref name="maxY"/>, top row first; with <paramref name="light"/>
    /// the light channel is computed too. Throws on a fault (a material without a list, a custom block without a shape).
    /// With <paramref name="into"/> the render lists move into its storage once the pass knows their sizes, and the
    /// pass writes the rest there: the caller then takes them back with <see cref="SlabResult.TakeBack"/>, also when
    /// the pass throws.
    /// </summary>
    public void Run(ChunkCells cells, MeshBlockTable table, int minY, int maxY, VertexLight? light, SlabResult? into = null)
    {
        receiver = into;
        this.cells = cells;
        this.table = table;
        blocks = cells.OwnBlocks;
        transparencies = table.Transparency;
        defined = table.Defined;
        if (!ReferenceEquals(masksOf, table))
        {
            showMasks = ShowMasks(table); MakeKinds(table); cubeKinds = CubeKinds(table); faceTemplates = FaceTemplates(table);
            masksOf = table;
        }
        w = cells.Width;
        h = cells.Height;
        Vertices.Clear(); Uvs.Clear(); Normals.Clear();
        normalsByPiece = true;
        // Without a light lookup the light channel keeps what the last lit pass left.
        if (light != null) Light.Clear();
        solidVertices.Clear(); solidTriangles.Clear(); triggerVertices.Clear(); triggerTriangles.Clear();
        SolidColliderFaces.Clear(); TriggerColliderFaces.Clear();
        SolidFacesOnly = TriggerFacesOnly = true;
        solidFacesWritten = triggerFacesWritten = 0;
        foreach (var t in Triangles) t.Clear();
        scratch = threadScratch ??= new Scratch();
        pending = scratch.Pending;
        pending.Clear();

        PadCells(minY, Math.Min(maxY, h - 1) + 1);
        int top = Math.Min(maxY, h - 1);
        BeginLight(light, minY, top);
        try
        {
            int cubes = kindsUsable && w <= MaxMaskWidth && MakeRowMasks(top) ? RunByMasks(top, minY) : RunByCells(top, minY);
            Interlocked.Add(ref blockCount, cubes);
            EmitFaces(last: true);
            // A slab with nothing left to light makes no corners.
            if (light != null && Light.Count != Vertices.Count) CatchUpLight();
        }
        finally { vertexLight = null; receiver = null; }
        MakeNormals();
    }

    // The result the pass under way writes into once its sizes are known.
    SlabResult? receiver;

    /// <summary>The render lists are now as long as they will be but for the last faces (<paramref name="quads"/>
    /// quads, by material in materialQuads when <paramref name="counted"/>): the pass's result takes them over.</summary>
    void Deliver(int quads, bool counted)
    {
        var into = receiver;
        if (into == null) return;
        receiver = null;
        into.Receive(this, Vertices.Count + 4 * quads, Uvs.Count + 4 * quads, counted ? materialQuads : null, vertexLight != null);
    }

    /// <summary>The pass cell by cell, for slabs the row masks cannot describe (a type the table lacks nearby).</summary>
    int RunByCells(int top, int minY)
    {
        var custom = table.Custom;
        int water = table.WaterType;
        int cubes = 0;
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
                        int faces = VisibleFaces(type, x, y, z);
                        if (faces != 0) CreateCube(type, x, y, z, faces);
                        cubes++;
                    }
                }
        return cubes;
    }

    // ---- row masks ----

    // Per padded column (row r, x from −1 to w), bits over z + 1 (z from −1 to w): where a neighbour there shows
    // the face of a cube of transparency 0, 1 or 2 toward it.
    const int MaxMaskWidth = 30;
    uint[] show0 = Array.Empty<uint>(), show1 = Array.Empty<uint>(), show2 = Array.Empty<uint>();
    // Per padded column, bits over z (0 .. w − 1): water cells, custom cells and cube cells of each transparency.
    uint[] waterBits = Array.Empty<uint>(), customBits = Array.Empty<uint>();
    uint[] cube0 = Array.Empty<uint>(), cube1 = Array.Empty<uint>(), cube2 = Array.Empty<uint>();
    // Per type, one code for the masks: bits 0-2 the face rule toward it (as the show masks), bit 3 water,
    // bit 4 custom, bits 5-7 a cube of transparency 0, 1 or 2, bit 8 a type the face rule cannot read.
    ushort[] codes = Array.Empty<ushort>();
    bool kindsUsable;
    const int BadCode = 0x100;

    void MakeKinds(MeshBlockTable t)
    {
        faceLayerTable = new float[t.Count * 4 * 6];
        for (int type = 0; type < t.Count; type++)
            for (int order = 0; order < 4; order++)
                for (int face = 0; face < 6; face++)
                    faceLayerTable[(type * 4 + order) * 6 + face] = t.Layers[type * 6 + FaceSlots[order * 6 + face]];
        // Every byte has an entry: the types past the table read as ones the face rule cannot read.
        codes = new ushort[Math.Max(t.Count, 256)];
        codes.AsSpan(t.Count).Fill(BadCode);
        // The masks hold three transparencies; any other, or a table too short for the built-in types, goes by cells.
        kindsUsable = t.Count > 3 && (uint)t.WaterType < (uint)t.Count;
        for (int type = 0; type < t.Count; type++)
        {
            int code = showMasks[type] == 0x80 ? BadCode : showMasks[type];
            if (type == t.WaterType) code |= 1 << 3;
            else if (type < 4 || !t.Defined[type]) { }
            else if (t.Custom[type]) code |= 1 << 4;
            else if (t.Transparency[type] <= Transparent) code |= 1 << (5 + t.Transparency[type]);
            else kindsUsable = false;
            codes[type] = (ushort)code;
        }
    }

    static void Fit(ref uint[] a, int n)
    {
        if (a.Length < n) a = new uint[n];
    }

    // The codes of the padded cells, 32 bytes per padded column (row r, x from −1 to w) over z + 1.
    byte[] columnCodes = Array.Empty<byte>();

    /// <summary>Fills the row masks from the padded cells; false when a cell nearby has a type the face rule
    /// cannot read (the cell-by-cell pass then reports it as it meets it).</summary>
    bool MakeRowMasks(int top)
    {
        int columns = padRows * pw;
        // With room for the eight-column reads of the pass past the last column.
        int room = columns + 8;
        Fit(ref show0, room); Fit(ref show1, room); Fit(ref show2, room);
        Fit(ref waterBits, room); Fit(ref customBits, room);
        Fit(ref cube0, room); Fit(ref cube1, room); Fit(ref cube2, room);
        if (columnCodes.Length < columns * 32) columnCodes = new byte[columns * 32];
        // The padded cells and the codes are read without checks: the cells are bytes and the codes have an entry
        // for every byte; the codes of a column go 32 bytes apart.
        ref ushort code = ref MemoryMarshal.GetArrayDataReference(codes);
        ref byte pad = ref MemoryMarshal.GetArrayDataReference(padded);
        uint bad = 0;
        for (int r = 0, at = 0; r < padRows; r++)
            for (int pz = 0; pz < pw; pz++)
            {
                var into = columnCodes.AsSpan((r * pw) << 5, pw << 5);
                ref byte column = ref MemoryMarshal.GetReference(into);
                for (int px = 0; px < pw; px++, at++)
                {
                    uint m = Unsafe.Add(ref code, Unsafe.Add(ref pad, at));
                    bad |= m;
                    Unsafe.Add(ref column, (px << 5) + pz) = (byte)m;
                }
            }
        if ((bad & BadCode) != 0) return false;

        // Each bit of the codes of a column, gathered over z at once: shifted to the top of its byte and read off.
        uint lanes = pw >= 32 ? uint.MaxValue : (1u << pw) - 1;
        uint inside = ((1u << w) - 1) << 1;
        for (int r = 0; r < padRows; r++)
        {
            bool innerRow = r > 0 && r < padRows - 1 && r + padY0 <= top;
            for (int px = 0; px < pw; px++)
            {
                int i = r * pw + px;
                var v = Vector256.LoadUnsafe(ref columnCodes[i << 5]).AsUInt16();
                show0[i] = Plane(v, 7) & lanes;
                show1[i] = Plane(v, 6) & lanes;
                show2[i] = Plane(v, 5) & lanes;
                // Only the slab's own cells are made: bit z + 1 becomes bit z, the border dropped.
                uint keep = innerRow && px > 0 && px < pw - 1 ? inside : 0;
                if (keep == 0)
                {
                    waterBits[i] = customBits[i] = cube0[i] = cube1[i] = cube2[i] = 0;
                    continue;
                }
                waterBits[i] = (Plane(v, 4) & keep) >> 1;
                customBits[i] = (Plane(v, 3) & keep) >> 1;
                cube0[i] = (Plane(v, 2) & keep) >> 1;
                cube1[i] = (Plane(v, 1) & keep) >> 1;
                cube2[i] = (Plane(v, 0) & keep) >> 1;
            }
        }
        return true;
    }

    // Shifting the 16-bit lanes left by s moves bit 7 − s of each byte to that byte's top bit.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static uint Plane(Vector256<ushort> v, int shift) => Vector256.ExtractMostSignificantBits(Vector256.ShiftLeft(v, shift).AsByte());

    /// <summary>The pass over the row masks: buried and empty cells are passed over eight columns at a time, and
    /// each cell with something to show is made in the same order as cell by cell.</summary>
    int RunByMasks(int top, int minY)
    {
        int cubes = 0;
        // Per lane (column x0 + lane) of the eight in hand: the cubes showing each face, water, custom, all to make.
        Span<uint> masks = stackalloc uint[9 * 8];
        ref uint lanes = ref MemoryMarshal.GetReference(masks);
        var lane = Vector256.Create(0u, 1, 2, 3, 4, 5, 6, 7);
        for (int y = top; y > minY; y--)
        {
            int r = y - padY0;
            int rowBase = w * (y * w);
            for (int x0 = 0; x0 < w; x0 += 8)
            {
                int i = r * pw + x0 + 1;
                // Lanes past the slab's last column read the border or the next row: they are masked off.
                var inside = Vector256.LessThan(lane + Vector256.Create((uint)x0), Vector256.Create((uint)w));
                Vector256<uint> c0 = Load(cube0, i) & inside, c1 = Load(cube1, i) & inside, c2 = Load(cube2, i) & inside;
                Vector256<uint> wa = Load(waterBits, i) & inside, cu = Load(customBits, i) & inside;
                var cubesHere = c0 | c1 | c2;
                if ((cubesHere | wa | cu) == Vector256<uint>.Zero) continue;
                // Per transparency, the cells (bit z) whose neighbour on each side shows their face; then the cubes
                // (bit z) that show their face on each side.
                var s0 = Load(show0, i); var s1 = Load(show1, i); var s2 = Load(show2, i);
                var sf = (c0 & (s0 >> 2)) | (c1 & (s1 >> 2)) | (c2 & (s2 >> 2));
                var sb = (c0 & s0) | (c1 & s1) | (c2 & s2);
                var st = (c0 & (Load(show0, i + pw) >> 1)) | (c1 & (Load(show1, i + pw) >> 1)) | (c2 & (Load(show2, i + pw) >> 1));
                var sd = (c0 & (Load(show0, i - pw) >> 1)) | (c1 & (Load(show1, i - pw) >> 1)) | (c2 & (Load(show2, i - pw) >> 1));
                var sl = (c0 & (Load(show0, i - 1) >> 1)) | (c1 & (Load(show1, i - 1) >> 1)) | (c2 & (Load(show2, i - 1) >> 1));
                var sr = (c0 & (Load(show0, i + 1) >> 1)) | (c1 & (Load(show1, i + 1) >> 1)) | (c2 & (Load(show2, i + 1) >> 1));
                var todoLanes = sf | sb | st | sd | sl | sr | wa | cu;
                sf.StoreUnsafe(ref lanes, 0); sb.StoreUnsafe(ref lanes, 8); st.StoreUnsafe(ref lanes, 16);
                sd.StoreUnsafe(ref lanes, 24); sl.StoreUnsafe(ref lanes, 32); sr.StoreUnsafe(ref lanes, 40);
                wa.StoreUnsafe(ref lanes, 48); cu.StoreUnsafe(ref lanes, 56); todoLanes.StoreUnsafe(ref lanes, 64);
                cubes += PopCounts(cubesHere);
                uint columns = ~Vector256.Equals(todoLanes, Vector256<uint>.Zero).ExtractMostSignificantBits() & 0xFF;
                while (columns != 0)
                {
                    int k = BitOperations.TrailingZeroCount(columns);
                    columns &= columns - 1;
                    MakeColumn(ref lanes, k, x0 + k, y, rowBase + x0 + k);
                }
            }
        }
        return cubes;
    }

    /// <summary>Eight masks from <paramref name="at"/> (the mask arrays have room for the reads past their columns).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<uint> Load(uint[] masks, int at) => Vector256.Create<uint>(masks.AsSpan(at, 8));

    static int PopCounts(Vector256<uint> v)
    {
        int n = 0;
        for (int k = 0; k < 8; k++) n += BitOperations.PopCount(v.GetElement(k));
        return n;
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
        if (padded.Length < needed) padded = new byte[needed];
        var own = blocks;
        // The side neighbours give the first and last cell of every row inside the chunk.
        var left = cells.Blocks[ChunkCells.Left];
        var right = cells.Blocks[ChunkCells.Right];
        int n = w * w * h;
        bool sides = own.Length >= n && (left == null || left.Length >= n) && (right == null || right.Length >= n);
        for (int r = 0; r < padRows; r++)
        {
            int y = y0 + r;
            for (int z = -1; z <= w; z++)
            {
                int row = (z + 1) * pw + r * psq;
                var into = padded.AsSpan(row, pw);
                if ((uint)y < (uint)h && (uint)z < (uint)w)
                {
                    int at = w * (z + y * w);
                    own.AsSpan(at, w).CopyTo(into[1..]);
                    if (sides)
                    {
                        into[0] = left == null ? (byte)0 : left[at + w - 1];
                        into[w + 1] = right == null ? (byte)0 : right[at];
                    }
                    else
                    {
                        into[0] = (byte)cells.TypeAt(-1, y, z);
                        into[w + 1] = (byte)cells.TypeAt(w, y, z);
                    }
                }
                else
                {
                    into[0] = (byte)cells.TypeAt(-1, y, z);
                    into[w + 1] = (byte)cells.TypeAt(w, y, z);
                    OutsideRow(y, z, into.Slice(1, w));
                }
            }
        }
    }

    /// <summary>Cells 0 to w − 1 of row (y, z) outside the chunk, as the chunk walk reads them: through the chunk
    /// above or below first, then the one in front or behind; 0 where a chunk on the way is missing.</summary>
    void OutsideRow(int y, int z, Span<byte> into)
    {
        int dy = 0, dz = 0;
        if (y < 0) { dy = -1; y += h; } else if (y >= h) { dy = 1; y -= h; }
        if (z < 0) { dz = -1; z += w; } else if (z >= w) { dz = 1; z -= w; }
        var arr = dy != 0 && cells.Blocks[ChunkCells.Entry(0, dy, 0)] == null ? null : cells.Blocks[ChunkCells.Entry(0, dy, dz)];
        int at = w * (z + y * w);
        if (arr == null || (uint)y >= (uint)h || (uint)z >= (uint)w) into.Clear();
        else arr.AsSpan(at, w).CopyTo(into);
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

    // Per face in the order of the face bits (Front, Back, Top, Bottom, Left, Right): its four corners about the
    // cell centre, its normal, and its texture slot for each stored direction (other, Right, Left, Back).
    // The collider's block faces have the same corners in the same order, so either form gives the same triangles.
    static readonly Vector3[] FaceCorners = BlockFace.Corners;
    // A unit square along the axes: both triangles face exactly along the axis, so every corner's normal is the
    // axis itself, with no negative zero (as the recompute's sums give).
    static readonly Vector3[] FaceNormals =
    {
        new(0, 0, 1), new(0, 0, -1), new(0, 1, 0), new(0, -1, 0), new(-1, 0, 0), new(1, 0, 0),
        new(0, 0, -1), new(0, 0, 1), new(0, -1, 0), new(0, 1, 0), new(1, 0, 0), new(-1, 0, 0),
    };
    // The same corners as three lanes of four floats per face, laid out as they lie in the vertex array, and the
    // normals likewise (each face's, then each reversed copy's): made from the tables above, so declared after them.
    static readonly Vector128<float>[] FaceCornerLanes = Lanes(FaceCorners, 6);
    static readonly Vector128<float>[] FaceNormalLanes = Lanes(FaceNormals, 12);

    // Four values per face (its corners) or one (its normal, the same at each corner), as three lanes per face.
    static Vector128<float>[] Lanes(Vector3[] source, int faces)
    {
        var lanes = new Vector128<float>[faces * 3];
        var f = new float[12];
        for (int face = 0; face < faces; face++)
        {
            for (int i = 0; i < 4; i++)
            {
                var c = source.Length == 4 * faces ? source[face * 4 + i] : source[face];
                f[3 * i] = c.X; f[3 * i + 1] = c.Y; f[3 * i + 2] = c.Z;
            }
            for (int l = 0; l < 3; l++) lanes[face * 3 + l] = Vector128.Create(f, 4 * l);
        }
        return lanes;
    }

    static readonly int[] FaceSlots =
    {
        4, 5, 0, 1, 3, 2,
        2, 3, 0, 1, 5, 4,
        3, 2, 0, 1, 4, 5,
        5, 4, 0, 1, 2, 3,
    };
    // The slot order of stored directions 2 to 5 (Right, Left, Front, Back).
    static readonly int[] TurnOrder = { 1, 2, 0, 3 };
    // Per type and slot order, the texture layer of each face in the order of the face bits, as the channel's float.
    float[] faceLayerTable = Array.Empty<float>();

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
            NotFacesOnly(table.Trigger[type]);
            var (cv, ct) = table.Trigger[type] ? (triggerVertices, triggerTriangles) : (solidVertices, solidTriangles);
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
        EmitFaces();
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
        NotFacesOnly(table.Trigger[type]);
        var (cv, ct) = table.Trigger[type] ? (triggerVertices, triggerTriangles) : (solidVertices, solidTriangles);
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
        EmitFaces();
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
                NotFacesOnly(trigger);
                var (cv, ct) = trigger ? (triggerVertices, triggerTriangles) : (solidVertices, solidTriangles);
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

    /// <summary>A collider piece other than a cube face goes to the trigger or the solid list: the corners of the
    /// faces before it are written first, and from now on with each face.</summary>
    void NotFacesOnly(bool trigger)
    {
        WriteFaceCorners(trigger);
        if (trigger) TriggerFacesOnly = false;
        else SolidFacesOnly = false;
    }

    /// <summary>Writes the corners and triangles of a list of faces alone that are not written yet, as the face pass
    /// writes them.</summary>
    void WriteFaceCorners(bool trigger)
    {
        if (!(trigger ? TriggerFacesOnly : SolidFacesOnly)) return;
        var faces = trigger ? TriggerColliderFaces : SolidColliderFaces;
        ref int written = ref trigger ? ref triggerFacesWritten : ref solidFacesWritten;
        var (cv, ct) = trigger ? (triggerVertices, triggerTriangles) : (solidVertices, solidTriangles);
        for (; written < faces.Count; written++)
        {
            var f = faces[written];
            var centre = new Vector3(f.X, f.Y, f.Z);
            int c = cv.Reserve(4);
            for (int k = 0; k < 4; k++) cv.Items[c + k] = centre + FaceCorners[4 * f.Face + k];
            int t = ct.Reserve(6);
            var ti = ct.Items;
            ti[t] = c; ti[t + 1] = c + 1; ti[t + 2] = c + 3; ti[t + 3] = c + 1; ti[t + 4] = c + 2; ti[t + 5] = c + 3;
        }
    }

    /// <summary>Appends the unit cube placed by <paramref name="m"/> to the trigger or the solid collider.</summary>
    public void AddCubeMesh(Matrix4x4 m, bool isTrigger)
    {
        NotFacesOnly(isTrigger);
        var (cv, ct) = isTrigger ? (triggerVertices, triggerTriangles) : (solidVertices, solidTriangles);
        int c = cv.Reserve(24);
        for (int i = 0; i < 24; i++) cv.Items[c + i] = Vector3.Transform(CubeVertices[i], m);
        int t = ct.Reserve(36);
        for (int i = 0; i < 36; i++) ct.Items[t + i] = CubeFaces[i] + c;
    }
}
