// Builds the heads-up display of the game scene on its own canvas: the quick bar with its frame, the four
// vitals bars (oxygen only under water), the compass and the minimap, plus the held item in front of the
// camera, the item database and the tool table, and the stand-in player that feeds them from the free camera.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Save;
using Cubeholm.Screens;

namespace Cubeholm.Scenes;

public static class HudBuilder
{
    public const float SlotSize = 60, SlotGap = 4;
    static readonly Color SlotColour = new(0.05f, 0.05f, 0.07f, 0.6f);
    static readonly Color FrameColour = new(1f, 0.92f, 0.55f);
    static readonly Color MapBack = new(0.05f, 0.06f, 0.08f, 0.7f);

    public sealed record Built(HUDScreen Hud, HudVitals Vitals, ItemDatabase Items, ToolManager Tools, Compass Compass, MiniMap Map);

    /// <summary>The display and what it needs; <paramref name="materials"/> draw the held block.</summary>
    public static Built Build(Scene scene, SceneObject managers, GameData game, Camera camera, FlyCamera look, Material?[] materials, Func<bool> screenOpen) =>
        Build(scene, managers, game, camera, materials, screenOpen, (held, hud) =>
        {
            var player = camera.SceneObject.AddComponent<FreeCameraHudPlayer>();
            player.look = look;
            player.held = held;
            player.hud = hud;
            return player;
        });

    /// <summary>The display for the player: its vitals, place and heading feed the bars, the compass and the map.</summary>
    public static Built Build(Scene scene, SceneObject managers, GameData game, Camera camera, Player player, Material?[] materials, Func<bool> screenOpen) =>
        Build(scene, managers, game, camera, materials, screenOpen, (held, hud) =>
        {
            var link = player.SceneObject.AddComponent<PlayerHudLink>();
            link.player = player;
            link.held = held;
            link.hud = hud;
            return link;
        });

    static Built Build(Scene scene, SceneObject managers, GameData game, Camera camera, Material?[] materials, Func<bool> screenOpen,
        Func<HeldItem, HUDScreen, IHudPlayer> makePlayer)
    {
        var tools = managers.AddComponent<ToolManager>();
        var items = managers.AddComponent<ItemDatabase>();
        game.leaving.Add(items.Save);

        var canvas = Canvas.Create("HUD Canvas");
        var root = ScreenParts.Fill(canvas.Transform, "HUD");
        var fade = ScreenParts.Fade(root.SceneObject, 0.4f, deactivateWhenOut: false);
        var hud = root.SceneObject.AddComponent<HUDScreen>();
        hud.mainTransition = ScreenParts.Group(root.SceneObject, fade);
        QuickBar(root.Transform, hud, ItemDatabase.DefaultQuickBarSize);
        items.quickBarSlots = hud;

        float left = -(ItemDatabase.DefaultQuickBarSize * (SlotSize + SlotGap) - SlotGap) / 2;
        hud.healthBar = Bar(root.Transform, "Health Bar", HudIconPainter.Vital.Health, new Vector2(left, 90));
        hud.armourBar = Bar(root.Transform, "Armour Bar", HudIconPainter.Vital.Armour, new Vector2(left, 118));
        hud.hungerBar = Bar(root.Transform, "Hunger Bar", HudIconPainter.Vital.Hunger, new Vector2(-left - 240, 90));
        hud.oxygenBar = Bar(root.Transform, "Oxygen Bar", HudIconPainter.Vital.Oxygen, new Vector2(-left - 240, 118));
        hud.oxygenTransition = ScreenParts.Fade(hud.oxygenBar.SceneObject, 0.3f, deactivateWhenOut: false);

        hud.screenOpen = screenOpen;
        var held = HeldItemView(camera, materials);
        held.canSwing = () => !screenOpen();
        var player = makePlayer(held, hud);
        hud.player = player;
        var vitals = root.SceneObject.AddComponent<HudVitals>();
        vitals.hud = hud;
        vitals.player = player;
        var (compass, map) = CompassAndMap(root.Transform, player);

        var order = new List<System.Type>(scene.StartOrder) { typeof(HUDScreen), typeof(ToolManager), typeof(ItemDatabase) };
        scene.StartOrder = order;
        return new Built(hud, vitals, items, tools, compass, map);
    }

