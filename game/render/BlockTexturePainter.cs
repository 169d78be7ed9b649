// Paints the 16 x 16 block face textures from small procedural recipes with fixed seeds.
// Each layer has a name; the block table names the layers it uses and the texture array is built in that order.
using Cubeholm.Platform;

namespace Cubeholm.Render;

/// <summary>
/// Makes block textures by running a named recipe on a fresh canvas. The static constructor
/// registers the recipes through Add, which fills both the lookup table and the ordered name list;
/// nothing is painted until Paint is called. Paint seeds the canvas from the layer name, so a
/// recipe's pattern depends on its name and on the salt numbers it passes to Hash and Noise.
/// Recipes draw in layers, base first and details over it, so the order of calls inside them
/// matters. PaintCrack stands apart from the recipes: it draws a growing part of one fixed path,
/// with no entry in the name list.
/// </summary>
public static class BlockTexturePainter
{
    public const int Size = PixelCanvas.Size;

    /// <summary>Number of crack overlay stages, lightest first.</summary>
    public const int CrackStages = 8;

    /// <summary>
    /// Names are compared exactly, so a different letter case counts as an unknown name.
    /// </summary>
    static readonly Dictionary<string, Action<PixelCanvas>> recipes = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept beside the dictionary because the order of registration must be preserved; Add keeps
    /// the two in step.
    /// </summary>
    static readonly List<string> names = new();

    /// <summary>Every layer this painter knows, in a stable order ("missing" first).</summary>
    public static IReadOnlyList<string> Names => names;

    public static bool Has(string name) => recipes.ContainsKey(name);

    /// <summary>The layer's pixels, or null (logged) for a name without a recipe.</summary>
    public static Pixels? Paint(string name)
    {
        if (!recipes.TryGetValue(name, out var recipe))
        {
            Log.Error("No texture recipe named: " + name);
            return null;
        }
        // A new canvas per call means callers never share pixels, and the seed from the name makes
        // repeated calls start alike.
        var canvas = new PixelCanvas(SeedOf(name));
        recipe(canvas);
        return canvas.Pixels;
    }

    /// <summary>Paints the named layers in order; an unknown name gets the "missing" pattern so indices stay aligned.</summary>
    public static List<Pixels> PaintAll(IEnumerable<string> layerNames)
    {
        var result = new List<Pixels>();
        // The static constructor registers "missing", so the second Paint call does not return
        // null.
        foreach (var n in layerNames) result.Add(Paint(n) ?? Paint("missing")!);
        return result;
    }

    /// <summary>Crack overlay of stage 0 (a hairline) to <see cref="CrackStages"/> − 1 (shattered); transparent elsewhere.</summary>
    public static Pixels PaintCrack(int stage)
    {
        // Stages out of range are pulled to the nearest valid one instead of failing.
        stage = Math.Clamp(stage, 0, CrackStages - 1);
        // The seed is the same for each stage, so all stages follow one path and a later stage
        // contains the pixels of the earlier ones.
        var c = new PixelCanvas(SeedOf("crack"));
        var path = CrackPath(c);
        // Takes the first part of the path. For a path of 48 pixels, stage 0 draws 6, stage 3
        // draws 24 and stage 7 all 48. Multiplying before dividing keeps the fraction.
        int count = path.Count * (stage + 1) / CrackStages;
        var dark = Rgb.Of(20, 20, 20);
        for (int i = 0; i < count; i++) c.Set(path[i].x, path[i].y, dark, 200);
        return c.Pixels;
    }

    /// <summary>A stable seed from a layer name (string hash codes change between runs, so not those).</summary>
    static int SeedOf(string name)
    {
        // The start value is larger than int.MaxValue and the products overflow, so both need
        // unchecked; the wrapping gives the same result on each run.
        unchecked
        {
            int h = (int)2166136261;
            // Multiplying after each character makes the order of the letters count. Changing this
            // loop would change the look of the layers that use hashes.
            foreach (char ch in name) h = (h ^ ch) * 16777619;
            return h;
        }
    }

    /// <summary>
    /// Register each name once: a second call would replace the recipe but list the name twice,
    /// shifting the indices of the names after it.
    /// </summary>
    static void Add(string name, Action<PixelCanvas> recipe)
    {
        recipes[name] = recipe;
        names.Add(name);
    }

    // ---- palette -------------------------------------------------------------------------------------------
    static readonly Rgb StoneGrey = Rgb.Of(124, 124, 126);
    static readonly Rgb DirtBrown = Rgb.Of(128, 88, 58);
    static readonly Rgb GrassGreen = Rgb.Of(92, 154, 52);
    static readonly Rgb SavanaOlive = Rgb.Of(164, 160, 72);
    static readonly Rgb PlankOak = Rgb.Of(168, 134, 82);
    static readonly Rgb BarkOak = Rgb.Of(104, 78, 46);
    static readonly Rgb LeafOak = Rgb.Of(62, 128, 40);
    static readonly Rgb LeafSpruce = Rgb.Of(44, 88, 60);
    static readonly Rgb StemGreen = Rgb.Of(58, 120, 36);

    /// <summary>
    /// Each name becomes a layer called "wool_" plus the name, so renaming an entry renames a layer
    /// that the block table may refer to.
    /// </summary>
    static readonly (string name, Rgb colour)[] wool =
    {
        ("black", Rgb.Of(30, 30, 34)), ("blue", Rgb.Of(52, 60, 160)), ("brown", Rgb.Of(110, 72, 42)),
        ("cyan", Rgb.Of(30, 140, 150)), ("gray", Rgb.Of(70, 72, 76)), ("green", Rgb.Of(70, 96, 30)),
        ("light_blue", Rgb.Of(90, 160, 220)), ("lime", Rgb.Of(120, 200, 40)), ("magenta", Rgb.Of(190, 70, 180)),
        ("orange", Rgb.Of(236, 120, 30)), ("pink", Rgb.Of(236, 140, 170)), ("purple", Rgb.Of(120, 46, 170)),
        ("red", Rgb.Of(166, 40, 36)), ("silver", Rgb.Of(150, 150, 146)), ("white", Rgb.Of(232, 232, 232)),
        ("yellow", Rgb.Of(244, 200, 40)),
    };

    /// <summary>The wool colours in the order of the block types that use them.</summary>
    public static IReadOnlyList<string> WoolColours => wool.Select(w => w.name).ToArray();

