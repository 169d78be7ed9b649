// The base of every component: the lifecycle handlers the engine calls and the routines a component owns.
// Creation runs when the object is first active; start runs once before the first per-frame handler,
// only while active and enabled; destroy is deferred to the end of the frame.
using System.Collections;
using System.Reflection;

namespace Cubeholm.Platform;

/// <summary>
/// Gives components their lifecycle, driven by the scene and by Engine. Bind attaches a component
/// to its object and records which per-frame handlers its type overrides. Activation then leads to
/// create and enabled, RunStart to start, and DestroyNow to disabled and destroyed. Lifecycle
/// handlers run through Engine.GuardLifecycle, which logs exceptions, so the state flags are set
/// before the call and a failing handler is not retried. Routines belong to the component that
/// started them and stop when its object is deactivated or the component is destroyed.
/// </summary>
[Flags]
internal enum Handlers
{
    None = 0, Frame = 1, LateFrame = 2, FixedStep = 4, Start = 8,
}

/// <summary>The handlers every component is called once each for, by Engine.GuardLifecycle.</summary>
internal enum Lifecycle { Create, Enabled, Disabled, Start, Destroyed }

public abstract class Behaviour
{
    /// <summary>
    /// Source of sequence. Interlocked keeps the numbers distinct even when components are
    /// constructed on several threads.
    /// </summary>
    static int nextSequence;
    static readonly Dictionary<Type, Handlers> handlerCache = new();

    SceneObject? owner;
    bool enabled = true;
    /// <summary>
    /// enabledCalled is true between an enabled call and its matching disabled call, which keeps
    /// the two strictly paired.
    /// </summary>
    internal bool created, started, enabledCalled;
    internal readonly int sequence = Interlocked.Increment(ref nextSequence);
    internal Handlers handlers;
    internal int orderRank = int.MaxValue;

    /// <summary>
    /// Null until Bind has run, and Transform throws before then; Name falls back to the type name.
    /// </summary>
    public SceneObject SceneObject => owner!;
    public Transform Transform => owner!.Transform;
    public string Name => owner?.Name ?? GetType().Name;
    public bool IsDestroyed { get; private set; }
    internal bool IsStarted => started;

    /// <summary>True when the component exists and has not been destroyed.</summary>
    public static bool Alive(Behaviour? b) => b != null && !b.IsDestroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            MainThread.Check("Enabling a component");
            enabled = value;
            // On an inactive or not yet created component only the flag changes, and
            // HierarchyActivated reads it later.
            if (owner == null || IsDestroyed || !owner.ActiveInHierarchy || !created) return;
            if (value) CallEnabled(); else CallDisabled();
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && owner != null && owner.ActiveInHierarchy;

    // Handlers; each runs on the main thread.
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnQuit() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnFocus(bool focused) { }

    /// <summary>
    /// The listener count raised here is lowered in DestroyNow, so the two must stay matched.
    /// </summary>
    internal void Bind(SceneObject o)
    {
        owner = o;
        handlers = HandlersOf(GetType());
        if (this is ITriggerHandler) BodySimulation.TriggerListeners++;
    }

