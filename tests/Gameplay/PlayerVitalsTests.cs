// The player's vitals and small rules on their own: regeneration and starving thresholds, the grace period
// after a meal, clamping, drowning, falling damage by speed, the facing of placed blocks, the input wish and
// the flying velocity.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

public sealed class PlayerVitalsTests
{
    static Player Fresh(float hunger = 20)
    {
        var p = new Player();
        p.UpdateHealth(p.maxHealth);
        p.UpdateHunger(hunger, 1000);
        return p;
    }

    [Theory]
    [InlineData(20, true, false)]
    [InlineData(18, true, false)]   // exactly the regeneration threshold regenerates
    [InlineData(17.9f, false, false)]
    [InlineData(0.5f, false, false)]
    [InlineData(0, false, true)]    // with the default 0, starving starts only at 0
    public void Hunger_sets_regeneration_and_starving(float hunger, bool regenerates, bool starves)
    {
        var p = Fresh(hunger);
        Assert.Equal(regenerates, p.IsRegeneratingHealth);
        Assert.Equal(starves, p.IsStarving);
        p.UpdateHealth(-10);
        p.UpdateVitals(4, 0);
        Assert.Equal(regenerates ? 12 : starves ? 9 : 10, p.health, 3);
    }

    [Theory]
    [InlineData(-1, 105, 20)]   // within the grace: a loss is ignored
    [InlineData(-1, 110, 20)]   // at its end still ignored
    [InlineData(-1, 110.5f, 19)]
    [InlineData(1, 105, 20)]    // a gain always applies (clamped to the maximum)
    public void A_meal_pauses_hunger_loss_only(float change, float realNow, float expected)
    {
        var p = Fresh();
        p.eating.lastTimePlayerAte = 100;
        p.eating.timeWithoutHungerIncreasing = 10;
        p.UpdateHunger(change, realNow);
        Assert.Equal(expected, p.hunger, 3);
    }

    [Fact]
    public void Health_and_hunger_are_clamped_and_armour_is_not()
    {
        var p = Fresh();
        p.UpdateHealth(5);
        p.UpdateArmour(p.maxArmour + 5);
        p.UpdateHunger(5, 1000);
        Assert.Equal(p.maxHealth, p.health);
        Assert.Equal(p.maxArmour + 5, p.armour);
        Assert.Equal(p.maxHunger, p.hunger);
        p.UpdateHealth(-100);
        p.UpdateHunger(-100, 1000);
        Assert.Equal(0, p.health);
        Assert.Equal(0, p.hunger);
    }

    [Theory]
    [InlineData(29, 1, 20, 1)]
    [InlineData(31, 1, 19.5f, -1)]
    [InlineData(31, 2, 20, 29)]     // a breathing multiplier of 2 doubles the breath
    public void Drowning_starts_after_the_breath_time(float underwater, float multiplier, float health, float breathLeft)
    {
        var p = Fresh();
        p.underWaterBreathingMultiplier = multiplier;
        p.UpdateOxygen(underwater, 1);
        Assert.Equal(health, p.health, 3);
        Assert.Equal(breathLeft, p.OxygenLeft, 3);
    }

    [Fact]
    public void Buffs_set_the_player_and_motor_multipliers()
    {
        var p = new Player { motor = new CharacterMotor() };
        p.SetMultiplier(BuffGroup.StrengthBuffs, 2);
        p.SetMultiplier(BuffGroup.UnderwaterBreathingBuffs, 3);
        p.SetMultiplier(BuffGroup.JumpBuffs, 4);
        p.SetMultiplier(BuffGroup.SpeedBuffs, 5);
        p.SetMultiplier(BuffGroup.None, 9);
        Assert.Equal((2f, 3f, 4f, 5f), (p.strengthMultiplier, p.underWaterBreathingMultiplier, p.motor.jumping.jumpingMultiplier, p.motor.movement.speedMultiplier));
        p.UpdateHealth(p.maxHealth);
        p.UpdateOxygen(89, 1);
        Assert.Equal(p.maxHealth, p.health);
    }

