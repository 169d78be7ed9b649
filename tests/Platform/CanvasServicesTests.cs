// What the item screens ask of the canvas beyond plain layout: least heights that open a gap, layouts
// rebuilt at once, scroll views sent to the top, pooled templates, a modal blocker, the drag threshold,
// and pointer events delivered before the frame's other handlers.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.PlatformLayer;

/// <summary>
/// Drives canvas services on a headless host and reads back positions, sizes and recorded events.
/// Each test creates its Headless before any scene object, and the layout and input tests then
/// advance frames with Host.Step. An assertion with no Step before it checks that a call took
/// effect at once. Boxes from TopLeftBox start in the canvas's top left corner, so the pointer
/// tests aim at (50, 50) to hit one of 100 by 100.
/// </summary>
public class CanvasServicesTests
{
    /// <summary>
    /// Anchors and pivot all sit at the top left, so AnchoredPosition is the offset between the
    /// parent's and the box's top left corners, and added height grows downwards.
    /// </summary>
    static RectTransform TopLeftBox(Transform parent, string name, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent, size);
        rt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Screen bounds count upwards, so YMax is taken from the screen height of 720: a box flush
    /// with the top gives 0, and larger results lie lower.
    /// </summary>
    static float Top(RectTransform rt) => 720 - rt.ScreenBounds().YMax;

    [Fact]
    public void LeastHeightOpensRoomBelowAnElementAndAnImmediateRebuildShowsItAtOnce()
    {
        using var h = new Headless();
        var canvas = Canvas.Create("Canvas");
        var column = TopLeftBox(canvas.Transform, "Column", new Vector2(200, 0));
        var layout = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.FitHeight = true;
        var rows = new RectTransform[3];
        for (int i = 0; i < 3; i++) rows[i] = RectTransform.Create("Row " + i, column.Transform, new Vector2(200, 40));
        var element = rows[1].SceneObject.AddComponent<LayoutElement>();
        element.MinHeight = 100;
        h.Host.Step();
        // The middle row takes up its least height of 100 instead of its own 40, so the last row
        // starts at 40 + 100 = 140 and the column fits 180.
        Assert.Equal(new[] { 0f, 40f, 140f }, rows.Select(Top));
        Assert.Equal(180f, column.Size.Y, 3);
        Assert.Equal(40f, rows[1].Size.Y, 3);          // the element keeps its own size

        // Animated per frame: each new least height places the next row at once, without waiting for a frame.
        foreach (var (min, want) in new[] { (70f, 110f), (10f, 80f), (-1f, 80f) })
        {
            // The room given is the larger of the least height and the row's own 40: 70 puts the
            // last row at 40 + 70 = 110, while 10 and -1 both leave 80.
            element.MinHeight = min;
            LayoutRebuilder.RebuildNow(column);
            Assert.Equal(want, Top(rows[2]), 3);
        }
        // A disabled LayoutElement is ignored, so even 300 leaves the last row at 80.
        element.Enabled = false;
        element.MinHeight = 300;
        LayoutRebuilder.RebuildNow(column);
        Assert.Equal(80f, Top(rows[2]), 3);
    }

    [Fact]
    public void AnElementMovedByItsTransformStaysWhereItWasPut()
    {
        using var h = new Headless();
        var canvas = Canvas.Create("Canvas");
        var row = TopLeftBox(canvas.Transform, "Row", new Vector2(300, 100));
        var icon = RectTransform.Create("Icon", row.Transform, new Vector2(20, 20));
        icon.Transform.Position = new Vector3(250, 400, 0);
        h.Host.Step();
        Assert.Equal(new Vector2(250, 400), new Vector2(icon.Transform.Position.X, icon.Transform.Position.Y));
        // The icon keeps its place relative to the row, so moving the row by 10 carries it from
        // 250 to 260.
        row.AnchoredPosition = new Vector2(10, 0);
        h.Host.Step();
        Assert.Equal(260f, icon.Transform.Position.X, 3);

        // A move right after the parent was resized is read against the new size.
        row.SizeDelta = new Vector2(300, 200);
        icon.Transform.Position = new Vector3(100, 300, 0);
        h.Host.Step();
        Assert.Equal(new Vector2(100, 300), new Vector2(icon.Transform.Position.X, icon.Transform.Position.Y));
    }

    [Fact]
    public void ScrollToTopShowsTheTopOfContentBuiltInTheSameFrame()
    {
        using var h = new Headless();
        var canvas = Canvas.Create("Canvas");
        var view = TopLeftBox(canvas.Transform, "View", new Vector2(200, 100));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<Mask>();
        var content = TopLeftBox(view.Transform, "Content", new Vector2(200, 0));
        content.SceneObject.AddComponent<VerticalLayoutGroup>().FitHeight = true;
        for (int i = 0; i < 5; i++) RectTransform.Create("Row " + i, content.Transform, new Vector2(200, 40));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        h.Host.Step();
        // Zero is the bottom end: five rows of 40 make 200 in a view of 100, so the content moves
        // up by the 100 that overhang.
        scroll.NormalizedPosition = new Vector2(0, 0);
        Assert.Equal(100f, content.AnchoredPosition.Y, 3);

        for (int i = 5; i < 8; i++) RectTransform.Create("Row " + i, content.Transform, new Vector2(200, 40));
        // No frame has run since the three rows were added, so ScrollToTop itself has to bring the
        // content to 8 * 40 = 320 before placing it.
        scroll.ScrollToTop();
        Assert.Equal(320f, content.Size.Y, 3);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3);
        h.Host.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    sealed class Pooled : Behaviour { }

