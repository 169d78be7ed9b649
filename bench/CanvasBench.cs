// The canvas at the size of an open inventory: a masked scroll view of headings and rows of nine slots
// holding 200 icons (picture, count label, canvas group, hover handler). Each frame the pointer sweeps
// across the icons, so hover enters and exits fire, and in a second run it drags an icon; a frame is the
// event system's pass (layout and events) plus the layout the drawing makes. Figures: time per frame and
// bytes allocated per frame once built.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Bench;

/// <summary>
/// Drives one built canvas on a headless host with made-up pointer input, first hovering, then
/// dragging. Run hands its local functions Sweep and Drag to Measure, which calls them many times
/// and reports the figures. Both move the same frame counter on, so where the drag starts in its
/// pattern depends on how many sweep frames ran. The press must be stepped before Drag is measured,
/// and the release after it.
/// </summary>
public static class CanvasBench
{
    const string Name = "canvas";
    const int Icons = 200, Columns = 9, Groups = 4;

    sealed class Hover : Behaviour, IPointerEnterTarget, IPointerExitTarget, IDragStartTarget, IDragTarget, IDragEndTarget
    {
        /// <summary>
        /// Shared by all the icons and never set back, so the figure covers the hover run and the
        /// drag run together.
        /// </summary>
        public static int Enters;
        public void PointerEntered(PointerEvent e) => Enters++;
        public void PointerExited(PointerEvent e) { }
        public void DragStarted(PointerEvent e) { }
        /// <summary>
        /// Needs a RectTransform on the same object, which Build gives each icon; the delta is
        /// taken in that rectangle's space and z stays as it is.
        /// </summary>
        public void Dragged(PointerEvent e) => Transform.LocalPosition += new Vector3(e.DeltaIn(GetComponent<RectTransform>()!), 0);
        public void DragEnded(PointerEvent e) { }
    }

    public static void Run()
    {
        Engine.RegisterScene("Canvas bench", _ => { });
        using var host = new HeadlessHost("Canvas bench");
        Build();
        host.Step();

        var input = host.Input;
        int frame = 0;
        void Sweep()
        {
            frame++;
            // Since 37 shares no factor with 900, x takes each of the 900 values from 60 to 959
            // before the path repeats: frame 1 gives (97, 213), frame 2 (134, 226).
            input.PointerPosition = new Vector2(60 + (frame * 37) % 900, 200 + (frame * 13) % 300);
            host.Step();
            Canvas.LayoutAll();
        }
        Measure("hover sweep", Sweep);

        input.PointerPosition = new Vector2(100, 150);
        // A frame with the pointer at its new place comes first, so that the press does not share
        // a frame with the jump from the sweep's last point.
        host.Step();
        input.Press(MouseButton.Left);
        host.Step();
        void Drag()
        {
            frame++;
            // The sign of x flips each frame, so the arguments of two frames add up to 0 in x and
            // 6 in y.
            input.MovePointer(new Vector2((frame & 1) == 0 ? 9 : -9, 3));
            host.Step();
            Canvas.LayoutAll();
        }
        Measure("drag", Drag);
        input.Release(MouseButton.Left);
        host.Step();
        Report.Add(Name, "hover enters seen", Hover.Enters, "count", null);
    }

    static void Measure(string what, Action frame)
    {
        var ms = Report.TimeRuns(200, 600, frame);
        Report.Add(Name, what + " frame median", Report.Median(ms), "ms", 1.0);
        Report.Add(Name, what + " frame p95", Report.P95(ms), "ms", null);
        // A mean over 300 frames: a single allocation of 600 bytes among them shows as 2.
        long bytes = Report.AllocatedBy(() => { for (int i = 0; i < 300; i++) frame(); });
        Report.Add(Name, what + " allocated per frame", bytes / 300.0, "bytes", 0);
    }

    static void Build()
    {
        var canvas = Canvas.Create("Canvas");
        var view = RectTransform.Create("Scroll View", canvas.Transform, new Vector2(1000, 560));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<Mask>();
        var content = RectTransform.Create("Content", view.Transform, new Vector2(1000, 0));
        // Anchors and pivot share one corner, so the content keeps that corner in place when its
        // height, 0 at first, is fitted to the rows.
        content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        content.Pivot = new Vector2(0, 1);
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.FitHeight = true;
        layout.ControlCrossSize = true;
        view.SceneObject.AddComponent<ScrollRect>().Content = content;

        int placed = 0;
        for (int g = 0; g < Groups; g++)
        {
            var heading = RectTransform.Create("Heading " + g, content.Transform, new Vector2(1000, 50));
            heading.SceneObject.AddComponent<Image>();
            var title = RectTransform.Create("Title", heading.Transform);
            title.Stretch();
            title.SceneObject.AddComponent<Label>().Text = "Group " + g;
            heading.SceneObject.AddComponent<LayoutElement>().MinHeight = 50;
            int inGroup = Icons / Groups;
            // Rounds up: 50 icons in rows of 9 need (50 + 8) / 9 = 6 rows.
            for (int r = 0; r < (inGroup + Columns - 1) / Columns; r++)
            {
                var row = RectTransform.Create("Row", content.Transform, new Vector2(1000, 106));
                row.SceneObject.AddComponent<HorizontalLayoutGroup>().Spacing = 4;
                for (int c = 0; c < Columns; c++)
                {
                    var slot = RectTransform.Create("Slot", row.Transform, new Vector2(100, 100));
                    slot.SceneObject.AddComponent<Image>();
                    // The slot already exists here, so a row always has nine: in the sixth, r = 5
                    // and c = 5 give 50, and the last four slots stay empty.
                    if (placed >= Icons || r * Columns + c >= inGroup) continue;
                    placed++;
                    var icon = RectTransform.Create("Icon", slot.Transform, new Vector2(80, 80));
                    icon.SceneObject.AddComponent<Image>();
                    icon.SceneObject.AddComponent<CanvasGroup>();
                    icon.SceneObject.AddComponent<Hover>();
                    var count = RectTransform.Create("Count", icon.Transform);
                    count.Stretch();
                    count.SceneObject.AddComponent<Label>().Text = "x" + (placed % 64 + 1);
                }
            }
        }
    }
}
