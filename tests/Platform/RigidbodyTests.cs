// Rigid bodies on the headless loop: boxes falling onto and resting on slab-like triangle meshes, sliding
// over slab seams and off edges, colliding with each other, the force modes, frozen rotation, kinematic
// bodies, the layer-pair switch, and the contact report's order and normals on both objects.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.PlatformTests;

/// <summary>
/// Steps rigid bodies on a headless host and compares where they stop, how fast they go and which
/// contacts they report with values worked out by hand. Tests build a scene from Floor, Box and
/// plain colliders, attach a Recorder where contacts matter, and run whole frames of 0.02 s. A
/// floor's surface is at y = 0.5 and a default box has a half height of 0.25, which gives the
/// recurring resting height of 0.75. The layer-pair switch is set on the static Physics class, so
/// the test that uses it clears it again at its end.
/// </summary>
public class RigidbodyTests
{
    const float Step = 0.02f;

    /// <summary>A slab-like mesh collider on layer World: a floor of top faces at y = 0.5 over cells x0..x1 by z0..z1,
    /// with whole cubes standing on it at the given cells.</summary>
    static MeshCollider Floor(string name, int x0, int x1, int z0, int z1, params Vector3[] cubes)
    {
        var faces = new CubeFaces();
        // A cell reaches half a unit to each side of its whole-number centre, so cells 0 to 3
        // cover -0.5 to 3.5 and a slab starting at cell 4 joins without a gap.
        for (int x = x0; x <= x1; x++) for (int z = z0; z <= z1; z++) faces.Add(CubeFace.Top, new Vector3(x, 0, z));
        foreach (var c in cubes) faces.AddCube(c);
        var mesh = new Mesh();
        mesh.SetVertices(faces.Vertices);
        mesh.SetTriangles(faces.Triangles, 0);
        var o = new SceneObject(name) { Layer = Layers.World };
        var collider = o.AddComponent<MeshCollider>();
        collider.Static = true;
        collider.Mesh = mesh;
        return collider;
    }

    /// <summary>
    /// Rotation is left free here. Tests that rely on the box staying upright freeze it themselves,
    /// before the first frame runs.
    /// </summary>
    static Rigidbody Box(string name, Vector3 position, float size = 0.5f, int layer = Layers.Default)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        return o.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Events and Speeds grow together, so one index finds the kind and the relative velocity of
    /// the same event. An event without contact points is stored with a zero normal, which is why
    /// the normal checks leave out the closing "end".
    /// </summary>
    sealed class Recorder : Behaviour, IContactHandler
    {
        public readonly List<(string kind, string other, Vector3 normal)> Events = new();
        public readonly List<Vector3> Speeds = new();
        public void OnContactBegin(Collision c) => Add("begin", c);
        public void OnContactStay(Collision c) => Add("stay", c);
        public void OnContactEnd(Collision c) => Add("end", c);
        void Add(string kind, Collision c)
        {
            Events.Add((kind, c.SceneObject.Name, c.ContactCount > 0 ? c.GetContact(0).Normal : default));
            Speeds.Add(c.RelativeVelocity);
        }
    }

