// Moves the player's capsule every fixed step: the wished direction and the jump button become a velocity with
// acceleration limits, an elliptic speed limit, a slope curve and sliding down steep ground; gravity, held jumps
// and a terminal speed; swimming and ladder climbing; moving platforms. Events go out as messages by name.
using System.Collections;
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Gameplay;

/// <summary>
/// Turns the input fields into one controller move per update, through UpdateFunction. The velocity
/// is built by ApplyInputVelocityChange and then ApplyGravityAndJumping, which relies on the first
/// having run. Controller.Move then reports ground contacts to OnControllerColliderHit, and what
/// those left in groundNormal decides the landing and falling transitions after the move. The
/// settings objects also carry state from one step to the next, above all movement.velocity, which
/// is measured from the real displacement and seeds the next step.
/// </summary>
public sealed class CharacterMotor : Behaviour, IControllerColliderHitHandler
{
    public bool canControl = true;
    public bool useFixedUpdate = true;
    /// <summary>Wished movement in world space, length at most 1 (the input controller writes it).</summary>
    public Vector3 inputMoveDirection;
    /// <summary>Jump button held (the input controller writes it).</summary>
    public bool inputJump;

    public CharacterMotorMovement movement = new();
    public CharacterMotorJumping jumping = new();
    public CharacterMotorMovingPlatform movingPlatform = new();
    public CharacterMotorSliding sliding = new();
    public CharacterMotorSwimming swimming = new();
    public CharacterMotorClimbing climbing = new();

    public bool grounded = true;
    /// <summary>
    /// Best ground normal of the latest move; zero means that no ground was touched, which
    /// IsGroundedTest relies on.
    /// </summary>
    public Vector3 groundNormal;
    public Vector3 lastGroundNormal;
    public CharacterController? controller;

    /// <summary>Counts the controller moves the motor has made; hit listeners use it to tell one move from the next.</summary>
    public int moveCount;

    Transform? tr;
    static readonly WaitFixedStep nextFixedStep = Wait.FixedStep;

    /// <summary>
    /// True when standing, or on a ladder once the feet have left the ground. It selects ground
    /// handling: the downward push, the slope adjustment and permission to jump.
    /// </summary>
    public bool GroundedAndClimbingCheck => (grounded && !climbing.enabled) || (climbing.enabled && climbing.initialisedClimb);

    protected override void OnCreate()
    {
        tr = Transform;
        controller ??= GetComponent<CharacterController>();
    }

    protected override void OnFixedStep()
    {
        float dt = Time.FixedDelta;
        var p = movingPlatform;
        if (p.enabled)
        {
            if (p.activePlatform != null)
            {
                // Velocity is the distance the foot point was carried between the two matrices,
                // over the step: 0.1 units in 0.02 s gives 5 units per second. A platform just
                // touched has no earlier matrix worth comparing, so its first step only stores
                // one.
                if (!p.newPlatform)
                    p.platformVelocity = (Vector3.Transform(p.activeLocalPoint, p.activePlatform.LocalToWorld)
                        - Vector3.Transform(p.activeLocalPoint, p.lastMatrix)) / dt;
                p.lastMatrix = p.activePlatform.LocalToWorld;
                p.newPlatform = false;
            }
            else p.platformVelocity = Vector3.Zero;
        }
        if (useFixedUpdate) UpdateFunction(dt);
    }

    protected override void OnFrame()
    {
        if (!useFixedUpdate) UpdateFunction(Time.Delta);
    }

