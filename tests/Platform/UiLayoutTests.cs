// The canvas without a window: scaling to the window, anchors and pivots, layout groups, masks,
// canvas groups and drawing order, as the pointer sees them.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.PlatformLayer;

/// <summary>
/// Builds small canvases on a headless host and checks the screen rectangles, draw list and pointer
/// hits that come out. Changes to sizes, groups or masks are followed by Canvas.LayoutAll, since
/// most tests run no frames; the scroll test steps the host to feed input through. Screen
/// rectangles have their origin at the bottom left, and the expected numbers assume the host's
/// starting screen of 1280 x 720.
/// </summary>
public class UiLayoutTests
{
    /// <summary>
    /// Both anchors are the same point, so the size stays fixed instead of stretching with the
    /// parent, and the position is the offset from that point to the pivot.
    /// </summary>
    static RectTransform Box(Transform parent, string name, Vector2 size, Vector2 anchor, Vector2 pivot, Vector2 at)
    {
        var rt = RectTransform.Create(name, parent, size);
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = pivot;
        rt.AnchoredPosition = at;
        return rt;
    }

    /// <summary>
    /// Compares to three decimals, as scaling and anchoring leave small float errors.
    /// </summary>
    static void AssertRect(UiRect want, UiRect got)
    {
        Assert.Equal(want.X, got.X, 3);
        Assert.Equal(want.Y, got.Y, 3);
        Assert.Equal(want.Width, got.Width, 3);
        Assert.Equal(want.Height, got.Height, 3);
    }

    [Fact]
    public void CanvasScalesWithTheWindowAndAnchorsFollow()
    {
        using var h = new Headless();
        var canvas = Canvas.Create("Canvas");
        var corner = Box(canvas.Transform, "Corner", new Vector2(100, 50), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40));
        var fill = RectTransform.Create("Fill", canvas.Transform);
        fill.Stretch();
        // On stretched anchors the size delta is added to the parent's size: 1280 - 20 = 1260 wide
        // and 720 - 20 = 700 high, which leaves a margin of 10 on each side.
        fill.SizeDelta = new Vector2(-20, -20);
        Canvas.LayoutAll();
        Assert.Equal(1f, canvas.ScaleFactor, 4);
        AssertRect(new UiRect(40, 720 - 40 - 50, 100, 50), corner.ScreenBounds());
        AssertRect(new UiRect(10, 10, 1260, 700), fill.ScreenBounds());

