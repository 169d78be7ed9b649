// The base of the shapes that ray casts hit. Enabled colliders on active objects register themselves;
// a collider's layer is its object's layer, and a trigger collider is skipped by queries that ignore
// triggers. Shapes are tested in the collider's own space, so position, rotation and scale all apply.
using System.Numerics;

namespace Cubeholm.Platform;

public abstract class Collider : Behaviour
{
    static readonly List<Collider> colliders = new();

    bool isTrigger, isStatic;

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; ColliderGrid.Changed(this); }
    }

    /// <summary>A collider whose object does not move (chunk slabs): its world placement is taken at the first
    /// query and kept until it is enabled again, its shape changes or Refresh is called.</summary>
    public bool Static
    {
        get => isStatic;
        set { if (isStatic == value) return; isStatic = value; placed = false; ColliderGrid.Changed(this); }
    }

    // The body step's filing of this collider (see ColliderGrid).
    internal bool registered, gridQueued, inCells, looseTrigger;
    internal int looseIndex = -1, gridStamp;
    internal (int X, int Y, int Z) cellMin, cellMax;
    internal Bounds filedBounds;

    bool placed;
    /// <summary>The body step in which this collider's body moved last (set by the step).</summary>
    internal int movingStep = -1;
    Bounds worldBounds;
    Matrix4x4 toWorld, toLocal;
    bool invertible;

    /// <summary>Takes a static collider's placement again at the next query.</summary>
    public void Refresh()
    {
        placed = false;
        ColliderGrid.Changed(this);
    }

    /// <summary>World bounds and the matrices between world and local space, cached for static colliders.</summary>
    internal void Placement(out Bounds bounds, out Matrix4x4 localToWorld, out Matrix4x4 worldToLocal, out bool canInvert)
    {
        if (!Static || !placed)
        {
            toWorld = Transform.LocalToWorld;
            worldBounds = LocalBounds.Transformed(toWorld);
            invertible = Matrix4x4.Invert(toWorld, out toLocal);
            placed = true;
        }
        bounds = worldBounds; localToWorld = toWorld; worldToLocal = toLocal; canInvert = invertible;
    }

    /// <summary>The world box alone, cheaply: the cached one of a placed static collider, a shifted local box when
    /// no transform up the chain turns or scales.</summary>
    internal Bounds WorldBounds()
    {
        if (Static && placed) return worldBounds;
        var offset = Vector3.Zero;
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (t.LocalRotation != Quaternion.Identity || t.LocalScale != Vector3.One) return LocalBounds.Transformed(Transform.LocalToWorld);
            offset += t.LocalPosition;
        }
        var b = LocalBounds;
        b.Center += offset;
        return b;
    }

    internal static List<Collider> All => colliders;

    /// <summary>The shape's box in the collider's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The shape's box in world space.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorld);

    /// <summary>Nearest hit of a ray in local space: origin o, direction d (any length, not zero), parameter t
    /// along d up to maxT. The normal is in local space.</summary>
    internal abstract bool RaycastLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out int triangle);

    protected internal override void OnEnabled()
    {
        placed = false;
        if (!registered) { registered = true; colliders.Add(this); }
        ColliderGrid.Changed(this);
    }

    protected internal override void OnDisabled() => Unregister();
    protected internal override void OnDestroyed() => Unregister();

    void Unregister()
    {
        if (!registered) return;
        registered = false;
        colliders.Remove(this);
        ColliderGrid.Changed(this);
    }
}
