// Column queries: cached ground heights shared per chunk column, the minimap colour and the underwater draw.
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

/// <summary>
/// Checks what a chunk reports about a vertical column of cells that may run through several
/// chunks. GetGroundPosition answers from a height map that the chunks stacked in one column share,
/// and CalculateGroundPosition does the search itself. Heights are world y, and -1 stands for no
/// ground. The fixture writes cells without touching the cached heights, so a test that changes a
/// column after asking about it shows whether the cache or a new search answered.
/// </summary>
public class ColumnTests
{
    [Fact]
    public void GroundIsFoundThroughTheChunkAboveAndCachedPerColumn()
    {
        using var world = new WorldFixture();
        var low = world.Add(new Index(-1, 0, 0), new Index(23, 0, 0));
        var high = world.Add(new Index(-1, 0, 0), new Index(23, 1, 0));
        WorldFixture.Set(high, 3, 8, 4, BlockType.Stone); // world y 40
        Assert.Equal(40, low.GetGroundPosition(3, 4));
        // The chunk's y plays no part in finding the map: both heights in the stack get the same
        // object.
        Assert.Same(world.Manager.GetHeightMap(low.regionIndex, low.chunkIndex), world.Manager.GetHeightMap(high.regionIndex, high.chunkIndex));

        // The cache answers until a write clears the column.
        WorldFixture.Set(high, 3, 9, 4, BlockType.Stone);
        Assert.Equal(40, high.GetGroundPosition(3, 4));
        // Writing -1 clears the entry, so the next query searches again and finds the new block at
        // 32 + 9 = 41.
        world.Manager.UpdateHeightMap(high.regionIndex, high.chunkIndex, 3, 4, -1);
        Assert.Equal(41, low.GetGroundPosition(3, 4));
    }

    [Fact]
    public void GroundFoundChunkByChunkIsTheGroundFoundCellByCell()
    {
        // A column of chunks with a gap above the lowest two and one below them missing; random cells.
        using var world = new WorldFixture();
        // Chunk heights 0 and 3 are left out, so the search meets a missing chunk both in the
        // middle of the stack and at its bottom.
        var chunks = new[] { world.Add(0, 1, 0), world.Add(0, 2, 0), world.Add(0, 4, 0), world.Add(0, 5, 0) };
        // The fixed seed gives the same cells on each run, so a failure can be repeated.
        var random = new Random(7);
        foreach (var c in chunks)
            for (var i = 0; i < 300; i++)
                WorldFixture.Set(c, random.Next(16), random.Next(c.Height), random.Next(16),
                    random.Next(4) switch { 0 => BlockType.Stone, 1 => BlockType.Water, 2 => BlockType.Last, _ => BlockType.Air });
        // Set after the random cells so that nothing overwrites it: a block in the bottom row of
        // the lowest chunk, at world y 32.
        WorldFixture.Set(chunks[0], 5, 0, 5, BlockType.Stone);
        foreach (var c in chunks)
            for (var x = 0; x < 16; x++)
                for (var z = 0; z < 16; z++)
                {
                    var expected = -1;
                    // The slow reference stops at world y 1. Subtracting indexY gives a local y
                    // that may lie outside the chunk, which makes GetBlock walk to the neighbours
                    // above and below.
                    for (var n = WorldSettings.TerrainCeiling; n > 0 && expected < 0; n--)
                        if (c.GetBlock(x, n - c.indexY, z).type > BlockType.Air) expected = n;
                    Assert.Equal(expected, c.CalculateGroundPosition(x, z));
                }
    }

    /// <summary>
    /// World y 0 is never counted as ground. As -1 also marks an entry still to be searched, a
    /// column without ground is looked up afresh, and the block added at y 1 is found with no
    /// clearing call.
    /// </summary>
    [Fact]
    public void AColumnWhoseOnlyBlockIsAtWorldYZeroHasNoGround()
    {
        using var world = new WorldFixture();
        var chunk = world.Add(0, 0, 0);
        WorldFixture.Set(chunk, 1, 0, 1, BlockType.Stone);
        Assert.Equal(-1, chunk.GetGroundPosition(1, 1));
        Assert.Equal(-1, world.Manager.GetHeightMap(chunk.regionIndex, chunk.chunkIndex).data[1 + 16]);
        WorldFixture.Set(chunk, 1, 1, 1, BlockType.Stone);
        Assert.Equal(1, chunk.GetGroundPosition(1, 1));
    }

