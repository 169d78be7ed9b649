// The application's state as the game sees it: playing, focused, paused, quitting.
// The hosts set it from the window (focus, minimise) and raise the handlers on every component.
namespace Cubeholm.Platform;

public static class Application
{
    static volatile bool isPlaying;
    static volatile bool isFocused = true;
    static volatile bool isPaused;
    static volatile bool quitRequested;
    // A quit signal holds for the rest of the process, also over a run that begins after it.
    static volatile bool quitSignalled;

    /// <summary>True from the start of play until quit; readable from any thread.</summary>
    public static bool IsPlaying => isPlaying;
    public static bool IsFocused => isFocused;
    public static bool IsPaused => isPaused;
    public static bool QuitRequested => quitRequested || quitSignalled;
    /// <summary>True when a window is open (not headless).</summary>
    public static bool HasWindow { get; internal set; }

    /// <summary>Asks the host to end play after the current frame.</summary>
    public static void Quit() => quitRequested = true;

    /// <summary>A quit signal from the system (any thread).</summary>
    internal static void QuitBySignal() => quitSignalled = true;

    internal static void Begin() { isPlaying = true; isFocused = true; isPaused = false; quitRequested = false; }
    internal static void End() => isPlaying = false;
    internal static void SetFocused(bool f) => isFocused = f;
    internal static void SetPaused(bool p) => isPaused = p;
}
