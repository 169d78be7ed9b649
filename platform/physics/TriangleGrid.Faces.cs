// The grid built from block faces: one number a face instead of corners, and each face's cells looked up per
// block place on each axis instead of found per triangle, so a slab of cube faces needs no corner numbering,
// hashing or sorting. Bounds, cells, lists and corners come out as the same triangles given as corners give them.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Cubeholm.Platform;

internal sealed partial class TriangleGrid
{
    // Each face's box about its block's centre, and how it lies on each axis.
    static readonly Vector3[] FaceLow = FaceBox(true), FaceHigh = FaceBox(false);
    static readonly int[] FaceKinds = MakeFaceKinds();

    static Vector3[] FaceBox(bool low)
    {
        var box = new Vector3[6];
        for (int f = 0; f < 6; f++)
        {
            var k = BlockFace.Corners.AsSpan(4 * f, 4);
            box[f] = low ? Vector3.Min(Vector3.Min(k[0], k[1]), Vector3.Min(k[2], k[3])) : Vector3.Max(Vector3.Max(k[0], k[1]), Vector3.Max(k[2], k[3]));
        }
        return box;
    }

    // Per face and axis: 0 where the face spans its block, 1 where it lies on the block's low side, 2 on its high side.
    static int[] MakeFaceKinds()
    {
        var kinds = new int[6 * 3];
        for (int f = 0; f < 6; f++)
            for (int axis = 0; axis < 3; axis++)
            {
                float lo = axis == 0 ? FaceLow[f].X : axis == 1 ? FaceLow[f].Y : FaceLow[f].Z;
                float hi = axis == 0 ? FaceHigh[f].X : axis == 1 ? FaceHigh[f].Y : FaceHigh[f].Z;
                kinds[3 * f + axis] = lo < hi ? 0 : lo < 0 ? 1 : 2;
            }
        return kinds;
    }

