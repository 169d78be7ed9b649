// The library curve: key order on add and on indexer writes, the loop rules outside the keys,
// the one-key and step quirks, tangent rules and the 3-D path.
using System.Numerics;
using Cubeholm.Framework.Curves;

namespace Cubeholm.Tests.Framework.Library;

/// <summary>
/// Fixes the numeric behaviour of Curve, its key collection and Curve3D, including results a reader
/// might not expect. Most curve tests add keys, compute tangents and then evaluate, in that order,
/// because tangents are derived from the neighbouring keys. TwoKeys covers the common case of a
/// straight segment from position 0 to 2, on which the loop tests stand. Curve3D is checked through
/// its separate X, Y and Z curves as well as through the point they give together.
/// </summary>
public class LibraryCurveTests
{
    /// <summary>
    /// With linear tangents the segment is a straight line, so for values 0 and 4 the result is
    /// twice the position. That makes the loop expectations easy to check by hand.
    /// </summary>
    static Curve TwoKeys(float v0, float v1, CurveLoopType pre = CurveLoopType.Constant, CurveLoopType post = CurveLoopType.Constant)
    {
        var c = new Curve { PreLoop = pre, PostLoop = post };
        c.Keys.Add(new CurveKey(0, v0));
        c.Keys.Add(new CurveKey(2, v1));
        c.ComputeTangents(CurveTangent.Linear);
        return c;
    }

    [Fact]
    public void KeysAreSortedOnAddAndAnEqualPositionGoesLast()
    {
        var keys = new CurveKeyCollection();
        var a = new CurveKey(2, 1);
        var b = new CurveKey(0, 2);
        var c = new CurveKey(2, 3);
        var d = new CurveKey(1, 4);
        foreach (var k in new[] { a, b, c, d }) keys.Add(k);
        // Keys a and c share position 2 and keep the order in which they were added. Their values
        // differ, so the comparison can tell them apart.
        Assert.Equal(new[] { b, d, a, c }, keys.ToArray());
        Assert.Throws<ArgumentNullException>(() => keys.Add(null!));
    }

    [Fact]
    public void IndexerReplacesInPlaceOnlyAtTheSamePosition()
    {
        var keys = new CurveKeyCollection();
        foreach (var p in new[] { 0f, 1f, 2f }) keys.Add(new CurveKey(p, p));
        var same = new CurveKey(1, 9);
        keys[1] = same;
        Assert.Same(same, keys[1]);
        var moved = new CurveKey(0.5f, 7);
        keys[0] = moved;
        // Writing a key with another position removes the old one and puts the new one last, so
        // 0.5 follows 2. Unlike Add, the indexer does not keep the keys sorted.
        Assert.Equal(new[] { 1f, 2f, 0.5f }, keys.Select(k => k.Position));
        // Index 3 equals the count, and the indexer does not append there.
        Assert.Throws<IndexOutOfRangeException>(() => keys[3] = new CurveKey(0, 0));
        Assert.Throws<ArgumentNullException>(() => keys[0] = null!);
    }

    [Fact]
    public void KeyEqualityComparesAllFiveFields()
    {
        CurveKey? none = null, alsoNone = null;
        Assert.True(none == alsoNone);
        Assert.False(new CurveKey(1, 2) == none);
        Assert.True(new CurveKey(1, 2, 3, 4) == new CurveKey(1, 2, 3, 4));
        Assert.False(new CurveKey(1, 2, 3, 4) == new CurveKey(1, 2, 3, 4, CurveContinuity.Step));
        Assert.False(new CurveKey(1, 2).Equals("key"));
        Assert.Equal(new CurveKey(1, 2, 3, 4).GetHashCode(), new CurveKey(1, 2, 3, 4).Clone().GetHashCode());
        // Ordering looks at the position alone: 0 comes before 1 although the value 5 is larger
        // than 0.
        Assert.Equal(-1, new CurveKey(0, 5).CompareTo(new CurveKey(1, 0)));
    }

    [Theory]
    [InlineData(CurveLoopType.Constant, -0.5f, 0f)]
    [InlineData(CurveLoopType.Linear, -0.5f, -1f)]          // tangent in (linear) is 0 at the first key
    [InlineData(CurveLoopType.Cycle, -0.5f, 3f)]            // the value at 1.5
    [InlineData(CurveLoopType.CycleOffset, -0.5f, -1f)]     // the value at 1.5 minus the rise of 4
    [InlineData(CurveLoopType.Oscillate, -0.5f, 1f)]        // odd cycle: mirrored, the value at 0.5
    [InlineData(CurveLoopType.Oscillate, -2.5f, 3f)]        // even cycle: as Cycle
    public void PreLoopRules(CurveLoopType loop, float at, float expected)
    {
        var c = TwoKeys(0, 4, pre: loop);
        // Set after TwoKeys, which has already computed tangents and would overwrite it. Half a
        // unit before the first key gives 0 - 2 * 0.5 = -1.
        if (loop == CurveLoopType.Linear) c.Keys[0].TangentIn = 2;
        Assert.Equal(expected, c.Evaluate(at), 4);
    }

