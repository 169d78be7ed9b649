// A speed that approaches a target speed at a fixed rate; its owner advances it once per frame.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class Acceleration : Behaviour
{
    public float acceleration;
    public float maxSpeed;
    public float speed;
    public float targetSpeed;

    protected override void OnCreate() => targetSpeed = maxSpeed;

    public void SetNewTargetSpeed(float speedPercentage) => targetSpeed = maxSpeed * speedPercentage;

    public void Reset() => speed = 0;

    public void CalculateSpeed() => CalculateSpeed(ref speed, targetSpeed, acceleration);

    public static void CalculateSpeed(ref float currentSpeed, float targetSpeed, float acceleration)
    {
        float step = Time.SmoothDelta * acceleration;
        if (currentSpeed < targetSpeed) currentSpeed = MathF.Min(targetSpeed, currentSpeed + step);
        else if (currentSpeed > targetSpeed) currentSpeed = MathF.Max(targetSpeed, currentSpeed - step);
    }
}
