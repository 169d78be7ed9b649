// The frame loop shared by the window and the headless hosts, and the scene registry.
// One frame: time, input, starts, fixed steps (handlers, then the rigid bodies), presses on colliders, per-frame handlers,
// routines, late handlers, drawing (window only), end-of-frame routines, deferred destroys, the spare storage's
// trim, a paced young collection (YoungCollections), then a requested scene load.
using System.Runtime;

namespace Cubeholm.Platform;

public static class Engine
{
    /// <summary>How often the spare mesh and collider storage drops what recent use did not need.</summary>
    const double SpareTrimSeconds = 2.0;

    static readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    static Scene? active;
    static Scene? building;
    static string? pendingLoad;
    static float fixedAccumulator;
    static bool inFrame;

    /// <summary>Most fixed steps run in one frame; the rest of the time is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    public static Scene? ActiveScene => active;

    /// <summary>The scene new objects join: the one being built, else the active one (an empty one is made when none is loaded).</summary>
    internal static Scene SceneForNewObjects => building ?? active ?? (active = new Scene("Untitled"));

    /// <summary>Registers the code that builds a scene, under the name it is loaded by.</summary>
    public static void RegisterScene(string name, Action<Scene> build) => builders[name] = build;

    public static bool HasScene(string name) => builders.ContainsKey(name);
    public static IEnumerable<string> SceneNames => builders.Keys;

    /// <summary>Loads a scene by name: at once outside a frame, else at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        MainThread.Check("LoadScene");
        if (!builders.ContainsKey(name)) { Log.Error("No scene named " + name); return; }
        if (inFrame) { pendingLoad = name; return; }
        LoadNow(name);
    }

    static void LoadNow(string name)
    {
        var kept = active?.Teardown(keepPersistent: true) ?? new List<SceneObject>();
        var scene = new Scene(name);
        active = scene;
        foreach (var k in kept) scene.Adopt(k);
        building = scene;
        try { builders[name](scene); }
        catch (Exception e) { Log.Error("Building scene " + name + " failed: " + e.Message + "\n" + e.StackTrace); }
        finally { building = null; }
        Log.Info("Loaded scene " + name);
    }

    /// <summary>Prepares a fresh run: claims the main thread and resets time and the application state.</summary>
    public static void Begin()
    {
        MainThread.Claim();
        Time.Reset();
        fixedAccumulator = 0;
        pendingLoad = null;
        BodySimulation.Reset();
        Audio.ResetVolume();
        Application.Begin();
        // During play the collector works in the background and stops the frames only for the young objects.
        playLatency ??= GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
    }

    // The collector's latency mode before play began, restored when play ends.
    static GCLatencyMode? playLatency;

    /// <summary>Runs one frame of the given unscaled length; draw runs between the late handlers and the end of the frame.</summary>
    public static void Tick(float unscaledSeconds, Action? draw = null)
    {
        var scene = SceneForNewObjects;
        inFrame = true;
        try
        {
            Time.Advance(unscaledSeconds);
            Input.BeginFrame();
            scene.RunPendingStarts();

            float frameDelta = Time.Delta;
            fixedAccumulator += frameDelta;
            int steps = 0;
            while (fixedAccumulator >= Time.FixedDelta && Time.FixedDelta > 0)
            {
                fixedAccumulator -= Time.FixedDelta;
                if (steps++ >= MaxFixedStepsPerFrame) { fixedAccumulator = 0; break; }
                Time.SetFixed(true, frameDelta, Time.Now - fixedAccumulator);
                scene.CallFrame(Handlers.FixedStep);
                BodySimulation.Step(Time.FixedDelta);
                scene.StepRoutines(RoutinePhase.FixedStep);
                Time.SetFixed(false, frameDelta);
            }

            scene.RunPendingStarts();
            MouseOnColliders.Frame();
            scene.CallFrame(Handlers.Frame);
            scene.StepRoutines(RoutinePhase.Frame);
            scene.CallFrame(Handlers.LateFrame);
            if (draw != null) Guard(null, draw);
            scene.StepRoutines(RoutinePhase.EndOfFrame);
            scene.ProcessDestroys();
        }
        finally { inFrame = false; }
        SpareStorage.TrimEvery(SpareTrimSeconds);
        YoungCollections.EndOfFrame();
        if (pendingLoad != null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            LoadNow(name);
        }
    }

    public static void SetFocus(bool focused)
    {
        if (Application.IsFocused == focused) return;
        Application.SetFocused(focused);
        active?.Broadcast(b => b.OnFocus(focused));
    }

    public static void SetPause(bool paused)
    {
        if (Application.IsPaused == paused) return;
        Application.SetPaused(paused);
        active?.Broadcast(b => b.OnPause(paused));
    }

    /// <summary>Ends play: quit handlers in start order, then the scene is torn down (destroy handlers).</summary>
    public static void Shutdown()
    {
        Application.Quit();
        active?.Broadcast(b => b.OnQuit());
        Application.End();
        active?.Teardown(keepPersistent: false);
        active = null;
        if (playLatency is { } latency) GCSettings.LatencyMode = latency;
        playLatency = null;
    }

    /// <summary>Runs a component's per-frame handler like Guard, without making a delegate for each call.</summary>
    internal static void GuardHandler(Behaviour owner, Handlers which)
    {
        try
        {
            switch (which)
            {
                case Handlers.Frame: owner.OnFrame(); break;
                case Handlers.LateFrame: owner.OnLateFrame(); break;
                case Handlers.FixedStep: owner.OnFixedStep(); break;
            }
        }
        catch (Exception e) { Report(owner, e); }
    }

    /// <summary>Runs one of a component's lifecycle handlers like Guard, without making a delegate for each call.</summary>
    internal static void GuardLifecycle(Behaviour owner, Lifecycle which)
    {
        try
        {
            switch (which)
            {
                case Lifecycle.Create: owner.OnCreate(); break;
                case Lifecycle.Enabled: owner.OnEnabled(); break;
                case Lifecycle.Disabled: owner.OnDisabled(); break;
                case Lifecycle.Start: owner.OnStart(); break;
                case Lifecycle.Destroyed: owner.OnDestroyed(); break;
            }
        }
        catch (Exception e) { Report(owner, e); }
    }

    /// <summary>Runs a handler, logging a failure instead of ending the frame.</summary>
    internal static void Guard(Behaviour? owner, Action action)
    {
        try { action(); }
        catch (Exception e) { Report(owner, e); }
    }

    internal static void Report(Behaviour? owner, Exception e) =>
        Log.Error((owner != null ? owner + ": " : "") + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace, owner);
}
