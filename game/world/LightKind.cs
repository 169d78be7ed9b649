// The kinds of light object a light-giving block can carry.
namespace Cubeholm.World;

public enum LightKind
{
    Point = 0,
    Spot = 1,
    Directional = 2,
}
