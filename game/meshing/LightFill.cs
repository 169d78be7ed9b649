// Block light of one chunk: sky seeding and the first-in first-out flood fill that spreads light
// inside the chunk and pulls it in across the faces from loaded neighbours. Light only rises here.
using System.Runtime.CompilerServices;

namespace Cubeholm.Meshing;

/// <summary>The four light settings every light calculation reads.</summary>
public readonly record struct LightSettings(int MaxLight, int MinLight, int TransparentLightLoss, int AirLightLoss)
{
    public static readonly LightSettings Defaults = new(16, 1, 6, 3);
}

public sealed class LightFill
{
    const byte Solid = 0, Transparent = 2;

    // Queue of flat cell indices; one per thread, reused by every calculation.
    int[] queue = new int[4096];
    int head, tail, queued;

    [ThreadStatic] static LightFill? current;
    public static LightFill ForThisThread => current ??= new LightFill();

    /// <summary>Cells taken from the queue by the last fill (benchmarks).</summary>
    public int Processed { get; private set; }

    /// <summary>
    /// Sky seeding: every non-solid cell above its column's ground gets <c>MaxLight</c>, every other cell 0.
    /// <paramref name="groundLocal"/> holds, per column x + z·w, the ground's height relative to the chunk's lowest row.
    /// </summary>
    public static void Seed(byte[] light, byte[] blocks, byte[] transparency, int width, int height, ReadOnlySpan<int> groundLocal, int maxLight)
    {
        int sq = width * width;
        for (int x = 0; x < width; x++)
            for (int z = 0; z < width; z++)
            {
                int g = groundLocal[x + z * width];
                int i = x + z * width;
                for (int y = 0; y < height; y++, i += sq)
                {
                    int t = blocks[i];
                    bool solid = (uint)t >= (uint)transparency.Length || transparency[t] == Solid;
                    light[i] = (byte)(solid ? 0 : (y > g ? maxLight : 0));
                }
            }
    }

    /// <summary>The light a cell of type <paramref name="type"/> receives from a source of <paramref name="light"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int NewLightLevel(int type, int light, bool downwards, byte[] transparency, in LightSettings s)
    {
        int loss;
        if (type <= 1) loss = s.AirLightLoss;
        else
        {
            byte t = (uint)type < (uint)transparency.Length ? transparency[type] : Solid;
            if (t == Solid) return 0;
            if (t == Transparent) loss = s.TransparentLightLoss;
            else loss = downwards && light >= s.MaxLight ? 1 : s.AirLightLoss;
        }
        int n = light - loss;
        return n > s.MinLight ? n : s.MinLight;
    }

    /// <summary>Primes the queue with the face cells and the cells brighter than a neighbour, then runs the fill.</summary>
    public void Fill(ChunkCells cells, byte[] transparency, in LightSettings s)
    {
        head = tail = queued = 0;
        Processed = 0;
        Prime(cells, s);
        Process(cells, transparency, s);
    }

    void Prime(ChunkCells cells, in LightSettings s)
    {
        int w = cells.Width, h = cells.Height, sq = w * w;
        var light = cells.OwnLight;
        for (int x = 0; x < w; x++)
            for (int z = 0; z < w; z++)
                for (int y = h - 1; y >= 0; y--)
                {
                    int i = x + z * w + y * sq;
                    if (x == 0 || y == 0 || z == 0 || x == w - 1 || y == h - 1 || z == w - 1) { Enqueue(i); continue; }
                    int l = light[i];
                    if (l <= s.MinLight) continue;
                    int d = l - 1;
                    if (light[i - 1] < d || light[i + 1] < d || light[i - sq] < d || light[i + sq] < d || light[i - w] < d || light[i + w] < d)
                        Enqueue(i);
                }
    }

    void Process(ChunkCells cells, byte[] transparency, in LightSettings s)
    {
        int w = cells.Width, h = cells.Height, sq = w * w;
        var light = cells.OwnLight;
        var blocks = cells.OwnBlocks;
        var nl = cells.Light;
        while (queued > 0)
        {
            int i = queue[head];
            head = (head + 1) & (queue.Length - 1);
            queued--;
            Processed++;
            int x = i % w, y = i / sq, z = (i % sq) / w;
            int l = light[i];
            if (x == 0 && nl[ChunkCells.Left] is { } lf) Pull(light, blocks, i, lf[i + w - 1], l, false, transparency, s);
            if (x == w - 1 && nl[ChunkCells.Right] is { } rt) Pull(light, blocks, i, rt[i + 1 - w], l, false, transparency, s);
            if (y == 0 && nl[ChunkCells.Bottom] is { } bt) Pull(light, blocks, i, bt[i + (h - 1) * sq], l, false, transparency, s);
            if (y == h - 1 && nl[ChunkCells.Top] is { } tp) Pull(light, blocks, i, tp[i - (h - 1) * sq], l, true, transparency, s);
            if (z == 0 && nl[ChunkCells.Back] is { } bk) Pull(light, blocks, i, bk[i + (w - 1) * w], l, false, transparency, s);
            if (z == w - 1 && nl[ChunkCells.Front] is { } fr) Pull(light, blocks, i, fr[i - (w - 1) * w], l, false, transparency, s);

            l = light[i];
            if (l < s.MinLight) continue;
            if (x > 0) Push(light, blocks, i - 1, l, false, transparency, s);
            if (x < w - 1) Push(light, blocks, i + 1, l, false, transparency, s);
            if (y > 0) Push(light, blocks, i - sq, l, true, transparency, s);
            if (y < h - 1) Push(light, blocks, i + sq, l, false, transparency, s);
            if (z > 0) Push(light, blocks, i - w, l, false, transparency, s);
            if (z < w - 1) Push(light, blocks, i + w, l, false, transparency, s);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Push(byte[] light, byte[] blocks, int target, int source, bool downwards, byte[] transparency, in LightSettings s)
    {
        int c = light[target];
        if (c == source) return;
        int n = NewLightLevel(blocks[target], source, downwards, transparency, s);
        if (c >= n) return;
        light[target] = (byte)n;
        if (n > s.AirLightLoss) Enqueue(target);
    }

    // Raises a face cell from the cell across the face; never writes into the neighbour.
    static void Pull(byte[] light, byte[] blocks, int cell, int across, int own, bool downwards, byte[] transparency, in LightSettings s)
    {
        if (across == own) return;
        if (Math.Abs(own - across) <= s.AirLightLoss) return;
        int n = NewLightLevel(blocks[cell], Math.Max(across, own), downwards, transparency, s);
        if (light[cell] < n) light[cell] = (byte)n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Enqueue(int i)
    {
        if (queued == queue.Length) GrowQueue();
        queue[tail] = i;
        tail = (tail + 1) & (queue.Length - 1);
        queued++;
    }

    void GrowQueue()
    {
        var bigger = new int[queue.Length * 2];
        for (int k = 0; k < queued; k++) bigger[k] = queue[(head + k) & (queue.Length - 1)];
        queue = bigger;
        head = 0;
        tail = queued;
    }
}
