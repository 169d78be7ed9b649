// Waits its duration from creation, then switches itself off, fires its message sender and, when asked,
// destroys its object.
using System.Collections;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class Timer : Behaviour
{
    public float duration;
    public bool destroyAfterComplete;
    public MessageSender? sender;

    protected override void OnCreate() => StartRoutine(Run());

    IEnumerator Run()
    {
        yield return Wait.Seconds(duration);
        Enabled = false;
        if (Alive(sender)) sender!.SendMessage();
        else Log.Warning("Timer on " + Name + " has no message sender", this);
        if (destroyAfterComplete) SceneObject.Destroy(SceneObject);
    }
}
