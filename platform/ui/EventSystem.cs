// Turns the pointer into user-interface events once per frame: enter and exit as the hovered element
// changes; down, up and click per button; begin drag after a small movement, drag, then on release a
// drop on the element under the pointer before the end drag on the dragged one; scroll.
using System.Numerics;

namespace Cubeholm.Platform;

public sealed class EventSystem : Behaviour
{
    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold = 5f;

    static EventSystem? current;
    readonly PointerEvent[] buttons = { new() { Button = 0 }, new() { Button = 1 }, new() { Button = 2 } };
    readonly bool[] eligibleForClick = new bool[3];
    readonly SceneObject?[] clickTarget = new SceneObject?[3];
    readonly List<SceneObject> hoveredChain = new();
    readonly List<SceneObject> nextChain = new();
    readonly List<Graphic> hits = new();
    Vector2 lastPosition;
    bool hasLast;

    public static EventSystem? Current => current != null && !current.IsDestroyed ? current : null;

    /// <summary>The selected element (a focused input field), or none.</summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>The topmost element under the pointer this frame.</summary>
    public SceneObject? Hovered => hoveredChain.Count > 0 ? hoveredChain[0] : null;

    /// <summary>True when the pointer is over a graphic that blocks it.</summary>
    public static bool IsPointerOverUi => Current?.Hovered != null;

    /// <summary>Makes sure the active scene has an event system.</summary>
    internal static void Ensure()
    {
        if (Current != null && Current.SceneObject.Scene == Engine.SceneForNewObjects) return;
        var existing = Engine.SceneForNewObjects.FindByType<EventSystem>(true);
        if (existing != null) { current = existing; return; }
        current = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    protected internal override void OnCreate() { current ??= this; }
    protected internal override void OnEnabled() { current = this; }
    protected internal override void OnDestroyed() { if (current == this) current = null; }

    protected internal override void OnFrame() => Process();

    /// <summary>The graphics under a screen point (pixels, bottom-left origin), topmost first.</summary>
    public static List<Graphic> RaycastAll(Vector2 screen)
    {
        var list = new List<Graphic>();
        Raycast(screen, list);
        return list;
    }

    static void Raycast(Vector2 screen, List<Graphic> into)
    {
        into.Clear();
        var canvases = Canvas.Sorted();
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var items = canvases[c].Items;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                var g = it.Graphic;
                if (!it.BlocksPointer || !g.RaycastTarget || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                if (!it.Clip.Contains(screen)) continue;
                if (g.RectTransform.ContainsScreenPoint(screen)) into.Add(g);
            }
        }
    }

    /// <summary>Lays out the canvases and delivers this frame's pointer events.</summary>
    public void Process()
    {
        Canvas.LayoutAll();
        var pos = Input.MousePosition;
        var delta = hasLast ? pos - lastPosition : Vector2.Zero;
        lastPosition = pos;
        hasLast = true;
        Raycast(pos, hits);
        var top = hits.Count > 0 ? hits[0].SceneObject : null;

        foreach (var e in buttons) { e.Position = pos; e.Delta = delta; e.Hovered = top; }
        UpdateHover(top, buttons[0]);

        for (int b = 0; b < 3; b++)
        {
            var e = buttons[b];
            if (Input.GetMouseButtonDown(b)) Press(e, top);
            if (Input.GetMouseButton(b)) Hold(e);
            if (Input.GetMouseButtonUp(b)) Release(e, top);
        }

        float scroll = Input.ScrollDelta;
        if (scroll != 0 && top != null)
        {
            var e = buttons[0];
            e.Scroll = scroll;
            Send<IScrollTarget>(top, t => t.Scrolled(e));
            e.Scroll = 0;
        }
    }

