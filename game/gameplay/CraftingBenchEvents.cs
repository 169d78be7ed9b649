// The crafting bench handler: a right press opens the crafting screen once, a left press hits the bench, and
// walking more than three units away from a bench in view closes the open screen.
using System.Numerics;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class CraftingBench : BlockEvents
{
    public const float CloseGUIDistance = 9;

    public override void CheckEvents(BlockInfo blockInfo)
    {
        base.CheckEvents(blockInfo);
        var screens = Screens;
        var player = Player;
        if (screens == null || player == null || screens.State == GuiState.None) return;
        if (Vector3.DistanceSquared(blockInfo.GetPosition(), player.Transform.Position) > CloseGUIDistance) screens.CloseGUI();
    }

    public override void OnMouseDown(int mouseButton, BlockInfo blockInfo)
    {
        if (clickingDisabled) return;
        if (mouseButton == 0) BlockClicking.BlockClicked(Player, blockInfo);
        else if (mouseButton == 1)
        {
            Screens?.OpenGUI(GuiState.Crafting);
            AudioDatabase.Instance?.PlayClip(blockInfo.GetBlock().onInteractionSound, blockInfo.GetPosition());
        }
    }

    // A held left button hits at the clicking pace; a held right button does not open the screen again.
    protected override void OnRepeatedPress(int mouseButton, BlockInfo blockInfo)
    {
        if (mouseButton == 0 && !clickingDisabled) ClickWithDelay(blockInfo);
    }
}