    /// <summary>
    /// Field initialisers run before this body, so the palette, the wool list and both collections
    /// are ready here. The order of the Add calls is the order of Names.
    /// </summary>
    static BlockTexturePainter()
    {
        Add("missing", c =>
        {
            // Squares of 8 texels: (0,0) and (8,8) are magenta, (8,0) and (0,8) black.
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    c.Set(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? Rgb.Of(248, 0, 248) : Rgb.Of(0, 0, 0));
        });

        // ---- earth ----
        Add("dirt", Dirt);
        // The lighter and darker speckles are given different salts so that they do not fall on
        // the same texels.
        Add("grass_top", c => { c.Mottle(GrassGreen, 0.18f, 4); c.Speckle(GrassGreen.Scale(1.25f), 0.08f, 3); c.Speckle(GrassGreen.Scale(0.75f), 0.08f, 4); });
        Add("grass_side", c => GrassSide(c, GrassGreen));
        Add("savana_grass_top", c => { c.Mottle(SavanaOlive, 0.16f, 4); c.Speckle(SavanaOlive.Scale(0.8f), 0.1f, 3); c.Speckle(Rgb.Of(190, 170, 90), 0.06f, 4); });
        Add("savana_grass_side", c => GrassSide(c, SavanaOlive));
        Add("tilled_dirt_top", TilledDirt);
        Add("wheat_seeds_top", c =>
        {
            // The soil goes first because the sprouts are drawn over it.
            TilledDirt(c);
            // Sprouts stand in rows 1, 5, 9 and 13. Odd rows of the pattern are shifted by two:
            // row 1 starts at x = 1, row 5 at x = 3, row 9 at x = 1 again.
            for (int row = 1; row < Size; row += 4)
                for (int x = 1 + (row / 4) % 2 * 2; x < Size; x += 4)
                {
                    c.Set(x, row, Rgb.Of(96, 176, 56));
                    c.Set(x + 1, row, Rgb.Of(70, 140, 40));
                    c.Set(x, row + 1, Rgb.Of(60, 120, 34));
                }
        });
        Add("dry_dirt", c =>
        {
            c.Mottle(Rgb.Of(176, 140, 96), 0.1f, 4);
            var crack = Rgb.Of(112, 82, 54);
            // a network of cracks: a few straight segments that wrap at the edges
            int[] pts = { 0, 5, 6, 3, 6, 3, 11, 6, 11, 6, 15, 4, 6, 3, 5, 0, 11, 6, 10, 12, 10, 12, 15, 13, 10, 12, 4, 11, 4, 11, 0, 12, 4, 11, 5, 15 };
            // Four numbers make one segment, from the first pair to the second. The first runs
            // from (0,5) to (6,3), where the second begins, so the cracks join up.
            for (int i = 0; i < pts.Length; i += 4) c.Line(pts[i], pts[i + 1], pts[i + 2], pts[i + 3], crack);
        });
        Add("sand", c => { c.Mottle(Rgb.Of(220, 206, 160), 0.06f, 2); c.Speckle(Rgb.Of(196, 178, 128), 0.07f, 5); c.Speckle(Rgb.Of(236, 228, 190), 0.05f, 6); });
        Add("gravel", Gravel);
        Add("snow", c => { c.Mottle(Rgb.Of(240, 246, 252), 0.03f, 4); c.Speckle(Rgb.Of(214, 226, 240), 0.08f, 2); c.Speckle(Rgb.Of(255, 255, 255), 0.06f, 3); });
        Add("ice", c =>
        {
            c.Mottle(Rgb.Of(150, 190, 246), 0.06f, 8, 0, 190);
            var streak = Rgb.Of(220, 236, 255);
            c.Line(2, 13, 7, 8, streak, 210); c.Line(9, 6, 13, 2, streak, 210); c.Line(5, 15, 9, 11, streak, 200); c.Line(12, 12, 14, 10, streak, 200);
        });
        Add("bedrock", c =>
        {
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // Smooth noise gives the patches and the hash the grit. The weights add up to
                    // 1, so the thresholds below work on the same range as the inputs.
                    float v = c.Noise(x, y, 2, 1) * 0.7f + c.Hash(x, y, 2) * 0.3f;
                    c.Set(x, y, v < 0.35f ? Rgb.Of(24, 24, 26) : v < 0.6f ? Rgb.Of(70, 70, 72) : Rgb.Of(118, 118, 120));
                }
        });

