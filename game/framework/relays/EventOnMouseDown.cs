// Runs its callbacks when the pointer is pressed on this object's collider (the nearest collider under the
// pointer seen from the main camera).
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class EventOnMouseDown : Behaviour, IMouseDownHandler
{
    public readonly Callbacks message = new();

    public void OnMouseDown() => message.Invoke();
}
