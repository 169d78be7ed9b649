// The swipe carousel on the headless loop: the opening jump, the jump to where it stands, a braked
// flick, snapping, the mirrored leaving side, drawing order and the empty and negative counts.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework.Library;

/// <summary>
/// Runs the carousel on a canvas and follows currentPosition as it jumps, is dragged, coasts and
/// snaps. Make builds the carousel with a chosen number of screens, and Element is the template it
/// spawns them from. Movement happens in host steps: a test starts a jump or a drag, steps until
/// JumpIndex is negative or Snapped is true, and then checks where the carousel stands. Tests that
/// drag first wait for the opening jump to end, so that it does not move the position as well.
/// </summary>
public class CarouselTests
{
    /// <summary>
    /// The object is inactive while its parts are wired, so activation finds a complete Fadework.
    /// The order of the effects matters: TheLeavingSideIsMirrored takes the move at index 1 and the
    /// turn at index 2.
    /// </summary>
    public static SceneObject Element(Transform? parent)
    {
        var rt = RectTransform.Create("Element", parent, new Vector2(200, 300));
        var o = rt.SceneObject;
        o.SetActive(false);
        o.AddComponent<Image>();
        var f = o.AddComponent<Fadework>();
        var alpha = o.AddComponent<AlphaTransition>();
        var move = o.AddComponent<MovingTransition>();
        move.type = MovingTransition.MovementType.RectTransform;
        move.startPoint = new Vector3(-300, 0, 0);
        move.endPoint = Vector3.Zero;
        var turn = o.AddComponent<RotatingTransition>();
        turn.startPoint = new Vector3(0, 60, 0);
        turn.endPoint = Vector3.Zero;
        f.transitions = new BaseTransition[] { alpha, move, turn };
        f.affectedImages = new Graphic[] { o.GetComponent<Image>()! };
        f.childrenMaxAlpha = new[] { 1f };
        o.AddComponent<CarouselElement>();
        o.SetActive(true);
        // Switched off so that its own clock does not advance the effects; their progress comes
        // from the element's position through UpdatePosition.
        f.Enabled = false;
        return o;
    }

    /// <summary>
    /// The root stays inactive until the template and the count are set, because the carousel needs
    /// both when it starts. The caller owns the returned Headless and must dispose of it.
    /// </summary>
    static (Headless, CharacterCarousel) Make(int screens)
    {
        var h = new Headless(s =>
        {
            var canvas = Canvas.Create("Canvas");
            var root = RectTransform.Create("Carousel", canvas.Transform, new Vector2(400, 300)).SceneObject;
            root.SetActive(false);
            var c = root.AddComponent<CharacterCarousel>();
            c.elementTemplate = Element;
            c.screensToSpawn = screens;
            root.SetActive(true);
        });
        return (h, h.Scene.FindByName("Carousel")!.GetComponent<CharacterCarousel>()!);
    }

    [Fact]
    public void OpensWithAnAcceleratingJumpToTheMiddleScreen()
    {
        var (h, c) = Make(10);
        using (h)
        {
            h.Host.Step();
            Assert.Equal(10, c.elementList.Count);
            Assert.Equal("Element 4", c.elementList[4].Name);
            // Ten screens open on index 5, whose resting position is 5 - 1.5 = 3.5. A negative
            // JumpIndex means that no jump is under way.
            Assert.Equal(3.5f, c.JumpIndex);
            Assert.Equal(1f, c.currentPosition, 3);            // the clamp raised 0 to 1
            float before = c.currentPosition;
            h.Host.Step();
            float first = c.currentPosition - before;
            h.Host.Step();
            // After two steps the distance must be more than twice that of the first, which holds
            // only if the second step was the longer one.
            Assert.True(c.currentPosition - before > 2 * first, "the glide accelerates");
            Assert.True(h.Host.RunUntil(() => c.JumpIndex < 0, 2));
            Assert.Equal(3.5f, c.currentPosition);
            Assert.Equal(5, c.currentScreenIndex);
            Assert.Same(c.elementList[5], c.currentScreen);
            // Elements past the centre draw above those before it; the one nearest the centre last.
            var children = c.Transform.Children.Select(t => t.SceneObject.Name).ToList();
            Assert.Equal(new[] { 9, 8, 7, 6, 5, 0, 1, 2, 3, 4 }.Select(i => "Element " + i), children);
            Assert.Empty(h.Log.Errors);
        }
    }

    [Fact]
    public void AJumpToTheCurrentPlaceEndsAtOnce()
    {
        var (h, c) = Make(10);
        using (h)
        {
            h.Host.Step();
            Assert.True(h.Host.RunUntil(() => c.JumpIndex < 0, 2));
            // Screen 5 rests at 3.5, where the opening jump has just ended, so there is no
            // distance to cover and one step must finish the jump.
            c.JumpToView(5);
            h.Host.Step();
            Assert.Equal(-1f, c.JumpIndex);
            // A drag can start and end normally afterwards.
            c.OnDragStart();
            // Resting places are 0.5 apart. The remainder of 2.26 is 0.26, just over half of that,
            // so the snap goes up to 2.5 and not down to 2.
            c.currentPosition = 2.26f;
            c.OnDragEnd(0);
            h.Host.Step();
            Assert.Equal(2.27f, c.currentPosition, 4);         // a remainder above half moves up by 0.01
            Assert.True(h.Host.RunUntil(() => c.Snapped, 1));
            Assert.Equal(2.5f, c.currentPosition, 5);
        }
    }

