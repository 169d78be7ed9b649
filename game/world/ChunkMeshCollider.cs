// Marks a slab's collider object with the chunk it belongs to, so that a ray hit finds its chunk.
using Cubeholm.Platform;

namespace Cubeholm.World;

public sealed class ChunkMeshCollider : Behaviour
{
    public Chunk? chunk;
}
