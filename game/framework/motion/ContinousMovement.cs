// Turns its object continuously, ramping up from rest over an acceleration time. Only the turning
// form exists: with isRotation clear it does nothing.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class ContinousMovement : Behaviour
{
    public float accelerationTime;
    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 speed;
    public float currentSpeed;
    public bool isRotation;

    protected override void OnFrame()
    {
        if (!isRotation) return;
        float dt = Time.Delta;
        if (currentSpeed < 1) currentSpeed += dt / accelerationTime;
        else currentSpeed = 1;
        Transform.EulerAngles += speed * currentSpeed * dt;
    }

    public void Reset() => Transform.EulerAngles = Vector3.Zero;
}
