// The character motor on slab colliders in a headless scene: the jump buffer and the held jump's extra
// height, falling off a ledge, walking into a wall at an angle, sinking in water, the swimming messages, the
// speed ellipse, and falling damage charged once per landing across a slab seam.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.Tests.PlatformTests;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.GameplayTests;

public sealed class CharacterMotorTests
{
    /// <summary>Runs first in every fixed step: counts steps, holds the jump button by a script, hears the motor's messages.</summary>
    sealed class Driver : Behaviour
    {
        public CharacterMotor? motor;
        public Func<int, bool> jumpHeld = _ => false;
        public Vector3 move;
        public int step;
        public int landStep = -1;
        public readonly List<int> jumps = new();
        public readonly List<string> messages = new();

        protected internal override void OnFixedStep()
        {
            step++;
            motor!.inputJump = jumpHeld(step);
            motor.inputMoveDirection = move;
        }

        void OnJump() { jumps.Add(step); messages.Add("OnJump"); }
        void OnLand() { if (landStep < 0) landStep = step; messages.Add("OnLand"); }
        void OnFall() => messages.Add("OnFall");
        void OnEnteredWater() => messages.Add("OnEnteredWater");
        void OnExitedWater() => messages.Add("OnExitedWater");
    }

    static (Headless run, Driver driver, CharacterMotor motor) Start(Func<int, int, int, bool> solid, Vector3 feet, int chunks = 0)
    {
        var run = new Headless();
        run.Host.FrameSeconds = 0.02f;
        VoxelSlabs.Build((x, y, z) => solid(x, y, z), -1, chunks, -1, chunks, -1, 0);
        var o = new SceneObject("Player") { Layer = Layers.Player };
        var driver = o.AddComponent<Driver>();
        var cc = o.AddComponent<CharacterController>();
        cc.Radius = 0.3f; cc.Height = 1.8f; cc.Center = new Vector3(0, 0.9f, 0); cc.StepOffset = 0.55f; cc.SlopeLimit = 45f;
        var motor = o.AddComponent<CharacterMotor>();
        motor.controller = cc;
        motor.swimming.enabled = false;
        driver.motor = motor;
        cc.Teleport(feet);
        return (run, driver, motor);
    }

    static bool Floor(int x, int y, int z) => y is <= 0 and >= -2;

    static void Steps(Headless run, Driver d, int count)
    {
        int until = d.step + count;
        for (int guard = 0; d.step < until && guard < count * 3; guard++) run.Host.Step();
    }

    // Landing from a 3-block drop happens at the same step every run; the press is timed against it.
    static int LandingStep()
    {
        var (run, d, _) = Start(Floor, new Vector3(0.5f, 3.5f, 0.5f));
        using (run) { Steps(run, d, 80); return d.landStep; }
    }

    [Theory]
    [InlineData(7, -1, -1, 1)]   // pressed 0.14 s before landing and held: jumps on the step after landing
    [InlineData(13, -1, -1, -1)] // pressed 0.26 s before and held: the press has expired
    [InlineData(13, 5, 7, 7)]    // ... until released and pressed again
    [InlineData(6, -3, -1, -1)]  // pressed and released in the air: forgotten
    public void A_jump_pressed_before_landing_starts_on_landing_only_within_the_buffer(int pressBefore, int releaseAt, int pressAgainAt, int jumpAt)
    {
        int land = LandingStep();
        Assert.True(land > 20, "no landing");
        var (run, d, _) = Start(Floor, new Vector3(0.5f, 3.5f, 0.5f));
        using var _r = run;
        d.jumpHeld = s => s >= land - pressBefore && (releaseAt == -1 || s < land + releaseAt || (pressAgainAt != -1 && s >= land + pressAgainAt));
        Steps(run, d, land + 12);
        if (jumpAt < 0) Assert.Empty(d.jumps);
        else Assert.Equal(new[] { land + jumpAt }, d.jumps);
    }