    [Fact]
    public void AFlickCoastsForTheBrakingTimeThenSnaps()
    {
        var (h, c) = Make(10);
        using (h)
        {
            h.Host.Step();
            Assert.True(h.Host.RunUntil(() => c.JumpIndex < 0, 2));
            c.OnDragStart();
            c.JumpToView(1);                                   // clicks are ignored while dragging
            Assert.Equal(-1f, c.JumpIndex);
            c.OnDragEnd(0.05f);
            float at = c.currentPosition;
            h.Host.Step();
            // The first step after release moves by the full flick of 0.05; from then on the share
            // shrinks until the carousel snaps to a multiple of 0.5.
            Assert.Equal(at + 0.05f, c.currentPosition, 4);
            h.Host.Step();
            Assert.True(c.currentPosition - at - 0.05f < 0.05f); // the share falls
            Assert.True(h.Host.RunUntil(() => c.Snapped, 3));
            Assert.Equal(0f, c.currentPosition % 0.5f, 4);
            Assert.InRange(c.currentPosition, 4f, 5.5f);
        }
    }

    /// <summary>
    /// Position 1.5 is on the leaving side, where the start point is mirrored: X goes from -300 to
    /// 300 and the turn from 60 to 360 - 60 = 300 degrees. Going back to 0.5 must restore the
    /// authored values, so the mirroring cannot build up over repeated crossings.
    /// </summary>
    [Fact]
    public void TheLeavingSideIsMirrored()
    {
        var (h, c) = Make(3);
        using (h)
        {
            h.Host.Step();
            var e = c.elementList[0];
            var move = (MovingTransition)e.transition!.transitions[1];
            var turn = (RotatingTransition)e.transition.transitions[2];
            e.UpdatePosition(1.5f, 25);
            Assert.True(e.flipped);
            Assert.Equal(0.5f, e.transition.TransitionPercentage, 4);
            Assert.Equal((300f, 300f), (move.startPoint.X, turn.startPoint.Y));
            Assert.True(turn.reverseNegativeRotations);
            e.UpdatePosition(0.5f, 25);
            Assert.False(e.flipped);
            Assert.Equal((-300f, 60f, false), (move.startPoint.X, turn.startPoint.Y, turn.reverseNegativeRotations));
            // Beyond the entering side the element rests past its start point, at -300 - 75 =
            // -375.
            e.UpdatePosition(-1f, 25);                          // parked beyond the entering side
            Assert.Equal(-300f - 3 * 25, e.GetComponent<RectTransform>()!.AnchoredPosition.X, 3);
        }
    }

    /// <summary>
    /// With no screens the opening jump still runs: the clamp lifts the position to 1, and the
    /// missing screen is a warning and not an exception. A negative count switches the component
    /// off, so the position stays at 0.
    /// </summary>
    [Fact]
    public void NoScreensJumpsToOneAndANegativeCountDisables()
    {
        var (h, c) = Make(0);
        using (h)
        {
            h.Host.RunFrames(3);
            Assert.Empty(c.elementList);
            Assert.Equal(1f, c.currentPosition);
            Assert.Null(c.currentScreen);
            Assert.Contains(h.Log.Warnings, w => w.Contains("no screen at index 0"));
        }
        var (h2, c2) = Make(-1);
        using (h2)
        {
            h2.Host.RunFrames(2);
            Assert.False(c2.Enabled);
            Assert.Equal(0f, c2.currentPosition);
        }
    }

    [Fact]
    public void DraggingTheScreensScrollsAndAFlickCoastsToASnap()
    {
        var (h, c) = Make(10);
        using (h)
        {
            h.Host.Step();
            Assert.True(h.Host.RunUntil(() => c.JumpIndex < 0, 2));
            float at = c.currentPosition;
            var input = h.Host.Input;
            input.PointerPosition = new Vector2(640, 360);
            // This step lets the pointer's new place register before the press, so the jump to it
            // is not taken for part of the drag.
            h.Host.Step();
            input.Press(MouseButton.Left);
            h.Host.Step();
            for (int i = 0; i < 5; i++)
            {
                input.MovePointer(new Vector2(-20, 0));
                h.Host.Step();
            }
            // A drag that begins on a screen must not also count as a tap on it, so no jump may
            // have started.
            Assert.Equal(-1f, c.JumpIndex);
            // Moving the pointer left lowers the position. Five moves of 20 units over a screen
            // 200 wide come to at most 0.5, and the range allows for part of that not being
            // counted.
            Assert.InRange(c.currentPosition, at - 0.55f, at - 0.3f);   // up to 100 units over a 200-unit screen
            input.MovePointer(new Vector2(-15, 0));            // let go while still moving: a flick
            input.Release(MouseButton.Left);
            h.Host.Step();
            Assert.False(c.Snapped);
            Assert.True(h.Host.RunUntil(() => c.Snapped, 3));
            Assert.Equal(0f, c.currentPosition % 0.5f, 4);
            Assert.True(c.currentPosition < at);

            // A tap without a drag glides to the tapped screen.
            input.Press(MouseButton.Left);
            h.Host.Step();
            input.Release(MouseButton.Left);
            h.Host.Step();
            Assert.True(c.JumpIndex > 0);
        }
    }
}
