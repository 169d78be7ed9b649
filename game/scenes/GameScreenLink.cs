// What block interaction and the heads-up display ask of the game scene's screens: the open screen and its
// opening and closing go to the screen state machine, placing the held item goes to the display, and the
// display's placing writes blocks through the world's block operations and plants seeds through the crops.
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Screens;
using Cubeholm.World;

namespace Cubeholm.Scenes;

public sealed class GameScreenLink(UIManager ui, HUDScreen hud) : IBlockScreens, IBlockPlacing
{
    public GuiState State => (GuiState)(int)ui.state;

    public void OpenGUI(GuiState state)
    {
        if (state == GuiState.None)
        {
            CloseGUI();
            return;
        }
        ui.OpenGUI((UIManager.State)(int)state);
    }

    public void CloseGUI()
    {
        if (ui.state != UIManager.State.None) ui.CloseGUI();
    }

    void IBlockScreens.PlaceBlock(BlockInfo blockInfo) => hud.PlaceBlock(blockInfo);

    bool IBlockPlacing.PlaceBlock(BlockInfo blockInfo, BlockType type)
    {
        if (!Block.PlaceBlock(blockInfo, type)) return false;
        Log.Info("Placed " + type + " at " + blockInfo.worldIndex);
        return true;
    }

    public void PlaceSeeds(ItemData seeds, BlockInfo blockInfo)
    {
        if (CropManager.Instance is { } crops) crops.PlaceSeeds(seeds, blockInfo);
        else Log.Warning("No crops to plant " + seeds.type + " with");
    }
}
