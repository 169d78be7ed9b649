// Shakes on the headless loop: still until told, a timed shake that stops where it is, a shake for
// ever, and the width of each swing.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework.Library;

public class ShakeTests
{
    static (Headless, Shake) Shaker()
    {
        var h = new Headless(s =>
        {
            var sh = new SceneObject("Shaker").AddComponent<Shake>();
            sh.axis = new Vector3(1, 0, 0);
            sh.speed = 1;
            sh.time = 0.1f;
        });
        return (h, h.Scene.FindByName("Shaker")!.GetComponent<Shake>()!);
    }

    [Fact]
    public void StillUntilToldThenShakesForTheTimeAndStops()
    {
        var (h, shake) = Shaker();
        using (h)
        {
            h.Host.RunSeconds(0.5f);
            Assert.Equal(Vector3.Zero, shake.Transform.Position);
            shake.RunForTime(2);
            float low = 0, high = 0;
            for (int i = 0; i < 150; i++)
            {
                h.Host.Step();
                low = MathF.Min(low, shake.Transform.Position.X);
                high = MathF.Max(high, shake.Transform.Position.X);
            }
            // Each swing covers about speed x time along the axis, on one side of the start.
            Assert.InRange(high - low, 0.09f, 0.13f);
            Assert.True(low > -0.13f && high < 0.13f && (low > -0.02f || high < 0.02f), $"{low}..{high}");
            var stop = shake.Transform.Position;
            h.Host.RunSeconds(1);
            Assert.Equal(stop, shake.Transform.Position);
            Assert.InRange(shake.runTime, 2f, 2.02f);
        }
    }

    [Fact]
    public void NegativeTimeShakesForEver()
    {
        var (h, shake) = Shaker();
        using (h)
        {
            shake.RunForTime(-1);
            h.Host.RunSeconds(5);
            var at = shake.Transform.Position;
            h.Host.RunFrames(3);
            Assert.NotEqual(at, shake.Transform.Position);
        }
    }
}
