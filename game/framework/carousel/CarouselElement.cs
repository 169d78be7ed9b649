// One screen of the carousel: it forwards drags and taps to the carousel and turns its relative
// position into the progress of its transitions (a moving effect in slot 1, a rotating one in slot 2),
// mirrored on the leaving side.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

/// <summary>
/// The carousel calls UpdatePosition from its per-frame layout with this element's relative
/// position, where 1 means centred. Progress rises from 0 to 1 as that position goes from 0 to 1
/// and falls back to 0 at 2; outside that span the element is parked. Pointer events go the other
/// way and change the carousel's scroll position or its jump target.
/// </summary>
public class CarouselElement : Behaviour, IDragStartTarget, IDragTarget, IDragEndTarget, IPointerClickTarget
{
    public RectTransform? transform;
    public CharacterCarousel? carousel;
    public Fadework? transition;
    public bool flipped;
    public int index;
    bool reportedLayout;

    public virtual void Initialise(CharacterCarousel carousel, int index)
    {
        this.carousel = carousel;
        this.index = index;
    }

    protected override void OnStart()
    {
        transform = GetComponent<RectTransform>();
        transition ??= GetComponent<Fadework>();
        transition?.SetState(BaseTransition.TransitionState.TransitionIn);
    }

    public void DragStarted(PointerEvent e) => carousel?.OnDragStart();

    public void Dragged(PointerEvent e)
    {
        // A rect without width would make the division below yield an infinite or undefined scroll
        // position.
        if (carousel == null || transform == null || transform.Rect.Width <= 0) return;
        // Dragging by the full width scrolls by 1, so 100 units on a rect 400 wide add 0.25.
        carousel.currentPosition += e.DeltaIn(transform).X / transform.Rect.Width;
    }

    public void DragEnded(PointerEvent e)
    {
        if (carousel == null || transform == null || transform.Rect.Width <= 0) return;
        // The last drag step, in the same unit as Dragged, becomes the starting speed of the
        // flick.
        carousel.OnDragEnd(e.DeltaIn(transform).X / transform.Rect.Width);
    }

    public void PointerClicked(PointerEvent e) => carousel?.JumpToView(index);

    (MovingTransition move, RotatingTransition turn)? Effects()
    {
        var list = transition?.transitions;
        if (list != null && list.Length >= 3 && list[1] is MovingTransition m && list[2] is RotatingTransition r) return (m, r);
        if (!reportedLayout) Log.Error("Carousel element " + Name + " needs a moving effect in slot 1 and a rotating effect in slot 2", this);
        reportedLayout = true;
        return null;
    }

    public void UpdatePosition(float currentPosition, float finalWidth)
    {
        // A non-null result also proves that transition is set, which the uses of transition!
        // below rely on.
        if (Effects() is not var (move, _)) return;
        float p = currentPosition;
        // A position of 0.25 gives progress 0.25, and 1.25 gives 0.75 with the effects mirrored.
        // Flip toggles, so the flipped flag is tested before each call.
        if (p > 2)
        {
            if (!flipped) Flip();
            transition!.SetToPercentage(0);
            // Park comes last because it reads the start point that Flip may just have mirrored,
            // and its position must be the one that stands.
            Park(move.startPoint, p, finalWidth);
        }
        else if (p > 1)
        {
            if (!flipped) Flip();
            transition!.SetToPercentage(1 - (p - 1));
        }
        else if (p > 0)
        {
            if (flipped) Flip();
            transition!.SetToPercentage(p);
        }
        else
        {
            transition!.SetToPercentage(0);
            Park(move.startPoint, p, finalWidth);
        }
    }

    void Park(Vector3 start, float p, float finalWidth)
    {
        transform ??= GetComponent<RectTransform>();
        // At p = 2.5 with a finalWidth of 25 the element rests 12.5 to the right of its start
        // point.
        if (transform != null) transform.AnchoredPosition3D = start + new Vector3((p - 2) * finalWidth, 0, 0);
    }

    /// <summary>Mirrors the moving effect's start and the rotating effect's turn; twice restores both.</summary>
    public void Flip()
    {
        if (Effects() is not var (move, turn)) return;
        move.startPoint = new Vector3(-move.startPoint.X, move.startPoint.Y, move.startPoint.Z);
        turn.reverseNegativeRotations = !turn.reverseNegativeRotations;
        // A turn starting at 40 degrees becomes 320, the same angle the other way round.
        turn.startPoint = new Vector3(turn.startPoint.X, 360 - turn.startPoint.Y, turn.startPoint.Z);
        flipped = !flipped;
    }
}
