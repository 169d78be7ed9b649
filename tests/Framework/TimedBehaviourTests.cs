// Timers and lifetime components on the headless loop: the timer's end, steps of enabling at intervals with
// their configuration errors and a second run, particle enders, off-screen removal handing off to the particle
// ender once, and spawning where a press points in the world.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;
using FrameworkTimer = Cubeholm.Framework.Timer;

namespace Cubeholm.Tests.Framework;

/// <summary>
/// Each test builds its own Headless run, adds components to fresh SceneObjects and advances the
/// host, checking shortly before and shortly after a deadline so that frame rounding does not
/// decide the result. Components that need their fields at wake-up are added while their object is
/// inactive and then shown; Stepper does this for EnableAtTime, and the timer test does it inline.
/// Stepper and Particles build the object trees, while Ear and Switched expose an effect through a
/// counter or the Enabled flag. Several tests compare log text, so rewording a component's message
/// breaks them.
/// </summary>
public class TimedBehaviourTests
{
    /// <summary>
    /// Counts deliveries of the message "M". The sender finds the method through that string, so
    /// renaming it also means changing the messages array in the timer test.
    /// </summary>
    sealed class Ear : Behaviour
    {
        public int Heard;
        void M(object? value) => Heard++;
    }

    /// <summary>
    /// Has no logic of its own, so its Enabled flag shows what EnableAtTime did to it.
    /// </summary>
    sealed class Switched : Behaviour { }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATimerSwitchesOffSendsAndDestroysWhenAsked(bool destroyAfterComplete)
    {
        using var run = new Headless();
        var ear = new SceneObject("Listener").AddComponent<Ear>();
        var o = new SceneObject("Timed");
        var sender = o.AddComponent<MessageSender>();
        sender.messages = new[] { "M" };
        sender.targets = new[] { ear.SceneObject };
        // The object is hidden while the timer is added, so duration and sender are in place
        // before the timer wakes.
        o.SetActive(false);
        var timer = o.AddComponent<FrameworkTimer>();
        timer.duration = 1;
        timer.destroyAfterComplete = destroyAfterComplete;
        timer.sender = sender;
        o.SetActive(true);
        // The checks bracket the 1 s duration: nothing is sent at 0.9 s, and the message has
        // arrived by 1.1 s.
        run.Host.RunSeconds(0.9f);
        Assert.Equal(0, ear.Heard);
        Assert.True(timer.Enabled);
        run.Host.RunSeconds(0.2f);
        Assert.Equal(1, ear.Heard);
        // In the destroying case the object is already gone here, so Enabled must stay readable on
        // a destroyed component.
        Assert.False(timer.Enabled);
        Assert.Equal(destroyAfterComplete, o.IsDestroyed);
        // Two further durations pass to show that the timer fires once and does not repeat.
        run.Host.RunSeconds(2);
        Assert.Equal(1, ear.Heard);
    }

    /// <summary>
    /// Puts a disabled target and an EnableAtTime on one object, filling both lists while it is
    /// inactive so that a run started on waking sees them. The object's name is part of the log
    /// lines the tests expect.
    /// </summary>
    static EnableAtTime Stepper(Headless run, bool[] enabling, float[] times, bool runOnAwake = true)
    {
        var o = new SceneObject("Stepper");
        var target = o.AddComponent<Switched>();
        target.Enabled = false;
        o.SetActive(false);
        var e = o.AddComponent<EnableAtTime>();
        e.enabling = enabling;
        e.times = times;
        e.target = target;
        e.runOnAwake = runOnAwake;
        o.SetActive(true);
        return e;
    }

    [Fact]
    public void StepsCountFromTheStepBeforeAndASecondRunIsRefused()
    {
        using var run = new Headless();
        // Each time is a wait after the previous step, not a moment on a common clock: on at 1 s,
        // off at 1 + 2 = 3 s. The checks fall at 0.9, 1.1, 2.9 and 3.1 s; counted from the start,
        // the second step would already have come at 2 s.
        var e = Stepper(run, new[] { true, false }, new[] { 1f, 2f });
        var target = e.target!;
        run.Host.RunSeconds(0.9f);
        Assert.False(target.Enabled);
        run.Host.RunSeconds(0.2f);
        Assert.True(target.Enabled);
        run.Host.RunSeconds(1.8f);
        Assert.True(target.Enabled);
        run.Host.RunSeconds(0.2f);
        Assert.False(target.Enabled);
        Assert.Equal(2, e.current);

        // The index already equals the list length of 2, so this start only logs a warning. The 4
        // s that follow would be enough for a full 3 s run to show itself.
        e.StartRunning();
        run.Host.RunSeconds(4);
        Assert.Equal(2, e.current);
        Assert.False(target.Enabled);
        Assert.Contains(run.Log.Warnings, w => w.Contains("EnableAtTime on Stepper has run all its steps"));
        Assert.Empty(run.Log.Errors);
    }

    [Theory]
    [InlineData(0, 0, "No data set for EnableAtTime on Stepper")]
    [InlineData(2, 1, "The number of times and enable/disable instructions do not match on Stepper")]
    [InlineData(1, 2, "The number of times and enable/disable instructions do not match on Stepper")]
    public void BadStepListsAreReportedAndNothingRuns(int enablings, int timeCount, string error)
    {
        using var run = new Headless();
        // Every instruction is true and every wait is 0, so a mismatched list that ran anyway
        // would switch the target on within the second.
        var e = Stepper(run, new bool[enablings].Select(_ => true).ToArray(), new float[timeCount]);
        run.Host.RunSeconds(1);
        // Comparing the whole log shows that one error is written, not one per frame or per step.
        Assert.Equal(new[] { error }, run.Log.Errors);
        Assert.False(e.target!.Enabled);
        Assert.Equal(0, e.current);
    }

