// Value animators on the headless loop: legs toward a target, target changes, stopped time, the
// registry by id, the peak shapes, the ticking counter and the accelerating speed.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework.Library;

/// <summary>
/// Steps the headless clock by known amounts and compares animated values with results worked out
/// by hand. The animators advance by the current frame's time whenever they are calculated, so a
/// test steps the host first and then asks for a value; asking twice in one frame advances twice.
/// Components are instead driven through the scene, or called by hand after a step. The animation
/// registry, the shared resources and the time settings are static, so tests use ids of their own,
/// initialise the counters, or restore the setting they changed.
/// </summary>
public class ValueAnimatorTests
{
    [Fact]
    public void LegReachesTheTargetWithoutPassingIt()
    {
        using var h = new Headless();
        var a = new AnimateToTargetValue(0, 10, 0.5f, false);
        float v = 0, highest = 0;
        int frames = 0;
        while (!a.IsFinished() && frames < 100)
        {
            h.Host.Step();
            v = a.Calculate(10, 0.5f);
            highest = MathF.Max(highest, v);
            frames++;
        }
        // Half a second at 60 frames a second is 30 frames; one either way allows for rounding in
        // the summed time.
        Assert.InRange(frames, 29, 31);
        Assert.Equal(10f, v, 4);
        Assert.True(highest <= 10f);
    }

    [Fact]
    public void ChangedTargetStartsANewLegFromTheValueReached()
    {
        using var h = new Headless();
        var a = new AnimateToTargetValue(0, 10, 1, false);
        h.Host.Step(0.25f);
        a.Calculate(10, 1);
        h.Host.Step(0.25f);
        Assert.Equal(5f, a.Calculate(10, 1), 4);
        h.Host.Step(0.25f);
        // The old leg is not advanced first: the new one starts from 5, the last value calculated,
        // not from 7.5. This frame's 0.25 already counts toward the new leg.
        a.Calculate(-5, 1);
        Assert.Equal((5f, -5f, 0.25f), (a.startingValue, a.targetValue, a.currentTime));
        a.Reset();
        Assert.False(a.IsFinished());
    }

    [Fact]
    public void OnlyRunWhilstPausedMovesWithTimeStopped()
    {
        using var h = new Headless();
        Time.Scale = 0;
        var paused = new AnimateToTargetValue(0, 1, 1, true);
        var still = new AnimateToTargetValue(0, 1, 1, false);
        h.Host.Step();
        // Both animators see the same stopped clock, but the one made with true still moves by a
        // real frame of 1/60.
        Assert.Equal(1f / 60, paused.Calculate(1, 1), 5);
        Assert.Equal(0f, still.Calculate(1, 1));
    }

    [Fact]
    public void RegistryKeepsOneAnimationPerId()
    {
        using var h = new Headless();
        h.Host.Step(0.25f);
        // No step separates these calls, so each adds the same 0.25 seconds: 2.5, then 5. After
        // the reset, the same id starts again from the given start and returns 2.5.
        Assert.Equal(2.5f, MathAnimator.AnimateToTargetValue(0, 10, 1, 7_000_001), 4);
        Assert.Equal(5f, MathAnimator.AnimateToTargetValue(99, 10, 1, 7_000_001), 4);   // the start only seeds a new one
        Assert.False(MathAnimator.AnimationFinished(7_000_001));
        MathAnimator.ResetTargetValueAnimation(7_000_001);
        Assert.Equal(2.5f, MathAnimator.AnimateToTargetValue(0, 10, 1, 7_000_001), 4);
        // An id that was never used counts as not finished.
        Assert.False(MathAnimator.AnimationFinished(7_000_002));
        // The vector form takes one id per component, so X, Y and Z are separate animations, each
        // a quarter of the way along.
        var v = MathAnimator.AnimateToTargetValue(Vector3.Zero, new Vector3(4, 8, 12), 1, false, 7_000_003, 7_000_004, 7_000_005);
        Assert.Equal(new Vector3(1, 2, 3), v);
    }

