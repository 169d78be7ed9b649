// The keyed curve behind drop shares and light falloff: Hermite segments, held ends.
using Cubeholm.Platform;

namespace Cubeholm.Tests.World;

/// <summary>
/// Checks the curve by value: smoothstep gives 3·0.0625 − 2·0.015625 = 0.15625 at 0.25, and times
/// before 0 or after 1 hold the end values.
/// </summary>
public class KeyedCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void EaseInOutIsSmoothstepHeldOutside(float t, float expected)
    {
        Assert.Equal(expected, KeyedCurve.EaseInOut(0, 0, 1, 1).Evaluate(t), 5);
    }

    [Fact]
    public void LinearAndUnsortedKeys()
    {
        Assert.Equal(3.5f, KeyedCurve.Linear(0, 2, 2, 5).Evaluate(1), 5);
        // Keys are given last first; the constructor must sort them, or Keys[0] would hold 10.
        var curve = new KeyedCurve(new CurveKey(1, 10), new CurveKey(0, 0));
        Assert.Equal(0f, curve.Keys[0].Value);
        Assert.Equal(5f, curve.Evaluate(0.5f), 5);
        Assert.Equal(0f, new KeyedCurve().Evaluate(0.5f));
    }
}
