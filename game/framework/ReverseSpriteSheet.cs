// A sprite-sheet animator for an image: plays its frames forward, optionally back again, repeats a
// number of runs, and when looping waits a random interval before the next set of runs.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class ReverseSpriteSheet : Behaviour
{
    public enum State { Forward = 0, Reverse = 1, Waiting = 2 }

    public State state = State.Forward;
    /// <summary>The image that shows the frames.</summary>
    public Image? spriteRenderer;
    public Sprite[] sprites = Array.Empty<Sprite>();
    /// <summary>Seconds for one pass through the frames.</summary>
    public float animationTime = 1;
    public float minLoopInterval, maxLoopInterval;
    public bool canReverse, isLooping, randomiseStart;
    public int runsBeforeDelay;
    public int currentFrame, currentRuns;
    public float frameTime, currentTime, resetTime;

    protected override void OnStart()
    {
        frameTime = sprites.Length > 0 ? animationTime / sprites.Length : animationTime;
        Reset();
    }

    public void Reset()
    {
        currentFrame = 0;
        state = State.Forward;
        currentTime = 0;
        currentRuns = 0;
        resetTime = EngineRandom.Range(minLoopInterval, maxLoopInterval);
        if (randomiseStart) currentFrame = EngineRandom.Range(0, sprites.Length);
    }

    public void SetFrame(int frame)
    {
        if (frame < 0 || frame >= sprites.Length) return;
        if (spriteRenderer != null) spriteRenderer.Sprite = sprites[frame];
        currentFrame = frame;
    }

    public void NextFrame()
    {
        if (currentFrame >= sprites.Length - 1) return;
        currentFrame++;
        if (spriteRenderer != null) spriteRenderer.Sprite = sprites[currentFrame];
    }

    protected override void OnFrame() => Advance(Time.Delta);

    /// <summary>One frame of the animation; each step, forward or back, waits a frame time.</summary>
    public void Advance(float deltaTime)
    {
        currentTime += deltaTime;
        if (state == State.Waiting)
        {
            if (isLooping && currentTime > resetTime) Reset();
            return;
        }
        if (currentTime <= frameTime) return;
        if (state == State.Reverse)
        {
            currentFrame--;
            currentTime = 0;
            if (currentFrame < 0) AnimationFinished();
            else SetFrame(currentFrame);
            return;
        }
        currentFrame++;
        if (currentFrame >= sprites.Length)
        {
            if (!canReverse)
            {
                AnimationFinished();
                return;
            }
            state = State.Reverse;
            currentFrame -= 2;
        }
        currentTime = 0;
        SetFrame(currentFrame);
    }

    void AnimationFinished()
    {
        currentRuns++;
        if (currentRuns < runsBeforeDelay)
        {
            int runs = currentRuns;
            Reset();
            currentRuns = runs;
            return;
        }
        if (!isLooping)
        {
            Enabled = false;
            return;
        }
        state = State.Waiting;
        currentTime = 0;
    }
}