    void UpdateFunction(float dt)
    {
        // A zero step must stop here, because the real velocity is found further down by dividing
        // by dt.
        if (controller == null || tr == null || dt <= 0) return;
        var v = movement.velocity;
        v = ApplyInputVelocityChange(v, dt);
        v = ApplyGravityAndJumping(v, dt);

        var p = movingPlatform;
        if (MoveWithPlatform())
        {
            // Carries the capsule to where its recorded foot point now lies on the platform. Only
            // the yaw of the platform's turn is applied, so a tilting platform does not tip the
            // player over.
            var d = Vector3.Transform(p.activeLocalPoint, p.activePlatform!.LocalToWorld) - p.activeGlobalPoint;
            if (d != Vector3.Zero) Move(d);
            var r = p.activePlatform.Rotation * p.activeLocalRotation * Quaternion.Inverse(p.activeGlobalRotation);
            float yaw = Transform.ToEuler(r).Y;
            if (yaw != 0) tr.Rotate(Vector3.UnitY, yaw);
        }

        // Read after the platform has moved the capsule, so that the ride is not counted as the
        // player's own velocity.
        var lastPosition = tr.Position;
        var offset = v * dt;
        // Pressing down by at least the horizontal distance keeps the capsule in contact when
        // walking downhill or down a step. At 3 units per second and a 0.02 s step that distance
        // is 0.06, so a step offset of 0.3 would win.
        float push = MathF.Max(controller.StepOffset, new Vector2(offset.X, offset.Z).Length());
        if (GroundedAndClimbingCheck) offset.Y -= push;

        // Both are cleared before the move because the hit handler fills them in; values left from
        // the last step would pass for a fresh contact.
        p.hitPlatform = null;
        groundNormal = Vector3.Zero;
        movement.collisionFlags = Move(offset);
        movement.lastHitPoint = movement.hitPoint;
        lastGroundNormal = groundNormal;

        // Touching nothing keeps the old platform, so activePlatform survives a jump and changes
        // only on contact with another collider.
        if (p.enabled && p.activePlatform != p.hitPlatform && p.hitPlatform != null)
        {
            p.activePlatform = p.hitPlatform;
            p.lastMatrix = p.hitPlatform.LocalToWorld;
            p.newPlatform = true;
        }

        // The recorded velocity is what the capsule really did, with sideways deflection left out and the
        // horizontal part never above the one asked for.
        var oldH = new Vector3(v.X, 0, v.Z);
        var real = (tr.Position - lastPosition) / dt;
        var newH = new Vector3(real.X, 0, real.Z);
        if (oldH == Vector3.Zero) movement.velocity = new Vector3(0, real.Y, 0);
        else
        {
            // Projects the real motion onto the requested one. Asked for (3, 0, 0) and deflected
            // to (1.5, 0, 1), the share is 4.5 / 9 = 0.5 and (1.5, 0, 0) is recorded.
            float along = Math.Clamp(Vector3.Dot(newH, oldH) / oldH.LengthSquared(), 0f, 1f);
            movement.velocity = oldH * along + new Vector3(0, real.Y, 0);
        }

        // Moving down faster than asked comes from sources such as the ground push, so the
        // requested speed is restored and does not build up as falling speed. Rising slower than
        // asked means something blocked the way up, which ends the held-jump boost.
        if ((double)movement.velocity.Y < (double)v.Y - 0.001)
        {
            if (movement.velocity.Y < 0) movement.velocity.Y = v.Y;
            else jumping.holdingJumpButton = false;
        }

        if (grounded && !IsGroundedTest())
        {
            grounded = false;
            if (climbing.enabled) climbing.initialisedClimb = true;
            if (p.enabled && p.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer)
            {
                movement.frameVelocity = p.platformVelocity;
                movement.velocity += p.platformVelocity;
            }
            Send("OnFall");
            // Walking off an edge, the capsule was pressed down by push with no ground to stop it;
            // this takes that drop back.
            tr.Position += new Vector3(0, push, 0);
        }
        else if (!grounded && IsGroundedTest())
        {
            grounded = true;
            jumping.jumping = false;
            climbing.enabled = false;
            if (p.enabled && p.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer)
                StartRoutine(SubtractNewPlatformVelocity());
            Send("OnLand");
        }

        if (MoveWithPlatform())
        {
            // The point tracked is the centre of the capsule's lower sphere, stored in world and
            // platform space for the next update to compare.
            p.activeGlobalPoint = tr.Position + new Vector3(0, controller.Center.Y - controller.Height * 0.5f + controller.Radius, 0);
            p.activeLocalPoint = p.activePlatform!.InverseTransformPoint(p.activeGlobalPoint);
            p.activeGlobalRotation = tr.Rotation;
            p.activeLocalRotation = Quaternion.Inverse(p.activePlatform.Rotation) * p.activeGlobalRotation;
        }
    }

