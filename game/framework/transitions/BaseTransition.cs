// One timed effect of the transition package: a timeline of start delay, transition in, hold, fade-out
// delay and fade out, turned into one value through two curves and handed to the effect kind. Phase
// changes fire the callbacks wired for them. The owning Fadework advances it once per frame.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public class BaseTransition : Behaviour
{
    public enum TransitionState { Delay = 0, TransitionIn = 1, Waiting = 2, FadeOutDelay = 3, FadingOut = 4, Finished = 5, LoopFinished = 6, AnyState = 7 }

    /// <summary>Callbacks that call back into their own effect stop nesting at this depth.</summary>
    const int MaxCallbackDepth = 16;

    public Fadework? parent;
    public TransitionState state = TransitionState.AnyState;
    public float currentTime;
    public float delay;
    public float transitionInTime = 0.5f;
    public float fadeOutTime = 0.5f;
    public float displayTime = -1f;
    public float fadeOutDelay;
    public KeyedCurve transitionInCurve = KeyedCurve.Linear(0, 0, 1, 1);
    public KeyedCurve fadeOutCurve = KeyedCurve.Linear(0, 0, 1, 1);
    public bool looping;
    public bool triggerInstantly;
    public bool disableAfterFadeOut;
    public bool messagingEnabled = true;
    public Callbacks?[]? events;
    public TransitionState[]? whenToSends;

    int callbackDepth;
    /// <summary>Set once the owning Fadework has initialised this effect.</summary>
    internal bool initialisedByOwner;
    bool warnedShortSends;

    /// <summary>Wires a callback to the start of a phase (AnyState: every change).</summary>
    public void AddEvent(TransitionState when, Action callback)
    {
        var list = new Callbacks();
        list.Add(callback);
        int n = events?.Length ?? 0;
        var e = new Callbacks?[n + 1];
        var w = new TransitionState[n + 1];
        if (events != null) Array.Copy(events, e, n);
        if (whenToSends != null) Array.Copy(whenToSends, w, Math.Min(n, whenToSends.Length));
        e[n] = list;
        w[n] = when;
        events = e;
        whenToSends = w;
    }

    // Advancing

    /// <summary>Advances the timeline by delta seconds.</summary>
    public void CustomUpdate(float delta)
    {
        switch (state)
        {
            case TransitionState.Delay:
                currentTime += delta;
                if (DelayOver(delay))
                {
                    if (delay < 0) delay = 0;
                    state = TransitionState.TransitionIn;
                    currentTime = 0;
                    CheckMessage();
                }
                break;
            case TransitionState.TransitionIn:
                currentTime += delta;
                Transition();
                // A zero length ends the phase at its first step.
                if (currentTime > transitionInTime || transitionInTime <= 0)
                {
                    state = TransitionState.Waiting;
                    currentTime = 0;
                    LockTransition(true);
                    CheckMessage();
                }
                break;
            case TransitionState.Waiting:
                if (displayTime < 0) break;
                currentTime += delta;
                if (currentTime > displayTime || displayTime == 0) TriggerFadeOut();
                break;
            case TransitionState.FadeOutDelay:
                currentTime += delta;
                if (DelayOver(fadeOutDelay))
                {
                    if (fadeOutDelay < 0) fadeOutDelay = 0;
                    state = TransitionState.FadingOut;
                    currentTime = fadeOutTime;
                    CheckMessage();
                }
                break;
            case TransitionState.FadingOut:
                currentTime -= delta;
                Transition();
                if (currentTime < 0 || fadeOutTime <= 0)
                {
                    currentTime = 0;
                    state = looping ? TransitionState.LoopFinished : TransitionState.Finished;
                    LockTransition(false);
                    CheckMessage();
                    if (looping && state == TransitionState.LoopFinished) state = TransitionState.Delay;
                    if (disableAfterFadeOut && Alive(parent)) parent!.SceneObject.SetActive(false);
                }
                break;
        }
    }

    bool DelayOver(float d) => d == 0 || (d > 0 && currentTime > d) || (d < 0 && currentTime > -d);

    // Values

    /// <summary>Computes the current value and applies it.</summary>
    public virtual void Transition()
    {
        float value;
        if (state <= TransitionState.TransitionIn)
            value = transitionInTime <= 0 ? 1f : transitionInCurve.Evaluate(currentTime / transitionInTime);
        else
            value = fadeOutTime <= 0 ? 0f : fadeOutCurve.Evaluate(currentTime / fadeOutTime);
        Transition(value);
    }

    /// <summary>The value hook of the effect kind: 0 is the start look, 1 the end look.</summary>
    public virtual void Transition(float transitionPercentage) { }

    void LockTransition(bool fadeInLock) => Transition(transitionInCurve.Evaluate(fadeInLock ? 1f : 0f));

    /// <summary>Raw progress of the phase (no curve, no clamp); a zero length reads as done.</summary>
    public float TransitionPercentage
    {
        get
        {
            if (state <= TransitionState.TransitionIn) return transitionInTime <= 0 ? 1f : currentTime / transitionInTime;
            if (state == TransitionState.Waiting) return 1f;
            return fadeOutTime <= 0 ? 0f : currentTime / fadeOutTime;
        }
        set => currentTime = (state < TransitionState.FadeOutDelay ? transitionInTime : fadeOutTime) * value;
    }

    /// <summary>The curve value at the current place on the timeline.</summary>
    public float CurrentValue
    {
        get
        {
            if (state <= TransitionState.TransitionIn) return transitionInTime <= 0 ? 1f : transitionInCurve.Evaluate(currentTime / transitionInTime);
            if (state == TransitionState.Waiting) return 1f;
            return fadeOutTime <= 0 ? 0f : fadeOutCurve.Evaluate(currentTime / fadeOutTime);
        }
    }

    // Triggers

    /// <summary>Called once by the owning Fadework when it is created.</summary>
    public virtual void Initialise()
    {
        state = TransitionState.Delay;
        CheckMessage();
        state = TransitionState.AnyState;
        if (triggerInstantly) TriggerTransition(false);
    }

    /// <summary>Starts (or with forceReset restarts or reverses) the transition in.</summary>
    public virtual void TriggerTransition(bool forceReset)
    {
        if (state == TransitionState.AnyState) state = TransitionState.Finished;
        if (!forceReset && state != TransitionState.Finished && state != TransitionState.Waiting) return;
        if (delay != 0)
        {
            if (state == TransitionState.Finished) { state = TransitionState.Delay; currentTime = 0; }
            else state = TransitionState.TransitionIn;
        }
        else
        {
            if (state == TransitionState.Finished) currentTime = 0;
            state = TransitionState.TransitionIn;
        }
        CheckMessage();
        Transition();
    }

    public void TriggerTransitionIfIdle()
    {
        if (state == TransitionState.Finished || state == TransitionState.AnyState) TriggerTransition(false);
    }

    /// <summary>Activates the effect's object and starts the transition in at once, applying nothing yet.</summary>
    public virtual void TriggerTransitionWithoutDelay()
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        state = TransitionState.TransitionIn;
        currentTime = 0;
        CheckMessage();
    }

    /// <summary>Starts the fade-out (after the fade-out delay when it starts from the hold).</summary>
    public virtual void TriggerFadeOut()
    {
        if (state == TransitionState.AnyState) { state = TransitionState.Waiting; currentTime = fadeOutTime; }
        if (fadeOutDelay != 0)
        {
            if (state == TransitionState.Waiting) { state = TransitionState.FadeOutDelay; currentTime = 0; }
            else state = TransitionState.FadingOut;
        }
        else
        {
            if (state == TransitionState.Waiting || state == TransitionState.LoopFinished) currentTime = fadeOutTime;
            state = TransitionState.FadingOut;
        }
        CheckMessage();
    }

    public void TriggerFadeOutIfActive()
    {
        if (state == TransitionState.Waiting || state == TransitionState.AnyState) TriggerFadeOut();
    }

    public void ToggleTransition()
    {
        if (state == TransitionState.Waiting) TriggerFadeOut();
        else if (state == TransitionState.Finished) TriggerTransition(true);
    }

    public void Stop() => Stop(true);

    /// <summary>Ends the phase at once: the transition in becomes the hold, anything else finished. Applies nothing.</summary>
    public void Stop(bool checkMessage)
    {
        state = state == TransitionState.TransitionIn ? TransitionState.Waiting : TransitionState.Finished;
        if (checkMessage) CheckMessage();
    }

    public virtual void JumpToStart()
    {
        currentTime = 0;
        Transition();
    }

    public void JumpToEnd()
    {
        currentTime = transitionInTime;
        Transition();
        state = TransitionState.Waiting;
        CheckMessage();
    }

    public void SetToPercentage(float percentage)
    {
        currentTime = (state < TransitionState.FadeOutDelay ? transitionInTime : fadeOutTime) * percentage;
        Transition();
    }

    public void ResetDelay() => delay = 0;

    // Callbacks

    void CheckMessage()
    {
        if (!messagingEnabled || events == null) return;
        int n = events.Length;
        int sends = whenToSends?.Length ?? 0;
        if (sends < n)
        {
            if (!warnedShortSends)
            {
                warnedShortSends = true;
                Log.Warning(Name + ": " + n + " transition callbacks but " + sends + " phases to send them in; the extra callbacks never fire", this);
            }
            n = sends;
        }
        if (callbackDepth >= MaxCallbackDepth)
        {
            Log.Error(Name + ": transition callbacks nest too deep (a callback keeps triggering its own effect); stopped", this);
            return;
        }
        callbackDepth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var w = whenToSends![i];
                if ((w == state || w == TransitionState.AnyState) && events[i] != null) events[i]!.Invoke();
            }
        }
        finally { callbackDepth--; }
    }

    // Copying

    /// <summary>Copies the settings of another effect; the callback lists are shared, the curves copied.</summary>
    public virtual void Clone(BaseTransition other)
    {
        parent = other.parent;
        state = other.state;
        currentTime = other.currentTime;
        delay = other.delay;
        transitionInTime = other.transitionInTime;
        fadeOutTime = other.fadeOutTime;
        displayTime = other.displayTime;
        fadeOutDelay = other.fadeOutDelay;
        transitionInCurve = other.transitionInCurve.Clone();
        fadeOutCurve = other.fadeOutCurve.Clone();
        looping = other.looping;
        triggerInstantly = other.triggerInstantly;
        messagingEnabled = other.messagingEnabled;
        events = other.events;
        whenToSends = other.whenToSends == null ? null : (TransitionState[])other.whenToSends.Clone();
    }

    /// <summary>Logs a copy from an effect of another kind; the base settings were copied.</summary>
    protected void WrongKind(BaseTransition other) =>
        Log.Error(Name + ": cannot copy the own settings of a " + other.GetType().Name + " into a " + GetType().Name, this);
}
