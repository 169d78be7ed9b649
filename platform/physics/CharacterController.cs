// An upright capsule moved by offsets: Move collides and slides against every solid (non-trigger) collider,
// climbs steps up to StepOffset, does not walk up ground steeper than SlopeLimit, reports the sides it
// touched and hands one hit per touched collider to every listening component of its object.
using System.Numerics;

namespace Cubeholm.Platform;

public sealed class CharacterController : Collider
{
    /// <summary>The capsule's centre, as an offset from the object's position (the capsule never tilts).</summary>
    public Vector3 Center;
    /// <summary>Full height, round ends included.</summary>
    public float Height = 2f;
    public float Radius = 0.5f;
    /// <summary>Highest ledge the controller steps onto while moving sideways.</summary>
    public float StepOffset = 0.3f;
    /// <summary>Steepest ground, in degrees from level, that a sideways move walks up.</summary>
    public float SlopeLimit = 45f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth = 0.01f;

    /// <summary>The sides touched by the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>Whether the last move touched something below.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;
    /// <summary>The distance the last move went, per second of that frame (or fixed step).</summary>
    public Vector3 Velocity { get; private set; }

    enum Pass { Free, Up, Side, Down }

    // One gathering serves every controller: moves run one at a time on the main thread.
    static readonly CapsuleSweep sweep = new();

    ControllerColliderHit[] hits = new ControllerColliderHit[8];
    int hitCount;
    bool dispatching;
    CollisionFlags flags;
    Vector3 moveDirection;
    float travelled, cosLimit, footStart;
    bool downHit;
    Vector3 downNormal;

    /// <summary>The capsule's inner segment and radius in the world.</summary>
    public void WorldSegment(out Vector3 bottom, out Vector3 top, out float radius)
    {
        var c = Transform.Position + Center;
        float half = HalfSegment;
        bottom = c - new Vector3(0, half, 0);
        top = c + new Vector3(0, half, 0);
        radius = MathF.Abs(Radius);
    }

    float HalfSegment => MathF.Max(0f, Height * 0.5f - MathF.Abs(Radius));

    /// <summary>Puts the controller at a position at once, without colliding; the velocity and flags start afresh.</summary>
    public void Teleport(Vector3 position)
    {
        Transform.Position = position;
        Velocity = Vector3.Zero;
        CollisionFlags = CollisionFlags.None;
    }

