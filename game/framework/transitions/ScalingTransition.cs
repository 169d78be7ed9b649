// Scales a transform (the owning object's unless another is set) from a start scale to an end scale.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public class ScalingTransition : BaseTransition
{
    public Transform? transform;
    public Vector3 startPoint = Vector3.Zero;
    public Vector3 endPoint = Vector3.One;

    public override void Transition(float transitionPercentage)
    {
        if (transform == null || transform.SceneObject.IsDestroyed)
        {
            if (!Alive(parent)) return;
            transform = parent!.Transform;
        }
        transform.LocalScale = startPoint + (endPoint - startPoint) * transitionPercentage;
    }

    public override void Clone(BaseTransition other)
    {
        base.Clone(other);
        if (other is ScalingTransition s) { startPoint = s.startPoint; endPoint = s.endPoint; } else WrongKind(other);
    }
}
