// Block interaction as the game scene wires it to the player: the strengths of the tool the display puts in
// hand, the hunger of a swing, the look switched with the screens, and placing from the display into the world.
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Scenes;
using Cubeholm.Screens;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Screens;

public sealed class GameSceneInteractionTests
{
    [Fact]
    public void ThePlayerClicksWithTheHeldToolAndTheLookFollowsTheScreens()
    {
        using var run = new Headless(MainSceneBuilder.Build);
        run.Host.RunFrames(3);
        var look = CameraEventsSender.Instance!;
        var hands = Assert.IsType<PlayerHands>(look.interactor);
        var hud = HUDScreen.Instance!;
        var player = Player.Instance!;
        var tools = ToolManager.Instance!;

        // the first slot's tool, then the bare hand on an empty slot
        var tool = tools.GetTool(hud.GetCurrentItem())!;
        Assert.NotEqual(ToolType.None, hands.CurrentToolType);
        Assert.Equal(tool.miningStrength, hands.ToolStrength(BlockSubType.Mined));
        Assert.Equal(tool.choppingStrength, hands.ToolStrength(BlockSubType.Chopped));
        Assert.Same(hud.GetCurrentItem(), hands.HeldItem);
        int empty = Array.FindIndex(ItemDatabase.Instance!.quickbarInventory, r => r == null);
        if (empty >= 0)
        {
            hud.selectedObject = empty;
            hud.CheckForTools();
            Assert.Equal(tools.BareHand.miningStrength, hands.ToolStrength(BlockSubType.Mined));
            Assert.Null(hands.HeldItem);
        }

        // a swing with a tool record costs the food table's swinging hunger
        float before = player.hunger;
        run.Scene.FindByType<HeldItem>()!.swingStarted!();
        Assert.Equal(before + FoodManager.Instance!.toolSwingingDecrease, player.hunger, 4);

        // the capsule is the player's controller
        var (bottom, top, radius) = hands.Capsule;
        Assert.True(top.Y > bottom.Y && radius > 0);

        // the look comes on with the controls and goes off while a screen is open
        player.DisableEnableCamera(true);
        Assert.True(look.Enabled);
        var ui = UIManager.Instance!;
        ui.OpenGUI(UIManager.State.Inventory);
        Assert.False(look.Enabled);
        Assert.Equal(GuiState.Inventory, look.screens!.State);
        ui.CloseGUI();
        Assert.True(look.Enabled);
        Assert.Equal(GuiState.None, look.screens.State);
        Assert.NotNull(hud.placing);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void TheInventoryOpensWithTheScreensAndChestsAreWrittenOnLeaving()
    {
        using var run = new Headless(MainSceneBuilder.Build);
        run.Host.RunFrames(3);
        var ui = UIManager.Instance!;
        var inventory = InventoryScreen.Instance!;
        Assert.Same(inventory, ui.inventoryScreen);
        Assert.False(inventory.IsShown);
        ui.OpenGUI(UIManager.State.Inventory);
        Assert.True(inventory.IsShown);
        // the window's close button returns to play
        inventory.ClickedCloseButton();
        Assert.Equal(UIManager.State.None, ui.state);
        run.Host.RunSeconds(1);
        Assert.False(inventory.IsShown);
        // the display keeps the quick bar's icons
        Assert.Same(HUDScreen.Instance, ItemDatabase.Instance!.quickBarSlots);

        Assert.IsType<GameBlockStores>(CameraEventsSender.Instance!.stores);
        var chests = ChestManager.Instance!;
        chests.chestsData.Add(new ChestData(new Index(3, 4, 5), new Index(0, 1, 0), default, new ItemData?[4]));
        Cubeholm.Save.GameData.Instance!.LeaveWorld();
        Assert.Equal(new Index(3, 4, 5), Cubeholm.Save.Saving.Instance!.GetIndex(ChestManager.ChestTag + 0));
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void ACreatureUnderTheLookIsHitOnceAPressWithTheHeldToolsAttackingStrength()
    {
        using var run = new Headless(MainSceneBuilder.Build);
        run.Host.RunFrames(3);
        var hands = Assert.IsType<PlayerHands>(CameraEventsSender.Instance!.interactor);
        var held = run.Scene.FindByType<HeldItem>()!;
        // a sleeping creature (its own routines off), its collider on a child as a body part
        var body = new Cubeholm.Platform.SceneObject("Creature");
        var part = new Cubeholm.Platform.SceneObject("Part", body.Transform);
        var creature = body.AddComponent<Animal>();
        body.SetActive(false);
        creature.health = 5;
        creature.aggressive = true;

        hands.HoveringOverAnimal(part);
        Assert.Equal(5, creature.health);

        run.Host.Input.Press(Cubeholm.Platform.MouseButton.Left);
        run.Host.RunFrames(1);
        float strength = held.currentTool?.attackingStrength ?? 1;
        hands.HoveringOverAnimal(part);
        Assert.Equal(5 - strength, creature.health, 4);
        Assert.Equal(Animal.State.Aggressive, creature.state);
        // held on the next frame: no second hit
        run.Host.RunFrames(1);
        hands.HoveringOverAnimal(part);
        Assert.Equal(5 - strength, creature.health, 4);

        // a creature that cannot be aggressive flees
        run.Host.Input.Release(Cubeholm.Platform.MouseButton.Left);
        run.Host.RunFrames(1);
        run.Host.Input.Press(Cubeholm.Platform.MouseButton.Left);
        run.Host.RunFrames(1);
        creature.aggressive = false;
        hands.HoveringOverAnimal(part);
        Assert.Equal(5 - 2 * strength, creature.health, 4);
        Assert.Equal(Animal.State.UnderAttack, creature.state);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void TheLookTheSpawnSwitchesOnStaysOnThroughItsOwnStart()
    {
        using var run = new Headless(MainSceneBuilder.Build);
        run.Host.FrameSeconds = 0.02f;
        run.Host.RunFrames(1);
        var player = Player.Instance!;
        var look = CameraEventsSender.Instance!;
        Assert.False(look.Enabled);
        Assert.True(run.Host.RunUntilReal(() => player.Entered, 60), "the player never entered the world");
        run.Host.RunSeconds(player.spawningDelay + 0.1f);
        run.Host.RunFrames(3);
        Assert.True(look.Enabled, "the look went off again after the spawn switched it on");
        Assert.True(look.layerMask != 0 && look.transparentLayerMask != 0);
    }
}
