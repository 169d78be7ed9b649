// Keys, buttons and pointer moves played by a script on top of another input source, so the real game in its
// window can be driven end to end. Steps are separated by ';': "after:TEXT" starts the clock when a log line
// contains TEXT (else it starts at once); "SECONDS +KEY" presses and "SECONDS -KEY" releases a key or a mouse
// button (MouseLeft, MouseRight, MouseMiddle); "SECONDS @X,Y" puts the pointer at window pixels X,Y;
// "SECONDS ~DX,DY" moves it by DX,DY for one frame (mouse look); "SECONDS ^N" turns the wheel by N; and
// "SECONDS after:TEXT" waits there until a log line contains TEXT, timing the later steps from that moment;
// "SECONDS shot:PATH" takes a screenshot of the next drawn frame. A press is held for one frame at least, however
// soon its release follows.
using System.Globalization;
using System.Numerics;

namespace Cubeholm.Platform;

public sealed class InputScript : IInputSource, IDisposable
{
    enum StepKind { Key, Button, PointerAt, PointerBy, Scroll, Wait, Shot }

    readonly record struct Step(float At, StepKind Kind, bool Down, Key Key, MouseButton Button, Vector2 Value, string? Text);

    readonly IInputSource inner;
    readonly List<Step> steps = new();
    readonly HashSet<Key> held = new();
    readonly HashSet<MouseButton> heldButtons = new();
    readonly string? anchor;
    LogCapture? watch;
    // Log lines before this index were logged before the last wait passed and no longer count.
    int seenLines;
    float startedAt = -1, offset;
    int next;
    // Keys and buttons changed this frame: a second change of one waits for the next frame, so a press and its
    // release that fall due together are both seen, and a pointer step waits after a button change, so a press
    // lands where the pointer was when it fell due.
    readonly HashSet<Key> keysChanged = new();
    readonly HashSet<MouseButton> buttonsChanged = new();
    Vector2? pointer;
    Vector2 delta;
    float scroll;

    InputScript(IInputSource inner, string? anchor, List<Step> steps)
    {
        this.inner = inner;
        this.anchor = anchor;
        this.steps.AddRange(steps);
        if (anchor != null || steps.Any(s => s.Kind == StepKind.Wait)) watch = Log.Capture();
    }

    /// <summary>Reads a script; null, with the reason in <paramref name="error"/>, when a step cannot be read.</summary>
    public static InputScript? Parse(string text, IInputSource inner, out string? error)
    {
        error = null;
        string? anchor = null;
        var steps = new List<Step>();
        foreach (var raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (raw.StartsWith("after:", StringComparison.Ordinal)) { anchor = raw[6..]; continue; }
            int space = raw.IndexOf(' ');
            if (space < 0 || !float.TryParse(raw[..space], NumberStyles.Float, CultureInfo.InvariantCulture, out var at)
                || !TryStep(raw[(space + 1)..].Trim(), at, out var step))
            {
                error = "input script step \"" + raw + "\" is not \"SECONDS +KEY\", \"SECONDS -KEY\", \"SECONDS @X,Y\", "
                    + "\"SECONDS ~DX,DY\", \"SECONDS ^N\", \"SECONDS after:TEXT\" or \"SECONDS shot:PATH\"";
                return null;
            }
            steps.Add(step);
        }
        // A stable sort keeps steps of one time in the order written (a wait before the presses it guards).
        return new InputScript(inner, anchor, steps.OrderBy(s => s.At).ToList());
    }