    [Theory]
    [InlineData(1, 1.0f)]     // a tap reaches the base height
    [InlineData(120, 5.1f)]   // held, gravity is cancelled for extra height / take-off speed seconds: base + extra
    public void Holding_jump_adds_the_extra_height(int heldSteps, float apex)
    {
        var (run, d, motor) = Start(Floor, new Vector3(0.5f, 0.5f, 0.5f));
        using var _r = run;
        Steps(run, d, 10);
        Assert.True(motor.grounded);
        Assert.Equal(4.43f, motor.CalculateJumpVerticalSpeed(1), 2);
        int from = d.step;
        d.jumpHeld = s => s > from && s <= from + heldSteps;
        float top = 0;
        for (int i = 0; i < 150; i++)
        {
            Steps(run, d, 1);
            top = MathF.Max(top, motor.Transform.Position.Y - 0.5f);
        }
        Assert.Single(d.jumps);
        Assert.InRange(top, apex - 0.15f, apex + 0.15f);
    }

    [Theory]
    [InlineData(60f, true)]
    [InlineData(30f, false)]
    public void Ground_steeper_than_the_slope_limit_slides_the_player_down(float degrees, bool slides)
    {
        float rad = degrees * MathF.PI / 180f;
        // Standing on the ramp 2.5 above the floor, with no input.
        float onRamp = 2f + 2.5f / MathF.Tan(rad);
        var (run, d, motor) = Start(Floor, new Vector3(onRamp, 3.05f, 4.5f), 1);
        using var _r = run;
        var top = new Vector3(10 * MathF.Cos(rad), 10 * MathF.Sin(rad), 0);
        var foot = new Vector3(2, 0.5f, -2);
        var ramp = new Mesh();
        ramp.SetVertices(new[] { foot, foot + new Vector3(0, 0, 14), foot + top + new Vector3(0, 0, 14), foot + top });
        ramp.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        new SceneObject("Ramp") { Layer = Layers.World }.AddComponent<MeshCollider>().Mesh = ramp;
        Steps(run, d, 100);
        var p = motor.Transform.Position;
        if (slides) Assert.True(p.X < onRamp - 1.5f && p.Y < 1.5f, "stayed at " + p);
        else Assert.True(MathF.Abs(p.X - onRamp) < 0.3f && p.Y > 2.5f, "moved to " + p);
    }

    [Fact]
    public void Walking_off_a_ledge_falls_once_and_lands_once()
    {
        var (run, d, motor) = Start((x, y, z) => y >= -5 && (y <= -3 || (x < 3 && y <= 0)), new Vector3(0.5f, 0.5f, 0.5f), 1);
        using var _r = run;
        Steps(run, d, 5);
        d.messages.Clear();
        d.move = Vector3.UnitX;
        Steps(run, d, 150);
        Assert.Equal(new[] { "OnFall", "OnLand" }, d.messages);
        Assert.True(motor.grounded);
        Assert.Equal(-2.5f, motor.Transform.Position.Y, 1);
    }

    [Fact]
    public void Walking_into_a_wall_at_an_angle_keeps_no_more_than_the_wished_speed_along_it()
    {
        var (run, d, motor) = Start((x, y, z) => Floor(x, y, z) || (z >= 3 && y <= 3), new Vector3(0.5f, 0.5f, 0.5f), 1);
        using var _r = run;
        d.move = Vector3.Normalize(new Vector3(1, 0, 1));
        float top = motor.MaxSpeedInDirection(d.move);
        Steps(run, d, 100);
        var v = motor.movement.velocity;
        var along = new Vector2(v.X, v.Z);
        Assert.True(motor.Transform.Position.X > 2, "did not slide along the wall");
        Assert.True(along.Length() <= top + 1e-3f, $"{along.Length()} above {top}");
        // What is recorded lies along the wish: the wall's deflection is left out.
        Assert.True(along.Length() > 0.1f && MathF.Abs(v.X - v.Z) < 1e-3f, "recorded " + v);
    }

