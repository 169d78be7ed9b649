// Light at mesh vertices: the mean of the non-zero light values of the eight cells that touch a vertex,
// through the light curve; a cell of a missing chunk counts as fully lit.
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Cubeholm.Meshing;

public sealed partial class VertexLight
{
    readonly Func<float, float> toIntensity;
    readonly int maxLight;
    // Intensity of every mean sum / count the eight cells can give, so a vertex costs eight reads and one lookup.
    readonly float[] table;
    readonly int sums;

    public VertexLight(int maxLight, Func<float, float> toIntensity)
    {
        this.maxLight = maxLight;
        this.toIntensity = toIntensity;
        sums = 8 * Math.Max(maxLight, 0) + 1;
        table = new float[9 * sums];
        for (int count = 0; count <= 8; count++)
            for (int sum = 0; sum < sums; sum++)
                table[count * sums + sum] = toIntensity(count == 0 ? 0f : sum / (float)count);
    }

    public int MaxLight => maxLight;

    // The light of the cells the vertices touch, with a one-cell border taken from the neighbours, so that every
    // vertex reads its eight cells from one array. One per thread, reused.
    [ThreadStatic] static int[]? padded;

    /// <summary>Appends one (i, i) pair per vertex, in vertex order.</summary>
    public void Populate(ReadOnlySpan<Vector3> vertices, GrowBuffer<Vector2> output, ChunkCells cells)
    {
        if (vertices.Length == 0) return;
        int at = output.Reserve(vertices.Length);
        var items = output.Items;
        int w = cells.Width;
        // The cell corner of every vertex: the ceilings of all coordinates, eight at a time (the conversion
        // saturates like the scalar one).
        var flat = MemoryMarshal.Cast<Vector3, float>(vertices);
        var corner = ceilings;
        if (corner == null || corner.Length < flat.Length) ceilings = corner = new int[Math.Max(flat.Length, 3 * 4096)];
        int f = 0;
        for (; f + 8 <= flat.Length; f += 8)
            Vector256.ConvertToInt32(Vector256.Ceiling(Vector256.Create(flat.Slice(f, 8)))).CopyTo(corner.AsSpan(f));
        for (; f < flat.Length; f++) corner[f] = (int)MathF.Ceiling(flat[f]);
        int bMin = int.MaxValue, bMax = int.MinValue;
        for (int v = 0; v < vertices.Length; v++)
        {
            int b = corner[3 * v + 1];
            if (b < bMin) bMin = b;
            if (b > bMax) bMax = b;
        }
        int pw = w + 2;
        Corners(cells, bMin, bMax, ref padded, ref cornerSums, ref cornerCounts);
        var sum = cornerSums!;
        var count = cornerCounts!;
        for (int v = 0; v < vertices.Length; v++)
        {
            int a = corner[3 * v], b = corner[3 * v + 1], c = corner[3 * v + 2];
            float intensity;
            if ((uint)a <= (uint)w && (uint)c <= (uint)w)
            {
                int k = a + pw * (c + (b - bMin) * pw);
                intensity = FromSum(sum[k], count[k]);
            }
            else intensity = Intensity(vertices[v], cells);
            items[at + v] = new Vector2(intensity, intensity);
        }
    }

    [ThreadStatic] static int[]? cornerSums, cornerCounts, ceilings;

    /// <summary>For every vertex corner (a, b, c), a and c from 0 to w and b from <paramref name="bMin"/> to
    /// <paramref name="bMax"/>: the sum and the lit count of its eight cells, at a + (w + 2) * (c + (b − bMin) * (w + 2))
    /// of <paramref name="sum"/> and <paramref name="count"/>; <paramref name="grid"/> holds the cells' light meanwhile.
    /// The arrays are the caller's, grown as needed.</summary>
    public void Corners(ChunkCells cells, int bMin, int bMax, ref int[]? grid, ref int[]? sum, ref int[]? count)
    {
        int w = cells.Width, h = cells.Height;
        int pw = w + 2, rows = bMax - bMin + 2, psq = pw * pw;
        int needed = psq * rows;
        // With room past the end for the wide reads of the corner sums.
        if (grid == null || grid.Length < needed + Slack) grid = new int[Math.Max(needed, psq * (h + 2)) + Slack];
        Fill(grid, cells, bMin - 1, rows);

        // Many vertices share a corner (up to 24 on a dense slab): the sums and lit counts of every corner's
        // eight cells are made for the whole grid at once, as sums of neighbouring pairs along x, then z, then y.
        SumCorners(grid, Sized(ref sum, needed, pw), Sized(ref count, needed, pw), needed, pw, psq);
    }

