// A 2-D circle shape of a given radius, centred on the object plus its offset.
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Cubeholm.Platform;

public sealed class CircleCollider2D : Collider2D
{
    float radius = 0.5f;

    public float Radius { get => radius; set { radius = value; Rebuild(); } }

    internal override Fixture CreateFixture(Body body, Vector2 offset) =>
        body.CreateCircle(radius, 1f, Physics2D.ToAether(offset));

    public override (Vector2 min, Vector2 max) WorldBounds
    {
        get
        {
            var p = Transform.Position;
            var centre = new Vector2(p.X, p.Y) + Rotate(Offset, Transform.EulerAngles.Z);
            return (centre - new Vector2(radius), centre + new Vector2(radius));
        }
    }
}
