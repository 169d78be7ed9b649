// The containers an item record can live in; an item icon names its container and its index there.
namespace Cubeholm.Items;

public enum InventoryType
{
    Main = 0,
    QuickBar = 1,
    FurnaceFuel = 2,
    FurnaceInput = 3,
    FurnaceOutput = 4,
    CraftingGrid = 5,
    CraftingOutput = 6,
    Chest = 7,
    None = 8,
}
