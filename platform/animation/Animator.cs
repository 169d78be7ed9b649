// Plays keyed clips on its own object's transform: one current state at a time, played from the start,
// restarted, or cross-faded from the pose shown (in transition until the fade ends). Every frame while
// enabled it advances by the frame time and calls the events the state's time passes, by name.
using System.Numerics;

namespace Cubeholm.Platform;

public sealed class Animator : Behaviour
{
    readonly Dictionary<string, AnimationClip> states = new(StringComparer.Ordinal);
    AnimationClip? current;
    string? defaultState;
    float time, eventsFrom;
    bool eventsFromIncluded;
    int plays;
    float fadeElapsed, fadeDuration;
    Vector3 fadePosition;
    Quaternion fadeRotation = Quaternion.Identity;
    Vector3 restPosition, restEuler;
    bool initialised;

    /// <summary>Whether the rest pose has been taken (at the first bind).</summary>
    public bool IsInitialized => initialised;
    public string? CurrentState => current?.Name;
    public bool IsInTransition => current != null && fadeDuration > 0 && fadeElapsed < fadeDuration;
    /// <summary>The state's time in passes of its clip: past 1 once a clip that does not loop has ended.</summary>
    public float NormalizedTime => current != null && current.Length > 0 ? time / current.Length : 0;
    /// <summary>Seconds into the current state; setting it shows that pose and calls no event.</summary>
    public float StateTime
    {
        get => time;
        set { time = value; eventsFrom = value; eventsFromIncluded = false; Apply(); }
    }

    /// <summary>The state the animator starts in and goes back to on Rebind; the first state added unless set.</summary>
    public string? DefaultState
    {
        get => defaultState;
        set => defaultState = value;
    }

    public bool IsName(string state) => current?.Name == state;

    /// <summary>Adds a state playing the clip, under the clip's name.</summary>
    public void AddState(AnimationClip clip)
    {
        states[clip.Name] = clip;
        defaultState ??= clip.Name;
        if (current == null && initialised) Begin(clip, 0);
    }

    protected internal override void OnCreate()
    {
        if (!initialised) Rebind();
    }

    /// <summary>Puts the object back in its rest pose (taken the first time) and the default state at its start.</summary>
    public void Rebind()
    {
        if (!initialised)
        {
            restPosition = Transform.LocalPosition;
            restEuler = Transform.LocalEulerAngles;
            initialised = true;
        }
        Transform.LocalPosition = restPosition;
        Transform.LocalEulerAngles = restEuler;
        current = null;
        fadeDuration = 0;
        if (defaultState != null && states.TryGetValue(defaultState, out var clip)) Begin(clip, 0);
    }

    /// <summary>Plays a state from a point of its clip (0 the start), at once.</summary>
    public void Play(string state, float normalizedTime = 0)
    {
        if (!Find(state, out var clip)) return;
        fadeDuration = 0;
        Begin(clip, normalizedTime);
    }

    /// <summary>Plays the current state again from its start.</summary>
    public void Restart()
    {
        if (current != null) Play(current.Name);
    }

    /// <summary>Plays a state, blending from the pose shown now over the given seconds.</summary>
    public void CrossFade(string state, float seconds, float normalizedTime = 0)
    {
        if (!Find(state, out var clip)) return;
        fadePosition = Transform.LocalPosition;
        fadeRotation = Transform.LocalRotation;
        fadeElapsed = 0;
        fadeDuration = MathF.Max(0, seconds);
        Begin(clip, normalizedTime);
    }

    bool Find(string state, out AnimationClip clip)
    {
        if (states.TryGetValue(state, out clip!)) return true;
        Log.Error("Animator on " + Name + " has no state " + state, this);
        return false;
    }

    void Begin(AnimationClip clip, float normalizedTime)
    {
        current = clip;
        time = normalizedTime * clip.Length;
        eventsFrom = time;
        eventsFromIncluded = true;
        plays++;
        Apply();
    }

    protected internal override void OnFrame() => Advance(Time.Delta);

    /// <summary>Moves the current state on by some seconds, shows its pose and calls the events passed on the way.</summary>
    public void Advance(float seconds)
    {
        if (current == null || !(seconds >= 0)) return;
        time += seconds;
        if (fadeDuration > 0) fadeElapsed += seconds;
        Apply();
        FireEvents();
    }

    void Apply()
    {
        if (current == null || !initialised) return;
        current.Sample(time, restPosition, restEuler, out var position, out var rotation);
        if (IsInTransition)
        {
            float w = fadeElapsed / fadeDuration;
            position = Vector3.Lerp(fadePosition, position, w);
            rotation = Quaternion.Slerp(fadeRotation, rotation, w);
        }
        Transform.LocalPosition = position;
        Transform.LocalRotation = rotation;
    }

    /// <summary>Calls each event whose time lies in (eventsFrom, time], or at eventsFrom itself right after a start;
    /// an event that starts a state again ends the round.</summary>
    void FireEvents()
    {
        var clip = current!;
        float from = eventsFrom, to = time;
        bool included = eventsFromIncluded;
        eventsFrom = to;
        eventsFromIncluded = false;
        var events = clip.Events;
        if (events.Count == 0 || to < from) return;
        int serial = plays;
        float length = clip.Length;
        // Passes of a looping clip crossed in this advance, at most a few.
        int firstPass = 0, lastPass = 0;
        if (clip.Loop && length > 0)
        {
            firstPass = (int)MathF.Floor(from / length);
            lastPass = Math.Min((int)MathF.Floor(to / length), firstPass + 3);
        }
        for (int pass = firstPass; pass <= lastPass; pass++)
            for (int i = 0; i < events.Count; i++)
            {
                float at = events[i].Time + pass * length;
                if (at < from || at > to || (at == from && !included)) continue;
                SceneObject.SendMessage(events[i].FunctionName);
                if (plays != serial || current == null) return;
            }
    }
}
