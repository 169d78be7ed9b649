// What the engine tells components beyond solid contacts: a body's box entering and leaving trigger
// colliders (static and on other bodies, on both objects, once each), presses of the pointer on colliders
// seen by the main camera, and whether any camera sees a renderer.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.PlatformTests;

/// <summary>
/// Drives a headless engine through real frames and reads what its components were told. The Box
/// helper builds an object with a collider and a Journal, whose handlers append a line per call. A
/// test then sets velocities or pointer input, steps the host and compares the whole list, so a
/// missing, repeated or misordered call fails. The renderer test uses no journal and reads
/// IsVisible directly.
/// </summary>
public class TriggerAndPressTests
{
    sealed class Journal : Behaviour, ITriggerHandler, IMouseDownHandler
    {
        /// <summary>
        /// One entry per call in order of arrival, and never cleared, so later assertions see the
        /// earlier entries too.
        /// </summary>
        public readonly List<string> Events = new();
        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
        public void OnMouseDown() => Events.Add("down");
    }

    /// <summary>
    /// Returns the Journal, through which tests reach the object's other components. The layer is
    /// set before the collider is added.
    /// </summary>
    static Journal Box(string name, Vector3 at, bool trigger, bool body, int layer = Layers.Default)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        // Without gravity a body keeps the straight path its velocity gives it, so arrival times
        // are simple to work out.
        if (body) o.AddComponent<Rigidbody>().UseGravity = false;
        return o.AddComponent<Journal>();
    }

    [Fact]
    public void ABodyPassingThroughTriggersEntersAndLeavesEachOnceOnBothObjects()
    {
        using var run = new Headless();
        var gate = Box("Gate", new Vector3(0, 0, 3), trigger: true, body: false);
        var mover = Box("Mover", Vector3.Zero, trigger: false, body: true);
        var sensor = Box("Sensor", new Vector3(0, 0, 6), trigger: true, body: true);
        // Kinematic, so the sensor stays at z = 6 while still being a trigger that has a body of
        // its own.
        sensor.GetComponent<Rigidbody>()!.IsKinematic = true;
        var wall = Box("Wall", new Vector3(0, 0, 9), trigger: false, body: false);
        mover.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 4);
        run.Host.FrameSeconds = 0.02f;
        // 4 units per second for 2.4 s is 9.6 units, enough to cross the triggers at 3 and 6 and
        // to reach the wall at 9.
        run.Host.RunSeconds(2.4f);

        Assert.Equal(new[] { "enter Gate", "exit Gate", "enter Sensor", "exit Sensor" }, mover.Events);
        Assert.Equal(new[] { "enter Mover", "exit Mover" }, gate.Events);
        Assert.Equal(new[] { "enter Mover", "exit Mover" }, sensor.Events);
        // Two solid colliders are a contact, not a trigger.
        Assert.Empty(wall.Events);
    }

    [Theory]
    [InlineData("ignored layers")]
    [InlineData("no collisions")]
    [InlineData("destroyed inside")]
    public void TriggersStayQuietWhereTheBodyCannotMeetThem(string kind)
    {
        // All cases share this set-up. "destroyed inside" also shows that the two layers do meet
        // by default, so the silence in the others comes from the switch they set.
        using var run = new Headless();
        var gate = Box("Gate", Vector3.Zero, trigger: true, body: false, layer: Layers.Triggers);
        var mover = Box("Mover", new Vector3(0, 0, -2), trigger: false, body: true, layer: Layers.Items);
        var body = mover.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0, 0, 4);
        if (kind == "ignored layers") Physics.IgnoreLayerCollision(Layers.Triggers, Layers.Items);
        if (kind == "no collisions") body.DetectCollisions = false;
        run.Host.FrameSeconds = 0.02f;
        if (kind == "destroyed inside")
        {
            // Stops on the first entry, while the mover is still inside, so the exit that follows
            // can only come from its destruction.
            run.Host.RunUntil(() => gate.Events.Count > 0, 1);
            SceneObject.Destroy(mover.SceneObject);
            run.Host.RunSeconds(0.1f);
            // The trigger is told the body is gone, once.
            Assert.Equal(new[] { "enter Mover", "exit Mover" }, gate.Events);
            return;
        }
        // The gate is 2 units away, or 0.5 s at this speed. In 1.5 s the mover travels 6 units and
        // ends well past it.
        run.Host.RunSeconds(1.5f);
        Assert.Empty(gate.Events);
        Assert.Empty(mover.Events);
    }

    [Fact]
    public void APressReachesTheNearestColliderUnderThePointer()
    {
        using var run = new Headless();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var near = Box("Near", new Vector3(0, 0, 5), trigger: false, body: false);
        var far = Box("Far", new Vector3(0, 0, 8), trigger: false, body: false);
        var input = run.Host.Input;
        // The centre of the screen looks straight along the camera's axis, where both boxes lie
        // one behind the other.
        input.PointerPosition = input.ScreenSize / 2;
        run.Host.Step();
        input.Press(MouseButton.Left);
        // The button stays down for three frames, yet one "down" is expected: holding is not
        // pressing again.
        run.Host.RunFrames(3);
        Assert.Equal(new[] { "down" }, near.Events);
        Assert.Empty(far.Events);

        // Beside the boxes, and with the box's layer not drawn by the camera: nothing.
        input.Release(MouseButton.Left);
        input.PointerPosition = new Vector2(10, 10);
        run.Host.Step();
        input.Press(MouseButton.Left);
        run.Host.Step();
        input.Release(MouseButton.Left);
        input.PointerPosition = input.ScreenSize / 2;
        // Clears bit 0, the bit of the box's layer; the pointer is back on the box, so only the
        // mask can stop this press.
        camera.CullingMask = ~1;
        run.Host.Step();
        input.Press(MouseButton.Left);
        run.Host.Step();
        // The list still holds only the first press, which covers both later ones.
        Assert.Equal(new[] { "down" }, near.Events);
    }

    /// <summary>
    /// In order: ahead of the camera, behind it, far to the side (40 across at depth 5 is about 83
    /// degrees off the axis), on the layer the mask leaves out, and too far away.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, Layers.Default, true)]
    [InlineData(0, 0, -5, Layers.Default, false)]
    [InlineData(40, 0, 5, Layers.Default, false)]
    [InlineData(0, 0, 5, Layers.Items, false)]
    [InlineData(0, 0, 1500, Layers.Default, false)]
    public void ARendererIsVisibleInsideTheViewOfACameraThatDrawsItsLayer(float x, float y, float z, int layer, bool visible)
    {
        using var run = new Headless();
        var box = new SceneObject("Box") { Layer = layer };
        box.Transform.Position = new Vector3(x, y, z);
        var renderer = box.AddComponent<BoxRenderer>();
        Assert.False(renderer.IsVisible);
        new SceneObject("Camera").AddComponent<Camera>().CullingMask = ~(1 << Layers.Items);
        // No frame is run after the camera is added, so the property has to answer from the
        // present state of the scene.
        Assert.Equal(visible, renderer.IsVisible);
        renderer.Enabled = false;
        Assert.False(renderer.IsVisible);
    }
}
