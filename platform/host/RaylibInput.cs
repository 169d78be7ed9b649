// Input read from the Raylib window.
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Cubeholm.Platform;

/// <summary>
/// Polls the window's keyboard, mouse and typed text for Input. BeginFrame must run first in a
/// frame: it stores pointer movement, scroll and text, which the properties return unchanged until
/// the next call. Key, button, position and size queries go straight to Raylib. SetCursorLocked
/// reaches the next BeginFrame through skipDelta.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    static readonly KeyboardKey[] map = BuildMap();
    readonly StringBuilder typed = new();
    string text = "";
    Vector2 delta;
    float scroll;
    bool locked, skipDelta;

    static KeyboardKey[] BuildMap()
    {
        // Entries not set below stay KeyboardKey.Null (0), which IsKeyDown reports as up.
        var m = new KeyboardKey[(int)Key.Last + 1];
        // The three loops rely on consecutive values in both enums: i = 2 maps Key.A + 2 to
        // KeyboardKey.A + 2, the C key.
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.Space] = KeyboardKey.Space; m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Enter] = KeyboardKey.Enter; m[(int)Key.Tab] = KeyboardKey.Tab;
        m[(int)Key.Backspace] = KeyboardKey.Backspace; m[(int)Key.Delete] = KeyboardKey.Delete;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift; m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl; m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt; m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.Up] = KeyboardKey.Up; m[(int)Key.Down] = KeyboardKey.Down;
        m[(int)Key.Left] = KeyboardKey.Left; m[(int)Key.Right] = KeyboardKey.Right;
        m[(int)Key.KeypadPlus] = KeyboardKey.KpAdd; m[(int)Key.KeypadMinus] = KeyboardKey.KpSubtract;
        m[(int)Key.KeypadEnter] = KeyboardKey.KpEnter;
        m[(int)Key.Home] = KeyboardKey.Home; m[(int)Key.End] = KeyboardKey.End;
        m[(int)Key.PageUp] = KeyboardKey.PageUp; m[(int)Key.PageDown] = KeyboardKey.PageDown;
        return m;
    }

    public void BeginFrame()
    {
        // Locking or freeing the cursor moves it; that jump is no movement of the mouse.
        delta = skipDelta ? Vector2.Zero : Raylib.GetMouseDelta();
        skipDelta = false;
        scroll = Raylib.GetMouseWheelMove();
        typed.Clear();
        // GetCharPressed takes one code point off Raylib's queue and returns 0 once it is empty,
        // so several characters typed in one frame are kept in order; one above 0xFFFF becomes two
        // chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) typed.Append(char.ConvertFromUtf32(c));
        text = typed.Length == 0 ? "" : typed.ToString();
    }

    /// <summary>
    /// The range test comes first to keep the array index valid.
    /// </summary>
    public bool IsKeyDown(Key key) => key is > Key.None and < Key.Last && map[(int)key] != KeyboardKey.Null && Raylib.IsKeyDown(map[(int)key]);

    public bool IsMouseButtonDown(MouseButton button) => Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)(int)button);

    public Vector2 PointerPosition => Raylib.GetMousePosition();
    public Vector2 PointerDelta => delta;
    public float Scroll => scroll;
    public string TypedText => text;
    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void SetCursorLocked(bool value)
    {
        // Repeating the current state must not set skipDelta, or a frame of real movement would be
        // lost.
        if (value == locked) return;
        locked = value;
        skipDelta = true;
        if (value) Raylib.DisableCursor(); else Raylib.EnableCursor();
    }
}