    void UpdateHover(SceneObject? top, PointerEvent e)
    {
        var chain = nextChain;
        chain.Clear();
        for (var t = top?.Transform; t != null; t = t.Parent) chain.Add(t.SceneObject);
        if (chain.Count == hoveredChain.Count && (chain.Count == 0 || chain[0] == hoveredChain[0])) return;
        foreach (var old in hoveredChain.ToArray())
            if (!chain.Contains(old) && !old.IsDestroyed)
                foreach (var c in Targets<IPointerExitTarget>(old)) Engine.Guard((Behaviour)c, () => c.PointerExited(e));
        for (int i = chain.Count - 1; i >= 0; i--)
            if (!hoveredChain.Contains(chain[i]))
                foreach (var c in Targets<IPointerEnterTarget>(chain[i])) Engine.Guard((Behaviour)c, () => c.PointerEntered(e));
        hoveredChain.Clear();
        hoveredChain.AddRange(chain);
    }

    void Press(PointerEvent e, SceneObject? top)
    {
        e.PressPosition = e.Position;
        e.IsDragging = false;
        e.Dragged = null;
        e.Pressed = null;
        if (e.Button == 0) Select(top == null ? null : FindUp<Selectable>(top)?.SceneObject);
        if (top == null) { eligibleForClick[e.Button] = false; return; }
        var pressed = Send<IPointerPressTarget>(top, t => t.PointerPressed(e));
        clickTarget[e.Button] = Handler<IPointerClickTarget>(top);
        e.Pressed = pressed ?? clickTarget[e.Button];
        eligibleForClick[e.Button] = true;
        e.Dragged = Handler<IDragStartTarget>(top) ?? Handler<IDragTarget>(top);
    }

    void Hold(PointerEvent e)
    {
        if (e.Dragged == null || e.Dragged.IsDestroyed) { e.Dragged = null; e.IsDragging = false; return; }
        if (!e.IsDragging && Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold)
        {
            e.IsDragging = true;
            eligibleForClick[e.Button] = false;
            Deliver<IDragStartTarget>(e.Dragged, t => t.DragStarted(e));
        }
        if (e.IsDragging && e.Delta != Vector2.Zero) Deliver<IDragTarget>(e.Dragged, t => t.Dragged(e));
    }

    void Release(PointerEvent e, SceneObject? top)
    {
        if (e.Pressed != null && !e.Pressed.IsDestroyed) Deliver<IPointerReleaseTarget>(e.Pressed, t => t.PointerReleased(e));
        var clickNow = top == null ? null : Handler<IPointerClickTarget>(top);
        if (eligibleForClick[e.Button] && clickNow != null && clickNow == clickTarget[e.Button])
            Deliver<IPointerClickTarget>(clickNow, t => t.PointerClicked(e));
        if (e.IsDragging)
        {
            if (top != null) Send<IDropTarget>(top, t => t.Dropped(e));
            if (e.Dragged != null && !e.Dragged.IsDestroyed) Deliver<IDragEndTarget>(e.Dragged, t => t.DragEnded(e));
        }
        e.IsDragging = false;
        e.Dragged = null;
        e.Pressed = null;
        clickTarget[e.Button] = null;
        eligibleForClick[e.Button] = false;
    }

    /// <summary>Selects an element (focus for input fields); none deselects.</summary>
    public void Select(SceneObject? o)
    {
        if (o == Selected) return;
        var old = Selected;
        Selected = o;
        if (old != null && !old.IsDestroyed) foreach (var s in old.GetComponents<Selectable>()) s.Deselected();
        if (o != null) foreach (var s in o.GetComponents<Selectable>()) s.SelectedNow();
    }

    static T? FindUp<T>(SceneObject o) where T : class
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is Behaviour b && b.IsActiveAndEnabled) return c;
        }
        return null;
    }

    static List<T> Targets<T>(SceneObject o) where T : class
    {
        var list = new List<T>();
        foreach (var c in o.Components) if (c is T t && c.IsActiveAndEnabled) list.Add(t);
        return list;
    }

    /// <summary>The nearest object from o upwards with an enabled component for the event.</summary>
    static SceneObject? Handler<T>(SceneObject o) where T : class
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Delivers to the nearest handler from o upwards; returns the object that handled it.</summary>
    static SceneObject? Send<T>(SceneObject o, Action<T> call) where T : class
    {
        var h = Handler<T>(o);
        if (h != null) Deliver(h, call);
        return h;
    }

    static void Deliver<T>(SceneObject o, Action<T> call) where T : class
    {
        foreach (var c in Targets<T>(o)) Engine.Guard((Behaviour)(object)c, () => call(c));
    }
}
