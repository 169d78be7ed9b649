// Stray edits for chunks far from the player: written to their region's stray file and dropped from memory,
// read back ahead of edits parked since when a chunk of the region loads, and written whole by the save.
using System.Numerics;
using Cubeholm.Save;
using Cubeholm.Tests.World;
using Cubeholm.World;

namespace Cubeholm.Tests.Save;

public class StraySpillTests
{
    static readonly Index Far = new(4, 0, 0), Near = new(0, 0, 0), Chunk = new(2, 1, 3);

    static WorldFixture World(SaveWorld save)
    {
        var world = new WorldFixture();
        world.Manager.services.Regions = save.Regions;
        return world;
    }

    static string StrayFile(SaveWorld save, Index region) => Path.Combine(save.WorldFolder, "strays" + region + ".vxd");

    static long Records(ChunkManager m) =>
        m.unSpawnedData.Sum(r => r.Value.Sum(c => (long)c.Value.items.Count)) +
        m.unSpawnedDirectionsData.Sum(r => r.Value.Sum(c => (long)c.Value.items.Count)) +
        m.unSpawnedOffsetAndScaleData.Sum(r => r.Value.Sum(c => (long)c.Value.items.Count));

    static void ParkFarEdits(ChunkManager m)
    {
        m.RegisterStrayBlock(Far, Chunk, 1, 2, 3, BlockType.Stone, true);
        m.RegisterStrayBlock(Far, Chunk, 4, 5, 6, BlockType.Sand, false);
        m.RegisterStrayDirectionData(Far, Chunk, 4, 5, 6, Direction.Left);
        m.RegisterStrayOffsetAndScale(Far, Chunk, 7, 8, 9, new Vector3(0.25f, 0, -0.5f), 0.75f);
    }

    [Fact]
    public void AnEditParkedForAFarChunkIsWrittenOutDroppedAndStillAppliedWhenTheChunkLoads()
    {
        using var save = new SaveWorld();
        using var world = World(save);
        var m = world.Manager;
        ParkFarEdits(m);
        m.RegisterStrayBlock(Near, new Index(1, 1, 1), 0, 0, 0, BlockType.Dirt, true);

        // Region 4 starts 84 chunks from column 12: its edits go to its file, the near one stays.
        Assert.Equal(1, m.SpillFarStrays(12, 12, 13));
        Assert.Equal(1, Records(m));
        Assert.True(File.Exists(StrayFile(save, Far)));
        // An edit of the same cell parked afterwards wins over the one kept on disk.
        m.RegisterStrayBlock(Far, Chunk, 1, 2, 3, BlockType.Coal, true);

        var chunk = world.Add(Far, Chunk, BlockType.Uncalculated);
        m.ApplyStrayData(chunk);
        Assert.Equal(BlockType.Coal, chunk.GetBlockTypeSimple(1, 2, 3));
        Assert.Equal(BlockType.Sand, chunk.GetBlockTypeSimple(4, 5, 6));
        Assert.Equal(Direction.Left, chunk.GetBlockDirection(4, 5, 6));
        Assert.Equal(new Vector4(0.25f, 0, -0.5f, 0.75f), chunk.GetDecorationOffsetAndScale(7, 8, 9));
        Assert.False(File.Exists(StrayFile(save, Far)));
        Assert.Equal(1, Records(m));
        Assert.Empty(save.Run.Log.Errors);
    }

    [Fact]
    public void TheSaveWritesEveryStrayAndTheNextSessionReadsThemBack()
    {
        using var save = new SaveWorld();
        using (var first = World(save))
        {
            ParkFarEdits(first.Manager);
            // Spilled once, then more parked: the save keeps both, the older first.
            first.Manager.SpillStrays(Far);
            first.Manager.RegisterStrayBlock(Far, Chunk, 4, 5, 6, BlockType.Gravel, false);
            save.Regions.saveStrays = first.Manager.SpillAllStrays;
            save.Regions.SaveRegions();
            Assert.Equal(0, Records(first.Manager));
        }
        using var second = World(save);
        var blocks = second.Manager.TakeStrayBlocks(Far, Chunk);
        Assert.Equal(new[] { new RawBlockData(1, 2, 3, BlockType.Stone, true), new RawBlockData(4, 5, 6, BlockType.Sand, false),
            new RawBlockData(4, 5, 6, BlockType.Gravel, false) }, blocks);
        Assert.Equal(Direction.Left, Assert.Single(second.Manager.TakeStrayDirections(Far, Chunk)!).data);
        Assert.Equal(0.75f, Assert.Single(second.Manager.TakeStrayOffsetsAndScales(Far, Chunk)!).scale);
        Assert.Empty(save.Run.Log.Errors);
    }

