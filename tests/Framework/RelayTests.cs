// The contact and pointer relays on the headless loop: 3-D and 2-D contacts and triggers fire a message
// sender or remove an object only for layers in the mask, the printer's log lines, death messages and
// spawns during play but not on quitting, and presses on a user-interface element and on a collider.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework;

/// <summary>
/// Runs the relay components in small scenes on the Headless host and checks what reached a
/// listener, what was logged and which objects survived. Helpers build boxes, movers and a
/// MessageSender wired to an Ear, and the tests then step simulated time until the contact, death
/// or press has happened. Ear.Heard is one static list for the whole class, so a test that reads it
/// clears it first; this relies on xUnit running the tests of a class one after another. Scene
/// objects are created after Headless, or inside its setup callback.
/// </summary>
public class RelayTests
{
    sealed class Ear : Behaviour
    {
        /// <summary>
        /// Static, so its entries outlive the scene objects. It keeps the order of arrival, which
        /// the 2-D test compares.
        /// </summary>
        public static readonly List<string> Heard = new();
        /// <summary>
        /// Reached by name through the "M" string given to MessageSender, so the method name and
        /// that string must change together.
        /// </summary>
        void M(object? value) => Heard.Add(SceneObject.Name);
    }

    /// <summary>A sender on its own object that sends "M" to a fresh listener named after it.</summary>
    static MessageSender SenderTo(string listener)
    {
        var ear = new SceneObject(listener);
        ear.AddComponent<Ear>();
        var sender = new SceneObject(listener + " sender").AddComponent<MessageSender>();
        sender.messages = new[] { "M" };
        sender.targets = new[] { ear };
        return sender;
    }

    static SceneObject Box(string name, Vector3 at, bool trigger, int layer = Layers.Default)
    {
        // The layer is set along with the object, before the collider is added, and it is what the
        // relays' masks are tested against.
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().IsTrigger = trigger;
        return o;
    }

    static SceneObject Mover(Vector3 velocity)
    {
        var o = Box("Mover", Vector3.Zero, trigger: false);
        var body = o.AddComponent<Rigidbody>();
        // With gravity off the box moves only along its given velocity, so the time of contact can
        // be worked out from the distance.
        body.UseGravity = false;
        body.Velocity = velocity;
        return o;
    }

