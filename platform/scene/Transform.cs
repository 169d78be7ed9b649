// Position, rotation and scale of a scene object relative to its parent.
// Game coordinates: +x right, +y up, +z forward; Euler angles in degrees, applied Z, then X, then Y.
using System.Numerics;

namespace Cubeholm.Platform;

/// <summary>
/// Keeps a node's placement as local position, rotation and scale, and works out world values on
/// each read by going up the parent chain. No world value is cached, so moving a parent shows at
/// once in its descendants, at a cost that grows with depth. World setters convert back through the
/// parent and store only local values. SetParent keeps the parent field and the parent's children
/// list in step, and the chain must stay free of loops for the recursion to end.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = new();

    public SceneObject SceneObject { get; }

    internal Transform(SceneObject owner) => SceneObject = owner;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public Quaternion LocalRotation { get => localRotation; set => localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>
    /// Only the quaternion is stored, so other angles for the same rotation may read back: (100, 0,
    /// 0) returns as about (80, 180, 180).
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => localRotation = FromEuler(value);
    }

    /// <summary>
    /// With row vectors the leftmost matrix acts first: at scale 2 and position (10, 0, 0), the
    /// point (1, 0, 0) goes to (12, 0, 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local to world (row-vector convention: v * M).</summary>
    public Matrix4x4 LocalToWorld => parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;

    /// <summary>
    /// A zero scale on the way up leaves no inverse; identity then passes points through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld);
        set => localPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        // World is parent * local, so the parent's inverse goes on the left: parent yaw 90 and
        // world yaw 120 store local yaw 30.
        set => localRotation = parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>
    /// Rotation only: unlike TransformPoint, position and scale have no effect.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    /// <summary>Rotates by Euler angles about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * FromEuler(eulerDegrees);

    /// <summary>Rotates about the object's own axis by an angle in degrees.</summary>
    public void Rotate(Vector3 axis, float degrees) =>
        LocalRotation = localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Re-parents; with worldPositionStays the world placement is kept, else the local values are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Starts at newParent itself, so parenting to itself is refused too.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) { Log.Error("Cannot parent " + SceneObject.Name + " under its own child"); return; }
        // World values and the active state depend on the old parent, so read them before
        // relinking.
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        // Runs before the world placement is restored, while the old local values apply under the
        // new parent.
        SceneObject.OnParentChanged(wasActive);
        if (worldPositionStays)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 becomes local 0.5.
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
    }

    /// <summary>
    /// A zero divisor keeps a, avoiding an infinite or NaN scale.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex() => parent == null ? SceneObject.Scene?.RootIndex(SceneObject) ?? 0 : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // A root's order is held by its scene, so this does nothing for roots.
        if (parent == null) return;
        parent.children.Remove(this);
        // Clamped after the removal: with three children, int.MaxValue becomes 2, the last place.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Searches direct children only, inactive ones included; the first match wins.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in children) if (c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Leaves the child's own parent field set.
    /// </summary>
    internal void DetachChild(Transform child) => children.Remove(child);

    const float Deg = 180f / MathF.PI;
    const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    /// <summary>Euler angles (degrees, each in [0, 360)) of a rotation, in the order used by FromEuler.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms for R = Ry * Rx * Rz.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push this just past 1, where Asin gives NaN.
        sinX = Math.Clamp(sinX, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        else
        {
            // Near X = ±90 the Y and Z turns share an axis, so Y takes the whole turn: (90, 30,
            // 10) reads as (90, 20, 0).
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0;
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    static float Wrap(float d)
    {
        d %= 360f;
        if (d < 0) d += 360f;
        // -90 becomes 270, but -0.0001 would become 359.9999, so it snaps to 0.
        if (d >= 359.9995f) d = 0;
        return d;
    }
}
