// Context menus on the headless loop: the menu's size, where it opens for each quarter of the screen,
// when the right-click menu opens, that its one item runs on the press that also hides it, and the
// timing of submenus opened by resting on an item.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework;

/// <summary>
/// Plays the user against real menus: the pointer is placed, buttons are pressed and frames are
/// stepped, then the menu's bounds, active flag and fade state are read. Rig holds the headless
/// host, a canvas and a right-click menu whose questions to the inventory are answered by fields
/// that a test can change at any time. Menus are laid out and faded as frames pass, so a test steps
/// the host before it measures a menu or aims at an item. Fades and hover delays are crossed by
/// running for slightly more or less than their length.
/// </summary>
public class ContextMenuTests
{
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run from top to bottom, so the host exists before the canvas is
        /// created.
        /// </summary>
        public readonly Headless H = new();
        public readonly Canvas Canvas = Canvas.Create("Canvas");
        public readonly RightClickMenu Right;
        public bool Shown = true, Holding;
        public int Combines;

        public Rig()
        {
            var holder = RectTransform.Create("Right Click Menu", Canvas.Transform);
            holder.Stretch();
            Right = holder.SceneObject.AddComponent<RightClickMenu>();
            // The template and the delegates are set before the step at the end, which builds the
            // main menu from the template. Menu relies on that and is not null once the
            // constructor is done.
            Right.prefab = ContextMenuLook.Menu;
            // The delegates read the fields when they are called, so changing Shown or Holding
            // later affects the next click.
            Right.inventoryShown = () => Shown;
            Right.pointerHoldsItem = () => Holding;
            Right.combineExcessItems = () => Combines++;
            H.Host.Step();
        }

        public ContextMenu Menu => Right.mainMenu!;

        /// <summary>Puts the pointer at a screen point (bottom-left origin).</summary>
        public void PointAt(float x, float y) => H.Host.Input.PointerPosition = new Vector2(x, 720 - y);
        public void PointAt(Vector2 p) => PointAt(p.X, p.Y);

