// One stage of the chunk pipeline: a pair of lists per priority (producers fill one, the consumer drains the
// other and swaps them when it is used up), the consumer's cursors, the chunk's mask bit per priority, and
// the worker loop that serves the lists from the most urgent priority down. Each entry carries the chunk's
// placement count; an entry whose chunk has since been placed again elsewhere is dropped unserved.
using Cubeholm.Platform;

namespace Cubeholm.World;

/// <summary>The mask field of a chunk that belongs to one stage.</summary>
public delegate ref int QueueMask(Chunk chunk);

/// <summary>A worker step: true when the chunk is done with the stage for now, false when it must wait.</summary>
public delegate bool ThreadTask(Chunk chunk, int priority);

public sealed class ChunkQueue
{
    /// <summary>Largest number of priorities: one mask bit each in a 32-bit mask, with room to spare.</summary>
    public const int MaxPriorities = 30;
    /// <summary>How long an idle worker sleeps between looks (while <see cref="wakeOnAppend"/> is set, a chunk
    /// appended by another thread wakes it sooner).</summary>
    public const int IdleMilliseconds = 50;
    /// <summary>The shortest pause before chunks that had to wait are looked at again, however soon a chunk is
    /// appended: stages that append to each other would otherwise wake each other into a spin.</summary>
    public const int ShortestWaitPauseMilliseconds = 5;

    /// <summary>While set (the starting area filling, where every stage waits on the one before), the worker's
    /// sleeps, idle or on chunks that must wait, end when another thread appends a chunk; otherwise they last
    /// IdleMilliseconds.</summary>
    public volatile bool wakeOnAppend;

    public readonly string name;
    readonly QueueMask maskOf;

    /// <summary>Counters of the worker loop, written by its consumer only and read for diagnostics.</summary>
    public long tasksRun, tasksNotReady, idleSleeps, waitPauses;
    /// <summary>Stopwatch ticks spent inside tasks.</summary>
    public long busyTicks;
    /// <summary>Bytes the consumer allocated inside tasks.</summary>
    public long taskBytes;
    volatile Rows rows;
    // Set for a stage whose steps write into chunks: each step holds the chunks it finds (ChunkHolds).
    bool holds;
    // The consumer's sleeps end early when another thread appends a chunk (see wakeOnAppend).
    readonly AutoResetEvent appended = new(false);
    volatile bool sleeping;
    int consumerThread;

    // Everything that depends on the number of priorities, replaced whole when that number changes.
    sealed class Rows
    {
        public readonly int count;
        public readonly CachedList<QueuedChunk>[,] lists;
        public readonly int[] cursor, drain, fill;
        public readonly object[] locks;

        public Rows(int count)
        {
            this.count = count;
            lists = new CachedList<QueuedChunk>[2, count];
            cursor = new int[count];
            drain = new int[count];
            fill = new int[count];
            locks = new object[count];
            for (var p = 0; p < count; p++)
            {
                lists[0, p] = new CachedList<QueuedChunk>();
                lists[1, p] = new CachedList<QueuedChunk>();
                fill[p] = 1;
                locks[p] = new object();
            }
        }
    }

    public ChunkQueue(string name, int priorities, QueueMask maskOf)
    {
        this.name = name;
        this.maskOf = maskOf;
        rows = new Rows(ClampPriorities(priorities));
    }

    public static int ClampPriorities(int priorities) => Math.Clamp(priorities, 1, MaxPriorities);

    /// <summary>Makes every step of the worker loop hold its entry's chunk and the chunks it finds until it ends.</summary>
    public void HoldChunks() => holds = true;

    // Entries left in a drained list keep no chunk from being placed again; the slots are cleared so that the
    // list does not hold chunk objects alive either.
    static void Forget(CachedList<QueuedChunk> list)
    {
        Array.Clear(list.buffer, 0, Math.Min(list.Count, list.buffer.Length));
        list.Clear();
    }

    /// <summary>The number of priorities R.</summary>
    public int Priorities => rows.count;

