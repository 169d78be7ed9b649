// The 2-D world on the headless loop: bodies fall and rest on static shapes, ray casts find the
// nearest shape on the mask, and the ray-cast character stops short of walls, reports where it was
// blocked and which triggers it entered and left.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.PlatformTests;

/// <summary>
/// Builds scenes of boxes with known edges, so that expected positions follow from centres and half
/// sizes. Bodies and contacts are checked after simulated time has run, while ray casts and
/// character moves give their results within the call. Box makes the shapes, and Listener records
/// the callbacks an object receives.
/// </summary>
public class Physics2DTests
{
    /// <summary>
    /// Makes a collider without a Rigidbody2D, so the shape stays where it is put unless code moves
    /// it. The object is returned so that callers can set its layer or add components.
    /// </summary>
    static SceneObject Box(string name, Vector2 at, Vector2 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0);
        var b = o.AddComponent<BoxCollider2D>();
        b.Size = size;
        b.IsTrigger = trigger;
        return o;
    }

    [Fact]
    public void BodyFallsAndRestsOnAStaticBox()
    {
        using var h = new Headless(s =>
        {
            Box("Floor", new Vector2(0, -0.5f), new Vector2(10, 1));
            var crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(0, 3, 0);
            crate.AddComponent<Rigidbody2D>().FreezeRotation = true;
            crate.AddComponent<BoxCollider2D>().Size = Vector2.One;
        });
        var crate = h.Scene.FindByName("Crate")!;
        h.Host.RunSeconds(0.3f);
        Assert.True(crate.Transform.Position.Y < 3f);
        h.Host.RunSeconds(3);
        // The floor's top is at -0.5 + 0.5 = 0, so a crate of side 1 rests with its centre at 0.5.
        // One decimal of precision leaves room for slight overlap or settling.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.InRange(crate.GetComponent<Rigidbody2D>()!.Velocity.Length(), 0, 0.05f);
    }

    [Fact]
    public void RayFindsTheNearestShapeOnTheMask()
    {
        using var h = new Headless(s =>
        {
            // Only this box is on the World layer, which lets the inverted mask below skip it and
            // reach Far.
            Box("Near", new Vector2(3, 0), Vector2.One).Layer = Layers.World;
            Box("Far", new Vector2(6, 0), Vector2.One);
            Box("Sensor", new Vector2(1.5f, 0), Vector2.One, trigger: true);
        });
        h.Host.Step();
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10, hitTriggers: false);
        Assert.Equal("Near", hit!.Value.Collider.Name);
        // The near face is at 3 - 0.5 = 2.5.
        Assert.Equal(2.5f, hit.Value.Point.X, 3);
        Assert.Equal(-Vector2.UnitX, hit.Value.Normal);
        // Triggers are hit by default, and the sensor, spanning x 1 to 2, comes before Near.
        Assert.Equal("Sensor", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10)!.Value.Collider.Name);
        Assert.Equal("Far", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10, ~(1 << Layers.World), hitTriggers: false)!.Value.Collider.Name);
        // A reach of 2 ends short of the face at 2.5.
        Assert.Null(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 2, hitTriggers: false));
        Assert.Null(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX, 10));

        // Moving a static shape by code moves what the rays see.
        h.Scene.FindByName("Near")!.Transform.Position = new Vector3(3, 5, 0);
        // No step runs between the move and this cast, so the query itself has to see the new
        // position.
        Assert.Equal("Far", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10, hitTriggers: false)!.Value.Collider.Name);
    }

    [Fact]
    public void CharacterStopsAtWallsAndReportsHitsAndTriggers()
    {
        using var h = new Headless(s =>
        {
            Box("Wall", new Vector2(3, 0), new Vector2(1, 4));
            Box("Floor", new Vector2(0, -1.5f), new Vector2(10, 1));
            // The zone spans x 1.25 to 1.75. The hero, half a unit to each side, starts clear of
            // it and 0.5 above the floor's top at -1.
            Box("Zone", new Vector2(1.5f, 0), new Vector2(0.5f, 0.5f), trigger: true);
            var hero = Box("Hero", Vector2.Zero, Vector2.One);
            hero.AddComponent<CharacterController2D>();
        });
        var hero = h.Scene.FindByName("Hero")!;
        var c = hero.GetComponent<CharacterController2D>()!;
        var hits = new List<string>();
        var entered = new List<string>();
        var left = new List<string>();
        c.Collided += hit => hits.Add(hit.Collider.Name);
        c.TriggerEntered += t => entered.Add(t.Name);
        c.TriggerExited += t => left.Add(t.Name);
        h.Host.Step();

        c.Move(new Vector3(1, 0, 0));
        Assert.Equal(1f, hero.Transform.Position.X, 4);
        // The hero now spans 0.5 to 1.5 and overlaps the zone, yet a trigger neither blocks it nor
        // counts as a collision.
        Assert.False(c.Collisions.HasCollision);
        Assert.Equal(new[] { "Zone" }, entered);
        // One unit in a frame of 1/60 s is 60 units per second.
        Assert.Equal(60f, c.Velocity.X, 2);

        c.Move(new Vector3(5, 0, 0));
        // The full move would end at 6; the wall stops the centre half a width before its face, at
        // 2.5 - 0.5 = 2. The left edge is then at 1.5, short of the zone's end at 1.75.
        Assert.Equal(2f, hero.Transform.Position.X, 3);        // flush with the wall's face at 2.5
        Assert.True(c.Collisions.Right);
        // One move may report the wall more than once, so the names are checked and not the count.
        Assert.NotEmpty(hits);
        Assert.All(hits, n => Assert.Equal("Wall", n));
        Assert.Empty(left);                                     // still inside the zone

        // Going back 2 puts the right edge at 0.5, left of the zone, which raises the exit.
        // Falling 3 is cut to 0.5 by the floor.
        c.Move(new Vector3(-2, -3, 0));
        Assert.Equal(-0.5f, hero.Transform.Position.Y, 2);      // on the floor's top at -1
        Assert.True(c.IsGrounded);
        Assert.Equal(new[] { "Zone" }, left);
    }

    sealed class Listener : Behaviour, ICollisionEnter2DTarget, ITriggerEnter2DTarget, ITriggerStay2DTarget
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Overwritten by each collision, so it holds the normal of the latest one.
        /// </summary>
        public Vector2 Normal;
        public void CollisionEntered2D(Collision2D c) { Heard.Add("hit " + c.OtherCollider.Name); Normal = c.Normal; }
        public void TriggerEntered2D(Collider2D other) => Heard.Add("enter " + other.Name);
        public void TriggerStayed2D(Collider2D other) => Heard.Add("stay " + other.Name);
    }

    [Fact]
    public void ContactsReachBothObjectsAfterTheStep()
    {
        using var h = new Headless(s =>
        {
            Box("Floor", new Vector2(0, -0.5f), new Vector2(10, 1)).AddComponent<Listener>();
            Box("Zone", new Vector2(0, 2), new Vector2(2, 1), trigger: true).AddComponent<Listener>();
            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(0, 4, 0);
            // Only the ball has a body; the floor and zone must still get their callbacks without
            // one.
            ball.AddComponent<Rigidbody2D>();
            ball.AddComponent<CircleCollider2D>().Radius = 0.25f;
            ball.AddComponent<Listener>();
        });
        h.Host.RunSeconds(2);
        var ball = h.Scene.FindByName("Ball")!.GetComponent<Listener>()!;
        var floor = h.Scene.FindByName("Floor")!.GetComponent<Listener>()!;
        var zone = h.Scene.FindByName("Zone")!.GetComponent<Listener>()!;
        Assert.Equal(1, ball.Heard.Count(e => e == "enter Zone"));
        // Stays repeat while the ball crosses the zone, so their number depends on its speed; the
        // upper bound catches stays that go on after it has left.
        Assert.InRange(ball.Heard.Count(e => e == "stay Zone"), 2, 30);
        Assert.Equal(1, zone.Heard.Count(e => e == "enter Ball"));
        Assert.Equal("hit Floor", ball.Heard.First(e => e.StartsWith("hit")));
        // Taking one entry allows for further hits if the ball bounces.
        Assert.Equal(new[] { "hit Ball" }, floor.Heard.Where(e => e.StartsWith("hit")).Take(1));
        // Each side gets the normal pointing towards itself: up for the ball, down for the floor.
        Assert.True(ball.Normal.Y > 0.99f && floor.Normal.Y < -0.99f, $"{ball.Normal} {floor.Normal}");
        Assert.Empty(h.Log.Errors);
    }
}
