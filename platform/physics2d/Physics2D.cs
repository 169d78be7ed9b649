// The scene's 2-D physics world (Aether.Physics2D) in the x-y plane: stepped at the fixed step, with
// ray casts and box overlaps that answer our own colliders. Only the files in this folder see Aether.
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Cubeholm.Platform;

public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction);

public static class Physics2D
{
    static World? world;
    static Scene? worldScene;
    internal static readonly List<Collider2D> colliders = new();
    internal static readonly List<Rigidbody2D> bodies = new();

    /// <summary>Gravity of new worlds, in units per second squared.</summary>
    public static Vector2 Gravity { get; set; } = new(0, -9.81f);
    /// <summary>Whether ray casts and overlaps report trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The active scene's world, made (with the object that steps it) on first use.</summary>
    internal static World World
    {
        get
        {
            var scene = Engine.SceneForNewObjects;
            if (world == null || worldScene != scene)
            {
                world = new World(ToAether(Gravity));
                worldScene = scene;
                var stepper = new SceneObject("Physics 2D");
                stepper.AddComponent<Physics2DStepper>();
            }
            return world;
        }
    }

    internal static void Step(float seconds)
    {
        if (world == null) return;
        SyncTransforms();
        world.Step(seconds);
        foreach (var b in bodies) b.AfterStep();
        Contacts2D.Deliver();
    }

    internal static void Forget(Scene scene)
    {
        if (worldScene != scene) return;
        world = null;
        worldScene = null;
        Contacts2D.Clear();
    }

    /// <summary>Moves bodies whose objects were moved by code to where their objects are now.</summary>
    public static void SyncTransforms()
    {
        foreach (var b in bodies) b.SyncBody();
        foreach (var c in colliders) c.SyncBody();
    }

    // Query state for the callbacks below; queries run on the main thread one at a time, so the
    // callbacks are made once and nothing is allocated per query.
    static RaycastHit2D? rayBest;
    static float rayDistance;
    static int queryMask;
    static bool queryTriggers;
    static Collider2D? rayIgnore;
    static List<Collider2D>? boxResults;
    static Vector2 boxMin, boxMax;
    static readonly RayCastReportFixtureDelegate rayReport = ReportRay;
    static readonly QueryReportFixtureDelegate boxReport = ReportBox;

    /// <summary>The nearest hit along the ray within the distance, on the layers of the mask.</summary>
    public static RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask = Layers.AllMask,
        Collider2D? ignore = null, bool? hitTriggers = null)
    {
        if (world == null || distance <= 0 || direction.LengthSquared() < 1e-12f) return null;
        SyncTransforms();
        var end = origin + Vector2.Normalize(direction) * distance;
        rayBest = null;
        rayDistance = distance;
        queryMask = layerMask;
        queryTriggers = hitTriggers ?? QueriesHitTriggers;
        rayIgnore = ignore;
        world.RayCast(rayReport, ToAether(origin), ToAether(end));
        rayIgnore = null;
        return rayBest;
    }

    static float ReportRay(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (!Accepts(fixture, out var c) || c == rayIgnore) return -1;
        rayBest = new RaycastHit2D(c, FromAether(point), FromAether(normal), fraction * rayDistance, fraction);
        return fraction;
    }

    static bool Accepts(Fixture fixture, out Collider2D c)
    {
        c = (fixture.Tag as Collider2D)!;
        return c != null && c.IsActiveAndEnabled && (!c.IsTrigger || queryTriggers) && (queryMask & (1 << c.SceneObject.Layer)) != 0;
    }

    /// <summary>Every collider whose box overlaps the axis-aligned box from min to max.</summary>
    public static void OverlapBox(Vector2 min, Vector2 max, List<Collider2D> results, int layerMask = Layers.AllMask)
    {
        results.Clear();
        if (world == null) return;
        SyncTransforms();
        var box = new nkast.Aether.Physics2D.Collision.AABB(ToAether(min), ToAether(max));
        queryMask = layerMask;
        queryTriggers = QueriesHitTriggers;
        boxResults = results;
        boxMin = min;
        boxMax = max;
        world.QueryAABB(boxReport, ref box);
        boxResults = null;
    }

    static bool ReportBox(Fixture fixture)
    {
        if (!Accepts(fixture, out var c) || boxResults!.Contains(c)) return true;
        fixture.GetAABB(out var aabb, 0);
        if (aabb.LowerBound.X < boxMax.X && aabb.UpperBound.X > boxMin.X && aabb.LowerBound.Y < boxMax.Y && aabb.UpperBound.Y > boxMin.Y)
            boxResults.Add(c);
        return true;
    }

    internal static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 FromAether(AVector2 v) => new(v.X, v.Y);
}