    /// <summary>The intensity of each of the first <paramref name="n"/> corners of <paramref name="sum"/> and
    /// <paramref name="count"/> (as Corners leaves them) into <paramref name="into"/>, grown as needed; entries
    /// Corners leaves partial get an unused value.</summary>
    public unsafe void Intensities(int[] sum, int[] count, int n, ref float[]? into)
    {
        if (into == null || into.Length < n) into = new float[n];
        var result = into;
        int i = 0;
        if (Avx2.IsSupported)
        {
            var sumLimit = Vector256.Create((uint)sums);
            var countLimit = Vector256.Create(9u);
            var stride = Vector256.Create(sums);
            fixed (float* t = table)
                for (; i + 8 <= n; i += 8)
                {
                    var s = Vector256.LoadUnsafe(ref sum[i]);
                    var c = Vector256.LoadUnsafe(ref count[i]);
                    // Lanes outside the table read entry 0 and are put right one by one below.
                    var inside = (Vector256.LessThan(s.AsUInt32(), sumLimit) & Vector256.LessThan(c.AsUInt32(), countLimit)).AsInt32();
                    var at = (c * stride + s) & inside;
                    Avx2.GatherVector256(t, at, 4).StoreUnsafe(ref result[i]);
                    if (inside != Vector256<int>.AllBitsSet)
                        for (int j = i; j < i + 8; j++) result[j] = Outside(sum[j], count[j]);
                }
        }
        for (; i < n; i++) result[i] = Outside(sum[i], count[i]);
    }

    // The intensity of a corner that may lie outside the table; a partial entry's count can exceed eight.
    float Outside(int sum, int count) => (uint)count > 8 ? 0f : FromSum(sum, count);

    /// <summary>The intensity of a corner from its eight cells' light sum and lit count.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public float FromSum(int sum, int count) =>
        (uint)sum < (uint)sums ? table[count * sums + sum] : toIntensity(count == 0 ? 0f : sum / (float)count);
    const int Slack = 2 * 8 + 1;

    // Room for the grid's corners and the reads past them that the pair sums make (their results are not read).
    static int[] Sized(ref int[]? array, int n, int pw)
    {
        int size = n + pw * pw + pw + Slack;
        if (array == null || array.Length < size) array = new int[size];
        return array;
    }

    /// <summary>For every grid cell as corner (a, b, c): the sum and the count of lit cells of the eight cells
    /// from it to +1 on each axis. The entries of the last row, column and layer are partial and not read.</summary>
    static void SumCorners(int[] grid, int[] sum, int[] count, int n, int pw, int psq)
    {
        var g = grid.AsSpan();
        var s = sum.AsSpan();
        var c = count.AsSpan();
        int lanes = Vector256<int>.Count;
        // Pairs along x: s = l(i) + l(i + 1), c = lit(i) + lit(i + 1), lit(l) = (uint)-l >> 31.
        for (int i = 0; i < n; i += lanes)
        {
            var l0 = Vector256.LoadUnsafe(ref g[i]);
            var l1 = Vector256.LoadUnsafe(ref g[i + 1]);
            (l0 + l1).StoreUnsafe(ref s[i]);
            (Vector256.ShiftRightLogical((Vector256<int>.Zero - l0).AsUInt32(), 31)
             + Vector256.ShiftRightLogical((Vector256<int>.Zero - l1).AsUInt32(), 31)).AsInt32().StoreUnsafe(ref c[i]);
        }
        // Then along z and along y, in place: each entry reads only entries after it.
        Pairs(s, n, pw); Pairs(c, n, pw);
        Pairs(s, n, psq); Pairs(c, n, psq);
    }

    static void Pairs(Span<int> a, int n, int step)
    {
        int lanes = Vector256<int>.Count;
        for (int i = 0; i < n; i += lanes)
            (Vector256.LoadUnsafe(ref a[i]) + Vector256.LoadUnsafe(ref a[i + step])).StoreUnsafe(ref a[i]);
    }

    // Rows y0 .. y0 + rows − 1 of the chunk, x and z from −1 to w, into the padded grid.
    void Fill(int[] grid, ChunkCells cells, int y0, int rows)
    {
        int w = cells.Width, h = cells.Height, pw = w + 2, psq = pw * pw;
        var own = cells.Light[ChunkCells.Self]!;
        var left = cells.Light[ChunkCells.Left];
        var right = cells.Light[ChunkCells.Right];
        int n = w * w * h;
        bool sized = own.Length >= n && (left == null || left.Length >= n) && (right == null || right.Length >= n);
        for (int r = 0; r < rows; r++)
        {
            int y = y0 + r;
            for (int z = -1; z <= w; z++)
            {
                int row = (z + 1) * pw + r * psq;
                if (sized && (uint)y < (uint)h && (uint)z < (uint)w)
                {
                    int at = w * (z + y * w);
                    Widen(own.AsSpan(at, w), grid.AsSpan(row + 1, w));
                    grid[row] = left == null ? maxLight : left[at + w - 1];
                    grid[row + w + 1] = right == null ? maxLight : right[at];
                }
                else
                {
                    grid[row] = CellLight(-1, y, z, cells);
                    grid[row + w + 1] = CellLight(w, y, z, cells);
                    OutsideRow(grid.AsSpan(row + 1, w), cells, y, z);
                }
            }
        }
    }

