// The keyed curve (drop shares, light falloff): Hermite segments with tangents per unit of time, held ends,
// unsorted keys, and reads from many threads.
using Cubeholm.Platform;

namespace Cubeholm.Tests.PlatformLayer;

/// <summary>
/// Evaluates curves at chosen times and compares them with values worked out by hand, then edits
/// the key list and reads it again. Keys are held in time order whatever order they arrive in, and
/// Evaluate picks the segment around the time or holds the nearest end key. One test reads from
/// worker tasks while the test's own flow adds and removes keys, so readers must get a usable curve
/// at each moment of an edit.
/// </summary>
[Collection(nameof(KeyedCurveTests))]
public class KeyedCurveTests
{
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]      // tangents are scaled by the segment length, so slope 1 over 2 seconds stays a line
    [InlineData(1.5f, 1.5f)]
    [InlineData(2f, 2f)]
    [InlineData(9f, 2f)]
    public void LinearKeysGiveALineAndHoldTheirEnds(float t, float want)
    {
        var c = new KeyedCurve(new CurveKey(0, 0, 1, 1), new CurveKey(2, 2, 1, 1));
        Assert.Equal(want, c.Evaluate(t), 5);
    }

    [Fact]
    public void FlatTangentsEaseInAndOut()
    {
        var c = KeyedCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, c.Evaluate(0.5f), 5);
        Assert.Equal(0.028f, c.Evaluate(0.1f), 3);            // 3t² - 2t³
        // The ease is symmetric about its middle, so the values at 0.1 and 0.9 add up to 1.
        Assert.Equal(1f - c.Evaluate(0.1f), c.Evaluate(0.9f), 5);
    }

    [Fact]
    public void KeysStayInTimeOrderAndOddCurvesReadSafely()
    {
        var c = new KeyedCurve(new CurveKey(1, 10), new CurveKey(0, 0));
        Assert.Equal(new[] { 0f, 1f }, c.Keys.Select(k => k.Time));
        Assert.Equal(2, c.AddKey(1, 20));                      // after the key already at 1
        // AddKey returns the index where the key landed: 0.5 falls between the keys at 0 and 1,
        // which moves both keys at time 1 up by one.
        Assert.Equal(1, c.AddKey(0.5f, 5));
        Assert.Equal(new[] { 0f, 5f, 10f, 20f }, c.Keys.Select(k => k.Value));
        // Of two keys at the same time the later one is the end of the curve, so 20 is held and
        // not 10.
        Assert.Equal(20f, c.Evaluate(1.5f));
        Assert.Equal(0f, new KeyedCurve().Evaluate(3));
        Assert.Equal(4f, KeyedCurve.Constant(4).Evaluate(-1));
        // An empty curve and a NaN time both read as 0 instead of throwing or passing NaN on.
        Assert.Equal(0f, c.Evaluate(float.NaN));
        // An infinite tangent turns the segment into a step: the left value holds until the next
        // key's time is reached.
        var step = new KeyedCurve(new CurveKey(0, 1, 0, float.PositiveInfinity), new CurveKey(1, 3));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(3f, step.Evaluate(1f));
    }

    [Fact]
    public async Task WorkerThreadsReadWhileTheMainThreadEdits()
    {
        var c = KeyedCurve.Linear(0, 0, 1, 1);
        var failures = 0;
        using var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            var rnd = new Random();
            while (!stop.IsCancellationRequested)
            {
                // Times run up to 1.2, so reads also cover the held end.
                float v = c.Evaluate((float)rnd.NextDouble() * 1.2f);
                if (float.IsNaN(v) || v < -0.01f || v > 1.01f) Interlocked.Increment(ref failures);
            }
        })).ToArray();
        for (int i = 0; i < 2000; i++)
        {
            // The added key lies on the line from (0, 0) to (1, 1), so values stay within 0 to 1
            // with or without it. RemoveKey takes the index AddKey returned.
            int at = c.AddKey(0.5f, 0.5f);
            c.RemoveKey(at);
        }
        stop.Cancel();
        // Awaiting the readers also brings out an exception thrown inside a task, which the
        // failure count would miss.
        await Task.WhenAll(readers);
        Assert.Equal(0, failures);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void EaseInOutIsSmoothstepHeldOutside(float t, float expected)
    {
        // At 0.25 the formula gives 3 × 0.0625 - 2 × 0.015625 = 0.15625.
        Assert.Equal(expected, KeyedCurve.EaseInOut(0, 0, 1, 1).Evaluate(t), 5);
    }

    [Fact]
    public void LinearAndUnsortedKeys()
    {
        // Rising from 2 to 5 over two units gives 2 + 3 / 2 = 3.5 at time 1.
        Assert.Equal(3.5f, KeyedCurve.Linear(0, 2, 2, 5).Evaluate(1), 5);
        var curve = new KeyedCurve(new CurveKey(1, 10), new CurveKey(0, 0));
        Assert.Equal(0f, curve.Keys[0].Value);
        Assert.Equal(5f, curve.Evaluate(0.5f), 5);
        Assert.Equal(0f, new KeyedCurve().Evaluate(0.5f));
    }
}