    /// <summary>Refills the grid with block faces, face q being triangles 2q and 2q + 1, as the same triangles given
    /// as corners would: the same bounds, cells, lists and corners. Faces too far apart for the packed form are built
    /// as corners; a face number past the six empties the grid (logged).</summary>
    public void Build(ReadOnlySpan<BlockFace> faces)
    {
        int quads = faces.Length;
        nx = ny = nz = 1;
        if (quads == 0) { Empty(); return; }
        // The corners' box: each face's corners are its centre plus exact halves, so its box is its centre plus the
        // face's own box.
        if (!FacesBox(faces, out var min, out var max))
        {
            Empty();
            return;
        }
        // Every centre lies within half a block of the box; bx is the lowest a centre can be.
        int bx = (int)(min.X - 0.5f), by = (int)(min.Y - 0.5f), bz = (int)(min.Z - 0.5f);
        int cornersX = (int)(max.X - min.X) + 1, cornersY = (int)(max.Y - min.Y) + 1, cornersZ = (int)(max.Z - min.Z) + 1;
        if (cornersX >= 1 << FaceBitsX || cornersY >= 1 << FaceBitsY || cornersZ >= 1 << FaceBitsZ)
        {
            BuildFacesAsCorners(faces);
            return;
        }
        int count = 2 * quads;
        Lay(min, max, count);
        int cells = nx * ny * nz;
        int sx = nx, sxy = nx * ny;
        var s = scratch ??= new Scratch();
        s.BeginFaces(quads, cells, Math.Max(cornersX, Math.Max(cornersY, cornersZ)) + 1);
        var keys = s.Ranges;
        // The kept numbers are written to the thread's scratch, which stays in the cache, and copied out at the end.
        var codes = s.FaceCodes;

        // Per axis and block place on it (blocks from bx), for a face's box that spans the block on that axis, lies
        // on its low side or on its high side: the first cell as a step in the cell numbering (x, y times nx, z times
        // nx ny), a bit where the box meets the next cell too (bit 12, 13 or 14 by axis) and a bit where it meets
        // more (bit 15, 16 or 17). The cells are found as CellRange finds them, so a face's key is the sum of three.
        int places = s.BlockPlaces;
        var spans = s.Spans;
        {
            var org = origin.AsVector128();
            var size = new Vector4(cellSize, 1f).AsVector128();
            var last = Vector128.Create(nx - 1, ny - 1, nz - 1, 0);
            Span<int> step = stackalloc int[] { 1, sx, sxy };
            for (int c = 0; c < places; c++)
                for (int kind = 0; kind < 3; kind++)
                {
                    // Corner place k is min + k: a block's low side is corner c − 1, its high side corner c.
                    var from = min + new Vector3(Math.Max(kind == 2 ? c : c - 1, 0));
                    var to = min + new Vector3(Math.Max(kind == 1 ? c - 1 : c, 0));
                    int r = CellRange(from, to, org, size, last);
                    for (int axis = 0; axis < 3; axis++)
                    {
                        int first = (r >> (5 * axis)) & 31, end = (r >> (15 + 5 * axis)) & 31;
                        spans[axis * 3 * places + 3 * c + kind] = first * step[axis]
                            | (end > first ? 1 << (12 + axis) : 0) | (end > first + 1 ? 1 << (15 + axis) : 0);
                    }
                }
        }
        // A face's box is flat on one axis, so it nearly always meets one, two or four cells: by shape (which axes
        // it spans two cells on), four offsets from its first cell, where those missing name counters and cursors
        // that nothing reads (Spare on). Any other box is marked Wider and goes cell by cell.
        var shapeCells = s.ShapeCells;
        for (int shape = 0; shape < 8; shape++)
        {
            int n = 0;
            for (int z = 0; z <= (shape >> 2); z++)
                for (int y = 0; y <= ((shape >> 1) & 1); y++)
                    for (int x = 0; x <= (shape & 1); x++)
                        if (n < 4) shapeCells[4 * shape + n++] = x + sx * y + sxy * z;
            for (; n < 4; n++) shapeCells[4 * shape + n] = Spare + n;
        }

        // Each face's key (its first cell, then its shape from bit 12; Wider past four cells), counted into its
        // cells at once.
        var counts = s.Counts;
        Array.Clear(counts, 0, cells + 1);
        int wider = KeyAndCount(faces, bx, by, bz, places, spans, shapeCells, codes, keys, counts, out int total);
        if (wider > 0) total += CountWider(faces, keys, counts);

        byFaces = true;
        faceBaseX = bx; faceBaseY = by; faceBaseZ = bz;
        latticeCount = freeCount = 0;
        Fit(ref lattice, 0);
        Fit(ref free, 0);
        Fit(ref faceCodes, quads);
        codes.AsSpan(0, quads).CopyTo(faceCodes);
        startsAt = 0;
        listsAt = cells + 1;
        int length = listsAt + total;
        isWide = count > ushort.MaxValue + 1 || total > ushort.MaxValue;
        if (isWide)
        {
            var list = s.WideList(length + 2 * quads);
            StoreFaces(list, quads, counts, s.Cursor, keys, shapeCells, cells, sx, sxy);
            Fit(ref narrow, 0);
            Fit(ref wide, length);
            list.AsSpan(0, length).CopyTo(wide);
        }
        else
        {
            var list = s.NarrowList(length + 2 * quads);
            StoreFaces(list, quads, counts, s.Cursor, keys, shapeCells, cells, sx, sxy);
            Fit(ref wide, 0);
            Fit(ref narrow, length);
            list.AsSpan(0, length).CopyTo(narrow);
        }
        triangleCount = count;
    }