    /// <summary>
    /// The fall of 3.25 units takes about 0.8 s, so after 150 frames (3 s) the box has long landed.
    /// The next 50 frames are sampled one by one, because a single reading at the end could miss a
    /// jitter.
    /// </summary>
    [Fact]
    public void BoxFallsAndRestsOnASlabWithoutSinkingOrJittering()
    {
        using var run = new Headless();
        Floor("Slab", 0, 3, 0, 3);
        var box = Box("Box", new Vector3(1.5f, 4, 1.5f));
        box.FreezeRotation = true;
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(150);
        var heights = new List<float>();
        for (int i = 0; i < 50; i++) { run.Host.Step(); heights.Add(box.Position.Y); }
        // Resting with its bottom on the surface at 0.5, at one height, with no speed left.
        Assert.All(heights, y => Assert.Equal(0.75f, y, 3));
        // Tighter than the check above, which rounds to three decimals and would let small
        // movements between frames through.
        Assert.True(heights.Max() - heights.Min() < 1e-4f, "jitter " + (heights.Max() - heights.Min()));
        Assert.True(box.Velocity.Length() < 0.25f);
        Assert.Equal(new Vector3(1.5f, 0.75f, 1.5f).X, box.Position.X, 4);
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// A free fall of about 59 units ends near 34 units a second, or 0.68 units a step. That is
    /// more than twice the box's height of 0.25, so testing for overlap only at the end of a step
    /// could miss the surface. At rest the centre is at 0.5 + 0.125 = 0.625.
    /// </summary>
    [Fact]
    public void AFastFallDoesNotPassThroughTheOneSidedSurface()
    {
        using var run = new Headless();
        Floor("Slab", 0, 3, 0, 3);
        var box = Box("Small", new Vector3(1.5f, 60, 1.5f), size: 0.25f);
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(250);
        Assert.Equal(0.625f, box.Position.Y, 2);
    }

    [Theory]
    // Without friction a push carries the box across the seam between two slabs and off the far edge;
    // with friction the same push stops it on the second slab.
    [InlineData(0f, true)]
    [InlineData(0.4f, false)]
    public void BoxSlidesOverASlabSeamAndOffTheEdge(float friction, bool fallsOff)
    {
        using var run = new Headless();
        Floor("Slab A", 0, 3, 0, 3);
        var b = Floor("Slab B", 4, 7, 0, 3);
        var box = Box("Box", new Vector3(2f, 0.75f, 1.5f));
        box.FreezeRotation = true;
        box.Friction = friction;
        box.Velocity = new Vector3(4, 0, 0);
        run.Host.FrameSeconds = Step;
        // Both start at the largest float so that the first sample replaces them.
        float lowestOnSlabs = float.MaxValue, slowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            run.Host.Step();
            // The box leaves the slab when its trailing face passes the edge at 7.5, with its
            // centre at 7.75. Heights after that belong to the fall and must not count as sinking.
            if (box.Position.X < 7.5f + 0.25f)
            {
                lowestOnSlabs = MathF.Min(lowestOnSlabs, box.Position.Y);
                if (friction == 0) slowest = MathF.Min(slowest, box.Velocity.X);
            }
        }
        // Across the seam at x = 3.5 it neither sinks nor catches.
        Assert.True(lowestOnSlabs > 0.74f, "sank to " + lowestOnSlabs);
        if (friction == 0) Assert.Equal(4f, slowest, 3);
        // Without friction, 2 s at 4 units a second carry the box from x = 2 to about 10, well
        // past the edge, and leave it time to drop below 0.
        if (fallsOff) Assert.True(box.Position.Y < 0 && box.Position.X > 7.75f, "at " + box.Position);
        else
        {
            Assert.Equal(0.75f, box.Position.Y, 3);
            // The lower bound lies beyond the seam at 3.5, so the box has to cross it before
            // friction stops it.
            Assert.InRange(box.Position.X, 3.6f, 7.5f);
        }
        _ = b;
    }

    [Fact]
    public void ABoxStopsAtAWallAndRestsInTheCorner()
    {
        using var run = new Headless();
        // The extra cube stands on the slab at cell (3, 1) and fills x from 2.5 to 3.5 and y from
        // 0.5 to 1.5, which makes it a wall in the box's path. The box stops at 2.5 - 0.25 = 2.25.
        Floor("Slab", 0, 3, 0, 3, new Vector3(3, 1, 1));
        var box = Box("Box", new Vector3(1, 0.75f, 1));
        box.FreezeRotation = true;
        box.Velocity = new Vector3(5, 0, 0);
        run.Host.FrameSeconds = Step;
        // Added before the first frame, so the first touch is recorded as well.
        var recorder = box.AddComponent<Recorder>();
        run.Host.RunFrames(60);
        // The cube's left face is at x = 2.5.
        Assert.Equal(2.25f, box.Position.X, 3);
        Assert.Equal(0.75f, box.Position.Y, 3);
        // Floor and wall are one collider: one contact, begun when the box first touched it. Resting in the
        // corner, its first point is the ground's, which holds it up.
        Assert.Equal(1, recorder.Events.Count(e => e.kind == "begin"));
        Assert.Equal(Vector3.UnitY, recorder.Events[^1].normal);
    }

