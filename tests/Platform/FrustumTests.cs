// View volume maths: the camera's projection keeps game handedness (+x right, +z into the view) and the
// frustum keeps or culls boxes and spheres by the six planes.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.PlatformTests;

/// <summary>
/// Checks the view volume in two ways: points are projected by hand through Ndc, and Frustum is
/// asked whether it meets a box or a sphere. The box cases use a bare projection matrix, so world
/// space and view space are the same there. The last test places a camera inside a headless run,
/// where position and rotation take part as well. Boxes are given as centre and full size, so half
/// the size lies on either side of the centre.
/// </summary>
public class FrustumTests
{
    static Vector3 Ndc(Matrix4x4 viewProjection, Vector3 p)
    {
        // The point is a row vector with w = 1, so translation in the matrix applies to it;
        // dividing by the resulting w gives the perspective.
        var c = Vector4.Transform(new Vector4(p, 1), viewProjection);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Fact]
    public void ProjectionMapsTheClipPlanesAndKeepsRightOnTheRight()
    {
        var m = Camera.Perspective(90, 1, 0.5f, 100);
        Assert.Equal(-1f, Ndc(m, new Vector3(0, 0, 0.5f)).Z, 4);
        Assert.Equal(1f, Ndc(m, new Vector3(0, 0, 100)).Z, 4);
        // At 90 degrees and aspect 1 the view is as wide as it is deep on either side, so the
        // result is x/z = 2/4 and y/z = -1/4.
        var p = Ndc(m, new Vector3(2, -1, 4));
        Assert.Equal(0.5f, p.X, 4);
        Assert.Equal(-0.25f, p.Y, 4);
    }

    public static TheoryData<string, Vector3, Vector3, bool> Boxes => new()
    {
        { "ahead", new Vector3(0, 0, 10), Vector3.One, true },
        { "behind", new Vector3(0, 0, -10), Vector3.One, false },
        { "beyond the far plane", new Vector3(0, 0, 120), Vector3.One, false },
        { "straddling the far plane", new Vector3(0, 0, 100), new Vector3(4, 4, 4), true },
        { "far to the left", new Vector3(-30, 0, 10), Vector3.One, false },
        { "far to the right", new Vector3(30, 0, 10), Vector3.One, false },
        { "above", new Vector3(0, 30, 10), Vector3.One, false },
        { "touching the left edge", new Vector3(-10.9f, 0, 10), new Vector3(2, 2, 2), true },
        { "around the camera", Vector3.Zero, new Vector3(16, 16, 16), true },
        { "between camera and near plane, off axis", new Vector3(0, 0, 0.05f), new Vector3(0.02f, 0.02f, 0.02f), false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void BoxesOutsideAPlaneAreCulled(string what, Vector3 center, Vector3 size, bool visible)
    {
        // Camera at the origin looking along +z: 90 degrees, square, clip 0.1..100.
        var frustum = new Frustum(Camera.Perspective(90, 1, 0.1f, 100));
        // For the case touching the left edge, the box spans x from -11.9 to -9.9 and the view
        // reaches x = -10 at depth 10, so a thin slice is inside.
        Assert.True(visible == frustum.Intersects(new Bounds(center, size)), what);
    }

    [Fact]
    public void CameraPlacementMovesTheFrustum()
    {
        using var run = new Headless();
        var o = new SceneObject("Camera");
        var camera = o.AddComponent<Camera>();
        camera.FarClip = 50;
        o.Transform.Position = new Vector3(100, 10, 100);
        o.Transform.EulerAngles = new Vector3(0, 90, 0); // looking along +x

        var frustum = camera.Frustum;
        Assert.True(frustum.Intersects(new Bounds(new Vector3(120, 10, 100), Vector3.One)));
        Assert.False(frustum.Intersects(new Bounds(new Vector3(100, 10, 120), Vector3.One)));
        Assert.False(frustum.Intersects(new Bounds(new Vector3(80, 10, 100), Vector3.One)));
        // The far plane stands at x = 100 + 50 = 150. This sphere's centre is inside it; the next
        // one reaches back only to 170 - 15 = 155 and is culled.
        Assert.True(frustum.Intersects(new Vector3(140, 10, 100), 15f));
        Assert.False(frustum.Intersects(new Vector3(170, 10, 100), 15f));
        // The viewport conversion and the projection agree on which side is right.
        var right = camera.WorldToViewportPoint(new Vector3(120, 10, 95));
        Assert.True(right.X > 0.5f);
        // Facing +x puts the camera's right along -z, so z = 95 lies 5 units to the right.
        Assert.True(Ndc(camera.ViewProjectionMatrix, new Vector3(120, 10, 95)).X > 0);
    }
}
