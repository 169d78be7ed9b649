// Sweeps of a capsule through the solid colliders near it: the shapes in a region are gathered once
// (world triangles of mesh colliders and boxes, segments of capsules), then each sweep finds the first
// one the moving capsule touches. Reused buffers: no allocation once grown.
using System.Numerics;

namespace Cubeholm.Platform;

internal sealed class CapsuleSweep
{
    internal struct Shape
    {
        public Vector3 A, B, C, Normal, Min, Max;
        /// <summary>0 for a triangle; the radius of a capsule's segment AB.</summary>
        public float Radius;
        public bool IsSegment;
        public Collider Collider;
    }

    public struct Hit
    {
        /// <summary>Fraction of the motion that may be travelled: up to the skin's gap before the touch.</summary>
        public float Fraction;
        /// <summary>Unit normal from the shape towards the capsule.</summary>
        public Vector3 Normal;
        /// <summary>The touched point on the shape's surface.</summary>
        public Vector3 Point;
        /// <summary>The touched triangle's face normal (turned towards the capsule), or the normal for a capsule: the
        /// slope of the surface, where Normal at an edge leans towards the capsule.</summary>
        public Vector3 Surface;
        public Collider Collider;
    }

    /// <summary>Distance within which a contact counts as touching.</summary>
    const float Tolerance = 1e-4f;
    const int MaxSteps = 32;
    /// <summary>Fractions of a motion this close touch at the same time.</summary>
    const float Tie = 1e-5f;
    /// <summary>Cosine of 3 degrees: a touch normal this close to its face's normal is taken as the face's.</summary>
    const float SnapCosine = 0.99863f;

    Shape[] shapes = new Shape[64];
    int shapeCount;
    int[] triangles = new int[64];

    public int ShapeCount => shapeCount;

