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
}
