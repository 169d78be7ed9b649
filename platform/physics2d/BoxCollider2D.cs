// A 2-D box shape of a given size, centred on the object plus its offset.
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Cubeholm.Platform;

public sealed class BoxCollider2D : Collider2D
{
    Vector2 size = Vector2.One;

    public Vector2 Size { get => size; set { size = value; Rebuild(); } }

    internal override Fixture CreateFixture(Body body, Vector2 offset) =>
        body.CreateRectangle(size.X, size.Y, 1f, Physics2D.ToAether(offset));

    public override (Vector2 min, Vector2 max) WorldBounds
    {
        get
        {
            var p = Transform.Position;
            var centre = new Vector2(p.X, p.Y) + Rotate(Offset, Transform.EulerAngles.Z);
            return (centre - size / 2, centre + size / 2);
        }
    }
}
