// The capsule character controller on chunk slab colliders: ground under every step on and across the
// seams of chunks, sliding along walls and into corners, steps, the slope limit, moves upwards, one hit
// per touched collider for every listener, boxes, capsules, triggers, teleporting and the velocity.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.PlatformTests;

public class CharacterControllerTests
{
    const float Dt = 0.02f;
    const float FloorTop = 0.5f;

    sealed class HitLog : Behaviour, IControllerColliderHitHandler
    {
        public readonly List<ControllerColliderHit> Hits = new();
        public Vector3 PositionSeen;
        public void OnControllerColliderHit(ControllerColliderHit hit)
        {
            Hits.Add(hit);
            PositionSeen = hit.Controller.Transform.Position;
        }
    }

    /// <summary>A player-sized capsule whose position is its feet.</summary>
    static (CharacterController cc, HitLog log) Player(Vector3 feet)
    {
        var o = new SceneObject("Player") { Layer = Layers.Player };
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        cc.Radius = 0.3f;
        cc.Height = 1.8f;
        cc.Center = new Vector3(0, 0.9f, 0);
        cc.StepOffset = 0.55f;
        cc.SlopeLimit = 45f;
        return (cc, o.AddComponent<HitLog>());
    }

    /// <summary>One step of a walking motor: the horizontal velocity over the step, pressed down by the larger of the
    /// step offset and the horizontal move.</summary>
    static CollisionFlags Walk(CharacterController cc, Vector3 velocity)
    {
        var offset = velocity * Dt;
        offset.Y -= MathF.Max(cc.StepOffset, new Vector2(offset.X, offset.Z).Length());
        return cc.Move(offset);
    }

    static bool Floor(int x, int y, int z) => y <= 0;

    public static TheoryData<float, float, float, float> SeamWalks => new()
    {
        { 7f, 7f, 0f, 0f },          // standing inside a chunk
        { 15.5f, 7f, 0f, 0f },       // standing on the seam of two chunks
        { 15.5f, 15.5f, 0f, 0f },    // standing on the corner of four
        { 13f, 7f, 3f, 0f },         // walking across a seam
        { 15.5f, 2f, 0f, 3f },       // walking along a seam
        { 13f, 13.2f, 2.1f, 2.1f },  // walking diagonally through a corner
        { 18f, 18f, -3f, -2.5f },    // back the other way
    };

    [Theory]
    [MemberData(nameof(SeamWalks))]
    public void GroundIsUnderEveryStepOnAndAcrossChunkSeams(float x, float z, float vx, float vz)
    {
        using var run = new Headless();
        VoxelSlabs.Build(Floor, 0, 1, 0, 1);
        var (cc, log) = Player(new Vector3(x, FloorTop + 0.01f, z));
        var velocity = new Vector3(vx, 0, vz);
        for (int step = 0; step < 100; step++)
        {
            var before = cc.Transform.Position;
            log.Hits.Clear();
            var flags = Walk(cc, velocity);
            var after = cc.Transform.Position;
            Assert.True((flags & CollisionFlags.Below) != 0 && cc.IsGrounded, $"no ground at step {step}, {after}");
            Assert.Equal(CollisionFlags.Below, flags);
            Assert.InRange(after.Y, FloorTop, FloorTop + 0.02f);
            // Nothing catches: the whole horizontal move is made.
            Assert.Equal(vx * Dt, after.X - before.X, 4);
            Assert.Equal(vz * Dt, after.Z - before.Z, 4);
            Assert.NotEmpty(log.Hits);
            Assert.Equal(log.Hits.Count, log.Hits.Select(h => h.Collider).Distinct().Count());
            foreach (var h in log.Hits)
            {
                Assert.True(h.Normal.Y > 0.999f, h.Normal.ToString());
                Assert.True(h.MoveDirection.Y < 0);
                Assert.Equal(FloorTop, h.Point.Y, 3);
            }
        }
    }

