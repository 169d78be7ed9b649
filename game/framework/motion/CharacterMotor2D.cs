// A top-down 2-D motor: every frame the horizontal and vertical input axes become a damped velocity
// that the 2-D character controller moves by. No gravity and no jumping are applied.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework.Movement;

public sealed class CharacterMotor2D : Behaviour
{
    // Settings the motor does not read.
    public float gravity = -25f;
    public float jumpHeight = 3f;

    public float runSpeed = 8f;
    public float groundDamping = 20f;
    public float inAirDamping = 5f;
    public float normalizedHorizontalSpeed;
    public float normalizedVerticalSpeed;

    CharacterController2D? _controller;
    Vector3 _velocity;

    protected override void OnCreate()
    {
        _controller = GetComponent<CharacterController2D>();
        if (_controller == null)
        {
            Log.Error("CharacterMotor2D on " + Name + " needs a CharacterController2D on the same object", this);
            return;
        }
        _controller.Collided += OnCollided;
        _controller.TriggerEntered += OnTriggerEntered;
        _controller.TriggerExited += OnTriggerExited;
    }

    static void OnCollided(RaycastHit2D hit) { _ = hit.Normal; }
    static void OnTriggerEntered(Collider2D other) { }
    static void OnTriggerExited(Collider2D other) { }

    protected override void OnFrame()
    {
        if (_controller == null || !Alive(_controller)) return;
        float dt = Time.Delta;
        _velocity = _controller.Velocity;
        normalizedHorizontalSpeed = Input.GetAxis("Horizontal");
        normalizedVerticalSpeed = Input.GetAxis("Vertical");
        float d = _controller.IsGrounded ? groundDamping : inAirDamping;
        float t = Math.Clamp(d * dt, 0f, 1f);
        _velocity.X += (normalizedHorizontalSpeed * runSpeed - _velocity.X) * t;
        _velocity.Y += (normalizedVerticalSpeed * runSpeed - _velocity.Y) * t;
        _controller.Move(_velocity * dt);
    }
}
