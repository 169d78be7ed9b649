// The "block-sheet" tool: a contact sheet PNG of every painted texture layer and the crack stages,
// each drawn large on a checker board (so transparency shows) with its name, for checking at a glance.
using Cubeholm.Platform;

namespace Cubeholm.Render;

public static class BlockSheet
{
    const int Scale = 4, Tile = BlockTexturePainter.Size * Scale, Pad = 6, LabelHeight = 14;
    static readonly Color Background = new(0.16f, 0.17f, 0.19f);
    static readonly Color Ink = new(0.92f, 0.92f, 0.88f);
    static readonly Color Dim = new(0.6f, 0.62f, 0.66f);

    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("Usage: --tool block-sheet OUT.png");
            return 2;
        }
        var sheet = LayerSheet();
        ImageFile.SavePng(args[0], sheet);
        Console.WriteLine("Wrote " + args[0] + " (" + sheet.Width + " x " + sheet.Height + ")");
        return 0;
    }

    /// <summary>Every layer the painter knows, in order, with its index and name, then the crack stages.</summary>
    public static Pixels LayerSheet()
    {
        var names = BlockTexturePainter.Names;
        const int columns = 8;
        int cellW = Tile + 2 * Pad + 40, cellH = Tile + LabelHeight + Pad * 2;
        int rows = (names.Count + columns - 1) / columns + 1;
        var sheet = new Pixels(columns * cellW + Pad, rows * cellH + Pad + LabelHeight);
        sheet.Fill(0, 0, sheet.Width, sheet.Height, Background);
        for (int i = 0; i < names.Count; i++)
        {
            int x = Pad + i % columns * cellW, y = Pad + i / columns * cellH;
            DrawTile(sheet, x, y, BlockTexturePainter.Paint(names[i])!);
            TinyFont.Draw(sheet, x, y + Tile + 3, i + " " + names[i], Ink);
        }
        int cy = Pad + (rows - 1) * cellH;
        TinyFont.Draw(sheet, Pad, cy, "crack stages", Dim);
        for (int s = 0; s < BlockTexturePainter.CrackStages; s++)
        {
            int x = Pad + s * cellW, y = cy + LabelHeight;
            DrawTile(sheet, x, y, BlockTexturePainter.PaintCrack(s), BlockTexturePainter.Paint("stone"));
            TinyFont.Draw(sheet, x, y + Tile + 3, "stage " + s, Ink);
        }
        return sheet;
    }

    /// <summary>Draws a 16 x 16 image scaled up, over a checker board or over <paramref name="under"/>.</summary>
    public static void DrawTile(Pixels sheet, int x0, int y0, Pixels image, Pixels? under = null)
    {
        for (int y = 0; y < Tile; y++)
            for (int x = 0; x < Tile; x++)
            {
                int sx = x / Scale, sy = y / Scale;
                var back = under != null ? under.Get(sx, sy)
                    : ((x / 8 + y / 8) % 2 == 0 ? new Color(0.42f, 0.42f, 0.45f) : new Color(0.55f, 0.55f, 0.58f));
                var c = image.Get(sx, sy);
                sheet.Set(x0 + x, y0 + y, Color.Lerp(back, new Color(c.r, c.g, c.b), c.a));
            }
    }
}
