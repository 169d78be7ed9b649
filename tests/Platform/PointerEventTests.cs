// Pointer events on the headless loop: hover, click, drag and drop in the order item screens rely on,
// buttons that canvas groups switch off, and typing into a field.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.PlatformLayer;

/// <summary>Writes every event it receives into a shared journal.</summary>
public sealed class EventJournal : Behaviour, IPointerEnterTarget, IPointerExitTarget, IPointerPressTarget, IPointerReleaseTarget,
    IPointerClickTarget, IDragStartTarget, IDragTarget, IDragEndTarget, IDropTarget
{
    /// <summary>
    /// Rig.Element replaces this list with the rig's own, so events from several elements land in
    /// one list in the order they happened.
    /// </summary>
    public List<string> Journal = new();
    public bool DragHandlers = true;
    void Note(string what) => Journal.Add(what + " " + SceneObject.Name);
    public void PointerEntered(PointerEvent e) => Note("enter");
    public void PointerExited(PointerEvent e) => Note("exit");
    public void PointerPressed(PointerEvent e) => Note("down");
    public void PointerReleased(PointerEvent e) => Note("up");
    public void PointerClicked(PointerEvent e) => Note("click");
    public void DragStarted(PointerEvent e)
    {
        Note("begin");
        // A dragged icon lets the pointer through to the slots below while it is carried.
        if (GetComponent<CanvasGroup>() is { } g) g.BlocksRaycasts = false;
    }
    /// <summary>
    /// Adds the pointer's movement to the local position, so the icon travels with the pointer; the
    /// drop test checks where it ends up.
    /// </summary>
    public void Dragged(PointerEvent e) { Note("drag"); Transform.LocalPosition += new Vector3(e.Delta, 0); }
    /// <summary>
    /// Undoes the change made in DragStarted, so pointer raycasts can hit the icon again after the
    /// drag.
    /// </summary>
    public void DragEnded(PointerEvent e) { Note("end"); if (GetComponent<CanvasGroup>() is { } g) g.BlocksRaycasts = true; }
    public void Dropped(PointerEvent e) => Note("drop");
}

public class PointerEventTests
{
    sealed class Rig : IDisposable
    {
        public readonly Headless H = new();
        public readonly Canvas Canvas;
        public readonly List<string> Journal = new();
        public Rig() => Canvas = Canvas.Create("Canvas");

        /// <summary>A 100 x 100 element with its lower-left corner at (x, y) screen pixels.</summary>
        public RectTransform Element(string name, float x, float y, Transform? parent = null, bool journal = true)
        {
            // Anchors and pivot all sit at the lower-left corner, so AnchoredPosition is the
            // offset between the parent's corner and this one. For a child, the parent's screen
            // corner is subtracted first, which keeps x and y in screen pixels at any depth.
            var rt = RectTransform.Create(name, parent ?? Canvas.Transform, new Vector2(100, 100));
            rt.SetAnchors(Vector2.Zero, Vector2.Zero);
            rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = parent == null ? new Vector2(x, y) : new Vector2(x, y) - ScreenMin(parent);
            rt.SceneObject.AddComponent<Image>();
            if (journal) rt.SceneObject.AddComponent<EventJournal>().Journal = Journal;
            return rt;
        }

        static Vector2 ScreenMin(Transform t) => t.SceneObject.GetComponent<RectTransform>()!.ScreenBounds().Min;

        /// <summary>Moves the pointer to a screen point (bottom-left origin) and runs a frame.</summary>
        public void MoveTo(float x, float y, int frames = 1)
        {
            // Input counts y from the top of a 720-pixel-high screen, so a y of 50 here becomes
            // 670.
            H.Host.Input.PointerPosition = new Vector2(x, 720 - y);
            H.Host.RunFrames(frames);
        }

