// The sound effects a block names for its hit, destroy, place and interaction moments; the value is the
// clip number in the sound table.
namespace Cubeholm.World;

public enum SoundEffectType
{
    None = 0,
    GenericPickUp = 1,
    HitWood = 2,
    HitStone = 3,
    GenericPlace = 4,
    GenericDestroy = 5,
    Last = 6,
}
