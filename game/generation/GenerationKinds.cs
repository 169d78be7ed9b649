// Kinds named by the biomes for the later generation stages: tree kinds and prebuilt structure kinds (the
// creature kinds of herds are the world's AnimalTypes).
namespace Cubeholm.Generation;

public enum TreeType { None = 0, Oak = 1, Pine = 2, Birch = 3, African = 4, Spruce = 5, Cactus = 6, Reed = 7, Last = 8 }

public enum Structures { None = 0, SpiralSteps = 1, WeirdHut = 2, StoneWallSection = 3, VillageHouse = 4, Last = 5 }
