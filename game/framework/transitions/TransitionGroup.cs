// Drives several Fadework components (and nested groups) as one: one call shows or hides them all,
// and the group's five times are spread over the members once, each combined with the members' own
// times by its operator (replace, add, subtract, multiply, divide, or stagger by member index).
using Cubeholm.Platform;
using Op = Cubeholm.Framework.Fadework.Operator;

namespace Cubeholm.Framework;

public class TransitionGroup : Behaviour
{
    public Fadework[] transitions = Array.Empty<Fadework>();
    public TransitionGroup[] transitionGroups = Array.Empty<TransitionGroup>();
    public bool triggerInstantly;
    public float transitionInTime;
    public float fadeOutTime;
    public float delay;
    public float fadeOutDelay;
    public float displayTime;
    public Op transitionTimeOperator = Op.Override;
    public Op delayOperator = Op.Override;
    public Op fadeOutDelayOperator = Op.Override;
    public Op fadeOutTimeOperator = Op.Override;
    public Op displayTimeOperator = Op.Override;
    public bool initialised;

    // A group added in code gets its members after creation: with none yet, its creation step waits for start.
    protected override void OnCreate()
    {
        if (transitions.Length > 0 || transitionGroups.Length > 0) Create();
    }

    protected override void OnStart() => Create();

    /// <summary>The creation step: spread the times once, then the optional instant trigger.</summary>
    void Create()
    {
        if (initialised) return;
        Initialise();
        initialised = true;
        if (triggerInstantly) TriggerGroupTransition(true);
    }

    /// <summary>The live members; destroyed ones are dropped.</summary>
    Fadework[] Members()
    {
        foreach (var m in transitions)
            if (!Alive(m)) { transitions = Array.FindAll(transitions, x => Alive(x)); break; }
        return transitions;
    }

    /// <summary>The live nested groups; destroyed ones are dropped.</summary>
    TransitionGroup[] Groups()
    {
        foreach (var g in transitionGroups)
            if (!Alive(g)) { transitionGroups = Array.FindAll(transitionGroups, x => Alive(x)); break; }
        return transitionGroups;
    }

    // Spreading the group times

    public void Initialise()
    {
        SetDelay(delay);
        Spread(delayOperator, delay, (g, v) => g.SetDelay(v));
        SetTransitionInTime(transitionInTime);
        Spread(transitionTimeOperator, transitionInTime, (g, v) => g.SetTransitionInTime(v));
        SetDisplayTime(displayTime);
        Spread(displayTimeOperator, displayTime, (g, v) => g.SetDisplayTime(v));
        SetFadeOutDelay(fadeOutDelay);
        Spread(fadeOutDelayOperator, fadeOutDelay, (g, v) => g.SetFadeOutDelay(v));
        SetFadeOutTime(fadeOutTime);
        Spread(fadeOutTimeOperator, fadeOutTime, (g, v) => g.SetFadeOutTime(v));
    }

    void Spread(Op op, float value, Action<TransitionGroup, float> set)
    {
        var groups = Groups();
        for (int i = 0; i < groups.Length; i++) set(groups[i], op == Op.Stagger ? i * value : value);
    }

    public void SetDelay(float value)
    {
        delay = value;
        Combine(value, delayOperator, (f, v) => f.Delay = v, (f, v, o) => f.ModifyDelay(v, o));
    }

    public void SetTransitionInTime(float value)
    {
        transitionInTime = value;
        Combine(value, transitionTimeOperator, (f, v) => f.TransitionInTime = v, (f, v, o) => f.ModifyTransitionInTime(v, o));
    }

    public void SetDisplayTime(float value)
    {
        displayTime = value;
        Combine(value, displayTimeOperator, (f, v) => f.DisplayTime = v, (f, v, o) => f.ModifyDisplayTime(v, o));
    }

    public void SetFadeOutDelay(float value)
    {
        fadeOutDelay = value;
        Combine(value, fadeOutDelayOperator, (f, v) => f.FadeOutDelay = v, (f, v, o) => f.ModifyFadeOutDelay(v, o));
    }

    public void SetFadeOutTime(float value)
    {
        fadeOutTime = value;
        Combine(value, fadeOutTimeOperator, (f, v) => f.FadeOutTime = v, (f, v, o) => f.ModifyFadeOutTime(v, o));
    }

    void Combine(float value, Op op, Action<Fadework, float> write, Action<Fadework, float, Op> modify)
    {
        if (value == 0) return;
        var members = Members();
        for (int i = 0; i < members.Length; i++)
        {
            switch (op)
            {
                case Op.Override: write(members[i], value); break;
                case Op.Add: case Op.Subtract: case Op.Multiply: case Op.Divide: modify(members[i], value, op); break;
                case Op.Stagger: modify(members[i], i * value, Op.Add); break;
            }
        }
    }

    // Operations on every member, then every nested group

    public void TriggerGroupTransition() => TriggerGroupTransition(true);

    public void TriggerGroupTransition(bool reset)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        Create();
        foreach (var m in Members()) m.TriggerTransitionWithReset(reset);
        foreach (var g in Groups()) g.TriggerGroupTransition(reset);
    }

    public void TriggerGroupFadeOut()
    {
        foreach (var m in Members()) m.TriggerFadeOut();
        foreach (var g in Groups()) g.TriggerGroupFadeOut();
    }

    public void TriggerGroupFadeOutIfActive()
    {
        foreach (var m in Members()) m.TriggerFadeOutIfActive();
        foreach (var g in Groups()) g.TriggerGroupFadeOutIfActive();
    }

    public void StopGroup()
    {
        foreach (var m in Members()) m.Stop(false);
        foreach (var g in Groups()) g.StopGroup();
    }

    public void JumpToStart()
    {
        foreach (var m in Members()) m.JumpToStart();
        foreach (var g in Groups()) g.JumpToStart();
    }

    public void JumpToEnd()
    {
        foreach (var m in Members()) m.JumpToEnd();
        foreach (var g in Groups()) g.JumpToEnd();
    }

    public void InitialiseAlphaTransitions()
    {
        foreach (var m in Members()) m.InitialiseAlphaTransition();
        foreach (var g in Groups()) g.InitialiseAlphaTransitions();
    }

    /// <summary>Sets every member's object active or inactive; nested groups are left alone.</summary>
    public void ActivateAll(bool activate)
    {
        foreach (var m in Members()) m.SceneObject.SetActive(activate);
    }
}
