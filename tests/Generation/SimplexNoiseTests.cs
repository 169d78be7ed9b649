// Simplex noise against reviewed sample values, and the properties generation relies on.
using Cubeholm.Generation;
using Cubeholm.World;

namespace Cubeholm.Tests.Generation;

[Collection(nameof(SimplexNoiseTests))]
public class SimplexNoiseTests
{
    // The origin lies in cell (−1, −1) by the floor rule, which leaves a rounding residue instead of the 0 that
    // cell (0, 0) would give; the far negative samples index the gradient table by their low byte.
    [Theory]
    [InlineData(0, 0, -1.3877787807814457E-16)]
    [InlineData(0.5, 0.25, -0.5841216355488134)]
    [InlineData(-3.7, 12.2, 0.7413303833024822)]
    [InlineData(-100000.3, -77777.9, 0.12050099582242553)]
    [InlineData(123.456, -654.321, 0.6864586868896084)]
    public void Samples_2d(double x, double y, double expected) => Assert.Equal(expected, SimplexNoise.Noise(x, y));

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(0.5, 0.25, -0.75, -0.36624687662916633)]
    [InlineData(-3.7, 12.2, 5.5, 0.3052458417584603)]
    [InlineData(-100000.3, -77777.9, -5000.1, -0.4548363372888113)]
    [InlineData(123.456, -654.321, 9.87, 0.45151914780686986)]
    public void Samples_3d(double x, double y, double z, double expected) => Assert.Equal(expected, SimplexNoise.Noise(x, y, z));

    [Fact]
    public void Octave_sums_and_the_seed()
    {
        var a = new SimplexNoise(666);
        Assert.Equal(-0.23267516918280481, a.GetValue(10, 20, 0.01, 0.5, 0.5, 4));
        Assert.Equal(1.2183808568021361, a.GetValue(10, 20, 30, 0.015, 3, 1, 1));
        Assert.Equal(0, a.GetValue(10, 20, 0.01, 0.5, 0.5, 0));
        var data = new NoiseData(0.01, 0.5, 0.5, 4);
        Assert.Equal(1 + a.GetValue(10, 20, 0.01, 0.5, 0.5, 4), a.GetNormalisedValue(10, 20, data));

        var b = new SimplexNoise(666);
        Assert.Equal(a.GetValue(-5e6, 3e6, 0.01, 0.5, 0.5, 4), b.GetValue(-5e6, 3e6, 0.01, 0.5, 0.5, 4));
        // The seed only shifts the sample point.
        b.seed = 667;
        Assert.Equal(a.GetValue(11, 21, 0.01, 0.5, 0.5, 4), b.GetValue(10, 20, 0.01, 0.5, 0.5, 4), 12);
        Assert.NotEqual(a.GetValue(10, 20, 0.01, 0.5, 0.5, 4), b.GetValue(10, 20, 0.01, 0.5, 0.5, 4));
    }
}
