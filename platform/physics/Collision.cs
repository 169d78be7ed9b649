// What a contact handler is told: the other collider, its object and body, the relative velocity and the
// contact points (the one that stopped the approach first), each with a normal pointing away from the
// other collider (up for a body landing on the ground). The engine reuses these objects: read them in the handler, do not keep them.
using System.Numerics;

namespace Cubeholm.Platform;

public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Unit normal pointing away from the other collider, towards this one.</summary>
    public Vector3 Normal;
    /// <summary>How far the two surfaces are apart at this point (negative when they overlap).</summary>
    public float Separation;
    public Collider ThisCollider;
    public Collider OtherCollider;
}

public sealed class Collision
{
    internal const int MaxContacts = 8;
    internal readonly ContactPoint[] contacts = new ContactPoint[MaxContacts];
    internal int contactCount;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    /// <summary>The other collider's body, when it has one.</summary>
    public Rigidbody? Rigidbody { get; internal set; }
    /// <summary>This side's velocity minus the other side's, as they met in this step (before the contact stopped them).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public int ContactCount => contactCount;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return contacts[index];
    }

    // The order of the points: the one that stops the approach most first (its normal against the relative
    // velocity), then the deepest; a landing body's ground contact comes before the walls it grazes.
    readonly float[] order = new float[MaxContacts];

    /// <summary>Adds a contact point in order, keeping the first MaxContacts.</summary>
    internal void AddContact(Vector3 point, Vector3 normal, float separation)
    {
        float key = Vector3.Dot(normal, RelativeVelocity) + separation;
        if (contactCount >= MaxContacts && key >= order[contactCount - 1]) return;
        int at = Math.Min(contactCount, MaxContacts - 1);
        for (; at > 0 && order[at - 1] > key; at--)
        {
            contacts[at] = contacts[at - 1];
            order[at] = order[at - 1];
        }
        contacts[at] = new ContactPoint
        {
            Point = point, Normal = normal, Separation = separation, ThisCollider = ThisCollider, OtherCollider = Collider,
        };
        order[at] = key;
        if (contactCount < MaxContacts) contactCount++;
    }

    /// <summary>The same contact seen from the other side: colliders swapped, normals and velocity reversed.</summary>
    internal void MirrorOf(Collision source, Rigidbody? sourceBody)
    {
        Collider = source.ThisCollider;
        ThisCollider = source.Collider;
        Rigidbody = sourceBody;
        RelativeVelocity = -source.RelativeVelocity;
        contactCount = 0;
        for (int i = 0; i < source.contactCount; i++)
        {
            var c = source.contacts[i];
            AddContact(c.Point, -c.Normal, c.Separation);
        }
    }
}
