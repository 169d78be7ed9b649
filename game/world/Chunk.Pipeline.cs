// The chunk's side of the pipeline: the flag that marks a chunk already removed from the world, so that
// queues, workers and the update step leave it alone.
namespace Cubeholm.World;

public partial class Chunk
{
    /// <summary>Set once when the chunk has been saved, unregistered and destroyed; nothing serves it after.</summary>
    public volatile bool removed;
}
