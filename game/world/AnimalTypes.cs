// The creature kinds; they index the herd manager's creature templates and the biomes' herd lists.
namespace Cubeholm.World;

public enum AnimalTypes
{
    None = 0,
    Voltling = 1,
    Glowmane = 2,
    Cannonback = 3,
    Pebblor = 4,
    Shellkin = 5,
    Reefwheel = 6,
    Jellyfin = 7,
    Last = 8,
}
