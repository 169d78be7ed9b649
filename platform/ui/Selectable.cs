// The base of buttons and input fields: interaction switch, hover and press tints on a target graphic,
// and whether canvas groups above let the pointer act on it.
namespace Cubeholm.Platform;

public abstract class Selectable : Behaviour, IPointerEnterTarget, IPointerExitTarget, IPointerPressTarget, IPointerReleaseTarget
{
    public bool Interactable = true;
    /// <summary>The graphic tinted by the state; the object's own graphic when unset.</summary>
    public Graphic? TargetGraphic;
    public Color NormalTint = Color.White;
    public Color HighlightedTint = new(0.92f, 0.92f, 0.92f, 1);
    public Color PressedTint = new(0.75f, 0.75f, 0.75f, 1);
    public Color DisabledTint = new(0.75f, 0.75f, 0.75f, 0.5f);

    protected bool Hovered { get; private set; }
    protected bool Held { get; private set; }

    /// <summary>True when it is interactable, enabled and no canvas group above turns interaction off.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    public bool IsSelected => EventSystem.Current?.Selected == SceneObject;

    protected internal override void OnLateFrame()
    {
        var g = TargetGraphic ?? GetComponent<Graphic>();
        if (g == null) return;
        g.StateTint = !IsInteractable ? DisabledTint : Held ? PressedTint : Hovered ? HighlightedTint : NormalTint;
    }

    public virtual void PointerEntered(PointerEvent e) => Hovered = true;
    public virtual void PointerExited(PointerEvent e) { Hovered = false; }
    public virtual void PointerPressed(PointerEvent e) { if (e.Button == 0) Held = true; }
    public virtual void PointerReleased(PointerEvent e) { if (e.Button == 0) Held = false; }

    protected internal virtual void SelectedNow() { }
    protected internal virtual void Deselected() { }

    protected internal override void OnDisabled() { Hovered = false; Held = false; }
}
