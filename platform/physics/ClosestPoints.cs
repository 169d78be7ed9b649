// Closest points between a segment and the shapes a capsule can touch: a point, another segment and a
// triangle. The character controller measures its capsule (a segment with a radius) with these.
using System.Numerics;

namespace Cubeholm.Platform;

internal static class ClosestPoints
{
    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 OnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest points s on segment p1q1 and t on segment p2q2; returns their squared distance.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 s, out Vector3 t)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float u, v;
        const float Tiny = 1e-12f;
        if (a <= Tiny && e <= Tiny) { u = 0; v = 0; }
        else if (a <= Tiny) { u = 0; v = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny) { v = 0; u = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments: any point pairs up; start from p1.
                u = denom > 1e-9f * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                v = (b * u + f) / e;
                if (v < 0f) { v = 0f; u = Math.Clamp(-c / a, 0f, 1f); }
                else if (v > 1f) { v = 1f; u = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        s = p1 + d1 * u;
        t = p2 + d2 * v;
        return Vector3.DistanceSquared(s, t);
    }

    /// <summary>Closest points s on segment pq and t on triangle abc (normal n, unit); returns their squared distance
    /// (0 where the segment passes through the triangle).</summary>
    public static float SegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, Vector3 n, out Vector3 s, out Vector3 t)
    {
        float dp = Vector3.Dot(p - a, n), dq = Vector3.Dot(q - a, n);
        if ((dp <= 0f && dq >= 0f) || (dp >= 0f && dq <= 0f))
        {
            float span = dp - dq;
            var x = MathF.Abs(span) > 1e-12f ? p + (q - p) * (dp / span) : p;
            var onTri = OnTriangle(x, a, b, c);
            if (Vector3.DistanceSquared(onTri, x) < 1e-12f) { s = x; t = x; return 0f; }
        }
        var tp = OnTriangle(p, a, b, c);
        float best = Vector3.DistanceSquared(p, tp);
        s = p; t = tp;
        var tq = OnTriangle(q, a, b, c);
        float dd = Vector3.DistanceSquared(q, tq);
        if (dd < best) { best = dd; s = q; t = tq; }
        dd = SegmentSegment(p, q, a, b, out var s1, out var t1);
        if (dd < best) { best = dd; s = s1; t = t1; }
        dd = SegmentSegment(p, q, b, c, out s1, out t1);
        if (dd < best) { best = dd; s = s1; t = t1; }
        dd = SegmentSegment(p, q, c, a, out s1, out t1);
        if (dd < best) { best = dd; s = s1; t = t1; }
        return best;
    }
}
