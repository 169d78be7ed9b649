// An object of a scene: a name, an active flag, a layer, a tag, a transform, children and components.
// Created, changed and destroyed on the main thread only; destroy takes effect at the end of the frame.
namespace Cubeholm.Platform;

public sealed class SceneObject
{
    static int nextId;

    readonly List<Behaviour> components = new();
    bool activeSelf = true;
    bool cachedActive;

    public string Name { get; set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public int InstanceId { get; }
    public Scene? Scene { get; internal set; }
    /// <summary>True once the object has been destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsDestroyed { get; private set; }
    /// <summary>True from the destroy call on.</summary>
    public bool IsDestroyPending { get; internal set; }
    internal bool KeepAcrossScenes { get; private set; }

    public SceneObject(string name = "Object", Transform? parent = null)
    {
        MainThread.Check("Creating a scene object");
        Name = name;
        InstanceId = Interlocked.Increment(ref nextId);
        Transform = new Transform(this);
        Scene = parent?.SceneObject.Scene ?? Engine.SceneForNewObjects;
        if (parent != null)
        {
            Layer = parent.SceneObject.Layer;
            Transform.SetParent(parent, false);
        }
        else Scene.AddRoot(this);
        cachedActive = ComputeActive();
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => cachedActive;

    public IReadOnlyList<Behaviour> Components => components;

    bool ComputeActive() => activeSelf && !IsDestroyed && (Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy);

    public void SetActive(bool value)
    {
        MainThread.Check("SetActive");
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged(bool wasActive)
    {
        if (Transform.Parent == null) Scene?.AddRoot(this); else Scene?.RemoveRoot(this);
        RefreshActive();
    }

    /// <summary>Recomputes the active state of this subtree and runs the handlers of components whose state changed.</summary>
    void RefreshActive()
    {
        bool now = ComputeActive();
        if (now != cachedActive)
        {
            cachedActive = now;
            // Components of a never-active object are created here, synchronously, before anything else reaches them.
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (now) c.HierarchyActivated(); else c.HierarchyDeactivated();
            }
        }
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Behaviour, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Behaviour AddComponent(Type type)
    {
        var c = (Behaviour)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    void Attach(Behaviour c)
    {
        MainThread.Check("AddComponent");
        c.Bind(this);
        components.Add(c);
        Scene?.Register(c);
        if (cachedActive) c.HierarchyActivated();
    }

    internal void DetachComponent(Behaviour c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !cachedActive) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !cachedActive) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Keeps this root object (and its children) when another scene loads.</summary>
    public void KeepWhenSceneChanges()
    {
        if (Transform.Parent != null) { Log.Warning("Only root objects can be kept across scenes: " + Name); return; }
        KeepAcrossScenes = true;
    }

    /// <summary>Destroys the object, its children and their components at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroyPending) return;
        MainThread.Check("Destroy");
        obj.IsDestroyPending = true;
        (obj.Scene ?? Engine.SceneForNewObjects).QueueDestroy(obj);
    }

    /// <summary>Destroys the object now (scene teardown and tests).</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        MainThread.Check("Destroy");
        obj.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyPending = true;
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).SceneObject.DestroyNow();
        bool wasActive = cachedActive;
        for (int i = components.Count - 1; i >= 0; i--) components[i].DestroyNow(wasActive);
        IsDestroyed = true;
        cachedActive = false;
        if (Transform.Parent != null) Transform.Parent.DetachChild(Transform);
        else Scene?.RemoveRoot(this);
    }

    public override string ToString() => Name;
}
