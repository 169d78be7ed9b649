// Paints the 16 x 16 icon of every item kind that is not a block from a small recipe with a fixed
// seed (tools from a handle and a head, food and materials from simple shapes), each outlined for
// contrast. Block items show their block's three-quarter view instead (ItemIcons).
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.World;

namespace Cubeholm.Items;

/// <summary>
/// Draws item pictures in code, with no image files: Paint picks one recipe per item kind, and
/// PaintGroup does the same for two armour groups. Each call starts a new canvas, so calls share
/// nothing but the constant colours. A recipe stamps shapes in order, later pixels covering earlier
/// ones, with Disc, Thick and Handle as its building blocks. Several recipes end with Bevel, which
/// needs the whole head in place because it looks for the head's edges. AddOutline comes last in
/// both entry points, since it reads the finished silhouette.
/// </summary>
public static class ItemIconPainter
{
    /// <summary>
    /// The loops follow this size, but the recipes hold literal coordinates from 0 to 15, so a
    /// different canvas size would mean redrawing them.
    /// </summary>
    public const int Size = PixelCanvas.Size;

    static readonly Rgb Wood = Rgb.Of(150, 106, 60);
    static readonly Rgb StoneHead = Rgb.Of(132, 132, 136);
    /// <summary>
    /// Also the metal of the shears' blades and, slightly darkened, of the armour group pictures,
    /// so a change here shows in all of them.
    /// </summary>
    static readonly Rgb IronHead = Rgb.Of(214, 216, 222);
    static readonly Rgb Outline = Rgb.Of(26, 22, 20);

    /// <summary>The icon of an item kind; None is empty, a kind without a recipe (Block, Last) gets a question mark.</summary>
    public static Pixels Paint(ItemType type)
    {
        // The seed depends only on the kind, so a kind looks the same each time it is painted
        // while two kinds get different noise. Kind number 2, for example, gives 24301 + 2 * 7919
        // = 40139.
        var c = new PixelCanvas(0x5EED + (int)type * 7919);
        switch (type)
        {
            // Returns before the outline step with nothing drawn, so the picture stays fully
            // transparent.
            case ItemType.None: return c.Pixels;
            case ItemType.StoneAxe: Axe(c, StoneHead); break;
            case ItemType.IronAxe: Axe(c, IronHead); break;
            case ItemType.StoneSpade: Spade(c, StoneHead); break;
            case ItemType.IronSpade: Spade(c, IronHead); break;
            case ItemType.StonePickaxe: Pickaxe(c, StoneHead); break;
            case ItemType.IronPickaxe: Pickaxe(c, IronHead); break;
            case ItemType.StoneHoe: Hoe(c, StoneHead); break;
            case ItemType.IronHoe: Hoe(c, IronHead); break;
            case ItemType.StoneSword: Sword(c, StoneHead); break;
            case ItemType.IronSword: Sword(c, IronHead); break;
            case ItemType.Sheers: Sheers(c); break;
            case ItemType.OakStick: Thick(c, 3, 13, 12, 4, Wood); break;
            case ItemType.Coal: Coal(c); break;
            case ItemType.IronBar: Bar(c, Rgb.Of(196, 198, 204)); break;
            case ItemType.GoldBar: Bar(c, Rgb.Of(236, 190, 52)); break;
            case ItemType.Bucket: Bucket(c, false); break;
            case ItemType.BucketOfWater: Bucket(c, true); break;
            case ItemType.WheatSeeds: Seeds(c); break;
            case ItemType.Wheat: Wheat(c); break;
            case ItemType.Vines: Vines(c); break;
            case ItemType.Hamburger: Hamburger(c); break;
            case ItemType.Banana: Banana(c); break;
            case ItemType.Apple: Fruit(c, Rgb.Of(200, 36, 30), 5f, true); break;
            case ItemType.Orange: Fruit(c, Rgb.Of(240, 140, 24), 5.2f, false); break;
            case ItemType.Steak: Steak(c); break;
            case ItemType.Watermelon: Watermelon(c); break;
            case ItemType.Snareorb: Snareorb(c); break;
            default: Unknown(c); break;
        }
        AddOutline(c);
        return c.Pixels;
    }

