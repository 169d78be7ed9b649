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
        var turn = speed * currentSpeed * dt;
        // Reading and writing Euler angles is not an exact round trip: leave the rotation alone when there is no turn.
        if (turn != Vector3.Zero) Transform.EulerAngles += turn;
    }

    public void Reset() => Transform.EulerAngles = Vector3.Zero;
}
