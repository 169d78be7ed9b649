// A 2-D character moved by ray casts instead of forces: Move casts rays from the sides of the object's
// box along the movement, stops short of solid colliders by a skin width, and reports where it was
// blocked, the hits (after the move) and the triggers it entered and left.
using System.Numerics;

namespace Cubeholm.Platform;

/// <summary>
/// Resolves each Move one axis at a time: ray origins come from the box inset by SkinWidth,
/// MoveHorizontally shortens the X movement, and MoveVertically then shortens Y from the column
/// that result leads to. Once the Transform has its new place, Move raises Collided for the
/// gathered hits and UpdateTriggers compares the overlapped triggers with those kept from the
/// previous call. The world's step plays no part in this, so a trigger entered or left is noticed
/// at the next Move.
/// </summary>
public sealed class CharacterController2D : Behaviour
{
    public struct CollisionState
    {
        public bool Right, Left, Above, Below;
        public readonly bool HasCollision => Right || Left || Above || Below;
        public void Reset() => Right = Left = Above = Below = false;
    }

    /// <summary>The gap kept between the box and what it touches.</summary>
    public float SkinWidth = 0.02f;
    public int HorizontalRays = 6;
    public int VerticalRays = 4;
    /// <summary>Layers whose colliders block the character.</summary>
    public int PlatformMask = Layers.AllMask;

    public CollisionState Collisions;
    /// <summary>The last move divided by the frame time.</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>
    /// Set by a downward ray hit, so a Move with zero or upward Y leaves it false; a standing
    /// character needs some downward movement in each Move to stay grounded.
    /// </summary>
    public bool IsGrounded => Collisions.Below;

    public event Action<RaycastHit2D>? Collided;
    public event Action<Collider2D>? TriggerEntered;
    public event Action<Collider2D>? TriggerExited;

    BoxCollider2D? box;
    readonly List<RaycastHit2D> hits = new();
    readonly List<Collider2D> overlaps = new();
    readonly List<Collider2D> triggers = new();
    readonly List<Collider2D> previousTriggers = new();

    protected internal override void OnCreate() => box = GetComponent<BoxCollider2D>();

    /// <summary>Moves by the offset as far as solid colliders let it.</summary>
    public void Move(Vector3 deltaMovement)
    {
        box ??= GetComponent<BoxCollider2D>();
        // Without a box there is nothing to cast from: the full offset is applied, and Collisions
        // and the trigger set keep their earlier values.
        if (box == null)
        {
            Transform.Position += deltaMovement;
            Velocity = Time.Delta > 0 ? deltaMovement / Time.Delta : Vector3.Zero;
            return;
        }
        Collisions.Reset();
        hits.Clear();
        var (min, max) = box.WorldBounds;
        // The inset on both axes keeps the lowest horizontal ray above a floor the box rests on,
        // so walking does not hit that floor as a wall.
        min += new Vector2(SkinWidth);
        max -= new Vector2(SkinWidth);
        if (deltaMovement.X != 0) MoveHorizontally(ref deltaMovement, min, max);
        if (deltaMovement.Y != 0) MoveVertically(ref deltaMovement, min, max);
        Transform.Position += new Vector3(deltaMovement.X, deltaMovement.Y, deltaMovement.Z);
        Velocity = Time.Delta > 0 ? deltaMovement / Time.Delta : Vector3.Zero;
        foreach (var h in hits) Collided?.Invoke(h);
        UpdateTriggers();
    }

    void MoveHorizontally(ref Vector3 delta, Vector2 min, Vector2 max)
    {
        bool right = delta.X > 0;
        float distance = MathF.Abs(delta.X) + SkinWidth;
        var dir = right ? Vector2.UnitX : -Vector2.UnitX;
        float x = right ? max.X : min.X;
        // Two rays at least, one per corner; a single ray would make the spacing divide by zero.
        int n = Math.Max(2, HorizontalRays);
        float spacing = (max.Y - min.Y) / (n - 1);
        for (int i = 0; i < n; i++)
        {
            var origin = new Vector2(x, min.Y + i * spacing);
            if (Physics2D.Raycast(origin, dir, distance, PlatformMask, box, hitTriggers: false) is not { } hit) continue;
            // With origin.X 0.48 and a wall at 0.6, moving right gives 0.12, less a skin of 0.02:
            // delta.X is 0.10. A hit nearer than the skin turns the sign and pushes the box back.
            delta.X = hit.Point.X - origin.X;
            // Taken before the skin is removed, so later rays reach only as far as this hit and
            // can only shorten the move.
            distance = MathF.Abs(delta.X);
            if (right) { delta.X -= SkinWidth; Collisions.Right = true; }
            else { delta.X += SkinWidth; Collisions.Left = true; }
            hits.Add(hit);
            if (distance < SkinWidth + 0.001f) break;
        }
    }

    void MoveVertically(ref Vector3 delta, Vector2 min, Vector2 max)
    {
        bool up = delta.Y > 0;
        float distance = MathF.Abs(delta.Y) + SkinWidth;
        var dir = up ? Vector2.UnitY : -Vector2.UnitY;
        float y = up ? max.Y : min.Y;
        int n = Math.Max(2, VerticalRays);
        float spacing = (max.X - min.X) / (n - 1);
        for (int i = 0; i < n; i++)
        {
            // Adding the already shortened delta.X tests the column the box will occupy, which is
            // why the horizontal pass comes first.
            var origin = new Vector2(min.X + delta.X + i * spacing, y);
            if (Physics2D.Raycast(origin, dir, distance, PlatformMask, box, hitTriggers: false) is not { } hit) continue;
            delta.Y = hit.Point.Y - origin.Y;
            distance = MathF.Abs(delta.Y);
            if (up) { delta.Y -= SkinWidth; Collisions.Above = true; }
            else { delta.Y += SkinWidth; Collisions.Below = true; }
            hits.Add(hit);
            if (distance < SkinWidth + 0.001f) break;
        }
    }

    void UpdateTriggers()
    {
        // Read again because the Transform has moved since Move took its bounds.
        var (min, max) = box!.WorldBounds;
        Physics2D.OverlapBox(min, max, overlaps);
        previousTriggers.Clear();
        previousTriggers.AddRange(triggers);
        triggers.Clear();
        foreach (var c in overlaps) if (c.IsTrigger && c != box) triggers.Add(c);
        foreach (var c in triggers) if (!previousTriggers.Contains(c)) TriggerEntered?.Invoke(c);
        foreach (var c in previousTriggers) if (!triggers.Contains(c)) TriggerExited?.Invoke(c);
    }
}
