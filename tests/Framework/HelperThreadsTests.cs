// The helper threads of a batch: every part runs once, some on helpers beside the calling thread, a part that
// throws is logged and ends the batch as any other part does, and a batch begun as a helper parks still finds it.
using System.Collections.Concurrent;
using System.Diagnostics;
using Cubeholm.Framework;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework;

public sealed class HelperThreadsTests
{
    sealed class Parts : IBatchWork
    {
        public readonly int[] runs;
        public readonly ConcurrentDictionary<int, bool> threads = new();
        public int throwFrom = int.MaxValue;
        int started;

        public Parts(int count) => runs = new int[count];

        public void RunPart(int part)
        {
            Interlocked.Increment(ref runs[part]);
            threads[Environment.CurrentManagedThreadId] = true;
            // The first parts wait until another thread has started one, so the helpers surely take some.
            if (Interlocked.Increment(ref started) == 1) SpinWait.SpinUntil(() => threads.Count > 1, 5000);
            if (part >= throwFrom) throw new InvalidOperationException("part " + part);
        }
    }

    [Fact]
    public void Every_part_runs_once_on_several_threads_and_a_throwing_part_ends_the_batch()
    {
        using var run = new Headless();
        var helpers = new HelperThreads(3, "Test helper");
        foreach (var throwFrom in new[] { int.MaxValue, 2 })
        {
            var work = new Parts(8) { throwFrom = throwFrom };
            helpers.Run(work, work.runs.Length);
            Assert.All(work.runs, r => Assert.Equal(1, r));
            Assert.True(work.threads.Count > 1);
        }
        Assert.Equal(6, run.Log.Count("failed: System.InvalidOperationException"));
    }

    sealed class TwoParts : IBatchWork
    {
        public volatile int otherThread;
        public int caller;

        public void RunPart(int part)
        {
            if (Environment.CurrentManagedThreadId != caller) { otherThread = 1; return; }
            // The calling thread waits for a helper to take the other part (a woken helper takes it at once).
            var until = Stopwatch.GetTimestamp() + 2 * Stopwatch.Frequency;
            while (otherThread == 0 && Stopwatch.GetTimestamp() < until) Thread.SpinWait(10);
        }
    }

    [Fact]
    public void A_batch_begun_while_the_helpers_park_is_taken_by_one()
    {
        var helpers = new HelperThreads(1, "Wake test helper");
        int missed = 0;
        for (int i = 0; i < 3000; i++)
        {
            var work = new TwoParts { caller = Environment.CurrentManagedThreadId };
            helpers.Run(work, 2);
            if (work.otherThread == 0) missed++;
            // Gaps around the helper's look before it parks.
            var gap = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 1_000_000 * (i % 80);
            while (Stopwatch.GetTimestamp() < gap) Thread.SpinWait(1);
        }
        Assert.Equal(0, missed);
    }
}
