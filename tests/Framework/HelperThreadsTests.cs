// The helper threads of a batch: every part runs once, some on helpers beside the calling thread, and a part
// that throws is logged and ends the batch as any other part does.
using System.Collections.Concurrent;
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
}
