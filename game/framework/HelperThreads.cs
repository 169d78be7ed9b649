// A few parked threads that run the parts of one batch beside the thread that asks for it: the asking thread
// takes parts too and returns once every part has ended. Woken helpers spin a short while for the next batch
// before they park again, so a caller that wakes them early finds them ready. A part that throws is logged
// and counts as ended. Nothing is allocated per batch; a batch asked for while one runs runs on its own thread.
using System.Diagnostics;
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

    // The batch is open to helpers while this bit of `active` is set; the low bits count the helpers in it.
    const int Open = 1 << 30;
    static readonly long SpinTicks = Stopwatch.Frequency / 500;

    readonly Thread[] threads;
    readonly SemaphoreSlim wake = new(0);
    readonly ManualResetEventSlim done = new(false);
    IBatchWork? work;
    int parts, next, active, generation, parked, busy;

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

    /// <summary>Wakes up to <paramref name="wanted"/> parked helpers for a batch that follows soon.</summary>
    public void Wake(int wanted)
    {
        int woken = 0;
        while (woken < wanted)
        {
            int sleeping = Volatile.Read(ref parked);
            if (sleeping == 0) break;
            if (Interlocked.CompareExchange(ref parked, sleeping - 1, sleeping) == sleeping) woken++;
        }
        if (woken > 0) wake.Release(woken);
    }

    /// <summary>Runs parts 0 to <paramref name="count"/> − 1 of <paramref name="batch"/>, on this thread and the
    /// helpers; returns when all have ended.</summary>
    public void Run(IBatchWork batch, int count)
    {
        if (count <= 0) return;
        if (count == 1 || threads.Length == 0 || Interlocked.CompareExchange(ref busy, 1, 0) != 0)
        {
            for (int i = 0; i < count; i++) RunSafely(batch, i);
            return;
        }
        try
        {
            work = batch;
            parts = count;
            next = 0;
            done.Reset();
            Interlocked.Increment(ref generation);
            Interlocked.Exchange(ref active, Open);
            Wake(count - 1);
            Drain(batch);
            // Closed: no helper joins from now on; those in it are waited for.
            int left;
            do left = Volatile.Read(ref active);
            while (Interlocked.CompareExchange(ref active, left & ~Open, left) != left);
            if ((left & ~Open) != 0) done.Wait();
            work = null;
        }
        finally
        {
            Volatile.Write(ref busy, 0);
        }
    }

    void Serve()
    {
        int served = 0;
        while (true)
        {
            Interlocked.Increment(ref parked);
            wake.Wait();
            var until = Stopwatch.GetTimestamp() + SpinTicks;
            while (Stopwatch.GetTimestamp() < until)
            {
                if (Volatile.Read(ref generation) == served || !TryJoin())
                {
                    Thread.SpinWait(20);
                    continue;
                }
                served = Volatile.Read(ref generation);
                Drain(work!);
                if (Interlocked.Decrement(ref active) == 0) done.Set();
                until = Stopwatch.GetTimestamp() + SpinTicks;
            }
        }
    }

    bool TryJoin()
    {
        int seen = Volatile.Read(ref active);
        return (seen & Open) != 0 && Interlocked.CompareExchange(ref active, seen + 1, seen) == seen;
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
