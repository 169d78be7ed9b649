// The block writes that carving, trees, ores and structures make through a chunk: a cell outside the chunk
// goes to the generated chunk that holds it, or is parked as stray data until that chunk is generated;
// inside, the column's cached ground is reset, the chunk's block height raised, and the cave rule applied.
using Cubeholm.World;

namespace Cubeholm.Generation;

public static class GenerationWrites
{
    /// <summary>Writes one cell given in the chunk's coordinates (it may lie outside the chunk). Mesh
    /// updates are the pipeline's concern and are not made here.</summary>
    public static void SetBlock(Chunk chunk, int x, int y, int z, BlockType data, bool updateMesh, bool asPriority,
        bool overwriteExisting, bool caveGeneration)
    {
        int w = chunk.Width, h = chunk.Height;
        if (x >= 0 && x < w && y >= 0 && y < h && z >= 0 && z < w)
        {
            SetInside(chunk, x, y, z, data, overwriteExisting, caveGeneration);
            return;
        }
        var manager = ChunkManager.Instance;
        if (manager == null) return;
        var target = new Index(chunk.chunkIndex.X + RegionLayout.FloorDiv(x, w), chunk.chunkIndex.Y + RegionLayout.FloorDiv(y, h),
            chunk.chunkIndex.Z + RegionLayout.FloorDiv(z, w));
        var next = manager.GetChunk(chunk.regionIndex, target);
        if (next != null && !next.terrainNeedsGenerated && next.blocks.Length > 0)
        {
            SetInside(next, RegionLayout.FloorMod(x, w), RegionLayout.FloorMod(y, h), RegionLayout.FloorMod(z, w), data,
                overwriteExisting, caveGeneration);
            return;
        }
        manager.RegisterStrayBlock(chunk.regionIndex, chunk.chunkIndex, x, y, z, data, overwriteExisting);
    }

    static void SetInside(Chunk chunk, int x, int y, int z, BlockType data, bool overwriteExisting, bool caveGeneration)
    {
        if (!BlockDatabase.IsWritable(data)) return;
        // Carving air never moves the column's ground (the top filled cell is kept), so its cached ground stays.
        if (!(caveGeneration && data == BlockType.Air)) ChunkManager.Instance?.UpdateHeightMap(chunk.regionIndex, chunk.chunkIndex, x, z, -1);
        if (y >= chunk.maxBlockHeight) chunk.MaxBlockHeight = y + 1;
        int i = Chunk.ConvertBlockIndex(x, y, z, chunk.Width);
        var blocks = chunk.blocks;
        if (caveGeneration)
        {
            // The surface stays closed: a filled cell at or above the column's ground keeps its block.
            if (blocks[i] != BlockType.Uncalculated && chunk.indexY + y >= chunk.GetGroundPosition(x, z)) return;
            blocks[i] = data;
            chunk.reLightChunk = true;
            if (y + 1 < chunk.Height && IsDecoration(blocks[i + chunk.Width * chunk.Width]))
                SetInside(chunk, x, y + 1, z, BlockType.Air, true, false);
        }
        else
        {
            if (!overwriteExisting && blocks[i] > BlockType.Air) return;
            blocks[i] = data;
        }
        chunk.needsSaved = true;
    }

    static bool IsDecoration(BlockType type)
    {
        var database = BlockDatabase.Instance;
        return database != null && (uint)type < (uint)database.blocks.Length && database.blocks[(int)type].isDecoration;
    }

    /// <summary>Stores the facing of a cell given in the chunk's coordinates, in the chunk that holds it or as stray data.</summary>
    public static void SetDirection(Chunk chunk, int x, int y, int z, Direction direction)
    {
        int w = chunk.Width, h = chunk.Height;
        if (x >= 0 && x < w && y >= 0 && y < h && z >= 0 && z < w)
        {
            chunk.SetBlockDirectionSimple(x, y, z, direction);
            return;
        }
        var manager = ChunkManager.Instance;
        if (manager == null) return;
        var target = new Index(chunk.chunkIndex.X + RegionLayout.FloorDiv(x, w), chunk.chunkIndex.Y + RegionLayout.FloorDiv(y, h),
            chunk.chunkIndex.Z + RegionLayout.FloorDiv(z, w));
        int lx = RegionLayout.FloorMod(x, w), ly = RegionLayout.FloorMod(y, h), lz = RegionLayout.FloorMod(z, w);
        var next = manager.GetChunk(chunk.regionIndex, target);
        if (next != null && !next.terrainNeedsGenerated && next.blocks.Length > 0) next.SetBlockDirectionSimple(lx, ly, lz, direction);
        else manager.RegisterStrayDirectionData(chunk.regionIndex, target, lx, ly, lz, direction);
    }

    /// <summary>Stamps one cell of a structure laid out in a box as wide as the chunk, moved floorLength back
    /// on x and z and then by the offset; the write overwrites.</summary>
    public static void SetBlockForStructure(Chunk chunk, int index, Index offset, int floorLength, BlockType type)
    {
        int w = chunk.Width, sq = w * w;
        SetBlock(chunk, index % w - floorLength + offset.X, index / sq + offset.Y, index % sq / w - floorLength + offset.Z, type,
            false, false, true, false);
    }

    public static void SetDirectionForStructure(Chunk chunk, int index, Index offset, int floorLength, Direction direction)
    {
        int w = chunk.Width, sq = w * w;
        SetDirection(chunk, index % w - floorLength + offset.X, index / sq + offset.Y, index % sq / w - floorLength + offset.Z, direction);
    }
}
