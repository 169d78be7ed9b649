// Turns the movement axes and the jump key into the motor's wish every frame: a walk in the player's facing,
// or, while climbing a ladder, a vertical wish whose sign follows the camera's pitch.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Gameplay;

public sealed class FPSInputController : Behaviour
{
    public CharacterMotor? motor;
    /// <summary>The camera whose pitch picks the climbing direction; the main camera when unset.</summary>
    public Transform? viewCamera;
    /// <summary>Answers whether a ladder lets the player climb higher; the player's test when unset.</summary>
    public Func<bool>? canClimbHigher;

    protected override void OnCreate() => motor ??= GetComponent<CharacterMotor>();

    protected override void OnFrame()
    {
        if (motor == null) return;
        Apply(motor, Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"), Input.GetKey(Key.Space), Transform.Rotation, CameraPitch(),
            canClimbHigher ?? (() => Player.Instance?.CanClimbHigher() ?? false));
    }

    float CameraPitch()
    {
        var camera = viewCamera ?? Camera.Main?.Transform;
        return camera != null ? camera.EulerAngles.X : 0f;
    }

    /// <summary>The wish for the axes: its length squared so small deflections give small wishes, never above 1.</summary>
    public static Vector3 WishFromAxes(float horizontal, float vertical)
    {
        var d = new Vector3(horizontal, 0, vertical);
        if (d == Vector3.Zero) return d;
        float length = d.Length();
        d /= length;
        length = MathF.Min(1, length);
        return d * length * length;
    }

    /// <summary>Writes the motor's wished direction and jump flag; <paramref name="pitchDegrees"/> is the camera's Euler x (0 to 360, positive looks down).</summary>
    public static void Apply(CharacterMotor motor, float horizontal, float vertical, bool jump, Quaternion facing, float pitchDegrees, Func<bool> canClimbHigher)
    {
        var d = WishFromAxes(horizontal, vertical);
        motor.inputJump = jump;
        if (!motor.climbing.enabled || (motor.grounded && motor.climbing.initialisedClimb))
        {
            motor.inputMoveDirection = Vector3.Transform(d, facing);
            return;
        }
        float sign = pitchDegrees is <= 180 and >= 30 ? -1 : 1;
        float y = motor.inputJump ? 1 : sign * d.Z;
        if (y > 0 && !canClimbHigher()) y = 0;
        motor.inputMoveDirection = new Vector3(0, y, 0);
    }
}