    /// <summary>Moves by the offset, colliding and sliding; returns the sides touched. The hit handlers of the object's
    /// components run before this returns, once for each collider touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        MainThread.Check("CharacterController.Move");
        if (dispatching) { Log.Warning("A character controller cannot move from its own hit handler", this); return CollisionFlags; }
        if (!IsActiveAndEnabled) return CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            Log.Error("Character controller move by a value that is not a number: " + motion, this);
            return CollisionFlags.None;
        }
        var start = Transform.Position;
        flags = CollisionFlags.None;
        hitCount = 0;
        travelled = 0;
        float length = motion.Length();
        moveDirection = length > 0 ? motion / length : Vector3.Zero;
        cosLimit = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * (MathF.PI / 180f));
        footStart = Center.Y - Height * 0.5f;
        float reach = length + MathF.Max(0f, StepOffset) + SkinWidth * 2 + 0.05f;
        var box = CapsuleBounds(start);
        box.Extents += new Vector3(reach);
        sweep.Gather(box, start, this);

        // Positions below are relative to the start.
        Vector3 end;
        var horizontal = new Vector3(motion.X, 0, motion.Z);
        if (motion.Y > 0) end = Slide(Vector3.Zero, motion, Pass.Free);
        else
        {
            bool step = StepOffset > 0 && horizontal.LengthSquared() > 1e-12f;
            end = Walk(horizontal, motion.Y, step);
            // A step that ends higher on ground too steep to walk is undone: the move is made again without it.
            if (step && end.Y > 1e-4f && downHit && downNormal.Y <= cosLimit)
            {
                hitCount = 0;
                flags = CollisionFlags.None;
                travelled = 0;
                end = Walk(horizontal, motion.Y, false);
            }
        }

        Transform.Position = start + end;
        float dt = Time.Delta;
        Velocity = dt > 0 ? end / dt : Vector3.Zero;
        CollisionFlags = flags;
        Dispatch();
        return flags;
    }

    Vector3 Walk(Vector3 horizontal, float vertical, bool step)
    {
        var pos = Vector3.Zero;
        float lifted = 0;
        downHit = false;
        if (step)
        {
            pos = Slide(pos, new Vector3(0, StepOffset, 0), Pass.Up);
            lifted = pos.Y;
        }
        pos = Slide(pos, horizontal, Pass.Side);
        return Slide(pos, new Vector3(0, vertical - lifted, 0), Pass.Down);
    }

    Vector3 Slide(Vector3 pos, Vector3 motion, Pass pass)
    {
        Span<Vector3> planes = stackalloc Vector3[3];
        int planeCount = 0;
        var remaining = motion;
        float half = HalfSegment, radius = MathF.Abs(Radius), skin = MathF.Max(0, SkinWidth);
        for (int iteration = 0; iteration < 4; iteration++)
        {
            if (remaining.LengthSquared() < 1e-12f) break;
            var c = pos + Center;
            var a = c - new Vector3(0, half, 0);
            var b = c + new Vector3(0, half, 0);
            if (!sweep.Sweep(a, b, radius, skin, remaining, out var hit))
            {
                travelled += remaining.Length();
                pos += remaining;
                break;
            }
            var moved = remaining * hit.Fraction;
            pos += moved;
            travelled += moved.Length();
            if (pass == Pass.Up)
            {
                // The lift goes on past walls and stops under a ceiling; it only ever rises.
                remaining = Clip(remaining * (1 - hit.Fraction), hit.Normal);
                remaining = new Vector3(0, MathF.Max(0, remaining.Y), 0);
                continue;
            }
            Record(hit, pass);
            if (pass == Pass.Down)
            {
                downHit = true;
                downNormal = hit.Surface;
                break;
            }
            var n = hit.Normal;
            // Sideways, ground too steep (or a ledge above the step) is a wall: it is slid along, never climbed.
            if (pass == Pass.Side && !(hit.Surface.Y > cosLimit && hit.Point.Y - footStart <= StepOffset + SkinWidth))
            {
                var flat = new Vector3(n.X, 0, n.Z);
                if (flat.LengthSquared() > 1e-6f) n = Vector3.Normalize(flat);
            }
            remaining = Clip(remaining * (1 - hit.Fraction), n);
            for (int j = 0; j < planeCount; j++)
            {
                if (Vector3.Dot(remaining, planes[j]) >= -1e-6f) continue;
                // Into an earlier plane as well: go along the crease of the two, or stop in a corner of three.
                var crease = Vector3.Cross(planes[j], n);
                if (crease.LengthSquared() < 1e-10f) { remaining = Vector3.Zero; break; }
                crease = Vector3.Normalize(crease);
                remaining = crease * Vector3.Dot(remaining, crease);
                for (int k = 0; k < planeCount; k++)
                    if (k != j && Vector3.Dot(remaining, planes[k]) < -1e-6f) { remaining = Vector3.Zero; break; }
                break;
            }
            if (planeCount == planes.Length) break;
            planes[planeCount++] = n;
            if (Vector3.Dot(remaining, motion) <= 0) break;
        }
        return pos;
    }

    static Vector3 Clip(Vector3 v, Vector3 n)
    {
        float into = Vector3.Dot(v, n);
        return into < 0 ? v - n * into : v;
    }

    /// <summary>Keeps one hit per collider: the one with the most upward normal, so that ground wins over a wall.</summary>
    void Record(in CapsuleSweep.Hit hit, Pass pass)
    {
        flags |= pass switch
        {
            Pass.Side => CollisionFlags.Sides,
            Pass.Down => CollisionFlags.Below,
            _ => hit.Normal.Y > 0.01f ? CollisionFlags.Below : hit.Normal.Y < -0.01f ? CollisionFlags.Above : CollisionFlags.Sides,
        };
        var record = new ControllerColliderHit
        {
            Controller = this, Collider = hit.Collider, Point = hit.Point + Transform.Position, Normal = hit.Normal,
            MoveDirection = moveDirection, MoveLength = travelled,
        };
        for (int i = 0; i < hitCount; i++)
        {
            if (hits[i].Collider != hit.Collider) continue;
            if (hit.Normal.Y > hits[i].Normal.Y) hits[i] = record;
            return;
        }
        if (hitCount == hits.Length) Array.Resize(ref hits, hits.Length * 2);
        hits[hitCount++] = record;
    }

    void Dispatch()
    {
        if (hitCount == 0) return;
        var components = SceneObject.Components;
        dispatching = true;
        try
        {
            for (int h = 0; h < hitCount; h++)
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is not IControllerColliderHitHandler handler || components[i].IsDestroyed) continue;
                    try { handler.OnControllerColliderHit(hits[h]); }
                    catch (Exception e) { Log.Error(components[i] + ": " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace, components[i]); }
                }
        }
        finally { dispatching = false; }
    }

    Bounds CapsuleBounds(Vector3 position)
    {
        float r = MathF.Abs(Radius);
        return new Bounds(position + Center, new Vector3(2 * r, 2 * (HalfSegment + r), 2 * r));
    }

    public override Bounds LocalBounds
    {
        get
        {
            float r = MathF.Abs(Radius);
            return new Bounds(Center, new Vector3(2 * r, 2 * (HalfSegment + r), 2 * r));
        }
    }

    internal override bool RaycastLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        var half = new Vector3(0, HalfSegment, 0);
        return CapsuleCollider.RaycastCapsule(Center - half, Center + half, MathF.Abs(Radius), o, d, maxT, out t, out normal);
    }
}
