// The "item-sheet" tool: a contact sheet PNG of every item's icon (large and at its own size, over light
// and dark grounds) with its number, name, tab and stack size, then the icon of every block item.
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.World;

namespace Cubeholm.Items;

/// <summary>
/// Renders one large picture for checking item data and icons by eye. Run is the command entry: it
/// loads the item table and the blocks, has Draw compose the sheet and saves it. Draw first
/// computes the size from the number of icons and drawable blocks, then fills three sections from
/// top to bottom, so its measuring and its drawing must use the same cell sizes. Blit copies the
/// smaller pictures, and GroupPixels chooses what heads each group.
/// </summary>
public static class ItemSheet
{
    const int Pad = 6, Scale = 4, Big = ItemIconPainter.Size * Scale;
    static readonly Color Background = new(0.16f, 0.17f, 0.19f);
    static readonly Color Ink = new(0.92f, 0.92f, 0.88f);
    static readonly Color Dim = new(0.6f, 0.62f, 0.66f);
    static readonly Color Light = new(0.78f, 0.76f, 0.70f);

    /// <summary>
    /// Returns 2 when the output path is missing and 0 once the sheet is written. Problems in the
    /// item table are only counted on the error stream and do not change the result, because the
    /// loader fills the gaps.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("Usage: --tool item-sheet OUT.png");
            return 2;
        }
        var tables = ItemTableLoader.LoadDefault();
        var blocks = BlockDatabase.PublishDefault();
        var sheet = Draw(tables, blocks);
        ImageFile.SavePng(args[0], sheet);
        if (tables.errors.Count > 0) Console.Error.WriteLine(tables.errors.Count + " problems in the item table (see the log)");
        Console.WriteLine("Wrote " + args[0] + " (" + sheet.Width + " x " + sheet.Height + ")");
        return 0;
    }

    /// <summary>
    /// Needs a definition in tables.items for every item number, as the loader provides; a null
    /// entry would fail at def.group.
    /// </summary>
    public static Pixels Draw(ItemTables tables, BlockDatabase blocks)
    {
        var icons = ItemIcons.ItemPixels;
        const int columns = 5, cellW = Big + 16 + 3 * Pad + 130, cellH = Big + 2 * Pad + 12;
        // Rounds up so that a partly filled row still counts: 11 icons in 5 columns give 15 / 5 =
        // 3 rows.
        int itemRows = (icons.Count + columns - 1) / columns;

        var blockTypes = new List<BlockType>();
        // Keeps the block types that lie within the table and name a texture; the others get no
        // cell and leave no gap.
        for (int b = (int)BlockType.Dirt; b < (int)BlockType.Last; b++)
            if (b < blocks.blocks.Length && blocks.blocks[b].texture.Length > 0) blockTypes.Add((BlockType)b);
        const int blockColumns = 10, blockCell = ItemIcons.BlockIconSize * 2 + 2 * Pad, blockCellH = blockCell + 12;
        int blockRows = (blockTypes.Count + blockColumns - 1) / blockColumns;

        const int groupCell = ItemIcons.BlockIconSize + 2 * Pad + 56;
        // The widest of the three sections decides. Here that is the blocks: 10 * (76 + 40) = 1160
        // against 5 * 228 = 1140 for the items.
        int width = Math.Max(Math.Max(columns * cellW, blockColumns * (blockCell + 40)), 9 * groupCell) + Pad;
        // Items and blocks are reserved by row count, but the groups get a fixed 2 * 66 = 132
        // pixels, so more rows of groups would need a larger sum.
        int height = Pad + itemRows * cellH + 20 + blockRows * blockCellH + 2 * (20 + ItemIcons.BlockIconSize + 14) + Pad;
        var sheet = new Pixels(width, height);
        sheet.Fill(0, 0, width, height, Background);

        for (int i = 0; i < icons.Count; i++)
        {
            var type = (ItemType)i;
            var def = tables.items[i];
            // Remainder and quotient give column and row: item 7 goes to column 2, row 1, at x = 6
            // + 2 * 228 = 462.
            int x = Pad + i % columns * cellW, y = Pad + i / columns * cellH;
            BlockSheet.DrawTile(sheet, x, y + 10, icons[i]);
            Blit(sheet, x + Big + Pad, y + 10, icons[i], 1, Background);
            Blit(sheet, x + Big + Pad, y + 10 + 20, icons[i], 1, Light);
            TinyFont.Draw(sheet, x, y, i + " " + type, Ink);
            int tx = x + Big + 16 + 2 * Pad;
            TinyFont.Draw(sheet, tx, y + 12, def.group.ToString(), Dim);
            TinyFont.Draw(sheet, tx, y + 20, "tab " + tables.superGroups[(int)def.group], Dim);
            TinyFont.Draw(sheet, tx, y + 28, "stack " + def.maxStackCount, Dim);
        }

        int top = Pad + itemRows * cellH + 6;
        TinyFont.Draw(sheet, Pad, top, "block items", Dim);
        top += 14;
        for (int k = 0; k < blockTypes.Count; k++)
        {
            var type = blockTypes[k];
            int x = Pad + k % blockColumns * (blockCell + 40), y = top + k / blockColumns * blockCellH;
            Blit(sheet, x, y, ItemIcons.BlockIcon(blocks, type), 2, Background);
            var label = ((int)type) + " " + type;
            TinyFont.Draw(sheet, x, y + blockCell - Pad + 2, label.Length > 14 ? label[..14] : label, Ink);
        }
        top += blockRows * blockCellH + 6;
        TinyFont.Draw(sheet, Pad, top, "group headings and tabs", Dim);
        top += 14;
        // Starts at 1, so the group numbered 0 is not shown; g - 1 then counts cells from zero,
        // nine to a row.
        for (int g = 1; g < (int)ItemGroups.Last; g++)
        {
            int x = Pad + (g - 1) % 9 * groupCell, y = top + (g - 1) / 9 * (ItemIcons.BlockIconSize + 14);
            var icon = GroupPixels(tables, blocks, (ItemGroups)g);
            // Small item icons are doubled and block icons kept as they are, so both come out 32
            // pixels wide. A group without a picture still gets its text.
            if (icon != null) Blit(sheet, x, y, icon, icon.Width >= ItemIcons.BlockIconSize ? 1 : 2, Background);
            TinyFont.Draw(sheet, x + ItemIcons.BlockIconSize + 4, y + 6, ((ItemGroups)g).ToString(), Ink);
            TinyFont.Draw(sheet, x + ItemIcons.BlockIconSize + 4, y + 14, tables.superGroups[g].ToString(), Dim);
        }
        return sheet;
    }

    static Pixels? GroupPixels(ItemTables tables, BlockDatabase blocks, ItemGroups group)
    {
        // The item named in the table comes first; only without one is the armour picture tried,
        // which may be null as well.
        var item = tables.groupIconItems[(int)group];
        if (item == null) return ItemIconPainter.PaintGroup(group);
        return item.type == ItemType.Block ? ItemIcons.BlockIcon(blocks, item.blockType) : ItemIcons.ItemPixels[(int)item.type];
    }

    /// <summary>Draws an image with its alpha over <paramref name="ground"/>, each pixel <paramref name="scale"/> wide.</summary>
    static void Blit(Pixels sheet, int x0, int y0, Pixels image, int scale, Color ground)
    {
        for (int y = 0; y < image.Height * scale; y++)
            for (int x = 0; x < image.Width * scale; x++)
            {
                var c = image.Get(x / scale, y / scale);
                // Clear pixels take the ground colour, so the image's whole square is overwritten.
                sheet.Set(x0 + x, y0 + y, Color.Lerp(ground, new Color(c.r, c.g, c.b), c.a));
            }
    }
}
