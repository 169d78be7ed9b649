// Puts its object at its parent's origin at start.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class SetToZero : Behaviour
{
    protected override void OnStart() => Transform.LocalPosition = Vector3.Zero;
}
