// The base of the carving stages: every stage reseeds the terrain thread's generator from the chunk and
// the world seed the same way, so caves and ravines of a chunk start from one reproducible sequence.
using Cubeholm.Framework;
using Cubeholm.World;

namespace Cubeholm.Generation;

public class Generator
{
    public const int GeneratorSeed = 65265811;
    protected const float Pi = 3.1415927f;
    protected const float HalfPi = 1.5707964f;

    /// <summary>Seeds the stage's generator from the chunk and the world seed and runs the stage with it (it is
    /// also left as the terrain thread's generator).</summary>
    public void Generate(Chunk chunk)
    {
        var seeding = WorldSeed.ForChunk(chunk.indexX, chunk.indexY, chunk.indexZ, GeneratorSeed);
        long a = seeding.NextLong();
        long b = seeding.NextLong();
        long worldSeed = WorldSeed.Value;
        var random = new SeededRandom(unchecked((int)((a * chunk.indexX) ^ (b * chunk.indexZ) ^ worldSeed)));
        WorldSeed.threadedRandom = random;
        using var stage = CarvedCells.Open(chunk);
        RecursiveGenerate(chunk, random);
    }

    protected virtual void RecursiveGenerate(Chunk chunk, SeededRandom random) { }

    protected static Decorator Settings => Decorator.Instance ?? Decorator.Defaults;
    protected static WorldSettings World => WorldSettings.Current;

    /// <summary>Next(n) with a negative bound read as 0, so odd settings never throw on the terrain thread.</summary>
    protected static int Draw(SeededRandom random, int n) => random.Next(n < 0 ? 0 : n);

    /// <summary>a + (b − a)·t with t clamped to 0 to 1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Carves the cell to air in cave mode, or gives false when it holds Sand or Water, where every
    /// carving stops; inside an open stage the write goes straight to the cells.</summary>
    protected static bool TryCarve(Chunk chunk, int x, int y, int z) => CarvedCells.TryCarve(chunk, x, y, z);
}