    /// <summary>
    /// The ender sits on its own child object beside the sparks, so its removal can be told apart
    /// from that of the burst it watches.
    /// </summary>
    static (SceneObject o, ParticleSystem main, ParticleSystem child, DestroyAfterParticles ender) Particles()
    {
        var o = new SceneObject("Burst");
        var main = o.AddComponent<ParticleSystem>();
        main.startLifetime = 1.5f;
        var child = new SceneObject("Sparks", o.Transform).AddComponent<ParticleSystem>();
        var ender = new SceneObject("Ender", o.Transform).AddComponent<DestroyAfterParticles>();
        ender.particles = main;
        return (o, main, child, ender);
    }

    [Fact]
    public void AParticleEnderWaitsUntilInitialisedThenStopsEmissionAndEndsAfterOneLifetime()
    {
        using var run = new Headless();
        var (o, main, child, ender) = Particles();
        run.Host.Step();
        // The ender has switched itself off by the first frame and stays idle until Initialise
        // enables it.
        Assert.False(ender.Enabled);
        Assert.True(main.isEmitting && child.isEmitting);
        run.Host.RunSeconds(1);
        ender.Initialise();
        Assert.True(ender.Enabled);
        // Stopping the main system must also reach the systems nested below it, here the sparks.
        Assert.False(main.isEmitting || child.isEmitting);
        // Measured from the first Initialise, the second call comes at 1 s and the checks at 1.4
        // and 1.6 s, around the 1.5 s lifetime. A restarted wait would end only at 2.5 s.
        run.Host.RunSeconds(1);
        // A later call neither restarts the wait nor postpones the end.
        ender.Initialise();
        run.Host.RunSeconds(0.4f);
        Assert.False(ender.SceneObject.IsDestroyed);
        run.Host.RunSeconds(0.2f);
        Assert.True(ender.SceneObject.IsDestroyed);
        Assert.False(o.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnObjectOutOfEveryViewEndsThroughItsParticleEnderOnceOrAtOnce(bool withParticles)
    {
        using var run = new Headless();
        new SceneObject("Camera").AddComponent<Camera>();
        var o = new SceneObject("Shot");
        o.Transform.Position = new Vector3(0, 0, 10);
        // The renderer is on a child, so the watcher has to search below its own object to find
        // it.
        new SceneObject("Body", o.Transform).AddComponent<BoxRenderer>();
        DestroyAfterParticles? ender = null;
        if (withParticles)
        {
            var main = new SceneObject("Trail", o.Transform).AddComponent<ParticleSystem>();
            main.startLifetime = 1;
            ender = main.SceneObject.AddComponent<DestroyAfterParticles>();
            ender.particles = main;
        }
        // Added last, so the renderer and the ender already exist whenever the watcher looks for
        // them.
        var watcher = o.AddComponent<DestroyWhenOffScreen>();
        run.Host.RunSeconds(0.5f);
        Assert.False(o.IsDestroyed);
        Assert.IsType<BoxRenderer>(watcher.myRenderer);
        Assert.Same(ender, watcher.linkedParticles);

        // The camera stands at the origin and sees the object at z = 10; at z = -10 it lies behind
        // the camera.
        o.Transform.Position = new Vector3(0, 0, -10);
        run.Host.Step();
        if (withParticles)
        {
            Assert.True(ender!.Enabled);
            // Every later frame off screen changes nothing: one ending routine runs.
            run.Host.RunSeconds(0.5f);
            Assert.Equal(1, run.Scene.RoutineCount);
            Assert.False(ender.SceneObject.IsDestroyed);
            // This brings the time since the hand-off to about 1.1 s, past the trail's lifetime of
            // 1 s.
            run.Host.RunSeconds(0.6f);
            // The ender removes its own object, the trail; the watcher handed off and stays.
            Assert.True(ender.SceneObject.IsDestroyed);
            Assert.False(o.IsDestroyed);
        }
        else Assert.True(o.IsDestroyed);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void APressSpawnsACopyWhereItPointsOnTheGroundAndCountsIt()
    {
        using var run = new Headless();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 10, 0);
        // A quarter turn about X points the camera's forward axis straight down from height 10.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var ground = new SceneObject("Ground") { Layer = Layers.World };
        // The box is 1 high and centred on the origin, so its top face, where the copy must land,
        // is at y = 0.5.
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var spawner = new SceneObject("Spawner").AddComponent<SpawnOnClick>();
        int made = 0;
        spawner.objectToSpawn = parent => new SceneObject("Copy " + ++made, parent);
        var input = run.Host.Input;
        // The middle of the screen gives a ray straight down the view axis, hence x = 0 for the
        // copy.
        input.PointerPosition = input.ScreenSize / 2;
        run.Host.Step();
        input.Press(MouseButton.Left);
        // Holding the button for three frames must count as one press. The release needs a frame
        // of its own before the second press can register as new.
        run.Host.RunFrames(3);
        input.Release(MouseButton.Left);
        run.Host.Step();
        input.Press(MouseButton.Left);
        run.Host.Step();

        Assert.Equal(2, spawner.count);
        var copy = run.Scene.FindByName("Copy 1")!;
        Assert.Equal(0.5f, copy.Transform.Position.Y, 3);
        Assert.Equal(0f, copy.Transform.Position.X, 3);
        Assert.Equal(new[] { "1", "2" }, run.Log.Infos.Where(l => l is "1" or "2"));
    }
}