    /// <summary>Gathers the enabled, solid colliders' shapes that meet the world region, leaving out <paramref name="self"/>
    /// and the colliders on its object and the objects under it (what it carries).
    /// Shapes are kept relative to <paramref name="origin"/>, so that sweeps far from the world's centre keep their precision.</summary>
    public void Gather(Bounds region, Vector3 origin, Collider self)
    {
        shapeCount = 0;
        var relative = new Bounds { Center = region.Center - origin, Extents = region.Extents };
        var all = Collider.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c == self || c.IsTrigger || !c.IsActiveAndEnabled || !c.WorldBounds().Intersects(region) || Carried(c, self)) continue;
            c.Placement(out var bounds, out var toWorld, out var toLocal, out bool invertible);
            if (!invertible || !bounds.Intersects(region)) continue;
            switch (c)
            {
                case MeshCollider mesh:
                {
                    int n = 0;
                    var grid = mesh.Grid;
                    grid.Overlapping(region.Transformed(toLocal), ref triangles, ref n);
                    for (int k = 0; k < n; k++)
                    {
                        grid.GetTriangle(triangles[k], out var a, out var b, out var d);
                        AddTriangle(Vector3.Transform(a, toWorld) - origin, Vector3.Transform(b, toWorld) - origin,
                            Vector3.Transform(d, toWorld) - origin, c, relative);
                    }
                    break;
                }
                case BoxCollider box: AddBox(box, toWorld, origin, relative); break;
                case CapsuleCollider capsule:
                {
                    var (a, b) = capsule.Segment;
                    AddSegment(Vector3.Transform(a, toWorld) - origin, Vector3.Transform(b, toWorld) - origin,
                        MathF.Abs(capsule.Radius) * LargestScale(toWorld), c);
                    break;
                }
                case CharacterController controller:
                {
                    controller.WorldSegment(out var a, out var b, out float r);
                    AddSegment(a - origin, b - origin, r, c);
                    break;
                }
            }
        }
    }

    static bool Carried(Collider c, Collider self)
    {
        var own = self.Transform;
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t == own) return true;
        return false;
    }

    static float LargestScale(Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    void AddBox(BoxCollider box, Matrix4x4 toWorld, Vector3 origin, Bounds region)
    {
        var local = box.LocalBounds;
        var lo = local.Min; var hi = local.Max;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = Vector3.Transform(new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z), toWorld) - origin;
        // Six faces as corner quads, each split into two triangles.
        ReadOnlySpan<int> quads = [0, 2, 3, 1, 4, 5, 7, 6, 0, 1, 5, 4, 2, 6, 7, 3, 0, 4, 6, 2, 1, 3, 7, 5];
        for (int f = 0; f < 24; f += 4)
        {
            AddTriangle(p[quads[f]], p[quads[f + 1]], p[quads[f + 2]], box, region);
            AddTriangle(p[quads[f]], p[quads[f + 2]], p[quads[f + 3]], box, region);
        }
    }

    void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Collider owner, Bounds region)
    {
        var min = Vector3.Min(a, Vector3.Min(b, c));
        var max = Vector3.Max(a, Vector3.Max(b, c));
        var rmin = region.Min; var rmax = region.Max;
        if (max.X < rmin.X || max.Y < rmin.Y || max.Z < rmin.Z || min.X > rmax.X || min.Y > rmax.Y || min.Z > rmax.Z) return;
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > 1e-12f)) return;
        ref var s = ref Next();
        s.A = a; s.B = b; s.C = c; s.Normal = n / len; s.Min = min; s.Max = max;
        s.Radius = 0; s.IsSegment = false; s.Collider = owner;
    }

    void AddSegment(Vector3 a, Vector3 b, float radius, Collider owner)
    {
        ref var s = ref Next();
        var r = new Vector3(radius);
        s.A = a; s.B = b; s.C = b; s.Normal = default;
        s.Min = Vector3.Min(a, b) - r; s.Max = Vector3.Max(a, b) + r;
        s.Radius = radius; s.IsSegment = true; s.Collider = owner;
    }

    ref Shape Next()
    {
        if (shapeCount == shapes.Length) Array.Resize(ref shapes, shapes.Length * 2);
        return ref shapes[shapeCount++];
    }

    /// <summary>The first shape that the capsule around segment pq (relative to the gathering's origin) with radius r
    /// touches while moving by d, and how far it may go: to a gap of <paramref name="skin"/> before the touch, so that
    /// a capsule gliding along a surface at that gap never touches the edges lying in it. A shape already touched
    /// counts only when the motion goes into it.</summary>
    public bool Sweep(Vector3 p, Vector3 q, float r, float skin, Vector3 d, out Hit hit)
    {
        hit = default;
        if (!(d.LengthSquared() > 1e-14f)) return false;
        float first = float.PositiveInfinity;
        var pad = new Vector3(r + Tolerance);
        var lo = Vector3.Min(p, q) + Vector3.Min(d, Vector3.Zero) - pad;
        var hi = Vector3.Max(p, q) + Vector3.Max(d, Vector3.Zero) + pad;
        for (int i = 0; i < shapeCount; i++)
        {
            ref var s = ref shapes[i];
            if (s.Max.X < lo.X || s.Max.Y < lo.Y || s.Max.Z < lo.Z || s.Min.X > hi.X || s.Min.Y > hi.Y || s.Min.Z > hi.Z) continue;
            float reach = r + s.Radius;
            if (!s.IsSegment)
            {
                // The segment's distance to the plane is that of its nearer end, linear over the motion.
                float dp = Vector3.Dot(p - s.A, s.Normal), dq = Vector3.Dot(q - s.A, s.Normal), dn = Vector3.Dot(d, s.Normal);
                if (dp > reach && dq > reach && dp + dn > reach && dq + dn > reach) continue;
                if (dp < -reach && dq < -reach && dp + dn < -reach && dq + dn < -reach) continue;
            }
            if (First(ref s, p, q, reach, d, first + Tie, out float t, out var n, out var point))
            {
                var surface = s.IsSegment ? n : Vector3.Dot(n, s.Normal) >= 0 ? s.Normal : -s.Normal;
                // At an edge two faces are touched at once: the more upward one is the ground stood on.
                if (t > first - Tie && surface.Y <= hit.Surface.Y) continue;
                first = MathF.Min(t, first); hit.Normal = n; hit.Point = point; hit.Collider = s.Collider; hit.Surface = surface;
            }
        }
        if (hit.Collider == null) return false;
        float closing = -Vector3.Dot(d, hit.Normal);
        hit.Fraction = closing > 1e-9f ? MathF.Max(0, first - skin / closing) : 0;
        return true;
    }

    /// <summary>Conservative advancement: the distance to a convex shape is convex along a straight motion, so Newton
    /// steps from the start never pass the first touch.</summary>
    static bool First(ref Shape s, Vector3 p, Vector3 q, float reach, Vector3 d, float before, out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0;
        normal = default;
        point = default;
        for (int step = 0; step < MaxSteps; step++)
        {
            var offset = d * t;
            float dist = Distance(ref s, p + offset, q + offset, out normal, out point);
            float gap = dist - reach;
            if (gap <= Tolerance)
            {
                // Gliding over a face onto its neighbour in the same plane, the capsule meets the neighbour's edge
                // within the touching distance, leaning a degree or two: such a touch is the face's.
                if (!s.IsSegment)
                {
                    var face = Vector3.Dot(normal, s.Normal) >= 0 ? s.Normal : -s.Normal;
                    if (Vector3.Dot(normal, face) > SnapCosine) normal = face;
                }
                // Only a motion into the shape is stopped (touching at the start, or along a face snapped to).
                if (Vector3.Dot(d, normal) >= -1e-7f * d.Length()) return false;
                point += normal * s.Radius;
                return true;
            }
            float closing = -Vector3.Dot(d, normal);
            if (closing <= 1e-9f) return false;
            t += gap / closing;
            if (t > 1f || t >= before) return false;
        }
        point += normal * s.Radius;
        return true;
    }

    /// <summary>Distance from segment pq to the shape's core (triangle or segment); the normal points from the shape
    /// to the capsule, and point is the nearest point of the core.</summary>
    static float Distance(ref Shape s, Vector3 p, Vector3 q, out Vector3 normal, out Vector3 point)
    {
        float sq;
        Vector3 onCapsule;
        if (s.IsSegment) sq = ClosestPoints.SegmentSegment(p, q, s.A, s.B, out onCapsule, out point);
        else sq = ClosestPoints.SegmentTriangle(p, q, s.A, s.B, s.C, s.Normal, out onCapsule, out point);
        if (sq > 1e-12f)
        {
            float dist = MathF.Sqrt(sq);
            normal = (onCapsule - point) / dist;
            return dist;
        }
        // Through the shape: push out along the face the capsule's middle lies in front of.
        if (s.IsSegment) normal = Vector3.UnitY;
        else normal = Vector3.Dot((p + q) * 0.5f - s.A, s.Normal) >= 0 ? s.Normal : -s.Normal;
        return 0;
    }
}
