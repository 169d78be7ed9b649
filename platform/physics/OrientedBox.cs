// A box in world space with its own axes, and the separating-axis tests the rigid bodies collide with:
// box against triangle (the slab meshes) and box against box. Plain maths, no scene types.
using System.Numerics;

namespace Cubeholm.Platform;

internal struct OrientedBox
{
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;

    public OrientedBox(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        Half = Vector3.Abs(half);
    }

    /// <summary>Half the box's width along a unit direction.</summary>
    public readonly float Radius(Vector3 n) =>
        MathF.Abs(Vector3.Dot(AxisX, n)) * Half.X + MathF.Abs(Vector3.Dot(AxisY, n)) * Half.Y + MathF.Abs(Vector3.Dot(AxisZ, n)) * Half.Z;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly Bounds WorldBounds
    {
        get
        {
            var e = new Vector3(Radius(Vector3.UnitX), Radius(Vector3.UnitY), Radius(Vector3.UnitZ));
            return new Bounds(Center, e * 2f);
        }
    }

    public readonly float SmallestHalf => MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z));

    /// <summary>True when the box and the triangle overlap or lie closer than margin on every separating axis.</summary>
    public readonly bool TouchesTriangle(Vector3 a, Vector3 b, Vector3 c, float margin)
    {
        a -= Center; b -= Center; c -= Center;
        var e0 = b - a; var e1 = c - b; var e2 = a - c;
        if (Separated(Vector3.Cross(e0, e1), a, b, c, margin)) return false;
        for (int i = 0; i < 3; i++)
        {
            var u = Axis(i);
            if (Separated(u, a, b, c, margin)) return false;
            if (Separated(Vector3.Cross(u, e0), a, b, c, margin)) return false;
            if (Separated(Vector3.Cross(u, e1), a, b, c, margin)) return false;
            if (Separated(Vector3.Cross(u, e2), a, b, c, margin)) return false;
        }
        return true;
    }

    // The triangle's corners are relative to the box centre.
    // The axis need not be a unit one: projections and radius scale with its length, the margin is scaled to match,
    // compared squared so no root is taken.
    readonly bool Separated(Vector3 axis, Vector3 a, Vector3 b, Vector3 c, float margin)
    {
        float lengthSquared = axis.LengthSquared();
        if (lengthSquared < 1e-12f) return false;
        float pa = Vector3.Dot(a, axis), pb = Vector3.Dot(b, axis), pc = Vector3.Dot(c, axis);
        float r = Radius(axis);
        float gap = MathF.Max(MathF.Min(pa, MathF.Min(pb, pc)) - r, -r - MathF.Max(pa, MathF.Max(pb, pc)));
        if (margin <= 0) return gap > margin * MathF.Sqrt(lengthSquared);
        return gap > 0 && gap * gap > margin * margin * lengthSquared;
    }

    /// <summary>Box against box: the axis of least overlap as a unit normal pointing from <paramref name="other"/>
    /// towards this box, and the overlap along it (negative while apart by less than margin). False when
    /// apart by margin or more on some axis.</summary>
    public readonly bool TouchesBox(in OrientedBox other, float margin, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = float.PositiveInfinity;
        var d = Center - other.Center;
        for (int i = 0; i < 3; i++)
        {
            if (!Axis(Axis(i), other, d, margin, ref normal, ref depth)) return false;
            if (!Axis(other.Axis(i), other, d, margin, ref normal, ref depth)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                if (!Axis(Vector3.Cross(Axis(i), other.Axis(j)), other, d, margin, ref normal, ref depth)) return false;
        return true;
    }

    readonly bool Axis(Vector3 axis, in OrientedBox other, Vector3 d, float margin, ref Vector3 normal, ref float depth)
    {
        float len = axis.Length();
        if (len < 1e-5f) return true;
        axis /= len;
        float dist = Vector3.Dot(d, axis);
        float overlap = Radius(axis) + other.Radius(axis) - MathF.Abs(dist);
        if (overlap < -margin) return false;
        // Face axes come first; a cross axis must be clearly better to win, which keeps flat stacks on face normals.
        if (overlap < depth - 1e-4f)
        {
            depth = overlap;
            normal = dist >= 0 ? axis : -axis;
        }
        return true;
    }
}
