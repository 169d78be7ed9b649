// Pushes its object's body at every fixed step while enabled: a force and a torque in world space and
// a force and a torque in the body's own axes.
using System.Numerics;

namespace Cubeholm.Platform;

public sealed class ConstantForce : Behaviour
{
    public Vector3 Force;
    public Vector3 RelativeForce;
    public Vector3 Torque;
    public Vector3 RelativeTorque;

    Rigidbody? body;

    protected internal override void OnFixedStep()
    {
        if (!Alive(body)) body = GetComponent<Rigidbody>();
        if (body == null || !body.IsActiveAndEnabled || body.IsKinematic) return;
        var rot = Transform.Rotation;
        body.AddForce(Force + Vector3.Transform(RelativeForce, rot));
        body.AddTorque(Torque + Vector3.Transform(RelativeTorque, rot));
    }
}