    /// <summary>Writes each face's code and key and counts it into its cells (counts[1 + cell]) and into the
    /// entries; the number of faces marked Wider, which are left to count.</summary>
    static int KeyAndCount(ReadOnlySpan<BlockFace> faces, int bx, int by, int bz, int places, int[] spans, int[] shapeCells,
        uint[] codes, int[] keys, int[] counts, out int entries)
    {
        // Two loops, so that each keeps what it reads in registers: the codes and keys, then the counts.
        ref int spanX = ref MemoryMarshal.GetArrayDataReference(spans);
        ref int kinds = ref MemoryMarshal.GetArrayDataReference(FaceKinds);
        ref uint code = ref MemoryMarshal.GetArrayDataReference(codes);
        ref int keyAt = ref MemoryMarshal.GetArrayDataReference(keys);
        ref BlockFace face0 = ref MemoryMarshal.GetReference(faces);
        int yAt = 3 * places, zAt = 6 * places;
        int wider = 0;
        for (int q = 0; q < faces.Length; q++)
        {
            ref BlockFace f = ref Unsafe.Add(ref face0, q);
            int cx = f.X - bx, cy = f.Y - by, cz = f.Z - bz;
            int face = f.Face;
            Unsafe.Add(ref code, q) = (uint)cx | (uint)cy << FaceBitsX | (uint)cz << (FaceBitsX + FaceBitsY)
                | (uint)face << (FaceBitsX + FaceBitsY + FaceBitsZ);
            ref int kind = ref Unsafe.Add(ref kinds, 3 * face);
            int key = Unsafe.Add(ref spanX, 3 * cx + kind) + Unsafe.Add(ref spanX, yAt + 3 * cy + Unsafe.Add(ref kind, 1))
                + Unsafe.Add(ref spanX, zAt + 3 * cz + Unsafe.Add(ref kind, 2));
            if (key >= 7 << 12)
            {
                key = Wider;
                wider++;
            }
            Unsafe.Add(ref keyAt, q) = key;
        }
        int listed = 0;
        ref int count0 = ref counts[1];
        ref int shapes = ref MemoryMarshal.GetArrayDataReference(shapeCells);
        for (int q = 0; q < faces.Length; q++)
        {
            int key = Unsafe.Add(ref keyAt, q);
            if (key < 0) continue;
            // One, two or four cells, two triangles each.
            listed += 2 << BitOperations.PopCount((uint)key >> 12);
            ref int at = ref Unsafe.Add(ref shapes, 4 * (key >> 12));
            ref int first = ref Unsafe.Add(ref count0, key & 4095);
            Unsafe.Add(ref first, at) += 2;
            Unsafe.Add(ref first, Unsafe.Add(ref at, 1)) += 2;
            Unsafe.Add(ref first, Unsafe.Add(ref at, 2)) += 2;
            Unsafe.Add(ref first, Unsafe.Add(ref at, 3)) += 2;
        }
        entries = listed;
        return wider;
    }

    // The counters and cursors of the cells a face's box misses, past every cell (a grid has at most 4,096), and the
    // key of a face that meets more than four cells, until CountWider gives it its cells.
    const int Spare = 4096, Wider = -1;

    /// <summary>Counts the faces marked Wider into their cells (counts[1 + cell]), and gives each its cells in its
    /// key as CellRange packs them, with the sign bit set; the entries they make.</summary>
    int CountWider(ReadOnlySpan<BlockFace> faces, int[] keys, int[] counts)
    {
        int entries = 0;
        for (int q = 0; q < faces.Length; q++)
        {
            if (keys[q] != Wider) continue;
            var f = faces[q];
            var centre = new Vector3(f.X, f.Y, f.Z);
            int r = CellRange(centre + FaceLow[f.Face], centre + FaceHigh[f.Face], origin.AsVector128(),
                new Vector4(cellSize, 1f).AsVector128(), Vector128.Create(nx - 1, ny - 1, nz - 1, 0));
            keys[q] = r | int.MinValue;
            int x0 = r & 31, y0 = (r >> 5) & 31, z0 = (r >> 10) & 31, x1 = (r >> 15) & 31, y1 = (r >> 20) & 31, z1 = (r >> 25) & 31;
            for (int z = z0; z <= z1; z++)
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++) counts[1 + x + nx * (y + ny * z)] += 2;
            entries += 2 * (x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        }
        return entries;
    }

