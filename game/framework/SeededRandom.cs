// The seeded subtractive generator of world generation: the same seed gives the same world, so every draw
// follows a fixed arithmetic number for number, in 32-bit wrapping integers. One generator serves one thread.
namespace Cubeholm.Framework;

public sealed class SeededRandom
{
    const int MBIG = int.MaxValue;
    const int MSEED = 161803398;
    const double InverseMBIG = 1.0 / MBIG;

    readonly int[] SeedArray = new int[56];
    int inext;
    int inextp;

    public SeededRandom(int Seed)
    {
        unchecked
        {
            int subtraction = Seed < 0 ? -Seed : Seed; // int.MinValue stays int.MinValue
            int mj = MSEED - subtraction;
            SeedArray[55] = mj;
            int mk = 1;
            for (int i = 1; i < 55; i++)
            {
                int ii = 21 * i % 55;
                SeedArray[ii] = mk;
                mk = mj - mk;
                if (mk < 0) mk += MBIG;
                mj = SeedArray[ii];
            }
            for (int k = 1; k < 5; k++)
            {
                for (int i = 1; i < 56; i++)
                {
                    SeedArray[i] -= SeedArray[1 + (i + 30) % 55];
                    if (SeedArray[i] < 0) SeedArray[i] += MBIG;
                }
            }
            inext = 0;
            inextp = 31;
        }
    }

    /// <summary>The next value of the sequence as a double in [0, 1).</summary>
    public double Sample()
    {
        unchecked
        {
            if (++inext >= 56) inext = 1;
            if (++inextp >= 56) inextp = 1;
            int v = SeedArray[inext] - SeedArray[inextp];
            if (v < 0) v += MBIG;
            SeedArray[inext] = v;
            return v * InverseMBIG;
        }
    }

    /// <summary>An integer in [0, 2147483647), taken through the double sample.</summary>
    public int Next() => (int)(Sample() * MBIG);

    /// <summary>An integer in [0, maxValue); draws once, also for 0 and 1.</summary>
    public int Next(int maxValue)
    {
        if (maxValue < 0) throw new ArgumentOutOfRangeException(nameof(maxValue), maxValue, "must not be negative");
        return (int)(Sample() * maxValue);
    }

    /// <summary>An integer in [minValue, maxValue); no draw when the two differ by less than 2.</summary>
    public int Next(int minValue, int maxValue)
    {
        if (maxValue < minValue) throw new ArgumentOutOfRangeException(nameof(minValue), minValue, "must not exceed maxValue");
        unchecked
        {
            uint d = (uint)(maxValue - minValue);
            if (d < 2) return minValue;
            return (int)((uint)(Sample() * d) + (uint)minValue);
        }
    }

    /// <summary>Fills every byte in order, one draw each.</summary>
    public void NextBytes(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        NextBytes(buffer.AsSpan());
    }

    public void NextBytes(Span<byte> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (byte)(int)(Sample() * 256.0);
    }

    public double NextDouble() => Sample();
}
