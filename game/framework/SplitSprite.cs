// A picture cut into segments that show and hide one by one: SetValue fills the segments up to a
// share, rippling upward with a delay between segments, and empties them from the last one down.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class SplitSprite : Behaviour
{
    /// <summary>One transition per segment, from the first to fill to the last.</summary>
    public Fadework[] segments = Array.Empty<Fadework>();

    protected override void OnStart()
    {
        foreach (var s in segments)
        {
            if (s == null) continue;
            s.JumpToStart();
            s.State = BaseTransition.TransitionState.Finished;
        }
    }

    public void SetValue(float value, float delay)
    {
        int n = segments.Length;
        for (int i = 0; i < n; i++)
        {
            var s = segments[i];
            if (s == null) continue;
            if (value >= 1f / n * (i + 1))
            {
                s.Delay = i * delay;
                s.TriggerTransitionIfIdle();
            }
            else
            {
                s.FadeOutDelay = (n - 1 - i) * delay;
                s.TriggerFadeOutIfActive();
            }
        }
    }
}