    /// <summary>The picture of a group that has no item to show (the armour groups); null for other groups.</summary>
    public static Pixels? PaintGroup(ItemGroups group)
    {
        var c = new PixelCanvas(0xA4 + (int)group);
        var metal = IronHead.Scale(0.92f);
        if (group == ItemGroups.Helmets)
        {
            // dx and dy run from -1 to 1 across the disc, so the sum is lowest at the top left.
            // The centre gets 1.15, and towards the top left the value reaches the cap of 1.3.
            Disc(c, 8, 8.5f, 6, 5.5f, (dx, dy) => metal.Scale(Math.Clamp(1.15f - 0.3f * (dx + dy), 0.7f, 1.3f)));
            // Cuts the face opening by setting alpha to 0 in columns 4 to 11 from row 9 down. This
            // must follow the disc, which would fill the opening again, and it leaves the side
            // pieces to the two rectangles below.
            for (int y = 9; y < Size; y++) for (int x = 4; x < 12; x++) c.Set(x, y, Rgb.Of(0, 0, 0), 0);
            c.Rect(2, 9, 2, 4, metal.Scale(0.85f));
            c.Rect(12, 9, 2, 4, metal.Scale(0.75f));
            c.Line(3, 8, 12, 8, metal.Scale(0.7f));
        }
        else if (group == ItemGroups.ChestPieces)
        {
            c.Rect(3, 3, 10, 11, metal);
            // The sleeves use scaled shades, not the plain metal, so Bevel does not match them and
            // takes the body's sides as edges.
            c.Rect(1, 3, 2, 5, metal.Scale(1.1f));
            c.Rect(13, 3, 2, 5, metal.Scale(0.8f));
            // The neck is cut before Bevel runs, so its rim is shaded like any other edge of the
            // body.
            for (int y = 3; y < 6; y++) for (int x = 6; x < 10; x++) c.Set(x, y, Rgb.Of(0, 0, 0), 0);
            // The seam is another shade, so Bevel sees a border there too: column 7 beside it
            // turns dark and column 9 turns light.
            c.Line(8, 6, 8, 13, metal.Scale(0.75f));
            Bevel(c, metal);
        }
        else return null;
        AddOutline(c);
        return c.Pixels;
    }

    // ---- shapes ---------------------------------------------------------------------------------------------

    static bool Opaque(PixelCanvas c, int x, int y) => (uint)x < Size && (uint)y < Size && c.Alpha(x, y) > 0;

    /// <summary>A dark line around every shape, so icons read on any background.</summary>
    static void AddOutline(PixelCanvas c)
    {
        // Edge pixels are collected first and painted after the scan. Painted at once, they would
        // count as opaque for the next pixel and the outline would spread over the canvas. Only
        // the four direct neighbours count, so a pixel touching a shape just at a corner stays
        // clear, and a shape that reaches the canvas border has no outline on that side.
        var edge = new List<(int, int)>();
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                if (!Opaque(c, x, y) && (Opaque(c, x - 1, y) || Opaque(c, x + 1, y) || Opaque(c, x, y - 1) || Opaque(c, x, y + 1)))
                    edge.Add((x, y));
        foreach (var (x, y) in edge) c.Set(x, y, Outline);
    }

