// A displayed counter that ticks toward one of the shared resource counters over a time.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

/// <summary>
/// Each frame reads the chosen counter and, while the shown value differs, asks MathAnimator for
/// the next value under this scene object's instance id. The start and progress of the tick
/// therefore live in MathAnimator's registry, not here.
/// </summary>
public sealed class TickUpAnimation : Behaviour
{
    public float currentValue;
    public ResourceManager.Resources resource;
    public float animationTime = 1f;
    SceneObject? own;

    protected override void OnCreate() => own = SceneObject;

    bool reported;

    protected override void OnFrame()
    {
        var list = ResourceManager.resources;
        if (list == null || (int)resource < 0 || (int)resource >= list.Length)
        {
            // Logged once, not every frame.
            if (!reported) ResourceManager.Get((int)resource);
            reported = true;
            return;
        }
        var r = list[(int)resource];
        if (own == null) return;
        float target = r.currentResources;
        // On a fresh animation from 0 to 100 with animationTime 1, a frame of 0.25 s gives 25.
        // Equality ends the calls once the target is reached.
        if (currentValue != target) currentValue = MathAnimator.AnimateToTargetValue(currentValue, target, animationTime, own.InstanceId);
    }

    public void SetResource(ResourceManager.Resources resource)
    {
        currentValue = 0;
        this.resource = resource;
    }

    public void Jump()
    {
        var r = ResourceManager.Get((int)resource);
        if (r != null) currentValue = r.currentResources;
    }
}
