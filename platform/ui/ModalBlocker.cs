// A pane over everything below a pop-up that takes every pointer event aimed at what lies under it:
// presses, clicks, drags, drops and the scroll wheel stop here instead of reaching the screens behind.
namespace Cubeholm.Platform;

public sealed class ModalBlocker : Behaviour, IPointerPressTarget, IPointerReleaseTarget, IPointerClickTarget,
    IDragStartTarget, IDragTarget, IDragEndTarget, IDropTarget, IScrollTarget
{
    /// <summary>A blocker filling its parent, drawn in a tint (clear by default), as the parent's last child.</summary>
    public static ModalBlocker Create(Transform parent, Color? tint = null)
    {
        var rt = RectTransform.Create("Modal Blocker", parent);
        rt.Stretch();
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = tint ?? new Color(0, 0, 0, 0);
        image.RaycastTarget = true;
        return rt.SceneObject.AddComponent<ModalBlocker>();
    }

    public void PointerPressed(PointerEvent e) { }
    public void PointerReleased(PointerEvent e) { }
    public void PointerClicked(PointerEvent e) { }
    public void DragStarted(PointerEvent e) { }
    public void Dragged(PointerEvent e) { }
    public void DragEnded(PointerEvent e) { }
    public void Dropped(PointerEvent e) { }
    public void Scrolled(PointerEvent e) { }
}