    /// <summary>Writes the cell starts (from counts[1 + cell], each cell's entries), then each cell's triangles in
    /// triangle order, into a scratch list with room for the spare cursors' writes past the end.</summary>
    static void StoreFaces<T>(T[] store, int faces, int[] counts, int[] next, int[] keys, int[] shapeCells, int cells, int sx, int sxy)
        where T : struct
    {
        int listsAt = cells + 1;
        int end = listsAt + CellStarts(store, counts, next, cells, listsAt);
        // The spare cursors all start past the lists: each is written at most twice a face.
        next.AsSpan(Spare, cells + 4).Fill(end);
        ref int next0 = ref MemoryMarshal.GetArrayDataReference(next);
        ref T store0 = ref MemoryMarshal.GetArrayDataReference(store);
        ref int shapes = ref MemoryMarshal.GetArrayDataReference(shapeCells);
        ref int keyAt = ref MemoryMarshal.GetArrayDataReference(keys);
        for (int q = 0; q < faces; q++)
        {
            int key = Unsafe.Add(ref keyAt, q);
            if (key < 0)
            {
                StoreWider(store, next, key, 2 * q, sx, sxy);
                continue;
            }
            ref int first = ref Unsafe.Add(ref next0, key & 4095);
            ref int at = ref Unsafe.Add(ref shapes, 4 * (key >> 12));
            Pair(ref store0, ref Unsafe.Add(ref first, at), 2 * q);
            Pair(ref store0, ref Unsafe.Add(ref first, Unsafe.Add(ref at, 1)), 2 * q);
            Pair(ref store0, ref Unsafe.Add(ref first, Unsafe.Add(ref at, 2)), 2 * q);
            Pair(ref store0, ref Unsafe.Add(ref first, Unsafe.Add(ref at, 3)), 2 * q);
        }
    }

