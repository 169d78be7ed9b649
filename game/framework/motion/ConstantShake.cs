// Nudges its object's 2-D body left and right on alternate frames.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

/// <summary>
/// Applies a force as large as the smoothed frame time, then flips its sign: a 0.02 frame pushes by
/// 0.02.
/// </summary>
public sealed class ConstantShake : Behaviour
{
    public bool direction;
    Rigidbody2D? body;
    bool reported;

    protected override void OnFrame()
    {
        // Retried each frame while null, so a body added later is picked up.
        body ??= GetComponent<Rigidbody2D>();
        if (body == null)
        {
            if (!reported) Log.Warning("ConstantShake on " + Name + " has no 2-D body to push", this);
            reported = true;
            return;
        }
        float d = Time.SmoothDelta;
        body.AddForce(new Vector2(direction ? -d : d, 0));
        direction = !direction;
    }
}
