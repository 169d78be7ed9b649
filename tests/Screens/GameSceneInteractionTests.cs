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
}