    public static int Bit(int priority) => 1 << priority;

    public bool IsQueued(Chunk chunk, int priority) => (Volatile.Read(ref maskOf(chunk)) & Bit(priority)) != 0;

    public void ClearBit(Chunk chunk, int priority) => Interlocked.And(ref maskOf(chunk), ~Bit(priority));

    /// <summary>The chunk's priority brought into range: R or more (or below 0) becomes 0, stored in the chunk.</summary>
    public int PriorityOf(Chunk chunk)
    {
        var p = chunk.spawnPriority;
        if (p < 0 || p >= rows.count)
        {
            p = 0;
            chunk.spawnPriority = 0;
        }
        return p;
    }

    /// <summary>
    /// Appends the chunk to the fill list of its own priority and sets the bit; with <paramref name="refuseQueued"/>
    /// a chunk whose bit is already set is refused. False when refused.
    /// </summary>
    public bool Add(Chunk chunk, bool refuseQueued = true) => AddAt(chunk, PriorityOf(chunk), refuseQueued, int.MaxValue);

    /// <summary>Appends at a given priority (in range) unless the bit is set there or the fill list holds maxFill or more.</summary>
    public bool AddAt(Chunk chunk, int priority, bool refuseQueued = true, int maxFill = int.MaxValue)
    {
        while (true)
        {
            var r = rows;
            if ((uint)priority >= (uint)r.count) priority = 0;
            lock (r.locks[priority])
            {
                // The priorities changed while this producer waited: use the new lists.
                if (r != rows) continue;
                var list = r.lists[r.fill[priority], priority];
                if (list.Count >= maxFill) return false;
                var old = Interlocked.Or(ref maskOf(chunk), Bit(priority));
                if (refuseQueued && (old & Bit(priority)) != 0) return false;
                list.Add(new QueuedChunk(chunk));
            }
            if (sleeping && Environment.CurrentManagedThreadId != consumerThread) appended.Set();
            return true;
        }
    }

    /// <summary>Chunks waiting at one priority, in both lists (the drained part of the drain list included).</summary>
    public int Count(int priority)
    {
        var r = rows;
        return r.lists[0, priority].Count + r.lists[1, priority].Count;
    }

    public int TotalCount
    {
        get
        {
            var total = 0;
            for (var p = 0; p < rows.count; p++) total += Count(p);
            return total;
        }
    }

    public int FillCount(int priority)
    {
        var r = rows;
        return r.lists[r.fill[priority], priority].Count;
    }

    /// <summary>True when the chunk is in a list of the priority at or after the consumer's cursor (a check, not for hot paths).</summary>
    public bool Holds(Chunk chunk, int priority)
    {
        var r = rows;
        lock (r.locks[priority])
        {
            for (var k = 0; k < 2; k++)
            {
                var list = r.lists[k, priority];
                var start = k == r.drain[priority] ? Math.Max(0, r.cursor[priority] - 1) : 0;
                for (var i = start; i < list.Count; i++)
                    if (ReferenceEquals(list[i].Current, chunk)) return true;
            }
            return false;
        }
    }

    /// <summary>Chunks whose bit says they wait at a priority while no list there holds them: they would never be served.</summary>
    public int CountStranded(IEnumerable<Chunk> chunks)
    {
        var stranded = 0;
        foreach (var chunk in chunks)
            for (var p = 0; p < rows.count; p++)
                if (IsQueued(chunk, p) && !Holds(chunk, p)) stranded++;
        return stranded;
    }

    // ---- Consumer side: one consumer thread at a time. ----

    /// <summary>The consumer takes a served or stale entry out of the drain list it is reading, so that the list does
    /// not keep the chunk object until it is swapped. Producers append only to the other list.</summary>
    public static void Drop(CachedList<QueuedChunk> drainList, int at)
    {
        if ((uint)at < (uint)drainList.Count) drainList.buffer[at] = default;
    }

