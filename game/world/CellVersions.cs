// What a worker's job read, for the one rule on shared cell arrays: a job reads the live arrays of its chunk
// and the chunks around it, and its result is applied only if every chunk it read still has the version it
// had when the job began. A write to a chunk's cells and a placement elsewhere both move the version on.
namespace Cubeholm.World;

public sealed class CellVersions
{
    readonly Chunk?[] chunks = new Chunk?[27];
    readonly int[] seen = new int[27];
    int count;

    /// <summary>Forgets what was read (the job begins again).</summary>
    public void Clear()
    {
        Array.Clear(chunks, 0, count);
        count = 0;
    }

    /// <summary>Notes a chunk the job is about to read; call before the first read of its arrays.</summary>
    public void Add(Chunk chunk)
    {
        if (count == chunks.Length) return;
        chunks[count] = chunk;
        seen[count] = chunk.cells.Version;
        count++;
    }

    /// <summary>True when no chunk read since <see cref="Clear"/> has been written to or placed again, and none is
    /// in the middle of a terrain step (whose writes move the version only at its end).</summary>
    public bool Unchanged()
    {
        // The job's reads come before this look; a step's end moves the version before it clears the mark.
        Interlocked.MemoryBarrier();
        for (var i = 0; i < count; i++)
        {
            var cells = chunks[i]!.cells;
            if (cells.Stepping || cells.Version != seen[i]) return false;
        }
        return true;
    }
}
