// A capsule collider: a segment with a radius, along the object's x, y or z axis (Direction 0, 1, 2),
// Height counting the round ends. A ray that starts inside the capsule does not hit it.
using System.Numerics;

namespace Cubeholm.Platform;

public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>The axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction = 1;

    Vector3 Axis => Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    /// <summary>The ends of the inner segment.</summary>
    public (Vector3 a, Vector3 b) Segment
    {
        get
        {
            float half = MathF.Max(0f, Height * 0.5f - Radius);
            return (Center - Axis * half, Center + Axis * half);
        }
    }

    public override Bounds LocalBounds
    {
        get
        {
            var (a, b) = Segment;
            var r = new Vector3(MathF.Abs(Radius));
            return Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        }
    }

    internal override bool RaycastLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        var (a, b) = Segment;
        return RaycastCapsule(a, b, MathF.Abs(Radius), o, d, maxT, out t, out normal);
    }

    /// <summary>A ray against the capsule around segment ab with radius r; a ray that starts inside does not hit.</summary>
    internal static bool RaycastCapsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        normal = default;
        t = 0;
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, a, b)) <= r * r) return false;
        float length = d.Length();
        var u = d / length;
        float best = float.PositiveInfinity;
        // The side: an infinite cylinder limited to the segment.
        var ba = b - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            var oa = o - a;
            float bard = Vector3.Dot(ba, u), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(u, oa), oaoa = Vector3.Dot(oa, oa);
            float qa = baba - bard * bard, qb = baba * rdoa - baoa * bard, qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (qa > 1e-12f && h >= 0)
            {
                float s = (-qb - MathF.Sqrt(h)) / qa;
                float y = baoa + s * bard;
                if (s >= 0 && y > 0 && y < baba) best = s;
            }
        }
        // The round ends.
        Sphere(o, u, a, r, ref best);
        Sphere(o, u, b, r, ref best);
        if (float.IsPositiveInfinity(best)) return false;
        t = best / length;
        if (t > maxT) return false;
        var p = o + u * best;
        normal = Vector3.Normalize(p - ClosestOnSegment(p, a, b));
        return true;
    }

    static void Sphere(Vector3 o, Vector3 u, Vector3 c, float r, ref float best)
    {
        var oc = o - c;
        float b = Vector3.Dot(u, oc), cc = Vector3.Dot(oc, oc) - r * r;
        float h = b * b - cc;
        if (h < 0) return;
        float s = -b - MathF.Sqrt(h);
        if (s >= 0 && s < best) best = s;
    }

    static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = Vector3.Dot(ab, ab);
        if (len < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
    }
}