    /// <summary>
    /// The bodies do not bounce: after the hit they share one speed, the total momentum divided by
    /// the total mass. Equal masses give 4 / 2 = 2. In the second part the heavy body has mass 9,
    /// and (9 * 4) / (9 + 1) = 3.6 is the result for a light one of mass 1.
    /// </summary>
    [Fact]
    public void MovingBoxHitsARestingOneAndBothGoOnAtHalfTheSpeed()
    {
        using var run = new Headless();
        var a = Box("A", new Vector3(0, 0, 0));
        var b = Box("B", new Vector3(2, 0, 0));
        // There is no floor in this scene, so gravity is off to keep both boxes on one line.
        a.UseGravity = b.UseGravity = false;
        a.Friction = b.Friction = 0;
        a.Velocity = new Vector3(4, 0, 0);
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(40);
        Assert.Equal(2f, a.Velocity.X, 3);
        Assert.Equal(2f, b.Velocity.X, 3);
        // Two boxes of size 0.5 just touch when their centres are 0.5 apart; the small allowance
        // is for rounding.
        Assert.True(b.Position.X - a.Position.X >= 0.5f - 1e-3f, "overlap");
        // Momentum is shared by mass: a heavy body barely slows.
        using var run2 = new Headless();
        var heavy = Box("Heavy", new Vector3(0, 0, 0));
        var light = Box("Light", new Vector3(2, 0, 0));
        heavy.UseGravity = light.UseGravity = false;
        heavy.Mass = 9;
        heavy.Velocity = new Vector3(4, 0, 0);
        run2.Host.FrameSeconds = Step;
        run2.Host.RunFrames(40);
        Assert.Equal(3.6f, heavy.Velocity.X, 2);
    }

    /// <summary>
    /// The lower box starts at its resting height and the upper one drops onto it 0.1 off centre. A
    /// second box adds its full height of 0.5, so the upper centre ends at 1.25.
    /// </summary>
    [Fact]
    public void BoxesStackOnTheSlab()
    {
        using var run = new Headless();
        Floor("Slab", 0, 3, 0, 3);
        var lower = Box("Lower", new Vector3(1.5f, 0.75f, 1.5f));
        var upper = Box("Upper", new Vector3(1.6f, 2.5f, 1.5f));
        lower.FreezeRotation = upper.FreezeRotation = true;
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(150);
        Assert.Equal(0.75f, lower.Position.Y, 2);
        Assert.Equal(1.25f, upper.Position.Y, 2);
    }

    /// <summary>
    /// With a push of 10, a mass of 2 and a step of 0.02 s: Force gives 10 / 2 * 0.02 = 0.1,
    /// Acceleration leaves out the mass and gives 0.2, Impulse leaves out the time and gives 5,
    /// VelocityChange leaves out both and gives 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesChangeTheVelocityAtTheNextStep(ForceMode mode, float expected)
    {
        using var run = new Headless();
        var box = Box("Box", Vector3.Zero);
        box.UseGravity = false;
        box.Mass = 2;
        box.AddForce(new Vector3(10, 0, 0), mode);
        // AddForce only queues the push; the velocity changes when the step runs.
        Assert.Equal(0f, box.Velocity.X);
        run.Host.Step(Step);
        Assert.Equal(expected, box.Velocity.X, 4);
        // A second step without a new push must leave the velocity alone, which shows that the
        // queued push is used up once.
        run.Host.Step(Step);
        Assert.Equal(expected, box.Velocity.X, 4);
    }

    /// <summary>
    /// Fifty steps are 1 s, so a force of 2 on a body of mass 1 builds up a speed of 2. Disabling
    /// the component stops the push but does not take back the speed already gained.
    /// </summary>
    [Fact]
    public void ConstantForcePushesEveryStepWhileEnabled()
    {
        using var run = new Headless();
        var box = Box("Box", Vector3.Zero);
        box.UseGravity = false;
        var force = box.AddComponent<ConstantForce>();
        force.Force = new Vector3(0, 0, 2);
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(50);
        Assert.Equal(2f, box.Velocity.Z, 3);
        force.Enabled = false;
        run.Host.RunFrames(10);
        Assert.Equal(2f, box.Velocity.Z, 3);
    }

