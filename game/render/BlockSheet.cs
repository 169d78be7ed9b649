// The "block-sheet" tool: a contact sheet PNG of every block of the table (a three-quarter view and its six
// faces, with its number and name), then every painted texture layer and the crack stages, for checking at a glance.
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Render;

/// <summary>
/// Draws the block table and the painted textures into one large image and saves it as a PNG. Run
/// loads the table, has BlockRows draw a grid of blocks and LayerSheet a grid of textures, and
/// joins the two with Stack. In BlockRows the layer numbers stored in the blocks index the list
/// painted from the table's own layer names, while LayerSheet numbers the painter's full list, so
/// the two numberings can differ. Both grids place cells by dividing the running index by the
/// column count.
/// </summary>
public static class BlockSheet
{
    const int Scale = 4, Tile = BlockTexturePainter.Size * Scale, Pad = 6, LabelHeight = 14;
    static readonly Color Background = new(0.16f, 0.17f, 0.19f);
    static readonly Color Ink = new(0.92f, 0.92f, 0.88f);
    static readonly Color Dim = new(0.6f, 0.62f, 0.66f);

    /// <summary>
    /// Returns 2 when the output path is missing and 0 once the image is written; problems in the
    /// table are reported on the error stream but do not change the result.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("Usage: --tool block-sheet OUT.png");
            return 2;
        }
        var table = BlockTableLoader.LoadDefault();
        var sheet = Stack(BlockRows(table), LayerSheet());
        ImageFile.SavePng(args[0], sheet);
        if (table.errors.Count > 0) Console.Error.WriteLine(table.errors.Count + " problems in the block table (see the log)");
        Console.WriteLine("Wrote " + args[0] + " (" + sheet.Width + " x " + sheet.Height + ")");
        return 0;
    }

    /// <summary>
    /// Indexed by texture slot, so the order must match the one BlockPreview.Layer uses.
    /// </summary>
    static readonly string[] faceNames = { "top", "bot", "right", "left", "front", "back" };

    /// <summary>One cell per block type: number and name, a three-quarter view, and the six faces by slot.</summary>
    public static Pixels BlockRows(BlockTable table)
    {
        var layers = BlockTexturePainter.PaintAll(table.textureLayers);
        const int columns = 3, preview = 72, face = 32;
        // With these sizes a cell is 72 + 6 * 36 + 18 + 36 = 342 pixels wide and 72 + 14 + 12 = 98
        // high.
        int cellW = preview + 6 * (face + 4) + Pad * 3 + 36, cellH = preview + LabelHeight + Pad * 2;
        int count = table.blocks.Length;
        // Rounds up, so 7 blocks in 3 columns take 3 rows.
        int rows = (count + columns - 1) / columns;
        var sheet = new Pixels(columns * cellW + Pad, rows * cellH + Pad);
        sheet.Fill(0, 0, sheet.Width, sheet.Height, Background);
        for (int i = 0; i < count; i++)
        {
            var block = table.blocks[i];
            // Remainder gives the column and quotient the row: block 4 sits in column 1, row 1, at
            // x = 6 + 342 and y = 6 + 98.
            int x = Pad + i % columns * cellW, y = Pad + i / columns * cellH;
            TinyFont.Draw(sheet, x, y, i + " " + block.type, Ink);
            // Measures the text first so that the flags end at the right side of the cell.
            TinyFont.Draw(sheet, x + cellW - Pad * 2 - TinyFont.Width(Notes(block)), y, Notes(block), Dim);
            TinyFont.Draw(sheet, x + preview + Pad, y + preview + LabelHeight - 12, Details(block, table.blockSubTypes[i]), Dim);
            int top = y + LabelHeight - 4;
            sheet.Fill(x, top, preview, preview, new Color(0.22f, 0.23f, 0.26f));
            if (!BlockPreview.Draw(sheet, x, top, preview, block, table.customMeshData[i], layers))
                TinyFont.Draw(sheet, x + 6, top + preview / 2 - 3, "not drawn", Dim);
            if (block.texture.Length == 0) continue;
            for (int slot = 0; slot < 6; slot++)
            {
                // A custom mesh does not use the six cube slots, so only its first texture is
                // shown.
                if (block.customMesh && slot > 0) break;
                int fx = x + preview + Pad + slot * (face + 4);
                var layer = BlockPreview.Layer(block, slot);
                // A layer number outside the list is clamped to the nearest end, so the sheet
                // still gets drawn. Scale 2 turns 16 texels into the 32 pixels of one face.
                DrawTile(sheet, fx, top + 8, layers[Math.Clamp(layer, 0, layers.Count - 1)], null, 2);
                TinyFont.Draw(sheet, fx, top + 8 + face + 3, block.customMesh ? "mesh" : faceNames[slot], Dim);
            }
        }
        return sheet;
    }

    /// <summary>Short flags of a block: transparency, light, gravity, decoration, collider.</summary>
    static string Notes(Block block)
    {
        var notes = new List<string>();
        if (block.transparency == Transparency.SemiTransparent) notes.Add("semi");
        if (block.transparency == Transparency.Transparent) notes.Add("clear");
        if (block.lightIntensity > 0) notes.Add("light");
        if (block.affectedByGravity) notes.Add("falls");
        if (block.isDecoration) notes.Add("deco");
        if (block.colliderIsTrigger) notes.Add("trigger");
        return string.Join(" ", notes);
    }

    /// <summary>Tool class, durability and drops: "mined 8: stone (pickaxe)".</summary>
    static string Details(Block block, BlockSubType subType)
    {
        if (block.texture.Length == 0) return "";
        var drops = new List<string>();
        // The drop arrays run in parallel: entry d of each describes the same drop.
        for (int d = 0; d < block.spawnOnDestroy.Length; d++)
        {
            // For a dropped block the sub type names which block it is; other items are named by
            // their kind.
            var item = block.spawnOnDestroy[d] == ItemType.Block ? block.spawnOnDestroySubType[d].ToString() : block.spawnOnDestroy[d].ToString();
            var text = item;
            // The count is left out only when it is exactly one; a range of 0 to 2 reads "0-2".
            if (block.minSpawnCount[d] != 1 || block.maxSpawnCount[d] != 1) text += " " + block.minSpawnCount[d] + "-" + block.maxSpawnCount[d];
            // A chance of 0.25 is written as "25/100"; certain drops show nothing.
            if (block.spawnOnDestroyChances[d] < 1) text += " " + (int)MathF.Round(block.spawnOnDestroyChances[d] * 100) + "/100";
            if (block.spawnOnDestroyToolTypes[d] != ToolType.None) text += " (" + block.spawnOnDestroyToolTypes[d] + ")";
            drops.Add(text);
        }
        var hits = block.durability >= 100000 ? "unbreakable" : subType + " " + block.durability;
        return (hits + ": " + (drops.Count == 0 ? "no drop" : string.Join(", ", drops))).ToLowerInvariant();
    }

    /// <summary>Two images one above the other.</summary>
    static Pixels Stack(Pixels upper, Pixels lower)
    {
        var sheet = new Pixels(Math.Max(upper.Width, lower.Width), upper.Height + lower.Height);
        sheet.Fill(0, 0, sheet.Width, sheet.Height, Background);
        // Rows are copied one by one because the widths may differ; each pixel takes four values
        // in Data. To the right of the narrower image the background stays.
        for (int y = 0; y < upper.Height; y++) Array.Copy(upper.Data, y * upper.Width * 4, sheet.Data, y * sheet.Width * 4, upper.Width * 4);
        for (int y = 0; y < lower.Height; y++) Array.Copy(lower.Data, y * lower.Width * 4, sheet.Data, (upper.Height + y) * sheet.Width * 4, lower.Width * 4);
        return sheet;
    }

    /// <summary>Every layer the painter knows, in order, with its index and name, then the crack stages.</summary>
    public static Pixels LayerSheet()
    {
        var names = BlockTexturePainter.Names;
        const int columns = 8;
        int cellW = Tile + 2 * Pad + 40, cellH = Tile + LabelHeight + Pad * 2;
        // Full rows for the names, rounded up, plus one row for the crack stages: 20 names give 3
        // + 1 = 4.
        int rows = (names.Count + columns - 1) / columns + 1;
        // The extra label height makes room for the heading that pushes the crack tiles down.
        var sheet = new Pixels(columns * cellW + Pad, rows * cellH + Pad + LabelHeight);
        sheet.Fill(0, 0, sheet.Width, sheet.Height, Background);
        for (int i = 0; i < names.Count; i++)
        {
            int x = Pad + i % columns * cellW, y = Pad + i / columns * cellH;
            // The name comes from the painter's own list, so Paint finds a recipe and does not
            // return null.
            DrawTile(sheet, x, y, BlockTexturePainter.Paint(names[i])!);
            TinyFont.Draw(sheet, x, y + Tile + 3, i + " " + names[i], Ink);
        }
        int cy = Pad + (rows - 1) * cellH;
        TinyFont.Draw(sheet, Pad, cy, "crack stages", Dim);
        // The stages share one row, so there may be no more of them than columns; a ninth would
        // start at the right edge of the sheet.
        for (int s = 0; s < BlockTexturePainter.CrackStages; s++)
        {
            int x = Pad + s * cellW, y = cy + LabelHeight;
            DrawTile(sheet, x, y, BlockTexturePainter.PaintCrack(s), BlockTexturePainter.Paint("stone"));
            TinyFont.Draw(sheet, x, y + Tile + 3, "stage " + s, Ink);
        }
        return sheet;
    }

    /// <summary>Draws a 16 x 16 image scaled up, over a checker board or over <paramref name="under"/>.</summary>
    public static void DrawTile(Pixels sheet, int x0, int y0, Pixels image, Pixels? under = null, int scale = Scale)
    {
        int tile = BlockTexturePainter.Size * scale;
        for (int y = 0; y < tile; y++)
            for (int x = 0; x < tile; x++)
            {
                // Whole-number division repeats each texel: at scale 4, pixels 0 to 3 all show
                // texel 0.
                int sx = x / scale, sy = y / scale;
                // The checker squares are 8 sheet pixels wide at any scale.
                var back = under != null ? under.Get(sx, sy)
                    : ((x / 8 + y / 8) % 2 == 0 ? new Color(0.42f, 0.42f, 0.45f) : new Color(0.55f, 0.55f, 0.58f));
                var c = image.Get(sx, sy);
                // Blends by the image's own alpha, so see-through texels let the checker board or
                // the under image show.
                sheet.Set(x0 + x, y0 + y, Color.Lerp(back, new Color(c.r, c.g, c.b), c.a));
            }
    }
}
