// The day and night cycle's arithmetic: time within the phase, the phase flip, the sun's intensity and angle,
// and the time-of-day value that tints the sky and every chunk shader.
using System.Numerics;

namespace Cubeholm.Render;

public sealed class DayCycle
{
    public float minSunAngle = 10f;
    public float maxSunAngle = 170f;
    public float dayTimeDuration = 600f;
    public float nightTimeDuration = 300f;
    public float minimumLight = 0.2f;
    /// <summary>Seconds elapsed in the current phase.</summary>
    public float startingTime;
    public bool isDayTime = true;

    public Func<float, float> dayTimeIntensityCurve = t => MathF.Sin(Math.Clamp(t, 0f, 1f) * MathF.PI);
    public Func<float, float> dayTimeShadowCurve = t => Math.Clamp(t, 0f, 1f);
    public Func<float, float> nightTimeShadowCurve = t => 1f - Math.Clamp(t, 0f, 1f);

    /// <summary>Sun intensity after the last step.</summary>
    public float SunIntensity { get; private set; } = 1f;
    /// <summary>Sun rotation as Euler angles in degrees after the last step.</summary>
    public Vector3 SunEuler { get; private set; }
    /// <summary>The sky factor and shader time of day after the last step (unclamped).</summary>
    public float TimeOfDay { get; private set; } = 1f;

    /// <summary>Advances the cycle by <paramref name="delta"/> seconds.</summary>
    public void Step(float delta)
    {
        float t = startingTime + delta;
        startingTime = t;
        float p, s, duration;
        if (isDayTime)
        {
            p = dayTimeIntensityCurve(t / dayTimeDuration);
            SunIntensity = minimumLight + (1f - minimumLight) * Math.Clamp(p, 0f, 1f);
            s = dayTimeShadowCurve(t / dayTimeDuration);
            duration = dayTimeDuration;
        }
        else
        {
            s = nightTimeShadowCurve(t / nightTimeDuration);
            p = minimumLight;
            SunIntensity = minimumLight;
            duration = nightTimeDuration;
        }
        SunEuler = new Vector3(minSunAngle + s * (maxSunAngle - minSunAngle), 0f, 15f);
        if (startingTime > duration)
        {
            startingTime -= duration;
            isDayTime = !isDayTime;
        }
        TimeOfDay = p;
    }

    /// <summary>The sky colour: black to the full-daylight colour by <paramref name="p"/>, unclamped, alpha included.</summary>
    public static Platform.Color Sky(Platform.Color fullLight, float p) => new(
        fullLight.r * p, fullLight.g * p, fullLight.b * p, 1f + (fullLight.a - 1f) * p);
}
