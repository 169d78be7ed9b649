// A horizontal carousel of screens that the player swipes, flicks or taps: one float scroll position,
// a braked flick, a snap to the nearest screen and a glide to a tapped screen. Each element turns its
// position relative to the carousel into the progress of its own transitions.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

/// <summary>
/// Element i is centred when currentPosition is 1 + i * offsetBetweenElements. OnStart spawns the
/// elements and starts a glide to a middle one. After that OnFrame advances either a jump or, when
/// none is under way, the flick and then the snap; it clamps the result and lays out the elements.
/// Drags write currentPosition directly from the elements, while OnDragStart and OnDragEnd cancel a
/// jump and set up the flick.
/// </summary>
public class CharacterCarousel : Behaviour
{
    public Transform? transform;
    public List<CarouselElement> elementList = new();
    public Template? elementTemplate;
    public int screensToSpawn = 10;
    public float currentPosition;
    public float offsetBetweenElements = 0.5f;
    public float edgeWidth = 25;
    public float brakingTime = 0.5f;
    public float minSpeedThreshold = 0.01f;
    public float snappingPercentage = 0.025f;
    public float jumpingTime = 0.2f;
    public float jumpingAccelerationTime = 0.05f;

    float lastDelta, startingDelta, currentTime;
    float jumpingRatio, targetJumpingRatio, currentJumpingAccelerationTime;
    bool snapped, ignoreClicks;
    /// <summary>
    /// Targets for indices from 0 up start at 1, so -1 cannot be mistaken for one of them.
    /// </summary>
    float jumpIndex = -1;
    readonly List<CarouselElement> order = new();

    /// <summary>The target of a jump under way, or -1.</summary>
    public float JumpIndex => jumpIndex;
    public bool Snapped => snapped;

    /// <summary>
    /// The cast drops the fraction: with an offset of 0.5, position 2.3 gives 2.6 and so index 2.
    /// </summary>
    public int currentScreenIndex => (int)((currentPosition - 1) / offsetBetweenElements);

    /// <summary>The element at the current position; null (logged) when there is none.</summary>
    public CarouselElement? currentScreen
    {
        get
        {
            int i = currentScreenIndex;
            if (i >= 0 && i < elementList.Count) return elementList[i];
            Log.Warning("Carousel " + Name + " has no screen at index " + i + " (" + elementList.Count + " screens)", this);
            return null;
        }
    }

    protected override void OnStart()
    {
        transform = Transform;
        if (screensToSpawn < 0)
        {
            Enabled = false;
            return;
        }
        for (int i = 0; i < screensToSpawn; i++)
        {
            if (elementTemplate == null)
            {
                Log.Error("Carousel " + Name + " has no element template", this);
                break;
            }
            var o = Templates.Instantiate(elementTemplate, transform);
            o.Transform.LocalScale = System.Numerics.Vector3.One;
            o.Name = "Element " + i;
            var element = o.GetComponent<CarouselElement>();
            if (element == null)
            {
                Log.Error("Carousel " + Name + ": the element template has no CarouselElement", this);
                continue;
            }
            elementList.Add(element);
            element.Initialise(this, i);
        }
        JumpToView((screensToSpawn + 1) / 2);
    }

    public void JumpToView(int index)
    {
        // Taps are ignored from the start of a drag until OnDragEnd, so a drag cannot also start a
        // jump.
        if (ignoreClicks) return;
        jumpIndex = index * offsetBetweenElements + 1;
        currentTime = 0;
        jumpingRatio = 0;
        currentJumpingAccelerationTime = 0;
        // The distance in elements sets the top speed, so a far jump takes about as long as a near
        // one. From 1 to 2.5 with an offset of 0.5 it is 3.
        targetJumpingRatio = MathF.Abs(currentPosition - jumpIndex) / offsetBetweenElements;
    }

    public void OnDragStart()
    {
        jumpIndex = -1;
        lastDelta = 0;
        ignoreClicks = true;
    }

