// The base of components that draw with the immediate-mode overlay: every enabled panel's OnOverlay
// runs once per drawn frame, after the canvases, in the order the panels were enabled.
namespace Cubeholm.Platform;

public abstract class OverlayPanel : Behaviour
{
    internal static readonly List<OverlayPanel> panels = new();

    /// <summary>Lays out and handles this panel's widgets through the Overlay calls.</summary>
    protected internal abstract void OnOverlay();

    protected internal override void OnEnabled()
    {
        if (!panels.Contains(this)) panels.Add(this);
        Overlay.Install();
    }

    protected internal override void OnDisabled() => panels.Remove(this);
    protected internal override void OnDestroyed() => panels.Remove(this);
}
