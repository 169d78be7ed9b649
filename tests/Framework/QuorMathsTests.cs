// The maths helpers: the integer folds the world relies on, rounding, interpolation, angles,
// plane geometry, weighted picks and the camera point conversion.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework;

/// <summary>
/// Checks the QuorMaths helpers against values worked out by hand, so each expected number records
/// a behaviour that callers may depend on, edge cases included. Most tests are plain calls with no
/// setup. The two random tests first seed EngineRandom, which is shared static state, so that their
/// draws repeat from run to run. Only the transform and camera test needs a scene, and it creates a
/// Headless run before its first SceneObject. Overloads share names but not always behaviour, so
/// the argument types in a call decide which rule is being checked.
/// </summary>
public class QuorMathsTests
{
    /// <summary>
    /// Tolerance for results that pass through single-precision trigonometry or products.
    /// Assertions without it demand the exact value.
    /// </summary>
    const float Eps = 1e-4f;

    /// <summary>
    /// A negative remainder has the modulus added once: -17 % 16 is -1, and -1 + 16 gives 15. The
    /// same step with a negative modulus moves further down, so -5 % -3 is -2 and becomes -5. The
    /// int.MinValue, -1 row matters because the plain C# remainder can throw an overflow exception
    /// there.
    /// </summary>
    [Theory]
    [InlineData(-1, 16, 15)]
    [InlineData(-16, 16, 0)]
    [InlineData(-17, 16, 15)]
    [InlineData(17, 16, 1)]
    [InlineData(0, 16, 0)]
    [InlineData(-5, -3, -5)]
    [InlineData(int.MinValue, -1, 0)]
    [InlineData(int.MinValue, 16, 0)]
    public void NegativeModFoldsIntoTheModulus(int number, int mod, int expected) =>
        Assert.Equal(expected, QuorMaths.NegativeMod(number, mod));

    /// <summary>
    /// A bare cast truncates toward zero and would turn -0.5 into 0, so negative fractions must
    /// step down by one. -2.0 guards the opposite slip, since a whole negative number must not drop
    /// to -3.
    /// </summary>
    [Theory]
    [InlineData(-0.5, -1)]
    [InlineData(-2.0, -2)]
    [InlineData(2.7, 2)]
    [InlineData(0.0, 0)]
    [InlineData(-1e-12, -1)]
    public void FloorDoubleAgreesWithFloor(double value, int expected)
    {
        Assert.Equal(expected, QuorMaths.FloorDouble(value));
        Assert.Equal(expected, QuorMaths.FloorDoubleToLong(value));
    }

    /// <summary>
    /// The result lies below int.MinValue, about -2.147 billion, so an implementation that goes
    /// through int on the way fails here.
    /// </summary>
    [Fact]
    public void FloorDoubleToLongReachesPastTheIntegerRange() =>
        Assert.Equal(-3_000_000_001L, QuorMaths.FloorDoubleToLong(-3_000_000_000.5));

    [Fact]
    public void ProportionalOffsetIsUnclampedAndTheMappedFormTruncates()
    {
        // The offset is (value - start) / (end - start), so 15 in the range 0 to 10 gives 1.5 and
        // is not held at 1.
        Assert.Equal(0.5f, QuorMaths.ProportionalOffset(5, 0, 10));
        Assert.Equal(1.5f, QuorMaths.ProportionalOffset(15, 0, 10));
        // The five-argument form scales the fraction into the second range and returns an integer:
        // 0.5 * 3 = 1.5, cut to 1.
        Assert.Equal(1, QuorMaths.ProportionalOffset(5, 0, 10, 0, 3));
        Assert.Equal(-1, QuorMaths.ProportionalOffset(-5, 0, 10, 0, 3)); // -1.5 truncates toward zero
        // Equal bounds divide by zero without throwing: 0 / 0 gives not-a-number here, and -3 / 0
        // gives negative infinity on the next line.
        Assert.True(float.IsNaN(QuorMaths.ProportionalOffset(3, 3, 3)));
        Assert.Equal(float.NegativeInfinity, QuorMaths.ProportionalOffset(0, 3, 3));
    }

    /// <summary>
    /// 7.5 / 5 is 1.5, and the half goes up to 2, giving 10. The negative row expects -5 for -8,
    /// the multiple on the side of zero.
    /// </summary>
    [Theory]
    [InlineData(7f, 5f, 5f)]
    [InlineData(8f, 5f, 10f)]
    [InlineData(7.5f, 5f, 10f)]
    [InlineData(-8f, 5f, -5f)]
    [InlineData(10f, 5f, 10f)]
    public void RoundToValueRoundsHalfUp(float input, float factor, float expected) =>
        Assert.Equal(expected, QuorMaths.RoundToValue(input, factor));

