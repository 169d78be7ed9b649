// Marks a slab's collider object with the chunk it belongs to, so that a ray hit finds its chunk.
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Render;

public sealed class ChunkMeshCollider : Behaviour
{
    public Chunk? chunk;
}
