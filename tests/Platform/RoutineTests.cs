// Resumable routines: each kind of wait, nesting, failures, and stopping with the owner.
using System.Collections;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EngineCore;

/// <summary>
/// Checks when routines resume by counting frames and by logging marks from the routine bodies and
/// the owner's own handlers. Start supplies a host and an active Owner that has been through one
/// frame; a test then starts an iterator on it and steps the host by hand. A body runs up to its
/// first yield inside StartRoutine, before any frame passes, so counters are already at 1 when
/// stepping begins. At the default frame length, 60 frames make one second.
/// </summary>
public class RoutineTests
{
    /// <summary>
    /// Marks the late and fixed handlers in the same list that the test bodies write to, so their
    /// relative order can be read off directly.
    /// </summary>
    sealed class Owner : Behaviour
    {
        public readonly List<string> Marks = new();
        protected internal override void OnLateFrame() => Marks.Add("late");
        protected internal override void OnFixedStep() => Marks.Add("fixed");
    }

    /// <summary>
    /// The caller owns the run and has to dispose it. The tests do so through a second variable, as
    /// a using declaration cannot take apart a tuple.
    /// </summary>
    static (Headless run, Owner owner) Start()
    {
        var run = new Headless();
        var owner = new SceneObject("Owner").AddComponent<Owner>();
        run.Host.Step();
        return (run, owner);
    }

    /// <summary>Runs frames until the routine ends and returns how many it took.</summary>
    static int FramesUntilDone(Headless run, Routine r, int limit = 1000)
    {
        int frames = 0;
        // The limit keeps a routine that never ends from hanging the test. A routine that is
        // already done gives 0.
        while (!r.IsDone && frames < limit) { run.Host.Step(); frames++; }
        Assert.True(r.IsDone, "the routine did not end");
        return frames;
    }

    /// <summary>
    /// The first entry is checked before any frame is stepped, so it can only come from
    /// StartRoutine itself. Two null yields then cost exactly two frames.
    /// </summary>
    [Fact]
    public void NullWaitsOneFrameAndTheFirstStepRunsAtOnce()
    {
        var (run, owner) = Start();
        using var _ = run;
        var frames = new List<int>();
        IEnumerator Body() { frames.Add(Time.Frame); yield return null; frames.Add(Time.Frame); yield return null; frames.Add(Time.Frame); }
        var r = owner.StartRoutine(Body());
        int at = Time.Frame;
        Assert.Equal(new[] { at }, frames);
        Assert.Equal(2, FramesUntilDone(run, r));
        Assert.Equal(new[] { at, at + 1, at + 2 }, frames);
    }

    /// <summary>
    /// The expected count is seconds / scale * 60, for example 0.5 / 2 * 60 = 15. One frame either
    /// way is allowed for rounding.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(1f, 0.5f, 120)]
    [InlineData(0.5f, 2f, 15)]
    public void SecondsFollowGameTime(float seconds, float scale, int expectedFrames)
    {
        var (run, owner) = Start();
        using var _ = run;
        Time.Scale = scale;
        IEnumerator Body() { yield return Wait.Seconds(seconds); }
        Assert.InRange(FramesUntilDone(run, owner.StartRoutine(Body())), expectedFrames - 1, expectedFrames + 1);
    }

    [Fact]
    public void RealSecondsIgnoreTheTimeScale()
    {
        var (run, owner) = Start();
        using var _ = run;
        Time.Scale = 0;
        IEnumerator Game() { yield return Wait.Seconds(0.1f); }
        IEnumerator Real() { yield return Wait.RealSeconds(1f); }
        // Started first and waiting only 0.1 s, this routine would be done long before the real
        // one if game time moved at all.
        var game = owner.StartRoutine(Game());
        Assert.InRange(FramesUntilDone(run, owner.StartRoutine(Real())), 59, 61);
        Assert.False(game.IsDone, "game time ran at scale 0");
    }

    [Fact]
    public void EndOfFrameResumesAfterTheLateHandlersOfTheSameFrame()
    {
        var (run, owner) = Start();
        using var _ = run;
        IEnumerator Body()
        {
            yield return null;
            owner.Marks.Add("before " + Time.Frame);
            yield return Wait.EndOfFrame;
            owner.Marks.Add("after " + Time.Frame);
        }
        owner.StartRoutine(Body());
        // Clears what the owner marked during Start. The body has only reached its first yield by
        // now and has not added anything.
        owner.Marks.Clear();
        run.Host.Step();
        int f = Time.Frame;
        // Fixed marks are left out because the number of fixed steps in a frame depends on the
        // time left over from earlier frames.
        Assert.Equal(new[] { "before " + f, "late", "after " + f }, owner.Marks.Where(m => m != "fixed"));
    }