    static bool TryStep(string action, float at, out Step step)
    {
        step = default;
        if (action.StartsWith("after:", StringComparison.Ordinal))
        {
            if (action.Length == 6) return false;
            step = new Step(at, StepKind.Wait, false, Key.None, default, default, action[6..]);
            return true;
        }
        if (action.StartsWith("shot:", StringComparison.Ordinal))
        {
            if (action.Length == 5) return false;
            step = new Step(at, StepKind.Shot, false, Key.None, default, default, action[5..]);
            return true;
        }
        if (action.Length < 2) return false;
        char sign = action[0];
        var rest = action[1..];
        switch (sign)
        {
            case '+' or '-':
                if (ButtonNamed(rest, out var button))
                    step = new Step(at, StepKind.Button, sign == '+', Key.None, button, default, null);
                else if (Input.KeyNamed(rest, out var key))
                    step = new Step(at, StepKind.Key, sign == '+', key, default, default, null);
                else return false;
                return true;
            case '@' or '~':
                if (!TryPair(rest, out var v)) return false;
                step = new Step(at, sign == '@' ? StepKind.PointerAt : StepKind.PointerBy, false, Key.None, default, v, null);
                return true;
            case '^':
                if (!float.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var n)) return false;
                step = new Step(at, StepKind.Scroll, false, Key.None, default, new Vector2(n, 0), null);
                return true;
        }
        return false;
    }

    static bool ButtonNamed(string name, out MouseButton button)
    {
        button = default;
        if (!name.StartsWith("Mouse", StringComparison.Ordinal)) return false;
        return Enum.TryParse(name[5..], false, out button) && Enum.IsDefined(button);
    }

    static bool TryPair(string text, out Vector2 v)
    {
        v = default;
        var xy = text.Split(',');
        if (xy.Length != 2) return false;
        if (!float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return false;
        v = new Vector2(x, y);
        return true;
    }

    /// <summary>True once every step has been played.</summary>
    public bool Finished => next >= steps.Count;

    public void BeginFrame()
    {
        inner.BeginFrame();
        delta = Vector2.Zero;
        scroll = 0;
        float now = Time.RealSinceStart;
        if (startedAt < 0)
        {
            if (anchor != null && !LoggedSinceLastWait(anchor)) return;
            startedAt = now;
        }
        keysChanged.Clear();
        buttonsChanged.Clear();
        while (next < steps.Count && now - startedAt - offset >= steps[next].At)
        {
            var step = steps[next];
            if (step.Kind == StepKind.Key && keysChanged.Contains(step.Key)) break;
            if (step.Kind == StepKind.Button && buttonsChanged.Contains(step.Button)) break;
            if (step.Kind is StepKind.PointerAt or StepKind.PointerBy && buttonsChanged.Count > 0) break;
            if (step.Kind == StepKind.Wait)
            {
                if (!LoggedSinceLastWait(step.Text!)) return;
                // Later steps are timed from the moment the awaited line appeared.
                offset = now - startedAt - step.At;
            }
            next++;
            switch (step.Kind)
            {
                case StepKind.Key:
                    if (step.Down) held.Add(step.Key); else held.Remove(step.Key);
                    keysChanged.Add(step.Key);
                    break;
                case StepKind.Button:
                    if (step.Down) heldButtons.Add(step.Button); else heldButtons.Remove(step.Button);
                    buttonsChanged.Add(step.Button);
                    break;
                case StepKind.PointerAt:
                    delta += step.Value - PointerPosition;
                    pointer = step.Value;
                    break;
                case StepKind.PointerBy:
                    delta += step.Value;
                    pointer = PointerPosition + step.Value;
                    break;
                case StepKind.Scroll: scroll += step.Value.X; break;
                case StepKind.Shot: Screenshot.Request(step.Text!); break;
            }
        }
        if (Finished && watch != null) { watch.Dispose(); watch = null; }
    }

    /// <summary>True when a log line containing <paramref name="text"/> came after the last passed wait; passing
    /// moves that mark to now, so a later wait for the same text needs a new line.</summary>
    bool LoggedSinceLastWait(string text)
    {
        var entries = watch!.Entries;
        for (int i = seenLines; i < entries.Count; i++)
        {
            if (!entries[i].Text.Contains(text, StringComparison.Ordinal)) continue;
            seenLines = entries.Count;
            return true;
        }
        return false;
    }

    /// <summary>Stops watching the log.</summary>
    public void Dispose() { watch?.Dispose(); watch = null; }

    public bool IsKeyDown(Key key) => held.Contains(key) || inner.IsKeyDown(key);
    public bool IsMouseButtonDown(MouseButton button) => heldButtons.Contains(button) || inner.IsMouseButtonDown(button);
    public Vector2 PointerPosition => pointer ?? inner.PointerPosition;
    public Vector2 PointerDelta => delta + inner.PointerDelta;
    public float Scroll => scroll + inner.Scroll;
    public string TypedText => inner.TypedText;
    public Vector2 ScreenSize => inner.ScreenSize;
    public void SetCursorLocked(bool locked) => inner.SetCursorLocked(locked);
}
