// The cell handle: moving into neighbour chunks, the resumable neighbour search, and neutral results on a
// handle whose chunk is missing.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

/// <summary>
/// Checks cell handles on small worlds that each test builds in its own WorldFixture, adding only
/// the chunks it needs; a chunk that was not added counts as unloaded. Handles are made either with
/// an index that may overflow into a neighbour or with plain coordinates that stay in the given
/// chunk. Results are read back through the handle or directly from the chunk, so both views of a
/// cell must agree.
/// </summary>
public class BlockInfoTests
{
    [Fact]
    public void OverflowingIndicesMoveIntoNeighbourChunks()
    {
        using var world = new WorldFixture();
        var home = world.Add(0, 1, 0);
        // Slot 23 is where a step to the left of slot 0 lands, so the handle can find this chunk
        // from home.
        var left = world.Add(new Index(-1, 0, 0), new Index(23, 1, 0));
        var leftBack = world.Add(new Index(-1, 0, -1), new Index(23, 1, 23));

        var a = new BlockInfo(new Index(-1, 4, 2), home, true);
        Assert.Same(left, a.chunk);
        Assert.Equal(new Index(15, 4, 2), a.index);
        // Chunks are 16 wide and 32 high: x is −1 × 16 + 15 = −1 and y is 1 × 32 + 4 = 36.
        Assert.Equal(new Index(-1, 36, 2), a.worldIndex);

        // Two axes overflow, so the handle steps twice: left, then back, with each −1 becoming 15.
        var b = new BlockInfo(new Index(-1, 4, -1), home, true);
        Assert.Same(leftBack, b.chunk);
        Assert.Equal(new Index(15, 4, 15), b.index);

        // The constructor with separate coordinates does no stepping: chunk and index stay as
        // given, even out of range.
        var fixedCell = new BlockInfo(-1, 4, -1, home);
        Assert.Same(home, fixedCell.chunk);
        Assert.Equal(new Index(-1, 4, -1), fixedCell.index);

        // Below the left neighbour is missing: the handle loses its chunk, keeps the steps taken, and z is not moved.
        var c = new BlockInfo(new Index(-1, -1, -1), home, true);
        Assert.Null(c.chunk);
        Assert.Equal(new Index(15, 31, -1), c.index);
    }

    [Fact]
    public void AHandleWithoutAChunkReadsNeutralValues()
    {
        using var world = new WorldFixture();
        using var log = Log.Capture();
        var info = new BlockInfo(new Index(1, 2, 3), null, true);
        Assert.Equal(BlockType.Air, info.GetBlockType());
        // Checked before any other read, so the one error belongs to GetBlockType. That call
        // answers Air, while the other type reads answer Uncalculated.
        Assert.Single(log.Errors);
        Assert.Equal(BlockType.Uncalculated, info.GetBlockTypeSimple());
        Assert.Equal(BlockType.Uncalculated, info.GetBlock().type);
        Assert.Equal(Index.Invalid, info.worldIndex);
        Assert.Equal(Vector3.Zero, info.GetPosition());
        // Writes without a chunk must neither throw nor be kept: the reads below still give Top, 0
        // and zero.
        info.SetDirection(Direction.Left);
        info.SetState(3);
        info.SetOffset(Vector3.One);
        Assert.Equal((Direction.Top, 0, Vector3.Zero), (info.GetDirection(), info.GetState(), info.GetOffset()));
        // A missing chunk matches nothing, not even Air, and does not count as empty either.
        Assert.False(info.IsBlockTypeNearby(BlockType.Air));
        Assert.False(info.AreNeabyBlocksEmpty());
    }

    [Fact]
    public void NeighbourSearchResumesAfterEachFind()
    {
        using var world = new WorldFixture();
        var home = world.Add(0, 0, 0, BlockType.Stone);
        WorldFixture.Set(home, 5, 6, 5, BlockType.Water);
        WorldFixture.Set(home, 4, 5, 5, BlockType.Water);
        var info = new BlockInfo(5, 5, 5, home);
        // The search cursor: each find leaves it past the direction found, so the next call goes
        // on from there. Top comes first, then Left, and a search that runs out sets both cursor
        // and result to Last. The overload without a cursor starts afresh and finds water again.
        var s = Direction.Top;
        Assert.True(info.IsBlockTypeNearby(BlockType.Water, ref s, out var d));
        Assert.Equal(Direction.Top, d);
        Assert.True(info.IsBlockTypeNearby(BlockType.Water, ref s, out d));
        Assert.Equal(Direction.Left, d);
        Assert.False(info.IsBlockTypeNearby(BlockType.Water, ref s, out d));
        Assert.Equal((Direction.Last, Direction.Last), (d, s));
        Assert.True(info.IsBlockTypeNearby(BlockType.Water));
    }

    [Fact]
    public void NearbyBlocksAreEmptyWhenAirOrCustomMeshes()
    {
        using var world = new WorldFixture();
        BlockDatabase.Instance!.blocks[(int)BlockType.Torch].customMesh = true;
        var home = world.Add(0, 0, 0);
        WorldFixture.Set(home, 0, 0, 0, BlockType.Torch);
        var info = new BlockInfo(1, 0, 0, home);
        Assert.False(info.AreNeabyBlocksEmpty()); // z − 1 lies in an unloaded chunk
        var inner = new BlockInfo(1, 0, 1, home);
        // The cell below, y − 1, is outside the loaded chunk here too, yet the answer is true:
        // unlike a missing cell beside, it does not count against the handle.
        Assert.True(inner.AreNeabyBlocksEmpty());
        WorldFixture.Set(home, 2, 0, 1, BlockType.Stone);
        Assert.False(inner.AreNeabyBlocksEmpty());
    }

    [Fact]
    public void CellFieldsGoThroughTheHandle()
    {
        using var world = new WorldFixture();
        var home = world.Add(0, 0, 0);
        home.SetDecorationOffsetAndScale(2, 2, 2, Vector3.Zero, 3);
        var info = new BlockInfo(2, 2, 2, home);
        info.SetOffset(new Vector3(0.1f, 0.2f, 0.3f));
        // Setting an offset through the handle also puts the scale, the fourth component, at 1;
        // the 3 stored before is not kept.
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1), home.GetDecorationOffsetAndScale(2, 2, 2));
        info.SetState(7);
        info.SetDirection((Direction)(-3));
        // State and direction do not overwrite each other, and a negative direction comes back
        // unchanged.
        Assert.Equal((7, (Direction)(-3)), (home.GetBlockState(2, 2, 2), home.GetBlockDirection(2, 2, 2)));
    }

    /// <summary>
    /// Opposites swap; a value without an opposite, such as Last itself or the negative −4, gives
    /// Last.
    /// </summary>
    [Theory]
    [InlineData(Direction.Top, Direction.Bottom)]
    [InlineData(Direction.Left, Direction.Right)]
    [InlineData(Direction.Back, Direction.Front)]
    [InlineData(Direction.Last, Direction.Last)]
    [InlineData((Direction)(-4), Direction.Last)]
    public void InverseDirection(Direction direction, Direction expected) =>
        Assert.Equal(expected, BlockInfo.InverseDirection(direction));
}
