// Reads one cell past the chunk: through the face neighbours, and to a diagonal chunk only by way of the x neighbour.
using Cubeholm.Meshing;
using Cubeholm.Render;

namespace Cubeholm.Tests.Render;

[Collection(nameof(ChunkCellsTests))]
public class ChunkCellsTests
{
    static byte[] Filled(byte value) => Enumerable.Repeat(value, 4 * 4 * 4).ToArray();

    [Theory]
    [InlineData(-1, 0, 0, false, false, false, 0)]
    [InlineData(-1, 0, 0, true, false, false, 7)]
    [InlineData(-1, -1, 0, true, false, false, 0)]   // the chunk below-left is missing
    [InlineData(-1, -1, 0, true, true, false, 9)]
    [InlineData(-1, -1, 0, false, true, false, 0)]   // reached only through the missing left chunk
    [InlineData(0, -1, 0, false, false, true, 5)]
    [InlineData(4, 0, 0, false, false, false, 0)]
    public void CellsOutsideWalkXFirst(int x, int y, int z, bool left, bool belowLeft, bool below, int expected)
    {
        var c = new ChunkCells(4, 4);
        if (left) c.Blocks[ChunkCells.Left] = Filled(7);
        if (belowLeft) c.Blocks[ChunkCells.Entry(-1, -1, 0)] = Filled(9);
        if (below) c.Blocks[ChunkCells.Bottom] = Filled(5);
        Assert.Equal(expected, c.TypeAt(x, y, z));
    }
}
