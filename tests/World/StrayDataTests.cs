// Edits for chunks that are not generated yet: parked per chunk, moved into the chunk that holds the cell,
// taken out whole by the chunk, and never lost to a writer that races the taking.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

/// <summary>
/// Parks block, direction and decoration edits through the chunk manager's Register methods and
/// reads them back with the matching Take methods. An edit is named by region, chunk and a cell
/// that may lie outside that chunk, and it has to come out under the normalised address. The tests
/// pin down when a later record replaces an earlier one, what a take leaves behind, and how taken
/// records are applied to a chunk that has cells by then. A last test sets four writing threads
/// against one taking thread and counts the records.
/// </summary>
public class StrayDataTests
{
    /// <summary>
    /// All rows start from chunk 5 and step by floored division, not by truncation toward zero.
    /// Cell -17 is floor(-17 / 16) = -2 chunks away, so chunk 3, and -17 + 32 = 15 is the cell in
    /// it. Cell 40 is two chunks on, chunk 7, with 40 - 32 = 8 left. The rows -16 and 16 hold the
    /// exact borders, where an off-by-one would show.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, 15)]
    [InlineData(-16, 4, 0)]
    [InlineData(-17, 3, 15)]
    [InlineData(16, 6, 0)]
    [InlineData(40, 7, 8)]
    public void StrayBlocksLandInTheChunkThatHoldsTheCell(int x, int chunkX, int cellX)
    {
        using var world = new WorldFixture();
        world.Manager.RegisterStrayBlock(new Index(0, 0, 0), new Index(5, 1, 5), x, 3, 2, BlockType.Stone, true);
        var records = world.Manager.TakeStrayBlocks(new Index(0, 0, 0), new Index(chunkX, 1, 5));
        Assert.NotNull(records);
        Assert.Equal(new RawBlockData(cellX, 3, 2, BlockType.Stone, true), Assert.Single(records));
    }

    [Fact]
    public void StrayCellsCrossRegionBordersOnEveryAxis()
    {
        using var world = new WorldFixture();
        world.Manager.RegisterStrayBlock(new Index(0, 0, 0), new Index(0, 1, 0), -1, -1, -1, BlockType.Sand, false);
        // One cell below zero on x and z leaves region 0, so the chunk becomes 23, the last of the
        // 24 on a region's side, in region -1. On y the step only goes from chunk 1 down to chunk
        // 0, where the top cell is 31 because a chunk is 32 cells high.
        var records = world.Manager.TakeStrayBlocks(new Index(-1, 0, -1), new Index(23, 0, 23));
        Assert.Equal(new RawBlockData(15, 31, 15, BlockType.Sand, false), Assert.Single(records!));
        // The same place named from the neighbouring region reaches the same list.
        world.Manager.RegisterStrayDirectionData(new Index(0, 0, 0), new Index(-1, 0, 0), 1, 2, 3, Direction.Left);
        Assert.Single(world.Manager.TakeStrayDirections(new Index(-1, 0, 0), new Index(23, 0, 0))!);
    }

    [Fact]
    public void OverwritingReplacesTheFirstRecordOfTheCell()
    {
        using var world = new WorldFixture();
        var region = new Index(0, 0, 0);
        var chunk = new Index(2, 0, 2);
        world.Manager.RegisterStrayBlock(region, chunk, 1, 1, 1, BlockType.Dirt, false);
        // Without the overwrite flag a second record for the same cell is appended, so Dirt and
        // Sand are both parked. The final Stone does overwrite and takes the place of Dirt, the
        // first record of that cell, which leaves Stone, Sand, Coal in that order.
        world.Manager.RegisterStrayBlock(region, chunk, 1, 1, 1, BlockType.Sand, false);
        world.Manager.RegisterStrayBlock(region, chunk, 2, 1, 1, BlockType.Coal, false);
        world.Manager.RegisterStrayBlock(region, chunk, 1, 1, 1, BlockType.Stone, true);
        Assert.Equal(new[] { BlockType.Stone, BlockType.Sand, BlockType.Coal }, world.Manager.TakeStrayBlocks(region, chunk)!.Select(r => r.data));

        // Directions and offsets have no overwrite flag: a later record for the same cell replaces
        // the earlier one, so a single record comes out.
        world.Manager.RegisterStrayDirectionData(region, chunk, 1, 1, 1, Direction.Left);
        world.Manager.RegisterStrayDirectionData(region, chunk, 1, 1, 1, Direction.Front);
        Assert.Equal(Direction.Front, Assert.Single(world.Manager.TakeStrayDirections(region, chunk)!).data);
        world.Manager.RegisterStrayOffsetAndScale(region, chunk, 1, 1, 1, Vector3.One, 2);
        world.Manager.RegisterStrayOffsetAndScale(region, chunk, 1, 1, 1, Vector3.UnitY, 0.5f);
        Assert.Equal(0.5f, Assert.Single(world.Manager.TakeStrayOffsetsAndScales(region, chunk)!).scale);
    }

