// The queue grid of one pipeline stage: priority fall-back, mask refusal, chunks passed over, failing tasks,
// producers racing the consumer's swaps, resizing, and a worker that ends promptly when asked.
using System.Collections.Concurrent;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

/// <summary>
/// Exercises ChunkQueue directly on the test thread and through a worker that runs RunThreadedTasks
/// in the background. A chunk waits in the row of its priority and carries one bit per occupied row
/// in its mask, which must agree with the queue's entries. A task that returns true finishes the
/// chunk, while false sends it one row further back. Results gathered by a worker are asserted
/// after it has been stopped and joined, so the counts no longer change.
/// </summary>
public sealed class ChunkQueueTests
{
    /// <summary>
    /// The lambda returns the mask by reference, so the queue sets and clears bits in the chunk
    /// itself and the tests can read them there.
    /// </summary>
    static ChunkQueue NewQueue(int priorities) => new("light", priorities, c => ref c.lightQueueMask);

    /// <summary>
    /// The priority has to be set before Add, which picks the row from it. The x index has no
    /// spatial meaning here and serves to tell chunks apart.
    /// </summary>
    static Chunk NewChunk(int priority, int x = 0) => new() { spawnPriority = priority, chunkIndex = new Index(x, 0, 0) };

    // Runs a worker over the queue until done() holds or the timeout passes; the worker is stopped and joined.
    static void RunWorker(ChunkQueue queue, ThreadTask task, Func<bool> done, int timeoutMs = 5000)
    {
        using var stop = new CancellationTokenSource();
        // A background thread cannot keep the test process alive if the worker fails to stop.
        var worker = new Thread(() => queue.RunThreadedTasks(task, stop.Token)) { IsBackground = true };
        worker.Start();
        // A timeout is not reported here; it shows up in the caller's assertions, which then find
        // results missing.
        SpinWait.SpinUntil(done, timeoutMs);
        stop.Cancel();
        Assert.True(worker.Join(1000), "the worker did not end");
    }

    [Fact]
    public void A_chunk_that_cannot_run_falls_back_one_priority_per_attempt_and_stays_at_the_last()
    {
        var queue = NewQueue(4);
        var chunk = NewChunk(0);
        var seen = new ConcurrentQueue<int>();
        Assert.True(queue.Add(chunk));
        RunWorker(queue, (c, p) =>
        {
            seen.Enqueue(p);
            // The current attempt is already counted, so the sixth one succeeds. With four rows
            // the attempts run at 0, 1, 2, 3, and then twice more at 3, as there is no row behind
            // it.
            return seen.Count >= 6;
        }, () => seen.Count >= 6);

        Assert.Equal(new[] { 0, 1, 2, 3, 3, 3 }, seen.ToArray());
        Assert.Equal(0, chunk.lightQueueMask);
        Assert.Equal(0, queue.TotalCount);
    }

    [Fact]
    public void The_mask_refuses_a_second_add_at_the_same_priority_and_is_clear_after_the_task()
    {
        var queue = NewQueue(4);
        var chunk = NewChunk(2);
        Assert.True(queue.Add(chunk));
        Assert.False(queue.Add(chunk));
        Assert.Equal(1, queue.Count(2));
        Assert.True(queue.IsQueued(chunk, 2));

        var runs = 0;
        RunWorker(queue, (c, p) => { Interlocked.Increment(ref runs); return true; }, () => Volatile.Read(ref runs) > 0 && queue.TotalCount == 0);
        Assert.Equal(1, runs);
        Assert.False(queue.IsQueued(chunk, 2));
        // The bit must be cleared after the task, or this add would be refused as a duplicate.
        Assert.True(queue.Add(chunk));
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(9, 0)]
    [InlineData(-1, 0)]
    [InlineData(3, 3)]
    public void A_priority_out_of_range_is_queued_at_zero_and_stored(int priority, int expected)
    {
        var queue = NewQueue(4);
        var chunk = NewChunk(priority);
        Assert.True(queue.Add(chunk));
        Assert.Equal(expected, chunk.spawnPriority);
        Assert.Equal(1, queue.Count(expected));
    }

    [Fact]
    public void A_chunk_whose_priority_moved_away_is_served_at_its_own_priority_not_dropped()
    {
        var queue = NewQueue(8);
        var moved = NewChunk(0);
        // The entry goes into row 0 and the priority then changes without the queue being told. On
        // meeting the entry the worker sends the chunk to row 6 and runs it once there, leaving
        // neither bit set.
        Assert.True(queue.AddAt(moved, 0));
        moved.spawnPriority = 6; // re-prioritised after it was queued
        var served = new ConcurrentQueue<(Chunk, int)>();
        RunWorker(queue, (c, p) => { served.Enqueue((c, p)); return true; }, () => served.Count >= 1 && queue.TotalCount == 0);

        Assert.Equal(new[] { (moved, 6) }, served.ToArray());
        Assert.Equal(0, moved.lightQueueMask);
    }

