// Runs a scene in a native window: Raylib's loop at up to 60 frames a second (vsync where available),
// focus and minimise turned into focus and pause events, screenshots, and a clean quit on close. A world scene
// loads and starts its workers on a loader thread while the window opens, and draws sparsely until it is entered.
using Raylib_cs;

namespace Cubeholm.Platform;

public sealed class WindowOptions
{
    public string Title = "Cubeholm";
    public int Width = 1280, Height = 720;
    /// <summary>Quit after this many seconds of real time (0: run until closed).</summary>
    public float QuitAfterSeconds;
    /// <summary>Screenshots to take: (seconds since start, path).</summary>
    public List<(float seconds, string path)> Screenshots = new();
    /// <summary>Wraps the window's input (a script on top of it, for end-to-end runs).</summary>
    public Func<IInputSource, IInputSource>? InputFilter;
    /// <summary>When set, the scene loads while the window opens, on a loader thread, and frames run there without
    /// drawing while this holds (a world starting its workers), so that the window's set-up overlaps the scene's
    /// load and the work it started.</summary>
    public Func<bool>? StartBeforeWindow;
    /// <summary>While this holds (a world building the area it is entered in), a frame is drawn at most every
    /// <see cref="WindowHost.LoadingFrameSeconds"/>; the frames between only update, so drawing does not slow the build.</summary>
    public Func<bool>? Loading;
}

