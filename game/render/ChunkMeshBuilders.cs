// The world's mesh builders as the render bridge makes them: one slab creator per slab of the world's chunks,
// pooled by the chunk manager, and the instant builders, one for each chunk an edit rebuilds.
using Cubeholm.World;

namespace Cubeholm.Render;

public sealed class ChunkMeshBuilders : IMeshBuilderSource
{
    public static readonly ChunkMeshBuilders Shared = new();

    public IChunkMeshBuilder Create(WorldContext world, ChunkServices services, bool instant) =>
        new ChunkMeshManager(world, services) { isInstant = instant };
}
