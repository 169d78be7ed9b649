// Which point lights a draw takes: those within the camera's view whose range reaches the drawn box,
// the strongest eight by intensity and distance, strongest first.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.PlatformTests;

public class LightPickTests
{
    static Light Lamp(Vector3 position, float intensity, float range, LightKind kind = LightKind.Point)
    {
        var o = new SceneObject("Lamp");
        o.Transform.Position = position;
        var l = o.AddComponent<Light>();
        (l.Kind, l.Intensity, l.Range) = (kind, intensity, range);
        return l;
    }

    [Fact]
    public void DrawsTakeTheStrongestReachingLightsInView()
    {
        using var run = new Headless();
        var camera = new SceneObject("Camera").AddComponent<Camera>(); // at the origin, looking along +z
        var slab = new Bounds(new Vector3(0, 0, 30), new Vector3(16, 16, 16));

        // Ten lights beside the slab, weakest first: reach = intensity × (1 − distance / range).
        var beside = new List<Light>();
        for (int i = 0; i < 10; i++) beside.Add(Lamp(new Vector3(9 + i * 0.1f, 0, 30), 0.5f + i * 0.1f, 8));
        var inside = Lamp(new Vector3(0, 0, 30), 0.6f, 4);
        var tooFar = Lamp(new Vector3(30, 0, 30), 5, 8);
        var behind = Lamp(new Vector3(0, 0, -40), 9, 60); // reaches the slab but lies outside the view
        var off = Lamp(new Vector3(8.5f, 0, 30), 9, 8);
        off.Enabled = false;
        Lamp(new Vector3(0, 20, 30), 1, 100, LightKind.Directional);
        run.Host.Step();

        DirectDraw.Prepare(camera);
        int count = DirectDraw.PickLights(slab);
        Assert.Equal(Shader.MaxPointLights, count);
        var picked = Enumerable.Range(0, count).Select(DirectDraw.PickedLight).ToList();
        Assert.DoesNotContain(tooFar, picked);
        Assert.DoesNotContain(behind, picked);
        Assert.DoesNotContain(off, picked);
        Assert.Equal(picked.Select(l => l.Reach(slab)).OrderByDescending(r => r), picked.Select(l => l.Reach(slab)));
        // The inside light (reach 0.6) beats the beside lights whose reach is lower.
        Assert.Contains(inside, picked);
        Assert.DoesNotContain(beside[0], picked);
        Assert.Contains(beside[9], picked);

        // A box no light reaches takes none.
        Assert.Equal(0, DirectDraw.PickLights(new Bounds(new Vector3(0, 0, 200), Vector3.One)));
    }
}
