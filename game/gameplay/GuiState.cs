// The in-game screens a block can open; None while play has the look and the clicks.
namespace Cubeholm.Gameplay;

public enum GuiState
{
    None = 0,
    Inventory = 1,
    Crafting = 2,
    ChestInventory = 3,
    Smelting = 4,
    Options = 5,
}
