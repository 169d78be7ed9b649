// Runs its callbacks when the pointer is pressed on this object's collider.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class EventOnMouseDown : Behaviour, IMouseDownHandler
{
    public readonly Callbacks message = new();

    public void OnMouseDown() => message.Invoke();
}
