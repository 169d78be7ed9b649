// What block interaction asks of the screens: the open screen's state, opening and closing a screen, and the
// heads-up display's placing of the held item into a cell.
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public interface IBlockScreens
{
    GuiState State { get; }
    void OpenGUI(GuiState state);
    void CloseGUI();
    /// <summary>Places the held item into the cell.</summary>
    void PlaceBlock(BlockInfo blockInfo);
}
