// Reads the player's settings from "player.json" in game/assets/data (capsule, eye height, movement, jumps,
// swimming, climbing, vitals, falling damage, flying) and applies them to the player's components. A missing
// or damaged file is logged and the components keep their defaults.
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Gameplay;

/// <summary>
/// Holds the player's tuning values in small groups whose field initialisers are the defaults, and
/// copies them into the live components. LoadDefault builds the path and calls Load, which returns
/// either the table read from disk or a fresh one, so callers never get null. ApplyTo then pushes
/// the values out and needs the components to exist already. It copies plain numbers and flags, so
/// a later change to the table reaches the player only through another ApplyTo call.
/// </summary>
public sealed class PlayerTable
{
    public const string FileName = "player.json";

    public sealed class Capsule { public float radius = 0.3f, height = 1.8f, stepOffset = 0.55f, slopeLimit = 45; }
    public sealed class Movement
    {
        public float maxForwardSpeed = 3, maxSidewaysSpeed = 2, maxBackwardsSpeed = 2, maxGroundAcceleration = 30,
            maxAirAcceleration = 20, gravity = 9.81f, maxFallSpeed = 20;
    }
    public sealed class Jumping { public float baseHeight = 1, extraHeight = 4.1f; }
    /// <summary>
    /// swimmingGravity has no initialiser, so its default is 0.
    /// </summary>
    public sealed class Swimming { public float swimmingSpeed = 0.75f, swimmingGravity; }
    public sealed class Climbing { public float speed = 0.75f; }
    public sealed class Vitals
    {
        public int maxHealth = 20, maxArmour = 20, maxHunger = 20;
        public float minimumHungerToRegenerateHealth = 18, maximumHungerToLoseHealth, healthRegeneratingSpeed = 0.5f,
            healthDroppingSpeed = 0.25f, baseUnderwaterBreathTime = 30, healthLostByDrowning = 0.5f;
    }
    /// <summary>
    /// Speeds here are signed with falling negative, unlike the positive maxFallSpeed in Movement.
    /// Min and max therefore go by size of the fall: -11 is the minimum although it is numerically
    /// greater than -20. The damages are negative in the same way, from -1 to -16.
    /// </summary>
    public sealed class Falling { public float minFallingDamageSpeed = -11, maxFallingDamageSpeed = -20, damageAtMinSpeed = -1, damageAtMaxSpeed = -16; }
    public sealed class Flying { public bool enableFlying; public Key flyingKey = Key.R; public float horizontalSpeed = 16, verticalSpeed = 10; }

    /// <summary>
    /// Each group starts as a real object, so ApplyTo can read through all of them on a table made
    /// with new.
    /// </summary>
    public Capsule capsule = new();
    public float eyeHeight = 1.62f;
    public float probeHeight = 0.8f;
    /// <summary>How far ahead of the body the probe sits: it reaches a ladder before the body stands in its cell.</summary>
    public float probeReach = 0.35f;
    public float lookSensitivity = 3;
    public float pitchLimit = 60;
    public Movement movement = new();
    public Jumping jumping = new();
    public Swimming swimming = new();
    public Climbing climbing = new();
    public Vitals vitals = new();
    public Falling falling = new();
    public Flying flying = new();

    /// <summary>The game's own table; the defaults when it cannot be read (logged).</summary>
    public static PlayerTable LoadDefault() => Load(System.IO.Path.Combine(AssetFolder.Path("data"), FileName));

    public static PlayerTable Load(string path)
    {
        var errors = new List<string>();
        // A null table selects the defaults below, while errors are logged whether or not a table
        // came back.
        var table = DataTable.Read<PlayerTable>(path, errors);
        foreach (var e in errors) Log.Error(e + "; the player keeps its default settings");
        return table ?? new PlayerTable();
    }

    public void ApplyTo(Player player, CharacterMotor motor, CharacterController controller, FlyingControls flyingControls, MouseLook yaw, MouseLook pitch)
    {
        controller.Radius = capsule.radius;
        controller.Height = capsule.height;
        // Half the height lifts the capsule so its bottom rests at the object's origin: with
        // height 1.8 the centre is at 0.9 and the body spans 0 to 1.8. Changing the height
        // therefore keeps the feet in place.
        controller.Center = new System.Numerics.Vector3(0, capsule.height / 2, 0);
        controller.StepOffset = capsule.stepOffset;
        controller.SlopeLimit = capsule.slopeLimit;

        // Writes through m reach the motor only while movement is a reference type; with a struct
        // they would change a local copy.
        var m = motor.movement;
        m.maxForwardSpeed = movement.maxForwardSpeed; m.maxSidewaysSpeed = movement.maxSidewaysSpeed;
        m.maxBackwardsSpeed = movement.maxBackwardsSpeed; m.maxGroundAcceleration = movement.maxGroundAcceleration;
        m.maxAirAcceleration = movement.maxAirAcceleration; m.gravity = movement.gravity; m.maxFallSpeed = movement.maxFallSpeed;
        motor.jumping.baseHeight = jumping.baseHeight;
        motor.jumping.extraHeight = jumping.extraHeight;
        motor.swimming.swimmingSpeed = swimming.swimmingSpeed;
        motor.swimming.swimmingGravity = swimming.swimmingGravity;
        motor.climbing.speed = climbing.speed;

        // Only limits and rates are set from here on, not the current health, armour or hunger.
        player.maxHealth = vitals.maxHealth; player.maxArmour = vitals.maxArmour; player.maxHunger = vitals.maxHunger;
        player.minimumHungerToRegenerateHealth = vitals.minimumHungerToRegenerateHealth;
        player.maximumHungerToLoseHealth = vitals.maximumHungerToLoseHealth;
        player.healthRegeneratingSpeed = vitals.healthRegeneratingSpeed;
        player.healthDroppingSpeed = vitals.healthDroppingSpeed;
        player.baseUnderwaterBreathTime = vitals.baseUnderwaterBreathTime;
        player.healthLostByDrowning = vitals.healthLostByDrowning;
        player.minFallingDamageSpeed = falling.minFallingDamageSpeed; player.maxFallingDamageSpeed = falling.maxFallingDamageSpeed;
        player.damageAtMinSpeed = falling.damageAtMinSpeed; player.damageAtMaxSpeed = falling.damageAtMaxSpeed;
        player.enableFlying = flying.enableFlying;
        player.flyingKey = flying.flyingKey;
        flyingControls.horizontalSpeed = flying.horizontalSpeed;
        flyingControls.verticalSpeed = flying.verticalSpeed;

        yaw.sensitivityX = yaw.sensitivityY = lookSensitivity;
        pitch.sensitivityX = pitch.sensitivityY = lookSensitivity;
        // One positive limit gives a symmetric range, so 60 allows -60 to 60. The yaw look gets no
        // limits here.
        pitch.minimumY = -pitchLimit;
        pitch.maximumY = pitchLimit;
    }
}