    [Fact]
    public void A_task_that_throws_is_logged_once_and_the_queue_moves_on()
    {
        using var log = Log.Capture();
        var queue = NewQueue(4);
        var bad = NewChunk(0, 1);
        var good = NewChunk(0, 2);
        queue.Add(bad);
        queue.Add(good);
        var badRuns = 0;
        var goodRuns = 0;
        RunWorker(queue, (c, p) =>
        {
            // The bad chunk is first in the row, so the good one is reached only if the worker
            // survives the exception. A throwing task is not retried, unlike one that returns
            // false.
            if (c == bad) { Interlocked.Increment(ref badRuns); throw new InvalidOperationException("broken cells"); }
            Interlocked.Increment(ref goodRuns);
            return true;
        }, () => Volatile.Read(ref goodRuns) > 0);
        Thread.Sleep(120); // the idle worker would have retried by now if it kept the failing chunk

        Assert.Equal(1, badRuns);
        Assert.Equal(1, goodRuns);
        // The message must carry the exception's text and the chunk's index, which is 1,0,0
        // because NewChunk was given x 1.
        Assert.Single(log.Errors, e => e.Contains("broken cells") && e.Contains("1,0,0"));
    }

    [Fact]
    public void Producers_racing_the_consumer_lose_no_chunk_and_leave_no_bit_set()
    {
        var queue = NewQueue(6);
        const int producers = 4, perProducer = 3000;
        var chunks = new Chunk[producers * perProducer];
        // The 12000 chunks are spread over all six rows, and x equals the array position, so the
        // task can count runs per chunk in served.
        for (var i = 0; i < chunks.Length; i++) chunks[i] = NewChunk(i % 6, i);
        var served = new int[chunks.Length];
        var producing = 0;

        using var stop = new CancellationTokenSource();
        var worker = new Thread(() => queue.RunThreadedTasks((c, p) => { Interlocked.Increment(ref served[c.chunkIndex.X]); return true; }, stop.Token))
            { IsBackground = true };
        worker.Start();
        var threads = Enumerable.Range(0, producers).Select(t => new Thread(() =>
        {
            Interlocked.Increment(ref producing);
            for (var i = t * perProducer; i < (t + 1) * perProducer; i++)
            {
                queue.Add(chunks[i]);
                // Yielding now and then varies how the producers interleave with each other and
                // with the worker.
                if (i % 97 == 0) Thread.Yield();
            }
            Interlocked.Decrement(ref producing);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        SpinWait.SpinUntil(() => served.All(s => Volatile.Read(ref s) > 0), 10000);
        stop.Cancel();
        Assert.True(worker.Join(1000));

        // A count of 0 would be a lost chunk and 2 a chunk served twice.
        Assert.All(served, s => Assert.Equal(1, s));
        Assert.All(chunks, c => Assert.Equal(0, c.lightQueueMask));
    }

    [Fact]
    public void Shrinking_moves_waiting_chunks_to_the_last_kept_priority_and_growing_adds_rows()
    {
        var queue = NewQueue(8);
        var far = NewChunk(7);
        var near = NewChunk(1);
        queue.Add(far);
        queue.Add(near);

        // Row 7 disappears, so the far chunk moves to row 3, the last one kept, while the near
        // chunk stays in row 1. The exact mask check below also shows that bit 7 was cleared.
        queue.Resize(4);
        Assert.Equal(4, queue.Priorities);
        Assert.Equal(1, queue.Count(1));
        Assert.Equal(1, queue.Count(3));
        Assert.Equal(ChunkQueue.Bit(3), far.lightQueueMask);
        Assert.True(queue.Holds(far, 3));

        // A request for 40 rows is cut to MaxPriorities, which still leaves row 29 usable.
        queue.Resize(40);
        Assert.Equal(ChunkQueue.MaxPriorities, queue.Priorities);
        var late = NewChunk(29);
        Assert.True(queue.Add(late));
        Assert.Equal(1, queue.Count(29));

        // The reset forgets every entry and clears the bits.
        Assert.True(queue.AddAt(near, 1, refuseQueued: false));
        // The near chunk is now in row 1 twice, since refuseQueued: false lets an entry past the
        // mask, so the reset has to cope with duplicates.
        queue.Reset();
        Assert.Equal(0, queue.TotalCount);
        Assert.All(new[] { far, near, late }, c => Assert.Equal(0, c.lightQueueMask));
    }

    [Fact]
    public void An_entry_made_before_its_chunk_was_placed_again_is_dropped_and_leaves_the_new_entry_served()
    {
        var queue = NewQueue(4);
        var moved = NewChunk(1, 1);
        var other = NewChunk(1, 2);
        Assert.True(queue.Add(moved));
        queue.Add(other);
        // Placed again elsewhere: its mask starts clear and it is queued for its new place.
        moved.incarnation++;
        moved.lightQueueMask = 0;
        // The old entry is still in the row, but it was made for an earlier incarnation and no
        // longer counts as holding the chunk.
        Assert.False(queue.Holds(moved, 1));
        Assert.True(queue.Add(moved));

        var served = new ConcurrentQueue<Chunk>();
        RunWorker(queue, (c, p) => { served.Enqueue(c); return true; }, () => served.Count >= 2);
        // Leaves time for a wrongly kept third entry to be served before the result is compared.
        Thread.Sleep(50);
        // The row held the old entry, then other, then the new entry. Serving the old one would
        // have put moved first; dropping it must not clear the bit that belongs to the new entry.
        Assert.Equal(new[] { other, moved }, served.ToArray());
        Assert.Equal(0, moved.lightQueueMask);
    }

    [Fact]
    public void A_holding_stage_holds_its_chunk_through_the_step_and_skips_an_entry_whose_chunk_was_placed_again()
    {
        var queue = NewQueue(2);
        // Switches the stage to raising workHolds on a chunk for the length of its step, which the
        // task observes as 1.
        queue.HoldChunks();
        var served = NewChunk(0, 1);
        var moved = NewChunk(0, 2);
        queue.Add(moved);
        queue.Add(served);
        // Placed again after its entry was made: the old entry must not reach the step.
        Interlocked.Increment(ref moved.incarnation);
        var holdsSeen = new ConcurrentQueue<(Chunk, int)>();
        RunWorker(queue, (c, p) =>
        {
            holdsSeen.Enqueue((c, Volatile.Read(ref c.workHolds)));
            return true;
        }, () => holdsSeen.Count >= 1 && queue.TotalCount == 0);

        Assert.Equal(new[] { (served, 1) }, holdsSeen.ToArray());
        // The hold is released once the step ends, and the skipped chunk must not be left with one
        // either.
        Assert.Equal(0, served.workHolds);
        Assert.Equal(0, moved.workHolds);
    }

    [Fact]
    public void A_chunk_that_keeps_waiting_at_the_last_priority_is_looked_at_again_after_a_pause()
    {
        var queue = NewQueue(3);
        queue.Add(NewChunk(2));
        var runs = 0;
        using var stop = new CancellationTokenSource();
        var worker = new Thread(() => queue.RunThreadedTasks((c, p) => { Interlocked.Increment(ref runs); return false; }, stop.Token)) { IsBackground = true };
        worker.Start();
        // In 300 ms at most 30 runs are accepted, an average of at least about 10 ms between them,
        // while the lower limit of 2 proves that the chunk is tried again.
        Thread.Sleep(300);
        stop.Cancel();
        Assert.True(worker.Join(1000));
        // A spinning worker would have run it many thousands of times.
        Assert.InRange(runs, 2, 30);
    }

    [Fact]
    public void A_ready_chunk_behind_many_waiting_ones_at_the_last_priority_is_served_before_any_pause()
    {
        var queue = NewQueue(3);
        var ready = NewChunk(2, 99);
        // Sixty chunks that refuse to run stand ahead of the ready one in the last row, so the
        // worker has to pass all of them in one sweep.
        for (var i = 0; i < 60; i++) queue.Add(NewChunk(2, i));
        queue.Add(ready);
        // Minus one means the ready chunk was not reached yet; its task replaces it with the
        // number of pauses taken up to that moment.
        long pausesBefore = -1;
        RunWorker(queue, (c, p) =>
        {
            if (c != ready) return false;
            Interlocked.Exchange(ref pausesBefore, queue.waitPauses);
            return true;
        }, () => Interlocked.Read(ref pausesBefore) >= 0);

        // The look-back after every eleven tasks must not turn into a pause while the sweep is unfinished.
        Assert.Equal(0, pausesBefore);
    }

    [Fact]
    public void An_idle_worker_ends_within_a_few_hundred_milliseconds_of_the_stop()
    {
        var queue = NewQueue(8);
        using var stop = new CancellationTokenSource();
        var worker = new Thread(() => queue.RunThreadedTasks((c, p) => true, stop.Token)) { IsBackground = true };
        worker.Start();
        // Gives the worker time to find the queue empty and go idle, so that the stop has to reach
        // it while it is waiting.
        Thread.Sleep(80);
        stop.Cancel();
        Assert.True(worker.Join(300));
    }
}