public static class WindowHost
{
    public static bool CanOpenWindow =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens the window, loads the scene (none: the window shows only the notice) and runs until the window
    /// closes, the game quits or a quit signal arrives. Returns the exit code.
    /// </summary>
    public static int Run(string? sceneName, WindowOptions options)
    {
        QuitSignals.Install();
        if (!CanOpenWindow)
        {
            Console.Error.WriteLine("No display: set DISPLAY or WAYLAND_DISPLAY, or run under xvfb-run.");
            return 2;
        }
        Engine.Begin();
        // Until the window opens the scene reads no keys and sees the window's size to be.
        var early = new ScriptedInput { ScreenSize = new(options.Width, options.Height) };
        Input.Source = early;
        var windowInput = new RaylibInput();
        // Made before the scene loads, so that a script waiting for the scene's log lines sees them.
        var source = options.InputFilter?.Invoke(windowInput) ?? windowInput;
        var loadedEarly = sceneName != null && options.StartBeforeWindow != null;
        // Meanwhile the scene loads on a loader thread, the main thread until it ends, so the window's set-up
        // overlaps the scene's.
        var loader = loadedEarly ? StartLoader(sceneName!, options.StartBeforeWindow!) : null;

        StartTimes.Mark("window opening");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        StartTimes.Mark("window open");
        if (loader != null)
        {
            loader.Join();
            MainThread.Claim();
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            Engine.Shutdown();
            return 3;
        }
        // A quit asked for while the scene loaded ends the run before its first window frame.
        if (loadedEarly && Application.QuitRequested)
        {
            Engine.Shutdown();
            Prefs.Reload();
            Raylib.CloseWindow();
            return 0;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Application.HasWindow = true;
        Gl.Load();
        Audio.OpenDevice();
        if (early.CursorLocked) windowInput.SetCursorLocked(true);
        Input.Source = source;
        foreach (var a in RenderHooks.OnWindowOpened) a();
        StartTimes.Mark("window set up");
        var shots = options.Screenshots.OrderBy(s => s.seconds).ToList();
        int shotIndex = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Raylib times a frame from one drawn frame to the next, so its frame time is taken only after two drawn
        // frames in a row; other frames are timed from the start of the previous one. The first frame is drawn.
        double lastTick = 0, lastDrawn = double.NegativeInfinity;
        int drawnInARow = 2;
        bool worldDrawn = false;
        try
        {
            if (sceneName != null && !loadedEarly) Engine.LoadScene(sceneName);
            while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
            {
                Engine.SetFocus(Raylib.IsWindowFocused());
                Engine.SetPause(Raylib.IsWindowMinimized());
                double started = clock.Elapsed.TotalSeconds;
                bool draw = options.Loading == null || started - lastDrawn >= LoadingFrameSeconds || Screenshot.Pending
                    || !options.Loading();
                float dt = drawnInARow >= 2 ? Raylib.GetFrameTime() : (float)(started - lastTick);
                lastTick = started;
                if (draw)
                {
                    Engine.Tick(dt, Draw);
                    if (lastDrawn < 0) StartTimes.Mark("first frame drawn");
                    if (!worldDrawn && StartTimes.On && options.Loading != null && !options.Loading())
                    {
                        worldDrawn = true;
                        StartTimes.Mark("first world frame drawn");
                    }
                    lastDrawn = started;
                    drawnInARow++;
                }
                else
                {
                    Engine.Tick(dt);
                    Raylib.PollInputEvents();
                    drawnInARow = 0;
                    // An undrawn frame with little to do yields the processor to the workers.
                    if (clock.Elapsed.TotalSeconds - started < 0.002) Thread.Sleep(1);
                }
                float now = (float)clock.Elapsed.TotalSeconds;
                while (shotIndex < shots.Count && now >= shots[shotIndex].seconds)
                    Screenshot.Request(shots[shotIndex++].path);
                // A screenshot that fell due in the last frame is drawn in one more frame before the quit.
                if (options.QuitAfterSeconds > 0 && now >= options.QuitAfterSeconds && shotIndex >= shots.Count
                    && !Screenshot.Pending) break;
            }
            Engine.Shutdown();
            Prefs.Reload();
        }
        finally
        {
            foreach (var a in RenderHooks.OnWindowClosing) a();
            Mesh.ForgetChanged();
            Application.HasWindow = false;
            Audio.CloseDevice();
            Gl.Unload();
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>Real seconds between the frames drawn while a world is loading.</summary>
    public const double LoadingFrameSeconds = 0.1;

    /// <summary>Real seconds the frames before the window may take at most: a start that never gets there still opens it.</summary>
    const double MaxSecondsBeforeWindow = 2.0;

    // Loads the scene and runs its frames before the window on a thread of its own, which holds the main thread's
    // part until it ends; the window's thread joins it and takes that part back.
    static Thread StartLoader(string sceneName, Func<bool> starting)
    {
        var loader = new Thread(() =>
        {
            MainThread.Claim();
            try
            {
                Engine.LoadScene(sceneName);
                StartTimes.Mark("scene loaded");
                RunBeforeWindow(starting);
            }
            catch (Exception e) { Log.Error("Loading " + sceneName + " failed: " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace); }
        }, LoaderStackBytes) { Name = "Scene loader", IsBackground = true };
        loader.Start();
        return loader;
    }

    /// <summary>The loader thread's stack: the size of a main thread's.</summary>
    const int LoaderStackBytes = 8 << 20;

    // Frames without drawing on real time while the scene asks for them; the first counts as one at 60 Hz, as the
    // window's does. A frame with little to do yields the processor to the scene's workers.
    static void RunBeforeWindow(Func<bool> starting)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = -1.0 / 60;
        while (!Application.QuitRequested && clock.Elapsed.TotalSeconds < MaxSecondsBeforeWindow && starting())
        {
            var now = clock.Elapsed.TotalSeconds;
            Engine.Tick((float)(now - last));
            last = now;
            if (clock.Elapsed.TotalSeconds - now < 0.002) Thread.Sleep(1);
        }
    }

    /// <summary>Time a frame gives to uploading changed meshes that were not drawn.</summary>
    const double UploadBudgetMilliseconds = 1.0;

    static readonly RenderPass[] Passes = { RenderPass.Opaque, RenderPass.Cutout, RenderPass.Transparent };
    static readonly List<Renderer> drawList = new();
    static readonly List<(float distance, int order, Renderer renderer)> sortedList = new();
    static readonly Comparison<(float distance, int order, Renderer renderer)> FarFirst =
        (a, b) => a.distance != b.distance ? b.distance.CompareTo(a.distance) : a.order.CompareTo(b.order);

    static void Draw()
    {
        Raylib.BeginDrawing();
        GpuGarbage.Collect();
        RenderStats.BeginFrame();
        var camera = Camera.Main;
        Raylib.ClearBackground(camera != null ? RaylibConvert.ToRaylib(camera.BackgroundColor) : Raylib_cs.Color.Black);
        if (camera != null)
        {
            Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
            Raylib.BeginMode3D(RaylibConvert.ToRaylib(camera));
            // The renderers of this frame, and the same ones far to near for the transparent pass.
            drawList.Clear();
            foreach (var r in Renderer.All)
                if (r.IsActiveAndEnabled && (camera.CullingMask & (1 << r.SceneObject.Layer)) != 0) drawList.Add(r);
            sortedList.Clear();
            foreach (var r in drawList) sortedList.Add((r.SortDistance(camera), sortedList.Count, r));
            sortedList.Sort(FarFirst);
            foreach (var pass in Passes)
            {
                int count = drawList.Count;
                for (int i = 0; i < count; i++)
                {
                    var r = pass == RenderPass.Transparent ? sortedList[i].renderer : drawList[i];
                    if (r.IsActiveAndEnabled) DrawGuarded(r, pass, camera);
                }
            }
            foreach (var w in RenderHooks.World) w(camera);
            Raylib.EndMode3D();
        }
        Mesh.UploadChanged(UploadBudgetMilliseconds);
        foreach (var o in RenderHooks.Overlay) o();
        DrawNotice();
        TakeScreenshots();
        Raylib.EndDrawing();
    }

    // The notice in a dark band across the top of the window, wrapped to its width.
    static void DrawNotice()
    {
        var text = Notice.Current;
        if (text == null) return;
        const float size = 22f, margin = 16f;
        int width = Raylib.GetScreenWidth();
        var lines = UiFont.Lines(text, size, width - 2 * margin);
        float lineHeight = size * 1.3f;
        Raylib.DrawRectangle(0, 0, width, (int)(lines.Count * lineHeight + 2 * margin), new Raylib_cs.Color(20, 10, 10, 225));
        for (int i = 0; i < lines.Count; i++)
            UiFont.Draw(lines[i], new System.Numerics.Vector2(margin, margin + i * lineHeight), size, 0, System.Numerics.Vector2.Zero, new Raylib_cs.Color(255, 235, 200, 255));
    }

    // One renderer's pass; a failure is logged and the frame goes on (without a closure per draw).
    static void DrawGuarded(Renderer r, RenderPass pass, Camera camera)
    {
        try { r.Draw(pass, camera); }
        catch (Exception e) { Log.Error(r + ": " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace, r); }
    }

    static void TakeScreenshots()
    {
        var path = Screenshot.Next();
        if (path == null) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        if (Raylib.ExportImage(image, path)) Log.Info("Screenshot written: " + path);
        else Log.Error("Could not write screenshot " + path);
        Raylib.UnloadImage(image);
    }
}