    /// <summary>
    /// The rows cover solid and trigger zones, with the layer inside and outside the mask.
    /// Switching off instead of destroying is tried with a solid zone only.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    public void ThreeDContactsAndTriggersFireAndRemoveOnlyForLayersInTheMask(bool trigger, bool inMask, bool deactivate)
    {
        Ear.Heard.Clear();
        using var run = new Headless();
        // A mask holds one bit per layer. Both boxes are on the Default layer, so the Items bit
        // matches neither of them.
        int mask = inMask ? 1 << Layers.Default : 1 << Layers.Items;
        var zone = Box("Zone", new Vector3(0, 0, 2), trigger);
        var relay = zone.AddComponent<MessageOnCollision>();
        relay.collisionLayer = mask;
        relay.message = SenderTo("Listener");
        var mover = Mover(new Vector3(0, 0, 3));
        var remover = mover.AddComponent<DestroyOnCollide>();
        remover.collisionLayer = mask;
        remover.deactivate = deactivate;
        run.Host.FrameSeconds = 0.02f;
        // The centres start 2 apart and the boxes meet when they are 1 apart, so at 3 units per
        // second contact comes after about a third of a second. The rest of the run would expose
        // repeated messages.
        run.Host.RunSeconds(1.5f);

        Assert.Equal(inMask ? new[] { "Listener" } : Array.Empty<string>(), Ear.Heard);
        Assert.Equal(inMask && !deactivate, mover.IsDestroyed);
        // A destroyed mover still reads as active, so false is expected only where the mask
        // matches and the relay was told to deactivate.
        Assert.Equal(!inMask || !deactivate, mover.ActiveSelf);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void TwoDContactsAndTriggersFireThePrinterAndTheRelays()
    {
        Ear.Heard.Clear();
        using var run = new Headless(s =>
        {
            // Centred at -0.5 with height 1, the floor has its top at y = 0. The ball starts at 4
            // and must cross the zone, which spans 1.5 to 2.5, before landing.
            var floor = Box2D("Floor", new Vector2(0, -0.5f), new Vector2(10, 1), trigger: false);
            var floorRelay = floor.AddComponent<MessageOnCollision>();
            floorRelay.collisionLayer = 1 << Layers.Default;
            floorRelay.message = SenderTo("Floor listener");
            var zone = Box2D("Zone", new Vector2(0, 2), new Vector2(2, 1), trigger: true);
            var zoneRelay = zone.AddComponent<MessageOnCollision>();
            zoneRelay.collisionLayer = 1 << Layers.Default;
            zoneRelay.message = SenderTo("Zone listener");
            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(0, 4, 0);
            ball.AddComponent<Rigidbody2D>();
            ball.AddComponent<CircleCollider2D>().Radius = 0.25f;
            ball.AddComponent<CollisionPrinter>();
        });
        run.Host.RunSeconds(2);
        // The order proves that the trigger reports the ball without stopping it, since the floor
        // is reached afterwards.
        Assert.Equal(new[] { "Zone listener", "Floor listener" }, Ear.Heard);
        Assert.Equal(1, run.Log.Count("Ball Hit 2D Trigger Zone"));
        // The 2-D collider line appears once for the whole run, unlike the 3-D printer, which
        // repeats its line while contact lasts.
        Assert.Equal(1, run.Log.Count("Ball Hit 2D Collider Floor"));
    }

    static SceneObject Box2D(string name, Vector2 at, Vector2 size, bool trigger)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0);
        var b = o.AddComponent<BoxCollider2D>();
        b.Size = size;
        b.IsTrigger = trigger;
        return o;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALayerZoneDestroysWhatStaysInItOrSwitchesItselfOffAndEndsAfterItsLifetime(bool deactivate)
    {
        using var run = new Headless(s =>
        {
            var zone = Box2D("Zone", new Vector2(0, 2), new Vector2(2, 1), trigger: true);
            var d = zone.AddComponent<DestroyOnLayer>();
            d.collisionLayer = 1 << Layers.Default;
            d.deactivate = deactivate;
            var other = Box2D("Crate", new Vector2(5, 2), new Vector2(0.5f, 0.5f), trigger: false);
            other.Layer = Layers.Items;
            var crateBody = other.AddComponent<Rigidbody2D>();
            // Without gravity the crate keeps y = 2 and slides left through the zone's height at 2
            // units per second.
            crateBody.UseGravity = false;
            crateBody.Velocity = new Vector2(-2, 0);
            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(0, 4, 0);
            ball.AddComponent<Rigidbody2D>();
            ball.AddComponent<CircleCollider2D>().Radius = 0.25f;
        });
        // The references are taken before time runs, because IsDestroyed is read from them after
        // the objects have been removed.
        var zoneObject = run.Scene.FindByName("Zone")!;
        var ballObject = run.Scene.FindByName("Ball")!;
        var crate = run.Scene.FindByName("Crate")!;
        run.Host.RunSeconds(2);
        Assert.Equal(!deactivate, ballObject.IsDestroyed);
        Assert.Equal(!deactivate, zoneObject.ActiveSelf);

        // The crate's layer is not in the mask: it passes through the zone.
        if (!deactivate)
        {
            run.Host.RunSeconds(2);
            // After 4 s the crate has gone from x = 5 to about -3. The zone ends at -1 and the
            // crate is 0.25 wide on each side of its centre, so -1.5 means it has passed right
            // through.
            Assert.True(crate.Transform.Position.X < -1.5f);
            Assert.False(crate.IsDestroyed);
            // Four seconds have already run, so this stops half a second before the lifetime ends.
            // The further second below goes half a second past it.
            run.Host.RunSeconds(DestroyOnLayer.Lifetime - 4.5f);
            Assert.False(zoneObject.IsDestroyed);
            run.Host.RunSeconds(1);
            Assert.True(zoneObject.IsDestroyed);
        }
    }

