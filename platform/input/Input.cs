// The game's view of input for the current frame: keys, buttons, named axes, pointer and cursor lock.
using System.Numerics;

namespace Cubeholm.Platform;

public static class Input
{
    static IInputSource source = new ScriptedInput();
    static readonly bool[] keyNow = new bool[(int)Key.Last + 1];
    static readonly bool[] keyBefore = new bool[(int)Key.Last + 1];
    static readonly bool[] buttonNow = new bool[3];
    static readonly bool[] buttonBefore = new bool[3];
    static bool cursorLocked;

    /// <summary>Pixels of pointer movement per unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public static float PointerPixelsPerAxisUnit { get; set; } = 10f;

    public static IInputSource Source
    {
        get => source;
        set
        {
            source = value;
            Array.Clear(keyNow); Array.Clear(keyBefore); Array.Clear(buttonNow); Array.Clear(buttonBefore);
            // A new source starts with the lock the game asked for.
            source.SetCursorLocked(cursorLocked);
        }
    }

    internal static void BeginFrame()
    {
        source.BeginFrame();
        Array.Copy(keyNow, keyBefore, keyNow.Length);
        Array.Copy(buttonNow, buttonBefore, buttonNow.Length);
        for (int k = 1; k < (int)Key.Last; k++) keyNow[k] = source.IsKeyDown((Key)k);
        for (int b = 0; b < 3; b++) buttonNow[b] = source.IsMouseButtonDown((MouseButton)b);
    }

    public static bool GetKey(Key key) => keyNow[(int)key];
    public static bool GetKeyDown(Key key) => keyNow[(int)key] && !keyBefore[(int)key];
    public static bool GetKeyUp(Key key) => !keyNow[(int)key] && keyBefore[(int)key];

    /// <summary>Whether the key named by a text went down this frame; a name no key has ("10", "") answers false.</summary>
    public static bool GetKeyDown(string name) => KeyNamed(name, out var key) && GetKeyDown(key);

    /// <summary>A key by its name: a digit "0".."9", a letter, or the name of a <see cref="Key"/> value.</summary>
    public static bool KeyNamed(string? name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Length == 1)
        {
            char c = name[0];
            if (c is >= '0' and <= '9') { key = Key.Alpha0 + (c - '0'); return true; }
            if (c is >= 'a' and <= 'z') c = (char)(c - 'a' + 'A');
            if (c is >= 'A' and <= 'Z') { key = Key.A + (c - 'A'); return true; }
            return false;
        }
        return Enum.TryParse(name, false, out key) && key is > Key.None and < Key.Last && !char.IsDigit(name[0]) && name[0] != '-';
    }

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && buttonNow[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && buttonNow[button] && !buttonBefore[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !buttonNow[button] && buttonBefore[button];

    /// <summary>Pointer position in pixels with the origin at the bottom left of the window.</summary>
    public static Vector2 MousePosition => new(source.PointerPosition.X, source.ScreenSize.Y - source.PointerPosition.Y);
    /// <summary>Pointer position in pixels with the origin at the top left of the window.</summary>
    public static Vector2 PointerTopLeft => source.PointerPosition;
    public static Vector2 ScreenSize => source.ScreenSize;
    public static float ScrollDelta => source.Scroll;
    public static string TypedText => source.TypedText;

    /// <summary>Named axes: "Horizontal", "Vertical" (keys, -1..1), "Mouse X", "Mouse Y" (pointer delta), "Mouse ScrollWheel".</summary>
    public static float GetAxis(string name) => name switch
    {
        "Horizontal" => KeyAxis(Key.D, Key.A, Key.Right, Key.Left),
        "Vertical" => KeyAxis(Key.W, Key.S, Key.Up, Key.Down),
        "Mouse X" => source.PointerDelta.X / PointerPixelsPerAxisUnit,
        "Mouse Y" => -source.PointerDelta.Y / PointerPixelsPerAxisUnit,
        "Mouse ScrollWheel" => source.Scroll,
        _ => UnknownAxis(name),
    };

    static float KeyAxis(Key pos, Key neg, Key pos2, Key neg2)
    {
        float v = 0;
        if (GetKey(pos) || GetKey(pos2)) v += 1;
        if (GetKey(neg) || GetKey(neg2)) v -= 1;
        return v;
    }

    static float UnknownAxis(string name)
    {
        Log.Error("Unknown input axis: " + name);
        return 0;
    }

    public static bool CursorLocked
    {
        get => cursorLocked;
        set { cursorLocked = value; source.SetCursorLocked(value); }
    }
}
