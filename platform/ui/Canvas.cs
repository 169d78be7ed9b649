// A screen-overlay canvas: the root of a tree of user-interface elements, scaled to the window from a
// reference resolution. The layout pass places every element, runs the layout groups and lists what
// to draw (and what the pointer can hit) in drawing order, with each element's alpha and clip.
using System.Numerics;

namespace Cubeholm.Platform;

public sealed class Canvas : Behaviour
{
    static readonly List<Canvas> canvases = new();
    static readonly List<Canvas> sorted = new();

    /// <summary>The window size the canvas is laid out for; other sizes scale it.</summary>
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>0 scales with the window width, 1 with the height, between blends the two.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Canvases with a higher order are drawn later and hit first.</summary>
    public int SortOrder;

    public float ScaleFactor { get; private set; } = 1f;
    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size { get; private set; }

    internal readonly List<UiItem> Items = new();

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>True when no canvas sits above this one.</summary>
    internal bool IsRoot => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    /// <summary>Creates a root object with a canvas.</summary>
    public static Canvas Create(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    protected internal override void OnCreate()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
        UiDrawer.Install();
        EventSystem.Ensure();
        Compute(Input.ScreenSize);
    }

    protected internal override void OnEnabled() { if (!canvases.Contains(this)) canvases.Add(this); }
    protected internal override void OnDisabled() => canvases.Remove(this);
    protected internal override void OnDestroyed() => canvases.Remove(this);

    /// <summary>Enabled root canvases from the lowest sort order to the highest.</summary>
    internal static List<Canvas> Sorted()
    {
        sorted.Clear();
        foreach (var c in canvases) if (c.IsActiveAndEnabled && c.IsRoot) sorted.Add(c);
        sorted.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.sequence.CompareTo(b.sequence));
        return sorted;
    }

    /// <summary>Lays out every canvas for the current window size.</summary>
    public static void LayoutAll()
    {
        var screen = Input.ScreenSize;
        foreach (var c in Sorted()) c.Layout(screen);
    }

    void Compute(Vector2 screen)
    {
        var reference = new Vector2(MathF.Max(1, ReferenceResolution.X), MathF.Max(1, ReferenceResolution.Y));
        float w = MathF.Log2(MathF.Max(1, screen.X) / reference.X);
        float h = MathF.Log2(MathF.Max(1, screen.Y) / reference.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        ScaleFactor = MathF.Pow(2, w + (h - w) * m);
        Size = screen / ScaleFactor;
        var rt = RectTransform;
        Transform.Rotation = Quaternion.Identity;
        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        Transform.LocalScale = new Vector3(ScaleFactor / NonZero(parentScale.X), ScaleFactor / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        Transform.Position = new Vector3(screen * rt.Pivot, 0);
    }

    static float NonZero(float v) => v == 0 ? 1 : v;

    /// <summary>Places every element and rebuilds the drawing list.</summary>
    internal void Layout(Vector2 screen)
    {
        Compute(screen);
        Items.Clear();
        var state = new UiItem { Alpha = 1, Clip = new UiRect(0, 0, screen.X, screen.Y), BlocksPointer = true, Interactable = true };
        Visit(RectTransform, state, true);
    }

    void Visit(RectTransform rt, UiItem state, bool isRoot)
    {
        var o = rt.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            state.Alpha *= group.Alpha;
            state.BlocksPointer &= group.BlocksRaycasts;
            state.Interactable &= group.Interactable;
        }
        var layout = o.GetComponent<LayoutGroup>();
        if (layout != null && !layout.Enabled) layout = null;
        layout?.FitToContent(rt);
        if (!isRoot) rt.Refresh();
        layout?.Arrange(rt);

        var components = o.Components;
        var m = o.GetComponent<Mask>();
        for (int ci = 0; ci < components.Count; ci++)
        {
            if (components[ci] is Graphic g && g.Enabled && !g.IsDestroyed)
            {
                if (m != null && m.Enabled && !m.ShowMaskGraphic) continue;
                Items.Add(new UiItem
                {
                    Graphic = g, Alpha = state.Alpha, Clip = state.Clip,
                    BlocksPointer = state.BlocksPointer, Interactable = state.Interactable,
                });
            }
        }
        if (m != null && m.Enabled) state.Clip = state.Clip.Intersect(rt.ScreenBounds());

        var t = rt.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var crt = t.GetChild(i).SceneObject.GetComponent<RectTransform>();
            if (crt != null) Visit(crt, state, false);
        }
    }
}

/// <summary>One graphic in drawing order with what its ancestors give it.</summary>
internal struct UiItem
{
    public Graphic Graphic;
    public float Alpha;
    /// <summary>Screen pixels (bottom-left origin) outside which the graphic is cut off and cannot be hit.</summary>
    public UiRect Clip;
    public bool BlocksPointer;
    public bool Interactable;
}