    [Fact]
    public void HeightMapsAreCreatedOncePerColumnUnderContention()
    {
        using var world = new WorldFixture();
        var maps = new HeightMapData[8];
        // The threads ask for one column at differing chunk heights and each writes its own slot;
        // the joins below make the slots ready to read.
        var threads = Enumerable.Range(0, maps.Length)
            .Select(i => new Thread(() => maps[i] = world.Manager.GetHeightMap(new Index(2, 0, -3), new Index(5, i % 3, 7))))
            .ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.All(maps, m => Assert.Same(maps[0], m));
        Assert.Equal(256, maps[0].data.Length);
    }

    /// <summary>
    /// maxBlockHeight is one above the highest block, so a block at y 10 gives 11. The property can
    /// raise it but not lower it: 5 is ignored, and 100 is cut to 31, the top row.
    /// </summary>
    [Fact]
    public void HeightMapRaisesTheHighestBlockWithinTheChunk()
    {
        using var world = new WorldFixture();
        var chunk = world.Add(0, 0, 0);
        WorldFixture.Set(chunk, 2, 10, 2, BlockType.Dirt);
        chunk.CalculateHeightMap();
        Assert.Equal(11, chunk.maxBlockHeight);
        chunk.MaxBlockHeight = 5;
        Assert.Equal(11, chunk.maxBlockHeight);
        chunk.MaxBlockHeight = 100;
        Assert.Equal(31, chunk.maxBlockHeight);
    }

    /// <summary>
    /// Column x -1 is column 15 of the left neighbour. A missing neighbour and an empty column both
    /// give Clear.
    /// </summary>
    [Fact]
    public void TopBlockColourFollowsTheColumnIntoNeighbours()
    {
        using var world = new WorldFixture();
        var home = world.Add(0, 2, 0);
        Assert.Equal(Color.Clear, home.GetTopBlockColor(-1, 3));
        var left = world.Add(new Index(-1, 0, 0), new Index(23, 2, 0));
        WorldFixture.Set(left, 15, 10, 3, BlockType.Grass); // world y 74
        var grass = BlockDatabase.Instance!.blocks[(int)BlockType.Grass].mapPreviewColour;
        // Were grass itself Clear, the next check would also pass when no block was found.
        Assert.NotEqual(Color.Clear, grass);
        Assert.Equal(grass, home.GetTopBlockColor(-1, 3));
        Assert.Equal(Color.Clear, home.GetTopBlockColor(4, 4));
    }

    [Fact]
    public void UnderwaterPositionDrawsBetweenTheLowestAndHighestWater()
    {
        using var world = new WorldFixture();
        var chunk = world.Add(0, 0, 0);
        // The generator is static and outlives this test, so it is put back in the finally block
        // even when an assertion fails.
        var saved = GameData.threadedRandom;
        try
        {
            // Without two water cells nothing is drawn: the sequence stays that of a fresh generator.
            GameData.threadedRandom = new SeededRandom(5);
            WorldFixture.Set(chunk, 1, 0, 1, BlockType.Water);
            Assert.Equal(-1, chunk.UnderwaterPosition(1, 1));
            WorldFixture.Set(chunk, 2, 5, 2, BlockType.Water);
            Assert.Equal(-1, chunk.UnderwaterPosition(2, 2));
            // Matching the first number of a new generator with the same seed proves that the two
            // failed queries drew nothing.
            Assert.Equal(new SeededRandom(5).Next(), GameData.threadedRandom.Next());

            WorldFixture.Set(chunk, 3, 3, 3, BlockType.Water);
            WorldFixture.Set(chunk, 3, 7, 3, BlockType.Water);
            // The lowest water, y 3, can be drawn, but the highest, y 7, is excluded, which leaves
            // 3 to 6.
            for (var i = 0; i < 20; i++) Assert.InRange(chunk.UnderwaterPosition(3, 3), 3, 6);
        }
        finally
        {
            GameData.threadedRandom = saved;
        }
    }
}
