// Puts its object at a set local position at start.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class SetToPosition : Behaviour
{
    public Vector3 position;

    protected override void OnStart() => Transform.LocalPosition = position;
}