    // Cells 0 to w − 1 of row (y, z), read as CellLight reads each of them.
    void OutsideRow(Span<int> into, ChunkCells cells, int y, int z)
    {
        int w = cells.Width, h = cells.Height;
        int row = 1, layer = 1, yy = y, zz = z;
        if (zz < 0) { zz += w; row = 2; } else if (zz > w - 1) { zz -= w; row = 0; }
        if (yy < 0) { yy += h; layer = 2; } else if (yy > h - 1) { yy -= h; layer = 0; }
        var light = cells.Light[layer * 9 + row * 3 + 1];
        int at = w * (zz + yy * w);
        if (light == null) into.Fill(maxLight);
        else if (at >= 0 && at + w <= light.Length) Widen(light.AsSpan(at, w), into);
        else for (int x = 0; x < into.Length; x++) into[x] = CellLight(x, y, z, cells);
    }

    // Bytes to ints, sixteen at a time.
    static void Widen(ReadOnlySpan<byte> from, Span<int> into)
    {
        int x = 0;
        for (; x + 16 <= from.Length; x += 16)
        {
            var b = Vector128.Create(from.Slice(x, 16));
            var (lo, hi) = Vector128.Widen(b);
            var (a0, a1) = Vector128.Widen(lo);
            var (a2, a3) = Vector128.Widen(hi);
            var to = into.Slice(x, 16);
            a0.AsInt32().CopyTo(to);
            a1.AsInt32().CopyTo(to[4..]);
            a2.AsInt32().CopyTo(to[8..]);
            a3.AsInt32().CopyTo(to[12..]);
        }
        for (; x < from.Length; x++) into[x] = from[x];
    }

    /// <summary>The light of a cell up to one chunk outside; a cell of a missing chunk counts as fully lit.</summary>
    int CellLight(int x, int y, int z, ChunkCells cells)
    {
        int w = cells.Width, h = cells.Height;
        int col = 1, row = 1, layer = 1;
        if (x < 0) { x += w; col = 0; } else if (x > w - 1) { x -= w; col = 2; }
        if (z < 0) { z += w; row = 2; } else if (z > w - 1) { z -= w; row = 0; }
        if (y < 0) { y += h; layer = 2; } else if (y > h - 1) { y -= h; layer = 0; }
        var light = cells.Light[layer * 9 + row * 3 + col];
        int i = x + w * (z + y * w);
        return light == null || (uint)i >= (uint)light.Length ? maxLight : light[i];
    }

    public float Intensity(Vector3 position, ChunkCells cells)
    {
        int a = (int)MathF.Ceiling(position.X), b = (int)MathF.Ceiling(position.Y), c = (int)MathF.Ceiling(position.Z);
        int w = cells.Width, h = cells.Height;
        // Per axis, the two cells' coordinates inside their chunk and the neighbour-table step they need.
        Axis(a - 1, w, out int x0, out int col0); Axis(a, w, out int x1, out int col1);
        Axis(b - 1, h, out int y0, out int up0); Axis(b, h, out int y1, out int up1);
        Axis(c - 1, w, out int z0, out int fw0); Axis(c, w, out int z1, out int fw1);
        int sum = 0, count = 0;
        for (int k = 0; k < 8; k++)
        {
            bool hx = (k & 1) != 0, hy = (k & 2) != 0, hz = (k & 4) != 0;
            int x = hx ? x1 : x0, y = hy ? y1 : y0, z = hz ? z1 : z0;
            int entry = (1 - (hy ? up1 : up0)) * 9 + (1 - (hz ? fw1 : fw0)) * 3 + ((hx ? col1 : col0) + 1);
            var light = cells.Light[entry];
            int i = x + w * (z + y * w);
            int l = light == null || (uint)i >= (uint)light.Length ? maxLight : light[i];
            Lit(l, ref sum, ref count);
        }
        if ((uint)sum < (uint)sums) return table[count * sums + sum];
        return toIntensity(count == 0 ? 0f : sum / (float)count);
    }

    static void Axis(int v, int size, out int local, out int step)
    {
        if (v < 0) { local = v + size; step = -1; }
        else if (v > size - 1) { local = v - size; step = 1; }
        else { local = v; step = 0; }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static void Lit(int l, ref int sum, ref int count)
    {
        // Branch-free: a dark cell adds nothing to the sum and, as (uint)-0 >> 31 is 0, nothing to the count.
        sum += l;
        count += (int)((uint)-l >> 31);
    }
}
