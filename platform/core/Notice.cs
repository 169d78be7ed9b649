// A short message for the player that the window host draws over everything until it expires, such as
// a data folder that cannot be used. Headless runs only keep the text; set it from the main thread.
namespace Cubeholm.Platform;

public static class Notice
{
    static string? text;
    static long untilMilliseconds;

    /// <summary>The message to show now, or null when there is none or it has expired.</summary>
    public static string? Current => text != null && Environment.TickCount64 < untilMilliseconds ? text : null;

    /// <summary>Shows the message for the given real seconds.</summary>
    public static void Show(string message, float seconds)
    {
        text = message;
        untilMilliseconds = seconds >= 1e9f ? long.MaxValue : Environment.TickCount64 + (long)(seconds * 1000);
    }

    public static void Clear() => text = null;
}
