// The chunks a terrain or expansion step has in its hands: every chunk the step finds through the world's
// table is held until the step ends, and a held chunk object is not placed again elsewhere. A chunk is held
// before it is checked to stand where it was found, so a step never works on a chunk placed again.
namespace Cubeholm.World;

public static class ChunkHolds
{
    [ThreadStatic] static Chunk?[]? held;
    [ThreadStatic] static int count;
    [ThreadStatic] static long step;
    // Zero outside a step; otherwise the stamp the held chunks carry for this thread's step.
    static long nextStep;

    /// <summary>True while the calling thread is inside a step that holds the chunks it finds.</summary>
    public static bool Active => step != 0;

    /// <summary>The calling thread begins a step (steps do not nest).</summary>
    public static void Begin()
    {
        held ??= new Chunk?[64];
        step = Interlocked.Increment(ref nextStep);
    }

    /// <summary>The step is over: every chunk it held may be placed again.</summary>
    public static void End()
    {
        var list = held;
        if (list != null)
        {
            for (var i = 0; i < count; i++)
            {
                Interlocked.Decrement(ref list[i]!.workHolds);
                list[i] = null;
            }
        }
        count = 0;
        step = 0;
    }

    /// <summary>Holds a chunk for the current step (nothing outside a step). The full fence orders the hold before
    /// every later read, so either the main thread sees the hold, or this thread sees the removal that came first.</summary>
    public static void Hold(Chunk chunk)
    {
        var s = step;
        if (s == 0 || Volatile.Read(ref chunk.holdStep) == s) return;
        Interlocked.Increment(ref chunk.workHolds);
        // Another holding thread may write its own stamp over this one: then the chunk is only held twice.
        Volatile.Write(ref chunk.holdStep, s);
        var list = held!;
        if (count == list.Length) Array.Resize(ref held, list.Length * 2);
        held![count++] = chunk;
    }

    /// <summary>True when the chunk is held by the calling thread's current step.</summary>
    public static bool HeldHere(Chunk chunk) => step != 0 && Volatile.Read(ref chunk.holdStep) == step;
}