    /// <summary>The list being drained at a priority.</summary>
    public CachedList<QueuedChunk> DrainList(int priority)
    {
        var r = rows;
        return r.lists[Volatile.Read(ref r.drain[priority]), priority];
    }

    public int GetCursor(int priority) => Volatile.Read(ref rows.cursor[priority]);
    public void SetCursor(int priority, int value) => Volatile.Write(ref rows.cursor[priority], value);

    /// <summary>
    /// When the drain list of a priority has been read to its end and <paramref name="onlyWhenFilled"/> is false or
    /// its fill list has entries: clears it, resets the cursor and swaps the two lists. Producers are held off
    /// meanwhile, so nothing they append is cleared.
    /// </summary>
    public bool SwapWhenDrained(int priority, bool onlyWhenFilled)
    {
        var r = rows;
        lock (r.locks[priority])
        {
            var d = r.drain[priority];
            var list = r.lists[d, priority];
            if (r.cursor[priority] < list.Count) return false;
            if (onlyWhenFilled && r.lists[r.fill[priority], priority].Count == 0) return false;
            Forget(list);
            r.cursor[priority] = 0;
            r.drain[priority] = 1 - d;
            r.fill[priority] = d;
            Interlocked.MemoryBarrier();
            return true;
        }
    }

    /// <summary>
    /// Empties the drain list of a priority that has been read to its end while its fill list is empty, without a swap:
    /// a walk from its front again would only meet entries already served, and they would keep their chunks listed.
    /// </summary>
    public void ClearWhenDrained(int priority)
    {
        var r = rows;
        lock (r.locks[priority])
        {
            var list = r.lists[r.drain[priority], priority];
            if (list.Count == 0 || r.cursor[priority] < list.Count || r.lists[r.fill[priority], priority].Count != 0) return;
            Forget(list);
            r.cursor[priority] = 0;
        }
    }

    /// <summary>Swaps the lists of a priority whose drain list is empty and whose fill list has entries.</summary>
    bool SwapIfWaiting(Rows r, int priority)
    {
        lock (r.locks[priority])
        {
            var d = r.drain[priority];
            if (r.lists[d, priority].Count != 0 || r.lists[r.fill[priority], priority].Count == 0) return false;
            r.cursor[priority] = 0;
            r.drain[priority] = 1 - d;
            r.fill[priority] = d;
            Interlocked.MemoryBarrier();
            return true;
        }
    }

    /// <summary>
    /// A chunk met at a priority its own priority has moved away from: its bit there is cleared, and it waits at
    /// its own priority instead, unless that lies beyond the last row (an instant rebuild owns it then).
    /// </summary>
    public void MoveToOwnPriority(Chunk chunk, int priority)
    {
        ClearBit(chunk, priority);
        var own = chunk.spawnPriority;
        if (own >= 0 && own < rows.count && own != priority) AddAt(chunk, own);
    }

    /// <summary>A chunk whose step could not run yet goes one priority down, or stays at the last one.</summary>
    public void FallBack(Chunk chunk, int priority)
    {
        var next = priority < rows.count - 1 ? priority + 1 : priority;
        AddAt(chunk, next);
    }

