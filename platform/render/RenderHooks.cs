// What the window host draws each frame, in order: the 3-D passes of every renderer,
// then world extras (debug lines), then the screen overlays (the UI canvas), then screenshots.
namespace Cubeholm.Platform;

internal static class RenderHooks
{
    /// <summary>Drawn inside the 3-D camera after the renderer passes.</summary>
    public static readonly List<Action<Camera>> World = new();
    /// <summary>Drawn in screen space after the world, in list order.</summary>
    public static readonly List<Action> Overlay = new();
    /// <summary>Runs once before the first frame is drawn, in the window's GL context.</summary>
    public static readonly List<Action> OnWindowOpened = new();
    /// <summary>Runs before the window closes, in the GL context (free GPU objects).</summary>
    public static readonly List<Action> OnWindowClosing = new();
}
