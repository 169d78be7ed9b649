// Runs scenes without a window, on a clock the caller sets: tests and benchmarks drive frames by hand.
namespace Cubeholm.Platform;

public sealed class HeadlessHost : IDisposable
{
    public ScriptedInput Input { get; } = new();
    public float FrameSeconds { get; set; } = 1f / 60f;
    bool running;

    /// <summary>Starts play and loads a scene by name (or an empty scene when the name is null).</summary>
    public HeadlessHost(string? sceneName = null)
    {
        Application.HasWindow = false;
        Engine.Begin();
        Platform.Input.Source = Input;
        running = true;
        if (sceneName != null) Engine.LoadScene(sceneName);
    }

    public void Step() => Engine.Tick(FrameSeconds);
    public void Step(float seconds) => Engine.Tick(seconds);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(FrameSeconds);
    }

    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds);
        RunFrames(frames);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the given game seconds.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Engine.Tick(FrameSeconds);
        }
        return condition();
    }

    /// <summary>Like RunUntil, but frames are spaced by real time as well, for work on other threads.</summary>
    public bool RunUntilReal(Func<bool> condition, float maxRealSeconds = 10f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < maxRealSeconds)
        {
            if (condition()) return true;
            Engine.Tick(FrameSeconds);
            Thread.Sleep(1);
        }
        return condition();
    }

    public void SetFocus(bool focused) => Engine.SetFocus(focused);
    public void SetPause(bool paused) => Engine.SetPause(paused);

    /// <summary>Quits: quit handlers, then the scene's destroy handlers.</summary>
    public void Quit()
    {
        if (!running) return;
        running = false;
        Engine.Shutdown();
    }

    public void Dispose() => Quit();

    /// <summary>
    /// Runs a scene without a window on real time, about 60 frames a second, until the game quits, a quit
    /// signal arrives or the given real seconds have passed (0: no limit). While <paramref name="loading"/> holds
    /// (a world building the area it is entered in), frames follow each other without the wait, as the window's
    /// undrawn frames do. Returns the exit code.
    /// </summary>
    public static int Run(string sceneName, float quitAfterSeconds, Func<bool>? loading = null)
    {
        QuitSignals.Install();
        var host = new HeadlessHost(sceneName);
        StartTimes.Mark("scene loaded");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The first frame counts as one at 60 Hz, as the window's does, however long the set-up before it took.
        var last = double.NaN;
        while (!Application.QuitRequested && (quitAfterSeconds <= 0 || clock.Elapsed.TotalSeconds < quitAfterSeconds))
        {
            var now = clock.Elapsed.TotalSeconds;
            host.Step(double.IsNaN(last) ? 1f / 60 : (float)(now - last));
            last = now;
            var spent = clock.Elapsed.TotalSeconds - now;
            // A loading frame with little to do yields the processor to the scene's workers.
            var rest = loading != null && loading() ? (spent < 0.002 ? 0.001 : 0) : 1.0 / 60 - spent;
            if (rest > 0) Thread.Sleep(TimeSpan.FromSeconds(rest));
        }
        host.Quit();
        Prefs.Reload();
        return 0;
    }
}
