// What components hear of 2-D contacts: a collision beginning, and a trigger entered and still
// overlapped. Events are gathered during the world's step and delivered after it, to every component
// on both objects that listens, with the normal pointing away from the other collider.
using System.Numerics;

namespace Cubeholm.Platform;

/// <summary>
/// Buffers contacts while the world steps, so that listeners run only when bodies and objects have
/// settled. Collider2D's handlers call Began and Ended, which fill two lists: begun, a queue
/// emptied by each Deliver, and touching, the pairs that last until they part or a collider is
/// removed. Physics2D.Step calls Deliver last, and Clear drops both lists when the scene's world is
/// forgotten.
/// </summary>
public readonly record struct Collision2D(Collider2D Collider, Collider2D OtherCollider, Vector2 Normal, Vector2 Point);

public interface ICollisionEnter2DTarget { void CollisionEntered2D(Collision2D collision); }
public interface ITriggerEnter2DTarget { void TriggerEntered2D(Collider2D other); }
public interface ITriggerStay2DTarget { void TriggerStayed2D(Collider2D other); }

internal static class Contacts2D
{
    readonly record struct Begun(Collider2D A, Collider2D B, Vector2 NormalAtoB, Vector2 Point);

    static readonly List<Begun> begun = new();
    static readonly List<(Collider2D a, Collider2D b)> touching = new();

    internal static void Began(Collider2D a, Collider2D b, Vector2 normalAtoB, Vector2 point)
    {
        begun.Add(new Begun(a, b, normalAtoB, point));
        // One entry per pair, because Ended removes a single entry.
        if (!touching.Contains((a, b))) touching.Add((a, b));
    }

    /// <summary>
    /// The order must match the one Began stored; Collider2D.Parted calls this with both orders, so
    /// one of them finds the pair.
    /// </summary>
    internal static void Ended(Collider2D a, Collider2D b) => touching.Remove((a, b));

    internal static void Forget(Collider2D c) => touching.RemoveAll(p => p.a == c || p.b == c);

    internal static void Clear()
    {
        begun.Clear();
        touching.Clear();
    }

    /// <summary>Delivers the contacts of the last step: begun collisions and entered triggers, then every overlapped trigger.</summary>
    internal static void Deliver()
    {
        for (int i = 0; i < begun.Count; i++)
        {
            var e = begun[i];
            // A listener called earlier in this loop may have disabled either collider.
            if (!Alive(e.A) || !Alive(e.B)) continue;
            if (e.A.IsTrigger || e.B.IsTrigger)
            {
                Entered(e.A, e.B);
                Entered(e.B, e.A);
            }
            else
            {
                // Each side gets the normal pointing towards itself: for a box A resting on a
                // floor B, NormalAtoB is (0, -1), so A hears (0, 1) and B hears (0, -1).
                Collided(new Collision2D(e.A, e.B, -e.NormalAtoB, e.Point));
                Collided(new Collision2D(e.B, e.A, e.NormalAtoB, e.Point));
            }
        }
        begun.Clear();
        // Indexed rather than foreach, since a listener that disables a collider shrinks this list
        // through Forget. Pairs begun in this step are here too, so a trigger can be entered and
        // stayed in one delivery.
        for (int i = 0; i < touching.Count; i++)
        {
            var (a, b) = touching[i];
            if (!Alive(a) || !Alive(b) || !(a.IsTrigger || b.IsTrigger)) continue;
            Stayed(a, b);
            Stayed(b, a);
        }
    }

    static bool Alive(Collider2D c) => c.IsActiveAndEnabled;

    /// <summary>
    /// An exception from one listener is logged with its component, and the remaining listeners are
    /// still called.
    /// </summary>
    static void Entered(Collider2D self, Collider2D other)
    {
        var list = self.SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ITriggerEnter2DTarget t && list[i].IsActiveAndEnabled)
                try { t.TriggerEntered2D(other); } catch (Exception e) { Report(list[i], e); }
    }

    static void Stayed(Collider2D self, Collider2D other)
    {
        var list = self.SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ITriggerStay2DTarget t && list[i].IsActiveAndEnabled)
                try { t.TriggerStayed2D(other); } catch (Exception e) { Report(list[i], e); }
    }

    static void Collided(Collision2D c)
    {
        var list = c.Collider.SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ICollisionEnter2DTarget t && list[i].IsActiveAndEnabled)
                try { t.CollisionEntered2D(c); } catch (Exception e) { Report(list[i], e); }
    }

    static void Report(Behaviour owner, Exception e) =>
        Log.Error(owner + ": " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace, owner);
}