    /// <summary>
    /// The worker loop: serves the lists from priority 0 down, a task per chunk, falling back one priority on a
    /// false result; looks back to the urgent priorities after every few distant chunks; sleeps while idle.
    /// Ends when <paramref name="stop"/> is cancelled. A task that throws is logged and its chunk left.
    /// </summary>
    public void RunThreadedTasks(ThreadTask task, CancellationToken stop, Action? gate = null)
    {
        var r = rows;
        var count = r.count;
        consumerThread = Environment.CurrentManagedThreadId;
        var wakes = new[] { stop.WaitHandle, appended };
        while (!stop.IsCancellationRequested)
        {
            for (var i = 0; i < count; i++) r.cursor[i] = 0;
            var p = 0;
            // Tasks run and done in the current sweep of the last priority's list.
            int lastRan = 0, lastDone = 0;
            while (p < count)
            {
                if (stop.IsCancellationRequested) return;
                try
                {
                    var next = Turn(r, p, task, gate, out var ran, out var done, out var drained);
                    if (p == count - 1)
                    {
                        lastRan += ran;
                        lastDone += done;
                        // A whole sweep of the last priority found only chunks that must wait, and nothing waits
                        // elsewhere: look at them again after a pause, not in a spin. A sweep cut short by the
                        // look-back to urgent work carries on without one.
                        if (drained)
                        {
                            if (lastRan > 0 && lastDone == 0 && next == p)
                            {
                                waitPauses++;
                                if (Sleep(wakes, stop, ShortestWaitPauseMilliseconds)) return;
                            }
                            lastRan = lastDone = 0;
                        }
                    }
                    p = next;
                }
                catch (ThreadInterruptedException)
                {
                    if (stop.IsCancellationRequested) return;
                    p++;
                }
                catch (OperationCanceledException)
                {
                    if (stop.IsCancellationRequested) return;
                    p++;
                }
                catch (Exception e)
                {
                    // A fault in the loop itself: report it, move past the entry, and look again from the top.
                    Log.Error("Chunk queue " + name + " failed at priority " + p + ": " + e.Message + "\n" + e.StackTrace);
                    r.cursor[p]++;
                    p = 0;
                }
            }
            if (!WaitForWork(r, wakes, stop)) return;
        }
    }

    // One turn at priority p; returns the priority to serve next. ran, done: tasks run and tasks finished;
    // drained: the drain list of p was used up and swapped.
    int Turn(Rows r, int p, ThreadTask task, Action? gate, out int ran, out int done, out bool drained)
    {
        var count = r.count;
        var n = 0;
        done = 0;
        var list = r.lists[Volatile.Read(ref r.drain[p]), p];
        while (true)
        {
            var at = Volatile.Read(ref r.cursor[p]);
            if (at >= list.Count) break;
            if (holds) ChunkHolds.Begin();
            try
            {
                var entry = list[at];
                // A chunk placed again since this entry was made is not this entry's any more: its own entries serve it.
                Chunk? chunk;
                if (holds && entry.Chunk is { } held)
                {
                    // Held before the look, so it cannot be placed again after it. The removal is read before the
                    // placement: a chunk placed again has its new placement count by the time it is back in the world.
                    ChunkHolds.Hold(held);
                    chunk = held.removed || Volatile.Read(ref held.incarnation) == entry.Placement ? entry.Current : null;
                }
                else chunk = entry.Current;
                if (chunk != null)
                {
                    if (chunk.removed)
                    {
                        ClearBit(chunk, p);
                        Drop(list, at);
                    }
                    else if (chunk.spawnPriority <= p + 1)
                    {
                        gate?.Invoke();
                        // The bit goes before the step, so an add made while the step runs queues the chunk again.
                        ClearBit(chunk, p);
                        bool finished;
                        var began = System.Diagnostics.Stopwatch.GetTimestamp();
                        var allocated = GC.GetAllocatedBytesForCurrentThread();
                        try { finished = task(chunk, p); }
                        catch (ThreadInterruptedException) { throw; }
                        catch (OperationCanceledException) { throw; }
                        catch (Exception e)
                        {
                            Log.Error("Chunk " + chunk + " failed in " + name + ": " + e.Message + "\n" + e.StackTrace);
                            finished = true;
                        }
                        busyTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
                        taskBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
                        if (finished) done++;
                        else
                        {
                            tasksNotReady++;
                            FallBack(chunk, p);
                        }
                        n++;
                        tasksRun++;
                    }
                    else MoveToOwnPriority(chunk, p);
                }
                else if (entry.Chunk != null) Drop(list, at);
            }
            finally
            {
                if (holds) ChunkHolds.End();
            }
            Volatile.Write(ref r.cursor[p], at + 1);
            if (n > 10 && p > count / 2) break;
        }

        ran = n;
        drained = SwapWhenDrained(p, onlyWhenFilled: false);

        for (var j = 0; j <= p && j < count; j++)
        {
            if (r.lists[Volatile.Read(ref r.drain[j]), j].Count > 0) return j;
            if (SwapIfWaiting(r, j)) return j;
        }
        return p + 1;
    }


