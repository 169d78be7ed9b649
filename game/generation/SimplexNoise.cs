// Seeded 2D and 3D simplex gradient noise with octave sums. The seed shifts the sample point; the
// gradient table is fixed, so every value is a pure function of the seed and the coordinates.
using Cubeholm.World;

namespace Cubeholm.Generation;

/// <summary>
/// GetValue adds octaves of the static Noise functions, and GetNormalisedValue offsets and scales
/// the 2D sum with the values in a NoiseData. Noise skews the point onto a lattice, finds the
/// triangle or tetrahedron around it, hashes each corner to a gradient and adds what Corner returns
/// for each. The hash table is shared by the instances and only read after it is built; Seed is the
/// only instance state.
/// </summary>
public sealed class SimplexNoise
{
    /// <summary>
    /// Read afresh for each octave, so a change affects later samples at once; the lower-case
    /// property reaches this same field.
    /// </summary>
    public int Seed;

    public int seed { get => Seed; set => Seed = value; }

    // The 256-entry permutation of the improved-noise reference, twice, so an index up to 511 needs no wrap.
    static readonly byte[] hash = BuildHash();

    static byte[] BuildHash()
    {
        byte[] p =
        [
            151, 160, 137, 91, 90, 15, 131, 13, 201, 95, 96, 53, 194, 233, 7, 225, 140, 36, 103, 30, 69, 142, 8, 99, 37, 240, 21, 10,
            23, 190, 6, 148, 247, 120, 234, 75, 0, 26, 197, 62, 94, 252, 219, 203, 117, 35, 11, 32, 57, 177, 33, 88, 237, 149, 56, 87,
            174, 20, 125, 136, 171, 168, 68, 175, 74, 165, 71, 134, 139, 48, 27, 166, 77, 146, 158, 231, 83, 111, 229, 122, 60, 211,
            133, 230, 220, 105, 92, 41, 55, 46, 245, 40, 244, 102, 143, 54, 65, 25, 63, 161, 1, 216, 80, 73, 209, 76, 132, 187, 208,
            89, 18, 169, 200, 196, 135, 130, 116, 188, 159, 86, 164, 100, 109, 198, 173, 186, 3, 64, 52, 217, 226, 250, 124, 123, 5,
            202, 38, 147, 118, 126, 255, 82, 85, 212, 207, 206, 59, 227, 47, 16, 58, 17, 182, 189, 28, 42, 223, 183, 170, 213, 119,
            248, 152, 2, 44, 154, 163, 70, 221, 153, 101, 155, 167, 43, 172, 9, 129, 22, 39, 253, 19, 98, 108, 110, 79, 113, 224, 232,
            178, 185, 112, 104, 218, 246, 97, 228, 251, 34, 242, 193, 238, 210, 144, 12, 191, 179, 162, 241, 81, 51, 145, 235, 249,
            14, 239, 107, 49, 192, 214, 31, 181, 199, 106, 157, 184, 84, 204, 176, 115, 121, 50, 45, 127, 4, 150, 254, 138, 236, 205,
            93, 222, 114, 67, 29, 24, 72, 243, 141, 128, 195, 78, 66, 215, 61, 156, 180,
        ];
        var h = new byte[512];
        for (int i = 0; i < 512; i++) h[i] = p[i & 255];
        return h;
    }

    public SimplexNoise(int seed) => Seed = seed;

    /// <summary>Truncation, minus one for values at or below zero: exact non-positive integers floor one too low.</summary>
    static int FastFloor(double x) => x > 0 ? (int)x : (int)x - 1;

    /// <summary>
    /// The low three bits pick one of eight gradients: bit 4 swaps the axes, bits 1 and 2 set the
    /// signs. For h = 5, u is y and v is x, giving -y + 2x.
    /// </summary>
    static double Grad(int h, double x, double y)
    {
        double u = (h & 4) == 0 ? x : y;
        double v = (h & 4) == 0 ? y : x;
        return ((h & 1) != 0 ? -u : u) + ((h & 2) != 0 ? -2.0 * v : 2.0 * v);
    }

