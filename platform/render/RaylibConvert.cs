// The one place where game coordinates (+z forward, left-handed) become Raylib's (+z toward the viewer):
// z is negated on the way in.
using System.Numerics;
using Raylib_cs;

namespace Cubeholm.Platform;

internal static class RaylibConvert
{
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>A game-space model matrix (row vectors) as a Raylib-space model matrix.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 gameModel) => Flip * gameModel * Flip;

    /// <summary>Pushes a game-space model matrix onto Raylib's matrix stack (pop with Rlgl.PopMatrix).</summary>
    public static void PushModel(Matrix4x4 gameModel)
    {
        Rlgl.PushMatrix();
        // Raylib takes column-major matrices for column vectors: that is our row-vector matrix as stored.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(ToRaylib(gameModel)));
    }

    public static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public static Camera3D ToRaylib(Camera camera)
    {
        var t = camera.Transform;
        var pos = t.Position;
        return new Camera3D
        {
            Position = ToRaylib(pos),
            Target = ToRaylib(pos + t.Forward),
            Up = ToRaylib(t.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }
}
