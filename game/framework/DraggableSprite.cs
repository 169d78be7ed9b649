// A user-interface element the pointer can drag: it follows the pointer, is tested against its drop
// targets where it is let go, and can glide back to where the drag began.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public class DraggableSprite : Behaviour, IPointerPressTarget, IPointerReleaseTarget, IDragTarget
{
    public enum State { None = 0, Dragging = 1, Returning = 2 }

    public State state;
    public bool runWhilstPaused;
    public bool returnToStart;
    /// <summary>Seconds the glide back takes.</summary>
    public float returnToStartTime = 1;
    public float currentReturnTime;
    /// <summary>Drop targets, tested in order; the first that holds the release point takes the drop.</summary>
    public RectTransform[] dropLocations = Array.Empty<RectTransform>();
    public Vector3 startPoint, offset;

    /// <summary>Called with the target the sprite was dropped on.</summary>
    protected virtual void DroppedOnTarget(RectTransform target) { }

    public void SetStartPoint() => startPoint = Transform.Position;

    public void PointerPressed(PointerEvent e)
    {
        if (state != State.None) return;
        state = State.Dragging;
        startPoint = Transform.Position;
    }

    public void Dragged(PointerEvent e)
    {
        if (state != State.Dragging) return;
        var parent = Transform.Parent;
        var scale = parent?.LossyScale ?? Vector3.One;
        Transform.LocalPosition += new Vector3(scale.X != 0 ? e.Delta.X / scale.X : 0, scale.Y != 0 ? e.Delta.Y / scale.Y : 0, 0);
    }

    public void PointerReleased(PointerEvent e) => Release(e.Position);

    /// <summary>Lets go at a screen point: the first drop target holding it takes the drop, then the glide back starts when asked.</summary>
    public void Release(Vector2 screenPoint)
    {
        if (state == State.None) return;
        foreach (var target in dropLocations)
        {
            if (target == null || target.IsDestroyed || !target.ContainsScreenPoint(screenPoint)) continue;
            DroppedOnTarget(target);
            break;
        }
        if (returnToStart)
        {
            state = State.Returning;
            offset = Transform.Position;
        }
        else state = State.None;
    }

    protected override void OnFrame()
    {
        if (state != State.Returning) return;
        float d = Time.SmoothDelta;
        if (d <= 0 && runWhilstPaused) d = 0.016666668f;
        currentReturnTime += d;
        float t = returnToStartTime > 0 ? Math.Clamp(currentReturnTime / returnToStartTime, 0, 1) : 1;
        Transform.Position = Vector3.Lerp(offset, startPoint, t);
        if (currentReturnTime >= returnToStartTime)
        {
            Transform.Position = startPoint;
            state = State.None;
            currentReturnTime = 0;
        }
    }
}