        public void Click(MouseButton b)
        {
            // Press and release each get a frame of their own, so the menus see both.
            H.Host.Input.Press(b); H.Host.Step();
            H.Host.Input.Release(b); H.Host.Step();
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void AMenuIsAsTallAsItsItemsAndPadding()
    {
        using var rig = new Rig();
        var o = ContextMenuLook.Menu(rig.Canvas.Transform);
        var menu = o.GetComponent<ContextMenu>()!;
        menu.selector!.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, 30);
        menu.menuLayout!.Padding = new Padding(0, 0, 4, 6);
        menu.AddMenuItem("Only", () => { });
        menu.FinaliseMenu();
        // One item of 30, the height given to the selector, plus padding of 4 and 6 makes 40. The
        // sizes are set before FinaliseMenu, which works out the height.
        Assert.Equal(40f, menu.RectTransform.Size.Y, 3);
        Assert.Equal(ContextMenuLook.Width, menu.RectTransform.Size.X, 3);
        Assert.Equal("Only", menu.menuItems[0].SceneObject.Name);
        // The arrow marks a submenu, and this item has none.
        Assert.False(menu.menuItems[0].subMenuArrow!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each axis is decided on its own, and only a point past the middle moves the menu. At (1000,
    /// 600) both apply, so its top right corner sits at the pointer.
    /// </summary>
    [Theory]
    [InlineData(100, 360, false, false)]   // exactly half the height: not moved
    [InlineData(100, 361, false, true)]    // above half: hangs below the pointer
    [InlineData(640, 100, false, false)]   // exactly half the width: not moved
    [InlineData(641, 100, true, false)]    // right of half: extends to the left
    [InlineData(1000, 600, true, true)]
    public void TheMenuOpensWhereItStaysOnScreen(float x, float y, bool left, bool below)
    {
        using var rig = new Rig();
        rig.PointAt(x, y);
        rig.Menu.ShowAtMousePosition();
        rig.H.Host.Step();
        var size = rig.Menu.RectTransform.Size;
        var min = rig.Menu.RectTransform.ScreenBounds().Min;
        Assert.Equal(left ? x - size.X : x, min.X, 2);
        Assert.Equal(below ? y - size.Y : y, min.Y, 2);
        Assert.Equal(new Vector3(x, y, 0), ContextMenu.startingClickPosition);
    }

    [Fact]
    public void ARightClickOpensTheMenuOnlyOverTheInventoryWithNothingHeldAndNotWhenSuppressed()
    {
        using var rig = new Rig();
        Assert.False(rig.Menu.SceneObject.ActiveSelf);
        rig.PointAt(300, 300);

        // One condition is broken at a time while the others hold, so each refusal has a single
        // cause.
        rig.Shown = false;
        rig.Click(MouseButton.Right);
        Assert.False(rig.Menu.SceneObject.ActiveSelf);

        rig.Shown = true;
        rig.Holding = true;
        rig.Click(MouseButton.Right);
        Assert.False(rig.Menu.SceneObject.ActiveSelf);

        rig.Holding = false;
        rig.Right.supressMenu = true;
        rig.Click(MouseButton.Right);
        Assert.False(rig.Menu.SceneObject.ActiveSelf);
        // The flag swallows one right click and clears itself, so the same click opens the menu
        // the next time.
        Assert.False(rig.Right.supressMenu);

        rig.Click(MouseButton.Right);
        Assert.True(rig.Menu.SceneObject.ActiveSelf);
        Assert.Equal(new[] { RightClickMenu.SortAndCombine }, rig.Menu.menuItems.Select(i => i.SceneObject.Name));
    }

    [Theory]
    [InlineData(0.15f)]
    [InlineData(0f)]      // a fade that ends at once still lets the press act
    public void SortAndCombineRunsOnThePressThatHidesTheMenu(float fadeOut)
    {
        using var rig = new Rig();
        rig.Menu.transition!.FadeOutTime = fadeOut;
        rig.PointAt(300, 300);
        rig.Click(MouseButton.Right);
        // Lets the menu finish fading in and settle before the item's position is read.
        rig.H.Host.RunSeconds(0.3f);
        var item = rig.Menu.menuItems[0].GetComponent<RectTransform>()!.ScreenBounds().Center;
        rig.PointAt(item);
        rig.H.Host.Step();
        Assert.True(rig.Menu.selector!.ActiveSelf);
        rig.Click(MouseButton.Left);
        // Checked right after the click, before the fade-out has had time to run: the item acts on
        // the press, not when the menu has gone.
        Assert.Equal(1, rig.Combines);
        rig.H.Host.RunSeconds(0.3f);
        Assert.False(rig.Menu.SceneObject.ActiveSelf);

        // A press away from the menu hides it too, and runs nothing.
        rig.Click(MouseButton.Right);
        rig.H.Host.RunSeconds(0.3f);
        // Far from the menu, which opened near (300, 300). The press must close it and leave the
        // count at 1.
        rig.PointAt(1200, 50);
        rig.Click(MouseButton.Left);
        rig.H.Host.RunSeconds(0.3f);
        Assert.False(rig.Menu.SceneObject.ActiveSelf);
        Assert.Equal(1, rig.Combines);
    }

    [Fact]
    public void ASubmenuOpensAfterARestAndClosesAfterThePointerLeavesUnlessItWentIn()
    {
        using var rig = new Rig();
        var main = ContextMenuLook.Menu(rig.Canvas.Transform).GetComponent<ContextMenu>()!;
        var sub = ContextMenuLook.Menu(rig.Canvas.Transform).GetComponent<ContextMenu>()!;
        int picked = 0;
        sub.AddMenuItem("Inner", () => picked++);
        sub.FinaliseMenu();
        main.AddMenuItem("First", () => { });
        // An item with a submenu has no action of its own. Adding it links the submenu back to
        // this menu and shows the arrow.
        main.AddMenuItem("More", null, sub);
        main.FinaliseMenu();
        rig.H.Host.Step();
        Assert.Same(main, sub.parentMenu);
        Assert.True(main.menuItems[1].subMenuArrow!.SceneObject.ActiveSelf);

        rig.PointAt(100, 100);
        main.ShowAtMousePosition();
        rig.H.Host.RunSeconds(0.3f);
        // Bounds are read again at each call, because the submenu is not in its place until it has
        // been opened.
        Vector2 Centre(ContextMenuItem i) => i.GetComponent<RectTransform>()!.ScreenBounds().Center;

        // Resting less than the hover time opens nothing.
        rig.PointAt(Centre(main.menuItems[1]));
        // A rest of 0.1 seconds must open nothing and one of 0.25 must open the submenu, so the
        // hover time lies between them.
        rig.H.Host.RunSeconds(0.1f);
        rig.PointAt(Centre(main.menuItems[0]));
        rig.H.Host.RunSeconds(0.3f);
        Assert.False(sub.SceneObject.ActiveSelf);

        // Resting longer opens it beside the menu; going into it keeps it open.
        rig.PointAt(Centre(main.menuItems[1]));
        rig.H.Host.RunSeconds(0.25f);
        Assert.True(sub.SceneObject.ActiveSelf);
        var subBounds = sub.RectTransform.ScreenBounds();
        // The submenu's left edge touches the right edge of its parent, so the pointer can cross
        // without a gap.
        Assert.Equal(main.RectTransform.ScreenBounds().XMax, subBounds.X, 1);
        rig.PointAt(Centre(sub.menuItems[0]));
        rig.H.Host.RunSeconds(1f);
        Assert.True(sub.SceneObject.ActiveSelf);
        // Waiting is the hold of the fade, so the submenu is fully shown and not on its way out.
        Assert.Equal(BaseTransition.TransitionState.Waiting, sub.transition!.State);

        // Leaving for elsewhere closes it 0.4 seconds after leaving.
        rig.PointAt(Centre(main.menuItems[1]));
        rig.H.Host.RunSeconds(0.1f);
        rig.PointAt(1200, 600);
        // Still open 0.3 seconds after leaving and closing after 0.45, which brackets the delay of
        // 0.4. The last 0.3 seconds let the fade finish and switch the submenu off.
        rig.H.Host.RunSeconds(0.3f);
        Assert.Equal(BaseTransition.TransitionState.Waiting, sub.transition.State);
        rig.H.Host.RunSeconds(0.15f);
        Assert.NotEqual(BaseTransition.TransitionState.Waiting, sub.transition.State);
        rig.H.Host.RunSeconds(0.3f);
        Assert.False(sub.SceneObject.ActiveSelf);
        // Resting on the inner item for a second must not count as choosing it.
        Assert.Equal(0, picked);
    }

    [Fact]
    public void AMenuWithoutATemplateLogsAndStaysOff()
    {
        using var h = new Headless();
        var canvas = Canvas.Create("Canvas");
        var right = RectTransform.Create("Right", canvas.Transform).SceneObject.AddComponent<RightClickMenu>();
        // The inventory counts as shown, so the missing template is what keeps the menu from
        // opening.
        right.inventoryShown = () => true;
        h.Host.Step();
        h.Host.Input.Press(MouseButton.Right);
        h.Host.RunFrames(2);
        Assert.Null(right.mainMenu);
        Assert.Contains(h.Log.Errors, e => e.Contains("no menu template"));

        var bare = ContextMenuLook.Menu(canvas.Transform).GetComponent<ContextMenu>()!;
        // This template makes an object without the item component. The entry is dropped with an
        // error and the list stays empty, so no later step meets a null item.
        bare.menuItemPrefab = p => new SceneObject("Plain", p);
        bare.AddMenuItem("Lost", () => { });
        Assert.Empty(bare.menuItems);
        Assert.Contains(h.Log.Errors, e => e.Contains("without a ContextMenuItem"));
    }
}
