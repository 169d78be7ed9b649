// "library-demo": the framework library's visual parts at once. A shaking cube with a marker hovering
// above it, a turning cube, a thrown shell with a follower, drifting cubes, a fountain of particles and
// two particles turned to their emitter's heading, a 2-D room on the physics world with a character
// moved by the motor (arrow keys or WASD) and a jittering crate, and on screen the swipe carousel,
// gradient panels, a ticking score, an accelerating bar, the demo panel in the overlay with its two
// bars, and the time controller (P, O, I).
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Framework.Movement;
using Cubeholm.Platform;

namespace Cubeholm.Scenes;

/// <summary>
/// Puts together a scene from four separate groups: moving cubes, particles, a walled 2-D room and
/// the on-screen parts. Build only creates objects and hands them their settings and references;
/// after that the components' own frame code does the work, with drivers such as DemoThrower,
/// DemoScore and DemoSpeed feeding the framework's behaviours. Components whose fields should be
/// filled in before they start go through Setup, and the carousel's cards follow the same pattern
/// by hand.
/// </summary>
public static class LibraryDemoBuilder
{
    public const string SceneName = "library-demo";

    public static readonly Color Backdrop = new(0.09f, 0.1f, 0.13f);
    public static readonly Color GradientTop = new(0.95f, 0.35f, 0.55f);
    public static readonly Color GradientBottom = new(0.25f, 0.45f, 0.95f);

    public static void Build(Scene scene)
    {
        // Done before the score counter is built: DemoScore earns points through
        // ResourceManager.resources and earns nothing while that is null.
        ResourceManager.Initialise();
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Backdrop;
        cameraObject.Transform.Position = new Vector3(0, 2.2f, -11);

        BuildMotion();
        BuildParticles();
        BuildRoom();
        BuildScreen();
        new SceneObject("Time Controller").AddComponent<TimeController>();
    }

