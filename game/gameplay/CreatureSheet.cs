// The "creature-sheet" tool: a contact sheet PNG of every creature kind of the table, each seen from the front
// and from behind with its name and main settings, then every painted texture layer, for checking at a glance.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

/// <summary>
/// Draws the creature table without starting a world. Run loads the table, builds its art, has Draw
/// lay out the sheet and saves it to the path in the first argument. Draw works out the size of the
/// whole sheet first, then fills a grid of kinds and below it a grid of layers. It shares Faces and
/// the layer numbers with CreatureArt, so the pictures show the same boxes and textures as the
/// meshes.
/// </summary>
public static class CreatureSheet
{
    static readonly Color Background = new(0.16f, 0.17f, 0.19f), Panel = new(0.24f, 0.26f, 0.3f);
    static readonly Color Ink = new(0.92f, 0.92f, 0.88f), Dim = new(0.6f, 0.62f, 0.66f);

    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("Usage: --tool creature-sheet OUT.png");
            return 2;
        }
        var art = new CreatureArt(CreatureTable.LoadDefault());
        var sheet = Draw(art);
        ImageFile.SavePng(args[0], sheet);
        // Problems are only reported and the result is still 0, because the table puts a neutral
        // kind wherever an entry was unusable.
        if (art.table.errors.Count > 0) Console.Error.WriteLine(art.table.errors.Count + " problems in the creature table (see the log)");
        Console.WriteLine("Wrote " + args[0] + " (" + sheet.Width + " x " + sheet.Height + ")");
        return 0;
    }

    public static Pixels Draw(CreatureArt art)
    {
        const int view = 150, pad = 8, label = 14, lines = 3;
        // With these constants a cell is 150 * 2 + 8 * 3 = 324 wide and 150 + 14 * 4 + 8 * 2 = 222
        // high: one title line, the view and three lines of settings.
        int cellW = view * 2 + pad * 3, cellH = view + label * (lines + 1) + pad * 2;
        const int columns = 2;
        // None is left out, so the kinds run from 1 to Last - 1.
        int kinds = (int)AnimalTypes.Last - 1;
        // Rounds up, so five kinds in two columns take (5 + 1) / 2 = 3 rows.
        int rows = (kinds + columns - 1) / columns;
        // Sixteen layers to a row, rounded up: 17 layers give 32 / 16 = 2 rows.
        int layerRows = (art.layers.Count + 15) / 16;
        var sheet = new Pixels(columns * cellW + pad, rows * cellH + pad + label + layerRows * 40 + pad);
        sheet.Fill(0, 0, sheet.Width, sheet.Height, Background);
        for (int k = 1; k <= kinds; k++)
        {
            var type = (AnimalTypes)k;
            var kind = art.table[type];
            // Kind 4 has offset 3, so it lands in column 1, row 1, at x = 8 + 324 = 332 and y = 8
            // + 222 = 230.
            int x = pad + (k - 1) % columns * cellW, y = pad + (k - 1) / columns * cellH;
            TinyFont.Draw(sheet, x, y, k + " " + type + (kind.aggressive ? "  aggressive" : ""), Ink);
            for (int side = 0; side < 2; side++)
            {
                int vx = x + side * (view + pad), vy = y + label;
                sheet.Fill(vx, vy, view, view, Panel);
                BlockPreview.DrawTriangles(sheet, vx, vy, view, Triangles(art, type, side == 1), art.layers, 2.2f);
                TinyFont.Draw(sheet, vx + 2, vy + view - 10, side == 0 ? "front" : "back", Dim);
            }
            int ty = y + label + view + 4;
            TinyFont.Draw(sheet, x, ty, F("walk", kind.movingSpeed) + F("run", kind.runningSpeed) + F("hop", kind.jumpStrength) + F("health", kind.health), Dim);
            TinyFont.Draw(sheet, x, ty + label, F("idle", kind.minIdleTime) + "-" + F("", kind.maxIdleTime) + F("walk s", kind.minWalkTime) + "-" + F("", kind.maxWalkTime), Dim);
            TinyFont.Draw(sheet, x, ty + 2 * label, F("wander", kind.minWanderDistance) + "-" + F("", kind.maxWanderDistance) + F("aggro", kind.aggroRange)
                + " box " + kind.collider[0] + "x" + kind.collider[1] + "x" + kind.collider[2], Dim);
        }
        int ly = pad + rows * cellH;
        TinyFont.Draw(sheet, pad, ly, "texture layers", Dim);
        // Tiles step 36 pixels across and 40 down, matching the 40 per row reserved in the sheet's
        // height; layer 16 starts the second row.
        for (int i = 0; i < art.layers.Count; i++)
            BlockSheet.DrawTile(sheet, pad + i % 16 * 36, ly + label + i / 16 * 40, art.layers[i], null, 2);
        return sheet;
    }

    /// <summary>
    /// An empty name gives the bare number, so the second half of a range joins on: 1 and 3 become
    /// " idle 1-3". The invariant culture keeps the decimal point on every machine.
    /// </summary>
    static string F(string name, float value) =>
        (name.Length > 0 ? " " + name + " " : "") + value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    // The kind's boxes as textured triangles, turned half a turn for the view from behind.
    static List<(Vector3 a, Vector3 b, Vector3 c, Vector2 ta, Vector2 tb, Vector2 tc, int layer)> Triangles(CreatureArt art, AnimalTypes type, bool behind)
    {
        var list = new List<(Vector3, Vector3, Vector3, Vector2, Vector2, Vector2, int)>();
        // The half turn about the body's centre takes (x, y, z) to (-x, y, -z). It is a rotation
        // and not a mirroring, so the winding of the faces is kept.
        var turn = behind ? Matrix4x4.CreateRotationY(MathF.PI) : Matrix4x4.Identity;
        // In the corner order of CreatureArt.Faces; t[i] belongs to face[i].
        var t = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        var model = art.table[type].model;
        for (int p = 0; p < model.Count; p++)
            foreach (var face in CreatureArt.Faces(model[p].Center, model[p].Size))
            {
                var c = new Vector3[4];
                for (int i = 0; i < 4; i++) c[i] = Vector3.Transform(face[i], turn);
                int layer = art.Layer(type, p);
                // Splits the face between corners 1 and 3, as MeshOf does, so both show the
                // texture alike.
                list.Add((c[0], c[1], c[3], t[0], t[1], t[3], layer));
                list.Add((c[1], c[2], c[3], t[1], t[2], t[3], layer));
            }
        return list;
    }
}