        // ---- fluids ----
        Add("water", c =>
        {
            c.Mottle(Rgb.Of(42, 92, 204), 0.08f, 8, 0, 176);
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // The wave repeats each 8 texels across, which fits the 16 of a tile. The
                    // whole-number y / 4 shifts the phase by 1.7 for each band of four rows, which
                    // breaks the crests into short dashes.
                    float wave = MathF.Sin((x + y * 0.5f) * MathF.PI / 4f + (y / 4) * 1.7f);
                    // Only the tops of the wave are lightened; the rest keeps the mottled base.
                    if (wave > 0.85f) c.Set(x, y, Rgb.Of(110, 160, 236), 190);
                }
        });
        Add("lava", c =>
        {
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // Two noise sizes are mixed, then cut into four steps from dark crust to
                    // bright yellow: a value of 0.6 falls in the third step, orange.
                    float v = c.Noise(x, y, 4, 1) * 0.7f + c.Noise(x, y, 2, 2) * 0.3f;
                    var col = v < 0.3f ? Rgb.Of(150, 36, 10) : v < 0.55f ? Rgb.Of(214, 84, 16) : v < 0.75f ? Rgb.Of(244, 140, 30) : Rgb.Of(255, 214, 80);
                    c.Set(x, y, col);
                }
        });

        // ---- stone ----
        Add("stone", Stone);
        Add("stone_tiles", c =>
        {
            c.Mottle(StoneGrey.Scale(1.05f), 0.08f, 4);
            // Four tiles of 8 x 8, each with its own bevel, so the dark edge of one meets the
            // light edge of the next.
            for (int ty = 0; ty < 2; ty++)
                for (int tx = 0; tx < 2; tx++)
                    Bevel(c, tx * 8, ty * 8, 8, 8, 1.25f, 0.65f);
        });
        Add("stone_brick", c => StoneBrick(c));
        Add("stone_brick_cracked", c =>
        {
            // The whole brick pattern is drawn first; the crack lines then share end points, such
            // as (4,7), to read as one branching crack.
            StoneBrick(c);
            var crack = Rgb.Of(50, 50, 52);
            c.Line(5, 3, 4, 7, crack); c.Line(4, 7, 7, 10, crack); c.Line(7, 10, 6, 15, crack);
            c.Line(3, 0, 5, 3, crack); c.Line(11, 4, 13, 8, crack); c.Line(13, 8, 12, 11, crack); c.Line(7, 10, 10, 12, crack);
        });
        Add("stone_brick_mossy", c =>
        {
            StoneBrick(c);
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // Mostly smooth noise, so the moss grows in patches, with a little hash to
                    // fray the edges; texels at or below 0.62 keep the brick.
                    float v = c.Noise(x, y, 4, 9) * 0.75f + c.Hash(x, y, 10) * 0.25f;
                    if (v > 0.62f) c.Set(x, y, Rgb.Of(74, 112, 44).Scale(0.85f + c.Hash(x, y, 11) * 0.3f));
                }
        });
        Add("stone_brick_carved", c =>
        {
            c.Mottle(StoneGrey.Scale(1.02f), 0.07f, 4);
            Bevel(c, 0, 0, 16, 16, 1.25f, 0.6f);
            // a carved ring with a cross inside
            var cut = StoneGrey.Scale(0.6f);
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // Distance from 7.5, the middle of 16 texels numbered 0 to 15. Texel (12,7) is
                    // about 4.5 away and is cut dark; (13,7) is about 5.5 away and becomes the
                    // lighter rim.
                    float d = MathF.Sqrt((x - 7.5f) * (x - 7.5f) + (y - 7.5f) * (y - 7.5f));
                    if (d > 3.6f && d < 4.8f) c.Set(x, y, cut);
                    else if (d > 4.8f && d < 5.6f) c.Shade(x, y, 1.2f);
                }
            // Two bars of 2 x 6 and 6 x 2 cross at the centre, inside the ring.
            c.Rect(7, 5, 2, 6, cut); c.Rect(5, 7, 6, 2, cut);
        });
        Add("stone_slab", c =>
        {
            c.Mottle(Rgb.Of(160, 160, 162), 0.05f, 4);
            Bevel(c, 0, 0, 16, 16, 1.15f, 0.7f);
            c.Rect(0, 7, 16, 1, Rgb.Of(112, 112, 114));
        });
        Add("coal_ore", c => Ore(c, Rgb.Of(40, 40, 44), Rgb.Of(104, 104, 110)));
        Add("iron_ore", c => Ore(c, Rgb.Of(200, 156, 124), Rgb.Of(234, 204, 180)));
        Add("gold_ore", c => Ore(c, Rgb.Of(236, 190, 40), Rgb.Of(255, 244, 140)));
        Add("diamond_ore", c => Ore(c, Rgb.Of(70, 214, 208), Rgb.Of(200, 255, 250)));

        // ---- wood ----
        Add("oak_planks", c => Planks(c, PlankOak));
        Add("oak_log_side", c => Bark(c, BarkOak));
        Add("oak_log_top", c => LogTop(c, Rgb.Of(178, 146, 94), BarkOak));
        Add("oak_log_vines", c =>
        {
            Bark(c, BarkOak);
            var vine = Rgb.Of(52, 118, 30);
            for (int x = 0; x < Size; x++)
            {
                // Columns with a hash below 0.35 stay bare bark.
                if (c.Hash(x, 0, 5) < 0.35f) continue;
                // With a hash from 0 up to but not including 1, the length is 3 to 14, so the
                // darker tip drawn at row len still falls inside the tile.
                int len = 3 + (int)(c.Hash(x, 1, 6) * 12);
                for (int y = 0; y < len; y++) c.Set(x, y, vine.Scale(0.8f + c.Hash(x, y, 7) * 0.4f));
                c.Set(x, len, vine.Scale(0.6f));
            }
        });
        Add("yew_log_side", c => Bark(c, Rgb.Of(96, 52, 38)));
        Add("yew_log_top", c => LogTop(c, Rgb.Of(184, 120, 86), Rgb.Of(96, 52, 38)));
        Add("spruce_log_side", c => Bark(c, Rgb.Of(62, 42, 26)));
        Add("spruce_log_top", c => LogTop(c, Rgb.Of(150, 112, 66), Rgb.Of(62, 42, 26)));
        Add("oak_leaves", c => Leaves(c, LeafOak));
        Add("spruce_leaves", c => Leaves(c, LeafSpruce));

        // ---- worked blocks ----
        Add("crafting_bench_top", c =>
        {
            Planks(c, PlankOak.Scale(1.05f));
            var line = PlankOak.Scale(0.55f);
            c.Rect(0, 0, 16, 1, line); c.Rect(0, 15, 16, 1, line); c.Rect(0, 0, 1, 16, line); c.Rect(15, 0, 1, 16, line);
            // Lines at 5 and 10, together with the frame at 0 and 15, leave nine fields of 4 x 4
            // texels.
            for (int i = 5; i <= 10; i += 5) { c.Rect(i, 1, 1, 14, line); c.Rect(1, i, 14, 1, line); }
        });
        Add("crafting_bench_side", c => BenchSide(c, false));
        Add("crafting_bench_front", c => BenchSide(c, true));
        // The outer bevel is light at the top and dark at the bottom, the inner one the other way
        // round, so the middle looks sunken.
        Add("furnace_top", c => { c.Mottle(StoneGrey.Scale(0.95f), 0.1f, 4); Bevel(c, 0, 0, 16, 16, 1.2f, 0.6f); c.Rect(3, 3, 10, 10, StoneGrey.Scale(0.8f)); Bevel(c, 3, 3, 10, 10, 0.7f, 1.15f); });
        Add("furnace_side", c => FurnaceSide(c));
        Add("furnace_front", c => FurnaceFront(c, false));
        Add("furnace_front_lit", c => FurnaceFront(c, true));
        Add("oak_chest_top", c => ChestTop(c, PlankOak.Scale(0.95f), false));
        Add("oak_chest_side", c => ChestSide(c, PlankOak.Scale(0.95f), false, false));
        Add("oak_chest_front", c => ChestSide(c, PlankOak.Scale(0.95f), true, false));
        Add("oak_chest_open_top", c => ChestTop(c, PlankOak.Scale(0.95f), true));
        Add("oak_chest_open_front", c => ChestSide(c, PlankOak.Scale(0.95f), true, true));
        Add("stone_chest_top", c => ChestTop(c, StoneGrey.Scale(1.1f), false));
        Add("stone_chest_side", c => ChestSide(c, StoneGrey.Scale(1.1f), false, false));
        Add("stone_chest_front", c => ChestSide(c, StoneGrey.Scale(1.1f), true, false));
        Add("stone_chest_open_top", c => ChestTop(c, StoneGrey.Scale(1.1f), true));
        Add("stone_chest_open_front", c => ChestSide(c, StoneGrey.Scale(1.1f), true, true));
        Add("wooden_door", c => Door(c, PlankOak.Scale(0.9f), Rgb.Of(60, 44, 24)));
        Add("stone_door", c => Door(c, StoneGrey.Scale(1.05f), Rgb.Of(52, 52, 56)));
        Add("wooden_ladder", Ladder);
        Add("torch", Torch);
        Add("rails", c => Rails(c, false));
        Add("curved_rails", c => Rails(c, true));
        Add("pumpkin_side", c =>
        {
            var orange = Rgb.Of(222, 128, 28);
            c.Mottle(orange, 0.06f, 4);
            // Dark grooves lie on both edge columns, so two pumpkins side by side meet in a
            // groove; the lighter columns below sit between the grooves.
            foreach (int x in new[] { 0, 5, 10, 15 }) for (int y = 0; y < Size; y++) c.Set(x, y, orange.Scale(0.7f));
            foreach (int x in new[] { 2, 7, 12 }) for (int y = 0; y < Size; y++) c.Shade(x, y, 1.12f);
        });
        Add("pumpkin_top", c =>
        {
            var orange = Rgb.Of(222, 128, 28);
            c.Mottle(orange, 0.06f, 4);
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    float a = MathF.Atan2(y - 7.5f, x - 7.5f);
                    // The sine of four times the angle is near zero in eight directions, 45
                    // degrees apart, which gives eight dark grooves from the centre.
                    if (MathF.Abs(MathF.Sin(a * 4)) < 0.18f) c.Shade(x, y, 0.75f);
                }
            // The stem goes on last because it covers the point where the grooves meet.
            c.Rect(6, 6, 4, 4, Rgb.Of(108, 96, 36)); c.Rect(7, 7, 2, 2, Rgb.Of(80, 110, 30));
        });
        Add("cactus_side", c =>
        {
            var green = Rgb.Of(72, 138, 48);
            c.Mottle(green, 0.06f, 4);
            for (int y = 0; y < Size; y++) { c.Set(0, y, green.Scale(0.6f)); c.Set(15, y, green.Scale(0.6f)); }
            foreach (int x in new[] { 4, 8, 12 }) for (int y = 0; y < Size; y++) c.Set(x, y, green.Scale(0.78f));
            // Spines stand in rows 1, 4, 7, 10 and 13, changing column with odd and even rows: y =
            // 1 sets (6,1) and (12,2), y = 4 sets (2,4) and (10,5).
            for (int y = 1; y < Size; y += 3) { c.Set(2 + (y % 2) * 4, y, Rgb.Of(230, 230, 190)); c.Set(10 + (y % 2) * 2, y + 1, Rgb.Of(230, 230, 190)); }
        });
        Add("cactus_top", c =>
        {
            var green = Rgb.Of(80, 146, 54);
            c.Mottle(green, 0.05f, 4);
            Bevel(c, 0, 0, 16, 16, 0.7f, 0.7f);
            // Equal factors for light and dark make the bevel an even darker ring rather than a
            // raised edge.
            Bevel(c, 3, 3, 10, 10, 0.82f, 0.82f);
            c.Rect(7, 7, 2, 2, Rgb.Of(170, 200, 110));
        });
        Add("tnt_side", c =>
        {
            var red = Rgb.Of(196, 46, 36);
            c.Mottle(red, 0.06f, 4);
            foreach (int x in new[] { 3, 7, 11, 15 }) for (int y = 0; y < Size; y++) c.Set(x, y, red.Scale(0.72f));
            // The pale band fills rows 5 to 10 over the red sticks and must come before the
            // letters, which take rows 6 to 9 and so keep one free row on each side.
            c.Rect(0, 5, 16, 6, Rgb.Of(234, 230, 220));
            // the letters T N T, three pixels wide and four high
            Glyph(c, 1, 6, "111010010010"); Glyph(c, 6, 6, "101111111101"); Glyph(c, 12, 6, "111010010010");
        });
        Add("tnt_top", c =>
        {
            var red = Rgb.Of(196, 46, 36);
            c.Mottle(red, 0.06f, 4);
            // Darkens alternate squares of 4 x 4 texels to suggest the ends of separate sticks;
            // the fuse is drawn over them.
            for (int y = 0; y < Size; y++) for (int x = 0; x < Size; x++) if (((x / 4) + (y / 4)) % 2 == 0) c.Shade(x, y, 0.8f);
            c.Rect(6, 6, 4, 4, Rgb.Of(220, 216, 200)); c.Rect(7, 7, 2, 2, Rgb.Of(50, 40, 30));
        });
        Add("tnt_bottom", c => { c.Mottle(Rgb.Of(176, 42, 34), 0.06f, 4); Bevel(c, 0, 0, 16, 16, 0.8f, 0.8f); });
        // The loop variables are new in each round, so each stored recipe keeps its own colour
        // even though it runs later.
        foreach (var (name, colour) in wool) Add("wool_" + name, c => Wool(c, colour));

        // ---- plants (transparent backgrounds) ----
        Add("oak_sapling", Sapling);
        Add("wheat", Wheat);
        // The last argument is a salt: the three Blades layers use 0, 1 and 2.
        Add("grass_decoration", c => Blades(c, GrassGreen, 7, 9, 0));
        Add("thicker_grass_decoration", c => Blades(c, GrassGreen.Scale(0.9f), 12, 13, 1));
        Add("alternate_grass_decoration", Fern);
        Add("savana_decoration", c => Blades(c, Rgb.Of(176, 164, 74), 9, 11, 2));
        Add("poppy", c => Flower(c, Rgb.Of(210, 30, 28), Rgb.Of(30, 20, 20), false));
        Add("tulip", c => Flower(c, Rgb.Of(240, 120, 160), Rgb.Of(250, 200, 220), true));
        Add("dead_bush", DeadBush);
        Add("reed", Reed);
    }

    // ---- recipes ---------------------------------------------------------------------------------------------

    static void Dirt(PixelCanvas c)
    {
        // Shared with GrassSide, so a change here also shows below the grass on block sides.
        c.Mottle(DirtBrown, 0.14f, 4);
        c.Speckle(DirtBrown.Scale(0.72f), 0.08f, 2);
        c.Speckle(Rgb.Of(150, 112, 80), 0.05f, 3);
        c.Speckle(Rgb.Of(128, 128, 120), 0.02f, 4);
    }

    static void GrassSide(PixelCanvas c, Rgb green)
    {
        Dirt(c);
        for (int x = 0; x < Size; x++)
        {
            // The grass hangs 3 to 5 texels deep, and a hash below 0.2 adds two more, so the
            // deepest column is 7.
            int depth = 3 + (int)(c.Hash(x, 0, 20) * 3);
            if (c.Hash(x, 1, 21) < 0.2f) depth += 2;
            for (int y = 0; y < depth; y++) c.Set(x, y, green.Scale(0.85f + c.Hash(x, y, 22) * 0.3f));
            // A darker texel just under the grass works as its shadow on the dirt.
            c.Set(x, depth, green.Scale(0.62f));
        }
    }

    static void TilledDirt(PixelCanvas c)
    {
        var soil = Rgb.Of(92, 60, 38);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // The rows repeat in fours from a lit ridge (1.18) down to a dark furrow (0.6).
                // Four divides 16, so the furrows go on evenly into the next tile.
                float row = (y % 4) switch { 0 => 1.18f, 1 => 1.08f, 2 => 0.86f, _ => 0.6f };
                // The hash is centred on zero and adds up to 0.15 either way, so a furrow varies
                // between about 0.45 and 0.75.
                c.Set(x, y, soil.Scale(row + (c.Hash(x, y, 25) - 0.5f) * 0.3f));
            }
        c.Speckle(soil.Scale(0.5f), 0.06f, 26);
        c.Speckle(Rgb.Of(120, 90, 64), 0.05f, 27);
    }

    static void Gravel(PixelCanvas c)
    {
        c.Mottle(Rgb.Of(110, 104, 100), 0.1f, 2);
        for (int i = 0; i < 22; i++)
        {
            // The second argument to Hash keeps the x, y and colour choices of pebble i
            // independent of one another.
            int x = (int)(c.Hash(i, 0, 30) * 16), y = (int)(c.Hash(i, 1, 30) * 16);
            float t = c.Hash(i, 2, 30);
            var col = t < 0.33f ? Rgb.Of(150, 144, 140) : t < 0.66f ? Rgb.Of(92, 86, 84) : Rgb.Of(132, 116, 100);
            // Each pebble is a 2 x 2 square, darker in its lower row, with a shadow texel at its
            // lower right. Later pebbles may cover earlier ones.
            c.Set(x, y, col); c.Set(x + 1, y, col); c.Set(x, y + 1, col.Scale(0.85f)); c.Set(x + 1, y + 1, col.Scale(0.75f));
            c.Set(x + 2, y + 1, Rgb.Of(70, 66, 64));
        }
    }

    static void Stone(PixelCanvas c)
    {
        // Base for the ore recipes too, so ore blocks match the plain stone in style.
        c.Mottle(StoneGrey, 0.12f, 4);
        c.Speckle(StoneGrey.Scale(0.78f), 0.07f, 2);
        c.Speckle(StoneGrey.Scale(1.18f), 0.05f, 3);
    }

    /// <summary>Lightens the top and left edges and darkens the bottom and right edges of a rectangle.</summary>
    static void Bevel(PixelCanvas c, int x0, int y0, int w, int h, float light, float dark)
    {
        // The two loops split the border: this one takes the full top and bottom rows with the
        // corners, the next skips them, so no corner is shaded twice. Shade works on the colours
        // already there, so the base must be painted before calling this.
        for (int x = x0; x < x0 + w; x++) { c.Shade(x, y0, light); c.Shade(x, y0 + h - 1, dark); }
        for (int y = y0 + 1; y < y0 + h - 1; y++) { c.Shade(x0, y, light); c.Shade(x0 + w - 1, y, dark); }
    }

    static void StoneBrick(PixelCanvas c)
    {
        c.Mottle(StoneGrey.Scale(1.02f), 0.08f, 4);
        var mortar = StoneGrey.Scale(0.62f);
        // Four courses of three brick rows and one mortar row.
        for (int row = 0; row < 4; row++)
        {
            int y = row * 4;
            for (int x = 0; x < Size; x++) c.Set(x, y + 3, mortar);
            // Even courses have upright joints at x = 0 and 8, odd ones at 4 and 12, so the joints
            // of neighbouring courses are staggered.
            int off = row % 2 == 0 ? 0 : 4;
            for (int x = off; x < Size; x += 8) for (int yy = y; yy < y + 3; yy++) c.Set(x, yy, mortar);
            // Lightens the top row of the bricks but not the joints. It finds joints by their
            // exact colour, so it has to run after the mortar is set and before anything shades
            // it.
            for (int x = 0; x < Size; x++) if (c.Get(x, y) != mortar) c.Shade(x, y, 1.15f);
        }
    }

    static void Ore(PixelCanvas c, Rgb ore, Rgb shine)
    {
        Stone(c);
        for (int i = 0; i < 6; i++)
        {
            // The start lies between 1 and 13 on both axes, so the lump, which reaches one texel
            // left, right and down, stays inside the tile.
            int x = 1 + (int)(c.Hash(i, 0, 40) * 13), y = 1 + (int)(c.Hash(i, 1, 40) * 13);
            c.Set(x, y, ore); c.Set(x + 1, y, ore.Scale(0.8f)); c.Set(x, y + 1, ore.Scale(0.7f));
            if (c.Hash(i, 2, 40) < 0.6f) c.Set(x + 1, y + 1, ore.Scale(0.6f));
            if (c.Hash(i, 3, 40) < 0.5f) c.Set(x - 1, y + 1, ore.Scale(0.75f));
            // Comes last so that the highlight replaces the ore colour at the lump's first texel.
            c.Set(x, y, shine);
        }
    }

    static void Planks(PixelCanvas c, Rgb wood)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // y / 4 * 4 rounds down to the board's first row, so the noise is shared by the
                // whole board, while x / 3 stretches the fine grain into streaks three texels
                // long.
                float grain = c.Noise(x, y / 4 * 4, 8, 50) * 0.5f + c.Hash(x / 3, y, 51) * 0.5f;
                c.Set(x, y, wood.Scale(0.9f + grain * 0.2f));
            }
        for (int board = 0; board < 4; board++)
        {
            // The last row of each board, 3, 7, 11 and 15, is the dark gap to the next.
            int y = board * 4 + 3;
            for (int x = 0; x < Size; x++) c.Set(x, y, wood.Scale(0.62f));
            // Moves the end joint from board to board: columns 3, 10, 1 and 8.
            int seam = (board * 7 + 3) % 16;
            for (int yy = board * 4; yy < y; yy++) c.Set(seam, yy, wood.Scale(0.68f));
            c.Set((seam + 9) % 16, board * 4 + 1, wood.Scale(0.75f));
        }
    }

    static void Bark(PixelCanvas c, Rgb bark)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Depends on the column only, so it forms upright stripes. It carries 70 percent
                // of the weight; the rest changes every three rows.
                float stripe = c.Hash(x, 0, 60);
                float v = c.Hash(x, y / 3, 61) * 0.3f + stripe * 0.7f;
                c.Set(x, y, bark.Scale(0.75f + v * 0.45f));
            }
        for (int i = 0; i < 5; i++)
        {
            // The row is at most 13, so a mark three texels high ends at row 15 or above.
            int x = (int)(c.Hash(i, 0, 62) * 16), y = (int)(c.Hash(i, 1, 62) * 14);
            c.Set(x, y, bark.Scale(0.55f)); c.Set(x, y + 1, bark.Scale(0.55f)); c.Set(x, y + 2, bark.Scale(0.6f));
        }
    }

    static void LogTop(PixelCanvas c, Rgb wood, Rgb bark)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Mixes the distance to a square with the distance to a circle, which gives rings
                // shaped like rounded squares. Texel (12,7) gets about 2.7 + 1.8 = 4.5; its whole
                // part 4 is even, so it takes the light wood.
                float d = MathF.Max(MathF.Abs(x - 7.5f), MathF.Abs(y - 7.5f)) * 0.6f + MathF.Sqrt((x - 7.5f) * (x - 7.5f) + (y - 7.5f) * (y - 7.5f)) * 0.4f;
                var col = ((int)d % 2 == 0) ? wood : wood.Scale(0.82f);
                c.Set(x, y, col.Scale(0.95f + c.Hash(x, y, 70) * 0.1f));
            }
        for (int i = 0; i < Size; i++)
        {
            // The bark is drawn after the rings and covers their outermost texels on all four
            // sides.
            c.Set(i, 0, bark); c.Set(i, 15, bark); c.Set(0, i, bark); c.Set(15, i, bark);
        }
        c.Rect(7, 7, 2, 2, wood.Scale(0.7f));
    }

    static void Leaves(PixelCanvas c, Rgb leaf)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float v = c.Noise(x, y, 4, 80) * 0.5f + c.Hash(x, y, 81) * 0.5f;
                // Alpha 0 punches a hole in the foliage. Skipping the rest keeps the line below
                // from filling it in again.
                if (c.Hash(x, y, 82) < 0.22f) { c.Set(x, y, leaf.Scale(0.5f), 0); continue; }
                c.Set(x, y, leaf.Scale(0.7f + v * 0.6f));
            }
    }

    static void BenchSide(PixelCanvas c, bool front)
    {
        Planks(c, PlankOak.Scale(0.92f));
        // A lighter work top three rows high, with a dark line below it, covers the upper planks.
        c.Rect(0, 0, 16, 3, PlankOak.Scale(1.08f));
        c.Rect(0, 3, 16, 1, PlankOak.Scale(0.55f));
        var iron = Rgb.Of(170, 170, 176);
        var handle = Rgb.Of(90, 62, 34);
        if (front)
        {
            // a hammer and a saw hanging on the front
            c.Rect(3, 6, 1, 8, handle); c.Rect(1, 5, 5, 2, iron);
            // The blade fills rows 6 to 11; the teeth hang below it in row 12 at x = 9, 11 and 13.
            c.Rect(9, 6, 5, 6, iron); for (int x = 9; x < 14; x += 2) c.Set(x, 12, iron.Scale(0.7f));
            c.Rect(12, 5, 2, 2, handle);
        }
        else
        {
            c.Rect(6, 6, 4, 1, iron); c.Rect(7, 7, 2, 6, handle); c.Rect(5, 13, 6, 1, PlankOak.Scale(0.6f));
        }
    }

    static void FurnaceSide(PixelCanvas c)
    {
        c.Mottle(StoneGrey.Scale(0.95f), 0.1f, 4);
        c.Speckle(StoneGrey.Scale(0.75f), 0.08f, 90);
        // Follows the mottling and speckles because it scales the colours they left.
        Bevel(c, 0, 0, 16, 16, 1.2f, 0.6f);
        c.Rect(0, 4, 16, 1, StoneGrey.Scale(0.7f));
    }

    static void FurnaceFront(PixelCanvas c, bool lit)
    {
        // The front reuses the side as its background, so the top line and outer bevel match
        // around the block.
        FurnaceSide(c);
        c.Rect(3, 8, 10, 6, Rgb.Of(22, 20, 20));
        // The frame lies one texel outside the opening on each side. Its factors are reversed,
        // dark above and light below, so the opening looks recessed.
        Bevel(c, 2, 7, 12, 8, 0.6f, 1.3f);
        if (lit)
        {
            for (int x = 3; x < 13; x++)
            {
                // Flames are 2 to 5 texels high and grow up from row 13, so the tallest reaches
                // row 9 and stays within the opening, which starts at row 8.
                int h = 2 + (int)(c.Hash(x, 0, 100) * 4);
                // Colours run from yellow at the bottom to orange and a red tip: at height 4, two
                // texels are yellow, then one orange and one red.
                for (int y = 0; y < h; y++)
                    c.Set(x, 13 - y, y < h - 2 ? Rgb.Of(255, 220, 90) : y < h - 1 ? Rgb.Of(250, 150, 30) : Rgb.Of(200, 70, 20));
            }
        }
        else
        {
            for (int x = 4; x < 12; x += 2) c.Rect(x, 12, 1, 2, Rgb.Of(60, 58, 56));
        }
        c.Rect(5, 2, 6, 1, Rgb.Of(60, 58, 56));
    }

    static void ChestTop(PixelCanvas c, Rgb wood, bool open)
    {
        Planks(c, wood);
        var frame = wood.Scale(0.55f);
        c.Rect(0, 0, 16, 1, frame); c.Rect(0, 15, 16, 1, frame); c.Rect(0, 0, 1, 16, frame); c.Rect(15, 0, 1, 16, frame);
        if (open)
        {
            // Covers the planks inside the frame, leaving a rim of one plank texel between the
            // frame and the dark inside.
            c.Rect(2, 2, 12, 12, Rgb.Of(36, 26, 18));
            Bevel(c, 2, 2, 12, 12, 0.6f, 1.6f);
        }
    }

    static void ChestSide(PixelCanvas c, Rgb wood, bool front, bool open)
    {
        Planks(c, wood);
        var frame = wood.Scale(0.55f);
        c.Rect(0, 0, 16, 1, frame); c.Rect(0, 15, 16, 1, frame); c.Rect(0, 0, 1, 16, frame); c.Rect(15, 0, 1, 16, frame);
        var latch = Rgb.Of(196, 196, 204);
        if (open)
        {
            // An open chest shows a dark gap instead of the lid line, so the method returns before
            // drawing the closed parts.
            c.Rect(0, 0, 16, 2, Rgb.Of(36, 26, 18));
            if (front) c.Rect(7, 2, 2, 2, latch);
            return;
        }
        c.Rect(1, 5, 14, 1, frame);
        // The latch spans rows 4 to 7 across the lid line in row 5 and must be drawn after it; its
        // bottom row is darkened.
        if (front) { c.Rect(7, 4, 2, 4, latch); c.Set(7, 7, latch.Scale(0.6f)); c.Set(8, 7, latch.Scale(0.6f)); }
    }

    /// <summary>
    /// The grain is picked per group of four columns, and the first column of each group is
    /// darkened to mark a board. Frame, crossbar, windows and handle are then drawn over the
    /// boards.
    /// </summary>
    static void Door(PixelCanvas c, Rgb wood, Rgb frame)
    {
        // drawn for a panel two cells high: every texel is stretched to twice its height
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                c.Set(x, y, wood.Scale(0.88f + c.Hash(x / 4, y, 110) * 0.12f + (x % 4 == 0 ? -0.12f : 0)));
        c.Rect(0, 0, 16, 1, frame); c.Rect(0, 15, 16, 1, frame); c.Rect(0, 0, 1, 16, frame); c.Rect(15, 0, 1, 16, frame);
        c.Rect(1, 7, 14, 1, frame);
        // two window panes in the upper half
        c.Rect(3, 2, 4, 4, Rgb.Of(170, 200, 220)); c.Rect(9, 2, 4, 4, Rgb.Of(170, 200, 220));
        c.Set(3, 2, Rgb.Of(230, 240, 250)); c.Set(9, 2, Rgb.Of(230, 240, 250));
        c.Rect(12, 9, 2, 1, Rgb.Of(60, 60, 64)); c.Set(12, 10, Rgb.Of(200, 190, 120));
    }

    static void Ladder(PixelCanvas c)
    {
        // Comes first so that texels not drawn afterwards stay transparent, leaving gaps between
        // the rungs.
        c.Clear();
        var wood = Rgb.Of(150, 112, 62);
        for (int y = 0; y < Size; y++)
        {
            c.Set(2, y, wood); c.Set(3, y, wood.Scale(0.75f));
            c.Set(12, y, wood); c.Set(13, y, wood.Scale(0.75f));
        }
        // Rungs two rows high start at rows 1, 5, 9 and 13. The step of four keeps the spacing
        // even when ladders are stacked.
        for (int y = 1; y < Size; y += 4)
            for (int x = 4; x < 12; x++) { c.Set(x, y, wood.Scale(1.1f)); c.Set(x, y + 1, wood.Scale(0.7f)); }
    }

    static void Torch(PixelCanvas c)
    {
        c.Clear();
        var stick = Rgb.Of(120, 86, 46);
        for (int y = 6; y < Size; y++) { c.Set(7, y, stick); c.Set(8, y, stick.Scale(0.75f)); }
        // Replaces the top of the stick, set just above, with a charred colour; the flame then
        // sits on it in rows 5 to 2.
        c.Set(7, 6, Rgb.Of(80, 60, 40)); c.Set(8, 6, Rgb.Of(80, 60, 40));
        c.Set(7, 5, Rgb.Of(255, 160, 40)); c.Set(8, 5, Rgb.Of(240, 110, 30));
        c.Set(7, 4, Rgb.Of(255, 236, 120)); c.Set(8, 4, Rgb.Of(255, 200, 70));
        c.Set(7, 3, Rgb.Of(255, 250, 200)); c.Set(8, 3, Rgb.Of(255, 230, 120));
        c.Set(7, 2, Rgb.Of(255, 220, 100));
        // Side texels are only partly opaque, giving the flame a softer edge.
        c.Set(6, 4, Rgb.Of(250, 140, 40), 160); c.Set(9, 4, Rgb.Of(250, 140, 40), 160);
    }

    static void Rails(PixelCanvas c, bool curved)
    {
        c.Clear();
        var tie = Rgb.Of(112, 80, 46);
        var steel = Rgb.Of(168, 168, 174);
        if (!curved)
        {
            // Ties repeat every four rows, so their spacing continues from one tile to the next.
            // The rails are drawn after them and lie on top.
            for (int y = 1; y < Size; y += 4) { c.Rect(1, y, 14, 2, tie); c.Rect(1, y + 1, 14, 1, tie.Scale(0.75f)); }
            for (int y = 0; y < Size; y++) { c.Set(3, y, steel); c.Set(4, y, steel.Scale(0.7f)); c.Set(11, y, steel); c.Set(12, y, steel.Scale(0.7f)); }
            return;
        }
        // a quarter turn from the bottom edge to the right edge, centred on the bottom-right corner
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Distances are taken to the lower right corner, so both are at least 0.5 and the
                // angle stays between 0 and 90 degrees.
                float dx = 15.5f - x, dy = 15.5f - y;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathF.Atan2(dy, dx) * 180f / MathF.PI;
                // Each 18 degrees starts a new tie 7 degrees wide, which gives five ties. Texel
                // (8,15) lies at about 4 degrees and is on one; (15,8) at about 86 leaves a
                // remainder of 14 and is not.
                if (r > 2 && r < 15f && (a % 18f) < 7f) c.Set(x, y, r % 3 < 1.5f ? tie : tie.Scale(0.8f));
            }
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = 15.5f - x, dy = 15.5f - y;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // The two radius ranges meet the straight rails at the tile edge: in the bottom
                // row they cover columns 3, 4, 11 and 12. This second pass keeps the steel above
                // the ties.
                if ((r >= 3.5f && r < 5.5f) || (r >= 11.5f && r < 13.5f)) c.Set(x, y, r % 2 < 1 ? steel : steel.Scale(0.75f));
            }
    }

    static void Wool(PixelCanvas c, Rgb colour)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Two diagonal stripe patterns cross, both repeating every four texels, so the
                // weave fits the tile. Texel (0,0) gets +0.07 and (2,0) gets -0.07. Adding 16
                // keeps x - y positive, as the remainder of a negative number would be negative.
                float weave = ((x + y) % 4 < 2 ? 0.04f : -0.04f) + ((x - y + 16) % 4 < 2 ? 0.03f : -0.03f);
                // Both parts are centred on zero, so the wool keeps its average colour.
                float v = (c.Noise(x, y, 4, 120) - 0.5f) * 0.14f + (c.Hash(x, y, 121) - 0.5f) * 0.08f;
                c.Set(x, y, colour.Scale(1 + weave + v));
            }
    }

    /// <summary>A small glyph of 3 x 4 pixels from a string of 1s and 0s, rows from the top.</summary>
    static void Glyph(PixelCanvas c, int x0, int y0, string bits)
    {
        var ink = Rgb.Of(30, 30, 30);
        // Index i maps to column i % 3 and row i / 3, so i = 4 is the middle of the second row.
        // Zeros leave the background untouched.
        for (int i = 0; i < bits.Length; i++)
            if (bits[i] == '1') c.Set(x0 + i % 3, y0 + i / 3, ink);
    }

    static void Sapling(PixelCanvas c)
    {
        c.Clear();
        var trunk = Rgb.Of(104, 78, 46);
        for (int y = 9; y < Size; y++) c.Set(7, y, trunk);
        c.Set(8, 12, trunk); c.Set(9, 11, trunk); c.Set(6, 11, trunk);
        for (int y = 1; y < 11; y++)
            for (int x = 2; x < 14; x++)
            {
                // The factor 1.3 on the vertical part flattens the crown: it reaches about 5
                // texels sideways but only about 4.5 up and down.
                float d = MathF.Sqrt((x - 7.5f) * (x - 7.5f) + (y - 6f) * (y - 6f) * 1.3f);
                // Some texels inside the crown are left out, so gaps show. Drawn after the trunk,
                // the leaves cover its upper end.
                if (d < 5.2f && c.Hash(x, y, 130) > 0.18f) c.Set(x, y, LeafOak.Scale(0.75f + c.Hash(x, y, 131) * 0.5f));
            }
    }

    static void Wheat(PixelCanvas c)
    {
        c.Clear();
        var stalk = Rgb.Of(150, 150, 50);
        var grain = Rgb.Of(220, 186, 80);
        int[] xs = { 1, 4, 7, 10, 13 };
        for (int i = 0; i < xs.Length; i++)
        {
            // The ear starts at row 1 to 3, so the tip drawn one row above it cannot fall below
            // row 0 in number.
            int top = 1 + (int)(c.Hash(i, 0, 140) * 3);
            int x = xs[i];
            // The stalk begins where the five rows of the ear end.
            for (int y = top + 5; y < Size; y++) c.Set(x, y, stalk.Scale(0.8f + c.Hash(x, y, 141) * 0.3f));
            for (int y = top; y < top + 5; y++) { c.Set(x, y, grain); c.Set(x + 1, y, grain.Scale(0.8f)); }
            c.Set(x, top - 1, grain.Scale(1.1f));
            c.Set(x + 1, top + 6, stalk.Scale(0.7f));
        }
    }

    static void Blades(PixelCanvas c, Rgb green, int count, int maxHeight, int salt)
    {
        c.Clear();
        for (int i = 0; i < count; i++)
        {
            // The base column is 1 to 14, so a lean of one texel to either side stays within the
            // tile.
            int x = 1 + (int)(c.Hash(i, 0, 150 + salt) * 14);
            // Heights run from half the maximum to just under or at it: for 9 that is 4 + 0 to 4,
            // for 13 it is 6 + 0 to 6.
            int h = maxHeight / 2 + (int)(c.Hash(i, 1, 150 + salt) * (maxHeight / 2 + 1));
            int lean = c.Hash(i, 2, 150 + salt) < 0.5f ? -1 : 1;
            for (int k = 0; k < h; k++)
            {
                int y = 15 - k;
                // Only the upper part bends: for h = 9 the texels with k = 7 and 8 move sideways.
                int xx = x + (k > h * 2 / 3 ? lean : 0);
                // The cast avoids whole-number division, which would make k / h zero all along the
                // blade. Blades grow lighter from 0.7 at the root to nearly 1.2 at the tip.
                c.Set(xx, y, green.Scale(0.7f + k / (float)h * 0.5f));
            }
        }
    }

    static void Fern(PixelCanvas c)
    {
        c.Clear();
        var green = Rgb.Of(70, 136, 50);
        for (int frond = 0; frond < 3; frond++)
        {
            int x0 = 3 + frond * 5;
            for (int k = 0; k < 12; k++)
            {
                // Above k = 7 the left frond bends left, the middle one stays straight and the
                // right one bends right, through frond - 1.
                int y = 15 - k, x = x0 + (k > 7 ? (frond - 1) : 0);
                c.Set(x, y, green.Scale(0.75f + k * 0.03f));
                // Leaflets grow at odd heights from 3 up. Their drooping outer texels stop below k
                // = 10, so the frond narrows towards the tip.
                if (k > 2 && k % 2 == 1) { c.Set(x - 1, y, green.Scale(0.9f)); c.Set(x + 1, y, green.Scale(0.9f)); if (k < 10) { c.Set(x - 2, y + 1, green); c.Set(x + 2, y + 1, green); } }
            }
        }
    }

    static void Flower(PixelCanvas c, Rgb petal, Rgb centre, bool cup)
    {
        c.Clear();
        // The stem goes up to row 7, directly under the blossom, which both shapes draw in the
        // rows above.
        for (int y = 7; y < Size; y++) c.Set(7, y, StemGreen);
        c.Set(6, 11, StemGreen); c.Set(5, 10, StemGreen); c.Set(8, 12, StemGreen); c.Set(9, 11, StemGreen); c.Set(10, 10, StemGreen.Scale(1.1f));
        if (cup)
        {
            c.Rect(5, 3, 5, 4, petal);
            // Three single texels above the cup form the petal points.
            c.Set(5, 2, petal); c.Set(7, 2, petal); c.Set(9, 2, petal);
            c.Rect(6, 4, 3, 2, centre);
            for (int y = 3; y < 7; y++) c.Shade(9, y, 0.8f);
        }
        else
        {
            // Two overlapping rectangles, 5 x 3 and 3 x 5, make a round blossom without corners.
            c.Rect(5, 3, 5, 3, petal); c.Rect(6, 2, 3, 5, petal);
            c.Set(4, 4, petal.Scale(0.85f)); c.Set(10, 4, petal.Scale(0.85f));
            c.Set(7, 4, centre);
            c.Shade(9, 5, 0.8f); c.Shade(8, 6, 0.8f);
        }
    }

    static void DeadBush(PixelCanvas c)
    {
        c.Clear();
        var twig = Rgb.Of(124, 88, 46);
        // The first line is the main stem; the next three start on it at rows 11, 10 and 9, so the
        // twigs are connected.
        c.Line(7, 15, 7, 9, twig); c.Line(7, 11, 3, 6, twig); c.Line(7, 10, 12, 4, twig); c.Line(7, 9, 8, 3, twig);
        c.Line(4, 7, 2, 7, twig.Scale(0.8f)); c.Line(10, 6, 13, 7, twig.Scale(0.8f)); c.Line(5, 9, 4, 11, twig.Scale(0.8f));
        c.Line(8, 5, 10, 3, twig.Scale(0.85f)); c.Line(3, 6, 2, 4, twig.Scale(0.85f));
    }

    static void Reed(PixelCanvas c)
    {
        c.Clear();
        var green = Rgb.Of(130, 180, 90);
        foreach (int x in new[] { 2, 7, 12 })
            for (int y = 0; y < Size; y++)
            {
                // The stems stand at 2, 7 and 12, which leave the same remainder by 5, so the
                // joints fall in rows 3, 8 and 13 on all three.
                bool joint = (y + x) % 5 == 0;
                c.Set(x, y, joint ? green.Scale(0.7f) : green);
                c.Set(x + 1, y, joint ? green.Scale(0.6f) : green.Scale(0.82f));
            }
        c.Set(4, 6, green.Scale(0.9f)); c.Set(5, 5, green.Scale(0.9f)); c.Set(9, 10, green.Scale(0.9f)); c.Set(10, 9, green.Scale(0.9f));
    }

    /// <summary>Crack pixels in the order they appear: a few branching random walks from near the centre.</summary>
    static List<(int x, int y)> CrackPath(PixelCanvas c)
    {
        // The order is the result here: PaintCrack draws only the first part of this list, so
        // sorting it would change how the crack grows.
        var path = new List<(int x, int y)>();
        // Walks may cross; a pixel already taken is not listed again, so the path length counts
        // distinct pixels.
        var seen = new HashSet<(int, int)>();
        // The first walks start in the middle and are listed first, so the low stages show only
        // the centre.
        int[,] starts = { { 7, 7 }, { 8, 8 }, { 5, 10 }, { 11, 5 }, { 3, 4 }, { 12, 12 } };
        for (int s = 0; s < starts.GetLength(0); s++)
        {
            int x = starts[s, 0], y = starts[s, 1];
            // Each walk gets one direction per axis and keeps it, so it moves away from its start
            // and never turns back.
            int dx = c.Hash(s, 0, 160) < 0.5f ? -1 : 1, dy = c.Hash(s, 1, 160) < 0.5f ? -1 : 1;
            // Six walks of at most nine pixels limit the path to 54.
            for (int step = 0; step < 9; step++)
            {
                if (seen.Add((x, y))) path.Add((x, y));
                float r = c.Hash(s, step, 161);
                // Four in ten steps go sideways, four in ten up or down and the rest diagonally,
                // if the hash is evenly spread.
                if (r < 0.4f) x += dx; else if (r < 0.8f) y += dy; else { x += dx; y += dy; }
                // Checked right after the move, so a position outside the tile ends the walk
                // before it can be added.
                if (x < 0 || x > 15 || y < 0 || y > 15) break;
            }
        }
        return path;
    }
}
