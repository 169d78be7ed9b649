// The 2-D motor on Aether's world: the damped approach to the run speed on the ground and in the air,
// decay at rest, and the constant shake's alternating pushes.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Framework.Movement;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework.Library;

public class Motor2DTests
{
    static (Headless, SceneObject) Runner()
    {
        var h = new Headless(s =>
        {
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0, -1.02f, 0);
            floor.AddComponent<BoxCollider2D>().Size = new Vector2(100, 1);
            var o = new SceneObject("Runner");
            o.AddComponent<BoxCollider2D>().Size = Vector2.One;
            o.AddComponent<CharacterController2D>();
            o.AddComponent<CharacterMotor2D>();
        });
        return (h, h.Scene.FindByName("Runner")!);
    }

    [Fact]
    public void InTheAirTheApproachIsFourTimesSlower()
    {
        var (h, runner) = Runner();
        using (h)
        {
            var c = runner.GetComponent<CharacterController2D>()!;
            h.Host.Input.Press(Key.D);
            h.Host.Step();
            float air = c.Velocity.X;
            Assert.Equal(8f * 5 / 60, air, 3);
            // Pressing down onto the floor grounds the character; the next frame damps at 20.
            h.Host.Input.Press(Key.S);
            h.Host.RunFrames(3);
            Assert.True(c.IsGrounded);
            float before = c.Velocity.X;
            h.Host.Step();
            Assert.Equal(before + (8 - before) * 20f / 60, c.Velocity.X, 3);
        }
    }

    [Fact]
    public void AtRestTheVelocityDecaysAndLargeStepsReachTheTargetAtOnce()
    {
        var (h, runner) = Runner();
        using (h)
        {
            var c = runner.GetComponent<CharacterController2D>()!;
            h.Host.Input.Press(Key.D);
            h.Host.Input.Press(Key.S);
            h.Host.RunFrames(2);
            h.Host.Step(0.05f);                              // 20 x 0.05 = 1: the target in one frame
            Assert.Equal(8f, c.Velocity.X, 3);
            Assert.Equal(0f, c.Velocity.Y, 3);               // blocked by the floor
            h.Host.Input.ReleaseAll();
            h.Host.Step(0.01f);
            Assert.Equal(8f * 0.8f, c.Velocity.X, 2);        // still grounded from the last move: 20 x 0.01
        }
    }

    [Fact]
    public void ConstantShakePushesBothWaysInTurn()
    {
        using var h = new Headless(s =>
        {
            var o = new SceneObject("Jitter");
            o.AddComponent<Rigidbody2D>().UseGravity = false;
            o.AddComponent<BoxCollider2D>();
            o.AddComponent<ConstantShake>();
            new SceneObject("Loose").AddComponent<ConstantShake>();
        });
        var body = h.Scene.FindByName("Jitter")!.GetComponent<Rigidbody2D>()!;
        h.Host.RunFrames(2);
        Assert.True(body.Velocity.X > 0);
        h.Host.RunSeconds(2);
        Assert.InRange(MathF.Abs(body.Transform.Position.X), 0, 0.01f);
        Assert.Single(h.Log.Warnings, w => w.Contains("no 2-D body"));
    }
}
