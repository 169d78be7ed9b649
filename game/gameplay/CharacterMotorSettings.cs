// The character motor's settings and state records: movement, jumping, moving platforms, sliding,
// swimming and climbing. Settings are scene values with these defaults; the motor keeps its state in them.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Gameplay;

/// <summary>What happens to a platform's motion when the player leaves it.</summary>
public enum MovementTransferOnJump { None = 0, InitTransfer = 1, PermaTransfer = 2, PermaLocked = 3 }

public sealed class CharacterMotorMovement
{
    public float maxForwardSpeed = 3f;
    public float maxSidewaysSpeed = 2f;
    public float maxBackwardsSpeed = 2f;
    /// <summary>Multiplies the top speed; speed buffs set it.</summary>
    public float speedMultiplier = 1f;
    /// <summary>Factor on the top speed by the slope angle of the motion, in degrees.</summary>
    public KeyedCurve slopeSpeedMultiplier = new(new CurveKey(-90, 1), new CurveKey(0, 1), new CurveKey(90, 0));
    public float maxGroundAcceleration = 30f;
    public float maxAirAcceleration = 20f;
    public float gravity = 9.81f;
    public float maxFallSpeed = 20f;

    public CollisionFlags collisionFlags;
    /// <summary>The real velocity after the last step.</summary>
    public Vector3 velocity;
    /// <summary>Platform velocity taken over at a jump or a fall.</summary>
    public Vector3 frameVelocity;
    public Vector3 hitPoint;
    public Vector3 lastHitPoint = new(float.PositiveInfinity, 0, 0);
}

public sealed class CharacterMotorJumping
{
    public bool enabled = true;
    public float baseHeight = 1f;
    /// <summary>Multiplies the jump height; jump buffs set it.</summary>
    public float jumpingMultiplier = 1f;
    /// <summary>Extra height gained while the button stays held.</summary>
    public float extraHeight = 4.1f;
    public float perpAmount;
    public float steepPerpAmount = 0.5f;

    public bool jumping;
    public bool holdingJumpButton;
    public float lastStartTime;
    public float lastButtonDownTime = -100f;
    public Vector3 jumpDir = Vector3.UnitY;
}

public sealed class CharacterMotorMovingPlatform
{
    public bool enabled = true;
    public MovementTransferOnJump movementTransfer = MovementTransferOnJump.PermaTransfer;

    public Transform? hitPlatform;
    public Transform? activePlatform;
    public Vector3 activeLocalPoint, activeGlobalPoint;
    public Quaternion activeLocalRotation = Quaternion.Identity, activeGlobalRotation = Quaternion.Identity;
    public Matrix4x4 lastMatrix = Matrix4x4.Identity;
    public Vector3 platformVelocity;
    public bool newPlatform;
}

public sealed class CharacterMotorSliding
{
    public bool enabled = true;
    /// <summary>Speed down a slope too steep to stand on.</summary>
    public float slidingSpeed = 15f;
    /// <summary>Weight of input across the slide.</summary>
    public float sidewaysControl = 1f;
    /// <summary>Weight of input along the slide.</summary>
    public float speedControl = 0.4f;
}

public sealed class CharacterMotorSwimming
{
    /// <summary>The swimming state itself, changed through the motor's SetIsSwimming.</summary>
    public bool enabled = true;
    /// <summary>Factor on the top speed and on the whole velocity each step.</summary>
    public float swimmingSpeed = 0.75f;
    /// <summary>Gravity while swimming, and the clamp on sinking.</summary>
    public float swimmingGravity;
}

public sealed class CharacterMotorClimbing
{
    /// <summary>The climbing state, switched on through the motor's SetIsClimbing.</summary>
    public bool enabled;
    /// <summary>Set once the player has left the ground while climbing.</summary>
    public bool initialisedClimb;
    /// <summary>Vertical input factor.</summary>
    public float speed = 0.75f;
}
