// A 2-D body that the 2-D world moves: dynamic, kinematic or static, with forces and impulses. After
// each step its object takes the body's place and turn (z, in degrees); moving the object by code
// moves the body too.
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Cubeholm.Platform;

/// <summary>
/// Keeps an object's Transform and its Aether body in agreement in both directions. Physics2D.Step
/// calls SyncBody, which pushes moves made by code into the body, then steps the world, then calls
/// AfterStep, which writes the result back to the Transform. Both compare or record syncedPosition
/// and syncedAngle, the last pose on which the two sides agreed. Settings made before the body
/// exists are held in fields and applied by Create.
/// </summary>
public enum RigidbodyType2D { Dynamic, Kinematic, Static }
public enum ForceMode2D { Force, Impulse }

public sealed class Rigidbody2D : Behaviour
{
    Body? body;
    RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    bool useGravity = true, freezeRotation;
    Vector3 syncedPosition;
    float syncedAngle;

    /// <summary>
    /// Made on first need, which may come before OnEnabled: a collider being added, a velocity
    /// being set or a force all come through here.
    /// </summary>
    internal Body Body => body ??= Create();

    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set { bodyType = value; if (body != null) body.BodyType = ToAether(value); }
    }

    public bool UseGravity { get => useGravity; set { useGravity = value; if (body != null) body.IgnoreGravity = !value; } }
    public bool FreezeRotation { get => freezeRotation; set { freezeRotation = value; if (body != null) body.FixedRotation = value; } }

    public Vector2 Velocity
    {
        // Reading does not create the body and gives zero without one; writing does create it.
        get => body == null ? Vector2.Zero : Physics2D.FromAether(body.LinearVelocity);
        set => Body.LinearVelocity = Physics2D.ToAether(value);
    }

    public float AngularVelocity { get => body?.AngularVelocity ?? 0; set => Body.AngularVelocity = value; }
    public float Mass => body?.Mass ?? 0;
    public Vector2 Position => body == null ? Vector2.Zero : Physics2D.FromAether(body.Position);

    /// <summary>A force applied over the next step (Force) or a change of momentum at once (Impulse).</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(Physics2D.ToAether(force));
        else Body.ApplyForce(Physics2D.ToAether(force));
    }

    Body Create()
    {
        var p = Transform.Position;
        float angle = Transform.EulerAngles.Z;
        // The Transform holds degrees and Aether radians, so 90 becomes about 1.571.
        var b = Physics2D.World.CreateBody(new(p.X, p.Y), angle * MathF.PI / 180f, ToAether(bodyType));
        b.IgnoreGravity = !useGravity;
        b.FixedRotation = freezeRotation;
        b.Tag = this;
        // Recording the starting pose keeps the first SyncBody from seeing it as a move by code.
        syncedPosition = p;
        syncedAngle = angle;
        return b;
    }

    protected internal override void OnEnabled()
    {
        if (body != null) body.Enabled = true;
        else _ = Body;
        // Being in this list is what gets SyncBody and AfterStep called; the check prevents a
        // second entry.
        if (!Physics2D.bodies.Contains(this)) Physics2D.bodies.Add(this);
        // Shapes added before the body move onto it.
        foreach (var c in SceneObject.GetComponents<Collider2D>()) if (c.Attached != this) c.Rebuild();
    }

    protected internal override void OnDisabled()
    {
        // The body is only switched off, and OnEnabled switches the same one on again; OnDestroyed
        // is what takes it out of the world.
        if (body != null) body.Enabled = false;
        Physics2D.bodies.Remove(this);
    }

    protected internal override void OnDestroyed()
    {
        Physics2D.bodies.Remove(this);
        if (body?.World != null) body.World.Remove(body);
        body = null;
    }

    internal void SyncBody()
    {
        if (body == null) return;
        var p = Transform.Position;
        float angle = Transform.EulerAngles.Z;
        // An exact comparison works because AfterStep records the values it left in the Transform,
        // so a difference means that something else moved the object.
        if (p == syncedPosition && angle == syncedAngle) return;
        syncedPosition = p;
        syncedAngle = angle;
        body.SetTransform(new(p.X, p.Y), angle * MathF.PI / 180f);
    }

    internal void AfterStep()
    {
        if (body == null || bodyType == RigidbodyType2D.Static) return;
        var p = Transform.Position;
        var at = body.Position;
        // The world knows only x and y, so the object's own z is kept.
        Transform.Position = new Vector3(at.X, at.Y, p.Z);
        if (!freezeRotation)
        {
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, e.Y, body.Rotation * 180f / MathF.PI);
        }
        // Read back from the Transform instead of reusing the body's numbers: if the angle came
        // back in another form, such as 350 for -10, SyncBody would take it for a move by code.
        syncedPosition = Transform.Position;
        syncedAngle = Transform.EulerAngles.Z;
    }

    static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