    /// <summary>
    /// The low four bits pick among twelve directions, each using two axes. Cases 12 to 15 repeat
    /// 0, 9, 1 and 11, so those four come up twice as often.
    /// </summary>
    static double Grad(int h, double x, double y, double z)
    {
        int h4 = h & 15;
        double u = h4 < 8 ? x : y;
        double v = h4 < 4 ? y : h4 == 12 || h4 == 14 ? x : z;
        return ((h4 & 1) != 0 ? -u : u) + ((h4 & 2) != 0 ? -v : v);
    }

    static double Corner(double r, int g, double x, double y)
    {
        // r is what remains of the corner's reach after the squared distance; beyond it the corner
        // adds nothing. The fourth power falls to 0 at r = 0, so the contribution fades out
        // without a step.
        if (r < 0) return 0;
        r *= r;
        return r * r * Grad(g, x, y);
    }

    static double Corner(double r, int g, double x, double y, double z)
    {
        if (r < 0) return 0;
        r *= r;
        return r * r * Grad(g, x, y, z);
    }

    /// <summary>One sample of 2D simplex noise, in about −1 to 1.</summary>
    internal static double Noise(double x, double y)
    {
        // F2 skews the plane so that triangles become halves of unit squares, and G2 undoes it.
        // The two belong together: changing one alone misplaces the corners.
        const double F2 = 0.366025403, G2 = 0.211324865;
        double s = (x + y) * F2;
        int i = FastFloor(x + s);
        int j = FastFloor(y + s);
        double t = unchecked(i + j) * G2;
        double x0 = x - (i - t);
        double y0 = y - (j - t);
        int i1, j1;
        // The larger offset decides which axis the middle corner steps along first. For the point
        // (0.5, 0.2) the cell is (0, 0), the middle corner (1, 0), and its offset about (-0.289,
        // 0.411).
        if (x0 > y0) { i1 = 1; j1 = 0; } else { i1 = 0; j1 = 1; }
        double x1 = x0 - i1 + G2, y1 = y0 - j1 + G2;
        // 0.42264973 is 2 × G2, because the last corner is two steps from the first.
        double x2 = x0 - 1.0 + 0.42264973, y2 = y0 - 1.0 + 0.42264973;
        // The mask maps negative cells into 0 to 255 as well (-1 becomes 255), so the gradients
        // repeat every 256 cells. With a corner step of 1 and a hash of 255 the index peaks at
        // 511.
        int ii = i & 255, jj = j & 255;
        int g0 = hash[ii + hash[jj]];
        int g1 = hash[ii + i1 + hash[jj + j1]];
        int g2 = hash[ii + 1 + hash[jj + 1]];
        double n0 = Corner(0.5 - x0 * x0 - y0 * y0, g0, x0, y0);
        double n1 = Corner(0.5 - x1 * x1 - y1 * y1, g1, x1, y1);
        double n2 = Corner(0.5 - x2 * x2 - y2 * y2, g2, x2, y2);
        return 40.0 * (n0 + n1 + n2);
    }

