// Resumable routines: iterators owned by a component, resumed on the main thread.
// Yield null for the next frame, or a wait: seconds of game time, real seconds, the end of the frame,
// the next fixed step, a condition, or another routine or iterator to finish first.
using System.Collections;

namespace Cubeholm.Platform;

/// <summary>
/// Runs each routine as a stack of nested iterators with one stored wait. Scene.StepRoutines calls
/// Step for every routine in a given phase; Step asks Ready whether the wait is over in that phase,
/// then advances the top iterator until it yields a new wait or the stack runs empty. The Start
/// phase skips Ready, so a body can run up to its first wait. Finish only marks the routine done,
/// and the scene drops it after the pass.
/// </summary>
internal enum RoutinePhase { Start, Frame, FixedStep, EndOfFrame }

public sealed class WaitSeconds { public readonly float Seconds; public WaitSeconds(float s) => Seconds = s; }
public sealed class WaitRealSeconds { public readonly float Seconds; public WaitRealSeconds(float s) => Seconds = s; }
public sealed class WaitUntil { public readonly Func<bool> Condition; public WaitUntil(Func<bool> c) => Condition = c; }
public sealed class WaitWhile { public readonly Func<bool> Condition; public WaitWhile(Func<bool> c) => Condition = c; }
public sealed class WaitEndOfFrame { internal WaitEndOfFrame() { } }
public sealed class WaitFixedStep { internal WaitFixedStep() { } }

public static class Wait
{
    public static readonly WaitEndOfFrame EndOfFrame = new();
    public static readonly WaitFixedStep FixedStep = new();
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealSeconds RealSeconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> c) => new(c);
    public static WaitWhile While(Func<bool> c) => new(c);
}

public sealed class Routine
{
    /// <summary>
    /// The top iterator is the one running; those below resume when it ends.
    /// </summary>
    readonly Stack<IEnumerator> stack = new();
    object? wait;
    float deadline;
    int lastStepFrame = -1;
    long fixedStepAtWait;

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    internal void Finish()
    {
        IsDone = true;
        stack.Clear();
    }

    /// <summary>True when the routine's current wait is over in this phase.</summary>
    bool Ready(RoutinePhase phase)
    {
        switch (wait)
        {
            // The frame test stops a second resume in the same frame: a body stepped in frame 10
            // continues in frame 11 at the earliest.
            case null: return phase == RoutinePhase.Frame && Time.Frame > lastStepFrame;
            case WaitEndOfFrame: return phase == RoutinePhase.EndOfFrame;
            case WaitFixedStep: return phase == RoutinePhase.FixedStep && Time.FixedSteps > fixedStepAtWait;
            case WaitSeconds: return phase == RoutinePhase.Frame && Time.Now >= deadline;
            case WaitRealSeconds: return phase == RoutinePhase.Frame && Time.UnscaledNow >= deadline;
            case WaitUntil u: return phase == RoutinePhase.Frame && u.Condition();
            case WaitWhile w: return phase == RoutinePhase.Frame && !w.Condition();
            // A routine that failed or was stopped also counts as done, so its waiter resumes.
            case Routine r: return phase == RoutinePhase.Frame && r.IsDone;
            default: return phase == RoutinePhase.Frame;
        }
    }

    internal void Step(RoutinePhase phase)
    {
        if (IsDone) return;
        // Deactivating the owner's object ends the routine for good; activating it again resumes
        // nothing.
        if (!Behaviour.Alive(Owner) || !Owner.SceneObject.ActiveInHierarchy) { Finish(); return; }
        if (phase != RoutinePhase.Start)
        {
            bool ready;
            try { ready = Ready(phase); }
            catch (Exception e) { Log.Error("Routine wait of " + Owner + " failed: " + e.Message + "\n" + e.StackTrace); Finish(); return; }
            if (!ready) return;
        }
        lastStepFrame = Time.Frame;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error("Routine of " + Owner + " failed: " + e.Message + "\n" + e.StackTrace);
                Finish();
                return;
            }
            // The body may have caused its own Finish, which empties the stack, so Pop or a new
            // wait must not follow.
            if (IsDone) return;
            // The outer iterator continues within this same step, so a nested one ending costs no
            // extra frame.
            if (!more) { stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { stack.Push(nested); continue; }
            wait = y;
            // Fixed once at the yield: 1.5 seconds begun at 12.0 gives 13.5, and the first Frame
            // phase at or past that resumes.
            if (y is WaitSeconds ws) deadline = Time.Now + ws.Seconds;
            else if (y is WaitRealSeconds wr) deadline = Time.UnscaledNow + wr.Seconds;
            // A wait begun inside a fixed step ends in the one after it.
            else if (y is WaitFixedStep) fixedStepAtWait = Time.FixedSteps;
            return;
        }
        Finish();
    }
}