    /// <summary>
    /// The result is the smallest n of at least 1 for which value &lt;= 10^n, so 10 still counts 1
    /// and 11 counts 2. int.MaxValue exceeds 10^9 and needs 10, although 10^10 itself does not fit
    /// in an int. Zero and negatives give the minimum, 1.
    /// </summary>
    [Theory]
    [InlineData(9, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    [InlineData(100, 2)]
    [InlineData(101, 3)]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    [InlineData(int.MaxValue, 10)]
    public void SizeOfIntCountsPowersOfTen(int value, int expected) =>
        Assert.Equal(expected, QuorMaths.SizeOfInt(value));

    /// <summary>
    /// The 9 at index 0 lies before the start and must be ignored, which leaves 3 as the largest.
    /// </summary>
    [Fact]
    public void MaxReadsFromTheStartingIndex() =>
        Assert.Equal(3f, QuorMaths.Max(new[] { 9f, 1f, 3f, 2f }, 1));

    [Fact]
    public void FloatAndDoubleLerpDifferOnNegativeFractions()
    {
        Assert.Equal(7.5f, QuorMaths.Lerp(10f, 0f, 0.25f));
        Assert.Equal(-5f, QuorMaths.Lerp(0f, 10f, -0.5f));
        // The same arguments gave -5 in single precision on the line above. Changing a caller from
        // float to double therefore changes its result when the fraction is negative.
        Assert.Equal(5.0, QuorMaths.Lerp(0.0, 10.0, -0.5));
        Assert.Equal(15f, QuorMaths.Lerp(0f, 10f, 1.5f));
        var c = QuorMaths.Lerp(new Color(0, 0, 0, 0), new Color(1, 1, 1, 1), 1.5f);
        Assert.Equal(new Color(1.5f, 1.5f, 1.5f, 1.5f), c);
    }

    /// <summary>
    /// Both ends of the range are kept, so pi and -pi come back unchanged. The exact remainder of
    /// 1500 is about -1.6813, which differs from the expected value by more than Eps, so replacing
    /// the repeated steps with one remainder operation fails the last two rows.
    /// </summary>
    [Theory]
    [InlineData(4f, 4f - 6.2831855f)]
    [InlineData(-4f, -4f + 6.2831855f)]
    [InlineData(3.1415927f, 3.1415927f)]
    [InlineData(-3.1415927f, -3.1415927f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1500f, -1.6836538f)]    // the single-precision steps drift from the exact remainder
    [InlineData(-1500f, 1.6836538f)]
    public void WrapAngleBringsIntoHalfTurns(float input, float expected) =>
        Assert.Equal(expected, QuorMaths.WrapAngle(input), Eps);

    [Fact]
    public void WrapAngleEndsOnHugeAndInfiniteInput()
    {
        // At 1e30 neighbouring floats lie far more than 2 pi apart, so subtracting 2 pi changes
        // nothing and a plain subtraction loop would never end.
        float wrapped = QuorMaths.WrapAngle(1e30f);
        Assert.InRange(wrapped, -QuorMaths.Pi, QuorMaths.Pi);
        Assert.True(float.IsNaN(QuorMaths.WrapAngle(float.PositiveInfinity)));
        Assert.True(float.IsNaN(QuorMaths.WrapAngle(float.NaN)));
    }

    [Fact]
    public void TurningIsLimitedByTheTurnSpeed()
    {
        var here = Vector3.Zero;
        var ahead = new Vector3(0, 0, 5); // heading pi/2
        // The full turn needed is pi/2, but the limit of 0.1 cuts it short. A limit of 10 on the
        // next line exceeds the need, and the result stops at the target without overshooting.
        Assert.Equal(0.1f, QuorMaths.TurnToFace(here, ahead, 0f, 0.1f), Eps);
        Assert.Equal(MathF.PI / 2, QuorMaths.TurnToFace(here, ahead, 0f, 10f), Eps);
        // From just below pi to a heading just past -pi: the short way round crosses the wrap.
        float turned = QuorMaths.TurnToFace(here, new Vector3(-1, 0, -0.1f), 3.1f, 0.05f);
        // The target heading is about -3.042, which is 0.141 ahead of 3.1 across the wrap. The
        // limit allows 0.05, giving 3.15, which wraps to about -3.133.
        Assert.True(turned < -3.1f, "turned to " + turned);
        Assert.Equal(MathF.PI / 4, QuorMaths.CalculateSpeedForTTFOT(here, ahead, 0f, 2f), Eps);
        // 3 + 0.5 * 1 is 3.5, past pi, so the result comes back wrapped by one full turn.
        Assert.Equal(3.5f - 6.2831855f, QuorMaths.TurnToFaceOverTime(3f, 0.5f, 1f), Eps);
    }

    /// <summary>
    /// Zero degrees points along +Z and 90 along +X. A negative x yields the mirrored angle, 360 -
    /// 90 = 270, so the result covers the full circle.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(-1f, 0f, 0f, 270f)]
    [InlineData(0f, 0f, 0.000001f, 90f)] // too short to normalise: zero, so acos(0)
    public void CalculateRotationGivesDegreesAboutTheVertical(float x, float y, float z, float expected) =>
        Assert.Equal(expected, QuorMaths.calculateRotation(new Vector3(x, y, z)), 1e-3f);

    [Fact]
    public void PlaneRotationsAreRadiansAndNeverNotANumber()
    {
        Assert.Equal(MathF.PI / 2, QuorMaths.calculateRotation(new Vector2(0, -3)), Eps);
        Assert.Equal(MathF.PI / 4, QuorMaths.calculateRotation(new Vector2(1, 0), new Vector2(2, 2)), Eps);
        // Parallel directions: the unit dot product can round above 1, where acos alone gives not-a-number.
        for (int i = 1; i < 500; i++)
        {
            var v = new Vector2(i / 7f, i / 13f + 0.3f);
            float angle = QuorMaths.calculateRotation(v, v * 3f);
            Assert.False(float.IsNaN(angle), "not a number for " + v);
            // The bound is looser than Eps because acos is steep near 1: a dot product one float
            // step below 1 already gives about 3.5e-4 radians.
            Assert.InRange(angle, 0f, 1e-3f);
        }
        Assert.Equal(0f, QuorMaths.calculateRotation(new Vector2(3.3f, 0.2f), new Vector2(6.6f, 0.4f)), 1e-3f);
    }

    [Fact]
    public void AnglesAndRotationsBetweenDirections()
    {
        Assert.Equal(-90f, QuorMaths.AngleSigned(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), Eps);
        Assert.Equal(90f, QuorMaths.AngleSigned(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), Eps);
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f);
        var between = QuorMaths.RotationBetween(start, target);
        // The relative rotation goes on the right of start. Quaternion products do not commute, so
        // swapping the operands would not reach the target.
        var reached = start * between;
        // A quaternion and its negation describe the same rotation, hence the absolute value of
        // the dot product.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(reached, target)), Eps);
        Assert.Equal(new Vector3(0, 5, 350), QuorMaths.FixRotations(new Vector3(-360, 5, -10)));
    }

    [Fact]
    public void PlaneGeometry()
    {
        Assert.Equal(new Vector3(-3, 2, 1), QuorMaths.GetPerpendicular(new Vector3(1, 2, 3), true));
        Assert.Equal(new Vector3(3, 2, -1), QuorMaths.GetPerpendicular(new Vector3(1, 2, 3), false));
        Assert.Equal(new Vector2(-2, 1), QuorMaths.calculatePerpendicular(new Vector2(1, 2)));
        // At 90 degrees the point lies on the +X side: x = 1 + 2 = 3 and y stays 1. The circle is
        // in the XY plane, and the centre's z is carried over.
        var p = QuorMaths.GetPositionOnCircle(new Vector3(1, 1, 7), 2f, 90f);
        Assert.Equal(3f, p.X, Eps); Assert.Equal(1f, p.Y, Eps); Assert.Equal(7f, p.Z);
        // Reflecting (1, -1, 0) about the Y normal gives (1, 1, 0), which the factor 0.5 then
        // scales.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), QuorMaths.CalculateDeflection(new Vector3(1, -1, 0), 0.5f, Vector3.UnitY));
        Assert.Equal(new Vector2(1, 1), QuorMaths.FindLineIntersection(new(0, 0), new(2, 2), new(0, 2), new(2, 0)));
        Assert.Equal(new Vector2(5, 5), QuorMaths.FindLineIntersection(new(0, 0), new(1, 1), new(5, 0), new(5, 1))); // past both segments
        // Parallel lines return the zero vector, which is also what lines crossing at the origin
        // return, so a caller cannot tell the two apart by the result.
        Assert.Equal(Vector2.Zero, QuorMaths.FindLineIntersection(new(0, 0), new(1, 1), new(0, 1), new(1, 2)));
    }

    [Theory]
    [InlineData(5f, 0f, 0f, false)]  // outside on x only
    [InlineData(5f, 5f, 0.5f, false)]
    [InlineData(5f, 5f, 5f, true)]
    [InlineData(-1f, 2f, -0.1f, true)]
    [InlineData(1f, 1f, 1f, false)]  // the range is closed
    public void OutsideBoundsNeedsEveryAxisOutside(float x, float y, float z, bool expected)
    {
        Assert.Equal(expected, QuorMaths.OutsideBounds(new Vector3(x, y, z), Vector3.Zero, Vector3.One));
        // The 2-D overload follows the same rule from x and y alone, so the row (5, 5, 0.5) is
        // outside here although the 3-D call says it is not.
        Assert.Equal(x is < 0 or > 1 && y is < 0 or > 1, QuorMaths.OutsideBounds(new Vector2(x, y), Vector2.Zero, Vector2.One));
    }

    [Fact]
    public void WeightedPicksNeverChooseZeroWeights()
    {
        EngineRandom.Seed(12345);
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal(2, QuorMaths.RandomFromList(new[] { 0, 0, 5 }));
            Assert.Equal(2, QuorMaths.RandomFromList(new[] { 0f, 0f, 5f }));
            Assert.NotEqual(1, QuorMaths.RandomFromList(new[] { 3, 0, 1 }));
        }
        // With no positive weight the pick falls back to index 0, even for an empty list, where 0
        // is not a valid index. Callers must check for an empty list themselves.
        Assert.Equal(0, QuorMaths.RandomFromList(Array.Empty<int>()));
        Assert.Equal(0, QuorMaths.RandomFromList(new[] { 0, 0 }));
        Assert.Equal(0, QuorMaths.RandomFromList(new[] { 0f, 0f }));
    }

