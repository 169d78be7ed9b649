// Bodies at rest on the static world: they stop being stepped while nothing about them changes, keep their
// contacts, and move again for a force, a push from another body, their ground changing or leaving, the
// layer-pair switch and gravity. Static colliders are found through the cells they are filed in.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.PlatformTests;

/// <summary>
/// Runs the physics loop headless in steps of 0.02 s and checks where boxes end up when the world
/// around them changes. A test creates its Headless run before any scene object, builds slabs and
/// boxes with the two helpers, lets frames pass, then reads positions and the error log. Floor
/// gives a surface 0.5 above its own origin and Box a cube of half height 0.25, so a box at rest on
/// an unmoved slab has its centre at 0.75.
/// </summary>
public class RestingBodyTests
{
    const float Step = 0.02f;

    /// <summary>
    /// The top faces are centred on whole cells, so cells 0 to 3 cover -0.5 to 3.5 in x and z,
    /// relative to the given position. A box has to stay inside that square to be held up.
    /// </summary>
    static MeshCollider Floor(Vector3 at)
    {
        var faces = new CubeFaces();
        for (int x = 0; x <= 3; x++) for (int z = 0; z <= 3; z++) faces.Add(CubeFace.Top, new Vector3(x, 0, z));
        var mesh = new Mesh();
        mesh.SetVertices(faces.Vertices);
        mesh.SetTriangles(faces.Triangles, 0);
        var o = new SceneObject("Slab") { Layer = Layers.World };
        o.Transform.Position = at;
        var collider = o.AddComponent<MeshCollider>();
        collider.Static = true;
        collider.Mesh = mesh;
        return collider;
    }

    /// <summary>
    /// Rotation is frozen so the box stays upright and its resting height is simply the surface
    /// plus 0.25.
    /// </summary>
    static Rigidbody Box(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var body = o.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        return body;
    }

    sealed class Kinds : Behaviour, IContactHandler
    {
        public readonly List<string> Seen = new();
        public void OnContactBegin(Collision c) => Seen.Add("begin");
        public void OnContactStay(Collision c) => Seen.Add("stay");
        public void OnContactEnd(Collision c) => Seen.Add("end");
    }

    /// <summary>
    /// Lets a box land and fall asleep, applies one change picked by name, then checks its height.
    /// With "at" the height is compared to two decimals; "below" and "above" use it as a bound, for
    /// the cases where the box goes on falling or rising.
    /// </summary>
    [Theory]
    [InlineData("force", "at", 0.75f)]
    [InlineData("floor off", "below", -5f)]
    [InlineData("floor moved", "at", -0.25f)]
    [InlineData("layers ignored", "below", -5f)]
    [InlineData("gravity up", "above", 5f)]
    [InlineData("body dropped on it", "at", 0.75f)]
    [InlineData("box put under it", "at", 0.95f)]
    [InlineData("moved by code", "at", 0.75f)]
    public void ARestingBodyMovesAgainWhenSomethingChanges(string change, string where, float height)
    {
        using var run = new Headless();
        var floor = Floor(Vector3.Zero);
        var box = Box("Box", new Vector3(1.5f, 1.5f, 1.5f));
        var kinds = box.AddComponent<Kinds>();
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(80);
        Assert.True(box.asleep, "the box should rest after landing");
        Assert.Equal(0.75f, box.Position.Y, 3);
        // Marks where the events heard so far end, so the next five frames can be compared on
        // their own. One frame is one physics step here, hence five stays.
        int heard = kinds.Seen.Count;
        run.Host.RunFrames(5);
        // Resting, it still hears its ground once a step.
        Assert.Equal(Enumerable.Repeat("stay", 5), kinds.Seen.Skip(heard));

        Rigidbody? dropped = null;
        switch (change)
        {
            case "force": box.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange); break;
            case "floor off": floor.Enabled = false; break;
            // Refresh follows the move because a static collider is found by where it is filed.
            // The surface goes from 0.5 to -0.5, so the box settles at -0.25.
            case "floor moved": floor.Transform.Position = new Vector3(0, -1, 0); floor.Refresh(); break;
            case "layers ignored": Physics.IgnoreLayerCollision(Layers.Default, Layers.World); break;
            case "gravity up": Physics.Gravity = new Vector3(0, 9.81f, 0); break;
            case "body dropped on it": dropped = Box("Dropped", new Vector3(1.5f, 2.5f, 1.5f)); break;
            case "box put under it":
                // The table spans 0.5 to 0.7 in height and so appears overlapping the sleeping
                // box, whose bottom is at 0.5. The box has to be lifted by 0.2, to 0.95.
                var table = new SceneObject("Table");
                table.Transform.Position = new Vector3(1.5f, 0.6f, 1.5f);
                table.AddComponent<BoxCollider>().Size = new Vector3(2, 0.2f, 2);
                break;
            case "moved by code": box.Position = new Vector3(3f, 2f, 1.5f); break;
        }
        // The push is checked early: 17 steps at 3 units a second are at most 1.02 units, from 1.5
        // to 2.52, so the box is still over the slab, which ends at 3.5.
        run.Host.RunFrames(change == "force" ? 17 : 60);

