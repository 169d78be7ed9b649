// Moves its object back and forth along one axis for a given time (or for ever), reversing after each
// interval; the first swing goes either way.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class Shake : Behaviour
{
    public Vector3 axis;
    public float speed;
    public float time;
    public float totalRunTime;
    public float direction = 1;
    public float timer;
    public float runTime;

    protected override void OnStart()
    {
        if (EngineRandom.Value < 0.5f) direction = -direction;
    }

    /// <summary>Starts (or restarts) a shake of that length; a negative time shakes for ever.</summary>
    public void RunForTime(float time)
    {
        totalRunTime = time;
        runTime = 0;
    }

    protected override void OnFrame()
    {
        if (runTime >= totalRunTime && totalRunTime >= 0) return;
        float d = Time.SmoothDelta;
        runTime += d;
        timer += d;
        if (timer > time)
        {
            direction = -direction;
            timer = 0;
        }
        Transform.Position += axis * direction * speed * d;
    }
}
