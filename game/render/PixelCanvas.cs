// Small drawing helpers over a 16 x 16 RGBA image for the block texture recipes:
// byte colours, seeded per-pixel hashes and tiling value noise, so that every recipe is repeatable.
using Cubeholm.Platform;

namespace Cubeholm.Render;

/// <summary>An opaque 8-bit colour used by the recipes.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb Of(int r, int g, int b) => new(Clamp(r), Clamp(g), Clamp(b));

    /// <summary>Every channel times <paramref name="f"/> (1 keeps the colour).</summary>
    public Rgb Scale(float f) => Of((int)MathF.Round(R * f), (int)MathF.Round(G * f), (int)MathF.Round(B * f));

    public Rgb Mix(Rgb o, float t) =>
        Of((int)MathF.Round(R + (o.R - R) * t), (int)MathF.Round(G + (o.G - G) * t), (int)MathF.Round(B + (o.B - B) * t));

    static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);
}

public sealed class PixelCanvas
{
    public const int Size = 16;
    public readonly Pixels Pixels = new(Size, Size);
    readonly int seed;

    public PixelCanvas(int seed) { this.seed = seed; }

    public void Set(int x, int y, Rgb c, byte a = 255)
    {
        if ((uint)x >= Size || (uint)y >= Size) return;
        int i = (y * Size + x) * 4;
        var d = Pixels.Data;
        d[i] = c.R; d[i + 1] = c.G; d[i + 2] = c.B; d[i + 3] = a;
    }

    public Rgb Get(int x, int y)
    {
        int i = (((y & 15) * Size) + (x & 15)) * 4;
        var d = Pixels.Data;
        return new Rgb(d[i], d[i + 1], d[i + 2]);
    }

    public byte Alpha(int x, int y) => Pixels.Data[(((y & 15) * Size) + (x & 15)) * 4 + 3];

    public void SetAlpha(int x, int y, byte a)
    {
        if ((uint)x >= Size || (uint)y >= Size) return;
        Pixels.Data[(y * Size + x) * 4 + 3] = a;
    }

    public void Clear() => Array.Clear(Pixels.Data);

    public void Fill(Rgb c, byte a = 255)
    {
        for (int y = 0; y < Size; y++) for (int x = 0; x < Size; x++) Set(x, y, c, a);
    }

    public void Rect(int x0, int y0, int w, int h, Rgb c, byte a = 255)
    {
        for (int y = y0; y < y0 + h; y++) for (int x = x0; x < x0 + w; x++) Set(x, y, c, a);
    }

    /// <summary>A repeatable value in 0..1 for a pixel and a salt.</summary>
    public float Hash(int x, int y, int salt = 0)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u ^ (uint)x * 0x85EBCA77u ^ (uint)y * 0xC2B2AE3Du ^ (uint)salt * 0x27D4EB2Fu;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>Smooth value noise in 0..1 that tiles every 16 pixels; <paramref name="cell"/> divides 16.</summary>
    public float Noise(int x, int y, int cell, int salt = 0)
    {
        int n = Size / cell;
        int cx = x / cell, cy = y / cell;
        float fx = (x % cell + 0.5f) / cell, fy = (y % cell + 0.5f) / cell;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(cx % n, cy % n, salt + 7), b = Hash((cx + 1) % n, cy % n, salt + 7);
        float c = Hash(cx % n, (cy + 1) % n, salt + 7), d = Hash((cx + 1) % n, (cy + 1) % n, salt + 7);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fills with <paramref name="baseColour"/> shaded by coarse and fine noise of strength <paramref name="amount"/>.</summary>
    public void Mottle(Rgb baseColour, float amount, int cell = 4, int salt = 0, byte alpha = 255)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float v = Noise(x, y, cell, salt) * 0.6f + Hash(x, y, salt + 1) * 0.4f;
                Set(x, y, baseColour.Scale(1 + (v - 0.5f) * 2 * amount), alpha);
            }
    }

    /// <summary>Sets pixels to <paramref name="c"/> where the hash is below <paramref name="density"/>.</summary>
    public void Speckle(Rgb c, float density, int salt, byte alpha = 255)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                if (Hash(x, y, salt) < density) Set(x, y, c, alpha);
    }

    /// <summary>Scales every opaque pixel's colour.</summary>
    public void Shade(int x, int y, float f)
    {
        if ((uint)x >= Size || (uint)y >= Size) return;
        Set(x, y, Get(x, y).Scale(f), Alpha(x, y));
    }

    /// <summary>A one-pixel line from (x0, y0) to (x1, y1).</summary>
    public void Line(int x0, int y0, int x1, int y1, Rgb c, byte a = 255)
    {
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0), sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
        while (true)
        {
            Set(x0, y0, c, a);
            if (x0 == x1 && y0 == y1) break;
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }
}
