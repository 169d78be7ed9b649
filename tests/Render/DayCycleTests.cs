// The day cycle: phase flips that carry the remainder, night at the minimum light, the sky colour, and the
// component publishing "_TimeOfDay", restoring the time of day from the store and saving it on quit.
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Save;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Render;

/// <summary>
/// Checks DayCycle first as plain arithmetic, advanced by Step with hand-picked seconds, and then
/// through the LightingManager component that owns one in a running engine. startingTime is the
/// time already spent in the current phase; it grows until the phase's duration is passed, and the
/// excess is carried into the next phase. The last test uses the static Saving and LightingManager
/// instances and must clear both.
/// </summary>
public class DayCycleTests
{
    /// <summary>
    /// The straight-line curves return the fraction of the phase itself, so expected values can be
    /// worked out by hand.
    /// </summary>
    static DayCycle Cycle() => new()
    {
        dayTimeDuration = 10, nightTimeDuration = 5, minimumLight = 0.2f, minSunAngle = 0, maxSunAngle = 180,
        dayTimeIntensityCurve = t => t, dayTimeShadowCurve = t => t, nightTimeShadowCurve = t => 1 - t,
    };

    [Fact]
    public void DayFollowsItsCurvesAndNightStaysAtTheMinimum()
    {
        var c = Cycle();
        c.Step(5);
        Assert.Equal(0.5f, c.TimeOfDay);
        // Five of ten seconds is a fraction of 0.5. The curve fills the range above the minimum
        // light, 0.2 + 0.8 * 0.5 = 0.6, and the sun stands midway between 0 and 180 degrees.
        Assert.Equal(0.2f + 0.8f * 0.5f, c.SunIntensity, 5);
        Assert.Equal(new System.Numerics.Vector3(90, 0, 15), c.SunEuler);
        c.Step(6);                       // 11 > 10: night begins with 1 second gone
        Assert.False(c.isDayTime);
        Assert.Equal(1f, c.startingTime, 4);
        for (int i = 0; i < 3; i++)
        {
            c.Step(1);
            Assert.Equal(0.2f, c.TimeOfDay);
            Assert.Equal(0.2f, c.SunIntensity);
        }
    }

    [Fact]
    public void AFrameLongerThanAPhaseFlipsOnceAndTheNextFrameFlipsAgain()
    {
        var c = Cycle();
        c.Step(23);                      // past the day by 13, more than a whole night
        Assert.False(c.isDayTime);
        Assert.Equal(13f, c.startingTime, 4);
        // Even a step of zero seconds checks the phase: the 13 carried seconds exceed the night's
        // 5, leaving 8 for the new day.
        c.Step(0);
        Assert.True(c.isDayTime);
        Assert.Equal(8f, c.startingTime, 4);
    }

    [Fact]
    public void SkyFadesFromBlackWithoutClamping()
    {
        var sky = DayCycle.Sky(new Color(0.4f, 0.6f, 0.8f, 1f), 1.5f);
        // Each colour channel is multiplied by 1.5, so blue goes from 0.8 to 1.2, past 1, while
        // alpha stays at 1.
        Assert.Equal(new Color(0.6f, 0.90000004f, 1.2f, 1f), sky);
    }

    [Fact]
    public void ComponentRestoresTheTimeOfDayPublishesItAndStoresItOnQuit()
    {
        using var run = new Headless();
        var store = new Saving { saveFileNumber = 0 };
        Saving.Instance = store;
        try
        {
            // Stored before the component exists, so that it finds 3 seconds when it starts; the
            // one-second step then explains the range of 3 to 4.1 below.
            store.SetFloat(LightingManager.CurrentTimeSaveTag, 3f);
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.BackgroundColor = new Color(0.5f, 0.5f, 1f, 1f);
            var sun = new SceneObject("Sun").AddComponent<Light>();
            var manager = new SceneObject("Lighting").AddComponent<LightingManager>();
            manager.mainCamera = camera;
            manager.mainDirectionalLight = sun;
            manager.cycle.dayTimeDuration = 10;
            manager.dayTimeIntensityCurve = KeyedCurve.Linear(0, 0, 1, 1);
            run.Host.Step(1f);
            Assert.Same(manager, LightingManager.Instance);
            float p = Shader.GetGlobalFloat("_TimeOfDay");
            Assert.Equal(manager.startingTime / 10f, p, 3);
            Assert.InRange(manager.startingTime, 3f, 4.1f);
            Assert.Equal(0.5f * p, camera.BackgroundColor.r, 3);
            run.Host.Quit();
            Assert.Equal(manager.startingTime, store.GetFloat(LightingManager.CurrentTimeSaveTag));
        }
        finally
        {
            Saving.Instance = null;
            LightingManager.Instance = null;
        }
    }
}
