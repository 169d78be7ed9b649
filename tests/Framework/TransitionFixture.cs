// Small builders for transition tests: an effect that records the values it is given, and a
// Fadework with its effects made on an inactive object so that creation runs when it is shown.
using Cubeholm.Framework;
using Cubeholm.Platform;
using State = Cubeholm.Framework.BaseTransition.TransitionState;

namespace Cubeholm.Tests.Framework;

/// <summary>An effect kind that only remembers the last value it was given.</summary>
public sealed class ProbeTransition : BaseTransition
{
    public float Last = float.NaN;
    public int Applied;
    public override void Transition(float transitionPercentage) { Last = transitionPercentage; Applied++; }
}

public static class TransitionFixture
{
    /// <summary>A Fadework with one probe effect on an inactive object (activate to create it).</summary>
    public static (Fadework fade, ProbeTransition probe) Probe(string name = "Faded", Action<ProbeTransition>? setup = null)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var f = o.AddComponent<Fadework>();
        var p = o.AddComponent<ProbeTransition>();
        p.parent = f;
        setup?.Invoke(p);
        f.transitions = new BaseTransition[] { p };
        return (f, p);
    }

    /// <summary>Records the state each time any callback of the effect fires.</summary>
    public static List<State> RecordStates(BaseTransition t)
    {
        var seen = new List<State>();
        t.AddEvent(State.AnyState, () => seen.Add(t.state));
        return seen;
    }
}