    [Theory]
    [InlineData(-10, 0)]
    [InlineData(-11, 0)]
    [InlineData(-15.5f, -8.5f)]
    [InlineData(-20, -16)]
    [InlineData(-40, -16)]
    public void Falling_damage_follows_the_landing_speed(float speed, float damage)
    {
        var p = new Player { minFallingDamageSpeed = -11, maxFallingDamageSpeed = -20, damageAtMinSpeed = -1, damageAtMaxSpeed = -16 };
        Assert.Equal(damage, p.FallDamage(speed), 3);
    }

    [Theory]
    [InlineData(0, 0, 1, false, Direction.Front)]
    [InlineData(0, 0, -1, false, Direction.Back)]
    [InlineData(1, 0, 0, false, Direction.Left)]
    [InlineData(-1, 0, 0, false, Direction.Right)]
    [InlineData(0, 0, 1, true, Direction.Back)]
    [InlineData(0.70710678f, 0, 0.70710678f, false, Direction.Left)] // a tie keeps the earlier compass entry
    [InlineData(0, 0.8f, 0.6f, false, (Direction)(-(int)Direction.Front))]
    [InlineData(0, -0.8f, 0.6f, false, Direction.Front)]
    public void The_facing_of_a_placed_block_follows_the_view(float x, float y, float z, bool invert, Direction expected) =>
        Assert.Equal(expected, Player.DirectionFacing(new Vector3(x, y, z), invert));

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(0.5f, 0, 0.25f)]
    [InlineData(0, -1, 1)]
    [InlineData(0, 0, 0)]
    public void The_wish_grows_with_the_square_of_the_deflection_up_to_one(float h, float v, float length) =>
        Assert.Equal(length, FPSInputController.WishFromAxes(h, v).Length(), 4);

    [Theory]
    // Walking: the wish turns with the player's facing.
    [InlineData(false, false, 0f, 1f, false, true, 1f, 0f, 0f)]
    // Climbing: forward climbs up looking level or up, down looking down by 30° or more; jump always climbs up.
    [InlineData(true, false, 0f, 1f, false, true, 0f, 1f, 0f)]
    [InlineData(true, false, 350f, 1f, false, true, 0f, 1f, 0f)]
    [InlineData(true, false, 45f, 1f, false, true, 0f, -1f, 0f)]
    [InlineData(true, false, 45f, 0f, true, true, 0f, 1f, 0f)]
    // With no ladder beside, only upward wishes stop.
    [InlineData(true, false, 0f, 1f, false, false, 0f, 0f, 0f)]
    [InlineData(true, false, 45f, 1f, false, false, 0f, -1f, 0f)]
    // A climb that has left the ground and landed again walks.
    [InlineData(true, true, 45f, 1f, false, true, 1f, 0f, 0f)]
    public void The_input_controller_walks_or_climbs(bool climbing, bool groundedAfterClimb, float pitch, float vertical, bool jump, bool ladder,
        float x, float y, float z)
    {
        var motor = new CharacterMotor();
        motor.climbing.enabled = climbing;
        motor.climbing.initialisedClimb = groundedAfterClimb;
        motor.grounded = groundedAfterClimb;
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        FPSInputController.Apply(motor, 0, vertical, jump, facing, pitch, () => ladder);
        Assert.Equal(jump, motor.inputJump);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), motor.inputMoveDirection) < 1e-4f, "wish " + motor.inputMoveDirection);
    }

    [Theory]
    [InlineData(true, true, 0, 0, 0, 10, 0)]   // both fly keys: rising wins
    [InlineData(false, true, 0, 0, 0, -10, 0)]
    [InlineData(false, false, 0, 1, 0, 0, 10)] // forward flight uses the vertical speed
    [InlineData(false, false, 1, 0, 16, 0, 0)]
    public void Flying_velocity_follows_the_keys_and_axes(bool up, bool down, float h, float v, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), new FlyingControls().Velocity(up, down, h, v));
}