    [Fact]
    public void APoolReusesHiddenEntriesInOrderAndRemakesDestroyedOnes()
    {
        using var h = new Headless();
        var parent = new SceneObject("Parent").Transform;
        int made = 0;
        var pool = new TemplatePool<Pooled>(p =>
        {
            made++;
            var o = new SceneObject("Entry " + made, p);
            o.AddComponent<Pooled>();
            return o;
        }, parent);
        var first = new[] { pool.Take()!, pool.Take()!, pool.Take()! };
        pool.HideAll();
        Assert.All(first, p => Assert.False(p.SceneObject.ActiveSelf));
        SceneObject.DestroyImmediate(first[1].SceneObject);

        // Slots are handed out in order: slot 0 is reused, slot 1 held the destroyed entry and
        // takes the fourth object made, slot 2 is reused, and one more Take appends the fifth,
        // which leaves 4 items.
        Assert.Same(first[0], pool.Take());
        var remade = pool.Take()!;
        Assert.NotSame(first[1], remade);
        Assert.Same(remade, pool.Items[1]);
        Assert.Same(first[2], pool.Take());
        Assert.Equal(4, made);
        pool.Take();
        Assert.Equal(5, made);
        Assert.Equal(4, pool.Items.Count);
        Assert.All(pool.Items, p => Assert.Same(parent, p.Transform.Parent));

        // A factory result that lacks the component gives null and a logged error, and is not kept
        // in Items.
        var broken = new TemplatePool<Pooled>(p => new SceneObject("Bare", p));
        Assert.Null(broken.Take());
        Assert.Empty(broken.Items);
        Assert.Contains(h.Log.Errors, e => e.Contains("without a Pooled"));
    }

    [Fact]
    public void AModalBlockerKeepsClicksFromWhatLiesBelow()
    {
        using var h = new Headless();
        var canvas = Canvas.Create("Canvas");
        var rt = TopLeftBox(canvas.Transform, "Button", new Vector2(100, 100));
        rt.SceneObject.AddComponent<Image>();
        int clicks = 0;
        rt.SceneObject.AddComponent<Button>().OnClick.Add(() => clicks++);
        var blocker = ModalBlocker.Create(canvas.Transform);
        h.Host.Input.PointerPosition = new Vector2(50, 50);
        void Click()
        {
            h.Host.Input.Press(MouseButton.Left); h.Host.Step();
            h.Host.Input.Release(MouseButton.Left); h.Host.Step();
        }
        Click();
        Assert.Equal(0, clicks);
        Assert.True(EventSystem.IsPointerOverUi);
        // The same click now lands, which shows that the pointer was over the button and only the
        // blocker held the first one back.
        blocker.SceneObject.SetActive(false);
        Click();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The two distances bracket the threshold. A drag suppresses the click and a shorter move
    /// still clicks; the pointer stays on the icon either way, so leaving it cannot explain a
    /// missing click.
    /// </summary>
    [Theory]
    [InlineData(4f, false)]
    [InlineData(6f, true)]
    public void APressBecomesADragOnlyPastTheThreshold(float move, bool drags)
    {
        using var h = new Headless();
        var canvas = Canvas.Create("Canvas");
        var rt = TopLeftBox(canvas.Transform, "Icon", new Vector2(100, 100));
        rt.SceneObject.AddComponent<Image>();
        var journal = rt.SceneObject.AddComponent<EventJournal>();
        h.Host.Input.PointerPosition = new Vector2(50, 50);
        h.Host.Step();
        h.Host.Input.Press(MouseButton.Left); h.Host.Step();
        h.Host.Input.MovePointer(new Vector2(move, 0)); h.Host.Step();
        h.Host.Input.Release(MouseButton.Left); h.Host.Step();
        Assert.Equal(drags, journal.Journal.Contains("begin Icon"));
        Assert.Equal(!drags, journal.Journal.Contains("click Icon"));
    }

    sealed class FrameReader : Behaviour
    {
        public EventJournal? Journal;
        public bool SawPress;
        protected internal override void OnFrame()
        {
            // True only if the journal already holds the press when this handler runs. Journal
            // must be set before a button goes down.
            if (Input.GetMouseButtonDown(0)) SawPress = Journal!.Journal.Contains("down Icon");
        }
    }

    [Fact]
    public void PointerEventsArriveBeforeTheFramesOtherHandlers()
    {
        using var h = new Headless();
        // Made before the canvas and the icon, so handlers run purely in order of creation would
        // reach the reader too early and leave SawPress false.
        var reader = new SceneObject("Reader").AddComponent<FrameReader>();
        var canvas = Canvas.Create("Canvas");
        var rt = TopLeftBox(canvas.Transform, "Icon", new Vector2(100, 100));
        rt.SceneObject.AddComponent<Image>();
        reader.Journal = rt.SceneObject.AddComponent<EventJournal>();
        h.Host.Input.PointerPosition = new Vector2(50, 50);
        h.Host.Step();
        h.Host.Input.Press(MouseButton.Left);
        h.Host.Step();
        Assert.True(reader.SawPress);
    }
}
