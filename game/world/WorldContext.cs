// What every core of one open world reads and nothing changes once the world has started: the chunk and region
// sizes, the world settings, the seed and the block table. The chunk manager makes it at start and hands it to
// the mesh builders, the terrain and the starting place instead of them looking the managers up.
namespace Cubeholm.World;

public sealed class WorldContext
{
    public readonly int chunkWidth;
    public readonly int chunkHeight;
    /// <summary>Vertical slabs per chunk.</summary>
    public readonly int meshCount;
    /// <summary>Chunks per region side.</summary>
    public readonly int regionSize;
    public readonly WorldSettings settings;
    public readonly int seed;

    BlockDatabase? blocks;

    public WorldContext(int chunkWidth, int chunkHeight, int meshCount, int regionSize, WorldSettings settings, int seed, BlockDatabase? blocks)
    {
        this.chunkWidth = chunkWidth;
        this.chunkHeight = chunkHeight;
        this.meshCount = Math.Max(1, meshCount);
        this.regionSize = regionSize;
        this.settings = settings;
        this.seed = seed;
        this.blocks = blocks;
    }

    /// <summary>Cells of one slab's height.</summary>
    public int SlabHeight => chunkHeight / meshCount;

    /// <summary>The block table; it starts after the chunk manager, which binds it before any worker runs.</summary>
    public BlockDatabase? Blocks => Volatile.Read(ref blocks);

    /// <summary>Binds the block table once it has started.</summary>
    public void BindBlocks(BlockDatabase table) => Volatile.Write(ref blocks, table);
}
