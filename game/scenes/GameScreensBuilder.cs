// Builds the in-game screens of the game scene on one canvas: the loading cover shown while the world is
// built, the cross-hair, the underwater tint, the inventory window with the crafting,
// furnace and chest windows beside it, the stand-in player panel, and the screen state machine.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Screens;

namespace Cubeholm.Scenes;

public static class GameScreensBuilder
{
    static readonly Color Cover = new(0.07f, 0.08f, 0.1f, 1f);
    /// <summary>The height above the bottom edge kept for the display's quick bar and vitals.</summary>
    public const float InventoryClearance = 140;

    public static UIManager Build()
    {
        var canvas = Canvas.Create("Game Screens");
        var root = canvas.Transform;
        var ui = new SceneObject("UI Manager").AddComponent<UIManager>();

        ui.waterOverlay = Fading(FullScreen(root, "Water Overlay", new Color(0.1f, 0.25f, 0.6f, 0.35f)), null, 0.3f);

        var crossHair = RectTransform.Create("Cross Hair", root, new Vector2(18, 18));
        crossHair.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        crossHair.AnchoredPosition = Vector2.Zero;
        var bars = new Graphic[2];
        for (int i = 0; i < 2; i++)
        {
            var bar = RectTransform.Create(i == 0 ? "Across" : "Down", crossHair.Transform, i == 0 ? new Vector2(18, 2) : new Vector2(2, 18));
            bar.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            bar.AnchoredPosition = Vector2.Zero;
            var image = bar.SceneObject.AddComponent<Image>();
            image.Color = new Color(1, 1, 1, 0.85f);
            bars[i] = image;
        }
        ui.crossHair = Fading(crossHair.SceneObject, bars, 0.2f);

        var middle = new Vector2(0.5f, 0.5f);
        ui.playerScreen = PlaceholderScreen.Create<PlaceholderScreen>(root, "Player Screen", "Player", new Vector2(0.3f, 0.62f), new Vector2(300, 220));
        // The inventory window above the other screens, its bottom clear of the display's quick bar and vitals,
        // which show the quick bar while it is open.
        var inventory = InventoryScreenBuilder.Build(Canvas.Create("Inventory", sortOrder: 5), quickBarStrip: false);
        var window = inventory.SceneObject.GetComponent<RectTransform>()!;
        window.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        window.Pivot = new Vector2(0.5f, 0);
        window.AnchoredPosition = new Vector2(0, InventoryClearance);
        inventory.closeGUI = ui.CloseGUI;
        ui.inventoryScreen = inventory;
        // The crafting, furnace and chest windows open beside the inventory window, which moves left for them.
        var grids = new SceneObject("Crafting");
        grids.AddComponent<CraftingDatabase>();
        var crafting = grids.AddComponent<Crafting>();
        var sides = Canvas.Create("Item Windows", sortOrder: 4).Transform;
        var craftingPanel = CraftingScreenBuilder.Build(sides, crafting, inventory);
        var furnace = FurnaceScreenBuilder.Build(sides, inventory);
        var chest = ChestScreenBuilder.Build(sides, inventory, ui.CloseGUI);
        var aside = ContainerSlots.SideBySide(window, craftingPanel, furnace, chest);
        craftingPanel.shownChanged = furnace.shownChanged = chest.shownChanged = aside;
        ui.craftingScreen = craftingPanel;
        ui.furnaceScreen = furnace;
        ui.chestScreen = chest;
        // Above the cover and the other screens, on a canvas of its own, as in the fly-camera scene.
        ui.optionsScreen = OptionsScreenBuilder.Build(Canvas.Create("Screens", sortOrder: 10).Transform, inGame: true);

        // Last, so it covers everything until the player has spawned.
        var cover = FullScreen(root, "Loading World Overlay", Cover);
        var text = RectTransform.Create("Text", cover.Transform);
        text.Stretch();
        var label = text.SceneObject.AddComponent<Label>();
        label.Text = "Building the world...";
        label.FontSize = 30;
        label.Color = new Color(0.9f, 0.9f, 0.85f);
        label.Alignment = TextAnchor.MiddleCenter;
        ui.loadingWorldOverlay = Fading(cover, new Graphic[] { cover.GetComponent<Image>()!, label }, 0.8f);
        return ui;
    }

    static SceneObject FullScreen(Transform root, string name, Color colour)
    {
        var rect = RectTransform.Create(name, root);
        rect.Stretch();
        rect.SceneObject.AddComponent<Image>().Color = colour;
        return rect.SceneObject;
    }

    /// <summary>A fade over the object's graphics (its own image when none are given), shown at the start.</summary>
    static Fadework Fading(SceneObject o, Graphic[]? graphics, float seconds)
    {
        graphics ??= new Graphic[] { o.GetComponent<Image>()! };
        var fade = o.AddComponent<Fadework>();
        var alpha = o.AddComponent<AlphaTransition>();
        alpha.transitionInTime = seconds;
        alpha.fadeOutTime = seconds;
        fade.transitions = new BaseTransition[] { alpha };
        fade.affectedImages = graphics;
        fade.childrenMaxAlpha = Array.ConvertAll(graphics, g => g.Color.a);
        return fade;
    }
}
