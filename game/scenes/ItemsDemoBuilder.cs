// "items-demo": every item icon with its name, the starting quick bar with its counts, and the four
// vitals bars (one showing fractions) plus a split bar, their values swinging so the masks can be seen at work.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.World;

namespace Cubeholm.Scenes;

/// <summary>
/// Fills one canvas with a fixed sheet of item icons and a set of bars that keep moving. Build
/// loads the block database and the item tables first, since the grid takes its names from the
/// tables and the quick bar needs both for its entries and block icons. The grid and quick bar are
/// laid out once. Each bar goes to a BarDriver together with a phase, and the driver's OnFrame then
/// writes the bar's value from the clock.
/// </summary>
public static class ItemsDemoBuilder
{
    public const string SceneName = "items-demo";

    static readonly Color Backdrop = new(0.12f, 0.13f, 0.16f);
    static readonly Color SlotColour = new(0.05f, 0.05f, 0.07f, 0.75f);
    static readonly Color Ink = new(0.92f, 0.92f, 0.88f);

    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().BackgroundColor = Backdrop;
        var blocks = BlockDatabase.PublishDefault();
        var tables = ItemTableLoader.LoadDefault();
        var canvas = Canvas.Create("Canvas");
        IconGrid(canvas.Transform, tables);
        QuickBar(canvas.Transform, tables, blocks);
        var driver = new SceneObject("Bar Driver").AddComponent<BarDriver>();
        // The number beside each bar is its phase in radians, which sets where in the swing it
        // stands at time zero: 0 gives half full, 1.3 about 98% and 3.7 about 24%. Different
        // phases keep the bars out of step.
        driver.bars.Add((Bar(canvas.Transform, "Health Bar", HudIconPainter.Vital.Health, new Vector2(-300, 130), false), 0));
        driver.bars.Add((Bar(canvas.Transform, "Armour Bar", HudIconPainter.Vital.Armour, new Vector2(20, 130), false), 1.3f));
        driver.bars.Add((Bar(canvas.Transform, "Hunger Bar", HudIconPainter.Vital.Hunger, new Vector2(-300, 160), true), 2.1f));
        driver.bars.Add((Bar(canvas.Transform, "Oxygen Bar", HudIconPainter.Vital.Oxygen, new Vector2(20, 160), false), 3.7f));
        driver.bars.Add((SplitBar(canvas.Transform, new Vector2(-300, 190)), 0.6f));
    }

    static RectTransform Place(Transform parent, string name, Vector2 anchor, Vector2 at, Vector2 size) => ScreenParts.Place(parent, name, anchor, at, size);

    static Label Text(Transform parent, string name, string text, Vector2 anchor, Vector2 at, Vector2 size, float fontSize, TextAnchor align)
    {
        var label = Place(parent, name, anchor, at, size).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = align;
        label.Color = Ink;
        label.Wrap = false;
        return label;
    }

    /// <summary>Every item kind's icon with its number and name, ten to a row from the top left.</summary>
    static void IconGrid(Transform parent, ItemTables tables)
    {
        var sprites = ItemIcons.ItemSprites();
        const int columns = 10;
        const float cellW = 120, cellH = 86;
        // Index 0 is skipped. The same index picks the sprite, the table row and the ItemType
        // name, so the three must keep one order and tables.items must be at least as long as the
        // sprite array.
        for (int i = 1; i < sprites.Length; i++)
        {
            // Using i - 1 counts cells from zero: item 1 lands at (70, -60), item 10 at (1150,
            // -60), and item 11 opens the next row at (70, -146).
            var at = new Vector2(70 + (i - 1) % columns * cellW, -60 - (i - 1) / columns * cellH);
            var image = Place(parent, "Item " + (ItemType)i, new Vector2(0, 1), at, new Vector2(48, 48)).SceneObject.AddComponent<Image>();
            image.Sprite = sprites[i];
            // An empty name in the table falls back to the enum's own name.
            var name = tables.items[i].name.Length > 0 ? tables.items[i].name : ((ItemType)i).ToString();
            Text(parent, "Name " + i, i + " " + name, new Vector2(0, 1), at + new Vector2(0, -38), new Vector2(cellW - 4, 16), 12, TextAnchor.MiddleCenter);
        }
    }

    /// <summary>The starting quick bar: a dark slot per entry with the item's icon and count.</summary>
    static void QuickBar(Transform parent, ItemTables tables, BlockDatabase blocks)
    {
        int n = ItemDatabase.DefaultQuickBarSize;
        const float slot = 60;
        for (int k = 0; k < n; k++)
        {
            // Centres the row for any slot count. Slots are 64 apart, so nine would run from x =
            // -256 to 256; dividing by 2f keeps the half step an even count needs (eight would
            // start at -224).
            var at = new Vector2((k - (n - 1) / 2f) * (slot + 4), 60);
            var back = Place(parent, "Slot " + k, new Vector2(0.5f, 0), at, new Vector2(slot, slot));
            back.SceneObject.AddComponent<Image>().Color = SlotColour;
            // Slots past the end of the starting list stay empty, and entries beyond the last slot
            // are not drawn.
            if (k >= tables.startingQuickbar.Count) continue;
            var entry = tables.startingQuickbar[k];
            var icon = RectTransform.Create("Icon", back.Transform, new Vector2(slot * 0.75f, slot * 0.75f)).SceneObject.AddComponent<Image>();
            // Blocks share the one type ItemType.Block, so their picture has to come from
            // blockType; other kinds use their type as an index into the sprites the grid shows.
            icon.Sprite = entry.type == ItemType.Block
                ? new Sprite("Block " + entry.blockType, ItemIcons.BlockIcon(blocks, entry.blockType))
                : ItemIcons.ItemSprites()[(int)entry.type];
            if (entry.count > 1)
                Text(back.Transform, "Count", entry.count.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(1, 0),
                    new Vector2(-16, 10), new Vector2(30, 16), 14, TextAnchor.LowerRight);
        }
    }

    static IconProgressBar Bar(Transform parent, string name, HudIconPainter.Vital vital, Vector2 at, bool fractions) =>
        HudBuilder.Bar(parent, name, vital, at, fractions);

    /// <summary>A bar of hearts cut in two halves that fade in and out one after the other.</summary>
    static IconProgressBar SplitBar(Transform parent, Vector2 at)
    {
        var rt = Place(parent, "Split Health Bar", new Vector2(0.5f, 0), at, Vector2.Zero);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var heart = HudIconPainter.Icon(HudIconPainter.Vital.Health);
        // Cuts one heart picture into a left and a right strip, each 8 wide. Both sprites are made
        // once and shared by the hearts built below.
        var halves = new[] { new Sprite("Heart Left", heart, new UiRect(0, 0, 8, 16)), new Sprite("Heart Right", heart, new UiRect(8, 0, 8, 16)) };
        var bar = rt.SceneObject.AddComponent<SplitIconProgressBar>();
        bar.backingImage = new Sprite("Health Backing", HudIconPainter.Backing(HudIconPainter.Vital.Health));
        bar.delayBetweenSegments = 0.08f;
        // A factory rather than a finished object: each call builds a new heart under p, with its
        // own images, fades and transitions.
        bar.splitSpritePrefab = p =>
        {
            var icon = RectTransform.Create("Split Heart", p, new Vector2(16, 16));
            var split = icon.SceneObject.AddComponent<SplitSprite>();
            split.segments = new Fadework[2];
            for (int s = 0; s < 2; s++)
            {
                var half = RectTransform.Create("Half " + s, icon.Transform, new Vector2(8, 16));
                half.AnchoredPosition = new Vector2(s == 0 ? -4 : 4, 0);
                var image = half.SceneObject.AddComponent<Image>();
                image.Sprite = halves[s];
                var fade = half.SceneObject.AddComponent<Fadework>();
                var alpha = half.SceneObject.AddComponent<AlphaTransition>();
                alpha.parent = fade;
                alpha.transitionInTime = alpha.fadeOutTime = 0.15f;
                fade.transitions = new BaseTransition[] { alpha };
                fade.affectedImages = new Graphic[] { image };
                fade.childrenMaxAlpha = new[] { 1f };
                split.segments[s] = fade;
            }
            return icon.SceneObject;
        };
        // Ten icons for a maximum of 10 make one heart worth 1, so half a heart is 0.5, the step
        // BarDriver rounds this bar to.
        bar.maxValue = 10;
        bar.Padding = 0;
        bar.MaxIcons = 10;
        return bar;
    }

    /// <summary>Swings each bar's value between empty and full, each at its own phase.</summary>
    public sealed class BarDriver : Behaviour
    {
        public readonly List<(IconProgressBar bar, float phase)> bars = new();

        protected override void OnFrame()
        {
            float t = Time.Now;
            foreach (var (bar, phase) in bars)
            {
                // The sine is shifted from -1..1 to 0..1, so v swings between 0 and maxValue about
                // every 7 seconds of Time.Now (2 pi / 0.9). The split bar then takes the nearest
                // half: 7.3 doubles to 14.6, rounds to 15 and becomes 7.5.
                float v = bar.maxValue * (0.5f + 0.5f * MathF.Sin(t * 0.9f + phase));
                // the split bar moves in whole steps, so its segments have time to ripple
                bar.CurrentValue = bar is SplitIconProgressBar ? MathF.Round(v * 2) / 2 : v;
            }
        }
    }
}