    [Fact]
    public void TakingEmptiesTheChunksListAndParkedDataIsApplied()
    {
        using var world = new WorldFixture();
        var region = new Index(0, 0, 0);
        world.Manager.RegisterStrayBlock(region, new Index(1, 0, 0), 2, 3, 4, BlockType.Stone, false);
        world.Manager.RegisterStrayBlock(region, new Index(1, 0, 0), 5, 3, 4, BlockType.Sand, true);
        world.Manager.RegisterStrayDirectionData(region, new Index(1, 0, 0), 2, 3, 4, Direction.Back);
        world.Manager.RegisterStrayOffsetAndScale(region, new Index(1, 0, 0), 2, 4, 4, new Vector3(0.1f, 0, 0), 0.8f);

        // The chunk arrives with generated cells: a non-overwriting stray only fills what is still Uncalculated.
        var chunk = world.Add(1, 0, 0, BlockType.Uncalculated);
        WorldFixture.Set(chunk, 5, 3, 4, BlockType.Dirt);
        WorldFixture.Set(chunk, 2, 3, 4, BlockType.Uncalculated);
        // Both outcomes are met here. Stone at (2, 3, 4) does not overwrite but finds Uncalculated
        // and is written, while Sand at (5, 3, 4) overwrites the Dirt already there.
        foreach (var r in world.Manager.TakeStrayBlocks(chunk.regionIndex, chunk.chunkIndex)!) chunk.SetBlockRaw(r.x, r.y, r.z, r.data, r.overwriteExisting);
        foreach (var r in world.Manager.TakeStrayDirections(chunk.regionIndex, chunk.chunkIndex)!) chunk.SetBlockDirectionSimple(r.x, r.y, r.z, r.data);
        foreach (var r in world.Manager.TakeStrayOffsetsAndScales(chunk.regionIndex, chunk.chunkIndex)!) chunk.SetDecorationOffsetAndScale(r.x, r.y, r.z, r.offset, r.scale);

        Assert.Equal(BlockType.Stone, chunk.GetBlockTypeSimple(2, 3, 4));
        Assert.Equal(BlockType.Sand, chunk.GetBlockTypeSimple(5, 3, 4));
        Assert.Equal(Direction.Back, chunk.GetBlockDirection(2, 3, 4));
        Assert.Equal(new Vector4(0.1f, 0, 0, 0.8f), chunk.GetDecorationOffsetAndScale(2, 4, 4));
        // A chunk with nothing parked yields null and not an empty list, so callers must check
        // before looping.
        Assert.Null(world.Manager.TakeStrayBlocks(chunk.regionIndex, chunk.chunkIndex));

        var raw = world.Add(2, 0, 0);
        // Air counts as a calculated cell, so a write that does not overwrite leaves it alone.
        raw.SetBlockRaw(0, 0, 0, BlockType.Stone, false);
        Assert.Equal(BlockType.Air, raw.GetBlockTypeSimple(0, 0, 0));
    }

    [Fact]
    public void BadTypesAreRefusedAndNotParked()
    {
        using var world = new WorldFixture();
        using var log = Log.Capture();
        world.Manager.RegisterStrayBlock(default, new Index(1, 0, 0), 0, 0, 0, BlockType.Last, true);
        world.Manager.RegisterStrayBlock(default, new Index(1, 0, 0), 0, 0, 0, (BlockType)99, true);
        Assert.Null(world.Manager.TakeStrayBlocks(default, new Index(1, 0, 0)));
        var chunk = world.Add(1, 0, 0);
        chunk.SetBlockRaw(0, 0, 0, (BlockType)99, true);
        Assert.Equal(BlockType.Air, chunk.GetBlockTypeSimple(0, 0, 0));
        // Two errors come from parking and the third from the direct write to the chunk. The value
        // 99 has no name in the enum, so it prints as its number.
        Assert.Equal(new[] { "Adding bad block: Last", "Adding bad block: 99", "Adding bad block: 99" }, log.Errors);
    }

    [Fact]
    public void WritersRacingTheTakerLoseNothing()
    {
        using var world = new WorldFixture();
        var region = new Index(0, 0, 0);
        var chunk = new Index(3, 0, 3);
        const int writers = 4, perWriter = 5000;
        var taken = new List<RawBlockData>();
        var done = 0;
        var threads = Enumerable.Range(0, writers).Select(t => new Thread(() =>
        {
            // Each writer keeps to its own layer y = t and walks its 256 cells again and again,
            // about 19 times in 5000 writes. The records must not overwrite, or repeats would
            // replace each other and the final count would no longer equal the number of writes.
            for (var i = 0; i < perWriter; i++)
                world.Manager.RegisterStrayBlock(region, chunk, i % 16, t, i / 16 % 16, BlockType.Stone, false);
            Interlocked.Increment(ref done);
        })).ToArray();
        foreach (var t in threads) t.Start();
        // Only this thread touches the taken list, so it needs no lock. A writer raises the
        // counter after its last write, which keeps the taking in competition with the writing
        // until the end.
        while (Volatile.Read(ref done) < writers)
            if (world.Manager.TakeStrayBlocks(region, chunk) is { } list) taken.AddRange(list);
        foreach (var t in threads) t.Join();
        // Records parked between the loop's last take and the last writer's finish are still
        // waiting, so one more take after the joins is needed for an exact count.
        if (world.Manager.TakeStrayBlocks(region, chunk) is { } rest) taken.AddRange(rest);
        Assert.Equal(writers * perWriter, taken.Count);
    }
}
