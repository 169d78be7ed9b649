// The cached ground height of every column of one chunk column (all chunks sharing region, x and z).
// 0 (never computed) and -1 (cleared after a write into the column) both mean "no value cached".
namespace Cubeholm.World;

public sealed class HeightMapData
{
    /// <summary>World y of each column's top block, index x + z·chunkWidth.</summary>
    public readonly int[] data;

    public HeightMapData(int chunkWidth) { data = new int[chunkWidth * chunkWidth]; }
}
