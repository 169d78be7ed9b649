// Light at mesh vertices: the mean of the non-zero light values of the eight cells that touch a vertex,
// through the light curve; a cell of a missing chunk counts as fully lit.
using System.Numerics;

namespace Cubeholm.Render;

public sealed class VertexLight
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

    /// <summary>Appends one (i, i) pair per vertex, in vertex order.</summary>
    public void Populate(ReadOnlySpan<Vector3> vertices, GrowBuffer<Vector2> output, ChunkCells cells)
    {
        int at = output.Reserve(vertices.Length);
        var items = output.Items;
        for (int v = 0; v < vertices.Length; v++)
        {
            float i = Intensity(vertices[v], cells);
            items[at + v] = new Vector2(i, i);
        }
    }

    public float Intensity(Vector3 position, ChunkCells cells)
    {
        int a = (int)MathF.Ceiling(position.X), b = (int)MathF.Ceiling(position.Y), c = (int)MathF.Ceiling(position.Z);
        int sum = 0, count = 0;
        int w = cells.Width;
        if (a >= 1 && a < w && c >= 1 && c < w && b >= 1 && b < cells.Height)
        {
            // All eight cells inside the chunk: read them straight from its array.
            var own = cells.Light[ChunkCells.Self]!;
            int sq = w * w;
            int i = (a - 1) + w * ((c - 1) + (b - 1) * w);
            Lit(own[i], ref sum, ref count); Lit(own[i + 1], ref sum, ref count);
            Lit(own[i + w], ref sum, ref count); Lit(own[i + w + 1], ref sum, ref count);
            Lit(own[i + sq], ref sum, ref count); Lit(own[i + sq + 1], ref sum, ref count);
            Lit(own[i + sq + w], ref sum, ref count); Lit(own[i + sq + w + 1], ref sum, ref count);
            if ((uint)sum < (uint)sums) return table[count * sums + sum];
            return toIntensity(count == 0 ? 0f : sum / (float)count);
        }
        Add(a, b, c, cells, ref sum, ref count);
        Add(a - 1, b, c, cells, ref sum, ref count);
        Add(a, b - 1, c, cells, ref sum, ref count);
        Add(a, b, c - 1, cells, ref sum, ref count);
        Add(a - 1, b - 1, c, cells, ref sum, ref count);
        Add(a - 1, b, c - 1, cells, ref sum, ref count);
        Add(a, b - 1, c - 1, cells, ref sum, ref count);
        Add(a - 1, b - 1, c - 1, cells, ref sum, ref count);
        if ((uint)sum < (uint)sums) return table[count * sums + sum];
        return toIntensity(count == 0 ? 0f : sum / (float)count);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static void Lit(int l, ref int sum, ref int count)
    {
        // Branch-free: a dark cell adds nothing to the sum and, as (uint)-0 >> 31 is 0, nothing to the count.
        sum += l;
        count += (int)((uint)-l >> 31);
    }

    void Add(int x, int y, int z, ChunkCells cells, ref int sum, ref int count)
    {
        int w = cells.Width, h = cells.Height;
        int col = 1, row = 1, layer = 1;
        if (x < 0) { x += w; col = 0; } else if (x > w - 1) { x -= w; col = 2; }
        if (z < 0) { z += w; row = 2; } else if (z > w - 1) { z -= w; row = 0; }
        if (y < 0) { y += h; layer = 2; } else if (y > h - 1) { y -= h; layer = 0; }
        var light = cells.Light[layer * 9 + row * 3 + col];
        int l;
        if (light == null) l = maxLight;
        else
        {
            int i = x + w * (z + y * w);
            l = (uint)i < (uint)light.Length ? light[i] : maxLight;
        }
        Lit(l, ref sum, ref count);
    }
}
