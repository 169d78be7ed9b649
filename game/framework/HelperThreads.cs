// A few parked threads that run the parts of one batch beside the thread that asks for it: the asking thread
// wakes as many helpers as there are parts beyond its first, takes parts itself and returns once every part
// taken has ended. A helper looks a moment longer for parts before it parks again; it never spins long, since
// a spinning thread takes a core from the game's other threads on a busy machine. A part that throws is logged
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

    // The batch's ticket: its number (high 32 bits), its part count and the next part to take (16 bits each).
    // A part is taken by moving the ticket on, so a helper late for one batch never takes a part of the next.
    long ticket;
    static readonly long SpinTicks = Stopwatch.Frequency / 20000, WaitSpinTicks = Stopwatch.Frequency / 50;

    readonly Thread[] threads;
    readonly SemaphoreSlim wake = new(0);
    IBatchWork? work;
    int finished, parked, busy;
    uint batches;

    public HelperThreads(int count, string name)
    {
        threads = new Thread[Math.Max(0, count)];
        // A new helper counts as parked: a wake given before it first waits is kept for it.
        parked = threads.Length;
        for (int i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Serve) { IsBackground = true, Name = name + " " + (i + 1) };
            threads[i].Start();
        }
    }

    public int Count => threads.Length;

    // Wakes up to `wanted` parked helpers.
    void Wake(int wanted)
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
        if (count == 1 || count > 0xFFFF || threads.Length == 0 || Interlocked.CompareExchange(ref busy, 1, 0) != 0)
        {
            for (int i = 0; i < count; i++) RunSafely(batch, i);
            return;
        }
        try
        {
            work = batch;
            Volatile.Write(ref finished, 0);
            // A full fence: a helper counting itself parked from now on sees the batch, or is seen and woken.
            Interlocked.Exchange(ref ticket, (long)++batches << 32 | (long)count << 16);
            Wake(count - 1);
            while (TryTake(out int part)) Finish(batch, part);
            // Only parts taken and still running are waited for. They are short: this thread spins for them rather
            // than sleep, since a thread woken from sleep may wait long for a core on a busy machine.
            var until = Stopwatch.GetTimestamp() + WaitSpinTicks;
            while (Volatile.Read(ref finished) < count)
            {
                if (Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
                else Thread.Yield();
            }
            work = null;
        }
        finally
        {
            Volatile.Write(ref busy, 0);
        }
    }

    void Serve()
    {
        for (var first = true; ; first = false)
        {
            if (!first)
            {
                Interlocked.Increment(ref parked);
                // A batch begun while this helper looked for parts may have found it not yet parked and woken no
                // one for it: such a batch is seen here, and the helper takes back its count unless a wake for it
                // is already on the way.
                if (!PartsLeft() || !Unpark()) wake.Wait();
            }
            else wake.Wait();
            var until = Stopwatch.GetTimestamp() + SpinTicks;
            while (Stopwatch.GetTimestamp() < until)
            {
                if (!TryTake(out int part))
                {
                    Thread.SpinWait(20);
                    continue;
                }
                // The batch's work stays in place until its parts, this one among them, have ended.
                Finish(Volatile.Read(ref work)!, part);
                until = Stopwatch.GetTimestamp() + SpinTicks;
            }
        }
    }

    bool PartsLeft()
    {
        long seen = Volatile.Read(ref ticket);
        return (int)(seen & 0xFFFF) < (int)((seen >> 16) & 0xFFFF);
    }

    // Takes one parked count back; false when a batch has taken them all, so that its wake is due.
    bool Unpark()
    {
        while (true)
        {
            int sleeping = Volatile.Read(ref parked);
            if (sleeping == 0) return false;
            if (Interlocked.CompareExchange(ref parked, sleeping - 1, sleeping) == sleeping) return true;
        }
    }

    bool TryTake(out int part)
    {
        while (true)
        {
            long seen = Volatile.Read(ref ticket);
            part = (int)(seen & 0xFFFF);
            if (part >= (int)((seen >> 16) & 0xFFFF)) return false;
            if (Interlocked.CompareExchange(ref ticket, seen + 1, seen) == seen) return true;
        }
    }

    void Finish(IBatchWork batch, int part)
    {
        try
        {
            RunSafely(batch, part);
        }
        finally
        {
            Interlocked.Increment(ref finished);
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
