// Where input comes from: the window (Raylib) or a script (tests, demos, benchmarks).
using System.Numerics;

namespace Cubeholm.Platform;

public interface IInputSource
{
    /// <summary>Called once at the start of every frame, before any read.</summary>
    void BeginFrame();
    bool IsKeyDown(Key key);
    bool IsMouseButtonDown(MouseButton button);
    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    Vector2 PointerPosition { get; }
    /// <summary>Pointer movement since the last frame, in pixels (y grows downwards).</summary>
    Vector2 PointerDelta { get; }
    /// <summary>Scroll wheel movement this frame (positive away from the user).</summary>
    float Scroll { get; }
    /// <summary>Characters typed this frame.</summary>
    string TypedText { get; }
    Vector2 ScreenSize { get; }
    void SetCursorLocked(bool locked);
}

/// <summary>Input driven by code: tests and demos press and release keys and move the pointer.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly HashSet<Key> keys = new();
    readonly HashSet<MouseButton> buttons = new();
    Vector2 pendingDelta, delta;
    float pendingScroll, scroll;
    string pendingText = "", text = "";

    public Vector2 PointerPosition { get; set; }
    public Vector2 PointerDelta => delta;
    public float Scroll => scroll;
    public string TypedText => text;
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public bool CursorLocked { get; private set; }

    public void BeginFrame()
    {
        delta = pendingDelta; pendingDelta = Vector2.Zero;
        scroll = pendingScroll; pendingScroll = 0;
        text = pendingText; pendingText = "";
    }

    public void Press(Key key) => keys.Add(key);
    public void Release(Key key) => keys.Remove(key);
    public void Press(MouseButton b) => buttons.Add(b);
    public void Release(MouseButton b) => buttons.Remove(b);
    public void ReleaseAll() { keys.Clear(); buttons.Clear(); }
    public void MovePointer(Vector2 by) { pendingDelta += by; PointerPosition += by; }
    public void AddScroll(float amount) => pendingScroll += amount;
    public void Type(string s) => pendingText += s;

    public bool IsKeyDown(Key key) => keys.Contains(key);
    public bool IsMouseButtonDown(MouseButton button) => buttons.Contains(button);
    public void SetCursorLocked(bool locked) => CursorLocked = locked;
}
