// Screen points turned into world points by ray casts against the "Ground" layer.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework;

/// <summary>
/// Casts rays from a camera looking straight down at a flat box and checks where they land. Build
/// defines the layer name, the camera and the ground, and each test then steps the host once before
/// converting the screen centre. The hit depends on the ground object being on the layer named
/// "Ground".
/// </summary>
public class ScreenToWorldTests
{
    const int GroundLayer = 13;

    static (Camera camera, SceneObject ground) Build(string groundLayerName)
    {
        Layers.Define(GroundLayer, groundLayerName);
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(0, 10, 0);
        cameraObject.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var ground = new SceneObject("Ground") { Layer = GroundLayer };
        // The collider is 1 high and centred on the origin, so its top, where the ray lands, is at
        // y = 0.5.
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        return (camera, ground);
    }

    static Vector3 ScreenCentre => new(Input.ScreenSize.X / 2, Input.ScreenSize.Y / 2, 0);

    [Fact]
    public void RayThroughTheScreenCentreMeetsTheGroundTop()
    {
        using var run = new Headless();
        var (camera, _) = Build("Ground");
        run.Host.Step();
        var p = QuorMaths.ConvertInputToWorld(camera, ScreenCentre);
        Assert.Equal(0.5f, p.Y, 3);
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(0f, p.Z, 3);
    }

    [Fact]
    public void GroundOnlyCountsOnItsOwnLayer()
    {
        using var run = new Headless();
        var (camera, ground) = Build("Ground");
        ground.Layer = Layers.World;
        run.Host.Step();
        // A ray that finds no ground yields the zero vector, not an exception.
        Assert.Equal(Vector3.Zero, QuorMaths.ConvertInputToWorld(camera, ScreenCentre));
    }

    [Fact]
    public void ProjectingLiftsTheGroundAndPutsItBack()
    {
        using var run = new Headless();
        var (camera, ground) = Build("Ground");
        run.Host.Step();
        var p = QuorMaths.ProjectInputToGivenZ(camera, ScreenCentre, 2f);
        // The ground is raised to height 2 for the cast, so its top is met at 2 + 0.5. The next
        // line checks that the move was undone.
        Assert.Equal(2.5f, p.Y, 3);
        Assert.Equal(0f, ground.Transform.Position.Y, 3);
    }
}