    [Fact]
    public void ThePrinterWritesALineForEachThreeDContactTriggerAndPress()
    {
        using var run = new Headless();
        new SceneObject("Camera").AddComponent<Camera>();
        var gate = Box("Gate", new Vector3(0, 0, 2), trigger: true);
        Box("Wall", new Vector3(0, 0, 4), trigger: false);
        var mover = Mover(new Vector3(0, 0, 4));
        mover.AddComponent<CollisionPrinter>();
        run.Host.FrameSeconds = 0.02f;
        run.Host.RunSeconds(1.5f);
        Assert.Equal(1, run.Log.Count("Mover Hit Trigger Gate"));
        var wallLines = run.Log.Infos.Where(l => l == "Mover Hit Collider Wall").Count();
        // The mover reaches the wall after about 0.75 s and is held there for the rest of the run,
        // so the line must repeat. The loose bound avoids depending on the exact number of steps.
        Assert.True(wallLines > 10, "begin and each later step: " + wallLines);

        // The mover now rests against the wall at z = 3, straight ahead of the camera once the gate is gone.
        SceneObject.DestroyImmediate(gate);
        var input = run.Host.Input;
        input.PointerPosition = input.ScreenSize / 2;
        input.Press(MouseButton.Left);
        run.Host.Step();
        // The release is sent straight to the object by name, so this half checks the printer's
        // handler and not the pointer input.
        mover.SendMessage("OnMouseReleased");
        Assert.Equal(1, run.Log.Count("Mouse Pressed: Mover"));
        Assert.Equal(1, run.Log.Count("Mouse Released: Mover"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeathSendsAndSpawnsDuringPlayButNotOnQuitting(bool quitting)
    {
        Ear.Heard.Clear();
        var spawned = new List<(string name, Vector3 at, Quaternion rotation)>();
        var run = new Headless();
        try
        {
            var dying = new SceneObject("Dying");
            dying.Transform.Position = new Vector3(1, 2, 3);
            dying.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
            var death = dying.AddComponent<MessageOnDeath>();
            var spawn = dying.AddComponent<SpawnOnDeath>();
            Template Named(string name) => parent =>
            {
                var o = new SceneObject(name, parent);
                spawned.Add((name, Vector3.Zero, Quaternion.Identity));
                return o;
            };
            // The empty slot in the middle must be skipped with a warning that names index 1, and
            // must not keep the second template from spawning.
            spawn.spawnOnDeath = new[] { Named("First"), null, Named("Second") };
            // The sender sits on the dying object itself and goes with it.
            var sender = dying.AddComponent<MessageSender>();
            var ear = new SceneObject("Listener");
            ear.AddComponent<Ear>();
            sender.messages = new[] { "M" };
            sender.targets = new[] { ear };
            death.messageOnDeath = sender;
            run.Host.Step();

            // Quitting also ends the dying object, but that must count as shutdown: no message
            // goes out and nothing is spawned.
            if (quitting) run.Host.Quit();
            else
            {
                SceneObject.Destroy(dying);
                // Destroy does not take effect at once, so a frame has to pass before the spawned
                // objects can be looked up.
                run.Host.Step();
                var first = run.Scene.FindByName("First")!;
                var second = run.Scene.FindByName("Second")!;
                Assert.Equal(new Vector3(1, 2, 3), first.Transform.Position);
                Assert.Equal(dying.Transform.Rotation, second.Transform.Rotation);
                Assert.Contains(run.Log.Warnings, w => w.Contains("has no template 1"));
            }
            Assert.Equal(quitting ? Array.Empty<string>() : new[] { "Listener" }, Ear.Heard);
            Assert.Equal(quitting ? Array.Empty<string>() : new[] { "First", "Second" }, spawned.Select(s => s.name));
        }
        finally { run.Dispose(); }
    }

    [Fact]
    public void PressesOnAnElementAndOnACollidersObjectRunTheirCallbacks()
    {
        using var run = new Headless();
        var canvas = Canvas.Create("Canvas");
        var rt = RectTransform.Create("Button", canvas.Transform, new Vector2(100, 100));
        // Anchors and pivot at zero pin the button's lower left corner to that of the canvas, so
        // it covers 0 to 100 on both axes.
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(0, 0);
        rt.SceneObject.AddComponent<Image>();
        int ui = 0, world = 0;
        rt.SceneObject.AddComponent<ClickedUIObject>().clickEvent.Add(() => ui++);
        new SceneObject("Camera").AddComponent<Camera>();
        Box("Target", new Vector3(0, 0, 5), trigger: false).AddComponent<EventOnMouseDown>().message.Add(() => world++);
        var input = run.Host.Input;

        void PressAt(Vector2 bottomLeft)
        {
            // The pointer position counts y downward from the top, while the callers give points
            // from the bottom left, so y is flipped.
            input.PointerPosition = new Vector2(bottomLeft.X, input.ScreenSize.Y - bottomLeft.Y);
            // The frame before the press lets the new pointer position register, so the press is
            // not judged at the old one.
            run.Host.Step();
            input.Press(MouseButton.Left);
            run.Host.RunFrames(2);
            input.Release(MouseButton.Left);
            run.Host.Step();
        }

        PressAt(new Vector2(50, 50));
        Assert.Equal((1, 0), (ui, world));
        // The screen centre lies outside the button and on the camera's forward ray to the box at
        // z = 5. The ui count staying at 1 shows that the press did not reach the button as well.
        PressAt(input.ScreenSize / 2);
        Assert.Equal((1, 1), (ui, world));
    }
}
