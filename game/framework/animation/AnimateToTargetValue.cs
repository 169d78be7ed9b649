// One float easing linearly toward a target over a time; a changed target starts a new leg from the
// value reached so far. It can keep moving while the game's time is stopped.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class AnimateToTargetValue
{
    public float startingValue;
    public float targetValue;
    public float currentTime;
    public bool runWhilstPaused;

    public AnimateToTargetValue(float startingValue, float targetValue, float animationTime, bool runWhilstPaused)
    {
        this.startingValue = startingValue;
        this.targetValue = targetValue;
        this.runWhilstPaused = runWhilstPaused;
    }

    /// <summary>Advances one frame toward the target and returns the value now.</summary>
    public float Calculate(float targetValue, float animationTime)
    {
        float step = Time.Delta / animationTime;
        if (step < 0.001f && runWhilstPaused) step = 0.016666668f / animationTime;
        if (targetValue != this.targetValue)
        {
            startingValue = QuorMaths.Lerp(startingValue, this.targetValue, MathF.Min(currentTime, 1f));
            currentTime = 0;
            this.targetValue = targetValue;
        }
        currentTime += step;
        return QuorMaths.Lerp(startingValue, this.targetValue, MathF.Min(currentTime, 1f));
    }

    public void Reset() => currentTime = 0;

    public bool IsFinished() => currentTime >= 1f;
}
