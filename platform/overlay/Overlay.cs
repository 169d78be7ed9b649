// An immediate-mode overlay in screen pixels from the top left: vertical and horizontal groups, spaces,
// labels, horizontal sliders and toggles. Each pass lays the widgets out, answers the pointer and
// lists what to draw; the window draws the list over everything else.
using System.Numerics;

namespace Cubeholm.Platform;

/// <summary>
/// Builds a fresh command list each drawn frame and hands it to OverlayDraw. Install hooks RunPass
/// into rendering; RunPass calls each enabled panel's OnOverlay, whose widget calls take rectangles
/// from the innermost open group through Place and append commands in paint order. Widgets keep no
/// state: the caller passes a value in and stores the one returned. Only the slider being dragged
/// is remembered between passes. Layout calls belong inside OnOverlay, because the group list is
/// empty outside a pass.
/// </summary>
public static class Overlay
{
    public const float RowHeight = 22f;
    public const float SliderWidth = 140f;
    public const float Spacing = 4f;
    public const float FontSize = 16f;

    internal enum Shape { Box, Text }
    internal readonly record struct Command(Shape Shape, UiRect Rect, Color Color, string? Text);

    sealed class Group
    {
        public bool Vertical;
        public Vector2 Origin, Cursor;
        public float FixedWidth;
        public float Cross;
        public int Backdrop;
    }

    /// <summary>
    /// Open groups, innermost last; index 0 is the root that RunPass makes for the panel. Closed
    /// groups go to spare for reuse, so NewGroup must reset every field.
    /// </summary>
    static readonly List<Group> groups = new();
    static readonly Stack<Group> spare = new();
    internal static readonly List<Command> commands = new();
    /// <summary>
    /// Ids are handed out in call order from 0 in each pass, so a drag stays on its slider only
    /// while the controls before it keep their number. -1 means no slider is held.
    /// </summary>
    static int controlId, activeControl = -1;
    static bool installed;

    public static readonly Color Panel = new(0.08f, 0.09f, 0.11f, 0.75f);
    public static readonly Color Track = new(0.35f, 0.37f, 0.42f, 1f);
    public static readonly Color Thumb = new(0.9f, 0.8f, 0.35f, 1f);
    public static readonly Color Text = new(0.95f, 0.95f, 0.95f, 1f);

    internal static void Install()
    {
        if (installed) return;
        installed = true;
        RenderHooks.Overlay.Add(() => { RunPass(); OverlayDraw.Draw(commands); });
    }

    /// <summary>Runs every enabled panel once: layout, pointer and the list of what to draw.</summary>
    internal static void RunPass()
    {
        commands.Clear();
        controlId = 0;
        if (!Input.GetMouseButton(0)) activeControl = -1;
        // An index loop, because OnOverlay may enable or disable panels, and changing the list
        // would make a foreach throw.
        for (int i = 0; i < OverlayPanel.panels.Count; i++)
        {
            var p = OverlayPanel.panels[i];
            if (!p.IsActiveAndEnabled) continue;
            groups.Clear();
            groups.Add(NewGroup(true, Vector2.Zero, 0));
            // A panel that throws keeps the commands it had already listed, and the panels after
            // it still run.
            try { p.OnOverlay(); }
            catch (Exception e) { Log.Error(p + ": overlay failed: " + e.Message, p); }
            // Takes back the root and any group the panel left open.
            foreach (var g in groups) spare.Push(g);
            groups.Clear();
        }
    }

    static Group NewGroup(bool vertical, Vector2 at, float width)
    {
        var g = spare.Count > 0 ? spare.Pop() : new Group();
        g.Vertical = vertical;
        g.Origin = g.Cursor = at;
        g.FixedWidth = width;
        g.Cross = 0;
        g.Backdrop = -1;
        return g;
    }

    static Group Current => groups[^1];

    /// <summary>Takes the next rectangle of the current group and moves past it.</summary>
    static UiRect Place(float width, float height)
    {
        var g = Current;
        if (g.Vertical && g.FixedWidth > 0) width = Math.Min(width, g.FixedWidth);
        var r = new UiRect(g.Cursor.X, g.Cursor.Y, width, height);
        if (g.Vertical) { g.Cursor.Y += height + Spacing; g.Cross = Math.Max(g.Cross, width); }
        else { g.Cursor.X += width + Spacing; g.Cross = Math.Max(g.Cross, height); }
        return r;
    }