    public void OnDragEnd(float delta)
    {
        ignoreClicks = false;
        startingDelta = lastDelta = delta;
        currentTime = 0;
        // Clearing snapped lets OnFrame brake the flick and then settle on a screen; once snapped,
        // the position is left alone.
        snapped = false;
        jumpIndex = -1;
    }

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        if (jumpIndex > -1)
        {
            // A jump to where the carousel already stands has nothing to do: it ends at once.
            if (currentPosition == jumpIndex) jumpIndex = -1;
            else
            {
                if (jumpingRatio < targetJumpingRatio)
                {
                    // The speed ramps up linearly from 0 over about jumpingAccelerationTime.
                    currentJumpingAccelerationTime += dt / jumpingAccelerationTime;
                    jumpingRatio = targetJumpingRatio * currentJumpingAccelerationTime;
                }
                // With a ratio of 3, an offset of 0.5, a jumpingTime of 0.2 and a frame of 0.02 s,
                // the step is 0.15.
                float step = jumpingRatio * (offsetBetweenElements * (dt / jumpingTime));
                if (jumpIndex > currentPosition)
                {
                    currentPosition += step;
                    // A step past the target lands exactly on it and ends the jump, so the glide
                    // cannot swing back and forth.
                    if (currentPosition > jumpIndex) { currentPosition = jumpIndex; jumpIndex = -1; }
                }
                else
                {
                    currentPosition -= step;
                    if (currentPosition < jumpIndex) { currentPosition = jumpIndex; jumpIndex = -1; }
                }
            }
        }
        else if (!snapped)
        {
            // A flick that is slow, or has been braked below the threshold, hands over to Snap,
            // which moves a little per frame until it sets snapped.
            if (-minSpeedThreshold < lastDelta && lastDelta < minSpeedThreshold) Snap();
            else if (MathF.Abs(lastDelta) > 0.001f)
            {
                currentTime += dt / brakingTime;
                currentPosition += lastDelta;
                // The speed falls linearly: a flick of 0.04 per frame is down to 0.02 halfway
                // through brakingTime. Past the end the formula would turn negative and reverse
                // the motion, hence the zero below.
                lastDelta = startingDelta * (1 - currentTime);
                if (currentTime > 1) lastDelta = 0;
            }
        }

        // With the defaults this is 0.5 * 11 = 5.5, which centres the last element, 1 + 9 * 0.5.
        // The clamp precedes Layout so that elements are placed by the limited position.
        float top = offsetBetweenElements * (screensToSpawn + 1);
        if (currentPosition > top) currentPosition = top;
        else if (currentPosition < 1) currentPosition = 1;
        Layout();
    }

    void Snap()
    {
        // The remainder is the distance past the last multiple of the offset. At 2.2 with an
        // offset of 0.5 it is 0.2, nearer the lower stop, so the position creeps down by
        // minSpeedThreshold per frame until the remainder is under snappingPercentage, then drops
        // onto 2.
        float r = currentPosition % offsetBetweenElements;
        if (r == 0)
        {
            snapped = true;
            return;
        }
        currentPosition += r < offsetBetweenElements * 0.5f ? -minSpeedThreshold : minSpeedThreshold;
        // Taken again because the nudge above has changed the position.
        r = currentPosition % offsetBetweenElements;
        if (r < snappingPercentage)
        {
            currentPosition -= r;
            snapped = true;
        }
        else if (r > offsetBetweenElements - snappingPercentage)
        {
            currentPosition += offsetBetweenElements - r;
            snapped = true;
        }
    }

    /// <summary>Places every element by its relative position and draws those past the centre on top.</summary>
    void Layout()
    {
        order.Clear();
        for (int i = 0; i < elementList.Count; i++)
        {
            var e = elementList[i];
            // A destroyed element is skipped but keeps its place in the list, so the others'
            // positions do not shift.
            if (!Alive(e)) continue;
            float rel = currentPosition - i * offsetBetweenElements;
            e.UpdatePosition(rel, edgeWidth);
            // Elements past the centre are appended and the rest are put in front, so those nearer
            // the centre are drawn above those further out on the same side. At position 2 with an
            // offset of 0.5, elements 0 to 4 end up in the order 4, 3, 2, 0, 1.
            if (rel > 1) order.Add(e);
            else order.Insert(0, e);
        }
        for (int k = 0; k < order.Count; k++) order[k].Transform.SetSiblingIndex(k);
    }
}
