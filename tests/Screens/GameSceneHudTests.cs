// The heads-up display as the game scene wires it: the starting quick bar in its slots once the scene has
// started, the player told what the first slot holds, and the quick bar written when the world is left.
using Cubeholm.Items;
using Cubeholm.Save;
using Cubeholm.Scenes;
using Cubeholm.Screens;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Screens;

public sealed class GameSceneHudTests
{
    [Fact]
    public void TheGameSceneShowsTheStartingQuickBarAndWritesItOnLeaving()
    {
        using var run = new Headless(MainSceneBuilder.Build);
        run.Host.RunFrames(3);
        var hud = HUDScreen.Instance!;
        var items = ItemDatabase.Instance!;
        Assert.Same(hud, items.quickBarSlots);
        Assert.Equal(ItemDatabase.DefaultQuickBarSize, hud.quickbarSlots.Length);
        for (int k = 0; k < items.startingQuickbar.Count; k++)
        {
            var record = hud.IconIn(k)?.data;
            Assert.NotNull(record);
            Assert.Equal((items.startingQuickbar[k].type, items.startingQuickbar[k].blockType), (record!.type, record.blockType));
        }
        var held = run.Scene.FindByType<Cubeholm.Gameplay.HeldItem>()!;
        Assert.Equal(Cubeholm.Gameplay.ToolManager.Instance!.GetTool(hud.GetCurrentItem())!.type, held.currentTool!.type);

        // a count changed without its own write is still written when the world is left
        var first = items.quickbarInventory[0]!;
        first.count += 2;
        GameData.Instance!.LeaveWorld();
        Assert.Equal(first.count, Saving.Instance!.GetInt(ItemData.QuickBarCountTag + 0));
        Assert.Empty(run.Log.Errors);
    }
}
