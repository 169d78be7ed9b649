// Turns the owning object between two sets of local Euler angles (degrees); a negative difference can
// be turned the other way round by adding 360.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public class RotatingTransition : BaseTransition
{
    public bool reverseNegativeRotations;
    public Vector3 startPoint;
    public Vector3 endPoint;
    public Vector3 minStart, maxStart, minEnd, maxEnd;
    public bool deviateStart, deviateEnd;

    public override void TriggerTransition(bool forceReset)
    {
        if (deviateEnd) endPoint = minEnd + (maxEnd - minEnd) * EngineRandom.Value;
        base.TriggerTransition(forceReset);
    }

    public override void TriggerFadeOut()
    {
        if (deviateStart) startPoint = minStart + (maxStart - minStart) * EngineRandom.Value;
        base.TriggerFadeOut();
    }

    public override void Transition(float transitionPercentage)
    {
        if (!Alive(parent)) return;
        var d = endPoint - startPoint;
        if (reverseNegativeRotations) d = FixRotations(d);
        parent!.Transform.LocalEulerAngles = startPoint + d * transitionPercentage;
    }

    /// <summary>Each component below 0 gets 360 added once.</summary>
    public static Vector3 FixRotations(Vector3 eulerInput) => Fadework.FixRotations(eulerInput);

    public override void Clone(BaseTransition other)
    {
        base.Clone(other);
        if (other is RotatingTransition r) { reverseNegativeRotations = r.reverseNegativeRotations; startPoint = r.startPoint; endPoint = r.endPoint; }
        else WrongKind(other);
    }
}