    [Fact]
    public void FixedStepResumesInsideTheNextFixedStep()
    {
        var (run, owner) = Start();
        using var _ = run;
        var inFixed = new List<bool>();
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++) { yield return Wait.FixedStep; inFixed.Add(Time.InFixedStep); owner.Marks.Add("resumed"); }
        }
        owner.Marks.Clear();
        run.Host.FrameSeconds = 0.05f; // 2 or 3 fixed steps a frame
        var r = owner.StartRoutine(Body());
        run.Host.Step();
        run.Host.Step();
        Assert.True(r.IsDone);
        Assert.Equal(new[] { true, true, true }, inFixed);
        // Each resume follows a fixed-step handler: one per step, never two in one step.
        var marks = owner.Marks.Where(m => m != "late").ToList();
        // Only the first six marks are compared: the two frames can hold further fixed steps after
        // the routine has ended.
        Assert.Equal(new[] { "fixed", "resumed", "fixed", "resumed", "fixed", "resumed" }, marks.Take(6));
    }

    /// <summary>
    /// Starts its routine from inside a fixed step. The first entry is noted at once in that same
    /// step, and each wait should then move it on by one.
    /// </summary>
    sealed class FixedStarter : Behaviour
    {
        public readonly List<long> Steps = new();
        public bool Go;
        IEnumerator Body()
        {
            Steps.Add(Time.FixedSteps);
            yield return Wait.FixedStep;
            Steps.Add(Time.FixedSteps);
            yield return Wait.FixedStep;
            Steps.Add(Time.FixedSteps);
        }
        protected internal override void OnFixedStep()
        {
            if (!Go) return;
            // Cleared before the start, so later fixed steps do not start the routine again.
            Go = false;
            StartRoutine(Body());
        }
    }

    [Fact]
    public void AFixedStepWaitBegunInAFixedStepEndsInTheNextOne()
    {
        var (run, owner) = Start();
        using var _ = run;
        var starter = owner.SceneObject.AddComponent<FixedStarter>();
        starter.Go = true;
        run.Host.FrameSeconds = 0.05f;
        for (int i = 0; i < 4; i++) run.Host.Step();
        Assert.Equal(3, starter.Steps.Count);
        // Counted from the first entry, since the absolute step number depends on what ran before.
        // A second 0 would mean that the wait ended in the step it was begun in.
        Assert.Equal(new[] { 0L, 1L, 2L }, starter.Steps.Select(s => s - starter.Steps[0]));
    }

    [Fact]
    public void ConditionsAndNestedRoutines()
    {
        var (run, owner) = Start();
        using var _ = run;
        bool open = false;
        var order = new List<string>();
        IEnumerator Inner(string name) { order.Add(name + " in"); yield return null; yield return null; order.Add(name + " out"); }
        IEnumerator Outer()
        {
            yield return Wait.Until(() => open);
            order.Add("open");
            // Yielding a bare iterator and yielding a started routine must both hold the outer
            // body until the inner one has ended, so "between" and "done" come after the matching
            // "out".
            yield return Inner("iterator");
            order.Add("between");
            yield return owner.StartRoutine(Inner("routine"));
            order.Add("done");
        }
        var r = owner.StartRoutine(Outer());
        run.Host.RunFrames(5);
        // The condition is still false after five frames, so nothing past the first wait may have
        // run.
        Assert.Empty(order);
        open = true;
        FramesUntilDone(run, r);
        Assert.Equal(new[] { "open", "iterator in", "iterator out", "between", "routine in", "routine out", "done" }, order);
    }

    /// <summary>
    /// The good routine ticks once when started and once in each of three frames, which makes 4. A
    /// lower count would mean that the failure next to it had stopped it.
    /// </summary>
    [Fact]
    public void AFailingRoutineIsLoggedAndEndsAlone()
    {
        var (run, owner) = Start();
        using var _ = run;
        int ticks = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
        IEnumerator Good() { while (true) { ticks++; yield return null; } }
        var bad = owner.StartRoutine(Bad());
        owner.StartRoutine(Good());
        run.Host.RunFrames(3);
        Assert.True(bad.IsDone);
        Assert.Contains(run.Log.Errors, e => e.Contains("routine broke"));
        Assert.Equal(4, ticks);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    public void RoutinesStopWithTheirOwner(string how)
    {
        var (run, owner) = Start();
        using var _ = run;
        var parent = new SceneObject("Parent");
        owner.Transform.SetParent(parent.Transform);
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var r = owner.StartRoutine(Body());
        run.Host.RunFrames(2);
        Assert.Equal(3, ticks);
        switch (how)
        {
            case "destroy": SceneObject.Destroy(owner.SceneObject); break;
            case "deactivate": owner.SceneObject.SetActive(false); break;
            default: parent.SetActive(false); break;
        }
        run.Host.RunFrames(3);
        // Activating the objects again must not revive the routine: the count stays at 3 for
        // another three frames.
        if (how != "destroy") { owner.SceneObject.SetActive(true); parent.SetActive(true); run.Host.RunFrames(3); }
        Assert.True(r.IsDone);
        Assert.Equal(how == "destroy" ? 4 : 3, ticks); // a deferred destroy still steps it in its own frame
    }

    /// <summary>
    /// Disabling the component and deactivating its object differ: a disabled owner's routine goes
    /// on ticking, 1 at the start plus 2 frames.
    /// </summary>
    [Fact]
    public void DisablingTheOwnerKeepsItsRoutinesAndInactiveOwnersCannotStartOne()
    {
        var (run, owner) = Start();
        using var _ = run;
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        owner.StartRoutine(Body());
        owner.Enabled = false;
        run.Host.RunFrames(2);
        Assert.Equal(3, ticks);

        owner.SceneObject.SetActive(false);
        // A refused start still returns a routine, already done, so a caller can test or wait on
        // it without a null check.
        var refused = owner.StartRoutine(Body());
        Assert.True(refused.IsDone);
        Assert.Contains(run.Log.Warnings, w => w.Contains("Routine not started"));
    }
}
