// A component that writes every handler call into a shared journal, for the engine core's tests.
using Cubeholm.Platform;

namespace Cubeholm.Tests.EngineCore;

internal class Probe : Behaviour
{
    /// <summary>
    /// Static, so all probes write to one list and entries stay until Take empties it; a test that
    /// skips Take leaves its entries to the next reader.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Label = "";
    public Action<Probe>? OnFrameDo, OnStartDo;

    public static List<string> Take()
    {
        // Copied first, because Clear empties the very list that would otherwise be returned.
        var copy = Journal.ToList();
        Journal.Clear();
        return copy;
    }

    string Id => Label.Length > 0 ? Label : SceneObject.Name;
    void Note(string what) => Journal.Add(Id + "." + what);

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnStart() { Note("start"); OnStartDo?.Invoke(this); }
    /// <summary>
    /// Noted before the callback runs, so anything the callback triggers is journalled after this
    /// entry.
    /// </summary>
    protected internal override void OnFrame() { Note("frame"); OnFrameDo?.Invoke(this); }
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
}

internal sealed class ProbeA : Probe { }
internal sealed class ProbeB : Probe { }
internal sealed class ProbeC : Probe { }
