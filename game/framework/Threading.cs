// The scene's worker-thread registry: starts and registers workers, relays the failures of wrapped
// workers to the log one per frame, and owns the activity gate that holds workers while the game is
// paused or unfocused and ends them after quit. Workers are background threads with a cooperative stop.
using System.Collections.Concurrent;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class Threading : Behaviour
{
    static volatile Threading? instance;
    /// <summary>The registry of the loaded scene, set by its start handler; read by workers on their own threads.</summary>
    public static Threading? Instance { get => instance; private set => instance = value; }

    /// <summary>Every thread registered here, in start order.</summary>
    public readonly List<Thread> startedThreads = new();
    /// <summary>Failure texts of wrapped workers waiting to be logged.</summary>
    public readonly ConcurrentQueue<string> logs = new();

    volatile bool playhostRunning = true;
    volatile bool combinedActive = true;
    volatile bool playhostFocused = true;
    volatile bool playhostPaused;
    readonly CancellationTokenSource stop = new();

    /// <summary>Longest wait for one worker to end on quit.</summary>
    public const int JoinMilliseconds = 100;

    /// <summary>Cancelled once quit begins; workers' loops end when they see it.</summary>
    public CancellationToken StopToken => stop.Token;

    /// <summary>True once the application has begun to quit.</summary>
    public bool Stopping => stop.IsCancellationRequested || !playhostRunning;

    /// <summary>True when there is no registry or it has begun to quit: worker loops end then.</summary>
    public static bool ShouldStop
    {
        get
        {
            var registry = Instance;
            return registry == null || registry.Stopping;
        }
    }

    // A registry made while the application is already unfocused or paused holds its workers from the start.
    protected override void OnCreate()
    {
        playhostFocused = Application.IsFocused;
        playhostPaused = Application.IsPaused;
        UpdateStatus();
    }

    protected override void OnStart() => Instance = this;

    protected override void OnDestroyed()
    {
        if (!Stopping) AbortRunningThreads();
        if (Instance == this) Instance = null;
    }

    public Thread StartSingleThread(Action targetMethod, ThreadPriority priority, bool wrappedInTryCatch)
    {
        ThreadStart body = wrappedInTryCatch ? new WrappedSingleThread(targetMethod, this).StartSafeThread : new ThreadStart(targetMethod);
        var thread = new Thread(body) { IsBackground = true, Name = targetMethod.Method.Name };
        thread.Priority = priority;
        lock (startedThreads) startedThreads.Add(thread);
        thread.Start();
        return thread;
    }

    /// <summary>Adds a thread started elsewhere, so that quit stops it too.</summary>
    public void Register(Thread thread)
    {
        lock (startedThreads) startedThreads.Add(thread);
    }

    /// <summary>
    /// The activity gate, called by a worker before each task: returns at once while the game runs with focus
    /// and unpaused, sleeps in steps of 100 ms otherwise, and after quit throws ThreadInterruptedException.
    /// </summary>
    public void SleepOrAbortIfPlayhostInactive()
    {
        while (!combinedActive || stop.IsCancellationRequested)
        {
            if (playhostRunning && !stop.IsCancellationRequested)
            {
                try { Thread.Sleep(100); }
                catch (ThreadInterruptedException) { if (!Stopping) continue; throw; }
            }
            else throw new ThreadInterruptedException("The application has quit");
        }
    }

    public void UpdateStatus() => combinedActive = !playhostPaused && playhostFocused && playhostRunning;

    protected override void OnFrame()
    {
        if (logs.TryDequeue(out var text)) Log.Error(text);
    }

    protected override void OnPause(bool pause)
    {
        playhostPaused = pause;
        combinedActive = !pause && playhostFocused && playhostRunning;
        Log.Info("PlayhostActivityWatchdog: OnPause [" + (pause ? "True" : "False") + "]");
    }

    protected override void OnFocus(bool focus)
    {
        playhostFocused = focus;
        combinedActive = !playhostPaused && focus && playhostRunning;
    }

    protected override void OnQuit()
    {
        AbortRunningThreads();
        playhostRunning = false;
        combinedActive = false;
        Log.Info("PlayhostActivityWatchdog: OnQuit");
        KillAllThreads();
    }

    /// <summary>Asks every registered worker to stop, wakes it, and waits up to 100 ms for each.</summary>
    public void AbortRunningThreads()
    {
        Thread[] threads;
        lock (startedThreads) { threads = startedThreads.ToArray(); startedThreads.Clear(); }
        Log.Info("Abort running Threads: " + threads.Length);
        stop.Cancel();
        foreach (var t in threads)
        {
            if (t == Thread.CurrentThread) continue;
            try
            {
                t.Interrupt();
                if (!t.Join(JoinMilliseconds)) Log.Warning("Worker " + t.Name + " did not end within " + JoinMilliseconds + " ms");
            }
            catch (ThreadStateException) { }
        }
    }

    public void KillAllThreads()
    {
        Thread[] threads;
        lock (startedThreads) { threads = startedThreads.ToArray(); startedThreads.Clear(); }
        stop.Cancel();
        foreach (var t in threads)
        {
            try { t.Interrupt(); } catch (ThreadStateException) { }
        }
        Log.Info("Killed Threads: " + threads.Length);
    }
}

/// <summary>Runs a worker's body inside a catch-all that queues an escaped failure for the main thread's log.</summary>
public sealed class WrappedSingleThread
{
    readonly Action? targetMethod;
    readonly Action<object?>? targetMethodParameter;
    readonly Threading? registry;

    public WrappedSingleThread(Action target, Threading? registry = null) { targetMethod = target; this.registry = registry; }
    public WrappedSingleThread(Action<object?> target, Threading? registry = null) { targetMethodParameter = target; this.registry = registry; }

    public void StartSafeThread() => Run(() => targetMethod?.Invoke());

    public void StartSafeThreadWithParameter(object? argument) => Run(() => targetMethodParameter?.Invoke(argument));

    void Run(Action body)
    {
        try { body(); }
        catch (ThreadInterruptedException) when ((registry ?? Threading.Instance)?.Stopping ?? true)
        {
            // The stop signal of quit: the worker ends quietly.
        }
        catch (Exception e)
        {
            var target = registry ?? Threading.Instance;
            var text = e.Message + e.StackTrace + "\n";
            if (target != null) target.logs.Enqueue(text);
            else Log.Error(text);
        }
    }
}
