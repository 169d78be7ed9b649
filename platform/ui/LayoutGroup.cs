// Layout groups arrange an element's active children: in a column, in a row, or in a grid of cells.
// The canvas runs them in its layout pass, parent before children; a group may also size its own
// rectangle to its content (for the content of a scroll view).
using System.Numerics;

namespace Cubeholm.Platform;

public struct Padding
{
    public float Left, Right, Top, Bottom;
    public Padding(float all) { Left = Right = Top = Bottom = all; }
    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
}

public abstract class LayoutGroup : Behaviour
{
    public Padding Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;
    /// <summary>Grow or shrink the group's own width (or height) to what its children need.</summary>
    public bool FitWidth, FitHeight;

    readonly List<RectTransform> children = new();

    /// <summary>The children the group places: active, with a rectangle, in sibling order (a list reused per call).</summary>
    protected List<RectTransform> Children(RectTransform rt)
    {
        var list = children;
        list.Clear();
        var t = rt.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).SceneObject;
            if (!o.ActiveSelf) continue;
            var c = o.GetComponent<RectTransform>();
            if (c != null && o.GetComponent<LayoutIgnore>() == null) list.Add(c);
        }
        return list;
    }

    /// <summary>The size the children need, padding included.</summary>
    protected abstract Vector2 ContentSize(RectTransform rt, List<RectTransform> children);

    /// <summary>Sets the size and position of every child.</summary>
    protected abstract void ArrangeChildren(RectTransform rt, List<RectTransform> children);

    internal void FitToContent(RectTransform rt)
    {
        if (!FitWidth && !FitHeight) return;
        var need = ContentSize(rt, Children(rt));
        var size = rt.Size;
        rt.SetSize(new Vector2(FitWidth ? need.X : size.X, FitHeight ? need.Y : size.Y));
    }

    internal void Arrange(RectTransform rt) => ArrangeChildren(rt, Children(rt));

    /// <summary>Where a block of this size starts inside the padded area, measured from its top left.</summary>
    protected Vector2 AlignedStart(RectTransform rt, Vector2 block)
    {
        var size = rt.Size;
        float innerW = size.X - Padding.Left - Padding.Right;
        float innerH = size.Y - Padding.Top - Padding.Bottom;
        int a = (int)ChildAlignment;
        float fx = (a % 3) * 0.5f, fy = (a / 3) * 0.5f;
        return new Vector2(Padding.Left + (innerW - block.X) * fx, Padding.Top + (innerH - block.Y) * fy);
    }

    /// <summary>Puts a child's rectangle at (x, y) from the parent's top left (y downwards) with a size.</summary>
    protected static void Put(RectTransform child, float x, float y, Vector2 size)
    {
        child.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        child.SizeDelta = size;
        var p = child.Pivot;
        child.AnchoredPosition = new Vector2(x + p.X * size.X, -y - (1 - p.Y) * size.Y);
    }
}

/// <summary>Marks a child that its parent's layout group leaves where it is.</summary>
public sealed class LayoutIgnore : Behaviour { }

/// <summary>Children in a row (horizontal) or a column (vertical), with spacing between them.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing;
    /// <summary>Give every child the full width (column) or height (row) of the group.</summary>
    public bool ControlCrossSize;
    /// <summary>Share the group's length equally among the children.</summary>
    public bool ControlMainSize;

    protected abstract bool Vertical { get; }
    readonly List<Vector2> sizeBuffer = new();

    /// <summary>The room a child takes along the main axis: its length, or its layout element's least length when larger.</summary>
    static float Room(RectTransform child, float main, bool vertical)
    {
        var e = child.SceneObject.GetComponent<LayoutElement>();
        if (e == null || !e.Enabled) return main;
        return MathF.Max(main, vertical ? e.MinHeight : e.MinWidth);
    }

    static float Main(Vector2 v, bool vertical) => vertical ? v.Y : v.X;
    static float Cross(Vector2 v, bool vertical) => vertical ? v.X : v.Y;
    static Vector2 Make(float main, float cross, bool vertical) => vertical ? new(cross, main) : new(main, cross);

    Vector2 Inner(RectTransform rt) =>
        rt.Size - new Vector2(Padding.Left + Padding.Right, Padding.Top + Padding.Bottom);

    List<Vector2> Sizes(RectTransform rt, List<RectTransform> children)
    {
        bool v = Vertical;
        var inner = Inner(rt);
        var sizes = sizeBuffer;
        sizes.Clear();
        float share = children.Count == 0 ? 0 : (Main(inner, v) - Spacing * (children.Count - 1)) / children.Count;
        foreach (var c in children)
        {
            var s = c.Size;
            float main = ControlMainSize ? MathF.Max(0, share) : Main(s, v);
            float cross = ControlCrossSize ? Cross(inner, v) : Cross(s, v);
            sizes.Add(Make(main, cross, v));
        }
        return sizes;
    }

    protected override Vector2 ContentSize(RectTransform rt, List<RectTransform> children)
    {
        bool v = Vertical;
        float main = 0, cross = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var s = children[i].Size;
            main += Room(children[i], Main(s, v), v) + (i > 0 ? Spacing : 0);
            cross = MathF.Max(cross, Cross(s, v));
        }
        var pad = new Vector2(Padding.Left + Padding.Right, Padding.Top + Padding.Bottom);
        return Make(main, cross, v) + pad;
    }

    protected override void ArrangeChildren(RectTransform rt, List<RectTransform> children)
    {
        bool v = Vertical;
        var sizes = Sizes(rt, children);
        float total = 0, widest = 0;
        for (int i = 0; i < sizes.Count; i++)
        {
            total += Room(children[i], Main(sizes[i], v), v) + (i > 0 ? Spacing : 0);
            widest = MathF.Max(widest, Cross(sizes[i], v));
        }
        var start = AlignedStart(rt, Make(total, widest, v));
        int a = (int)ChildAlignment;
        float crossFactor = v ? (a % 3) * 0.5f : (a / 3) * 0.5f;
        float pos = Main(start, v);
        for (int i = 0; i < children.Count; i++)
        {
            var s = sizes[i];
            float crossPos = Cross(start, v) + (widest - Cross(s, v)) * crossFactor;
            if (v) Put(children[i], crossPos, pos, s); else Put(children[i], pos, crossPos, s);
            pos += Room(children[i], Main(s, v), v) + Spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => true;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => false;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridConstraint Constraint = GridConstraint.Flexible;
    public int ConstraintCount = 2;

    (int columns, int rows) Shape(RectTransform rt, int count)
    {
        if (count == 0) return (0, 0);
        int columns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: columns = Math.Max(1, ConstraintCount); break;
            case GridConstraint.FixedRowCount:
                int rowsFixed = Math.Max(1, ConstraintCount);
                columns = (count + rowsFixed - 1) / rowsFixed;
                break;
            default:
                float inner = rt.Size.X - Padding.Left - Padding.Right;
                columns = Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                break;
        }
        columns = Math.Min(columns, count);
        return (columns, (count + columns - 1) / columns);
    }

    protected override Vector2 ContentSize(RectTransform rt, List<RectTransform> children)
    {
        var (columns, rows) = Shape(rt, children.Count);
        return new Vector2(
            Padding.Left + Padding.Right + columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X,
            Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    protected override void ArrangeChildren(RectTransform rt, List<RectTransform> children)
    {
        var (columns, rows) = Shape(rt, children.Count);
        var block = new Vector2(columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X,
                                rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        var start = AlignedStart(rt, block);
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % columns, row = i / columns;
            Put(children[i], start.X + col * (CellSize.X + Spacing.X), start.Y + row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}
