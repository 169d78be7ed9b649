// Paints the 16 x 16 vitals icons of the heads-up display (a heart, a shield, a drumstick and an air
// bubble) and their backings, the same shapes dark and hollow, from small recipes.
using Cubeholm.Platform;

namespace Cubeholm.Render;

public static class HudIconPainter
{
    public enum Vital { Health, Armour, Hunger, Oxygen }

    const int Size = PixelCanvas.Size;
    static readonly Rgb Edge = Rgb.Of(20, 16, 16);

    /// <summary>The full icon of a vital.</summary>
    public static Pixels Icon(Vital vital) => Paint(vital, false);

    /// <summary>The empty slot behind an icon: the same outline filled dark.</summary>
    public static Pixels Backing(Vital vital) => Paint(vital, true);

    static Pixels Paint(Vital vital, bool backing)
    {
        var c = new PixelCanvas(11 + (int)vital);
        var (shape, colour) = vital switch
        {
            Vital.Health => ((Func<float, float, bool>)Heart, Rgb.Of(214, 36, 40)),
            Vital.Armour => (Shield, Rgb.Of(176, 184, 196)),
            Vital.Hunger => (Drumstick, Rgb.Of(186, 110, 52)),
            _ => (Bubble, Rgb.Of(110, 180, 240)),
        };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float px = (x + 0.5f) / Size, py = (y + 0.5f) / Size;
                if (!shape(px, py)) continue;
                if (backing) c.Set(x, y, Rgb.Of(52, 44, 44), 220);
                else
                {
                    // light from the top left
                    float light = 1.2f - 0.45f * (px + py);
                    c.Set(x, y, colour.Scale(Math.Clamp(light, 0.7f, 1.3f)));
                }
            }
        if (vital == Vital.Hunger && !backing)
        {
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    if (Bone((x + 0.5f) / Size, (y + 0.5f) / Size)) c.Set(x, y, Rgb.Of(236, 228, 210));
        }
        if (vital == Vital.Oxygen && !backing) { c.Set(5, 5, Rgb.Of(240, 250, 255)); c.Set(6, 4, Rgb.Of(240, 250, 255)); }
        if (vital == Vital.Health && !backing) { c.Set(4, 5, Rgb.Of(255, 200, 200)); c.Set(5, 4, Rgb.Of(255, 200, 200)); }
        Outline(c);
        return c.Pixels;
    }

    static void Outline(PixelCanvas c)
    {
        var edge = new List<(int, int)>();
        bool On(int x, int y) => (uint)x < Size && (uint)y < Size && c.Alpha(x, y) > 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                if (!On(x, y) && (On(x - 1, y) || On(x + 1, y) || On(x, y - 1) || On(x, y + 1))) edge.Add((x, y));
        foreach (var (x, y) in edge) c.Set(x, y, Edge);
    }

    // Shapes in 0..1 with y downwards, leaving a pixel for the outline.
    static bool Heart(float x, float y)
    {
        float dx = (x - 0.5f) * 2.4f, dy = (0.45f - y) * 2.4f;
        float a = dx * dx + dy * dy - 1;
        return a * a * a - dx * dx * dy * dy * dy <= 0;
    }

    static bool Shield(float x, float y)
    {
        if (y < 0.12f || y > 0.9f || x < 0.14f || x > 0.86f) return false;
        if (y < 0.5f) return true;
        float half = 0.36f * MathF.Sqrt(MathF.Max(0, 1 - (y - 0.5f) / 0.42f));
        return MathF.Abs(x - 0.5f) <= half;
    }

    static bool Drumstick(float x, float y)
    {
        float dx = x - 0.58f, dy = y - 0.42f;
        return dx * dx / 0.09f + dy * dy / 0.075f <= 1 || Bone(x, y);
    }

    static bool Bone(float x, float y)
    {
        // the bone runs down to the left from the meat
        float t = Math.Clamp(((x - 0.42f) * -1 + (y - 0.6f)) / 0.5f, 0, 1);
        float bx = 0.42f - 0.25f * t, by = 0.6f + 0.25f * t;
        bool shaft = (x - bx) * (x - bx) + (y - by) * (y - by) < 0.004f;
        bool knob = (x - 0.14f) * (x - 0.14f) + (y - 0.86f) * (y - 0.86f) < 0.008f || (x - 0.2f) * (x - 0.2f) + (y - 0.93f) * (y - 0.93f) < 0.006f;
        return shaft || knob;
    }

    static bool Bubble(float x, float y)
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        return dx * dx + dy * dy <= 0.16f;
    }
}