        /// <summary>
        /// The step runs a frame with the button down, so press and release are seen in separate
        /// frames.
        /// </summary>
        public void Press() { H.Host.Input.Press(MouseButton.Left); H.Host.Step(); }
        public void Release() { H.Host.Input.Release(MouseButton.Left); H.Host.Step(); }
        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void HoverEntersAndExitsOnlyWhatChanged()
    {
        using var rig = new Rig();
        var panel = rig.Element("Panel", 0, 0);
        // Wide enough to lie under both A (0 to 100) and B (200 to 300), so moving between them
        // stays inside the panel, while x = 700 leaves everything.
        panel.SizeDelta = new Vector2(400, 100);
        rig.Element("A", 0, 0, panel.Transform);
        rig.Element("B", 200, 0, panel.Transform);
        rig.MoveTo(50, 50);
        rig.MoveTo(250, 50);
        rig.MoveTo(700, 50);
        // The parent is entered before its child and exited after it. Going from A to B adds no
        // panel event.
        Assert.Equal(new[] { "enter Panel", "enter A", "exit A", "enter B", "exit B", "exit Panel" }, rig.Journal);
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOnTheSameElement()
    {
        using var rig = new Rig();
        rig.Element("A", 0, 0);
        rig.Element("B", 300, 0);
        rig.MoveTo(50, 50);
        rig.Press();
        rig.Release();
        Assert.Equal(new[] { "enter A", "down A", "up A", "click A" }, rig.Journal);
        rig.Journal.Clear();
        rig.Press();
        // 670 is 720 − 50, so the pointer lands inside B (300 to 400). MoveTo would run a frame
        // with the button still held.
        rig.H.Host.Input.PointerPosition = new Vector2(350, 670);   // jump: no drag frame in between
        rig.Release();
        Assert.DoesNotContain("click A", rig.Journal);
        Assert.DoesNotContain("click B", rig.Journal);
        // The release still goes to the pressed element, though the pointer is over B by then.
        Assert.Contains("up A", rig.Journal);
    }

    [Fact]
    public void DropOnTheSlotComesBeforeTheIconsEndDrag()
    {
        using var rig = new Rig();
        rig.Element("Slot A", 0, 0);
        rig.Element("Slot B", 300, 0);
        // Created after the slots and exactly over Slot A, the icon is the one that receives the
        // press.
        var icon = rig.Element("Icon", 0, 0);
        // DragStarted needs this group to stop the icon blocking raycasts; otherwise the icon
        // under the pointer would hide Slot B from the drop.
        icon.SceneObject.AddComponent<CanvasGroup>();
        rig.MoveTo(50, 50);
        rig.Journal.Clear();
        rig.Press();
        // Visits 60, 110, 160, 210, 260 and 310; the last is inside Slot B (300 to 400).
        for (int x = 60; x <= 350; x += 50) rig.MoveTo(x, 50);
        rig.Release();
        // Hover and drag entries depend on the path and number of moves, so they are dropped to
        // compare only the order of the remaining events.
        var events = rig.Journal.Where(e => !e.StartsWith("enter") && !e.StartsWith("exit") && e != "drag Icon").ToList();
        Assert.Equal(new[] { "down Icon", "begin Icon", "up Icon", "drop Slot B", "end Icon" }, events);
        Assert.Contains("drag Icon", rig.Journal);
        // The pointer travels from 50 to 310, so an icon starting at 0 that follows each move ends
        // near 260. Losing just the first 10-pixel move would leave it at 250 and fail.
        Assert.True(icon.ScreenBounds().X > 250, "the icon followed the pointer");
    }

    [Fact]
    public void ButtonsClickOnlyWhileInteractable()
    {
        using var rig = new Rig();
        var rt = rig.Element("Button", 0, 0, journal: false);
        var button = rt.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        void Click() { rig.MoveTo(50, 50); rig.Press(); rig.Release(); }
        Click();
        Assert.Equal(1, clicks);
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        // The button's own flag is still true here, so the group alone must stop the second click.
        group.Interactable = false;
        Click();
        // The flags swap roles: the group allows input again and the button itself refuses the
        // third click.
        button.Interactable = false;
        group.Interactable = true;
        Click();
        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledTint, rt.SceneObject.GetComponent<Image>()!.StateTint);
    }

    [Fact]
    public void FieldTakesTypingWhileFocusedAndReportsTheEndOfAnEdit()
    {
        using var rig = new Rig();
        var rt = rig.Element("Field", 0, 0, journal: false);
        var text = RectTransform.Create("Text", rt.Transform).SceneObject.AddComponent<Label>();
        var field = rt.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.CharacterLimit = 4;
        string? ended = null;
        field.OnEndEdit.Add(v => ended = v);
        // Typed before the field has focus; the frame run by MoveTo consumes it, and the value
        // must stay empty.
        rig.H.Host.Input.Type("ignored");
        rig.MoveTo(50, 50);
        Assert.Equal("", field.Value);
        rig.Press();
        rig.Release();
        Assert.True(field.IsFocused);
        // Six characters against a limit of four: the first four are kept and the rest discarded.
        rig.H.Host.Input.Type("abcdef");
        rig.H.Host.Step();
        Assert.Equal("abcd", field.Value);
        rig.H.Host.Input.Press(Key.Backspace);
        rig.H.Host.Step();
        // Released before Enter goes down, so the next frame cannot delete a second character.
        rig.H.Host.Input.Release(Key.Backspace);
        rig.H.Host.Input.Press(Key.Enter);
        rig.H.Host.Step();
        Assert.Equal("abc", field.Value);
        Assert.Equal("abc", ended);
        Assert.False(field.IsFocused);
        // Only the start is compared, so the label may show more after the value.
        Assert.StartsWith("abc", text.Text);
    }
}
