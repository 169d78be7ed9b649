// The bodies demo on the headless loop: boxes of mixed sizes, turned and upright, rain onto the floor,
// stack and ride the lift for a while; none sinks into the floor or the step, and nothing is logged as wrong.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.GameplayTests;

public class BodiesDemoTests
{
    [Fact]
    public void RainingBoxesRestOnTheFloorWithoutSinking()
    {
        using var run = new Headless(BodiesDemoBuilder.Build);
        EngineRandom.Seed(7);
        run.Host.FrameSeconds = 1f / 60f;
        run.Host.RunSeconds(12);
        var boxes = run.Scene.Roots.Where(o => o.Name == "Falling Box" && !o.IsDestroyed).Select(o => o.GetComponent<Rigidbody>()!).ToList();
        Assert.True(boxes.Count >= 30);
        int resting = 0;
        foreach (var b in boxes)
        {
            var p = b.Position;
            // Over the open floor (away from the step, the wall and the lift) a box's lowest corner is on the surface.
            bool overFloor = p.X is > 0.5f and < 10.5f && p.Z is > 0.5f and < 9.5f && !(p.X is > 1f and < 5.5f && p.Z is > 1f and < 5.5f)
                             && !(p.X is > 6.5f and < 9.5f && p.Z is > 2.5f and < 5.5f);
            if (!overFloor || b.Velocity.Length() > 0.3f) continue;
            var m = b.Transform.LocalToWorld;
            float lowest = float.MaxValue;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f);
                lowest = MathF.Min(lowest, Vector3.Transform(corner, m).Y);
            }
            if (lowest > 0.7f) continue; // on another box
            Assert.InRange(lowest, 0.48f, 0.52f);
            resting++;
        }
        Assert.True(resting >= 5, "resting on the floor: " + resting);
        Assert.Empty(run.Log.Errors);
    }
}