    [Theory]
    [InlineData(CurveLoopType.Constant, 3f, 4f)]
    [InlineData(CurveLoopType.Linear, 3f, 8f)]              // last tangent out (linear, own value) is 0; set 4 below
    [InlineData(CurveLoopType.Cycle, 2.5f, 1f)]
    [InlineData(CurveLoopType.CycleOffset, 2.5f, 5f)]
    public void PostLoopRules(CurveLoopType loop, float at, float expected)
    {
        var c = TwoKeys(0, 4, post: loop);
        // One unit past the last key gives 4 + 4 * 1 = 8. In the cyclic cases 2.5 wraps to 0.5,
        // which reads 1, and CycleOffset adds the rise of 4 to make 5.
        if (loop == CurveLoopType.Linear) c.Keys[1].TangentOut = 4;
        Assert.Equal(expected, c.Evaluate(at), 4);
    }

    [Fact]
    public void OneKeyHoldsOutsideAndReadsZeroOnIt()
    {
        var c = new Curve();
        c.Keys.Add(new CurveKey(1, 5));
        Assert.True(c.IsConstant);
        Assert.Equal(5f, c.Evaluate(0));
        Assert.Equal(5f, c.Evaluate(2));
        // Exactly on the only key the result is 0, not its value 5; only positions before or after
        // it read 5. A curve without keys throws instead.
        Assert.Equal(0f, c.Evaluate(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Curve().Evaluate(0));
    }

    [Fact]
    public void StepSwitchesOnTheRawPosition()
    {
        var c = new Curve();
        c.Keys.Add(new CurveKey(0, 1, 0, 0, CurveContinuity.Step));
        c.Keys.Add(new CurveKey(4, 9, 0, 0, CurveContinuity.Step));
        Assert.Equal(1f, c.Evaluate(0.9f));
        // At position 1 the segment is only a quarter done, yet the value has switched. The
        // threshold is 1 in position units, not the end of the segment.
        Assert.Equal(9f, c.Evaluate(1f));
        Assert.Equal(9f, c.Evaluate(3.9f));
    }

    [Fact]
    public void HermiteSegmentsUseUnscaledTangents()
    {
        var c = TwoKeys(0, 4);
        // Linear tangents are the value steps (4 and 4): the blend at the middle gives 2 + 0.125*4 - 0.125*4.
        Assert.Equal(2f, c.Evaluate(1), 4);
        c.ComputeTangents(CurveTangent.Flat);
        Assert.Equal(2f, c.Evaluate(1), 4);
        // Position 0.5 is a quarter of the segment, so 4 * (0.1875 - 0.03125) = 0.625. The
        // straight line would give 1 here, while the middle reads 2 for both tangent types and
        // cannot tell them apart.
        Assert.Equal(4f * (3 * 0.0625f - 2 * 0.015625f), c.Evaluate(0.5f), 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.ComputeTangent(2, CurveTangent.Flat));
    }

    [Fact]
    public void SmoothTangentsFollowTheNeighbours()
    {
        var c = new Curve();
        c.Keys.Add(new CurveKey(0, 0));
        c.Keys.Add(new CurveKey(1, 2));
        c.Keys.Add(new CurveKey(3, 6));
        c.ComputeTangent(1, CurveTangent.Smooth);
        // The rise between the two neighbours is 6 over a distance of 3. Each side takes the share
        // of its own gap: 1 of 3 gives 2 going in, 2 of 3 gives 4 going out.
        Assert.Equal(6f * 1 / 3, c.Keys[1].TangentIn, 5);
        Assert.Equal(6f * 2 / 3, c.Keys[1].TangentOut, 5);
    }

    [Fact]
    public void PathPassesThroughItsPointsWithTheOffset()
    {
        var path = new Curve3D();
        path.AddPoint(new Vector3(0, 0, 0), 0);
        path.AddPoint(new Vector3(2, 4, -2), 1);
        path.AddPoint(new Vector3(4, 4, -4), 2);
        // Comes after all points are added, since each tangent depends on the keys on both sides.
        path.SetTangents();
        path.OffsetCurves(new Vector3(10, 0, 0));
        Assert.Equal(new Vector3(12, 4, -2), path.GetPointOnCurve(1));
        // The rise of 4 is shared over two equal gaps, which gives 2. The offset of 10 moves every
        // X value alike and leaves the tangent as it was.
        Assert.Equal(2f, path.curveX.Keys[1].TangentIn, 5);
        Assert.Equal(0f, path.curveY.Keys[2].TangentOut);    // neighbours share the value 4
        path.Reset();
        Assert.Empty(path.curveZ.Keys);
    }
}
