// A few parked threads that run the parts of one batch beside the thread that asks for it: the asking thread
// takes parts too and returns once every part has ended. A part that throws is logged and counts as ended, so
// nothing waits for it. Nothing is allocated per batch; a batch asked for while one runs runs on its own thread.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

/// <summary>Work split into numbered parts that may run at once, each on one thread.</summary>
public interface IBatchWork
{
    void RunPart(int part);
}

public sealed class HelperThreads
{
    static HelperThreads? shared;
    static readonly object sharedLock = new();

    /// <summary>The process's helpers: up to three, fewer on a machine with fewer cores.</summary>
    public static HelperThreads Shared
    {
        get
        {
            if (shared != null) return shared;
            lock (sharedLock) return shared ??= new HelperThreads(Math.Clamp(Environment.ProcessorCount - 1, 0, 3), "Edit helper");
        }
    }

    readonly Thread[] threads;
    // One token per helper woken for the batch; each token ends with one check-out.
    readonly SemaphoreSlim wake = new(0);
    readonly ManualResetEventSlim done = new(false);
    IBatchWork? work;
    int parts, next, remaining, busy;

    public HelperThreads(int count, string name)
    {
        threads = new Thread[Math.Max(0, count)];
        for (int i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Serve) { IsBackground = true, Name = name + " " + (i + 1) };
            threads[i].Start();
        }
    }

    public int Count => threads.Length;

    /// <summary>Runs parts 0 to <paramref name="count"/> − 1 of <paramref name="batch"/>, on this thread and the
    /// helpers; returns when all have ended.</summary>
    public void Run(IBatchWork batch, int count)
    {
        if (count <= 0) return;
        int helpers = Math.Min(threads.Length, count - 1);
        if (helpers == 0 || Interlocked.CompareExchange(ref busy, 1, 0) != 0)
        {
            for (int i = 0; i < count; i++) RunSafely(batch, i);
            return;
        }
        try
        {
            work = batch;
            parts = count;
            next = 0;
            remaining = helpers + 1;
            done.Reset();
            wake.Release(helpers);
            Drain(batch);
            if (Interlocked.Decrement(ref remaining) != 0) done.Wait();
            work = null;
        }
        finally
        {
            Volatile.Write(ref busy, 0);
        }
    }

    void Serve()
    {
        while (true)
        {
            wake.Wait();
            var batch = Volatile.Read(ref work);
            if (batch != null) Drain(batch);
            if (Interlocked.Decrement(ref remaining) == 0) done.Set();
        }
    }

    void Drain(IBatchWork batch)
    {
        while (true)
        {
            int part = Interlocked.Increment(ref next) - 1;
            if (part >= parts) return;
            RunSafely(batch, part);
        }
    }

    static void RunSafely(IBatchWork batch, int part)
    {
        try
        {
            batch.RunPart(part);
        }
        catch (Exception e)
        {
            Log.Error("Part " + part + " of " + batch.GetType().Name + " failed: " + e);
        }
    }
}
