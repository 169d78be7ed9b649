// Game time (scaled), real time since start, frame count and the fixed step.
// The hosts advance it once per frame; everything reads it on the main thread.
namespace Cubeholm.Platform;

public static class Time
{
    /// <summary>Scaled seconds of the last frame.</summary>
    public static float Delta { get; private set; }
    /// <summary>Unscaled seconds of the last frame.</summary>
    public static float UnscaledDelta { get; private set; }
    /// <summary>Scaled frame time smoothed over recent frames.</summary>
    public static float SmoothDelta { get; private set; }
    /// <summary>Scaled seconds since the start of play; inside a fixed step, the time that step has reached (one
    /// fixed step more for each).</summary>
    public static float Now => InFixedStep ? fixedNow : now;
    /// <summary>Unscaled seconds since the start of play, uncapped (real time on the host's clock).</summary>
    public static float UnscaledNow { get; private set; }
    /// <summary>Real wall-clock seconds since the process started; readable from any thread.</summary>
    public static float RealSinceStart => (float)clock.Elapsed.TotalSeconds;
    public static int Frame { get; private set; }
    /// <summary>Seconds per fixed step.</summary>
    public static float FixedDelta { get; set; } = 0.02f;
    /// <summary>Longest frame time fed to game time, so a stall does not fire hundreds of fixed steps.</summary>
    public static float MaximumDelta { get; set; } = 1f / 3f;
    /// <summary>True while fixed-step handlers run; Delta then reads the fixed step.</summary>
    public static bool InFixedStep { get; internal set; }
    /// <summary>Fixed steps begun since the start of play.</summary>
    public static long FixedSteps { get; private set; }

    static float scale = 1f;
    static float now, fixedNow;
    public static float Scale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    static readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    internal static void Reset()
    {
        Delta = UnscaledDelta = SmoothDelta = now = fixedNow = UnscaledNow = 0;
        Frame = 0;
        FixedSteps = 0;
        scale = 1f;
        FixedDelta = 0.02f;
    }

    internal static void Advance(float unscaledSeconds)
    {
        if (unscaledSeconds < 0) unscaledSeconds = 0;
        UnscaledDelta = Math.Min(unscaledSeconds, MaximumDelta);
        Delta = UnscaledDelta * scale;
        SmoothDelta = Frame == 0 ? Delta : SmoothDelta + (Delta - SmoothDelta) * 0.2f;
        now += Delta;
        UnscaledNow += unscaledSeconds;
        Frame++;
    }

    internal static void SetFixed(bool inFixed, float savedDelta, float stepTime = 0)
    {
        if (inFixed) fixedNow = stepTime;
        if (inFixed) FixedSteps++;
        InFixedStep = inFixed;
        Delta = inFixed ? FixedDelta : savedDelta;
    }
}