    /// <summary>Lists triangles t and t + 1 in every cell of a face marked Wider (its cells in its key).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void StoreWider<T>(T[] store, int[] next, int key, int t, int sx, int sxy) where T : struct
    {
        ref T store0 = ref MemoryMarshal.GetArrayDataReference(store);
        int x0 = key & 31, y0 = (key >> 5) & 31, z0 = (key >> 10) & 31, x1 = (key >> 15) & 31, y1 = (key >> 20) & 31, z1 = (key >> 25) & 31;
        for (int z = z0; z <= z1; z++)
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) Pair(ref store0, ref next[x + sx * y + sxy * z], t);
    }

    /// <summary>Each cell's start, the running sum of counts[0 .. cell] (counts[0] is 0), into the store's first
    /// cells + 1 numbers and, from listsAt, into next; the entries of every cell together.</summary>
    static int CellStarts<T>(T[] store, int[] counts, int[] next, int cells, int listsAt) where T : struct
    {
        int i = 0, start = 0;
        if (typeof(T) == typeof(ushort) && Vector128.IsHardwareAccelerated)
        {
            var narrow = Unsafe.As<ushort[]>(store);
            var carry = Vector128<int>.Zero;
            var from = Vector128.Create(listsAt);
            for (; i + 8 <= cells + 1; i += 8)
            {
                var a = Prefix(Vector128.LoadUnsafe(ref counts[i])) + carry;
                carry = Vector128.Create(a.GetElement(3));
                var b = Prefix(Vector128.LoadUnsafe(ref counts[i + 4])) + carry;
                carry = Vector128.Create(b.GetElement(3));
                (a + from).StoreUnsafe(ref next[i]);
                (b + from).StoreUnsafe(ref next[i + 4]);
                Vector128.Narrow(a.AsUInt32(), b.AsUInt32()).StoreUnsafe(ref narrow[i]);
            }
            start = carry.GetElement(0);
        }
        for (; i <= cells; i++)
        {
            start += counts[i];
            Put(store, i, start);
            next[i] = listsAt + start;
        }
        return start;
    }

    /// <summary>The running sums of four lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<int> Prefix(Vector128<int> v)
    {
        v += Vector128.Shuffle(v, Vector128.Create(0, 0, 1, 2)) & Vector128.Create(0, -1, -1, -1);
        return v + (Vector128.Shuffle(v, Vector128.Create(0, 0, 0, 1)) & Vector128.Create(0, 0, -1, -1));
    }

    /// <summary>Lists triangles t and t + 1 at a cell's cursor and moves it on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Pair<T>(ref T store, ref int cursor, int t) where T : struct
    {
        int at = cursor;
        if (typeof(T) == typeof(ushort))
            Unsafe.WriteUnaligned(ref Unsafe.As<T, byte>(ref Unsafe.Add(ref store, at)), (uint)t | (uint)(t + 1) << 16);
        else
            Unsafe.WriteUnaligned(ref Unsafe.As<T, byte>(ref Unsafe.Add(ref store, at)), (ulong)(uint)t | (ulong)(uint)(t + 1) << 32);
        cursor = at + 2;
    }

    // Each face's box about its block's centre in half blocks, as lanes.
    static readonly Vector128<int>[] FaceLow2 = HalfBlocks(FaceLow), FaceHigh2 = HalfBlocks(FaceHigh);

    static Vector128<int>[] HalfBlocks(Vector3[] box) =>
        box.Select(b => Vector128.Create((int)(2 * b.X), (int)(2 * b.Y), (int)(2 * b.Z), 0)).ToArray();

    /// <summary>The box of the faces' corners; false (logged) at a face number past the six. Worked out in whole
    /// half blocks, where every corner lies, so the floats are the corners' own.</summary>
    static bool FacesBox(ReadOnlySpan<BlockFace> faces, out Vector3 min, out Vector3 max)
    {
        ref Vector128<int> low = ref MemoryMarshal.GetArrayDataReference(FaceLow2);
        ref Vector128<int> high = ref MemoryMarshal.GetArrayDataReference(FaceHigh2);
        ref BlockFace first = ref MemoryMarshal.GetReference(faces);
        var lo = Vector128.Create(int.MaxValue);
        var hi = Vector128.Create(int.MinValue);
        for (int q = 0; q < faces.Length; q++)
        {
            ref BlockFace f = ref Unsafe.Add(ref first, q);
            if (f.Face >= 6)
            {
                Log.Error($"Mesh collider: face {f.Face} of block {f.X},{f.Y},{f.Z} is not a block face; it collides as nothing");
                min = max = default;
                return false;
            }
            // X, Y, Z (and the face's lane, unused) widened to 32 bits and doubled.
            var centre = Vector128.WidenLower(Vector64.LoadUnsafe(ref Unsafe.As<BlockFace, short>(ref f)).ToVector128Unsafe());
            centre += centre;
            lo = Vector128.Min(lo, centre + Unsafe.Add(ref low, f.Face));
            hi = Vector128.Max(hi, centre + Unsafe.Add(ref high, f.Face));
        }
        min = new Vector3(lo.GetElement(0), lo.GetElement(1), lo.GetElement(2)) * 0.5f;
        max = new Vector3(hi.GetElement(0), hi.GetElement(1), hi.GetElement(2)) * 0.5f;
        return true;
    }

    /// <summary>Faces too far apart for the packed form: their triangles, built as corners.</summary>
    void BuildFacesAsCorners(ReadOnlySpan<BlockFace> faces)
    {
        var s = scratch ??= new Scratch();
        var (vertices, triangles) = s.FaceTriangles(faces.Length);
        var corners = BlockFace.Corners;
        for (int q = 0; q < faces.Length; q++)
        {
            var f = faces[q];
            var centre = new Vector3(f.X, f.Y, f.Z);
            for (int k = 0; k < 4; k++) vertices[4 * q + k] = centre + corners[4 * f.Face + k];
            int v = 4 * q, t = 6 * q;
            triangles[t] = v; triangles[t + 1] = v + 1; triangles[t + 2] = v + 3;
            triangles[t + 3] = v + 1; triangles[t + 4] = v + 2; triangles[t + 5] = v + 3;
        }
        Build(vertices.AsSpan(0, 4 * faces.Length), triangles.AsSpan(0, 6 * faces.Length));
    }
}