    CollisionFlags Move(Vector3 offset)
    {
        moveCount++;
        return controller!.Move(offset);
    }

    IEnumerator SubtractNewPlatformVelocity()
    {
        var p = movingPlatform;
        // A platform touched in this step has no measured velocity yet. The first fixed step
        // stores its matrix and the second can measure, hence two waits.
        if (p.newPlatform)
        {
            var platform = p.activePlatform;
            yield return nextFixedStep;
            yield return nextFixedStep;
            if (grounded && platform == p.activePlatform) yield break;
        }
        movement.velocity -= p.platformVelocity;
    }

    bool MoveWithPlatform()
    {
        var p = movingPlatform;
        return p.enabled && (grounded || p.movementTransfer == MovementTransferOnJump.PermaLocked)
            && p.activePlatform != null && !p.activePlatform.SceneObject.IsDestroyed;
    }

    Vector3 ApplyInputVelocityChange(Vector3 v, float dt)
    {
        if (!canControl) inputMoveDirection = Vector3.Zero;

        Vector3 w;
        if (grounded && TooSteep())
        {
            // s points downhill and proj is the input along it. With the default settings, full
            // input uphill still slides down at (1 - 0.4) * 15 = 9, and full input downhill gives
            // 21.
            var s = SafeNormalize(new Vector3(groundNormal.X, 0, groundNormal.Z));
            var proj = s * Vector3.Dot(inputMoveDirection, s);
            w = (s + proj * sliding.speedControl + (inputMoveDirection - proj) * sliding.sidewaysControl) * sliding.slidingSpeed;
        }
        else w = GetDesiredHorizontalVelocity();

        if (movingPlatform.enabled && movingPlatform.movementTransfer == MovementTransferOnJump.PermaTransfer && !climbing.enabled)
        {
            w += movement.frameVelocity;
            w.Y = 0;
        }

        // In the air the vertical part is dropped here, so the acceleration limit works on
        // horizontal motion alone; ApplyGravityAndJumping takes the vertical speed from
        // movement.velocity again.
        if (GroundedAndClimbingCheck) w = AdjustGroundVelocityToNormal(w, groundNormal);
        else if (!climbing.enabled) v.Y = 0;

        // At the default 30 and a 0.02 s step the velocity may change by 0.6, so reaching 3 from
        // rest takes five steps.
        float maxChange = (grounded ? movement.maxGroundAcceleration : movement.maxAirAcceleration) * dt;
        var c = w - v;
        if (c.LengthSquared() > maxChange * maxChange) c = SafeNormalize(c) * maxChange;
        if (grounded || canControl) v += c;

        // Upward speed is removed so that walking uphill does not lift the capsule off the ground;
        // downward speed stays, to follow a descent.
        if (GroundedAndClimbingCheck) v.Y = MathF.Min(v.Y, 0);
        return v;
    }

