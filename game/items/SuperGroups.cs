// The tabs of the inventory screen; every item group falls into one of them.
namespace Cubeholm.Items;

public enum SuperGroups
{
    None = 0,
    Armour = 1,
    Tools = 2,
    Weapons = 3,
    Materials = 4,
    Blocks = 5,
    Food = 6,
    Last = 7,
}