    /// <summary>A row of drop slots along the bottom edge and the frame around slot 0. The slots hold the inventory's
    /// own item icons (made from its template when the scene has no inventory), so stacks are dragged between the two.</summary>
    static void QuickBar(Transform parent, HUDScreen hud, int count)
    {
        var bar = ScreenParts.Fill(parent, "Quick Bar");
        var group = bar.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        hud.quickBarGroup = group;
        var slots = new DropGridItem[count];
        for (int k = 0; k < count; k++)
        {
            var at = new Vector2((k - (count - 1) / 2f) * (SlotSize + SlotGap), 40);
            var rt = ScreenParts.Place(bar.Transform, "Slot " + k, new Vector2(0.5f, 0), at, new Vector2(SlotSize, SlotSize));
            rt.SceneObject.AddComponent<Image>().Color = SlotColour;
            var slot = rt.SceneObject.AddComponent<DropGridItem>();
            slot.inventoryType = InventoryType.QuickBar;
            slot.gridIndex = k;
            // every group: a stack carried from here may change places with any stack of the grid
            slot.groupIndex = 0;
            slot.iconScale = hud.gridItemsScale;
            slot.postDropEvent = () => hud.DropOnQuickbar(slot);
            slots[k] = slot;
        }
        hud.quickbarSlots = slots;
        hud.createIcon = () => InventoryScreen.Instance?.CreateIcon() ?? InventoryScreenBuilder.Icon(null).GetComponent<InventoryUIItem>();
        var frame = ScreenParts.Place(bar.Transform, "Selector", new Vector2(0.5f, 0), new Vector2(-(count - 1) / 2f * (SlotSize + SlotGap), 40),
            new Vector2(SlotSize + 6, SlotSize + 6));
        var image = frame.SceneObject.AddComponent<Image>();
        image.Sprite = new Sprite("Selector", FramePixels(22, 3));
        image.Color = FrameColour;
        image.RaycastTarget = false;
        hud.selector = frame;
    }

    /// <summary>A square outline of the given side and thickness, clear inside.</summary>
    static Pixels FramePixels(int side, int thickness)
    {
        var p = new Pixels(side, side);
        p.Fill(0, 0, side, side, Color.White);
        p.Fill(thickness, thickness, side - 2 * thickness, side - 2 * thickness, Color.Clear);
        return p;
    }

    /// <summary>One vitals bar of ten icons, anchored at the bottom middle, its pivot at its left edge.</summary>
    internal static IconProgressBar Bar(Transform parent, string name, HudIconPainter.Vital vital, Vector2 at, bool fractions = true)
    {
        var rt = ScreenParts.Place(parent, name, new Vector2(0.5f, 0), at, Vector2.Zero);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var bar = rt.SceneObject.AddComponent<IconProgressBar>();
        bar.backingImage = new Sprite(vital + " Backing", HudIconPainter.Backing(vital));
        bar.mainImage = new Sprite(vital.ToString(), HudIconPainter.Icon(vital));
        bar.showFractions = fractions;
        bar.maxValue = 10;
        bar.CurrentValue = 10;
        bar.Padding = 0;
        bar.MaxIcons = 10;
        return bar;
    }