    /// <summary>
    /// With a pause of 2 in 10, the rise takes (10 - 2) / 2 = 4, so time 1 gives 0.25. With the
    /// peak at 5 the rise also ends at 4, half the pause before the peak. For PeakThenFade with its
    /// peak at 4, time 7 is halfway through the fade to 10 and gives 0.5, while time 2 on the rise
    /// gives only 0.05.
    /// </summary>
    [Theory]
    [InlineData("MidPeak", 2.5f, 10f, 0.5f)]
    [InlineData("MidPeak", 7.5f, 10f, 0.5f)]
    [InlineData("MidPeak", 5f, 10f, 1f)]
    [InlineData("MaxPeak", 2.5f, 10f, 0.75f)]
    [InlineData("Split", 2f, 3f, 0.5f)]
    [InlineData("MidPeakPause2", 1f, 10f, 0.25f)]     // pause 2: a = 4, rising
    [InlineData("MidPeakPause2", 5f, 10f, 1f)]
    [InlineData("MidPeakPause2", 9f, 10f, 1f)]        // 2 x (1 - (9 - 8) / 2)
    [InlineData("PeakPauseFade", 2f, 10f, 0.5f)]      // peak 5, pause 2: a = 4, rising
    [InlineData("PeakPauseFade", 5f, 10f, 1f)]
    [InlineData("PeakPauseFadeDown", 8f, 10f, 0.5f)]  // counted down: time 2 of the rising 4
    [InlineData("PeakThenFade4", 2f, 10f, 0.05f)]
    [InlineData("PeakThenFade4", 7f, 10f, 0.5f)]
    public void Shapes(string shape, float time, float maxTime, float expected)
    {
        // A name without an arm of its own falls through to PeakThenFade, so a new shape needs its
        // own arm or it tests the wrong method.
        float v = shape switch
        {
            "MidPeak" => MathAnimator.MidPeakOverTime(time, maxTime),
            "MaxPeak" => MathAnimator.MaxPeakOverTime(time, maxTime),
            "Split" => MathAnimator.SplitAsPerPercentage((int)time, (int)maxTime),
            "MidPeakPause2" => MathAnimator.MidPeakPause(time, maxTime, 2),
            "PeakPauseFade" => MathAnimator.PeakPauseFade(time, maxTime, 5, 2, false),
            "PeakPauseFadeDown" => MathAnimator.PeakPauseFade(time, maxTime, 5, 2, true),
            _ => MathAnimator.PeakThenFade(4, time, maxTime, true),
        };
        Assert.Equal(expected, v, 5);
    }

    [Fact]
    public void LookTurnsTowardTheTargetAndNearbyPointsLieOnThePositiveSide()
    {
        using var h = new Headless();
        var me = new SceneObject("Me").Transform;
        var it = new SceneObject("It").Transform;
        it.Position = new Vector3(5, 0, 0);
        h.Host.Step(0.25f);
        var full = MathAnimator.LookAtOverTime(me, it, 1);       // 5 x 0.25 clamps to a full turn
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, full).X, 4);
        // The results are random, so many draws are checked. A nearby point lies between the
        // centre and the centre plus 2 on each axis, never below the centre.
        for (int i = 0; i < 50; i++)
        {
            var p = MathAnimator.RandomPositionNearby(new Vector3(1, 2, 3), 2);
            Assert.True(p.X is >= 1 and <= 3 && p.Y is >= 2 and <= 4 && p.Z is >= 3 and <= 5, p.ToString());
            float f = new FloatRange(-1, 1).value;
            Assert.InRange(f, -1, 1);
        }
    }

    [Fact]
    public void CounterTicksTowardTheSharedResource()
    {
        ResourceManager.Initialise();
        using var h = new Headless(s => new SceneObject("Counter").AddComponent<TickUpAnimation>().resource = ResourceManager.Resources.AIScore);
        var tick = h.Scene.FindByName("Counter")!.GetComponent<TickUpAnimation>()!;
        ResourceManager.resources![1].EarnResource(30);
        h.Host.RunSeconds(0.5f);
        // The climb to 30 takes about a second, so half a second gives roughly 15.
        Assert.InRange(tick.currentValue, 10, 20);
        h.Host.RunSeconds(0.6f);
        Assert.Equal(30f, tick.currentValue, 3);
        ResourceManager.resources[1].EarnResource(5);
        tick.Jump();
        Assert.Equal(35f, tick.currentValue);
    }

    [Fact]
    public void SpeedApproachesTheTargetAtTheRate()
    {
        var max = Time.MaximumDelta;
        // Raised so that steps of half a second count in full, and restored at the end because it
        // is static.
        Time.MaximumDelta = 1;
        try
        {
            using var h = new Headless(s =>
            {
                var o = new SceneObject("Car");
                // The object is inactive while the component is added, so maxSpeed is set before
                // the component wakes and takes its target speed from it.
                o.SetActive(false);
                var a = o.AddComponent<Acceleration>();
                a.acceleration = 4;
                a.maxSpeed = 10;
                o.SetActive(true);
            });
            var car = h.Scene.FindByName("Car")!.GetComponent<Acceleration>()!;
            Assert.Equal(10f, car.targetSpeed);
            var seen = new List<float>();
            for (int i = 0; i < 7; i++)
            {
                h.Host.Step(0.5f);
                car.CalculateSpeed();
                seen.Add(car.speed);
            }
            // An acceleration of 4 over 0.5 seconds adds 2 a step, until the speed holds at 10.
            // With a lower target it falls at the same rate, to 8.
            Assert.Equal(new[] { 2f, 4, 6, 8, 10, 10, 10 }, seen);
            car.SetNewTargetSpeed(0.5f);
            h.Host.Step(0.5f);
            car.CalculateSpeed();
            Assert.Equal(8f, car.speed);
        }
        finally { Time.MaximumDelta = max; }
    }
}
