// A scroll view: its content moves under a viewport (usually masked) by dragging or the scroll wheel,
// and is held so that it never leaves a gap inside the viewport.
using System.Numerics;

namespace Cubeholm.Platform;

public sealed class ScrollRect : Behaviour, IDragStartTarget, IDragTarget, IDragEndTarget, IScrollTarget
{
    public RectTransform? Content;
    /// <summary>The visible area; the scroll view's own rectangle when unset.</summary>
    public RectTransform? Viewport;
    public bool Horizontal;
    public bool Vertical = true;
    /// <summary>Canvas units moved per unit of the scroll wheel.</summary>
    public float ScrollSensitivity = 40f;
    public Callbacks<Vector2> OnValueChanged { get; } = new();

    RectTransform ViewRect => Viewport ?? GetComponent<RectTransform>()!;

    public void DragStarted(PointerEvent e) { }
    public void DragEnded(PointerEvent e) { }

    public void Dragged(PointerEvent e)
    {
        if (e.Button != 0 || Content == null) return;
        Move(e.DeltaIn(Content));
    }

    public void Scrolled(PointerEvent e)
    {
        if (Content == null) return;
        Move(Vertical ? new Vector2(0, -e.Scroll * ScrollSensitivity) : new Vector2(e.Scroll * ScrollSensitivity, 0));
    }

    void Move(Vector2 by)
    {
        if (!Horizontal) by.X = 0;
        if (!Vertical) by.Y = 0;
        Content!.AnchoredPosition += by;
        Clamp();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    protected internal override void OnLateFrame() => Clamp();

    /// <summary>Lays the view out now and shows the top of the content (the left edge stays where it is).</summary>
    public void ScrollToTop()
    {
        if (Content == null) return;
        LayoutRebuilder.RebuildNow(ViewRect);
        NormalizedPosition = new Vector2(NormalizedPosition.X, 1);
    }

    /// <summary>How far the content has moved on each axis, 0..1 (0: left or bottom edge showing).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (content, view) = Bounds();
            float rx = content.Width - view.Width, ry = content.Height - view.Height;
            return new Vector2(rx > 0 ? (view.X - content.X) / rx : 0, ry > 0 ? (view.Y - content.Y) / ry : 0);
        }
        set
        {
            if (Content == null) return;
            var (content, view) = Bounds();
            float rx = MathF.Max(0, content.Width - view.Width), ry = MathF.Max(0, content.Height - view.Height);
            var want = new Vector2(view.X - Math.Clamp(value.X, 0, 1) * rx, view.Y - Math.Clamp(value.Y, 0, 1) * ry);
            Content.AnchoredPosition += new Vector2(want.X - content.X, want.Y - content.Y);
        }
    }

    /// <summary>The content's and the viewport's rectangles in the viewport's space.</summary>
    (UiRect content, UiRect view) Bounds()
    {
        var view = ViewRect.Rect;
        if (Content == null) return (view, view);
        var r = Content.Rect;
        var toView = Content.Transform.LocalToWorld * ViewRect.Transform.WorldToLocal;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), toView);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), toView);
        return (UiRect.FromMinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y))), view);
    }

    /// <summary>Moves the content back so that it covers the viewport where it can, and starts at its top or left where it cannot.</summary>
    public void Clamp()
    {
        if (Content == null) return;
        var (c, v) = Bounds();
        float dx = 0, dy = 0;
        if (c.Width <= v.Width) dx = v.X - c.X;
        else if (c.X > v.X) dx = v.X - c.X;
        else if (c.XMax < v.XMax) dx = v.XMax - c.XMax;
        if (c.Height <= v.Height) dy = v.YMax - c.YMax;
        else if (c.YMax < v.YMax) dy = v.YMax - c.YMax;
        else if (c.Y > v.Y) dy = v.Y - c.Y;
        if (dx != 0 || dy != 0) Content.AnchoredPosition += new Vector2(dx, dy);
    }
}