    // Sleeps for IdleMilliseconds, or while wakeOnAppend is set until another thread appends a chunk but at least
    // the shortest milliseconds; true when asked to stop.
    bool Sleep(WaitHandle[] wakes, CancellationToken stop, int shortest)
    {
        if (!wakeOnAppend) return stop.WaitHandle.WaitOne(IdleMilliseconds);
        var began = System.Diagnostics.Stopwatch.GetTimestamp();
        sleeping = true;
        try { WaitHandle.WaitAny(wakes, IdleMilliseconds); }
        finally { sleeping = false; }
        var rest = shortest - System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        if (rest > 0) stop.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(rest));
        return stop.IsCancellationRequested;
    }

    // Idle: sleep, then take the first priority whose fill list has entries. False when asked to stop.
    bool WaitForWork(Rows r, WaitHandle[] wakes, CancellationToken stop)
    {
        while (true)
        {
            try
            {
                idleSleeps++;
                if (Sleep(wakes, stop, 0)) return false;
            }
            catch (ThreadInterruptedException)
            {
                if (stop.IsCancellationRequested) return false;
            }
            for (var i = 0; i < r.count; i++)
            {
                if (r.lists[r.drain[i], i].Count > 0) return true;
                if (SwapIfWaiting(r, i)) return true;
            }
        }
    }

    /// <summary>
    /// Changes the number of priorities (no consumer may run meanwhile). Lists keep their number and priority;
    /// chunks waiting at dropped priorities move to the last one kept, so none is lost or left with a stale bit.
    /// </summary>
    public void Resize(int priorities)
    {
        priorities = ClampPriorities(priorities);
        var old = rows;
        for (var p = 0; p < old.count; p++) Monitor.Enter(old.locks[p]);
        try
        {
            var next = new Rows(priorities);
            var kept = Math.Min(old.count, priorities);
            for (var p = 0; p < kept; p++)
            {
                next.lists[0, p] = old.lists[0, p];
                next.lists[1, p] = old.lists[1, p];
                next.cursor[p] = old.cursor[p];
                next.drain[p] = old.drain[p];
                next.fill[p] = old.fill[p];
            }
            var last = priorities - 1;
            var lastFill = next.lists[next.fill[last], last];
            for (var p = priorities; p < old.count; p++)
            {
                for (var k = 0; k < 2; k++)
                {
                    var list = old.lists[k, p];
                    var start = k == old.drain[p] ? old.cursor[p] : 0;
                    for (var i = start; i < list.Count; i++)
                    {
                        var chunk = list[i].Current;
                        if (chunk == null || !IsQueued(chunk, p)) continue;
                        ClearBit(chunk, p);
                        var before = Interlocked.Or(ref maskOf(chunk), Bit(last));
                        if ((before & Bit(last)) != 0) continue;
                        lastFill.Add(new QueuedChunk(chunk));
                    }
                }
                Forget(old.lists[0, p]);
                Forget(old.lists[1, p]);
            }
            rows = next;
        }
        finally
        {
            for (var p = old.count - 1; p >= 0; p--) Monitor.Exit(old.locks[p]);
        }
    }

    /// <summary>Empties every list and clears the bits of the chunks in them; cursors and drain indices 0, fill 1.</summary>
    public void Reset()
    {
        var r = rows;
        for (var p = 0; p < r.count; p++)
        {
            lock (r.locks[p])
            {
                for (var k = 0; k < 2; k++)
                {
                    var list = r.lists[k, p];
                    for (var i = 0; i < list.Count; i++)
                        if (list[i].Current is { } chunk) ClearBit(chunk, p);
                    Forget(list);
                }
                r.cursor[p] = 0;
                r.drain[p] = 0;
                r.fill[p] = 1;
            }
        }
    }
}
