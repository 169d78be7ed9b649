// The intensity of every vertex corner of a slab from one 16-bit number a cell: its light in the low byte and 1 in
// the high byte where it is lit, so that one sum gives both a corner's light sum and its lit count. Light above
// PackedLight would carry into the count: such cells go the way of Corners and Intensities.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Cubeholm.Meshing;

public sealed partial class VertexLight
{
    // The most light a cell may hold for its sum of eight to stay within a byte.
    const int PackedLight = 31;
    // Per packed corner (count × 256 + sum), its intensity, as FromSum gives it for counts up to eight.
    float[]? packedTable;

    /// <summary>For every vertex corner of rows <paramref name="bMin"/> to <paramref name="bMax"/>, where
    /// <see cref="Corners"/> puts its sums: its light sum plus 256 times its lit count, whose intensity is
    /// <see cref="PackedIntensities"/> at that number (the partial entries hold anything). False, with nothing made,
    /// where a cell is brighter than the packed form holds: Corners then gives them.</summary>
    public bool PackedCorners(ChunkCells cells, int bMin, int bMax, ref ushort[]? packed)
    {
        int w = cells.Width, h = cells.Height;
        int pw = w + 2, rows = bMax - bMin + 2, psq = pw * pw;
        int needed = psq * rows;
        // With room past the end for the pair sums' reads (their results are not read).
        int size = needed + psq + Slack + 16;
        if (packed == null || packed.Length < size) packed = new ushort[Math.Max(size, psq * (h + 3) + Slack + 16)];
        if (!Vector256.IsHardwareAccelerated || maxLight < 0 || maxLight > PackedLight || !FillPacked(packed, cells, bMin - 1, rows))
            return false;
        // Sums of neighbouring pairs along x, then z, then y, in place: each entry reads only entries after it.
        var p = packed.AsSpan();
        PackedPairs(p, needed, 1);
        PackedPairs(p, needed, pw);
        PackedPairs(p, needed, psq);
        return true;
    }

    /// <summary>The intensity of each packed corner sum that <see cref="PackedCorners"/> makes for a corner it
    /// fills (a lit count up to eight, a sum below 256), as FromSum gives it.</summary>
    public float[] PackedIntensities => packedTable ??= MakePackedTable();

    static void PackedPairs(Span<ushort> a, int n, int step)
    {
        int lanes = Vector256<ushort>.Count;
        for (int i = 0; i < n; i += lanes)
            (Vector256.LoadUnsafe(ref a[i]) + Vector256.LoadUnsafe(ref a[i + step])).StoreUnsafe(ref a[i]);
    }

    float[] MakePackedTable()
    {
        var t = new float[9 * 256];
        for (int c = 0; c <= 8; c++)
            for (int s = 0; s < 256; s++) t[c * 256 + s] = FromSum(s, c);
        return t;
    }

    /// <summary>Rows y0 .. y0 + rows − 1 of the chunk, x and z from −1 to w, into the packed grid, as Fill lays them;
    /// false where a cell holds more than PackedLight.</summary>
    bool FillPacked(ushort[] grid, ChunkCells cells, int y0, int rows)
    {
        int w = cells.Width, h = cells.Height, pw = w + 2, psq = pw * pw;
        var own = cells.Light[ChunkCells.Self]!;
        var left = cells.Light[ChunkCells.Left];
        var right = cells.Light[ChunkCells.Right];
        int n = w * w * h;
        bool sized = own.Length >= n && (left == null || left.Length >= n) && (right == null || right.Length >= n);
        int all = maxLight;
        Span<int> outside = stackalloc int[w];
        for (int r = 0; r < rows; r++)
        {
            int y = y0 + r;
            for (int z = -1; z <= w; z++)
            {
                int row = (z + 1) * pw + r * psq;
                int first, lastCell;
                if (sized && (uint)y < (uint)h && (uint)z < (uint)w)
                {
                    int at = w * (z + y * w);
                    all |= PackRow(own.AsSpan(at, w), grid.AsSpan(row + 1, w));
                    first = left == null ? maxLight : left[at + w - 1];
                    lastCell = right == null ? maxLight : right[at];
                }
                else
                {
                    first = CellLight(-1, y, z, cells);
                    lastCell = CellLight(w, y, z, cells);
                    all |= PackedOutsideRow(grid.AsSpan(row + 1, w), outside, cells, y, z);
                }
                all |= first | lastCell;
                grid[row] = Pack(first);
                grid[row + w + 1] = Pack(lastCell);
            }
        }
        return (uint)all <= PackedLight;
    }

    /// <summary>Cells 0 to w − 1 of row (y, z) outside the chunk, read as OutsideRow reads them, packed; the bits of
    /// their light or-ed together.</summary>
    int PackedOutsideRow(Span<ushort> into, Span<int> scratch, ChunkCells cells, int y, int z)
    {
        int w = cells.Width, h = cells.Height;
        int row = 1, layer = 1, yy = y, zz = z;
        if (zz < 0) { zz += w; row = 2; } else if (zz > w - 1) { zz -= w; row = 0; }
        if (yy < 0) { yy += h; layer = 2; } else if (yy > h - 1) { yy -= h; layer = 0; }
        var light = cells.Light[layer * 9 + row * 3 + 1];
        int at = w * (zz + yy * w);
        if (light == null)
        {
            into.Fill(Pack(maxLight));
            return maxLight;
        }
        if (at >= 0 && at + w <= light.Length) return PackRow(light.AsSpan(at, w), into);
        OutsideRow(scratch, cells, y, z);
        int all = 0;
        for (int x = 0; x < into.Length; x++)
        {
            all |= scratch[x];
            into[x] = Pack(scratch[x]);
        }
        return all;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ushort Pack(int light) => (ushort)(light + (light != 0 ? 256 : 0));

    /// <summary>Bytes to packed cells, sixteen at a time; more than PackedLight where a byte is.</summary>
    static int PackRow(ReadOnlySpan<byte> from, Span<ushort> into)
    {
        int x = 0, all = 0;
        var lit = Vector256.Create((ushort)256);
        var seen = Vector128<byte>.Zero;
        for (; x + 16 <= from.Length; x += 16)
        {
            var b = Vector128.Create(from.Slice(x, 16));
            seen |= b;
            var v = Vector256.WidenLower(b.ToVector256Unsafe());
            (v + Vector256.AndNot(lit, Vector256.Equals(v, Vector256<ushort>.Zero))).CopyTo(into.Slice(x, 16));
        }
        if ((seen & Vector128.Create((byte)(0xFF & ~PackedLight))) != Vector128<byte>.Zero) all = PackedLight + 1;
        for (; x < from.Length; x++)
        {
            all |= from[x];
            into[x] = Pack(from[x]);
        }
        return all;
    }
}
