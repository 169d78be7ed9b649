// Physics queries on the main thread: ray casts against every enabled collider on the layers of a
// mask, nearest hit first. Trigger colliders count when the query asks for them (by default when
// HitTriggersByDefault is set, as it is at start). Rays that start inside a box or capsule pass out of it.
using System.Numerics;

namespace Cubeholm.Platform;

public enum TriggerQuery { Default, Ignore, Collide }

public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Unit normal of the surface hit, facing the ray.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    /// <summary>The triangle hit on a mesh collider, else -1.</summary>
    public int TriangleIndex;

    public readonly Transform Transform => Collider.Transform;
}

public static partial class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultMask = ~(1 << Layers.IgnoreRaycast);

    /// <summary>Whether queries with TriggerQuery.Default hit trigger colliders.</summary>
    public static bool HitTriggersByDefault = true;
    /// <summary>Whether rays hit mesh triangles from behind.</summary>
    public static bool HitBackFaces = false;

    /// <summary>The nearest hit within maxDistance on the layers of layerMask; false (hit cleared) when none.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        TriggerQuery triggers = TriggerQuery.Default)
    {
        MainThread.Check("Physics.Raycast");
        hit = default;
        hit.TriangleIndex = -1;
        float len = direction.Length();
        if (!(len > 1e-12f) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        var dir = direction / len;
        bool withTriggers = triggers == TriggerQuery.Collide || (triggers == TriggerQuery.Default && HitTriggersByDefault);
        float best = maxDistance;
        bool found = false;
        foreach (var c in Collider.All)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.IsTrigger && !withTriggers) continue;
            c.Placement(out var bounds, out _, out var toLocal, out bool invertible);
            if (!invertible || !bounds.IntersectRay(origin, dir, out float enter) || enter > best) continue;
            // The ray's parameter is the same in both spaces, since the local direction is not normalised.
            var o = Vector3.Transform(origin, toLocal);
            var d = Vector3.TransformNormal(dir, toLocal);
            if (!c.RaycastLocal(o, d, best, out float t, out var n, out int tri) || t > best) continue;
            best = t;
            found = true;
            var worldNormal = Vector3.TransformNormal(n, Matrix4x4.Transpose(toLocal));
            hit = new RaycastHit
            {
                Point = origin + dir * t,
                Normal = worldNormal.LengthSquared() > 0 ? Vector3.Normalize(worldNormal) : -dir,
                Distance = t,
                Collider = c,
                TriangleIndex = tri,
            };
        }
        return found;
    }

    /// <summary>Raycast with the arguments in the other common order.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultMask, TriggerQuery triggers = TriggerQuery.Default) =>
        Raycast(origin, direction, maxDistance, layerMask, out hit, triggers);
}
