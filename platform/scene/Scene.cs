// A loaded scene: its root objects, every component in start order, the routines and the destroy queue.
// The start order is explicit: the event system first, then components of the types in StartOrder, in
// that order, then every other component in creation order. Per-frame handlers run in the same order.
namespace Cubeholm.Platform;

public sealed class Scene
{
    readonly List<SceneObject> roots = new();
    readonly List<Behaviour> behaviours = new();
    readonly List<Behaviour> pendingStarts = new();
    readonly List<Routine> routines = new();
    readonly List<object> destroyQueue = new();
    Type[] startOrder = Array.Empty<Type>();
    bool orderDirty;
    Behaviour[] ordered = Array.Empty<Behaviour>();
    int orderedCount;
    Routine[] routineBuffer = new Routine[16];
    Behaviour[] startBuffer = new Behaviour[16];

    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => roots;

    internal Scene(string name) => Name = name;

    /// <summary>Types whose components start (and then run every frame) first, in this order.</summary>
    public IReadOnlyList<Type> StartOrder
    {
        get => startOrder;
        set
        {
            startOrder = value.ToArray();
            foreach (var b in behaviours) b.orderRank = RankOf(b.GetType());
            orderDirty = true;
        }
    }

    int RankOf(Type t)
    {
        // Pointer events reach the user interface before any other per-frame handler reads the frame.
        if (t == typeof(EventSystem)) return -1;
        for (int i = 0; i < startOrder.Length; i++) if (startOrder[i].IsAssignableFrom(t)) return i;
        return int.MaxValue;
    }

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void Register(Behaviour b)
    {
        b.orderRank = RankOf(b.GetType());
        behaviours.Add(b);
        pendingStarts.Add(b);
        orderDirty = true;
    }

    internal void Unregister(Behaviour b)
    {
        behaviours.Remove(b);
        pendingStarts.Remove(b);
        orderDirty = true;
    }

    static int Compare(Behaviour x, Behaviour y)
    {
        int c = x.orderRank.CompareTo(y.orderRank);
        return c != 0 ? c : x.sequence.CompareTo(y.sequence);
    }

    void EnsureOrder()
    {
        if (!orderDirty) return;
        orderDirty = false;
        behaviours.Sort(Compare);
        if (ordered.Length < behaviours.Count) ordered = new Behaviour[Math.Max(16, behaviours.Count * 2)];
        behaviours.CopyTo(ordered);
        for (int i = behaviours.Count; i < orderedCount; i++) ordered[i] = null!;
        orderedCount = behaviours.Count;
    }

    /// <summary>Runs start on every component that is active, enabled and not started yet, in start order.</summary>
    internal void RunPendingStarts()
    {
        // A start may create components; they start in the same pass.
        for (int guard = 0; guard < 16 && pendingStarts.Count > 0; guard++)
        {
            pendingStarts.Sort(Compare);
            int n = pendingStarts.Count;
            if (startBuffer.Length < n) startBuffer = new Behaviour[n * 2];
            pendingStarts.CopyTo(startBuffer);
            bool any = false;
            for (int i = 0; i < n; i++)
            {
                var b = startBuffer[i];
                startBuffer[i] = null!;
                if (b.started || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
                pendingStarts.Remove(b);
                b.RunStart();
                any = true;
            }
            if (!any) break;
        }
    }

    internal void CallFrame(Handlers which)
    {
        EnsureOrder();
        int n = orderedCount;
        var list = ordered;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if ((b.handlers & which) == 0 || !b.started || !b.IsActiveAndEnabled) continue;
            Engine.GuardHandler(b, which);
            if (orderDirty) { EnsureOrder(); list = ordered; n = orderedCount; i = IndexAfter(b, list, n); }
        }
    }

    // After the list changed during a pass, continue after the component that just ran.
    static int IndexAfter(Behaviour b, Behaviour[] list, int n)
    {
        for (int i = 0; i < n; i++) if (list[i] == b) return i;
        for (int i = 0; i < n; i++) if (Compare(list[i], b) > 0) return i - 1;
        return n;
    }

