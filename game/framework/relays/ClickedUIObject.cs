// Runs its callbacks when a pointer goes down on this user-interface element: a way to wire a press to
// components (a message sender's CustomSendMessage, say) without code that knows them.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class ClickedUIObject : Behaviour, IPointerPressTarget
{
    public readonly Callbacks clickEvent = new();

    public void PointerPressed(PointerEvent e) => clickEvent.Invoke();
}
