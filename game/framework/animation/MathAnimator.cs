// Static animation helpers: a registry of target-value animations keyed by caller id, peak and fade
// shapes over a time span, a smooth look rotation and random nearby points. The shapes are plain
// formulas: none clamps its result or guards a zero divisor.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public static class MathAnimator
{
    static readonly Dictionary<int, AnimateToTargetValue> targetValueAnimations = new();

    public static float AnimateToTargetValue(float currentValue, float target, float animationTime, int instanceID) =>
        AnimateToTargetValue(currentValue, target, animationTime, false, instanceID);

    /// <summary>The next value of the caller's animation; currentValue only seeds a new one.</summary>
    public static float AnimateToTargetValue(float currentValue, float target, float animationTime, bool runWhilstPaused, int instanceID)
    {
        if (!targetValueAnimations.TryGetValue(instanceID, out var a))
        {
            a = new global::Cubeholm.Framework.AnimateToTargetValue(currentValue, target, animationTime, runWhilstPaused);
            targetValueAnimations[instanceID] = a;
        }
        return a.Calculate(target, animationTime);
    }

    public static Vector3 AnimateToTargetValue(Vector3 currentValue, Vector3 target, float animationTime, bool runWhilstPaused,
        int instanceIDX, int instanceIDY, int instanceIDZ)
    {
        float x = AnimateToTargetValue(currentValue.X, target.X, animationTime, runWhilstPaused, instanceIDX);
        float y = AnimateToTargetValue(currentValue.Y, target.Y, animationTime, runWhilstPaused, instanceIDY);
        float z = AnimateToTargetValue(currentValue.Z, target.Z, animationTime, runWhilstPaused, instanceIDZ);
        return new Vector3(x, y, z);
    }

    public static bool AnimationFinished(int instanceID) =>
        targetValueAnimations.TryGetValue(instanceID, out var a) && a.currentTime >= 1f;

    public static void ResetTargetValueAnimation(int instanceID)
    {
        if (targetValueAnimations.TryGetValue(instanceID, out var a)) a.currentTime = 0;
    }

    public static float SplitAsPerPercentage(int currentPoint, int numSplitPoints) =>
        (float)currentPoint * (1f / (float)(numSplitPoints + 1));

    /// <summary>position's rotation turned toward the target by (5 / rotationTime) of a smoothed frame.</summary>
    public static Quaternion LookAtOverTime(Transform position, Transform target, float rotationTime)
    {
        var look = LookRotation(target.Position - position.Position, Vector3.UnitY);
        float t = Math.Clamp(5f / rotationTime * Time.SmoothDelta, 0f, 1f);
        return Quaternion.Slerp(position.Rotation, look, t);
    }

    /// <summary>The rotation whose forward (+z) runs along direction with up as near to up as it can.</summary>
    public static Quaternion LookRotation(Vector3 direction, Vector3 up)
    {
        if (direction.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(direction);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f) x = Vector3.Cross(Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float MaxPeakOverTime(float time, float maxTime) => (maxTime - time) / maxTime;

    public static float MidPeakOverTime(float time, float maxTime)
    {
        float f = time / maxTime;
        if (time > maxTime * 0.5f) f = 1 - f;
        return 2 * f;
    }

    public static float MidPeakPause(float time, float maxTime, float pauseTime)
    {
        float a = (maxTime - pauseTime) * 0.5f;
        if (time > maxTime - a) return 2 * (1 - (time - (maxTime - pauseTime)) / pauseTime);
        if (time < a) return time / a;
        return 1;
    }

    public static float PeakPauseFade(float time, float maxTime, float peakPoint, float pauseTime, bool decrementalTime)
    {
        if (decrementalTime) time = maxTime - time;
        float k = peakPoint / maxTime;
        float a = k * (maxTime - pauseTime);
        if (time > maxTime - a) return (1 - (time - (maxTime - pauseTime)) / pauseTime) / k;
        if (time < a) return time / a;
        return 1;
    }

    public static float PeakThenFade(float peakPoint, float time, float maxTime, bool decrementalTime) =>
        time > peakPoint ? (1 - time / maxTime) * (maxTime / (maxTime - peakPoint)) : 1 / peakPoint * (time / maxTime);

    /// <summary>A point in the cube of side spreadDistance on the positive side of the start.</summary>
    public static Vector3 RandomPositionNearby(Vector3 startingPoint, float spreadDistance)
    {
        float x = EngineRandom.Value, y = EngineRandom.Value, z = EngineRandom.Value;
        return startingPoint + new Vector3(x, y, z) * spreadDistance;
    }

    public static Vector2 RandomPositionNearby(Vector2 startingPoint, float spreadDistance)
    {
        float x = EngineRandom.Value, y = EngineRandom.Value;
        return startingPoint + new Vector2(x, y) * spreadDistance;
    }
}
