// The group of an item: the headings of the inventory screen and the matching of recipes and furnaces.
// A block's group says what its item is; Water marks the water blocks.
namespace Cubeholm.World;

public enum ItemGroups
{
    None = 0,
    ChestPieces = 1,
    Helmets = 2,
    Axes = 3,
    Spades = 4,
    Swords = 5,
    Sticks = 6,
    Stones = 7,
    Water = 8,
    BasicBlocks = 9,
    Wood = 10,
    Pickaxes = 11,
    Buckets = 12,
    Hoes = 13,
    Seeds = 14,
    Food = 15,
    RawFood = 16,
    Last = 17,
}