    [Fact]
    public void SharedRandomStaysInsideItsRanges()
    {
        EngineRandom.Seed(7);
        int heads = 0;
        for (int i = 0; i < 10000; i++)
        {
            Assert.InRange(EngineRandom.Value, 0f, 1f);
            Assert.InRange(QuorMaths.Deviate(10f, 2f), 8f, 12f);
            if (QuorMaths.RandomBool()) heads++;
            Assert.False(QuorMaths.PercentageChance(0f));
        }
        // Ten thousand fair flips have a standard deviation of 50, so this band is ten deviations
        // wide on each side.
        Assert.InRange(heads, 4500, 5500);
    }

    [Fact]
    public void TransformCopiesAndCameraConversion()
    {
        using var run = new Headless();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var source = new SceneObject("Source", parent.Transform);
        source.Transform.LocalPosition = new Vector3(0, 0, 2);
        source.Transform.LocalScale = new Vector3(2, 2, 2);
        var copy = new SceneObject("Copy");
        QuorMaths.CopyTransform(copy.Transform, source.Transform);
        // The parent's 90 degree turn about Y carries the local offset (0, 0, 2) to (2, 0, 0), and
        // the parent's x of 10 makes it 12. The copy has no parent, so it must receive the world
        // position.
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), copy.Transform.Position) < Eps, copy.Transform.Position.ToString());
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        Assert.True(MathF.Abs(Quaternion.Dot(source.Transform.Rotation, copy.Transform.Rotation)) > 1 - Eps);
        QuorMaths.ResetTransform(copy.Transform);
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (copy.Transform.LocalPosition, copy.Transform.LocalScale, copy.Transform.LocalRotation));

        var first = new SceneObject("First").AddComponent<Cubeholm.Platform.Camera>();
        var second = new SceneObject("Second").AddComponent<Cubeholm.Platform.Camera>();
        second.Transform.Position = new Vector3(10, 0, 0);
        var point = new Vector3(1, 2, 8);
        var moved = QuorMaths.ConvertBetweenCameras(point, first, second);
        // The cameras differ only by 10 on x, so the point keeping its place relative to the
        // second camera moves by exactly that much.
        Assert.True(Vector3.Distance(point + new Vector3(10, 0, 0), moved) < 1e-3f, moved.ToString());
    }
}
