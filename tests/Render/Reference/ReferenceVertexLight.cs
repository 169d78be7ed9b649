// Vertex light as it stood before the summed corner table, kept unchanged so that tests can hold the
// faster one to the same value at every vertex.
using System.Numerics;
using System.Runtime.Intrinsics;
using Cubeholm.Meshing;

namespace Cubeholm.Tests.Render.Reference;

public sealed class ReferenceVertexLight
{
    readonly Func<float, float> toIntensity;
    readonly int maxLight;
    // Intensity of every mean sum / count the eight cells can give, so a vertex costs eight reads and one lookup.
    readonly float[] table;
    readonly int sums;

    public ReferenceVertexLight(int maxLight, Func<float, float> toIntensity)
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
        int w = cells.Width, h = cells.Height;
        int bMin = int.MaxValue, bMax = int.MinValue;
        for (int v = 0; v < vertices.Length; v++)
        {
            int b = (int)MathF.Ceiling(vertices[v].Y);
            if (b < bMin) bMin = b;
            if (b > bMax) bMax = b;
        }
        int pw = w + 2, rows = bMax - bMin + 2, psq = pw * pw;
        int needed = psq * rows;
        var grid = padded;
        if (grid == null || grid.Length < needed) padded = grid = new int[Math.Max(needed, psq * (h + 2))];
        Fill(grid, cells, bMin - 1, rows);

        // Many vertices share a corner (up to 24 on a dense slab): when they outnumber the corners, each corner's
        // light is worked out once and the vertices read it.
        int cw = w + 1, cornerRows = bMax - bMin + 1, corners = cw * cw * cornerRows;
        if (vertices.Length > corners)
        {
            var lights = cornerLight;
            if (lights == null || lights.Length < corners) cornerLight = lights = new float[Math.Max(corners, cw * cw * (h + 2))];
            for (int b = bMin, k = 0; b <= bMax; b++)
                for (int c = 0; c <= w; c++)
                    for (int a = 0; a <= w; a++, k++) lights[k] = Cube(grid, a, b, c, pw, psq, bMin);
            for (int v = 0; v < vertices.Length; v++)
            {
                var p = vertices[v];
                // The three ceilings at once; the conversion saturates like the scalar one.
                var q = Vector128.ConvertToInt32(Vector128.Ceiling(p.AsVector128()));
                int a = q.GetElement(0), b = q.GetElement(1), c = q.GetElement(2);
                float intensity = (uint)a <= (uint)w && (uint)c <= (uint)w
                    ? lights[a + cw * (c + cw * (b - bMin))]
                    : Intensity(p, cells);
                items[at + v] = new Vector2(intensity, intensity);
            }
            return;
        }

        for (int v = 0; v < vertices.Length; v++)
        {
            var p = vertices[v];
            int a = (int)MathF.Ceiling(p.X), b = (int)MathF.Ceiling(p.Y), c = (int)MathF.Ceiling(p.Z);
            float intensity = (uint)a <= (uint)w && (uint)c <= (uint)w ? Cube(grid, a, b, c, pw, psq, bMin) : Intensity(p, cells);
            items[at + v] = new Vector2(intensity, intensity);
        }
    }

    [ThreadStatic] static float[]? cornerLight;

    /// <summary>The light of corner (a, b, c) from the padded grid: the cells a − 1 .. a, b − 1 .. b, c − 1 .. c.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    float Cube(int[] grid, int a, int b, int c, int pw, int psq, int bMin)
    {
        // Summed without branches, as lit and dark cells mix unpredictably.
        var cube = grid.AsSpan(a + pw * (c + (b - bMin) * pw), psq + pw + 2);
        int l0 = cube[0], l1 = cube[1], l2 = cube[pw], l3 = cube[pw + 1];
        int l4 = cube[psq], l5 = cube[psq + 1], l6 = cube[psq + pw], l7 = cube[psq + pw + 1];
        int sum = l0 + l1 + l2 + l3 + l4 + l5 + l6 + l7;
        int count = (int)(((uint)-l0 >> 31) + ((uint)-l1 >> 31) + ((uint)-l2 >> 31) + ((uint)-l3 >> 31)
                        + ((uint)-l4 >> 31) + ((uint)-l5 >> 31) + ((uint)-l6 >> 31) + ((uint)-l7 >> 31));
        return (uint)sum < (uint)sums ? table[count * sums + sum] : toIntensity(count == 0 ? 0f : sum / (float)count);
    }

    // Rows y0 .. y0 + rows − 1 of the chunk, x and z from −1 to w, into the padded grid.
    void Fill(int[] grid, ChunkCells cells, int y0, int rows)
    {
        int w = cells.Width, h = cells.Height, pw = w + 2, psq = pw * pw;
        var own = cells.Light[ChunkCells.Self]!;
        bool sized = own.Length >= w * w * h;
        for (int r = 0; r < rows; r++)
        {
            int y = y0 + r;
            for (int z = -1; z <= w; z++)
            {
                int row = (z + 1) * pw + r * psq;
                if (sized && (uint)y < (uint)h && (uint)z < (uint)w)
                {
                    for (int x = 0, from = w * (z + y * w); x < w; x++) grid[row + 1 + x] = own[from + x];
                    grid[row] = CellLight(-1, y, z, cells);
                    grid[row + w + 1] = CellLight(w, y, z, cells);
                }
                else
                    for (int x = -1; x <= w; x++) grid[row + x + 1] = CellLight(x, y, z, cells);
            }
        }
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
