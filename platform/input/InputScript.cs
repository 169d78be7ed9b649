// Keys pressed and released by a script on top of another input source, so the real game in its window can
// be driven end to end. A script is a list of steps separated by ';': "after:TEXT" starts the clock when a log
// line contains TEXT (else it starts at once), "SECONDS +KEY" presses a key and "SECONDS -KEY" releases it.
using System.Globalization;
using System.Numerics;

namespace Cubeholm.Platform;

public sealed class InputScript : IInputSource
{
    readonly IInputSource inner;
    readonly List<(float at, Key key, bool down)> steps = new();
    readonly HashSet<Key> held = new();
    readonly string? anchor;
    LogCapture? watch;
    float startedAt = -1;
    int next;

    InputScript(IInputSource inner, string? anchor)
    {
        this.inner = inner;
        this.anchor = anchor;
        if (anchor != null) watch = Log.Capture();
    }

    /// <summary>Reads a script; null, with the reason in <paramref name="error"/>, when a step cannot be read.</summary>
    public static InputScript? Parse(string text, IInputSource inner, out string? error)
    {
        error = null;
        string? anchor = null;
        var steps = new List<(float, Key, bool)>();
        foreach (var raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (raw.StartsWith("after:", StringComparison.Ordinal)) { anchor = raw[6..]; continue; }
            var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || parts[1].Length < 2 || (parts[1][0] != '+' && parts[1][0] != '-')
                || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at)
                || !Input.KeyNamed(parts[1][1..], out var key))
            {
                error = "input script step \"" + raw + "\" is not \"SECONDS +KEY\" or \"SECONDS -KEY\"";
                return null;
            }
            steps.Add((at, key, parts[1][0] == '+'));
        }
        var script = new InputScript(inner, anchor);
        script.steps.AddRange(steps.OrderBy(s => s.Item1));
        return script;
    }

    public void BeginFrame()
    {
        inner.BeginFrame();
        float now = Time.RealSinceStart;
        if (startedAt < 0)
        {
            if (watch != null && !watch.Contains(anchor!)) return;
            watch?.Dispose();
            watch = null;
            startedAt = now;
        }
        while (next < steps.Count && now - startedAt >= steps[next].at)
        {
            var (_, key, down) = steps[next++];
            if (down) held.Add(key); else held.Remove(key);
        }
    }

    public bool IsKeyDown(Key key) => held.Contains(key) || inner.IsKeyDown(key);
    public bool IsMouseButtonDown(MouseButton button) => inner.IsMouseButtonDown(button);
    public Vector2 PointerPosition => inner.PointerPosition;
    public Vector2 PointerDelta => inner.PointerDelta;
    public float Scroll => inner.Scroll;
    public string TypedText => inner.TypedText;
    public Vector2 ScreenSize => inner.ScreenSize;
    public void SetCursorLocked(bool locked) => inner.SetCursorLocked(locked);
}
