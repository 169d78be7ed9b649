// Moves the player directly while flying, in its own facing and at fixed speeds, through blocks. Enabling it
// switches the player's motor off, disabling it switches the motor on; it is off from its start.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Gameplay;

public sealed class FlyingControls : Behaviour
{
    /// <summary>Units per second per unit of the "Horizontal" axis.</summary>
    public float horizontalSpeed = 16f;
    /// <summary>Units per second per unit of the "Vertical" axis, and of rising and sinking.</summary>
    public float verticalSpeed = 10f;
    public Key flyUp = Key.Space;
    public Key flyDown = Key.LeftShift;

    protected override void OnStart() => Enabled = false;

    protected override void OnEnabled() => SetMotor(false);

    // Switching off at its own start, before the player has entered the world, leaves the motor to the spawn.
    protected override void OnDisabled()
    {
        if (Player.Instance is { Entered: true }) SetMotor(true);
    }

    static void SetMotor(bool on)
    {
        if (Player.Instance?.motor is { } motor && Alive(motor)) motor.Enabled = on;
    }

    protected override void OnFixedStep()
    {
        var v = Velocity(Input.GetKey(flyUp), Input.GetKey(flyDown), Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        Transform.Position += Transform.TransformDirection(v * Time.FixedDelta);
    }

    /// <summary>The local velocity for the held keys and axes; rising wins when both fly keys are held.</summary>
    public Vector3 Velocity(bool up, bool down, float horizontal, float vertical)
    {
        var v = Vector3.Zero;
        if (up) v.Y += verticalSpeed;
        else if (down) v.Y -= verticalSpeed;
        return v + new Vector3(horizontal * horizontalSpeed, 0, vertical * verticalSpeed);
    }
}
