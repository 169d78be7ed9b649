// The cell handle's writes that go through the chunk's full write and the block operations.
namespace Cubeholm.World;

public sealed partial class BlockInfo
{
    /// <summary>Writes the cell whatever it holds; nothing without a chunk.</summary>
    public void SetBlock(BlockType data, bool updateMesh, bool asPriority) =>
        chunk?.SetBlock(index, data, updateMesh, asPriority, true);

    /// <summary>Destroys the cell's block, leaving Air (or the water that flows in).</summary>
    public void DestroyBlock()
    {
        if (chunk == null) return;
        GetBlock().DestroyBlock(this, BlockType.Air);
    }
}
