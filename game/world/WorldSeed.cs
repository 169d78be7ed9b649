// The open world's seed, held in one place, and the two seeded generators of world generation. The game data
// sets the seed when a save slot opens; a tool or test that wants another world sets it here and nothing else.
using Cubeholm.Framework;

namespace Cubeholm.World;

public static class WorldSeed
{
    /// <summary>The seed of a new save slot.</summary>
    public const int Default = 666;

    static volatile int value = Default;

    /// <summary>The seed every generation stage and the biome stack take.</summary>
    public static int Value
    {
        get => value;
        set => WorldSeed.value = value;
    }

    /// <summary>The terrain thread's generator; replaced for every chunk and pass by <see cref="ChangeRandomSeed"/>.</summary>
    public static SeededRandom threadedRandom = new(Default);
    /// <summary>The main thread's generator (saplings, single blocks generated on the main thread).</summary>
    public static SeededRandom mainThreadRandom = new(Default);

    /// <summary>Sets the seed and starts both generators from it (a save slot opens).</summary>
    public static void Open(int seed)
    {
        Value = seed;
        threadedRandom = new SeededRandom(seed);
        mainThreadRandom = new SeededRandom(seed);
    }

    /// <summary>Reseeds the terrain thread's generator for one chunk origin and generation stage.</summary>
    public static void ChangeRandomSeed(int x, int y, int z, int individualSeed) => threadedRandom = ForChunk(x, y, z, individualSeed);

    /// <summary>A stage's generator for one chunk origin, from the world seed; the stage passes it to its steps.</summary>
    public static SeededRandom ForChunk(int x, int y, int z, int individualSeed) => new(ChunkSeed(x, y, z, individualSeed, Value));

    /// <summary>(x·w + y + z·individualSeed)·w in wrapping 32-bit arithmetic.</summary>
    public static int ChunkSeed(int x, int y, int z, int individualSeed, int w) => unchecked((x * w + y + z * individualSeed) * w);
}
