// Mouse look: pitch clamped without overshoot, yaw unlimited, turning about the object's own up axis,
// pitch-only keeping the yaw, and a disabled component that leaves its transform alone.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework;

public class MouseLookTests
{
    /// <summary>One frame with the mouse moved by these axis units ("Mouse Y" positive is up).</summary>
    static void Frame(Headless run, float x, float y)
    {
        run.Host.Input.MovePointer(new Vector2(x, -y) * Input.PointerPixelsPerAxisUnit);
        run.Host.Step();
    }

    static MouseLook Look(MouseLook.RotationAxes axes)
    {
        var look = new SceneObject("Camera").AddComponent<MouseLook>();
        look.axes = axes;
        return look;
    }

    [Fact]
    public void PitchStopsAtItsLimitAndTurnsBackAtOnceWhileYawIsNeverLimited()
    {
        using var run = new Headless();
        var look = Look(MouseLook.RotationAxes.MouseXAndY);
        look.minimumX = -10; look.maximumX = 10;
        for (int i = 0; i < 20; i++) Frame(run, 1, 1);
        Assert.Equal(60f, look.rotationY);
        var e = look.Transform.LocalEulerAngles;
        Assert.Equal(300f, e.X, 2); // -60: looking up
        Assert.Equal(300f, e.Y, 1); // 20 frames of 15 degrees, past the yaw limits
        Assert.Equal(0f, e.Z, 2);
        // One unit down moves the pitch back at once: no overshoot was kept.
        Frame(run, 0, -1);
        Assert.Equal(45f, look.rotationY);
        Assert.Equal(315f, look.Transform.LocalEulerAngles.X, 2);
    }

    [Fact]
    public void MouseXTurnsAboutTheObjectsOwnUpAxisAndMouseYKeepsTheYaw()
    {
        using var run = new Headless();
        var turn = Look(MouseLook.RotationAxes.MouseX);
        var tilted = Transform.FromEuler(new Vector3(20, 10, 0));
        turn.Transform.LocalRotation = tilted;
        var pitch = Look(MouseLook.RotationAxes.MouseY);
        pitch.Transform.LocalEulerAngles = new Vector3(0, 70, 0);
        Frame(run, 2, -1);
        var expected = tilted * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30 * MathF.PI / 180);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, turn.Transform.LocalRotation)) > 0.99999f);
        Assert.Equal(-15f, pitch.rotationY);
        Assert.Equal(new Vector3(15, 70, 0), Round(pitch.Transform.LocalEulerAngles));
    }

    [Fact]
    public void ADisabledLookLeavesItsTransformAndGoesOnFromItsPitch()
    {
        using var run = new Headless();
        var look = Look(MouseLook.RotationAxes.MouseXAndY);
        Frame(run, 0, 2);
        look.Enabled = false;
        var held = look.Transform.LocalRotation;
        Frame(run, 3, 3);
        Assert.Equal(held, look.Transform.LocalRotation);
        look.Enabled = true;
        Frame(run, 0, 1);
        Assert.Equal(45f, look.rotationY);
        Assert.Equal(315f, look.Transform.LocalEulerAngles.X, 2);
    }

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}
