// Fires its message sender when its object is destroyed during play; once the application quits, the
// destruction that follows sends nothing.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class MessageOnDeath : Behaviour
{
    public MessageSender? messageOnDeath;
    public bool quittingGame;

    protected override void OnQuit() => quittingGame = true;

    protected override void OnDestroyed()
    {
        if (quittingGame || messageOnDeath == null) return;
        // A sender on this same object may already have gone with it; it still sends.
        if (messageOnDeath.IsDestroyed && messageOnDeath.SceneObject != SceneObject)
        {
            Log.Warning("MessageOnDeath on " + Name + ": its message sender is destroyed", this);
            return;
        }
        messageOnDeath.SendMessage();
    }
}
