// A box collider: centre and size in the object's own space. A ray that starts inside the box does not hit it.
using System.Numerics;

namespace Cubeholm.Platform;

public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public override Bounds LocalBounds => new(Center, Vector3.Abs(Size));

    internal override bool RaycastLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        normal = default;
        t = 0;
        var b = LocalBounds;
        if (b.Contains(o)) return false;
        if (!b.IntersectRay(o, d, out t) || t > maxT) return false;
        // The entry face: the axis whose slab was entered last.
        var p = o + d * t - b.Center;
        var e = b.Extents;
        float best = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            if (e[axis] <= 0) continue;
            float q = MathF.Abs(p[axis]) / e[axis];
            if (q > best)
            {
                best = q;
                normal = Vector3.Zero;
                normal[axis] = p[axis] >= 0 ? 1 : -1;
            }
        }
        return true;
    }
}
