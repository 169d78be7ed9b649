// The base of the 2-D shapes: a fixture on its object's 2-D body, or on a static body of its own that
// follows the object when code moves it. Triggers report overlaps and are passed through by bodies.
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Cubeholm.Platform;

public abstract class Collider2D : Behaviour
{
    bool isTrigger;
    Vector2 offset;
    Fixture? fixture;
    Body? ownBody;
    Vector3 syncedPosition;
    float syncedAngle;

    public bool IsTrigger
    {
        get => isTrigger;
        set { isTrigger = value; if (fixture != null) fixture.IsSensor = value; }
    }

    /// <summary>The shape's centre relative to the object.</summary>
    public Vector2 Offset { get => offset; set { offset = value; Rebuild(); } }

    /// <summary>The body the shape sits on, when its object has one.</summary>
    public Rigidbody2D? Attached { get; private set; }

    internal abstract Fixture CreateFixture(Body body, Vector2 offset);

    /// <summary>The shape's world box (axis aligned).</summary>
    public abstract (Vector2 min, Vector2 max) WorldBounds { get; }

    internal protected void Rebuild()
    {
        if (!IsActiveAndEnabled) return;
        Remove();
        Add();
    }

    protected internal override void OnEnabled() => Add();
    protected internal override void OnDisabled() => Remove();

    void Add()
    {
        if (fixture != null) return;
        Attached = GetComponent<Rigidbody2D>();
        Body body;
        if (Attached != null && Attached.IsActiveAndEnabled) body = Attached.Body;
        else
        {
            Attached = null;
            var p = Transform.Position;
            ownBody = Physics2D.World.CreateBody(new(p.X, p.Y), Transform.EulerAngles.Z * MathF.PI / 180f, BodyType.Static);
            body = ownBody;
            syncedPosition = p;
            syncedAngle = Transform.EulerAngles.Z;
        }
        fixture = CreateFixture(body, offset);
        fixture.IsSensor = isTrigger;
        fixture.Tag = this;
        fixture.OnCollision += Touched;
        fixture.OnSeparation += Parted;
        Physics2D.colliders.Add(this);
    }

    // Aether reports each pair to both fixtures; only the first of the pair's handlers records it.
    bool Touched(Fixture sender, Fixture other, nkast.Aether.Physics2D.Dynamics.Contacts.Contact contact)
    {
        if (other.Tag is not Collider2D o || contact.FixtureA != sender) return true;
        contact.GetWorldManifold(out var normal, out var points);
        Contacts2D.Began(this, o, Physics2D.FromAether(normal), Physics2D.FromAether(points[0]));
        return true;
    }

    void Parted(Fixture sender, Fixture other, nkast.Aether.Physics2D.Dynamics.Contacts.Contact? contact)
    {
        if (other.Tag is Collider2D o) { Contacts2D.Ended(this, o); Contacts2D.Ended(o, this); }
    }

    void Remove()
    {
        Contacts2D.Forget(this);
        Physics2D.colliders.Remove(this);
        if (fixture != null && fixture.Body != null && fixture.Body.World != null) fixture.Body.Remove(fixture);
        fixture = null;
        if (ownBody?.World != null) ownBody.World.Remove(ownBody);
        ownBody = null;
        Attached = null;
    }

    /// <summary>Moves a body of its own to where its object is, when code moved the object.</summary>
    internal void SyncBody()
    {
        if (ownBody == null) return;
        var p = Transform.Position;
        float angle = Transform.EulerAngles.Z;
        if (p == syncedPosition && angle == syncedAngle) return;
        syncedPosition = p;
        syncedAngle = angle;
        ownBody.SetTransform(new(p.X, p.Y), angle * MathF.PI / 180f);
    }

    internal static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
