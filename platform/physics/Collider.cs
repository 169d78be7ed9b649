// The base of the shapes that ray casts hit. Enabled colliders on active objects register themselves;
// a collider's layer is its object's layer, and a trigger collider is skipped by queries that ignore
// triggers. Shapes are tested in the collider's own space, so position, rotation and scale all apply.
using System.Numerics;

namespace Cubeholm.Platform;

public abstract class Collider : Behaviour
{
    static readonly List<Collider> colliders = new();

    public bool IsTrigger;

    internal static IReadOnlyList<Collider> All => colliders;

    /// <summary>The shape's box in the collider's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The shape's box in world space.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorld);

    /// <summary>Nearest hit of a ray in local space: origin o, direction d (any length, not zero), parameter t
    /// along d up to maxT. The normal is in local space.</summary>
    internal abstract bool RaycastLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out int triangle);

    protected internal override void OnEnabled() { if (!colliders.Contains(this)) colliders.Add(this); }
    protected internal override void OnDisabled() => colliders.Remove(this);
    protected internal override void OnDestroyed() => colliders.Remove(this);
}
