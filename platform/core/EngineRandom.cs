// The engine's shared random numbers for the main thread (pick-up scatter, pitch, effects).
// World generation never draws from it; it has its own seeded generator.
namespace Cubeholm.Platform;

public static class EngineRandom
{
    static Random random = new();

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)(random.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A point spread evenly over the unit disc.</summary>
    public static System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            float angle = Value * MathF.Tau, radius = MathF.Sqrt(Value);
            return new System.Numerics.Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>An integer in [min, max), or min when max is not above it.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);
}
