// Debug labels that follow objects, texts placed at block positions, and the advertising start-up that
// logs what it would show and keeps one object across scenes.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.Screens;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Screens;

/// <summary>
/// Checks debug labels, block texts and the advertising start-up in headless runs, without a
/// window. The label tests build a scene holding only a main camera, attach an ObjectLabel to a
/// target and step the host so that the label places itself. The other two tests use an empty run
/// and the menu fixture. Positions and texts are read after a step, since the components do their
/// work as frames run.
/// </summary>
public class SmallScreenTests
{
    /// <summary>
    /// The tag lets Camera.Main find the camera once the scene has stepped. The caller owns the
    /// returned run and must dispose it.
    /// </summary>
    static (Headless run, Camera camera) CameraAtOrigin()
    {
        var run = new Headless(_ =>
        {
            var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
            o.AddComponent<Camera>();
        });
        run.Host.Step();
        return (run, Camera.Main!);
    }

    static ObjectLabel LabelOn(Transform target, bool clamp)
    {
        var o = new SceneObject("Label");
        var label = o.AddComponent<ObjectLabel>();
        label.target = target;
        label.clampToScreen = clamp;
        return label;
    }

    [Theory]
    [InlineData(0, 0, -10)] // behind the camera
    [InlineData(50, 0, 2)] // far off to the right
    [InlineData(0, -40, 0.2f)] // below, close to the camera
    public void AClampedLabelStaysOnTheScreenInsideItsMargin(float x, float y, float z)
    {
        var (run, _) = CameraAtOrigin();
        using var _run = run;
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(x, y, z);
        var label = LabelOn(target, clamp: true);
        run.Host.Step();
        var p = label.ViewportPosition;
        Assert.InRange(p.X, 0.05f, 0.95f);
        Assert.InRange(p.Y, 0.05f, 0.95f);
        // Holds even for the targets behind the camera and 0.2 in front of it, so the depth is
        // clamped as well as the position across the screen.
        Assert.True(p.Z >= 1);
    }

    [Fact]
    public void AnUnclampedLabelSitsAboveItsTargetAndShowsEachMessageOnALine()
    {
        var (run, camera) = CameraAtOrigin();
        using var _run = run;
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(0, -1, 10);
        var label = LabelOn(target, clamp: false);
        label.messages.Add("health 3");
        label.messages.Add("state idle");
        run.Host.Step();
        // The target is at y = -1 and the label is expected at y = 0, one unit above it.
        Assert.Equal(camera.WorldToViewportPoint(new Vector3(0, 0, 10)), label.ViewportPosition);
        // Each message ends with a line break, the last one included.
        Assert.Equal("health 3\nstate idle\n", label.Text);
    }

    [Fact]
    public void ALabelWhoseTargetIsGoneLeavesTheDebuggerAndDestroysItself()
    {
        var (run, _) = CameraAtOrigin();
        using var _run = run;
        var target = new SceneObject("Target");
        var label = LabelOn(target.Transform, clamp: false);
        ObjectLabel? removed = null;
        label.removeFromDebugger = l => removed = l;
        run.Host.Step();
        SceneObject.Destroy(target);
        run.Host.RunFrames(2);
        Assert.Same(label, removed);
        Assert.True(label.SceneObject.IsDestroyed);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void TextsAtTheSameRoundedBlockShareOneLabel()
    {
        using var run = new Headless();
        var helper = new SceneObject("Debug").AddComponent<DebugHelper>();
        helper.textTemplate = parent => new SceneObject("Text", parent);
        run.Host.Step();
        helper.PlaceText(new Vector3(3.2f, 4.4f, -1.3f), "first");
        helper.PlaceText(new Vector3(2.8f, 3.6f, -0.7f), "second");
        helper.PlaceText(new Vector3(5, 4, -1), "elsewhere");
        // The first two positions both round to (3, 4, -1), so the second text replaces the first
        // in the same label. The label stays at the exact position it was first given, as the next
        // check shows.
        Assert.Equal(new[] { "second", "elsewhere" }, helper.labels.Select(l => l.Text));
        Assert.Equal(new Vector3(3.2f, 4.4f, -1.3f), helper.labels[0].Transform.LocalPosition);
        helper.ClearAll();
        run.Host.Step();
        Assert.Empty(helper.labels);
        Assert.Empty(helper.positions);
        Assert.Equal(0, helper.Transform.ChildCount);
    }

    [Fact]
    public void AdvertisingStartsWithEachMenuVisitAndKeepsOneObjectAcrossScenes()
    {
        using var menu = new MenuFixture();
        Assert.Equal(1, menu.Run.Log.Count("Advertising started with the key \"cubeholm\" for ad types 131"));
        Engine.LoadScene(GameScenes.MenuScene);
        menu.Run.Host.RunFrames(3);
        // The count goes from 1 to 2 with the second visit, while the scene still holds a single
        // MyAds.
        Assert.Equal(2, menu.Run.Log.Count("Advertising started"));
        Assert.Single(Engine.ActiveScene!.FindAllByType<MyAds>());
    }
}