    /// <summary>The two hands in front of the camera, one holding blocks and one tools, each with its swing.</summary>
    static HeldItem HeldItemView(Camera camera, Material?[] materials)
    {
        var held = camera.SceneObject.AddComponent<HeldItem>();

        var toolHand = new SceneObject("Tool Hand", camera.Transform);
        toolHand.Transform.LocalPosition = new Vector3(0.5f, -0.36f, 0.9f);
        toolHand.Transform.LocalEulerAngles = new Vector3(-10, -20, -15);
        var toolPosition = new SceneObject("Tool Position", toolHand.Transform);
        toolPosition.Transform.LocalScale = new Vector3(0.45f, 0.45f, 0.45f);
        held.toolPosition = toolPosition.Transform;
        held.toolAnimation = Swing(toolHand);

        var blockHand = new SceneObject("Block Hand", camera.Transform);
        blockHand.Transform.LocalPosition = new Vector3(0.62f, -0.26f, 1f);
        blockHand.Transform.LocalEulerAngles = new Vector3(0, -20, 0);
        var block = new SceneObject("Held Block", blockHand.Transform);
        block.Transform.LocalScale = new Vector3(0.22f, 0.22f, 0.22f);
        block.AddComponent<MeshFilter>();
        var renderer = block.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        var blockRenderer = block.AddComponent<BlockRenderer>();
        blockRenderer.meshFilter = block.GetComponent<MeshFilter>();
        blockRenderer.meshRenderer = renderer;
        held.currentBlockVisuals = blockRenderer;
        held.blockAnimation = Swing(blockHand);
        block.SetActive(false);
        return held;
    }

    static Animator Swing(SceneObject hand)
    {
        var animator = hand.AddComponent<Animator>();
        animator.AddState(HeldItem.SwingClip(hand.Transform.LocalPosition, hand.Transform.LocalEulerAngles));
        // the swing's end pose is the rest pose, so the hand shows at rest until the first click
        animator.StateTime = 1;
        return animator;
    }

    /// <summary>The compass and the minimap in the top right corner, both turned with the heading.</summary>
    static (Compass, MiniMap) CompassAndMap(Transform parent, IHudPlayer player)
    {
        const float mapSide = 128;
        var back = ScreenParts.Place(parent, "Map Frame", new Vector2(1, 1), new Vector2(-mapSide / 2 - 16, -mapSide / 2 - 16),
            new Vector2(mapSide + 8, mapSide + 8));
        back.SceneObject.AddComponent<Image>().Color = MapBack;
        var mapRt = RectTransform.Create("Mini Map", back.Transform, new Vector2(mapSide, mapSide));
        var mapImage = mapRt.SceneObject.AddComponent<Image>();
        mapImage.RaycastTarget = false;
        mapImage.Sprite = Sprite.Solid("Mini Map Empty", Color.Clear);
        var map = mapRt.SceneObject.AddComponent<MiniMap>();
        map.mapImage = mapImage;
        map.player = player;
        var centre = RectTransform.Create("Map Centre", back.Transform, new Vector2(4, 4));
        centre.SceneObject.AddComponent<Image>().Color = new Color(1, 0.2f, 0.2f);

        var compassRt = ScreenParts.Place(parent, "Compass", new Vector2(1, 1), new Vector2(-mapSide - 70, -48), new Vector2(56, 56));
        compassRt.SceneObject.AddComponent<Image>().Sprite = new Sprite("Compass Dial", DialPixels());
        var needleRt = RectTransform.Create("Needle", compassRt.Transform, new Vector2(48, 48));
        needleRt.SceneObject.AddComponent<Image>().Sprite = new Sprite("Compass Needle", NeedlePixels());
        var compass = compassRt.SceneObject.AddComponent<Compass>();
        compass.needleImage = needleRt.Transform;
        compass.player = player;
        return (compass, map);
    }

    /// <summary>A dark disc with a light rim.</summary>
    static Pixels DialPixels()
    {
        const int n = 32;
        var p = new Pixels(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f, r = MathF.Sqrt(dx * dx + dy * dy);
                if (r < n / 2f - 2) p.Set(x, y, MapBack);
                else if (r < n / 2f) p.Set(x, y, new Color(0.85f, 0.8f, 0.65f));
            }
        return p;
    }

    /// <summary>A needle pointing up: red towards the top, white towards the bottom.</summary>
    static Pixels NeedlePixels()
    {
        const int n = 32;
        var p = new Pixels(n, n);
        for (int y = 2; y < n - 2; y++)
        {
            int half = Math.Max(0, 3 - Math.Abs(y - n / 2) * 3 / (n / 2 - 2));
            var colour = y < n / 2 ? new Color(0.9f, 0.15f, 0.12f) : new Color(0.95f, 0.95f, 0.95f);
            for (int x = n / 2 - half; x <= n / 2 + half - 1; x++) p.Set(x, y, colour);
        }
        return p;
    }
}
