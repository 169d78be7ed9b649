// What the pointer tells user-interface components: the event data and one interface per event.
// A component receives an event when it sits on the object the pointer hit or on the nearest
// object above it that has a component for that event.
using System.Numerics;

namespace Cubeholm.Platform;

public sealed class PointerEvent
{
    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int Button { get; internal set; }
    /// <summary>Pointer position in screen pixels, origin at the bottom left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame in screen pixels (y upwards).</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object whose handler took the press.</summary>
    public SceneObject? Pressed { get; internal set; }
    /// <summary>The object being dragged.</summary>
    public SceneObject? Dragged { get; internal set; }
    /// <summary>The topmost object under the pointer.</summary>
    public SceneObject? Hovered { get; internal set; }
    public bool IsDragging { get; internal set; }
    public float Scroll { get; internal set; }

    /// <summary>Movement in the canvas units of an element (screen pixels divided by its canvas scale).</summary>
    public Vector2 DeltaIn(RectTransform rt)
    {
        var m = rt.ToScreen;
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        return new Vector2(sx > 0 ? Delta.X / sx : 0, sy > 0 ? Delta.Y / sy : 0);
    }
}

public interface IPointerEnterTarget { void PointerEntered(PointerEvent e); }
public interface IPointerExitTarget { void PointerExited(PointerEvent e); }
public interface IPointerPressTarget { void PointerPressed(PointerEvent e); }
public interface IPointerReleaseTarget { void PointerReleased(PointerEvent e); }
public interface IPointerClickTarget { void PointerClicked(PointerEvent e); }
public interface IDragStartTarget { void DragStarted(PointerEvent e); }
public interface IDragTarget { void Dragged(PointerEvent e); }
public interface IDragEndTarget { void DragEnded(PointerEvent e); }
public interface IDropTarget { void Dropped(PointerEvent e); }
public interface IScrollTarget { void Scrolled(PointerEvent e); }