    static SceneObject Cube(string name, Vector3 at, Vector3 size, Color colour)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        o.AddComponent<BoxRenderer>().Color = colour;
        return o;
    }

    /// <summary>Adds a component to an inactive object, sets it up, and activates the object.</summary>
    static T Setup<T>(SceneObject o, Action<T> setup) where T : Behaviour, new()
    {
        bool was = o.ActiveSelf;
        // The component is added and its fields set while the object is inactive, so what it does
        // on activation sees the final values and not the defaults. Components already on the
        // object are switched off and on with it, and an object that came in inactive stays so.
        o.SetActive(false);
        var c = o.AddComponent<T>();
        setup(c);
        o.SetActive(was);
        return c;
    }

    static void BuildMotion()
    {
        var shaker = Cube("Shaking Cube", new Vector3(0.5f, 0.5f, 0), Vector3.One * 0.9f, new Color(0.9f, 0.35f, 0.3f));
        Setup<Shake>(shaker, s => { s.axis = Vector3.UnitX; s.speed = 2; s.time = 0.12f; s.totalRunTime = -1; });
        var marker = Cube("Hover Marker", Vector3.Zero, Vector3.One * 0.3f, new Color(1, 0.9f, 0.4f));
        Setup<HoverAboveObject>(marker, h => { h.objectToFollow = shaker; h.distanceToHover = 1.1f; });

        var turner = Cube("Turning Cube", new Vector3(2.6f, 3.6f, 0), Vector3.One, new Color(0.55f, 0.45f, 0.9f));
        Setup<ContinousMovement>(turner, c => { c.isRotation = true; c.speed = new Vector3(30, 90, 45); c.accelerationTime = 1.5f; });

        var shell = Cube("Shell", new Vector3(1.5f, 0, 0), Vector3.One * 0.4f, new Color(0.3f, 0.8f, 0.45f));
        var thrower = new SceneObject("Thrower").AddComponent<DemoThrower>();
        // The thrower keeps both end points because it starts the later throws itself: once the
        // shell is inactive it waits half a second, clears the sent flags and calls Initialise
        // with the same 3 and 2 as below. Change those numbers in both places.
        thrower.from = new Vector3(1.5f, 0, 0);
        thrower.to = new Vector3(6.5f, 0, 0);
        thrower.shell = Setup<BombardingObject>(shell, b =>
        {
            // The index of a send point decides the shell's colour in the thrower's
            // SendSpecificMessage: yellow for even, red for odd.
            b.SendPoints = new[] { 0.25f, 0.75f };
            b.sender = thrower;
            b.Initialise(thrower.from, thrower.to, 3, 2);
        });
        var follower = Cube("Follower", new Vector3(1.5f, -0.6f, 0), new Vector3(0.4f, 0.1f, 0.4f), new Color(0.3f, 0.8f, 0.45f, 0.6f));
        // Only the x axis is followed, so the flat box keeps its own height below the shell's
        // path.
        Setup<FollowObject>(follower, f => { f.objectToFollow = shell.Transform; f.followAxis = Vector3.UnitX; });

        for (int i = 0; i < 4; i++)
        {
            var drift = Cube("Drifting Cube " + i, new Vector3(-1.2f + i * 0.7f, -0.3f, 1.5f), Vector3.One * 0.25f, new Color(0.4f, 0.75f, 0.85f));
            Setup<ParralaxItem>(drift, p =>
            {
                p.minDirection = new Vector3(-0.05f, 0.05f, 0);
                p.maxDirection = new Vector3(0.05f, 0.15f, 0);
                p.rotationAxis = new Vector3(0, 1, 1);
                // Setup calls the lambda at once, so i is still this cube's number and the speeds
                // are 60, 80, 100 and 120. A lambda kept for later would see the loop's final i.
                p.rotationSpeed = 60 + 20 * i;
            });
        }
    }

    static void BuildParticles()
    {
        var fountain = new SceneObject("Fountain");
        fountain.Transform.Position = new Vector3(4.5f, 0, 0);
        Setup<ParticleSystem>(fountain, p =>
        {
            p.emissionRate = 40;
            p.startLifetime = 1.6f;
            p.startSpeed = 4.5f;
            p.startSize = 0.16f;
            p.gravity = new Vector3(0, -4, 0);
            p.startColor = new Color(1f, 0.6f, 0.2f);
            p.endColor = new Color(1, 0.3f, 0.5f, 0);
        });

        var pair = new SceneObject("Turned Pair");
        pair.Transform.Position = new Vector3(5.8f, 3.8f, 0);
        Setup<ParticleSystem>(pair, p =>
        {
            p.emissionRate = 4;
            p.startLifetime = 1e6f;                           // the two kept never run out
            p.startSpeed = 0.3f;
            p.startSize = 0.5f;
            p.startColor = new Color(0.6f, 0.95f, 0.6f);
            p.endColor = new Color(0.6f, 0.95f, 0.6f, 1);
        });
        // Two particles are emitted by hand before ParticleReadRotation is added and the turning
        // is set up, so both find the pair already there.
        pair.GetComponent<ParticleSystem>()!.Emit(2);
        pair.AddComponent<ParticleReadRotation>();
        Setup<ContinousMovement>(pair, c => { c.isRotation = true; c.speed = new Vector3(0, 45, 0); c.accelerationTime = 0.5f; });
    }

    static void BuildRoom()
    {
        // A room in the x-y plane on the 2-D world: floor, ceiling and two walls.
        var colour = new Color(0.45f, 0.47f, 0.52f);
        // The floor's top is at y = 0 (-0.1 plus half of 0.2) and the ceiling's underside at 4.
        // Both run from x = -7.1 to -2.4, the outer faces of the walls, so the corners overlap and
        // leave no gap.
        Wall("Room Floor", new Vector2(-4.75f, -0.1f), new Vector2(4.7f, 0.2f), colour);
        Wall("Room Ceiling", new Vector2(-4.75f, 4.1f), new Vector2(4.7f, 0.2f), colour);
        Wall("Room Left Wall", new Vector2(-7.0f, 2f), new Vector2(0.2f, 4.4f), colour);
        Wall("Room Right Wall", new Vector2(-2.5f, 2f), new Vector2(0.2f, 4.4f), colour);

        var hero = Cube("Character", new Vector3(-5.5f, 1, 0), new Vector3(0.6f, 0.6f, 0.6f), new Color(0.95f, 0.8f, 0.3f));
        hero.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 0.6f);
        hero.AddComponent<CharacterController2D>();
        hero.AddComponent<CharacterMotor2D>();

        var crate = Cube("Crate", new Vector3(-3.6f, 3.2f, 0), new Vector3(0.8f, 0.8f, 0.8f), new Color(0.75f, 0.5f, 0.3f));
        crate.AddComponent<Rigidbody2D>();
        crate.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 0.8f);
        crate.AddComponent<ConstantShake>();
    }

    /// <summary>
    /// One size serves the drawn box and its collider, so the two stay matched; the depth of 0.6
    /// affects only the drawn box.
    /// </summary>
    static void Wall(string name, Vector2 at, Vector2 size, Color colour)
    {
        var o = Cube(name, new Vector3(at, 0), new Vector3(size, 0.6f), colour);
        o.AddComponent<BoxCollider2D>().Size = size;
    }

    /// <summary>
    /// Each part placed by an offset has its anchor and pivot at the same point, so
    /// AnchoredPosition is the distance from there: (-16, 12) puts the time label just inside the
    /// bottom right corner.
    /// </summary>
    static void BuildScreen()
    {
        var canvas = Canvas.Create("Canvas");
        var root = canvas.Transform;

        // The two bars the overlay panel drives, below it.
        var health = Bar("Health Bar", root, new Vector2(20, -200), Color.Red, 7.5f);
        var armour = Bar("Armour Bar", root, new Vector2(20, -230), new Color(0.3f, 0.55f, 1f), 4);
        Setup<DemoControls>(new SceneObject("Demo Controls"), d => { d.healthBar = health; d.splitArmourBar = armour; });

        BuildGradients(root);
        BuildCounters(root);
        BuildCarousel(root);

        var time = RectTransform.Create("Time Label", root, new Vector2(620, 30));
        time.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
        time.Pivot = new Vector2(1, 0);
        time.AnchoredPosition = new Vector2(-16, 12);
        var text = time.SceneObject.AddComponent<Label>();
        text.FontSize = 18;
        text.Alignment = TextAnchor.LowerRight;
        text.Color = new Color(0.85f, 0.87f, 0.9f);
        time.SceneObject.AddComponent<DemoTimeLabel>().label = text;
    }

    static DemoIconBar Bar(string name, Transform parent, Vector2 at, Color colour, float value)
    {
        var rt = RectTransform.Create(name, parent, new Vector2(230, 22));
        rt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = at;
        var bar = rt.SceneObject.AddComponent<DemoIconBar>();
        // Has to be set before the bar's first frame: DemoIconBar copies the colour into its
        // images when it builds the icons, and builds them again only when iconCount changes.
        bar.full = colour;
        // Read again each frame, unlike the colour. A value of 7.5 shows seven full icons, one
        // half full and two empty.
        bar.currentValue = value;
        return bar;
    }

    static void BuildGradients(Transform root)
    {
        var column = new[] { (Gradient.GradientDir.Vertical, -20f), (Gradient.GradientDir.DiagonalLeftToRight, -110f) };
        foreach (var (dir, y) in column)
        {
            var rt = RectTransform.Create("Gradient " + dir, root, new Vector2(280, 76));
            rt.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
            rt.Pivot = new Vector2(1, 1);
            rt.AnchoredPosition = new Vector2(-20, y);
            var image = rt.SceneObject.AddComponent<Image>();
            var g = rt.SceneObject.AddComponent<Gradient>();
            g.gradientMode = Gradient.GradientMode.Local;
            g.gradientDir = dir;
            g.vertex1 = GradientTop;
            g.vertex2 = GradientBottom;
            g.targetGraphic = image;
        }
    }

    static void BuildCounters(Transform root)
    {
        var score = RectTransform.Create("Score", root, new Vector2(300, 34));
        score.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        score.Pivot = new Vector2(0.5f, 1);
        score.AnchoredPosition = new Vector2(0, -16);
        var label = score.SceneObject.AddComponent<Label>();
        label.FontSize = 28;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(0.95f, 0.95f, 0.95f);
        // A count lasting 1 second can finish before DemoScore earns the next 25 points, 1.5
        // seconds after the last.
        var tick = Setup<TickUpAnimation>(score.SceneObject, t => { t.resource = ResourceManager.Resources.PlayerScore; t.animationTime = 1; });
        Setup<DemoScore>(score.SceneObject, d => { d.counter = tick; d.label = label; });

        var track = RectTransform.Create("Speed Track", root, new Vector2(300, 10));
        track.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        track.Pivot = new Vector2(0.5f, 1);
        track.AnchoredPosition = new Vector2(0, -56);
        track.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.24f);
        // Starts with no width; DemoSpeed sets it each frame to fullWidth * speed / maxSpeed, and
        // the left pivot makes it grow rightwards. DemoSpeed's fullWidth of 300 has to equal the
        // track's width for full speed to fill it.
        var bar = RectTransform.Create("Speed Bar", track.Transform, new Vector2(0, 10));
        bar.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        bar.Pivot = new Vector2(0, 0.5f);
        bar.SceneObject.AddComponent<Image>().Color = new Color(0.35f, 0.9f, 0.6f);
        var driver = new SceneObject("Speed");
        // Climbing from a fifth of the maximum (2) to 10 at 6 a second takes about 1.3 seconds, so
        // the speed settles before DemoSpeed switches the target after 2.
        var speed = Setup<Acceleration>(driver, a => { a.acceleration = 6; a.maxSpeed = 10; });
        Setup<DemoSpeed>(driver, d => { d.speed = speed; d.bar = bar; });
    }

    static void BuildCarousel(Transform root)
    {
        var rt = RectTransform.Create("Carousel", root, new Vector2(260, 210));
        rt.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, 20);
        Setup<CharacterCarousel>(rt.SceneObject, c => c.elementTemplate = CarouselScreen);
    }

    static readonly Color[] ScreenColours =
    {
        new(0.85f, 0.3f, 0.3f), new(0.9f, 0.55f, 0.2f), new(0.85f, 0.8f, 0.25f), new(0.4f, 0.8f, 0.35f), new(0.25f, 0.7f, 0.7f),
        new(0.3f, 0.5f, 0.9f), new(0.5f, 0.35f, 0.85f), new(0.8f, 0.35f, 0.75f), new(0.6f, 0.6f, 0.6f), new(0.35f, 0.4f, 0.5f),
    };
    /// <summary>
    /// Static, so it counts on across builds of the scene: if the first build made four cards, the
    /// next one begins at Screen 5.
    /// </summary>
    static int screensMade;

    /// <summary>One carousel screen: a coloured card that fades, slides and turns in from the side.</summary>
    static SceneObject CarouselScreen(Transform? parent)
    {
        // The count goes up after it is read, so the first card has n = 0 and the caption Screen
        // 1. The remainder wraps colour and caption together: the eleventh card is Screen 1 again.
        int n = screensMade++ % ScreenColours.Length;
        var rt = RectTransform.Create("Screen", parent, new Vector2(200, 190));
        var o = rt.SceneObject;
        // Kept inactive until its components are all added and filled in, as Setup does for a
        // single component.
        o.SetActive(false);
        var image = o.AddComponent<Image>();
        image.Color = ScreenColours[n];
        var caption = RectTransform.Create("Caption", rt.Transform);
        caption.Stretch();
        var label = caption.SceneObject.AddComponent<Label>();
        label.Text = "Screen " + (n + 1);
        label.FontSize = 30;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(0.08f, 0.08f, 0.1f);
        var f = o.AddComponent<Fadework>();
        var alpha = o.AddComponent<AlphaTransition>();
        var move = o.AddComponent<MovingTransition>();
        move.type = MovingTransition.MovementType.RectTransform;
        move.startPoint = new Vector3(-340, 0, 0);
        move.endPoint = Vector3.Zero;
        var turn = o.AddComponent<RotatingTransition>();
        turn.startPoint = new Vector3(0, 60, 0);
        turn.endPoint = Vector3.Zero;
        // One shared duration makes the fade, slide and turn finish together.
        foreach (var t in new BaseTransition[] { alpha, move, turn }) t.transitionInTime = 1;
        f.transitions = new BaseTransition[] { alpha, move, turn };
        f.affectedImages = new Graphic[] { image, label };
        // One entry for each graphic in affectedImages, so adding a graphic there means adding a
        // value here.
        f.childrenMaxAlpha = new[] { 1f, 1f };
        o.AddComponent<CarouselElement>();
        o.SetActive(true);
        // Comes after activation, so the Fadework is still enabled when the object wakes, and the
        // card is returned with it switched off.
        f.Enabled = false;
        return o;
    }
}