    /// <summary>
    /// Fills an ellipse and asks the callback for the colour of each covered pixel, passing the
    /// offset from the centre measured in radii, so one shading formula works for any size.
    /// </summary>
    static void Disc(PixelCanvas c, float cx, float cy, float rx, float ry, Func<float, float, Rgb> colour)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // The half moves the test to the pixel's centre. With cx 8 and rx 6, column 2
                // gives (2.5 - 8) / 6 = -0.92 and can be inside, while column 1 gives -1.08 and is
                // out.
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                if (dx * dx + dy * dy <= 1) c.Set(x, y, colour(dx, dy));
            }
    }

    /// <summary>A two-pixel line: the colour with a darker shade below it.</summary>
    static void Thick(PixelCanvas c, int x0, int y0, int x1, int y1, Rgb colour)
    {
        // The shade goes first, one row lower, so the main line covers it wherever the two
        // overlap.
        c.Line(x0, y0 + 1, x1, y1 + 1, colour.Scale(0.7f));
        c.Line(x0, y0, x1, y1, colour);
    }

    /// <summary>
    /// Tool handles start at the bottom left; the shade below them lies on row 15, the last one.
    /// Recipes draw the handle before the head, so the head covers its upper end.
    /// </summary>
    static void Handle(PixelCanvas c, int x1, int y1) => Thick(c, 2, 14, x1, y1, Wood);

    /// <summary>Lights the top-left edge and darkens the bottom-right edge of a head of one colour.</summary>
    static void Bevel(PixelCanvas c, Rgb colour)
    {
        var light = colour.Scale(1.18f);
        var dark = colour.Scale(0.72f);
        // Edges are judged on a copy of the shape taken before any shading. Read from the canvas,
        // a pixel just lit would no longer match the head colour, its right neighbour would look
        // like an edge, and the light would run across the whole head.
        var snapshot = new bool[Size * Size];
        // Matches the exact colour, which keeps the wooden handle out. A head must therefore be
        // painted in the same unscaled colour that is passed in.
        for (int y = 0; y < Size; y++) for (int x = 0; x < Size; x++) snapshot[y * Size + x] = Opaque(c, x, y) && c.Get(x, y) == colour;
        // The unsigned casts turn negative coordinates into huge ones, so one comparison per axis
        // rejects both sides; off the canvas counts as not part of the head.
        bool Is(int x, int y) => (uint)x < Size && (uint)y < Size && snapshot[y * Size + x];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                if (!Is(x, y)) continue;
                // Light is tested first, so a part only one pixel wide, which has both kinds of
                // edge, becomes light.
                if (!Is(x - 1, y) || !Is(x, y - 1)) c.Set(x, y, light);
                else if (!Is(x + 1, y) || !Is(x, y + 1)) c.Set(x, y, dark);
            }
    }

    static void Axe(PixelCanvas c, Rgb head)
    {
        Handle(c, 11, 5);
        c.Rect(9, 2, 3, 6, head);
        c.Rect(12, 1, 2, 8, head);
        // With the rectangle below, column 14 is filled from row 2 to row 7, one row shorter at
        // each end than columns 12 and 13, which rounds the cutting edge.
        c.Set(14, 2, head); c.Set(14, 3, head); c.Set(14, 6, head); c.Set(14, 7, head);
        c.Rect(14, 3, 1, 4, head);
        Bevel(c, head);
    }

    static void Spade(PixelCanvas c, Rgb head)
    {
        Handle(c, 9, 7);
        // Fills a diamond centred between pixels, so it is even on both sides: row 4 covers
        // columns 8 to 15, and row 1 only 11 and 12.
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                if (MathF.Abs(x - 11.5f) + MathF.Abs(y - 4.5f) <= 4f) c.Set(x, y, head);
        Bevel(c, head);
    }

    static void Pickaxe(PixelCanvas c, Rgb head)
    {
        Handle(c, 10, 6);
        // Flat list of x, y pairs along the curved head, read two at a time, so its length must
        // stay even.
        int[] arc = { 3, 3, 4, 2, 5, 2, 6, 1, 7, 1, 8, 1, 9, 2, 10, 2, 11, 3, 12, 4, 13, 5, 13, 6, 14, 7, 14, 8, 14, 9, 14, 10 };
        for (int i = 0; i < arc.Length; i += 2)
        {
            c.Set(arc[i], arc[i + 1], head);
            // Thickens the curve with a pixel one row lower, and also one column to the left on
            // the descending right side: (6, 1) adds (6, 2), but (12, 4) adds (11, 5).
            c.Set(arc[i] - (arc[i] > 10 ? 1 : 0), arc[i + 1] + 1, head);
        }
        Bevel(c, head);
    }

    static void Hoe(PixelCanvas c, Rgb head)
    {
        Handle(c, 11, 5);
        c.Rect(7, 2, 6, 2, head);
        c.Rect(11, 2, 3, 3, head);
        Bevel(c, head);
    }

    static void Sword(PixelCanvas c, Rgb blade)
    {
        // Three parallel diagonals make the blade: x + y is 14 for the light edge, 15 for the
        // middle and 16 for the dark edge, so none overwrites another and no Bevel is needed.
        for (int i = 0; i < 9; i++)
        {
            c.Set(5 + i, 10 - i, blade);
            c.Set(5 + i, 9 - i, blade.Scale(1.15f));
            c.Set(6 + i, 10 - i, blade.Scale(0.75f));
        }
        c.Set(14, 1, blade.Scale(1.15f));
        var guard = Rgb.Of(96, 70, 40);
        c.Line(2, 9, 6, 13, guard);
        c.Line(3, 9, 6, 12, guard.Scale(1.2f));
        Thick(c, 1, 13, 3, 11, Wood);
        // Drawn after the grip, because it replaces the lower end of the grip's shade.
        c.Set(1, 14, Rgb.Of(200, 170, 60));
    }

    static void Sheers(PixelCanvas c)
    {
        var blade = IronHead;
        Thick(c, 7, 8, 14, 1, blade);
        Thick(c, 7, 7, 14, 13, blade.Scale(0.9f));
        var grip = Rgb.Of(190, 40, 36);
        Disc(c, 4.5f, 5.5f, 2.6f, 2.6f, (dx, dy) => grip);
        Disc(c, 4.5f, 11.5f, 2.6f, 2.6f, (dx, dy) => grip.Scale(0.85f));
        // Opens the centre of each finger ring. AddOutline later finds these clear pixels with
        // opaque neighbours and fills them, so they end up as dark dots.
        c.Set(4, 5, Rgb.Of(0, 0, 0), 0);
        c.Set(4, 11, Rgb.Of(0, 0, 0), 0);
        c.Set(7, 8, Rgb.Of(60, 60, 64));
    }

    static void Coal(PixelCanvas c)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f - 8) / 5.6f, dy = (y + 0.5f - 9) / 4.6f;
                // The hash moves the ellipse's limit from pixel to pixel for a ragged rim: a hash
                // of 0 leaves it at 1, and 0.8 lowers it to 0.72.
                if (dx * dx + dy * dy > 1 - 0.35f * c.Hash(x, y, 1)) continue;
                float v = c.Hash(x, y, 2);
                c.Set(x, y, v < 0.15f ? Rgb.Of(84, 84, 92) : v < 0.5f ? Rgb.Of(46, 46, 52) : Rgb.Of(30, 30, 34));
            }
        c.Set(6, 7, Rgb.Of(150, 150, 160));
        c.Set(7, 7, Rgb.Of(110, 110, 120));
    }

    static void Bar(PixelCanvas c, Rgb metal)
    {
        for (int y = 5; y <= 11; y++)
        {
            // Integer halves widen the bar downwards: row 5 is inset by 3 and covers columns 5 to
            // 10, row 11 by 0 and covers 2 to 13.
            int inset = (11 - y) / 2;
            for (int x = 2 + inset; x <= 13 - inset; x++) c.Set(x, y, y <= 6 ? metal.Scale(1.2f) : metal);
        }
        c.Line(2, 11, 13, 11, metal.Scale(0.7f));
        c.Line(13, 7, 13, 11, metal.Scale(0.8f));
        c.Set(5, 5, Rgb.Of(255, 255, 255));
    }

    static void Bucket(PixelCanvas c, bool water)
    {
        var metal = Rgb.Of(170, 172, 178);
        for (int y = 5; y <= 13; y++)
        {
            // The sides step in by one pixel every three rows: rows 5 to 7 by 0, 8 to 10 by 1, 11
            // to 13 by 2.
            int inset = (y - 5) / 3;
            for (int x = 2 + inset; x <= 13 - inset; x++) c.Set(x, y, metal.Scale(x < 6 ? 1.12f : x > 10 ? 0.8f : 1f));
        }
        c.Line(2, 5, 13, 5, metal.Scale(1.25f));
        c.Line(3, 9, 12, 9, metal.Scale(0.85f));
        // Painted over the rim just drawn, leaving columns 2 and 13 as metal at its ends.
        if (water) c.Line(3, 5, 12, 5, Rgb.Of(60, 110, 220));
        var handle = Rgb.Of(90, 90, 96);
        c.Line(3, 4, 5, 2, handle); c.Line(5, 1, 10, 1, handle); c.Line(10, 2, 12, 4, handle);
    }

    static void Seeds(PixelCanvas c)
    {
        int[] at = { 3, 5, 7, 3, 11, 5, 5, 9, 9, 8, 12, 10, 4, 13, 8, 12, 11, 14 };
        for (int i = 0; i < at.Length; i += 2)
        {
            // The tone comes from a hash of the seed's position, so it differs between seeds but
            // not between paintings.
            var tone = c.Hash(at[i], at[i + 1], 3) < 0.5f ? Rgb.Of(150, 190, 70) : Rgb.Of(200, 186, 90);
            c.Set(at[i], at[i + 1], tone);
            c.Set(at[i] + 1, at[i + 1], tone.Scale(0.75f));
        }
    }

    static void Wheat(PixelCanvas c)
    {
        var stalk = Rgb.Of(110, 150, 50);
        c.Line(8, 15, 4, 6, stalk); c.Line(8, 15, 8, 5, stalk); c.Line(8, 15, 12, 6, stalk);
        var grain = Rgb.Of(226, 190, 80);
        foreach (var (x, y) in new[] { (4, 6), (8, 5), (12, 6) })
            for (int k = 0; k < 5; k++)
            {
                // Grains alternate left and right of the ear as k counts up. The halvings drop
                // fractions, so the sideways shift appears only at k = 4: the left ear's grain
                // lands at 4 - 1 - 1 = 2, the right ear's at 12 - 1 + 1 = 12.
                c.Set(x - 1 + (k % 2) * 2 - (x < 8 ? k / 2 : x > 8 ? -k / 2 : 0) / 2, y - k, grain.Scale(1f - k * 0.04f));
                // The ear's spine bends outwards by one pixel from k = 3 on, as k / 3 is 0 before
                // that.
                c.Set(x + (x < 8 ? -k / 3 : x > 8 ? k / 3 : 0), y - k, grain.Scale(1.1f));
            }
        c.Line(6, 11, 10, 11, Rgb.Of(180, 140, 60));
    }

    static void Vines(PixelCanvas c)
    {
        var vine = Rgb.Of(50, 120, 40);
        for (int y = 0; y < Size; y++)
        {
            // Both stems sway around a fixed column: in row 2, sin(1.4) * 1.5 is 1.48, which
            // rounds to 1 and puts the first stem in column 5. The added 2 keeps the second stem
            // out of step.
            int a = 4 + (int)MathF.Round(MathF.Sin(y * 0.7f) * 1.5f), b = 11 + (int)MathF.Round(MathF.Sin(y * 0.7f + 2) * 1.5f);
            c.Set(a, y, vine);
            if (y > 2) c.Set(b, y, vine.Scale(0.85f));
            // A leaf every fourth row, pointing right and up; the second stem's leaves come two
            // rows later and point left, so they fall between these.
            if (y % 4 == 1) { c.Set(a + 1, y, Rgb.Of(90, 170, 60)); c.Set(a + 2, y - 1, Rgb.Of(90, 170, 60)); }
            if (y % 4 == 3 && y > 2) { c.Set(b - 1, y, Rgb.Of(80, 160, 56)); c.Set(b - 2, y - 1, Rgb.Of(80, 160, 56)); }
        }
    }

    static void Hamburger(PixelCanvas c)
    {
        var bun = Rgb.Of(214, 150, 70);
        Disc(c, 8, 7.5f, 6.5f, 4f, (dx, dy) => dy < 0.2f ? bun.Scale(1.05f - dy * 0.2f) : bun);
        // Cuts the disc to a dome by clearing everything from row 8 down, so the filling and lower
        // bun must be drawn after it.
        for (int y = 8; y < Size; y++) for (int x = 0; x < Size; x++) c.Set(x, y, Rgb.Of(0, 0, 0), 0);
        c.Rect(2, 8, 12, 1, Rgb.Of(80, 170, 50));
        c.Rect(2, 9, 12, 2, Rgb.Of(110, 58, 30));
        c.Set(1, 8, Rgb.Of(80, 170, 50)); c.Set(14, 8, Rgb.Of(80, 170, 50));
        c.Rect(3, 11, 10, 2, bun.Scale(0.9f));
        foreach (var (x, y) in new[] { (5, 5), (8, 4), (10, 6), (7, 6) }) c.Set(x, y, Rgb.Of(250, 240, 200));
    }

    static void Banana(PixelCanvas c)
    {
        var yellow = Rgb.Of(240, 210, 60);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Distance from the point (2, 2); the fruit is the part of a ring around it
                // between 8.5 and 11.8. Pixel (11, 3) lies at 9.62 and is inside.
                float d = MathF.Sqrt((x + 0.5f - 2) * (x + 0.5f - 2) + (y + 0.5f - 2) * (y + 0.5f - 2));
                if (d < 8.5f || d > 11.8f || x < 3 || y < 3) continue;
                c.Set(x, y, d < 9.5f ? yellow.Scale(1.1f) : d > 11f ? yellow.Scale(0.78f) : yellow);
            }
        c.Set(11, 3, Rgb.Of(90, 70, 30)); c.Set(12, 3, Rgb.Of(90, 70, 30));
        c.Set(3, 11, Rgb.Of(90, 70, 30));
    }

    static void Fruit(PixelCanvas c, Rgb skin, float r, bool apple)
    {
        Disc(c, 8, 9.5f, r, r * (apple ? 0.95f : 1f), (dx, dy) =>
        {
            float light = 1.15f - 0.3f * (dx + dy);
            var col = skin.Scale(Math.Clamp(light, 0.7f, 1.3f));
            // Only the fruit that is not an apple gets dark pores. The offsets are scaled to whole
            // numbers because a fraction cut to an integer would give nearly every pixel the same
            // hash.
            return !apple && c.Hash((int)(dx * 50), (int)(dy * 50), 4) < 0.12f ? col.Scale(0.85f) : col;
        });
        c.Set(6, 7, Rgb.Of(255, 240, 220));
        c.Set(8, 3, Rgb.Of(100, 70, 40)); c.Set(8, 4, Rgb.Of(100, 70, 40));
        var leaf = Rgb.Of(70, 150, 50);
        c.Set(9, 3, leaf); c.Set(10, 2, leaf); c.Set(10, 3, leaf.Scale(0.8f));
    }

    static void Steak(PixelCanvas c)
    {
        var meat = Rgb.Of(150, 60, 44);
        Disc(c, 8.5f, 8.5f, 6.5f, 5f, (dx, dy) =>
        {
            // Squared distance from the centre: above 0.7, about 84 percent of the radius, is the
            // pale rim, and the rest is meat with slight noise.
            float e = dx * dx + dy * dy;
            return e > 0.7f ? Rgb.Of(236, 214, 190) : meat.Scale(0.9f + 0.2f * c.Hash((int)(dx * 40), (int)(dy * 40), 5));
        });
        Disc(c, 5, 7.5f, 1.8f, 1.8f, (dx, dy) => Rgb.Of(244, 240, 226));
        c.Line(8, 6, 12, 10, meat.Scale(0.7f));
    }

    static void Watermelon(PixelCanvas c)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = x + 0.5f - 8, dy = y + 0.5f - 4;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Dropping rows above the centre leaves a half disc with a flat top at row 4.
                if (dy < 0 || d > 7.5f) continue;
                // Bands from the outside in: rind, pale layer, flesh. Pixel (12, 8) is 6.36 from
                // the centre and so pale.
                c.Set(x, y, d > 6.5f ? Rgb.Of(40, 120, 40) : d > 5.6f ? Rgb.Of(210, 236, 180) : Rgb.Of(226, 60, 60));
            }
        foreach (var (x, y) in new[] { (5, 6), (8, 8), (11, 6), (7, 5), (9, 5) }) c.Set(x, y, Rgb.Of(30, 20, 20));
    }

    static void Snareorb(PixelCanvas c)
    {
        Disc(c, 8, 8, 6.2f, 6.2f, (dx, dy) =>
        {
            float light = 1.25f - 0.45f * (dx + dy);
            return Rgb.Of(130, 70, 200).Scale(Math.Clamp(light, 0.6f, 1.5f));
        });
        var net = Rgb.Of(60, 30, 100);
        c.Line(3, 8, 13, 8, net); c.Line(8, 3, 8, 13, net);
        c.Line(4, 5, 12, 11, net.Scale(1.3f));
        c.Set(5, 5, Rgb.Of(240, 220, 255)); c.Set(6, 4, Rgb.Of(240, 220, 255));
    }

    static void Unknown(PixelCanvas c)
    {
        var ink = Rgb.Of(248, 0, 248);
        c.Line(5, 3, 10, 3, ink); c.Line(11, 4, 11, 6, ink); c.Line(10, 7, 8, 8, ink); c.Line(8, 9, 8, 10, ink);
        // The dot sits two rows below the stroke, and the outline fills the gap between them.
        c.Set(8, 12, ink); c.Set(4, 4, ink);
    }
}
