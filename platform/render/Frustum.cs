// The six planes of a camera's view volume, taken from a view-projection matrix (row vectors, game
// coordinates, clip depth -w..w), for culling boxes and spheres.
using System.Numerics;

namespace Cubeholm.Platform;

public readonly struct Frustum
{
    // Each plane keeps the inside where Dot(normal, p) + d >= 0: left, right, bottom, top, near, far.
    readonly Vector4 p0, p1, p2, p3, p4, p5;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p0 = Normalized(c4 + c1); p1 = Normalized(c4 - c1);
        p2 = Normalized(c4 + c2); p3 = Normalized(c4 - c2);
        p4 = Normalized(c4 + c3); p5 = Normalized(c4 - c3);
    }

    static Vector4 Normalized(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    Vector4 Plane(int i) => i switch { 0 => p0, 1 => p1, 2 => p2, 3 => p3, 4 => p4, _ => p5 };

    /// <summary>False only when the box lies wholly outside one plane (a box near a corner may pass).</summary>
    public bool Intersects(Bounds b)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = Plane(i);
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, b.Center) + p.W + r < 0) return false;
        }
        return true;
    }

    public bool Intersects(Vector3 center, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = Plane(i);
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }
}
