// The cell store's sparse per-cell data: block state and decoration offsets are held only by chunks that use
// them, read as zero elsewhere, and forgotten when the cells are allocated for a new place.
using System.Numerics;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

public sealed class CellStoreTests
{
    [Fact]
    public void Block_state_and_offsets_exist_only_once_a_cell_uses_them_and_a_new_allocation_forgets_them()
    {
        var cells = new CellStore();
        cells.Allocate(16, 32);
        Assert.Equal(0, cells.GetBlockState(15, 31, 15));
        Assert.Equal(default, cells.GetDecorationOffsetAndScale(15, 31, 15));
        cells.SetBlockState(3, 4, 5, 0);
        Assert.Empty(cells.blockState);
        Assert.Throws<IndexOutOfRangeException>(() => cells.GetBlockState(16, 31, 15));

        var before = cells.Version;
        cells.SetBlockState(3, 4, 5, 7);
        cells.SetDecorationOffsetAndScale(1, 2, 3, new Vector3(0.1f, 0, 0), 2);
        Assert.Equal(7, cells.GetBlockState(3, 4, 5));
        Assert.Equal(0, cells.GetBlockState(3, 4, 6));
        Assert.Equal(new Vector4(0.1f, 0, 0, 2), cells.GetDecorationOffsetAndScale(1, 2, 3));
        Assert.True(cells.Version > before);

        cells.Allocate(16, 32);
        Assert.Equal(0, cells.GetBlockState(3, 4, 5));
        Assert.Empty(cells.blockState);
        Assert.Equal(default, cells.GetDecorationOffsetAndScale(1, 2, 3));
    }
}