    /// <summary>
    /// Reflection runs once per type and the result is cached. A type overriding OnFrame and
    /// OnStart gets 1 | 8 = 9.
    /// </summary>
    static Handlers HandlersOf(Type t)
    {
        lock (handlerCache)
        {
            if (handlerCache.TryGetValue(t, out var h)) return h;
            h = Handlers.None;
            if (Overrides(t, nameof(OnFrame))) h |= Handlers.Frame;
            if (Overrides(t, nameof(OnLateFrame))) h |= Handlers.LateFrame;
            if (Overrides(t, nameof(OnFixedStep))) h |= Handlers.FixedStep;
            if (Overrides(t, nameof(OnStart))) h |= Handlers.Start;
            handlerCache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string method)
    {
        // The lookup returns the most derived version, so an override in an intermediate base
        // class counts too.
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    internal void HierarchyActivated()
    {
        if (IsDestroyed) return;
        if (!created)
        {
            // Set before the handler, so OnCreate can change Enabled: setting it to false there
            // calls nothing, as enabledCalled is still false, and the check below then skips
            // OnEnabled.
            created = true;
            Engine.GuardLifecycle(this, Lifecycle.Create);
            // OnCreate may have deactivated or destroyed its own object, in which case OnEnabled
            // must not follow.
            if (IsDestroyed || owner == null || !owner.ActiveInHierarchy) return;
        }
        if (enabled) CallEnabled();
    }

    internal void HierarchyDeactivated()
    {
        if (IsDestroyed || !created) return;
        if (enabled) CallDisabled();
        // Only deactivating the object stops routines; setting Enabled to false leaves them
        // running.
        owner?.Scene?.StopRoutinesOf(this);
    }

    void CallEnabled()
    {
        if (enabledCalled) return;
        // Set before the handler, so an OnEnabled that disables its own component still gets its
        // OnDisabled.
        enabledCalled = true;
        Engine.GuardLifecycle(this, Lifecycle.Enabled);
    }

    void CallDisabled()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        Engine.GuardLifecycle(this, Lifecycle.Disabled);
    }

    /// <summary>
    /// Does not test started itself; the caller must run it only once.
    /// </summary>
    internal void RunStart()
    {
        started = true;
        Engine.GuardLifecycle(this, Lifecycle.Start);
    }

    /// <summary>Destroys this component at the end of the frame.</summary>
    public static void Destroy(Behaviour? c)
    {
        // IsDestroyed turns true only in DestroyNow, so a second Destroy in the same frame passes
        // this test and is absorbed there.
        if (c == null || c.IsDestroyed || c.owner == null) return;
        MainThread.Check("Destroy");
        (c.owner.Scene ?? Engine.SceneForNewObjects).QueueDestroy(c);
    }

    /// <summary>
    /// The order matters: disabled comes before destroyed, and IsDestroyed is set after OnDestroyed
    /// so that the handler still sees a live component. One that was never created gets neither
    /// handler but is still unregistered and detached.
    /// </summary>
    internal void DestroyNow(bool wasActive)
    {
        if (IsDestroyed) return;
        if (wasActive && created) CallDisabled();
        owner?.Scene?.StopRoutinesOf(this);
        if (created) Engine.GuardLifecycle(this, Lifecycle.Destroyed);
        IsDestroyed = true;
        if (this is ITriggerHandler) BodySimulation.TriggerListeners--;
        owner?.Scene?.Unregister(this);
        owner?.DetachComponent(this);
    }

    // Routines

    /// <summary>Starts a resumable routine; it runs now up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        MainThread.Check("StartRoutine");
        var scene = owner?.Scene ?? Engine.SceneForNewObjects;
        var r = new Routine(this, body);
        // Enabled is not tested, so a disabled component on an active object can start routines.
        // On refusal the caller gets a finished routine, not null.
        if (owner == null || !owner.ActiveInHierarchy || IsDestroyed)
        {
            Log.Warning("Routine not started: " + Name + " is inactive or destroyed", this);
            r.Finish();
            return r;
        }
        scene.AddRoutine(r);
        r.Step(RoutinePhase.Start);
        return r;
    }

    /// <summary>
    /// Null is ignored, and the routine's owner is not checked.
    /// </summary>
    public void StopRoutine(Routine? r) => r?.Finish();

    public void StopAllRoutines() => owner?.Scene?.StopRoutinesOf(this);

    /// <summary>Sends a message by name to the components of this component's object.</summary>
    public void SendMessage(string method, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        owner?.SendMessage(method, value, options);

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    /// <summary>
    /// Unlike GetComponent, which gives null, this throws when the component has no object yet.
    /// </summary>
    public T AddComponent<T>() where T : Behaviour, new() => SceneObject.AddComponent<T>();

    public override string ToString() => Name + " (" + GetType().Name + ")";
}
