// Keeps a creature's health bar turned the way the player faces, after every per-frame update, so the bar is
// seen face on.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Gameplay;

public sealed class UI_BarAnimal : Behaviour
{
    /// <summary>The player's object, found at start (and again while there is none).</summary>
    public SceneObject? Character;

    protected override void OnStart() => Character = PlayerTarget.Current?.SceneObject;

    protected override void OnLateFrame()
    {
        if (Character is not { IsDestroyed: false }) Character = PlayerTarget.Current?.SceneObject;
        if (Character == null) return;
        var q = Character.Transform.Rotation;
        Transform.Rotation = LookRotation(Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitY, q));
    }

    /// <summary>The rotation whose forward axis is <paramref name="forward"/> and whose up axis leans towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitY, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.UnitX;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