    [Fact]
    public void FrozenAxesDoNotTurn()
    {
        using var run = new Headless();
        var free = Box("Free", Vector3.Zero);
        var frozen = Box("Frozen", new Vector3(5, 0, 0));
        var yOnly = Box("Y frozen", new Vector3(10, 0, 0));
        // The boxes are 5 units apart and never touch, so only the torques turn them. With no
        // angular drag the speeds stay exact and can be compared without a tolerance.
        foreach (var b in new[] { free, frozen, yOnly })
        {
            b.UseGravity = false;
            b.AngularDrag = 0;
            b.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
            b.AddTorque(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        }
        // The constraints are set after the torques were added but before a step runs, so they
        // have to hold against pushes that are already waiting.
        frozen.FreezeRotation = true;
        yOnly.Constraints = RigidbodyConstraints.FreezeRotationY;
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(10);
        Assert.NotEqual(Quaternion.Identity, free.Rotation);
        Assert.Equal(Quaternion.Identity, frozen.Rotation);
        Assert.Equal(Vector3.Zero, frozen.AngularVelocity);
        Assert.Equal(new Vector3(1, 0, 0), yOnly.AngularVelocity);
        // Turned about x only: its right axis is unchanged.
        Assert.True(Vector3.Distance(Vector3.UnitX, yOnly.Transform.Right) < 1e-4f);
    }

    [Fact]
    public void KinematicBodiesHoldStillAndCarryDynamicOnes()
    {
        using var run = new Headless();
        var shelf = Box("Shelf", new Vector3(0, 5, 0), size: 1f);
        shelf.IsKinematic = true;
        // A kinematic body must ignore this impulse as well as gravity; the shelf is still at
        // exactly y = 5 after 120 frames.
        shelf.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        var box = Box("Box", new Vector3(0, 7, 0));
        box.FreezeRotation = true;
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(120);
        Assert.Equal(new Vector3(0, 5, 0), shelf.Position);
        // The shelf's top is at 5 + 0.5, and the box adds 0.25. After the move to y = 3 the same
        // sum gives 3.75.
        Assert.Equal(5.75f, box.Position.Y, 3);
        // Moved by code, it takes the box along.
        shelf.Position = new Vector3(0, 3, 0);
        run.Host.RunFrames(60);
        Assert.Equal(3.75f, box.Position.Y, 3);
    }

    /// <summary>
    /// Neither the table nor the ramp has a Rigidbody or sets Static, yet they must hold a body up.
    /// The table's top is at 1 + 0.5, so the box rests at 1.75.
    /// </summary>
    [Fact]
    public void ABoxRestsOnAStaticBoxColliderTurnedOrNot()
    {
        using var run = new Headless();
        var table = new SceneObject("Table");
        table.Transform.Position = new Vector3(0, 1, 0);
        table.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        var ramp = new SceneObject("Ramp");
        ramp.Transform.Position = new Vector3(10, 1, 0);
        // A turn of 20 degrees about z raises the +x side, which makes -x the downhill direction.
        ramp.Transform.EulerAngles = new Vector3(0, 0, 20);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        var box = Box("Box", new Vector3(0, 3, 0));
        box.FreezeRotation = true;
        var slider = Box("Slider", new Vector3(10, 3, 0));
        slider.FreezeRotation = true;
        slider.Friction = 0;
        var recorder = box.AddComponent<Recorder>();
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(100);
        Assert.Equal(1.75f, box.Position.Y, 3);
        Assert.Equal(("begin", "Table", Vector3.UnitY), recorder.Events[0]);
        // After the first touch no "end" or second "begin" may appear, so the contact must not
        // flicker while the box rests.
        Assert.All(recorder.Events.Skip(1), e => Assert.Equal("stay", e.kind));
        // Without friction the box slides down the turned one (towards -x).
        Assert.True(slider.Position.X < 9.5f, "at " + slider.Position);
    }

    /// <summary>
    /// The box lands only if the layer pair is not ignored and the body detects collisions; either
    /// switch alone lets it fall through, and then no contact may be reported either.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void TheLayerPairSwitchAndDetectCollisionsDecideWhetherABodyLands(bool ignorePair, bool noCollisions, bool lands)
    {
        using var run = new Headless();
        Floor("Slab", 0, 3, 0, 3);
        var box = Box("Creature", new Vector3(1.5f, 2, 1.5f), layer: 13);
        box.FreezeRotation = true;
        var recorder = box.AddComponent<Recorder>();
        if (ignorePair) Physics.IgnoreLayerCollision(13, Layers.World);
        box.DetectCollisions = !noCollisions;
        // Set as (13, World) and read as (World, 13): the order of the two layers must not matter.
        Assert.Equal(ignorePair, Physics.GetIgnoreLayerCollision(Layers.World, 13));
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(60);
        // In 1.2 s a box that is not stopped falls about 7 units from y = 2, so 0.7 separates
        // landing from falling through.
        Assert.Equal(lands, box.Position.Y > 0.7f);
        Assert.Equal(lands, recorder.Events.Count > 0);
        Physics.IgnoreLayerCollision(13, Layers.World, false);
        Assert.False(Physics.GetIgnoreLayerCollision(13, Layers.World));
    }

    /// <summary>
    /// The lower box lands on the slab first and the other box then lands on top of it, so the
    /// lower one reports two separate contacts. Both are then ended by moving the boxes apart, and
    /// the recorded sequences are compared from both sides.
    /// </summary>
    [Fact]
    public void ContactsBeginStayAndEndOnBothObjectsWithNormalsAwayFromTheOther()
    {
        using var run = new Headless();
        var floor = Floor("Slab", 0, 3, 0, 3);
        var floorEvents = floor.AddComponent<Recorder>();
        var box = Box("Box", new Vector3(1.5f, 1.5f, 1.5f));
        box.FreezeRotation = true;
        var boxEvents = box.AddComponent<Recorder>();
        var other = Box("Other", new Vector3(1.5f, 3.5f, 1.5f));
        other.FreezeRotation = true;
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(100);
        // Lift the lower box away: its contacts with the slab and with the box on top end.
        box.Position = new Vector3(1.5f, 8, 1.5f);
        box.Velocity = Vector3.Zero;
        other.Position = new Vector3(10, 8, 10);
        run.Host.Step();
        run.Host.Step();

        // The box hears from the slab and from the other box in one list, so the events are split
        // by name before their order is checked.
        var withSlab = boxEvents.Events.Where(e => e.other == "Slab").ToList();
        Assert.Equal("begin", withSlab[0].kind);
        Assert.Equal("end", withSlab[^1].kind);
        Assert.All(withSlab.Skip(1).SkipLast(1), e => Assert.Equal("stay", e.kind));
        // Makes sure there were many stays; the check above would also pass on a list that has
        // none.
        Assert.True(withSlab.Count > 20);
        Assert.All(withSlab.SkipLast(1), e => Assert.Equal(Vector3.UnitY, e.normal));
        // The landing reports the speed it hit with, downwards; the slab hears it upwards.
        int landing = boxEvents.Events.FindIndex(e => e.other == "Slab");
        Assert.True(boxEvents.Speeds[landing].Y < -2, "landing speed " + boxEvents.Speeds[landing]);
        Assert.True(floorEvents.Speeds[0].Y > 2);
        // The slab hears the same contact, its normal pointing down, away from the box.
        var slabSide = floorEvents.Events.Where(e => e.other == "Box").ToList();
        // Both objects must hear the same kinds in the same order, with the same count.
        Assert.Equal(withSlab.Select(e => e.kind), slabSide.Select(e => e.kind));
        Assert.All(slabSide.SkipLast(1), e => Assert.Equal(-Vector3.UnitY, e.normal));
        // Between two bodies: the lower one's normal points down, away from the upper one.
        var withOther = boxEvents.Events.Where(e => e.other == "Other").ToList();
        Assert.Equal(new[] { "begin" }, withOther.Take(1).Select(e => e.kind));
        Assert.Equal("end", withOther[^1].kind);
        // Index 1 is the event after the "begin", taken while the upper box is on top.
        Assert.Equal(-Vector3.UnitY, withOther[1].normal);
        Assert.Equal(1, withSlab.Count(e => e.kind == "begin"));
    }

    /// <summary>
    /// The box starts at its resting height, so contact begins without a fall. Only the slab can
    /// still be asked afterwards, so the recorder sits there. Its handler reads the other object's
    /// name even for the "end" of a destroyed box, and the empty error log covers that too.
    /// </summary>
    [Fact]
    public void ADestroyedBodyEndsItsContactsWithTheSlab()
    {
        using var run = new Headless();
        var floor = Floor("Slab", 0, 3, 0, 3);
        var floorEvents = floor.AddComponent<Recorder>();
        var box = Box("Box", new Vector3(1.5f, 0.75f, 1.5f));
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(5);
        SceneObject.Destroy(box.SceneObject);
        run.Host.RunFrames(5);
        var kinds = floorEvents.Events.Select(e => e.kind).ToList();
        Assert.Equal("begin", kinds[0]);
        Assert.Equal("end", kinds[^1]);
        Assert.All(kinds.Skip(1).SkipLast(1), k => Assert.Equal("stay", k));
        Assert.Empty(run.Log.Errors);
    }
}
