// A placeholder creature: its own start and per-frame handlers do nothing, so it never wanders, chases or times
// out; only the contact handlers it inherits act on it.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Gameplay;

public sealed class Mobling : Animal
{
    public SceneObject? Target;
    public Vector3 PositionTarget;
    public float DistanceAttack = 2;

    protected override void OnStart() { }
    protected override void OnFrame() { }
}