    /// <summary>One sample of 3D simplex noise.</summary>
    internal static double Noise(double x, double y, double z)
    {
        const double F3 = 0.333333333, G3 = 0.166666667;
        double s = (x + y + z) * F3;
        int i = FastFloor(x + s), j = FastFloor(y + s), k = FastFloor(z + s);
        double t = unchecked(i + j + k) * G3;
        double x0 = x - (i - t), y0 = y - (j - t), z0 = z - (k - t);
        int i1, j1, k1, i2, j2, k2;
        // The six branches rank the offsets: the second corner steps along the largest axis, the
        // third along the two largest. For (0.1, 0.3, 0.2) these are (0, 1, 0) and (0, 1, 1); the
        // fourth is always (1, 1, 1).
        if (x0 >= y0)
        {
            if (y0 >= z0) { i1 = 1; j1 = 0; k1 = 0; i2 = 1; j2 = 1; k2 = 0; }
            else if (x0 >= z0) { i1 = 1; j1 = 0; k1 = 0; i2 = 1; j2 = 0; k2 = 1; }
            else { i1 = 0; j1 = 0; k1 = 1; i2 = 1; j2 = 0; k2 = 1; }
        }
        else
        {
            if (y0 < z0) { i1 = 0; j1 = 0; k1 = 1; i2 = 0; j2 = 1; k2 = 1; }
            else if (x0 < z0) { i1 = 0; j1 = 1; k1 = 0; i2 = 0; j2 = 1; k2 = 1; }
            else { i1 = 0; j1 = 1; k1 = 0; i2 = 1; j2 = 1; k2 = 0; }
        }
        double x1 = x0 - i1 + G3, y1 = y0 - j1 + G3, z1 = z0 - k1 + G3;
        // The added constants here and on the next line are 2 × G3 and 3 × G3, and must follow G3
        // if it changes.
        double x2 = x0 - i2 + 0.333333334, y2 = y0 - j2 + 0.333333334, z2 = z0 - k2 + 0.333333334;
        double x3 = x0 - 1.0 + 0.500000001, y3 = y0 - 1.0 + 0.500000001, z3 = z0 - 1.0 + 0.500000001;
        int ii = i & 255, jj = j & 255, kk = k & 255;
        int g0 = hash[ii + hash[jj + hash[kk]]];
        int g1 = hash[ii + i1 + hash[jj + j1 + hash[kk + k1]]];
        int g2 = hash[ii + i2 + hash[jj + j2 + hash[kk + k2]]];
        int g3 = hash[ii + 1 + hash[jj + 1 + hash[kk + 1]]];
        double n0 = Corner(0.6 - x0 * x0 - y0 * y0 - z0 * z0, g0, x0, y0, z0);
        double n1 = Corner(0.6 - x1 * x1 - y1 * y1 - z1 * z1, g1, x1, y1, z1);
        double n2 = Corner(0.6 - x2 * x2 - y2 * y2 - z2 * z2, g2, x2, y2, z2);
        double n3 = Corner(0.6 - x3 * x3 - y3 * y3 - z3 * z3, g3, x3, y3, z3);
        return 32.0 * (n0 + n1 + n2 + n3);
    }

    /// <summary>The 2D octave sum; the seed is added to each coordinate before the frequency applies.</summary>
    public double GetValue(double x, double y, double frequency, double amplitude, double persistence, int octaves)
    {
        // Frequency 0.01, amplitude 3 and persistence 0.5 over three octaves sample at 0.01, 0.02,
        // 0.04 with weights 3, 1.5, 0.75. Zero or fewer octaves return 0.
        double value = 0, f = frequency, a = amplitude;
        for (int o = 0; o < octaves; o++)
        {
            // The seed moves both axes equally, so seed 5 at (x, y) samples the same point as seed
            // 0 at (x + 5, y + 5).
            value += a * Noise((Seed + x) * f, (Seed + y) * f);
            a *= persistence;
            f *= 2;
        }
        return value;
    }

    public double GetValue(double x, double y, double z, double frequency, double amplitude, double persistence, int octaves)
    {
        double value = 0, f = frequency, a = amplitude;
        for (int o = 0; o < octaves; o++)
        {
            // With one octave, as TerrainGenerator.SampleNoiseRange asks, persistence has no
            // effect, since the weight changes only after the sample.
            value += a * Noise((Seed + x) * f, (Seed + y) * f, (Seed + z) * f);
            a *= persistence;
            f *= 2;
        }
        return value;
    }

    /// <summary>scale × (givenMax + the 2D octave sum), in double precision.</summary>
    public double GetNormalisedValue(double x, double y, NoiseData data) =>
        (double)data.scale * ((double)data.givenMax + GetValue(x, y, data.frequency, data.amplitude, data.persistence, data.octaves));
}
