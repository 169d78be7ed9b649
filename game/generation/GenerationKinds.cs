// Kinds named by the biomes for the later generation stages: tree kinds, prebuilt structure kinds and the
// creature kinds of herds.
namespace Cubeholm.Generation;

public enum TreeType { None = 0, Oak = 1, Pine = 2, Birch = 3, African = 4, Spruce = 5, Cactus = 6, Reed = 7, Last = 8 }

public enum Structures { None = 0, SpiralSteps = 1, WeirdHut = 2, StoneWallSection = 3, VillageHouse = 4, Last = 5 }

public enum AnimalTypes { None = 0, Voltling = 1, Glowmane = 2, Cannonback = 3, Pebblor = 4, Shellkin = 5, Reefwheel = 6, Jellyfin = 7, Last = 8 }
