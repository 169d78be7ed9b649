// The worker registry on the headless host: the activity gate holds workers while the game is paused or
// unfocused and ends them after quit, wrapped failures reach the log one per frame, and quit stops every
// registered worker before any other quit handler runs.
using System.Diagnostics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework;

public class ThreadingTests
{
    static Headless StartRegistry(Action<Scene>? more = null)
    {
        var run = new Headless(scene =>
        {
            new SceneObject("Managers").AddComponent<Threading>();
            scene.StartOrder = new[] { typeof(Threading) };
            more?.Invoke(scene);
        });
        run.Host.Step();
        Assert.NotNull(Threading.Instance);
        return run;
    }

    static bool WaitFor(Func<bool> condition, int milliseconds = 3000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>A worker that calls the gate once it is told to, and records when the gate let it through.</summary>
    sealed class GateProbe
    {
        public volatile bool Entered;
        public long PassedAt = -1;
        public readonly Thread Thread;
        readonly Stopwatch clock;

        public GateProbe(Threading registry, Stopwatch clock)
        {
            this.clock = clock;
            Thread = registry.StartSingleThread(() =>
            {
                Entered = true;
                registry.SleepOrAbortIfPlayhostInactive();
                Interlocked.Exchange(ref PassedAt, clock.ElapsedMilliseconds);
            }, ThreadPriority.Normal, true);
        }

        public bool Passed => Interlocked.Read(ref PassedAt) >= 0;
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("focus")]
    public void GateHoldsWorkersWhileInactiveAndReleasesThemPromptly(string cause)
    {
        using var run = StartRegistry();
        void Inactive(bool on) { if (cause == "pause") run.Host.SetPause(on); else run.Host.SetFocus(!on); }

        Inactive(true);
        var clock = Stopwatch.StartNew();
        var probe = new GateProbe(Threading.Instance!, clock);
        Assert.True(WaitFor(() => probe.Entered));
        Thread.Sleep(350);
        run.Host.Step();
        Assert.False(probe.Passed, "the worker went through the gate while the game was inactive");

        long released = clock.ElapsedMilliseconds;
        Inactive(false);
        Assert.True(probe.Thread.Join(2000), "the worker did not leave the gate");
        long waited = probe.PassedAt - released;
        Assert.InRange(waited, 0, 400); // the gate sleeps in steps of 100 ms
    }

    [Fact]
    public void PauseLinesNameTheEventAndTheValue()
    {
        using var run = StartRegistry();
        run.Host.SetPause(true);
        run.Host.SetPause(false);
        run.Host.SetFocus(false);
        var lines = run.Log.Infos.Where(l => l.StartsWith("PlayhostActivityWatchdog", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "PlayhostActivityWatchdog: OnPause [True]", "PlayhostActivityWatchdog: OnPause [False]" }, lines);
    }

    [Fact]
    public void RegistryMadeWhileUnfocusedHoldsFromTheStart()
    {
        using var run = new Headless();
        run.Host.SetFocus(false);
        new SceneObject("Managers").AddComponent<Threading>();
        run.Host.Step();
        var probe = new GateProbe(Threading.Instance!, Stopwatch.StartNew());
        Assert.True(WaitFor(() => probe.Entered));
        Thread.Sleep(250);
        Assert.False(probe.Passed);
        run.Host.SetFocus(true);
        Assert.True(probe.Thread.Join(2000));
    }

    [Fact]
    public void AfterQuitTheGateThrowsAtOnceAndWorkerLoopsEnd()
    {
        var run = StartRegistry();
        var registry = Threading.Instance!;
        int laps = 0;
        // A loop that, like the chunk pipeline, swallows the gate's signal and moves on; it must still end.
        var swallowing = registry.StartSingleThread(() =>
        {
            while (!Threading.ShouldStop)
            {
                try { registry.SleepOrAbortIfPlayhostInactive(); Interlocked.Increment(ref laps); Thread.Sleep(1); }
                catch (ThreadInterruptedException) { }
            }
        }, ThreadPriority.Normal, false);
        // A busy loop that never blocks: only the stop flag can end it.
        var busy = registry.StartSingleThread(() => { while (!Threading.ShouldStop) Thread.SpinWait(50); }, ThreadPriority.Normal, true);
        Assert.True(WaitFor(() => Volatile.Read(ref laps) > 0));
        // A worker held in the gate by a pause when quit comes.
        run.Host.SetPause(true);
        var held = registry.StartSingleThread(() => { while (true) registry.SleepOrAbortIfPlayhostInactive(); }, ThreadPriority.Normal, true);

        var clock = Stopwatch.StartNew();
        run.Dispose();
        Assert.True(Threading.ShouldStop);
        foreach (var t in new[] { swallowing, busy, held }) Assert.True(t.Join(1000), t.Name + " still runs");
        Assert.InRange(clock.ElapsedMilliseconds, 0, 1500);
        Assert.DoesNotContain(run.Log.Warnings, w => w.Contains("did not end"));
        Assert.Empty(run.Log.Errors); // the stop signal of quit is not a failure

        clock.Restart();
        Assert.Throws<ThreadInterruptedException>(registry.SleepOrAbortIfPlayhostInactive);
        Assert.InRange(clock.ElapsedMilliseconds, 0, 50);
    }

    [Fact]
    public void WrappedFailuresReachTheLogOnePerFrame()
    {
        using var run = StartRegistry();
        var registry = Threading.Instance!;
        var workers = new[] { "first", "second" }
            .Select(name => registry.StartSingleThread(() => throw new InvalidOperationException("worker " + name + " failed"), ThreadPriority.Normal, true))
            .ToArray();
        foreach (var w in workers) Assert.True(w.Join(2000));

        Assert.Empty(run.Log.Errors);
        run.Host.Step();
        Assert.Single(run.Log.Errors);
        run.Host.Step();
        var errors = run.Log.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.StartsWith("worker first failed", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("worker second failed", StringComparison.Ordinal));
        Assert.All(errors, e => { Assert.Contains("ThreadingTests", e); Assert.EndsWith("\n", e); }); // message, stack, line break
        run.Host.Step();
        Assert.Equal(2, run.Log.Errors.Count());
    }

    /// <summary>Stands for a manager that saves on quit: records whether any worker was still running.</summary>
    sealed class Saver : Behaviour
    {
        public static Thread[] Watched = Array.Empty<Thread>();
        public static bool? WorkerAliveAtSave;
        protected internal override void OnQuit() => WorkerAliveAtSave = Watched.Any(t => t.IsAlive);
    }

    [Fact]
    public void QuitStopsRegisteredThreadsBeforeOtherQuitHandlers()
    {
        Saver.WorkerAliveAtSave = null;
        var run = StartRegistry(_ => new SceneObject("Save").AddComponent<Saver>());
        var registry = Threading.Instance!;
        var started = Enumerable.Range(0, 2)
            .Select(_ => registry.StartSingleThread(() => { while (true) { registry.SleepOrAbortIfPlayhostInactive(); Thread.Sleep(5); } }, ThreadPriority.BelowNormal, true))
            .ToList();
        // A thread started elsewhere and registered afterwards, as the chunk pipeline does.
        var own = new Thread(() => { try { while (!Threading.ShouldStop) registry.SleepOrAbortIfPlayhostInactive(); } catch (ThreadInterruptedException) { } }) { IsBackground = true };
        own.Start();
        registry.Register(own);
        started.Add(own);
        Saver.Watched = started.ToArray();

        run.Dispose();
        var lines = run.Log.Infos.ToList();
        int abort = lines.IndexOf("Abort running Threads: 3");
        int quit = lines.IndexOf("PlayhostActivityWatchdog: OnQuit");
        int killed = lines.IndexOf("Killed Threads: 0");
        Assert.True(abort >= 0 && abort < quit && quit < killed, string.Join("\n", lines));
        Assert.False(Saver.WorkerAliveAtSave, "a worker still ran when the save handler did");
        Assert.Empty(registry.startedThreads);
    }
}
