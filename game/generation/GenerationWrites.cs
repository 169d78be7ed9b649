// The block writes that trees, ores and structures make, in one place: they go through the chunk's own
// write path, which reaches neighbouring chunks or parks stray data for chunks not generated yet, keeps
// the column grounds current and applies the cave rule. Carving writes its cells through CarvedCells.
using Cubeholm.World;

namespace Cubeholm.Generation;

public static class GenerationWrites
{
    /// <summary>Writes one cell given in the chunk's coordinates (it may lie outside the chunk).</summary>
    public static void SetBlock(Chunk chunk, int x, int y, int z, BlockType data, bool updateMesh, bool asPriority,
        bool overwriteExisting, bool caveGeneration) =>
        chunk.SetBlock(x, y, z, data, updateMesh, asPriority, overwriteExisting, caveGeneration);

    /// <summary>Stores the facing of a cell given in the chunk's coordinates, in the chunk that holds it or as stray data.</summary>
    public static void SetDirection(Chunk chunk, int x, int y, int z, Direction direction) => chunk.SetBlockDirection(x, y, z, direction);

    /// <summary>Stamps one cell of a structure laid out in a box as wide as the chunk, moved floorLength back
    /// on x and z and then by the offset; the write overwrites.</summary>
    public static void SetBlockForStructure(Chunk chunk, int index, Index offset, int floorLength, BlockType type) =>
        chunk.SetBlockForStructure(index, offset, floorLength, type);

    public static void SetDirectionForStructure(Chunk chunk, int index, Index offset, int floorLength, Direction direction) =>
        chunk.SetDirectionForStructure(index, offset, direction, floorLength);
}
