// The kinds of tool the player holds; a block drop may require one (None accepts any tool).
namespace Cubeholm.World;

public enum ToolType
{
    None = 0,
    Block = 1,
    Weapon = 2,
    Pickaxe = 3,
    Axe = 4,
    Spade = 5,
    Hoe = 6,
    Bucket = 7,
    Sheers = 8,
    Last = 9,
}
