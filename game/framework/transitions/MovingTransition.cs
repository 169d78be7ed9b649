// Moves a transform between two points: its world or local position, a rectangle's anchored position,
// or the owning object by an offset from where it stood when triggered. Points may be taken from the
// current position or picked at random on a segment at each trigger.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

/// <summary>
/// Each trigger settles the end points first, then hands over to the base class, so a Transition
/// call made from there already sees the new points. Transition turns a percentage into a point
/// between startPoint and endPoint and writes it to the place the movement type names. The points
/// are shared state: triggering and fading out may overwrite them from the current position or from
/// a random pick. Difference instead measures from differenceStartPoint, which is recorded at the
/// trigger.
/// </summary>
public class MovingTransition : BaseTransition
{
    public enum MovementType { Absolute = 0, Local = 1, Difference = 2, RectTransform = 3 }

    public Transform? transform;
    public MovementType type = MovementType.Local;
    public bool deviateStart;
    public bool deviateEnd;
    public bool startAtCurrent;
    public bool endAtCurrent;
    public Vector3 differenceStartPoint;
    public Vector3 startPoint;
    public Vector3 endPoint;
    public Vector3 minStart, maxStart;
    public Vector3 minEnd, maxEnd;

    bool warnedNoRect;

    Transform? ParentTransform => Alive(parent) ? parent!.Transform : null;

    public override void TriggerTransition(bool forceReset)
    {
        if (state == TransitionState.AnyState) state = TransitionState.Finished;
        // Without a forced reset, a trigger in another state returns before any point is replaced,
        // so a movement under way keeps its course.
        if (!forceReset && state != TransitionState.Finished && state != TransitionState.Waiting) return;
        var p = ParentTransform;
        if (p != null) differenceStartPoint = p.Position;
        if (startAtCurrent) TakeStartFromCurrent();
        if (deviateEnd) endPoint = Between(minEnd, maxEnd);
        base.TriggerTransition(forceReset);
    }

    /// <summary>
    /// Only Local and Absolute read a position here; for the other two types, or without a live
    /// parent, startPoint keeps its set value.
    /// </summary>
    void TakeStartFromCurrent()
    {
        var p = ParentTransform;
        if (p == null) return;
        if (type == MovementType.Local) startPoint = p.LocalPosition;
        else if (type == MovementType.Absolute) startPoint = p.Position;
    }

    public override void TriggerFadeOut()
    {
        if (endAtCurrent)
        {
            if (type == MovementType.Local && ParentTransform is { } p) endPoint = p.LocalPosition;
            else if (type == MovementType.Absolute && Moved() is { } m) endPoint = m.Position;
        }
        if (deviateStart) startPoint = Between(minStart, maxStart);
        base.TriggerFadeOut();
    }

    public override void TriggerTransitionWithoutDelay()
    {
        base.TriggerTransitionWithoutDelay();
        if (ParentTransform is { } p) differenceStartPoint = p.Position;
    }

    public override void JumpToStart()
    {
        if (startAtCurrent) TakeStartFromCurrent();
        base.JumpToStart();
    }

    /// <summary>The moved transform: the set one while it exists, else the parent's.</summary>
    Transform? Moved()
    {
        if (transform != null && !transform.SceneObject.IsDestroyed) return transform;
        return ParentTransform;
    }

    /// <summary>One random point on the segment between a and b.</summary>
    static Vector3 Between(Vector3 a, Vector3 b) => a + (b - a) * EngineRandom.Value;

    public override void Transition(float transitionPercentage)
    {
        // The fallback is stored in the field, so later calls keep moving the parent's transform.
        if (transform == null || transform.SceneObject.IsDestroyed) transform = ParentTransform;
        if (transform == null) { Stop(); return; }
        float p = transitionPercentage;
        // The percentage is not clamped: from X 0 to X 8, 0.25 gives 2 and 1.25 gives 10.
        var point = startPoint + (endPoint - startPoint) * p;
        switch (type)
        {
            case MovementType.Absolute: transform.Position = point; break;
            case MovementType.Local: transform.LocalPosition = point; break;
            case MovementType.RectTransform:
                var rect = transform.SceneObject.GetComponent<RectTransform>();
                if (rect != null) rect.AnchoredPosition3D = point;
                else if (!warnedNoRect)
                {
                    // Transition is called repeatedly, so the flag limits the warning to one per
                    // instance.
                    warnedNoRect = true;
                    Log.Warning(Name + ": moving by anchored position needs a rectangle on " + transform.SceneObject.Name, this);
                }
                break;
            case MovementType.Difference:
                var owner = ParentTransform;
                if (owner == null) break;
                var d = endPoint - startPoint;
                var now = owner.Position;
                // An axis without travel follows the owner's present position, so other code can
                // move it there without being pulled back. With d (0, 2, 0), a recorded Y of 5 and
                // p 0.5, Y becomes 6 while X and Z stay.
                if (d.X == 0) differenceStartPoint.X = now.X;
                if (d.Y == 0) differenceStartPoint.Y = now.Y;
                if (d.Z == 0) differenceStartPoint.Z = now.Z;
                owner.Position = differenceStartPoint + d * p;
                break;
        }
    }

    /// <summary>
    /// The base copy runs before the kind is checked, so it also happens for a transition that ends
    /// in WrongKind.
    /// </summary>
    public override void Clone(BaseTransition other)
    {
        base.Clone(other);
        if (other is MovingTransition m)
        {
            type = m.type; differenceStartPoint = m.differenceStartPoint; startPoint = m.startPoint; endPoint = m.endPoint;
        }
        else WrongKind(other);
    }
}
