// The six faces of a cell and the steps between neighbouring cells. A stored facing may be negated:
// the same facing with the block placed upside down. One byte, so that a chunk's facings take a byte a cell.
namespace Cubeholm.World;

public enum Direction : sbyte
{
    Top = 0,
    Bottom = 1,
    Right = 2,
    Left = 3,
    Front = 4,
    Back = 5,
    Last = 6,
}
