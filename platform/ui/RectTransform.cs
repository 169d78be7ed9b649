// The rectangle of a user-interface element inside its parent's rectangle: anchors, pivot, size and
// anchored position. The anchored position is kept as the transform's local position relative to the
// anchor point, so moving the transform (local or world) moves the rectangle and the reverse.
using System.Numerics;

namespace Cubeholm.Platform;

/// <summary>A rectangle in an element's own space: the pivot is at the origin, y grows upwards.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

public sealed class RectTransform : Behaviour
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 sizeDelta = new(100, 100);
    // The anchor point the local position was last placed against; until placed, the anchored position waits here.
    Vector2 lastReference;
    Vector2 pendingAnchored;
    bool placed;

    /// <summary>Creates an object with a rectangle under a parent (another element or a canvas).</summary>
    public static RectTransform Create(string name, Transform? parent, Vector2? size = null)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        if (size != null) rt.sizeDelta = size.Value;
        // Placed at once, so that moving the new element's transform before the next layout pass sticks.
        rt.Place(Vector2.Zero);
        return rt;
    }

    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();
    internal Canvas? OwnCanvas => SceneObject.GetComponent<Canvas>();
    bool IsCanvasRoot => OwnCanvas is { } c && c.IsRoot;

    public Vector2 AnchorMin { get => anchorMin; set => SetAnchors(value, anchorMax); }
    public Vector2 AnchorMax { get => anchorMax; set => SetAnchors(anchorMin, value); }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            if (value == pivot) return;
            var a = AnchoredPosition;
            pivot = value;
            AnchoredPosition = a;
            RefreshChildren();
        }
    }

    /// <summary>Size beyond the distance between the anchors (the whole size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            if (value == sizeDelta) return;
            var a = AnchoredPosition;
            sizeDelta = value;
            AnchoredPosition = a;
            RefreshChildren();
        }
    }

    /// <summary>Sets both anchors.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (min == anchorMin && max == anchorMax) return;
        var a = AnchoredPosition;
        anchorMin = min; anchorMax = max;
        AnchoredPosition = a;
        RefreshChildren();
    }

    /// <summary>Anchors at both corners of the parent with no margin: the element fills its parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        RefreshChildren();
    }

    /// <summary>After this rectangle changed, places the elements under it against it again, so that a
    /// transform moved before the next layout pass is read against the rectangle as it is now.</summary>
    void RefreshChildren()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).SceneObject.GetComponent<RectTransform>();
            if (c == null || !c.placed) continue;
            c.Place(c.AnchoredPosition);
            c.RefreshChildren();
        }
    }

    /// <summary>Offset of the pivot from the point between the anchors.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            if (!placed) return pendingAnchored;
            var lp = Transform.LocalPosition;
            return new Vector2(lp.X, lp.Y) - lastReference;
        }
        set => Place(value);
    }

    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, Transform.LocalPosition.Z); }
        set
        {
            Place(new Vector2(value.X, value.Y));
            var lp = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(lp.X, lp.Y, value.Z);
        }
    }

    /// <summary>The size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsCanvasRoot) return OwnCanvas!.Size;
            return ParentSize * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>Sets the size, keeping the anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentSize * (anchorMax - anchorMin);

    Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>The rectangle in the element's own space (pivot at the origin).</summary>
    public UiRect Rect
    {
        get
        {
            var s = Size;
            return new UiRect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The point in the parent's space that the anchored position is measured from.</summary>
    Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        var pr = parent.Rect;
        var a0 = pr.Min + pr.Size * anchorMin;
        var a1 = pr.Min + pr.Size * anchorMax;
        return a0 + (a1 - a0) * pivot;
    }

    void Place(Vector2 anchored)
    {
        if (IsCanvasRoot) { pendingAnchored = anchored; return; }
        var reference = AnchorReference();
        var lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(reference.X + anchored.X, reference.Y + anchored.Y, lp.Z);
        lastReference = reference;
        placed = true;
    }

    /// <summary>Places the element again against its parent's current rectangle (the layout pass).</summary>
    internal void Refresh()
    {
        if (IsCanvasRoot) return;
        Place(AnchoredPosition);
    }

    /// <summary>Element space to screen pixels (origin at the bottom left), valid after the layout pass.</summary>
    public Matrix4x4 ToScreen => Transform.LocalToWorld;

    /// <summary>The four corners in screen pixels (bottom left, top left, top right, bottom right).</summary>
    public Vector2[] ScreenCorners()
    {
        var r = Rect;
        var m = ToScreen;
        return new[]
        {
            P(new Vector2(r.X, r.Y), m), P(new Vector2(r.X, r.YMax), m),
            P(new Vector2(r.XMax, r.YMax), m), P(new Vector2(r.XMax, r.Y), m),
        };
    }

    /// <summary>The screen-aligned bounds of the rectangle in screen pixels.</summary>
    public UiRect ScreenBounds()
    {
        var r = Rect;
        var m = ToScreen;
        var a = P(new Vector2(r.X, r.Y), m);
        var b = P(new Vector2(r.X, r.YMax), m);
        var c = P(new Vector2(r.XMax, r.YMax), m);
        var d = P(new Vector2(r.XMax, r.Y), m);
        return UiRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>A screen point (pixels, bottom-left origin) in the element's own space; false when the placement cannot be inverted.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        var m = ToScreen;
        var flat = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        if (!Matrix3x2.Invert(flat, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>A screen point (pixels, bottom-left origin) on the plane of the rectangle, in world space; false when the placement cannot be inverted.
    /// On a screen-overlay canvas world space is in screen pixels.</summary>
    public bool ScreenToWorld(Vector2 screen, out Vector3 world)
    {
        if (!ScreenToLocal(screen, out var local)) { world = default; return false; }
        world = Transform.TransformPoint(new Vector3(local, 0));
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var l) && Rect.Contains(l);

    static Vector2 P(Vector2 v, Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(v, 0), m);
        return new Vector2(p.X, p.Y);
    }
}