    [Fact]
    public void ADamagedStrayFileKeepsWhatReadsAndIsCopiedAside()
    {
        using var save = new SaveWorld();
        using var world = World(save);
        ParkFarEdits(world.Manager);
        world.Manager.SpillStrays(Far);
        var file = StrayFile(save, Far);
        // Cut inside the decoration section: the blocks and the facing still read.
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..^6]);

        Assert.Equal(2, world.Manager.TakeStrayBlocks(Far, Chunk)!.Count);
        Assert.Single(world.Manager.TakeStrayDirections(Far, Chunk)!);
        Assert.True(File.Exists(file + ".bad"));
        Assert.Contains(save.Run.Log.Errors, e => e.Contains("stray edits of region " + Far + " are damaged"));
    }
    [Fact]
    public void ListsGivenBackBySpillingCarryNoRecordsOrCellsOfTheirLastChunk()
    {
        using var save = new SaveWorld();
        using var world = World(save);
        var m = world.Manager;
        // Enough records for the cell index; the second pass over the cells replaces the first.
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < 24; i++) m.RegisterStrayBlock(Far, Chunk, i % 16, 2, i / 16, pass == 0 ? BlockType.Stone : BlockType.Sand, true);
        m.SpillStrays(Far);

        // The next chunk's lists come from the ones given back: the same cells must not find the old places.
        var other = new Index(5, 1, 5);
        for (var i = 0; i < 24; i++) m.RegisterStrayBlock(Near, other, i % 16, 2, i / 16, BlockType.Dirt, true);
        m.RegisterStrayBlock(Near, other, 0, 2, 0, BlockType.Coal, true);
        var near = m.TakeStrayBlocks(Near, other)!;
        Assert.Equal(24, near.Count);
        Assert.Equal(BlockType.Coal, near[0].data);
        Assert.All(near.Skip(1), r => Assert.Equal(BlockType.Dirt, r.data));

        var far = m.TakeStrayBlocks(Far, Chunk)!;
        Assert.Equal(24, far.Count);
        Assert.All(far, r => Assert.Equal(BlockType.Sand, r.data));
        Assert.Empty(save.Run.Log.Errors);
    }
    [Fact]
    public void EnteringAnotherRegionWritesTheFarRegionsAndStraysAndASaveRightAfterKeepsThem()
    {
        using var save = new SaveWorld();
        using var world = World(save);
        var m = world.Manager;
        save.Regions.cellCount = 8;
        save.Regions.saveStrays = m.SpillAllStrays;
        ParkFarEdits(m);
        var record = RegionDataTests.ExampleRecord;
        save.Regions.StoreRecord(Far, new Index(record[0], record[1], record[2]), RegionDataTests.Record(record));

        // Column 12 lies in region 0; region 4 starts 84 chunks away. The save waits for the trim it started.
        save.Regions.FollowPlayer(m, new Vector3(12 * 16 + 8, 40, 12 * 16 + 8));
        save.Regions.SaveRegions();

        Assert.False(save.Regions.chunkData.ContainsKey(Far.HashIndex));
        Assert.True(File.Exists(StrayFile(save, Far)));
        Assert.Equal(0, Records(m));
        var into = new CachedList<int>();
        Assert.True(save.Regions.TryCopyRecord(Far, new Index(record[0], record[1], record[2]), into));
        Assert.Equal(record, into.ToArray(0, into.Count));
        Assert.Equal(2, m.TakeStrayBlocks(Far, Chunk)!.Count);
        Assert.Empty(save.Run.Log.Errors);
    }
}
