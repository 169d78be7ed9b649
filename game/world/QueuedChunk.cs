// One entry of a stage queue: the chunk and the placement it was queued for. A chunk object placed again
// elsewhere has a new placement count, so entries made for its old place are dropped when they are met.
namespace Cubeholm.World;

public readonly record struct QueuedChunk(Chunk? Chunk, int Placement)
{
    public QueuedChunk(Chunk chunk) : this(chunk, Volatile.Read(ref chunk.incarnation)) { }

    /// <summary>The chunk when it still stands in the place this entry was made for, else none.</summary>
    public Chunk? Current => Chunk is { } c && Volatile.Read(ref c.incarnation) == Placement ? c : null;
}
