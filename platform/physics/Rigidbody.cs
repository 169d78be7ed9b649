// A simple rigid body: the box colliders (and capsules, as their boxes) of its own object move under
// gravity, forces and velocity, and collide with the static colliders (slab meshes, boxes without a body)
// and with other bodies. Stepped by BodySimulation after the fixed-step handlers; a body reads its pose
// from its transform at every step, so code may move it between steps.
using System.Numerics;

namespace Cubeholm.Platform;

public sealed class Rigidbody : Behaviour
{
    float mass = 1f;
    Vector3 pendingForce, pendingAcceleration, pendingImpulse, pendingVelocityChange;
    Vector3 pendingTorque, pendingAngularAcceleration, pendingAngularImpulse, pendingAngularVelocityChange;

    public Vector3 Velocity;
    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity;
    public bool UseGravity = true;
    /// <summary>A kinematic body is moved only by code; it does not integrate, but dynamic bodies collide with it.</summary>
    public bool IsKinematic;
    /// <summary>Off: the body moves through everything and has no contacts.</summary>
    public bool DetectCollisions = true;
    public RigidbodyConstraints Constraints;
    /// <summary>Velocity lost per second, as a fraction.</summary>
    public float Drag;
    public float AngularDrag = 0.05f;
    /// <summary>Coulomb friction against whatever it touches (the larger of the two bodies' values between bodies).</summary>
    public float Friction = 0.4f;
    /// <summary>0: contacts stop the body along the normal; 1: it bounces back at full speed.</summary>
    public float Bounciness;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) { Log.Warning("Rigidbody mass must be positive: " + value, this); return; }
            mass = value;
        }
    }

    /// <summary>All three rotation axes frozen, or none.</summary>
    public bool FreezeRotation
    {
        get => (Constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? Constraints | RigidbodyConstraints.FreezeRotation : Constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>Adds to the motion at the next fixed step (see ForceMode).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force)) { Log.Warning("Rigidbody.AddForce: not a finite vector", this); return; }
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            default: pendingVelocityChange += force; break;
        }
    }

    /// <summary>Adds turning at the next fixed step; a torque or angular impulse is divided by the box's inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(torque)) { Log.Warning("Rigidbody.AddTorque: not a finite vector", this); return; }
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            default: pendingAngularVelocityChange += torque; break;
        }
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Applies and clears what was added since the last step, then gravity and drag.</summary>
    internal void ApplyPending(float dt, Vector3 gravity)
    {
        Velocity += pendingForce * (dt / mass) + pendingAcceleration * dt + pendingImpulse / mass + pendingVelocityChange;
        var angular = pendingTorque * dt + pendingAngularImpulse;
        if (angular != Vector3.Zero)
        {
            // Divide by the inertia in the body's own axes.
            var rot = Transform.Rotation;
            var local = Vector3.Transform(angular, Quaternion.Inverse(rot)) / Inertia();
            AngularVelocity += Vector3.Transform(local, rot);
        }
        AngularVelocity += pendingAngularAcceleration * dt + pendingAngularVelocityChange;
        pendingForce = pendingAcceleration = pendingImpulse = pendingVelocityChange = Vector3.Zero;
        pendingTorque = pendingAngularAcceleration = pendingAngularImpulse = pendingAngularVelocityChange = Vector3.Zero;
        if (UseGravity) Velocity += gravity * dt;
        if (Drag > 0) Velocity *= MathF.Max(0f, 1f - Drag * dt);
        if (AngularDrag > 0) AngularVelocity *= MathF.Max(0f, 1f - AngularDrag * dt);
        ApplyConstraints();
    }

    internal void ApplyConstraints()
    {
        var c = Constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) Velocity.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) Velocity.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) Velocity.Z = 0;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) AngularVelocity.X = 0;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) AngularVelocity.Y = 0;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) AngularVelocity.Z = 0;
    }

    /// <summary>Moment of inertia about the body's own axes, from the first box (a unit cube without one).</summary>
    Vector3 Inertia()
    {
        var size = Vector3.One;
        var comps = SceneObject.Components;
        for (int n = 0; n < comps.Count; n++)
            if (comps[n] is Collider col && !col.IsDestroyed && BodySimulation.ShapeOf(col, out _, out var half)) { size = half * 2f * Transform.LossyScale; break; }
        size = Vector3.Abs(size);
        float k = mass / 12f;
        var i = new Vector3(k * (size.Y * size.Y + size.Z * size.Z), k * (size.X * size.X + size.Z * size.Z), k * (size.X * size.X + size.Y * size.Y));
        return Vector3.Max(i, new Vector3(1e-6f));
    }

    /// <summary>The velocity the body had this step before anything stopped it: what contacts report as its speed.</summary>
    internal Vector3 impactVelocity;

    /// <summary>The sum of the normals that held the body up in this sub-step (the ground, or a body held by it).</summary>
    internal Vector3 support;

    // Resting: a body that lay still on the static world at the end of a step, and what it was then. While nothing
    // about it or near it changes, the next steps leave it where it is and report the same contacts.
    internal bool asleep, restful;
    internal Vector3 restPosition, restVelocity, restAngular;
    internal Quaternion restRotation;
    internal Bounds restReach;
    internal float restDt;
    // The slab triangles gathered around it, kept for the next step while it stays within their reach.
    internal BodySimulation.WorldTriangle[] keptTris = Array.Empty<BodySimulation.WorldTriangle>();
    internal int keptCount, keptStep = -1, keptLayer, keptLayers;
    internal Bounds keptReach;

    /// <summary>The last step in which it and another body were pushed apart.</summary>
    internal int bodyContactStep = -1;

    internal bool HasPending =>
        pendingForce != Vector3.Zero || pendingAcceleration != Vector3.Zero || pendingImpulse != Vector3.Zero || pendingVelocityChange != Vector3.Zero
        || pendingTorque != Vector3.Zero || pendingAngularAcceleration != Vector3.Zero || pendingAngularImpulse != Vector3.Zero || pendingAngularVelocityChange != Vector3.Zero;

    /// <summary>Forgets forces added but not applied (a body made kinematic or switched off).</summary>
    internal void ClearPending()
    {
        pendingForce = pendingAcceleration = pendingImpulse = pendingVelocityChange = Vector3.Zero;
        pendingTorque = pendingAngularAcceleration = pendingAngularImpulse = pendingAngularVelocityChange = Vector3.Zero;
    }

    protected internal override void OnEnabled() { restful = asleep = false; BodySimulation.Add(this); }
    protected internal override void OnDisabled() { restful = asleep = false; BodySimulation.Remove(this); }
    protected internal override void OnDestroyed() { restful = asleep = false; BodySimulation.Remove(this); }
}
