// Frame epochs for handing removed chunks back out: the main thread advances the epoch every frame, and each
// thread that writes into chunks (terrain, expansion) publishes the epoch it started its current step in.
// Whatever the main thread took out of the world in epoch e can be reused once every such thread is idle or started after e.
namespace Cubeholm.World;

public sealed class WorkEpochs
{
    const long Idle = long.MaxValue;

    long epoch;
    readonly long[] busy;

    public WorkEpochs(int threads)
    {
        busy = new long[Math.Max(1, threads)];
        Array.Fill(busy, Idle);
    }

    public int Threads => busy.Length;

    /// <summary>The current epoch (any thread).</summary>
    public long Current => Volatile.Read(ref epoch);

    /// <summary>Ends the epoch (main thread, once per frame); what was retired before this call belongs to the old one.</summary>
    public long Advance() => Interlocked.Increment(ref epoch);

    /// <summary>A thread starts a step that may read chunks. The full fence orders the publication before every read
    /// of the step, so either the main thread sees it, or the step sees every removal made before the main thread looked.</summary>
    public void Enter(int thread) => Interlocked.Exchange(ref busy[thread], Volatile.Read(ref epoch));

    /// <summary>The step is over: the thread holds no chunk it found during the step.</summary>
    public void Leave(int thread) => Volatile.Write(ref busy[thread], Idle);

    /// <summary>True when nothing retired in epoch <paramref name="retired"/> can still be in a thread's hands.</summary>
    public bool Quiet(long retired)
    {
        for (var i = 0; i < busy.Length; i++)
            if (Volatile.Read(ref busy[i]) <= retired) return false;
        return true;
    }
}