    Vector3 ApplyGravityAndJumping(Vector3 v, float dt)
    {
        var j = jumping;
        if (!(inputJump && canControl))
        {
            j.holdingJumpButton = false;
            j.lastButtonDownTime = -100;
        }
        // The time is stored only while the field is negative, so holding the button does not
        // renew it, and a press made in the air expires unless the player lands within 0.2 s. A
        // jump resets the field, so a button held while swimming jumps again on the next step.
        if (inputJump && j.lastButtonDownTime < 0 && canControl && !climbing.enabled) j.lastButtonDownTime = Time.Now;

        if (GroundedAndClimbingCheck) v.Y = MathF.Min(0, v.Y) - movement.gravity * dt;
        else
        {
            float g = swimming.enabled ? swimming.swimmingGravity : movement.gravity;
            // The climbing speed is in units per second; the move scales it by the step once.
            if (climbing.enabled) v.Y = inputMoveDirection.Y * climbing.speed;
            else v.Y = movement.velocity.Y - g * dt;
            // Holding the button gives back the gravity just subtracted, so a vertical jump keeps
            // its speed for a while. With the defaults the take-off speed is about 4.43, and the
            // boost lasts 4.1 / 4.43, about 0.93 s.
            if (j.jumping && j.holdingJumpButton
                && Time.Now < j.lastStartTime + j.extraHeight / CalculateJumpVerticalSpeed(j.baseHeight * j.jumpingMultiplier))
                v += j.jumpDir * g * dt;
            if (swimming.enabled)
            {
                // Sinking too fast loses a quarter of its speed per step instead of stopping at
                // the limit at once, so a plunge into water is braked gradually.
                if (v.Y < -swimming.swimmingGravity) v.Y = MathF.Max(v.Y, 0.75f * v.Y);
                else v.Y = MathF.Max(v.Y, -swimming.swimmingGravity);
            }
            else v.Y = MathF.Max(v.Y, -movement.maxFallSpeed);
        }

        if (GroundedAndClimbingCheck || swimming.enabled)
        {
            if (j.enabled && canControl && (double)Time.Now - j.lastButtonDownTime < 0.2)
            {
                // Cleared before the move, so that UpdateFunction does not press the jumping
                // capsule back down.
                grounded = false;
                j.jumping = true;
                j.lastStartTime = Time.Now;
                j.lastButtonDownTime = -100;
                j.holdingJumpButton = true;
                // An amount of 0 jumps straight up, 0.5 halfway towards the ground normal. While
                // swimming without ground contact the normal is zero and Slerp returns a shortened
                // vector, which the normalisation restores to full length.
                j.jumpDir = Vector3.Normalize(Slerp(Vector3.UnitY, groundNormal, TooSteep() ? j.steepPerpAmount : j.perpAmount));
                v.Y = 0;
                v += j.jumpDir * CalculateJumpVerticalSpeed(j.baseHeight * j.jumpingMultiplier);
                if (movingPlatform.enabled && movingPlatform.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer)
                {
                    movement.frameVelocity = movingPlatform.platformVelocity;
                    v += movingPlatform.platformVelocity;
                }
                Send("OnJump");
            }
            else j.holdingJumpButton = false;
        }

        if (swimming.enabled) v *= swimming.swimmingSpeed;
        return v;
    }

    public Vector3 GetDesiredHorizontalVelocity()
    {
        if (climbing.enabled) return inputMoveDirection;
        var local = Vector3.Transform(inputMoveDirection, Quaternion.Inverse(Transform.Rotation));
        float top = MaxSpeedInDirection(local);
        if (swimming.enabled) top *= swimming.swimmingSpeed;
        if (grounded)
        {
            // The slope is taken from the last real velocity: its normalised Y is the sine of the
            // climb angle, converted to degrees for the curve.
            float angle = MathF.Asin(Math.Clamp(SafeNormalize(movement.velocity).Y, -1f, 1f)) * 57.29578f;
            top *= movement.slopeSpeedMultiplier.Evaluate(angle);
        }
        return Vector3.Transform(local * top, Transform.Rotation);
    }

    /// <summary>The top speed along a local direction: an ellipse with the sideways and the forward or backward speeds as radii.</summary>
    public float MaxSpeedInDirection(Vector3 d)
    {
        if (d == Vector3.Zero) return 0;
        float e = (d.Z > 0 ? movement.maxForwardSpeed : movement.maxBackwardsSpeed) / movement.maxSidewaysSpeed;
        // Squashing Z by e turns the ellipse into a circle, and multiplying it back gives the
        // radius. With the defaults, a diagonal forward direction yields about 2.35, between 2
        // sideways and 3 forward.
        var t = SafeNormalize(new Vector3(d.X, 0, d.Z / e));
        return new Vector3(t.X, 0, t.Z * e).Length() * movement.maxSidewaysSpeed * movement.speedMultiplier;
    }

