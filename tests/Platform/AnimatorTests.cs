// The keyed transform animator: a tool swing's pose along its curves, the normalised time past the end,
// the end event by name (and a restart from inside it), cross-fades in transition, looping events,
// rebinding to the rest pose, and frames that advance only an enabled animator.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.PlatformTests;

public class AnimatorTests
{
    sealed class Swinger : Behaviour
    {
        public int Finished;
        public bool RestartOnFinish;
        void ToolAnimationFinished()
        {
            Finished++;
            if (RestartOnFinish) GetComponent<Animator>()!.Restart();
        }
    }

    static (Animator animator, Swinger swinger) Tool()
    {
        var o = new SceneObject("Tool");
        o.Transform.LocalPosition = new Vector3(0.4f, -0.3f, 0.6f);
        var swinger = o.AddComponent<Swinger>();
        var animator = o.AddComponent<Animator>();
        var swing = new AnimationClip("Swing", 0.5f)
        {
            RotationX = new KeyedCurve(new CurveKey(0, 0), new CurveKey(0.25f, -60), new CurveKey(0.5f, 0)),
            PositionZ = KeyedCurve.Linear(0, 0.6f, 0.5f, 0.9f),
        };
        swing.AddEvent(0.5f, "ToolAnimationFinished");
        animator.AddState(new AnimationClip("Idle", 1f, loop: true));
        animator.AddState(swing);
        return (animator, swinger);
    }

    [Fact]
    public void ASwingFollowsItsCurvesEndsWithItsEventAndHoldsTheLastPose()
    {
        using var run = new Headless();
        var (animator, swinger) = Tool();
        var t = animator.Transform;
        Assert.True(animator.IsName("Idle"));
        animator.Play("Swing");
        animator.Advance(0.25f);
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
        Assert.Equal(300f, t.LocalEulerAngles.X, 2);
        Assert.Equal(new Vector3(0.4f, -0.3f, 0.75f), t.LocalPosition);
        Assert.Equal(0, swinger.Finished);

        animator.Advance(0.3f);
        Assert.Equal(1, swinger.Finished);
        Assert.True(animator.NormalizedTime > 1);
        animator.Advance(1f);
        Assert.Equal(1, swinger.Finished);
        Assert.Equal(0.9f, t.LocalPosition.Z, 4);
        Assert.Equal(0f, t.LocalEulerAngles.X, 2);

        // A restart plays it again, and the end event comes again.
        animator.Restart();
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.Equal(0.6f, t.LocalPosition.Z, 4);
        animator.Advance(0.5f);
        Assert.Equal(2, swinger.Finished);

        // Held on: the event restarts the swing, which goes round once per pass.
        swinger.RestartOnFinish = true;
        animator.Restart();
        animator.Advance(0.5f);
        Assert.Equal(3, swinger.Finished);
        Assert.Equal(0f, animator.NormalizedTime);
        animator.Advance(0.5f);
        Assert.Equal(4, swinger.Finished);

        // An unknown state is an error and changes nothing.
        animator.Play("Wave");
        Assert.Contains(run.Log.Errors, e => e.Contains("no state Wave"));
        Assert.True(animator.IsName("Swing"));
    }

    [Fact]
    public void ACrossFadeIsInTransitionUntilItsBlendEnds()
    {
        using var run = new Headless();
        var (animator, _) = Tool();
        var t = animator.Transform;
        animator.Play("Swing");
        animator.Advance(0.25f);
        Assert.False(animator.IsInTransition);
        animator.CrossFade("Idle", 0.2f);
        Assert.True(animator.IsInTransition);
        animator.Advance(0.1f);
        Assert.True(animator.IsInTransition);
        // Half way from the swing's pose (z 0.75, pitch -60) to the rest pose (z 0.6, pitch 0).
        Assert.Equal(0.675f, t.LocalPosition.Z, 4);
        Assert.Equal(330f, t.LocalEulerAngles.X, 1);
        animator.Advance(0.1f);
        Assert.False(animator.IsInTransition);
        Assert.Equal(0.6f, t.LocalPosition.Z, 4);
    }

    [Fact]
    public void LoopingEventsComeEachPassAndFramesAdvanceOnlyAnEnabledAnimator()
    {
        using var run = new Headless();
        var (animator, swinger) = Tool();
        var loop = new AnimationClip("Loop", 0.2f, loop: true);
        loop.AddEvent(0f, "ToolAnimationFinished");
        animator.AddState(loop);
        animator.Play("Loop");
        animator.Advance(0.5f);
        // At 0, 0.2 and 0.4.
        Assert.Equal(3, swinger.Finished);
        Assert.Equal(2.5f, animator.NormalizedTime, 4);

        animator.Play("Swing");
        animator.Enabled = false;
        run.Host.RunFrames(10);
        Assert.Equal(0f, animator.NormalizedTime);
        animator.Enabled = true;
        run.Host.Step(0.1f);
        Assert.Equal(0.2f, animator.NormalizedTime, 3);

        // Rebind: the rest pose and the default state at its start.
        animator.Advance(0.15f);
        animator.Rebind();
        Assert.True(animator.IsInitialized && animator.IsName("Idle"));
        Assert.Equal(new Vector3(0.4f, -0.3f, 0.6f), animator.Transform.LocalPosition);
        Assert.Equal(0f, animator.Transform.LocalEulerAngles.X, 3);
    }
}
