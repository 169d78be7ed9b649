// Motion and scene behaviours on the headless loop: the thrown arc and its messages, following and
// hovering, the time controller's keys, one glimmer at a time, turning, particle headings and the
// demo panel over two bars.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework.Library;

/// <summary>
/// Runs behaviours frame by frame in a Headless scene and checks positions, flags and counters
/// after a known amount of game time. Add configures a component on an inactive object before
/// switching it on, and Recorder and Bar stand at the interfaces through which behaviours report or
/// are driven. Tests change the world between steps, by moving a target or pressing a key, and the
/// effect is looked for only after the next step. The panel test also needs an overlay pass after
/// each step it inspects.
/// </summary>
public class MotionBehaviourTests
{
    /// <summary>
    /// Stores the game time with each index, so a test can check when a message came as well as how
    /// often.
    /// </summary>
    sealed class Recorder : IMessageSender
    {
        public readonly List<(int index, float at)> Sent = new();
        public void SendSpecificMessage(int index) => Sent.Add((index, Time.Now));
    }

    /// <summary>
    /// The object stays inactive until setup has run, so whatever starts on activation finds its
    /// fields already filled in.
    /// </summary>
    static T Add<T>(string name, Action<T>? setup = null) where T : Behaviour, new()
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        o.SetActive(true);
        return c;
    }

    [Fact]
    public void ThrownObjectArcsSendsOnceAtEachPointAndLands()
    {
        var rec = new Recorder();
        using var h = new Headless(s => Add<BombardingObject>("Shell", b =>
        {
            b.SendPoints = new[] { 0.25f, 0.75f };
            b.sender = rec;
            // The flight lasts 2 seconds with a peak of 3, so after one second the object is
            // halfway along X and Z. The send points are fractions of the flight: 0.25 and 0.75
            // fall at 0.5 and 1.5 seconds.
            b.Initialise(new Vector3(0, 0, 0), new Vector3(10, 5, 4), 3, 2);
        }));
        var shell = h.Scene.FindByName("Shell")!;
        h.Host.RunSeconds(1);
        var p = shell.Transform.Position;
        Assert.Equal(5f, p.X, 1);
        Assert.Equal(2f, p.Z, 1);
        // Halfway up the straight path from 0 to 5 would be 2.5, and adding the arc to it would
        // give 5.5.
        Assert.Equal(3f, p.Y, 1);                              // from the arc alone, not the rising path
        h.Host.RunSeconds(1.1f);
        Assert.False(shell.ActiveSelf);
        Assert.Equal(new[] { 0, 1 }, rec.Sent.Select(s => s.index));
        // The window of 0.04 seconds leaves room for the message to go out a frame or two after
        // the exact moment.
        Assert.InRange(rec.Sent[0].at, 0.5f, 0.54f);
        Assert.InRange(rec.Sent[1].at, 1.5f, 1.54f);
    }

    [Fact]
    public void FollowingKeepsTheDistanceOnItsAxesAndHoveringEndsWithTheTarget()
    {
        Transform? target = null;
        using var h = new Headless(s =>
        {
            var t = new SceneObject("Target");
            target = t.Transform;
            var follower = new SceneObject("Follower");
            follower.SetActive(false);
            // Placed before activation, while the target is still at its starting point, so the
            // distance to keep along X is 2.
            follower.Transform.Position = new Vector3(2, 3, 4);
            var f = follower.AddComponent<FollowObject>();
            f.objectToFollow = target;
            f.followAxis = new Vector3(1, 0, 0);
            follower.SetActive(true);
            Add<HoverAboveObject>("Hover", hv => { hv.objectToFollow = t; hv.distanceToHover = 1.5f; });
        });
        target!.Position = new Vector3(10, 10, 10);
        h.Host.Step();
        // X follows to 10 + 2 = 12. Y and Z have 0 in followAxis and keep their starting values.
        Assert.Equal(new Vector3(12, 3, 4), h.Scene.FindByName("Follower")!.Transform.Position);
        var hover = h.Scene.FindByName("Hover")!;
        Assert.Equal(new Vector3(10, 11.5f, 10), hover.Transform.Position);
        SceneObject.Destroy(target.SceneObject);
        // The hovering object switches itself off once its target is gone, and two frames are
        // allowed for that.
        h.Host.RunFrames(2);
        Assert.False(hover.ActiveSelf);
        h.Host.Step();                                         // the follower keeps its place
        Assert.Equal(new Vector3(12, 3, 4), h.Scene.FindByName("Follower")!.Transform.Position);
    }

    [Fact]
    public void TimeControllerStepsPausesAndNeverGoesBelowZero()
    {
        using var h = new Headless(s => Add<TimeController>("Time"));
        var input = h.Host.Input;
        // Each press needs a frame to be seen, and the release needs one too, so that the next tap
        // of the same key counts as a new press.
        void Tap(Key k) { input.Press(k); h.Host.Step(); input.Release(k); h.Host.Step(); }
        h.Host.Step();
        var tc = TimeController.Instance!;
        Tap(Key.O);
        // The controller counts in percent and moves by 10, but at 110 the engine's scale stays at
        // 1.
        Assert.Equal((110f, 1f), (tc.timeScale, Time.Scale));
        Tap(Key.I);
        Tap(Key.I);
        Assert.Equal(90f, tc.timeScale);
        Assert.Equal(0.9f, Time.Scale, 4);
        Tap(Key.P);
        Assert.Equal(0f, Time.Scale);
        // The controller must still read keys while the scale is 0, or the pause could not be
        // lifted. It returns to the 90 percent set before.
        Tap(Key.P);
        Assert.Equal(0.9f, Time.Scale, 4);
        // Eleven steps down from 90 reach -20. The counter itself may go negative; only the
        // engine's scale stops at 0.
        for (int i = 0; i < 11; i++) Tap(Key.I);
        Assert.Equal(-20f, tc.timeScale, 3);
        Assert.Equal(0f, Time.Scale);
        Tap(Key.P);
        Tap(Key.P);                                            // resuming at -20 percent stays at 0
        Assert.Equal(0f, Time.Scale);
        TimeController.DeActivate();
        Assert.False(tc.Enabled);
        TimeController.Activate();
        Assert.True(tc.Enabled);
    }

    [Fact]
    public void GlimmerTwiceIsOneGlimmer()
    {
        using var h = new Headless(s => Add<GlimmerHighlight>("Shine", g => g.totalTime = 0.5f));
        var g = h.Scene.FindByName("Shine")!.GetComponent<GlimmerHighlight>()!;
        g.Glimmer();
        h.Host.RunSeconds(0.25f);
        g.Glimmer();
        // The second call is ignored while the first is running: the clock stays near 0.25 instead
        // of going back to 0.
        Assert.InRange(g.currentTime, 0.2f, 0.3f);
        // This brings the total to about 0.55, past the 0.5 set above. A restarted glimmer would
        // still be running here.
        h.Host.RunSeconds(0.3f);
        Assert.False(g.glimmering);
        Assert.Equal(0f, g.currentTime);
    }

    [Fact]
    public void TurningRampsUpAndParticlesTakeTheHeading()
    {
        using var h = new Headless(s =>
        {
            // currentSpeed is a fraction of full speed that grows over accelerationTime: about 0.5
            // after half a second, held at 1 from one second on.
            Add<ContinousMovement>("Spinner", c => { c.isRotation = true; c.speed = new Vector3(0, 90, 0); c.accelerationTime = 1; });
            var o = new SceneObject("Emitter");
            o.Transform.EulerAngles = new Vector3(0, 30, 0);
            // With automatic play off, the only particles are those the test emits, so the counts
            // below are exact.
            o.AddComponent<ParticleSystem>().playOnStart = false;
            o.AddComponent<ParticleReadRotation>();
        });
        var spin = h.Scene.FindByName("Spinner")!.GetComponent<ContinousMovement>()!;
        h.Host.RunSeconds(0.5f);
        Assert.InRange(spin.currentSpeed, 0.45f, 0.55f);
        h.Host.RunSeconds(1);
        Assert.Equal(1f, spin.currentSpeed);
        spin.Reset();
        Assert.Equal(0f, spin.Transform.EulerAngles.Y, 3);

        var system = h.Scene.FindByName("Emitter")!.GetComponent<ParticleSystem>()!;
        system.Emit(1);
        h.Host.Step();
        Assert.Equal(1, system.particleCount);                 // fewer than two: only those read come back
        Assert.Contains(h.Log.Warnings, w => w.Contains("fewer than the 2"));
        system.Emit(5);
        h.Host.Step();
        // Room for more than the six emitted particles, so the 2 below is the system's own count
        // and not the limit of the buffer.
        var buffer = new Particle[8];
        Assert.Equal(2, system.GetParticles(buffer));
        Assert.Equal(30f, buffer[0].rotation, 2);
    }

    /// <summary>
    /// Plain storage with no clamping, so a test reads exactly what the panel wrote.
    /// </summary>
    sealed class Bar : IIconBar
    {
        public float maxValue { get; set; } = 10;
        public float currentValue { get; set; } = 4;
        public int iconCount { get; set; } = 10;
        public bool showFractions { get; set; } = true;
    }

    [Fact]
    public void DemoPanelDrivesBothBars()
    {
        var health = new Bar();
        var armour = new Bar();
        using var h = new Headless(s => Add<DemoControls>("Panel", d => { d.healthBar = health; d.splitArmourBar = armour; }));
        // The step runs the frame and RunPass then fills the overlay's command list, which gives
        // both the texts and the rectangles used for clicking.
        h.Host.Step();
        Overlay.RunPass();
        var texts = Overlay.commands.Where(c => c.Text != null).Select(c => c.Text).ToList();
        Assert.Equal(new[] { "Health", "Armour", "Health Whole Numbers", "Health Icons", "Armour Icons" }, texts);
        Assert.Equal(4f, health.currentValue);                 // unchanged without the pointer
        // The health-icons slider's left end sets 5 icons and a range of 5.
        var row = Overlay.commands.First(c => c.Text == "Health Icons").Rect;
        // The control sits to the right of its label after the spacing, and one unit further in
        // hits the very left end of the slider.
        h.Host.Input.PointerPosition = new Vector2(row.XMax + Overlay.Spacing + 1, row.Y + 5);
        h.Host.Input.Press(MouseButton.Left);
        h.Host.Step();
        Overlay.RunPass();
        Assert.Equal((5, 5f), (health.iconCount, health.maxValue));
        Assert.Equal((10, 10f), (armour.iconCount, armour.maxValue));
        // The whole-numbers toggle shows the inverse of showFractions and writes it back inverted.
        var toggleRow = Overlay.commands.First(c => c.Text == "Health Whole Numbers").Rect;
        // The button must be up for a frame, so that the press on the toggle is a new click and
        // not a drag from the slider.
        h.Host.Input.Release(MouseButton.Left);
        h.Host.Step();
        h.Host.Input.PointerPosition = new Vector2(toggleRow.XMax + Overlay.Spacing + 5, toggleRow.Y + 5);
        h.Host.Input.Press(MouseButton.Left);
        h.Host.Step();
        Overlay.RunPass();
        // showFractions began as true, so the toggle was off. The click turns whole numbers on,
        // which stores false.
        Assert.False(health.showFractions);
    }
}