    /// <summary>Calls a handler on every component of an active object, in start order.</summary>
    internal void Broadcast(Action<Behaviour> handler)
    {
        EnsureOrder();
        var copy = behaviours.ToArray();
        foreach (var b in copy)
            if (!b.IsDestroyed && b.created && b.SceneObject.ActiveInHierarchy) Engine.Guard(b, () => handler(b));
    }

    internal void AddRoutine(Routine r) => routines.Add(r);

    internal void StopRoutinesOf(Behaviour b)
    {
        foreach (var r in routines) if (r.Owner == b) r.Finish();
    }

    internal void StepRoutines(RoutinePhase phase)
    {
        int n = routines.Count;
        if (n == 0) return;
        if (routineBuffer.Length < n) routineBuffer = new Routine[n * 2];
        routines.CopyTo(routineBuffer);
        for (int i = 0; i < n; i++)
        {
            routineBuffer[i].Step(phase);
            routineBuffer[i] = null!;
        }
        routines.RemoveAll(r => r.IsDone);
    }

    internal int RoutineCount => routines.Count;

    internal void QueueDestroy(object target) => destroyQueue.Add(target);

    internal void ProcessDestroys()
    {
        for (int guard = 0; guard < 8 && destroyQueue.Count > 0; guard++)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var t in batch)
            {
                if (t is SceneObject o) o.DestroyNow();
                else if (t is Behaviour b) b.DestroyNow(b.SceneObject.ActiveInHierarchy);
            }
        }
    }

    /// <summary>Destroys every object of the scene but those kept across scenes, which are returned.</summary>
    /// <summary>True while the scene is torn down (a scene change or the end of play).</summary>
    public bool IsUnloading { get; private set; }

    internal List<SceneObject> Teardown(bool keepPersistent)
    {
        IsUnloading = true;
        var kept = new List<SceneObject>();
        foreach (var root in roots.ToArray())
        {
            if (keepPersistent && root.KeepAcrossScenes) { kept.Add(root); roots.Remove(root); continue; }
            root.DestroyNow();
        }
        routines.Clear();
        destroyQueue.Clear();
        return kept;
    }

    internal void Adopt(SceneObject root)
    {
        foreach (var o in Walk(root))
        {
            o.Scene = this;
            foreach (var c in o.Components) { Register(c); if (c.started) pendingStarts.Remove(c); }
        }
        AddRoot(root);
    }

    static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        yield return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
            foreach (var c in Walk(o.Transform.GetChild(i).SceneObject)) yield return c;
    }

    // Finding objects

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in roots.ToArray()) foreach (var o in Walk(r)) yield return o;
    }

    public T? FindByType<T>(bool includeInactive = false) where T : class
    {
        foreach (var b in behaviours)
            if (b is T t && !b.IsDestroyed && (includeInactive || b.SceneObject.ActiveInHierarchy)) return t;
        return null;
    }

    public List<T> FindAllByType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var b in behaviours)
            if (b is T t && !b.IsDestroyed && (includeInactive || b.SceneObject.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    public SceneObject? FindByTag(string tag) => FindFirst(tag, byTag: true);

    public List<SceneObject> FindAllByTag(string tag) =>
        AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyed).ToList();

    public SceneObject? FindByName(string name) => FindFirst(name, byTag: false);

    // The first active object, depth first from each root in order, whose tag or name is the text; allocates nothing.
    SceneObject? FindFirst(string text, bool byTag)
    {
        for (int i = 0; i < roots.Count; i++)
            if (FindFirst(roots[i], text, byTag) is { } found) return found;
        return null;
    }

    static SceneObject? FindFirst(SceneObject o, string text, bool byTag)
    {
        if ((byTag ? o.Tag : o.Name) == text && o.ActiveInHierarchy && !o.IsDestroyed) return o;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindFirst(t.GetChild(i).SceneObject, text, byTag) is { } found) return found;
        return null;
    }
}