    public static void BeginVertical(float width = 0)
    {
        var at = Current.Cursor;
        var g = NewGroup(true, at, width);
        if (width > 0)
        {
            // The box is listed before the group's contents so that it is painted beneath them;
            // its height is unknown until End fills it in.
            g.Backdrop = commands.Count;
            commands.Add(new Command(Shape.Box, new UiRect(at.X, at.Y, width, 0), Panel, null));
        }
        g.Cross = width;
        groups.Add(g);
    }

    public static void BeginHorizontal() => groups.Add(NewGroup(false, Current.Cursor, 0));

    public static void EndVertical() => End(true);
    public static void EndHorizontal() => End(false);

    static void End(bool vertical)
    {
        // The root is never closed here, and a mismatched End leaves the layout as it was.
        if (groups.Count <= 1 || Current.Vertical != vertical)
        {
            Log.Error("Overlay: End" + (vertical ? "Vertical" : "Horizontal") + " without its Begin");
            return;
        }
        var g = Current;
        groups.RemoveAt(groups.Count - 1);
        spare.Push(g);
        float w = g.Vertical ? (g.FixedWidth > 0 ? g.FixedWidth : g.Cross) : g.Cursor.X - g.Origin.X - Spacing;
        // Place adds Spacing after every item, so the last gap is taken off: two rows give 2 * (22
        // + 4) - 4 = 48. An empty group comes to -4, which is why the sizes below are held at 0 or
        // more.
        float h = g.Vertical ? g.Cursor.Y - g.Origin.Y - Spacing : g.Cross;
        // The backdrop of a fixed-width vertical group, listed at its Begin, takes the height it reached.
        if (g.Backdrop >= 0)
        {
            var c = commands[g.Backdrop];
            commands[g.Backdrop] = c with { Rect = new UiRect(c.Rect.X, c.Rect.Y, c.Rect.Width, Math.Max(0, h)) };
        }
        // The parent's cursor has not moved since Begin, so this reserves the very area the
        // children filled.
        Place(Math.Max(0, w), Math.Max(0, h));
    }

    public static void Space(float units)
    {
        var g = Current;
        if (g.Vertical) g.Cursor.Y += units; else g.Cursor.X += units;
    }

    public static void Label(string text)
    {
        var r = Place(UiFont.Measure(text, FontSize) + 4, RowHeight);
        commands.Add(new Command(Shape.Text, r, Text, text));
    }

    /// <summary>A slider over [min, max]; dragging it with the left button returns the new value.</summary>
    public static float HorizontalSlider(float value, float min, float max)
    {
        int id = controlId++;
        var r = Place(SliderWidth, RowHeight);
        var pointer = Input.PointerTopLeft;
        if (Input.GetMouseButtonDown(0) && r.Contains(pointer)) activeControl = id;
        // Once pressed, the slider follows the pointer even outside its rectangle, until RunPass
        // sees the button up. At 35 pixels into a width of 140, a range of 0 to 10 gives 2.5.
        if (activeControl == id && Input.GetMouseButton(0) && r.Width > 0)
        {
            float f = Math.Clamp((pointer.X - r.X) / r.Width, 0f, 1f);
            value = min + (max - min) * f;
        }
        // An empty range shows the thumb at the left instead of dividing by zero.
        float shown = max != min ? Math.Clamp((value - min) / (max - min), 0f, 1f) : 0f;
        commands.Add(new Command(Shape.Box, new UiRect(r.X, r.Y + r.Height / 2 - 2, r.Width, 4), Track, null));
        commands.Add(new Command(Shape.Box, new UiRect(r.X + shown * (r.Width - 10), r.Y + 2, 10, r.Height - 4), Thumb, null));
        return value;
    }

    /// <summary>A box that a left click turns on or off.</summary>
    public static bool Toggle(bool value, string text = "")
    {
        // Takes an id without using it, so toggles count in the numbering of the sliders after
        // them.
        controlId++;
        float textWidth = text.Length > 0 ? UiFont.Measure(text, FontSize) + 6 : 0;
        var r = Place(RowHeight + textWidth, RowHeight);
        var box = new UiRect(r.X + 2, r.Y + 2, RowHeight - 4, RowHeight - 4);
        if (Input.GetMouseButtonDown(0) && r.Contains(Input.PointerTopLeft)) value = !value;
        commands.Add(new Command(Shape.Box, box, Track, null));
        if (value) commands.Add(new Command(Shape.Box, new UiRect(box.X + 4, box.Y + 4, box.Width - 8, box.Height - 8), Thumb, null));
        if (text.Length > 0) commands.Add(new Command(Shape.Text, new UiRect(r.X + RowHeight + 2, r.Y, textWidth, RowHeight), Text, text));
        return value;
    }
}