    /// <summary>
    /// Tilts h into the ground plane while keeping its length: (3, 0, 0) on normal (-0.6, 0.8, 0)
    /// becomes (2.4, 1.8, 0). A zero h or n gives zero.
    /// </summary>
    public static Vector3 AdjustGroundVelocityToNormal(Vector3 h, Vector3 n) =>
        SafeNormalize(Vector3.Cross(Vector3.Cross(Vector3.UnitY, h), n)) * h.Length();

    public float CalculateJumpVerticalSpeed(float targetJumpHeight)
    {
        float g = swimming.enabled ? swimming.swimmingGravity : movement.gravity;
        return MathF.Sqrt(2 * targetJumpHeight * g);
    }

    /// <summary>
    /// A zero normal also counts as too steep, so callers asking about sliding check grounded as
    /// well.
    /// </summary>
    public bool TooSteep() => controller != null && groundNormal.Y <= MathF.Cos(controller.SlopeLimit * 0.01745329f);

    bool IsGroundedTest() => groundNormal.Y > 0.01f;

    public void OnControllerColliderHit(ControllerColliderHit hit)
    {
        // Among the hits of a downward move, the most upward-facing normal wins.
        if (hit.Normal.Y > 0 && hit.Normal.Y > groundNormal.Y && hit.MoveDirection.Y < 0)
        {
            // A contact within about 0.03 units of the last one keeps the previous normal, which
            // stops it flickering in place. The infinite starting lastHitPoint makes the first
            // contact use its own normal.
            groundNormal = (hit.Point - movement.lastHitPoint).LengthSquared() > 0.001f || lastGroundNormal == Vector3.Zero
                ? hit.Normal : lastGroundNormal;
            movingPlatform.hitPlatform = hit.Collider.Transform;
            movement.hitPoint = hit.Point;
            movement.frameVelocity = Vector3.Zero;
        }
    }

    public void SetIsSwimming(bool value)
    {
        // Messages go out on a change only, so repeated calls with the same value are silent.
        // Swimming starts enabled by default, so a first call with false sends OnExitedWater.
        if (value && !swimming.enabled) Send("OnEnteredWater");
        else if (!value && swimming.enabled) Send("OnExitedWater");
        swimming.enabled = value;
    }

    public void SetIsClimbing(bool value)
    {
        climbing.enabled = value;
        if (!value) return;
        // Runs on every call with true, even during a climb, so each one stops the player and
        // makes the climb wait again for the feet to leave the ground.
        jumping.jumping = false;
        climbing.initialisedClimb = false;
        movement.velocity = Vector3.Zero;
    }

    public void SetVelocity(Vector3 velocity)
    {
        // Leaving the grounded state first matters, because ground handling would cut an upward
        // velocity to zero.
        grounded = false;
        movement.velocity = velocity;
        movement.frameVelocity = Vector3.Zero;
        SceneObject.SendMessage("OnExternalVelocity", null, SendMessageOptions.RequireReceiver);
    }

    public void SetControllable(bool controllable) => canControl = controllable;
    public Vector3 GetDirection() => inputMoveDirection;
    public bool IsJumping() => jumping.jumping;
    public bool IsSliding() => grounded && sliding.enabled && TooSteep();
    public bool IsTouchingCeiling() => (movement.collisionFlags & CollisionFlags.Above) != 0;
    public bool IsGrounded() => grounded;

    void Send(string message) => SceneObject.SendMessage(message, null, SendMessageOptions.DontRequireReceiver);

    static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    /// <summary>Spherical interpolation between two directions, lengths interpolated linearly.</summary>
    static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var na = a / la; var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // The part of nb at right angles to na; it vanishes for parallel or opposite directions,
        // where no turning plane exists and the plain blend is used.
        var rel = SafeNormalize(nb - na * dot);
        if (rel == Vector3.Zero) return Vector3.Lerp(a, b, t);
        return (na * MathF.Cos(theta) + rel * MathF.Sin(theta)) * (la + (lb - la) * t);
    }
}