        if (where == "at") Assert.Equal(height, box.Position.Y, 2);
        else if (where == "below") Assert.True(box.Position.Y < height, "at " + box.Position);
        else Assert.True(box.Position.Y > height, "at " + box.Position);
        if (change == "force") Assert.True(box.Position.X > 2f, "at " + box.Position);
        if (change == "moved by code") Assert.Equal(3f, box.Position.X, 2);
        if (dropped != null) Assert.Equal(1.25f, dropped.Position.Y, 2);
        Physics.IgnoreLayerCollision(Layers.Default, Layers.World, false);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void ASlidingBodyMeetsItsGroundWhereTheGroundIsNow()
    {
        using var run = new Headless();
        var floor = Floor(Vector3.Zero);
        var box = Box("Box", new Vector3(0.3f, 0.75f, 1.5f));
        box.Friction = 0;
        box.Velocity = new Vector3(0.5f, 0, 0);
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(20);
        Assert.False(box.asleep);
        Assert.Equal(0.75f, box.Position.Y, 2);
        // The ground drops while the box slides over it: the box follows it down instead of hovering where it was.
        floor.Transform.Position = new Vector3(0, -2, 0);
        floor.Refresh();
        // Eight steps are 0.16 s, in which a free fall covers about 0.13 units: enough to pass
        // below 0.7, while the landing at -1.25 is still far off.
        run.Host.RunFrames(8);
        Assert.True(box.Position.Y < 0.7f, "still at " + box.Position);
        run.Host.RunFrames(50);
        Assert.Equal(-1.25f, box.Position.Y, 2);
        Assert.True(box.Position.X > 0.6f, "at " + box.Position);
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// A scaled holder must not enlarge the box: at twice the size its half height would be 0.5 and
    /// it would rest at 1.0 instead of 0.75.
    /// </summary>
    [Theory]
    [InlineData("shifted")]
    [InlineData("turned")]
    [InlineData("scaled")]
    public void ABodyUnderAParentLandsWhereItsWorldBoxMeetsTheFloor(string parent)
    {
        using var run = new Headless();
        Floor(Vector3.Zero);
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(1, 0.25f, 1);
        if (parent == "turned") holder.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        if (parent == "scaled") holder.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = Box("Box", new Vector3(1.5f, 2f, 1.5f));
        box.Transform.SetParent(holder.Transform, true);
        // Set again in world space, so the drop starts from the same point under each kind of
        // holder.
        box.Transform.Position = new Vector3(1.5f, 2f, 1.5f);
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(100);
        // Kept at its world size when parented: half its height, 0.25, above the surface at 0.5.
        Assert.Equal(0.75f, box.Position.Y, 2);
        Assert.Equal(1.5f, box.Position.X, 2);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void StaticCollidersFarApartLargeOrAddedLaterAreAllMet()
    {
        using var run = new Headless();
        // Slabs far from the origin and from each other, and one wide box over many cells.
        Floor(new Vector3(5000, 0, -7000));
        var wide = new SceneObject("Wide");
        wide.Transform.Position = new Vector3(0, -0.5f, 0);
        var wideBox = wide.AddComponent<BoxCollider>();
        // The top lies at y = 0 and reaches 200 units each way. That holds the box at (120, -80)
        // but not the late one at (-300, 300), which falls until its own slab is added.
        wideBox.Size = new Vector3(400, 1, 400);
        wideBox.Static = true;
        var far = Box("Far", new Vector3(5001.5f, 2, -6998.5f));
        var onWide = Box("On wide", new Vector3(120, 2, -80));
        var late = Box("Late", new Vector3(-300, 2, 300));
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(60);
        Assert.Equal(0.75f, far.Position.Y, 2);
        Assert.Equal(0.25f, onWide.Position.Y, 2);
        Assert.True(late.Position.Y < 0, "no floor yet under " + late.Position);
        late.Position = new Vector3(-300, 2, 300);
        // Without this the box would start its second drop with the speed gained in 1.2 s of
        // falling.
        late.Velocity = Vector3.Zero;
        Floor(new Vector3(-301.5f, 0, 298.5f));
        run.Host.RunFrames(60);
        Assert.Equal(0.75f, late.Position.Y, 2);
        Assert.Empty(run.Log.Errors);
    }
}
