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
    readonly List<SceneObject> previousChain = new();
    // Buffers for the components an event goes to; a handler that causes another event takes the next one.
    static readonly List<List<Behaviour>> buffers = new();
    static int buffersInUse;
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
            Send<IScrollTarget>(top, e, static (t, ev) => t.Scrolled(ev));
            e.Scroll = 0;
        }
    }

    void UpdateHover(SceneObject? top, PointerEvent e)
    {
        var chain = nextChain;
        chain.Clear();
        for (var t = top?.Transform; t != null; t = t.Parent) chain.Add(t.SceneObject);
        if (chain.Count == hoveredChain.Count && (chain.Count == 0 || chain[0] == hoveredChain[0])) return;
        previousChain.Clear();
        previousChain.AddRange(hoveredChain);
        hoveredChain.Clear();
        hoveredChain.AddRange(chain);
        foreach (var old in previousChain)
            if (!chain.Contains(old) && !old.IsDestroyed)
                Deliver<IPointerExitTarget>(old, e, static (t, ev) => t.PointerExited(ev));
        for (int i = chain.Count - 1; i >= 0; i--)
            if (!previousChain.Contains(chain[i]) && !chain[i].IsDestroyed)
                Deliver<IPointerEnterTarget>(chain[i], e, static (t, ev) => t.PointerEntered(ev));
    }

    void Press(PointerEvent e, SceneObject? top)
    {
        e.PressPosition = e.Position;
        e.IsDragging = false;
        e.Dragged = null;
        e.Pressed = null;
        if (e.Button == 0) Select(top == null ? null : FindUp<Selectable>(top)?.SceneObject);
        if (top == null) { eligibleForClick[e.Button] = false; return; }
        var pressed = Send<IPointerPressTarget>(top, e, static (t, ev) => t.PointerPressed(ev));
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
            Deliver<IDragStartTarget>(e.Dragged, e, static (t, ev) => t.DragStarted(ev));
        }
        if (e.IsDragging && e.Delta != Vector2.Zero && e.Dragged != null && !e.Dragged.IsDestroyed)
            Deliver<IDragTarget>(e.Dragged, e, static (t, ev) => t.Dragged(ev));
    }

    void Release(PointerEvent e, SceneObject? top)
    {
        if (e.Pressed != null && !e.Pressed.IsDestroyed) Deliver<IPointerReleaseTarget>(e.Pressed, e, static (t, ev) => t.PointerReleased(ev));
        var clickNow = top == null ? null : Handler<IPointerClickTarget>(top);
        if (eligibleForClick[e.Button] && clickNow != null && clickNow == clickTarget[e.Button])
            Deliver<IPointerClickTarget>(clickNow, e, static (t, ev) => t.PointerClicked(ev));
        if (e.IsDragging)
        {
            if (top != null) Send<IDropTarget>(top, e, static (t, ev) => t.Dropped(ev));
            if (e.Dragged != null && !e.Dragged.IsDestroyed) Deliver<IDragEndTarget>(e.Dragged, e, static (t, ev) => t.DragEnded(ev));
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
    static SceneObject? Send<T>(SceneObject o, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var h = Handler<T>(o);
        if (h != null) Deliver(h, e, call);
        return h;
    }

    /// <summary>Calls every enabled component of the object that takes the event; a failing one is logged and the rest still run.
    /// Allocates nothing: the components are gathered into a reused buffer first, so handlers may add or remove components.</summary>
    static void Deliver<T>(SceneObject o, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (buffersInUse == buffers.Count) buffers.Add(new List<Behaviour>());
        var list = buffers[buffersInUse++];
        try
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) list.Add(components[i]);
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (!b.IsActiveAndEnabled) continue;
                try { call((T)(object)b, e); }
                catch (Exception ex) { Engine.Report(b, ex); }
            }
        }
        finally
        {
            list.Clear();
            buffersInUse--;
        }
    }
}
