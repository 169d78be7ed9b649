// Draws built on the seeded generator (64-bit integers, floats, booleans) and a parenting helper for
// transforms. Stateless.
using System.Buffers.Binary;
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public static class ExtensionMethods
{
    /// <summary>A 64-bit integer uniform over the max − min values starting at min (the range wraps).
    /// An empty range (min equal to max) has no value to give and returns min without drawing.</summary>
    public static long NextLong(this SeededRandom random, long min, long max)
    {
        unchecked
        {
            ulong range = (ulong)(max - min);
            if (range == 0) return min;
            ulong limit = ulong.MaxValue - ((ulong.MaxValue % range) + 1) % range;
            Span<byte> bytes = stackalloc byte[8];
            ulong u;
            do
            {
                random.NextBytes(bytes);
                u = BinaryPrimitives.ReadUInt64LittleEndian(bytes);
            } while (u > limit);
            return (long)(u % range) + min;
        }
    }

    public static long NextLong(this SeededRandom random, long max) => random.NextLong(0, max);

    /// <summary>Any 64-bit value except long.MaxValue.</summary>
    public static long NextLong(this SeededRandom random) => random.NextLong(long.MinValue, long.MaxValue);

    /// <summary>The next double rounded to single precision; the largest samples give exactly 1.</summary>
    public static float NextFloat(this SeededRandom random) => (float)random.NextDouble();

    public static bool NextBool(this SeededRandom random) => random.NextDouble() < 0.5;

    /// <summary>Attaches the transform to a parent; with setToZero, then resets its local placement.</summary>
    public static void SetParent(this Transform transform, Transform? parent, bool worldPositionStays, bool setToZero)
    {
        transform.SetParent(parent, worldPositionStays);
        if (!setToZero) return;
        transform.LocalPosition = Vector3.Zero;
        transform.LocalScale = Vector3.One;
        transform.LocalRotation = Quaternion.Identity;
    }
}
