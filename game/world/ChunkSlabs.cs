// The per-slab engine parts of a chunk that its mesh builder fills: the render mesh holder, the renderer,
// the solid collider and the trigger collider of each slab, and the builder lent to the chunk.
using Cubeholm.Platform;

namespace Cubeholm.World;

public partial class Chunk
{
    public MeshFilter[] meshFilters = Array.Empty<MeshFilter>();
    public MeshRenderer[] meshRenderers = Array.Empty<MeshRenderer>();
    public MeshCollider[] meshColliders = Array.Empty<MeshCollider>();
    public MeshCollider[] triggerMeshColliders = Array.Empty<MeshCollider>();
    /// <summary>The mesh builder bound to the chunk from the start of its mesh calculation to the end of its build.</summary>
    public IChunkMeshBuilder? meshBuilder;
}
