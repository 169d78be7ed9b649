// A button: a left click on it, while it is interactable, runs its callbacks.
namespace Cubeholm.Platform;

public sealed class Button : Selectable, IPointerClickTarget
{
    public Callbacks OnClick { get; } = new();

    public void PointerClicked(PointerEvent e)
    {
        if (e.Button != 0 || !IsInteractable) return;
        OnClick.Invoke();
    }
}
