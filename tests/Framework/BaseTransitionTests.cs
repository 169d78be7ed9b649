// The effect timeline: phases, triggers, callbacks, and the guards for zero lengths and runaway callbacks.
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;
using State = Cubeholm.Framework.BaseTransition.TransitionState;

namespace Cubeholm.Tests.Framework;

/// <summary>
/// Steps an effect by hand through CustomUpdate with chosen times, so each change of phase can be
/// pinned to an exact amount. The probe records the last value applied to it and how often one was
/// applied, and RecordStates lists the phases whose callbacks fired. Most tests follow the same
/// path: create a Headless, build the effect, call Initialise, trigger it, then step and compare
/// state, time and value. Time counts up while playing in and down while fading out, which is why
/// one time can serve both directions.
/// </summary>
public class BaseTransitionTests
{
    /// <summary>
    /// The setup runs on the probe before it is returned, so lengths are in place before
    /// Initialise. Create the Headless first, as each test here does.
    /// </summary>
    static ProbeTransition NewEffect(Action<ProbeTransition>? setup = null)
    {
        var (_, p) = TransitionFixture.Probe(setup: setup);
        return p;
    }

    [Fact]
    public void NewEffectIsIdleAndBothConditionalTriggersActOnIt()
    {
        using var h = new Headless();
        var a = NewEffect();
        Assert.Equal(State.AnyState, a.state);
        a.TriggerTransitionIfIdle();
        Assert.Equal(State.TransitionIn, a.state);
        // A second effect is needed because the first is no longer idle. Its fade-out starts with
        // the time at the full fade-out length, since that phase counts down to zero.
        var b = NewEffect();
        b.TriggerFadeOutIfActive();
        Assert.Equal(State.FadingOut, b.state);
        Assert.Equal(b.fadeOutTime, b.currentTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InitialiseFiresDelayCallbacksOnce(bool triggerInstantly)
    {
        using var h = new Headless();
        var e = NewEffect(p => p.triggerInstantly = triggerInstantly);
        int delayCalls = 0;
        e.AddEvent(State.Delay, () => delayCalls++);
        var any = TransitionFixture.RecordStates(e);
        e.Initialise();
        Assert.Equal(1, delayCalls);
        Assert.Equal(State.Delay, any[0]);
        // Without the instant trigger the effect is still idle afterwards, although its delay
        // callbacks have fired. With it the effect plays in at once, and the delay callbacks must
        // not fire a second time.
        Assert.Equal(triggerInstantly ? State.TransitionIn : State.AnyState, e.state);
    }

    [Fact]
    public void WalksThePhasesWithStrictEndsAndAFadeOutThatCountsDown()
    {
        using var h = new Headless();
        var e = NewEffect(p => { p.delay = 0.2f; p.transitionInTime = 1; p.displayTime = 0.5f; p.fadeOutDelay = 0.1f; p.fadeOutTime = 1; });
        var seen = TransitionFixture.RecordStates(e);
        e.Initialise();
        // Initialise has already recorded a Delay, so the list is emptied to leave only what the
        // trigger causes.
        seen.Clear();
        e.TriggerTransition(false);
        Assert.Equal(State.Delay, e.state);
        Assert.Equal(0f, e.Last);                  // the start look while waiting
        e.CustomUpdate(0.2f);
        Assert.Equal(State.Delay, e.state);        // strict: 0.2 is not over 0.2
        e.CustomUpdate(0.01f);
        Assert.Equal(State.TransitionIn, e.state);
        // Time left over from a phase is not carried on. The delay was passed by 0.01, yet this
        // half second gives 0.5 and not 0.51.
        e.CustomUpdate(0.5f);
        Assert.Equal(0.5f, e.Last, 4);
        e.CustomUpdate(0.6f);
        Assert.Equal(State.Waiting, e.state);
        Assert.Equal(1f, e.Last);
        e.CustomUpdate(0.6f);
        Assert.Equal(State.FadeOutDelay, e.state);
        e.CustomUpdate(0.2f);
        Assert.Equal(State.FadingOut, e.state);
        // The fade starts at 1 and counts down: 1 minus 0.25 gives 0.75. The next full second
        // takes it below zero, which ends the phase.
        e.CustomUpdate(0.25f);
        Assert.Equal(0.75f, e.Last, 4);
        e.CustomUpdate(1f);
        Assert.Equal(State.Finished, e.state);
        Assert.Equal(0f, e.Last);
        Assert.Equal(new[] { State.Delay, State.TransitionIn, State.Waiting, State.FadeOutDelay, State.FadingOut, State.Finished }, seen);
    }

    [Fact]
    public void NegativeDelayWaitsItsMagnitudeOnceThenNeverAgain()
    {
        using var h = new Headless();
        var e = NewEffect(p => { p.delay = -2; p.transitionInTime = 0.5f; p.fadeOutTime = 0.5f; });
        e.Initialise();
        e.TriggerTransition(false);
        // Eight steps of 0.25 add up to exactly 2, the size of the delay, and a phase ends only
        // once its time is exceeded. The extra 0.01 ends it and sets the delay to zero.
        for (int i = 0; i < 8; i++) e.CustomUpdate(0.25f);
        Assert.Equal(State.Delay, e.state);
        e.CustomUpdate(0.01f);
        Assert.Equal(State.TransitionIn, e.state);
        Assert.Equal(0f, e.delay);
        // The first call moves the effect to its hold and the second to Finished. The new trigger
        // then plays in without any wait, because the delay is spent.
        e.Stop(false);
        e.Stop(false);
        Assert.Equal(State.Finished, e.state);
        e.TriggerTransition(false);
        Assert.Equal(State.TransitionIn, e.state);
    }

    [Theory]
    [InlineData(0f, State.FadingOut)]
    [InlineData(-1f, State.Waiting)]
    public void DisplayTimeZeroFadesAtOnceAndNegativeHolds(float displayTime, State after)
    {
        using var h = new Headless();
        var e = NewEffect(p => { p.transitionInTime = 0.5f; p.displayTime = displayTime; });
        e.Initialise();
        e.TriggerTransition(false);
        e.CustomUpdate(0.6f);
        Assert.Equal(State.Waiting, e.state);
        e.CustomUpdate(0.1f);
        // At most 100 steps, or ten more seconds of hold. With a display time of zero the effect
        // is already fading and the loop does not run; with -1 it must still be waiting at the
        // end.
        for (int i = 0; i < 100 && e.state == State.Waiting; i++) e.CustomUpdate(0.1f);
        Assert.Equal(after, e.state);
        if (displayTime == 0) Assert.Equal(e.fadeOutTime, e.currentTime);   // the fade-out began at the first step of the hold
    }

    [Fact]
    public void ZeroLengthsShowTheirEndValueAndEndThePhaseEvenWithoutTime()
    {
        using var h = new Headless();
        var e = NewEffect(p => { p.transitionInTime = 0; p.fadeOutTime = 0; });
        e.Initialise();
        e.TriggerTransition(false);
        Assert.Equal(1f, e.Last);
        // A length of zero cannot be divided by, so the value at the end of the phase is given
        // instead: 1 for playing in and 0 for fading out.
        Assert.Equal(1f, e.TransitionPercentage);
        Assert.Equal(1f, e.CurrentValue);
        // A step of no time still ends the phase. The strict comparison alone would never do so,
        // since 0 is not over 0.
        e.CustomUpdate(0f);
        Assert.Equal(State.Waiting, e.state);
        e.TriggerFadeOut();
        Assert.Equal(0f, e.TransitionPercentage);
        Assert.Equal(0f, e.CurrentValue);
        e.CustomUpdate(0f);
        Assert.Equal(State.Finished, e.state);
        Assert.Equal(0f, e.Last);
    }

    [Fact]
    public void LoopingFiresLoopFinishedThenRestartsAtDelay()
    {
        using var h = new Headless();
        var e = NewEffect(p => { p.transitionInTime = 0.1f; p.displayTime = 0; p.fadeOutTime = 0.1f; p.looping = true; p.disableAfterFadeOut = true; });
        var seen = TransitionFixture.RecordStates(e);
        e.Initialise();
        e.parent!.SceneObject.SetActive(true);
        e.TriggerTransition(false);
        // Each step of 0.15 outlasts a phase of 0.1, so a few are enough for one round. The limit
        // of four stops the test from hanging on a stuck effect.
        for (int i = 0; i < 4 && !seen.Contains(State.LoopFinished); i++) e.CustomUpdate(0.15f);
        Assert.Equal(State.LoopFinished, seen[^1]);
        // The effect is back in Delay while LoopFinished is still the last phase recorded, so the
        // restart itself has fired no delay callback yet.
        Assert.Equal(State.Delay, e.state);
        Assert.False(e.parent.SceneObject.ActiveSelf);   // also for a looping effect
        e.CustomUpdate(0.01f);
        Assert.Equal(State.TransitionIn, e.state);
    }

    [Fact]
    public void ForcedTriggerDuringFadeOutReversesFromTheSameTime()
    {
        using var h = new Headless();
        // Both lengths are 1, so a time of 0.6 means the value 0.6 in either direction and the
        // turn shows no jump. The fade reaches it from 1 after 0.4 seconds.
        var e = NewEffect(p => { p.transitionInTime = 1; p.fadeOutTime = 1; });
        e.Initialise();
        e.TriggerTransition(false);
        e.CustomUpdate(1.1f);
        e.TriggerFadeOut();
        e.CustomUpdate(0.4f);
        Assert.Equal(0.6f, e.currentTime, 4);
        e.TriggerTransition(true);
        Assert.Equal(State.TransitionIn, e.state);
        Assert.Equal(0.6f, e.currentTime, 4);
        Assert.Equal(0.6f, e.Last, 4);
    }

    [Fact]
    public void TriggerOnAHoldingEffectPlaysInAgainFromTheStart()
    {
        using var h = new Headless();
        var e = NewEffect(p => { p.transitionInTime = 1; p.displayTime = -1; });
        e.Initialise();
        e.TriggerTransition(false);
        e.CustomUpdate(1.1f);
        e.CustomUpdate(5f);
        // Unlike the forced trigger in mid-fade, this one starts again at zero. The negative
        // display time has kept the effect holding through the five seconds before it.
        e.TriggerTransition(false);
        Assert.Equal(State.TransitionIn, e.state);
        Assert.Equal(0f, e.Last);
    }

    [Fact]
    public void StopFiresCallbacksOnlyWhenAsked()
    {
        using var h = new Headless();
        var e = NewEffect();
        var seen = TransitionFixture.RecordStates(e);
        e.Initialise();
        e.TriggerTransition(false);
        seen.Clear();
        // Stop moves on by one stage: from playing in to the hold, then from the hold to Finished.
        // Only the second call asks for callbacks, so only Finished is recorded.
        e.Stop(false);
        Assert.Equal(State.Waiting, e.state);
        Assert.Empty(seen);
        e.Stop();
        Assert.Equal(State.Finished, e.state);
        Assert.Equal(new[] { State.Finished }, seen);
    }

    [Fact]
    public void JumpToEndOnAFinishedEffectAppliesTheFadeOutCurveFirst()
    {
        using var h = new Headless();
        var e = NewEffect(p => { p.transitionInTime = 0.25f; p.fadeOutTime = 1f; });
        e.Initialise();
        e.Stop();
        Assert.Equal(State.Finished, e.state);
        int before = e.Applied;
        e.JumpToEnd();
        Assert.Equal(before + 1, e.Applied);
        // The play-in time of 0.25 is read against the fade-out length of 1, which gives 0.25;
        // against its own length it would be 1. The value is applied once, before the state
        // becomes Waiting.
        Assert.Equal(0.25f, e.Last, 4);
        Assert.Equal(State.Waiting, e.state);
    }

    [Fact]
    public void ShortPhaseListIsReportedAndARunawayCallbackIsCut()
    {
        using var h = new Headless();
        var e = NewEffect();
        e.Initialise();
        e.events = new Callbacks?[] { new Callbacks(), new Callbacks() };
        // Two callback slots but only one phase: the slot without a phase must give a warning and
        // not an index error.
        e.whenToSends = new[] { State.AnyState };
        int calls = 0;
        // The callback triggers the effect that is calling it, so each call starts another inside
        // itself. The nesting must be cut after a few rounds with a logged error, before the stack
        // runs out.
        e.events[0]!.Add(() => { calls++; e.TriggerTransition(true); });
        e.TriggerTransition(true);
        Assert.True(calls > 1 && calls <= 17, "calls: " + calls);
        Assert.Contains(h.Log.Warnings, w => w.Contains("phases to send them in"));
        Assert.Contains(h.Log.Errors, w => w.Contains("nest too deep"));
    }
}
