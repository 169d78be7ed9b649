// Follows a target on the chosen axes, keeping the distance it had from the target at creation.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class FollowObject : Behaviour
{
    public Transform? objectToFollow;
    /// <summary>A non-zero component follows on that axis.</summary>
    public Vector3 followAxis;
    public Vector3 offset;

    protected override void OnCreate()
    {
        if (Present(objectToFollow)) offset = Transform.Position - objectToFollow!.Position;
    }

    protected override void OnFrame()
    {
        if (!Present(objectToFollow)) return;
        var own = Transform.Position;
        var to = objectToFollow!.Position + offset;
        Transform.Position = new Vector3(followAxis.X != 0 ? to.X : own.X, followAxis.Y != 0 ? to.Y : own.Y, followAxis.Z != 0 ? to.Z : own.Z);
    }

    static bool Present(Transform? t) => t != null && !t.SceneObject.IsDestroyed;
}