    static bool Hills(int x, int y, int z) =>
        y < 12 + (int)(3 * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.23f)) && (y > 9 || (x * 7 + y * 13 + z * 5) % 9 != 0);

    [Fact]
    public void AWalkOverHillsWithJumpsNeverEndsInsideTheGround()
    {
        using var run = new Headless();
        VoxelSlabs.Build(Hills, 0, 1, 0, 1, 0, 1);
        var (cc, _) = Player(new Vector3(8.3f, 20f, 8.6f));
        var random = new Random(7);
        float heading = 0.4f, vy = 0;
        int grounded = 0;
        for (int step = 0; step < 3000; step++)
        {
            var p = cc.Transform.Position;
            heading += ((float)random.NextDouble() - 0.5f) * 0.3f;
            // Turn back towards the middle near the edges of the four chunks.
            if (p.X < 3 || p.X > 28 || p.Z < 3 || p.Z > 28) heading = MathF.Atan2(15.5f - p.X, 15.5f - p.Z);
            var h = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * 4f * Dt;
            if (cc.IsGrounded) vy = random.Next(60) == 0 ? 5.5f : 0;
            vy = MathF.Max(vy - 9.81f * Dt, -20f);
            var offset = h + new Vector3(0, vy * Dt, 0);
            if (cc.IsGrounded && vy <= 0) offset.Y -= MathF.Max(cc.StepOffset, h.Length());
            var flags = cc.Move(offset);
            if ((flags & CollisionFlags.Above) != 0) vy = MathF.Min(vy, 0);
            if (cc.IsGrounded) grounded++;
            // No part of the capsule's core, nor its lowest point, lies in a solid cell.
            cc.WorldSegment(out var bottom, out var top, out float r);
            foreach (var q in new[] { bottom, (bottom + top) * 0.5f, top, bottom - new Vector3(0, r - 0.05f, 0) })
                Assert.False(Hills((int)MathF.Round(q.X), (int)MathF.Round(q.Y), (int)MathF.Round(q.Z)), $"inside the ground at step {step}: {q}");
        }
        // A jump every 60 grounded steps keeps it in the air about 56 steps: under half the walk, when nothing else
        // loses the ground (walking off ledges does, now and then).
        Assert.True(grounded > 1400, grounded.ToString());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(14)] // the walls cross the seam of two slabs at y = 15.5
    public void SlidesAlongAWallAndStopsInACorner(int ground)
    {
        using var run = new Headless();
        // Walls three blocks high: x = 20 and up, and z = 20 and up.
        VoxelSlabs.Build((x, y, z) => y <= ground || (y <= ground + 3 && (x >= 20 || z >= 20)), 0, 1, 0, 1, 0, 1);
        float floorTop = ground + FloorTop;
        var (cc, log) = Player(new Vector3(18f, floorTop + 0.01f, 5f));
        float wallFace = 19.5f - 0.3f;
        for (int step = 0; step < 100; step++)
        {
            var before = cc.Transform.Position;
            var flags = Walk(cc, new Vector3(2, 0, 2));
            var p = cc.Transform.Position;
            Assert.True(p.X <= wallFace, $"into the wall at step {step}: {p}");
            Assert.InRange(p.Y, floorTop, floorTop + 0.02f);
            // Along the wall the part of the move parallel to it is kept, never more.
            Assert.True(MathF.Abs(p.Z - before.Z - 2 * Dt) < 1e-4f, $"step {step}: {before} to {p}, {flags} " + string.Join(";", log.Hits.Select(h => h.Normal + "@" + h.Point)));
            log.Hits.Clear();
            if (p.X > wallFace - 0.02f) Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, flags);
        }
        Assert.InRange(cc.Transform.Position.X, wallFace - 0.02f, wallFace);
        // On into the corner: it stops there, without passing either wall or sinking.
        for (int step = 0; step < 400; step++) Walk(cc, new Vector3(2, 0, 2));
        var corner = cc.Transform.Position;
        Assert.InRange(corner.X, wallFace - 0.02f, wallFace);
        Assert.InRange(corner.Z, wallFace - 0.02f, wallFace);
        Assert.InRange(corner.Y, floorTop, floorTop + 0.02f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(62)] // a thousand blocks out
    public void JumpingAlongAWallPastItsTopEdgeAndSeamsKeepsTheWholeMoveAlongIt(int chunk)
    {
        using var run = new Headless();
        int wall = chunk * 16 + 20;
        VoxelSlabs.Build((x, y, z) => y <= 0 || (y <= 2 && x >= wall), chunk, chunk + 1, 0, 0);
        var (cc, _) = Player(new Vector3(wall - 0.5f - 0.31f, FloorTop + 0.01f, 5.3f));
        // Rising past the wall's top edge while pressing into it and crossing the seams of its cells.
        for (int step = 0; step < 40; step++)
        {
            var before = cc.Transform.Position;
            cc.Move(new Vector3(0.02f, 0.09f, 0.03f));
            var moved = cc.Transform.Position - before;
            Assert.True(MathF.Abs(moved.Y - 0.09f) < 1e-4f && MathF.Abs(moved.Z - 0.03f) < 1e-4f, $"step {step}: {before} by {moved}");
            if (before.Y + 1.8f < 2.4f) Assert.InRange(cc.Transform.Position.X, wall - 0.5f - 0.3f - 0.011f, wall - 0.5f - 0.3f);
        }
    }

    [Theory]
    [InlineData(0.5f, true, true)]
    [InlineData(0.5f, true, false)]
    [InlineData(1f, false, false)]
    public void StepsOntoAHalfBlockButNotAFullOne(float height, bool climbs, bool box)
    {
        using var run = new Headless();
        // A full block is a cell of the slab; a half block is a box standing on the floor, or a squashed row of
        // cubes whose side faces come before their tops (at the edge both are touched at once).
        VoxelSlabs.Build((x, y, z) => y <= 0 || (height >= 1 && y == 1 && x == 10), 0, 0, 0, 0);
        if (height < 1)
        {
            var half = new SceneObject("Half block") { Layer = Layers.World };
            half.Transform.Position = new Vector3(10, FloorTop + height / 2, 7);
            if (box) half.AddComponent<BoxCollider>().Size = new Vector3(1, height, 14);
            else
            {
                var faces = new CubeFaces();
                foreach (var face in new[] { CubeFace.Left, CubeFace.Right, CubeFace.Front, CubeFace.Back, CubeFace.Bottom, CubeFace.Top })
                    for (int z = -7; z < 7; z++) faces.Add(face, new Vector3(0, 0, z));
                var mesh = new Mesh();
                mesh.SetVertices(faces.Vertices);
                mesh.SetTriangles(faces.Triangles, 0);
                half.Transform.LocalScale = new Vector3(1, height, 1);
                half.AddComponent<MeshCollider>().Mesh = mesh;
            }
        }
        var (cc, _) = Player(new Vector3(8f, FloorTop + 0.01f, 7f));
        for (int step = 0; step < 60; step++) Walk(cc, new Vector3(2, 0, 0));
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 10f, p.ToString());
            Assert.InRange(p.Y, FloorTop + height, FloorTop + height + 0.02f);
        }
        else
        {
            Assert.InRange(p.X, 9.5f - 0.3f - 0.02f, 9.5f - 0.3f);
            Assert.InRange(p.Y, FloorTop, FloorTop + 0.02f);
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void WalksUpGroundNoSteeperThanTheSlopeLimit(float degrees, bool climbs)
    {
        using var run = new Headless();
        VoxelSlabs.Build(Floor, 0, 0, 0, 0);
        float rad = degrees * MathF.PI / 180f, length = 8f;
        var top = new Vector3(length * MathF.Cos(rad), length * MathF.Sin(rad), 0);
        var start = new Vector3(6, FloorTop, 0);
        var ramp = new Mesh();
        ramp.SetVertices(new[] { start, start + new Vector3(0, 0, 14), start + top + new Vector3(0, 0, 14), start + top });
        ramp.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        new SceneObject("Ramp") { Layer = Layers.World }.AddComponent<MeshCollider>().Mesh = ramp;

        var (cc, _) = Player(new Vector3(4f, FloorTop + 0.01f, 7f));
        for (int step = 0; step < 100; step++) Walk(cc, new Vector3(2, 0, 0));
        var p = cc.Transform.Position;
        if (climbs) Assert.True(p.Y > FloorTop + 1f && p.X > 7f, p.ToString());
        else Assert.True(p.Y < FloorTop + 0.2f && p.X < 6.3f, p.ToString());
    }

    [Fact]
    public void MovingUpTouchesNoGroundAndStopsUnderACeiling()
    {
        using var run = new Headless();
        // A ceiling block over the player: its lower face is at y = 3.5.
        VoxelSlabs.Build((x, y, z) => y <= 0 || (y == 4 && x == 5 && z == 5), 0, 0, 0, 0);
        var (cc, log) = Player(new Vector3(5f, FloorTop + 0.01f, 5f));
        Walk(cc, Vector3.Zero);
        Assert.True(cc.IsGrounded);
        log.Hits.Clear();

        // Up and sideways while touching the floor: no hit at all.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0.05f, 0.1f, 0)));
        Assert.Empty(log.Hits);
        Assert.False(cc.IsGrounded);

        // Up into the ceiling.
        Assert.Equal(CollisionFlags.Above, cc.Move(new Vector3(0, 2f, 0)));
        var hit = Assert.Single(log.Hits);
        Assert.True(hit.Normal.Y < -0.999f);
        Assert.InRange(cc.Transform.Position.Y + 1.8f, 3.5f - 0.02f, 3.5f);
    }

    [Fact]
    public void EveryListenerHearsOneHitPerColliderBeforeTheMoveReturns()
    {
        using var run = new Headless();
        var slab = Assert.Single(VoxelSlabs.Build((x, y, z) => y <= 0 || (y == 1 && x >= 6), 0, 0, 0, 0));
        var box = new SceneObject("Crate") { Layer = Layers.Default };
        box.Transform.Position = new Vector3(5, 1f, 6.2f);
        box.AddComponent<BoxCollider>();
        var (cc, first) = Player(new Vector3(5.19f, FloorTop + 0.01f, 5.39f));
        var second = cc.SceneObject.AddComponent<HitLog>();
        // Into the wall of the slab and the crate at once, standing on the slab's floor.
        Walk(cc, new Vector3(1f, 0, 1f));
        foreach (var log in new[] { first, second })
        {
            Assert.Equal(2, log.Hits.Count);
            var ground = Assert.Single(log.Hits, h => h.Collider == slab);
            // The slab's floor and wall were both touched: its one hit is the ground.
            Assert.True(ground.Normal.Y > 0.999f);
            Assert.Equal(Vector3.Normalize(new Vector3(0.02f, -0.55f, 0.02f)), ground.MoveDirection);
            var crate = Assert.Single(log.Hits, h => h.Collider is BoxCollider);
            Assert.True(crate.Normal.Z < -0.999f, crate.Normal.ToString());
            Assert.Equal(cc.Transform.Position, log.PositionSeen);
        }
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, cc.CollisionFlags);
    }

    [Fact]
    public void CapsulesBlockTriggersAndDisabledCollidersDoNot()
    {
        using var run = new Headless();
        VoxelSlabs.Build(Floor, 0, 0, 0, 0);
        var creature = new SceneObject("Creature") { Layer = Layers.Creatures };
        creature.Transform.Position = new Vector3(8, 1.5f, 3);
        creature.AddComponent<CapsuleCollider>().Radius = 0.4f;
        var water = new SceneObject("Water") { Layer = Layers.Triggers };
        water.Transform.Position = new Vector3(8, 1, 6);
        var trigger = water.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        var ghost = new SceneObject("Ghost");

        ghost.Transform.Position = new Vector3(8, 1, 9);
        ghost.AddComponent<BoxCollider>().Enabled = false;

        foreach (var (z, blocked) in new[] { (3f, true), (6f, false), (9f, false) })
        {
            var (cc, log) = Player(new Vector3(6f, FloorTop + 0.01f, z));
            // A box that the controller carries (a held tool) is no obstacle to it, nor is one on its own object.
            var carried = new SceneObject("Tool", cc.Transform);
            carried.Transform.LocalPosition = new Vector3(0.3f, 1f, 0);
            carried.AddComponent<BoxCollider>();
            cc.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
            for (int step = 0; step < 100; step++) Walk(cc, new Vector3(2, 0, 0));
            float x = cc.Transform.Position.X;
            if (blocked)
            {
                Assert.InRange(x, 8 - 0.7f - 0.02f, 8 - 0.7f);
                Assert.Contains(log.Hits, h => h.Collider.SceneObject == creature);
            }
            else Assert.Equal(10f, x, 3);
            cc.SceneObject.SetActive(false);
        }
    }

    sealed class Mover : Behaviour
    {
        public CharacterController? Controller;
        public Vector3 PerStep;
        protected internal override void OnFixedStep() => Controller!.Move(PerStep);
    }

    [Fact]
    public void TeleportPlacesAtOnceAndVelocityIsTheLastMoveOverItsStep()
    {
        using var run = new Headless();
        VoxelSlabs.Build(Floor, 0, 0, 0, 0);
        var (cc, log) = Player(new Vector3(3f, FloorTop + 0.01f, 3f));
        var mover = cc.SceneObject.AddComponent<Mover>();
        mover.Controller = cc;
        mover.PerStep = new Vector3(0.04f, 0, 0);
        run.Host.Step(Dt);
        Assert.Equal(2f, cc.Velocity.X, 3);
        Assert.Equal(0f, cc.Velocity.Y, 3);
        mover.Enabled = false;

        // Into solid ground: a teleport does not collide.
        cc.Teleport(new Vector3(9f, 0f, 9f));
        Assert.Equal(new Vector3(9f, 0f, 9f), cc.Transform.Position);
        Assert.Equal(Vector3.Zero, cc.Velocity);
        Assert.Equal(CollisionFlags.None, cc.CollisionFlags);
        cc.Teleport(new Vector3(9f, 5f, 9f));
        for (int step = 0; step < 100 && !cc.IsGrounded; step++) cc.Move(new Vector3(0, -0.2f, 0));
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, FloorTop, FloorTop + 0.02f);
        Assert.Equal(9f, cc.Transform.Position.X);
    }
}
