// Paints the 16 x 16 texture of one creature model box from its pattern and colour, with a seed from the box's
// place in the table, so every creature looks the same on every run.
using Cubeholm.Platform;
using Cubeholm.Render;

namespace Cubeholm.Gameplay;

/// <summary>
/// Turns a pattern name, a colour and a seed into one tile. Each case lays down a base first, by
/// mottling, filling or noise, then draws details over it in lighter or darker scales of the same
/// colour or in white. Randomness comes from the canvas made with the seed, and the last number
/// given to Mottle, Speckle, Hash and Noise differs from step to step.
/// </summary>
public static class CreaturePainter
{
    public static Pixels Paint(string pattern, Color colour, int seed)
    {
        var c = new PixelCanvas(seed);
        var (r, g, b) = (colour.r, colour.g, colour.b);
        // The cast cuts the fraction off, so a channel of 0.5 becomes 127.
        var baseColour = Rgb.Of((int)(r * 255), (int)(g * 255), (int)(b * 255));
        switch (pattern)
        {
            case "fur":
                c.Mottle(baseColour, 0.12f, 4, 1);
                // A pixel whose hash is below 0.18 starts a short vertical strand, darker than the
                // base.
                for (int x = 0; x < 16; x++)
                    for (int y = 0; y < 16; y++)
                        if (c.Hash(x, y, 3) < 0.18f) c.Line(x, y, x, y + 1, baseColour.Scale(0.82f));
                break;
            case "scales":
                c.Mottle(baseColour, 0.08f, 4, 2);
                // Rows are four pixels apart and every second one is shifted by two: y = 0 starts
                // at x = 0, y = 4 at x = 2, y = 8 at x = 0 again.
                for (int y = 0; y < 16; y += 4)
                    for (int x = (y / 4) % 2 * 2; x < 16; x += 4)
                    {
                        c.Line(x, y + 2, x + 2, y + 3, baseColour.Scale(0.7f));
                        c.Set(x + 1, y, baseColour.Scale(1.2f));
                    }
                break;
            case "shell":
                c.Mottle(baseColour, 0.1f, 8, 3);
                // Dark seams at 5 and 11 in both directions cut the tile into three by three
                // plates, 5, 5 and 4 pixels wide.
                for (int i = 0; i < 16; i++)
                {
                    c.Set(i, 5, baseColour.Scale(0.65f));
                    c.Set(i, 11, baseColour.Scale(0.65f));
                    c.Set(5, i, baseColour.Scale(0.75f));
                    c.Set(11, i, baseColour.Scale(0.75f));
                }
                break;
            case "stone":
                c.Mottle(baseColour, 0.18f, 4, 4);
                c.Speckle(baseColour.Scale(0.7f), 0.1f, 5);
                c.Speckle(baseColour.Scale(1.2f), 0.06f, 6);
                break;
            case "jelly":
                for (int y = 0; y < 16; y++)
                    for (int x = 0; x < 16; x++)
                        c.Set(x, y, baseColour.Scale(0.85f + 0.35f * c.Noise(x, y, 8, 7)));
                c.Speckle(baseColour.Mix(Rgb.Of(255, 255, 255), 0.6f), 0.05f, 8);
                break;
            case "spark":
                c.Fill(baseColour);
                for (int i = 0; i < 3; i++)
                {
                    // A hash of 0.5 gives column 8. Each bolt runs from x0 at the top to x1 at row
                    // 8 and back to x0 at the bottom.
                    int x0 = (int)(c.Hash(i, 0, 9) * 16), x1 = (int)(c.Hash(i, 1, 9) * 16);
                    c.Line(x0, 0, x1, 8, Rgb.Of(255, 255, 255));
                    c.Line(x1, 8, x0, 15, Rgb.Of(255, 255, 255));
                }
                break;
            case "eye":
                c.Fill(baseColour);
                c.Rect(4, 4, 4, 4, Rgb.Of(255, 255, 255));
                break;
            // "plain" has no case of its own and is painted here, as is a name the switch does not
            // know.
            default:
                c.Mottle(baseColour, 0.05f, 8, 10);
                break;
        }
        return c.Pixels;
    }
}
