// Keeps its object a set height above a target; without a target it switches its object off.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class HoverAboveObject : Behaviour
{
    public SceneObject? objectToFollow;
    public float distanceToHover;

    protected override void OnFrame() => ReCalculate();

    public void ReCalculate()
    {
        if (objectToFollow == null || objectToFollow.IsDestroyed)
        {
            SceneObject.SetActive(false);
            return;
        }
        Transform.Position = objectToFollow.Transform.Position + new Vector3(0, distanceToHover, 0);
    }
}