        // Twice the window gives scale 2. The canvas keeps its 1280 x 720 units and only screen
        // rectangles grow: the corner's offset of 40 becomes 80 pixels and its size 200 x 100.
        h.Host.Input.ScreenSize = new Vector2(2560, 1440);
        Canvas.LayoutAll();
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1280, 720), canvas.Size);
        AssertRect(new UiRect(80, 1440 - 80 - 100, 200, 100), corner.ScreenBounds());
        // Anchored positions are in canvas units, so resizing the window leaves them alone.
        Assert.Equal(new Vector2(40, -40), corner.AnchoredPosition);
    }

    [Fact]
    public void MovingTheTransformMovesTheRectangleAndItsAnchoredPosition()
    {
        using var h = new Headless();
        var canvas = Canvas.Create("Canvas");
        var rt = Box(canvas.Transform, "Box", new Vector2(100, 100), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero);
        Canvas.LayoutAll();
        // Anchor and pivot are both central, so the transform's shift reads back unchanged as the
        // anchored position, here even before a layout.
        rt.Transform.LocalPosition += new Vector3(30, -10, 0);
        Assert.Equal(new Vector2(30, -10), rt.AnchoredPosition);
        rt.Transform.LocalScale = new Vector3(2, 2, 1);
        Canvas.LayoutAll();
        // Scaling works around the pivot, now at (670, 350). The doubled box reaches 100 each way,
        // so its lower left is (570, 250).
        AssertRect(new UiRect(640 + 30 - 100, 360 - 10 - 100, 200, 200), rt.ScreenBounds());
        // A turn around the pivot leaves the pivot in place, so that point must still be inside.
        rt.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.True(rt.ContainsScreenPoint(new Vector2(670, 350)));
    }

    [Fact]
    public void LayoutGroupsPlaceTheirActiveChildren()
    {
        using var h = new Headless();
        var canvas = Canvas.Create("Canvas");
        // Each group is 300 x 300 at the canvas's top left, with children 50, 60, 70 and 80 wide
        // and 40 high. The groups overlap, which does not matter as each is measured alone.
        RectTransform Group<T>(string name) where T : LayoutGroup, new()
        {
            var g = Box(canvas.Transform, name, new Vector2(300, 300), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero);
            g.SceneObject.AddComponent<T>();
            for (int i = 0; i < 4; i++) RectTransform.Create(name + " " + i, g.Transform, new Vector2(50 + 10 * i, 40));
            return g;
        }
        var column = Group<VerticalLayoutGroup>("Column");
        var cl = column.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        // The expected rectangles show 5 at each side and 10 on top, so children are 300 - 5 - 5 =
        // 290 wide once the cross size is controlled.
        cl.Padding = new Padding(5, 5, 10, 0);
        cl.Spacing = 4;
        cl.ControlCrossSize = true;
        // The next active child closes the gap: its lower edge is 10 + 40 + 4 + 40 + 4 + 40 = 138
        // below the top, not 182.
        column.Transform.GetChild(2).SceneObject.SetActive(false);
        var row = Group<HorizontalLayoutGroup>("Row");
        var rl = row.SceneObject.GetComponent<HorizontalLayoutGroup>()!;
        rl.Spacing = 10;
        // Middle alignment leaves (300 - 40) / 2 = 130 above the row.
        rl.ChildAlignment = TextAnchor.MiddleRight;
        var grid = Group<GridLayoutGroup>("Grid");
        var gl = grid.SceneObject.GetComponent<GridLayoutGroup>()!;
        // The cell size replaces the children's own. Column 2 starts at 2 · (60 + 2) = 124; child
        // 3 wraps to the second row, whose lower edge is 720 - 30 - 3 - 30 = 657.
        gl.CellSize = new Vector2(60, 30);
        gl.Spacing = new Vector2(2, 3);
        gl.Constraint = GridConstraint.FixedColumnCount;
        gl.ConstraintCount = 3;
        Canvas.LayoutAll();

        // Screen rectangles, bottom-left origin; the groups' top left is the screen's (0, 720).
        var want = new (RectTransform parent, int child, UiRect rect)[]
        {
            (column, 0, new UiRect(5, 720 - 10 - 40, 290, 40)),
            (column, 1, new UiRect(5, 720 - 10 - 84, 290, 40)),
            (column, 3, new UiRect(5, 720 - 10 - 128, 290, 40)),       // the inactive child takes no place
            (row, 0, new UiRect(300 - 290, 720 - 130 - 40, 50, 40)),   // 50+60+70+80 + 3·10 = 290, right and middle
            (row, 3, new UiRect(300 - 80, 720 - 130 - 40, 80, 40)),
            (grid, 2, new UiRect(124, 690, 60, 30)),
            (grid, 3, new UiRect(0, 657, 60, 30)),
        };
        // GetChild counts inactive children as well, so the column's last child is still index 3.
        foreach (var (parent, child, rect) in want)
            AssertRect(rect, parent.Transform.GetChild(child).SceneObject.GetComponent<RectTransform>()!.ScreenBounds());
    }

    [Fact]
    public void GroupsMasksAndSiblingOrderDecideWhatIsDrawnAndHit()
    {
        using var h = new Headless();
        var canvas = Canvas.Create("Canvas");
        var back = Box(canvas.Transform, "Back", new Vector2(200, 200), new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero);
        var backImage = back.SceneObject.AddComponent<Image>();
        var front = Box(canvas.Transform, "Front", new Vector2(100, 100), new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero);
        var frontImage = front.SceneObject.AddComponent<Image>();
        // Inner spans x from 80 to 180, partly outside its parent, which ends at 100. The points
        // at 90 and 150 below use this.
        var inner = Box(front.Transform, "Inner", new Vector2(100, 100), new Vector2(0, 0), new Vector2(0, 0), new Vector2(80, 0));
        var innerImage = inner.SceneObject.AddComponent<Image>();
        var group = front.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        Canvas.LayoutAll();

        // Items run in drawing order, parents before children. Hits come back the other way round,
        // topmost first.
        Assert.Equal(new Graphic[] { backImage, frontImage, innerImage }, canvas.Items.Select(i => i.Graphic));
        // Inner has no group of its own; it takes the 0.5 from its parent's.
        Assert.Equal(new[] { 1f, 0.5f, 0.5f }, canvas.Items.Select(i => i.Alpha));
        Assert.Equal(new Graphic[] { innerImage, frontImage, backImage }, EventSystem.RaycastAll(new Vector2(90, 50)));
        Assert.Equal(new Graphic[] { innerImage, backImage }, EventSystem.RaycastAll(new Vector2(150, 50)));

        front.SceneObject.AddComponent<Mask>();
        Canvas.LayoutAll();
        Assert.Equal(new Graphic[] { backImage }, EventSystem.RaycastAll(new Vector2(150, 50)));   // cut off by the mask
        AssertRect(new UiRect(0, 0, 100, 100), canvas.Items[2].Clip);

        // Turning off ray blocking takes the group's whole subtree out of the hits but not out of
        // the drawing: front is still listed, now first.
        group.BlocksRaycasts = false;
        front.Transform.SetAsFirstSibling();
        Canvas.LayoutAll();
        Assert.Equal(new Graphic[] { backImage }, EventSystem.RaycastAll(new Vector2(90, 50)));
        Assert.Equal(frontImage, canvas.Items[0].Graphic);
    }

    [Fact]
    public void GroupFitsItsContentAndAScrollViewHoldsItInside()
    {
        using var h = new Headless();
        var canvas = Canvas.Create("Canvas");
        var view = Box(canvas.Transform, "View", new Vector2(200, 100), new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<Mask>();
        var content = RectTransform.Create("Content", view.Transform, new Vector2(200, 0));
        content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The content is created with height 0, so the 200 comes from fitting five rows of 40.
        list.FitHeight = true;
        for (int i = 0; i < 5; i++) RectTransform.Create("Row " + i, content.Transform, new Vector2(200, 40));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        Canvas.LayoutAll();
        Assert.Equal(200f, content.Size.Y);

        // The pointer's y counts down from the top, unlike screen rectangles: 670 here is 50 above
        // the bottom, inside the view.
        h.Host.Input.PointerPosition = new Vector2(100, 720 - 50);
        h.Host.Input.AddScroll(-1);
        h.Host.Step();
        Assert.Equal(40f, content.AnchoredPosition.Y, 3);
        // Ten more notches of 40 would reach 440, but scrolling stops where the content's end
        // meets the view's.
        for (int i = 0; i < 10; i++) { h.Host.Input.AddScroll(-1); h.Host.Step(); }
        Assert.Equal(100f, content.AnchoredPosition.Y, 3);     // 200 of content in 100 of view
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 3);
        // Five notches back are worth 200, more than the 100 scrolled, so this checks the stop at
        // the top.
        h.Host.Input.AddScroll(5);
        h.Host.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }
}