    [Fact]
    public void Sinking_in_water_slows_by_a_quarter_and_the_whole_velocity_is_scaled()
    {
        var (run, d, motor) = Start((_, _, _) => false, new Vector3(0.5f, 5f, 0.5f));
        using var _r = run;
        motor.swimming.enabled = true;
        motor.swimming.swimmingGravity = 2;
        motor.grounded = false;
        motor.movement.velocity = new Vector3(0, -8, 0);
        Steps(run, d, 1);
        // (−8 − 2·0.02) shrunk to 75 %, then times the swimming speed 0.75.
        Assert.Equal(-8.04f * 0.75f * 0.75f, motor.movement.velocity.Y, 2);
        // Sinking settles where the step's gravity and the scaling balance: v = 0.75 (v − g·dt), v = −3 g·dt.
        Steps(run, d, 60);
        Assert.Equal(-3 * 2 * 0.02f, motor.movement.velocity.Y, 3);
    }

    [Fact]
    public void Swimming_messages_go_out_only_when_the_state_changes()
    {
        var (run, d, motor) = Start(Floor, new Vector3(0.5f, 0.5f, 0.5f));
        using var _r = run;
        motor.SetIsSwimming(false);
        motor.SetIsSwimming(true);
        motor.SetIsSwimming(true);
        motor.SetIsSwimming(false);
        Assert.Equal(new[] { "OnEnteredWater", "OnExitedWater" }, d.messages);
    }

    [Theory]
    [InlineData(0, 1, 1, 3)]
    [InlineData(1, 0, 1, 2)]
    [InlineData(0, -1, 1, 2)]
    [InlineData(0.70710678f, 0.70710678f, 1, 2.353f)]
    [InlineData(0, 1, 2, 6)]
    [InlineData(-1, 0, 2, 4)]
    public void The_top_speed_follows_the_speed_ellipse(float x, float z, float multiplier, float expected)
    {
        var motor = new CharacterMotor();
        motor.movement.speedMultiplier = multiplier;
        Assert.Equal(expected, motor.MaxSpeedInDirection(new Vector3(x, 0, z)), 2);
    }

    /// <summary>Hears the colliders touched by each fast downward move and whether the ground was among them.</summary>
    sealed class LandingProbe : Behaviour, IControllerColliderHitHandler
    {
        public CharacterMotor? motor;
        public readonly HashSet<Collider> touched = new();
        public float speed;
        public int move = -1;
        public bool landed;

        public void OnControllerColliderHit(ControllerColliderHit hit)
        {
            if (landed || hit.MoveDirection.Y >= 0 || motor!.movement.velocity.Y > -11) return;
            if (move != motor.moveCount) { move = motor.moveCount; touched.Clear(); speed = motor.movement.velocity.Y; }
            touched.Add(hit.Collider);
            if (hit.Normal.Y > 0.5f) landed = true;
        }
    }

    [Fact]
    public void A_fall_down_a_wall_onto_the_next_chunk_costs_health_once()
    {
        // Floor everywhere; a wall in the next chunk (x from 16) that the player falls along.
        var (run, d, motor) = Start((x, y, z) => Floor(x, y, z) || (x >= 16 && y <= 15), new Vector3(14.5f, 0.5f, 4.5f), 1);
        using var _r = run;
        var player = motor.SceneObject.AddComponent<Player>();
        var probe = motor.SceneObject.AddComponent<LandingProbe>();
        probe.motor = motor;
        Steps(run, d, 2);
        Assert.Equal(player.maxHealth, player.health);
        motor.controller!.Teleport(new Vector3(14.5f, 15f, 4.5f));
        motor.grounded = false;
        d.move = Vector3.UnitX;
        Steps(run, d, 120);
        Assert.True(probe.landed && probe.touched.Count >= 2, "the landing touched " + probe.touched.Count + " colliders");
        Assert.Equal(player.maxHealth + player.FallDamage(probe.speed), player.health, 3);
        Assert.True(player.health < player.maxHealth);
    }
}
