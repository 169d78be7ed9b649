// Cells that read shared arrays: chunks of one value, or of contents another chunk has, read one array; a write
// that differs gives the chunk its own copy and leaves every other chunk as it was, through writes, recycling,
// loading a record and light passes.
using Cubeholm.Render;
using Cubeholm.Save;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

/// <summary>
/// Verifies that chunks with equal cells can read one array while each still behaves as if it owned
/// its cells. Stores begin on shared empty arrays, a differing write swaps in a private copy, and
/// Compact or a light pass can bring a store back to a shared one. The tests look at both sides:
/// the shared flags or the memory itself, and the contents of a bystander chunk, which must not
/// change when another is written.
/// </summary>
public sealed class SharedCellsTests : IDisposable
{
    readonly LitWorld lit = new();
    WorldFixture world => lit.World;

    public void Dispose()
    {
        lit.Dispose();
    }

    static CellStore Empty()
    {
        var cells = new CellStore();
        cells.Allocate(16, 32);
        return cells;
    }

    static bool All<T>(ReadOnlySpan<T> cells, T value) where T : IEquatable<T>
    {
        foreach (var c in cells) if (!c.Equals(value)) return false;
        return true;
    }

    /// <summary>
    /// Separate from All because an enum does not implement IEquatable of itself and so fails that
    /// method's constraint.
    /// </summary>
    static bool AllBlocks(CellStore cells, BlockType type)
    {
        foreach (var b in cells.Blocks) if (b != type) return false;
        return true;
    }

    [Fact]
    public void A_write_of_the_shared_value_keeps_the_shared_array_and_a_differing_one_copies_it_for_that_chunk_only()
    {
        var a = Empty();
        var b = Empty();
        // These writes repeat what an empty store already reads, so none of them may cost the
        // chunk a copy.
        a.SetBlock(5, BlockType.Uncalculated);
        a.SetDirection(5, Direction.Top);
        a.FillDirections(0, 100, Direction.Top);
        a.SetLight(5, 0);
        Assert.True(a.BlocksShared && a.DirectionsShared && a.LightShared);

        a.SetBlock(5, BlockType.Stone);
        a.SetDirection(6, Direction.Left);
        // Start and count: cells 10, 11 and 12 turn to Back and 13 stays Top, which the slice of
        // four checks at both ends.
        a.FillDirections(10, 3, Direction.Back);
        a.SetLight(7, 9);
        Assert.False(a.BlocksShared || a.DirectionsShared || a.LightShared);
        Assert.Equal(BlockType.Stone, a.Blocks[5]);
        Assert.Equal(BlockType.Uncalculated, a.Blocks[4]);
        Assert.Equal(Direction.Left, a.Directions[6]);
        Assert.Equal(new[] { Direction.Back, Direction.Back, Direction.Back, Direction.Top }, a.Directions.Slice(10, 4).ToArray());
        Assert.Equal(9, a.Light[7]);

        // The chunk beside it still reads the empty shared arrays, and so does a new one.
        foreach (var other in new[] { b, Empty() })
        {
            Assert.True(AllBlocks(other, BlockType.Uncalculated));
            Assert.True(All(other.Light, (byte)0));
            Assert.True(other.BlocksShared && other.DirectionsShared && other.LightShared);
            foreach (var d in other.Directions) Assert.Equal(Direction.Top, d);
        }
    }

    [Fact]
    public void Compacted_chunks_of_one_type_or_of_the_same_contents_share_until_one_of_them_is_written()
    {
        // Stone below row 10 with one cell marked by the test's own pattern, so no other chunk has these contents.
        var mark = 1000 + (Environment.TickCount & 1023);
        CellStore Layered()
        {
            var cells = Empty();
            var all = cells.WritableBlocks();
            all.Fill(BlockType.Air);
            // Cells are laid out row by row upwards, 256 to a row, so ten rows are cells 0 to
            // 2559. The mark, between 1000 and 2023, falls inside the stone.
            all[..(16 * 16 * 10)].Fill(BlockType.Stone);
            all[mark] = BlockType.Diamond;
            cells.Compact();
            return cells;
        }

        var first = Layered();
        var second = Layered();
        var third = Layered();
        // The first store is left out: when it was compacted, no other had these contents yet, so
        // only the later two are bound to find a match.
        Assert.True(second.BlocksShared && third.BlocksShared);
        // This compares the memory that is read, not the values, so equal but separate copies
        // would fail.
        Assert.True(second.Blocks == third.Blocks);

        second.SetBlock(mark, BlockType.Air);
        Assert.False(second.BlocksShared);
        foreach (var kept in new[] { first, third })
        {
            Assert.Equal(BlockType.Diamond, kept.Blocks[mark]);
            Assert.Equal(BlockType.Stone, kept.Blocks[0]);
            Assert.Equal(BlockType.Air, kept.Blocks[^1]);
        }

        // A store of a single type is shared at once, without an earlier store of the same
        // contents.
        var stone = Empty();
        stone.WritableBlocks().Fill(BlockType.Stone);
        stone.Compact();
        Assert.True(stone.BlocksShared);
        Assert.True(AllBlocks(stone, BlockType.Stone));
    }

    [Fact]
    public void A_recycled_chunk_reads_empty_cells_and_never_hands_a_shared_array_to_the_next_writer()
    {
        Chunk Stone()
        {
            var chunk = new Chunk();
            chunk.AllocateCells();
            chunk.cells.WritableBlocks().Fill(BlockType.Stone);
            chunk.cells.WritableLight().AsSpan().Fill(3);
            chunk.cells.Compact();
            return chunk;
        }

        var recycled = Stone();
        var kept = Stone();
        Assert.True(recycled.cells.BlocksShared && kept.cells.BlocksShared && recycled.cells.LightShared);
        var own = new Chunk();
        own.AllocateCells();
        // One differing write gives this chunk arrays of its own, so the test returns both kinds:
        // shared ones and private ones.
        own.SetBlockRaw(1, 1, 1, BlockType.Dirt, true);

        // Both give their arrays back: the shared ones must stay out of the stock the next writers take from.
        recycled.AllocateCells();
        own.AllocateCells();
        Assert.True(AllBlocks(recycled.cells, BlockType.Uncalculated) && AllBlocks(own.cells, BlockType.Uncalculated));
        Assert.True(All(recycled.lightValues, (byte)0));
        // Forty writers draw on the returned arrays. Had a shared one been among them, a writer
        // would fill it with sand or light 7, and the kept chunk, which still reads it, would no
        // longer show stone and 3.
        for (var i = 0; i < 40; i++)
        {
            var writer = new CellStore();
            writer.Allocate(16, 32);
            writer.WritableBlocks().Fill(BlockType.Sand);
            writer.WritableLight().AsSpan().Fill(7);
        }
        Assert.True(AllBlocks(kept.cells, BlockType.Stone));
        Assert.True(All(kept.lightValues, (byte)3));

        recycled.SetBlockRaw(2, 3, 4, BlockType.Grass, true);
        Assert.Equal(BlockType.Grass, recycled.GetBlockTypeSimple(2, 3, 4));
        Assert.Equal(BlockType.Uncalculated, recycled.GetBlockTypeSimple(2, 3, 5));
    }

    [Fact]
    public void A_chunk_loaded_from_its_record_shares_its_stone_keeps_its_own_facings_and_saves_the_same_record()
    {
        var saved = world.Add(0, 0, 0, BlockType.Stone);
        // One odd facing among the default ones: after loading, the blocks can be shared but the
        // directions cannot.
        saved.cells.SetDirection(Chunk.ConvertBlockIndex(3, 4, 5), Direction.Back);
        var record = new CachedList<int>();
        SaveLoadChunks.EncodeRecord(saved.chunkIndex, saved.blocks, saved.blockDirections, null, record);
        // A copy of the record, kept to compare with the one encoded from the loaded chunk.
        var bytes = record.ToArray();

        var loaded = new Chunk();
        loaded.AllocateCells();
        loaded.SetCoordinates(new Index(0, 0, 0), new Index(1, 0, 0));
        Assert.True(world.Manager.RegisterChunk(loaded));
        // The record is replayed through the chunk's own setters, so the loaded cells pass through
        // the same copy-on-write path as other writes.
        world.Records.Load = c => SaveLoadChunks.LoadBlockData(record, c.chunkIndex, c.blocks.Length,
            (i, t) => c.SetBlockSimple(i, t, true), c.cells.FillDirections, null);
        loaded.AwaitTerrain();
        Assert.True(loaded.GenerateBlocks());

        Assert.False(loaded.terrainNeedsGenerated);
        Assert.True(loaded.cells.BlocksShared);
        Assert.False(loaded.cells.DirectionsShared);
        Assert.True(AllBlocks(loaded.cells, BlockType.Stone));
        Assert.Equal(Direction.Back, loaded.GetBlockDirection(3, 4, 5));
        Assert.Equal(Direction.Top, loaded.GetBlockDirection(3, 4, 6));
        var again = new CachedList<int>();
        // Encoded under the saved chunk's index again, so a difference could only come from the
        // cells.
        SaveLoadChunks.EncodeRecord(saved.chunkIndex, loaded.blocks, loaded.blockDirections, null, again);
        Assert.Equal(bytes, again.ToArray());

        // A block broken in it afterwards is its own; the chunk it was saved from is untouched.
        loaded.SetBlock(3, 4, 5, BlockType.Air);
        Assert.False(loaded.cells.BlocksShared);
        Assert.Equal(BlockType.Air, loaded.GetBlockTypeSimple(3, 4, 5));
        Assert.True(AllBlocks(saved.cells, BlockType.Stone));
    }

    [Fact]
    public void A_light_pass_shares_a_one_value_result_copies_any_other_and_writes_no_other_chunk()
    {
        var sky = world.Add(0, 0, 0);
        var otherSky = world.Add(-1, 0, 0);
        var cave = world.Add(1, 0, 0);
        // A stone roof over the whole top row keeps the sky out, so light reaches this chunk only
        // from its sides and the result has more than one value.
        for (int x = 0; x < 16; x++) for (int z = 0; z < 16; z++) WorldFixture.Set(cave, x, 31, z, BlockType.Stone);
        // All three are seeded before any pass runs, because a pass also reads the neighbours'
        // light.
        foreach (var c in new[] { sky, otherSky, cave }) LightingManager.PopulateInitialLightLevels(c);

        LightingManager.CalculateLight(sky, false);
        LightingManager.CalculateLight(otherSky, false);
        Assert.True(sky.cells.LightShared && otherSky.cells.LightShared);
        Assert.True(sky.lightValues == otherSky.lightValues);
        LightingManager.CalculateLight(cave, false);
        Assert.False(cave.cells.LightShared);
        // Cell x 0 touches the sky chunk, which has the full 16; the light arriving under the roof
        // is down to 13.
        Assert.Equal(13, cave.lightValues[Chunk.ConvertBlockIndex(0, 10, 5)]);

        // The sky chunk walled at one border is lit again into its own light; the other sky chunk keeps full light.
        for (int y = 0; y < 32; y++) for (int z = 0; z < 16; z++) WorldFixture.Set(sky, 15, y, z, BlockType.Stone);
        // The cells changed after the seeding, so this pass is called with true, unlike those
        // above. Stone at x 15 ends at 0, while x 14 is still open to the sky and keeps 16.
        LightingManager.CalculateLight(sky, true);
        Assert.False(sky.cells.LightShared);
        Assert.Equal(0, sky.lightValues[Chunk.ConvertBlockIndex(15, 10, 5)]);
        Assert.Equal(16, sky.lightValues[Chunk.ConvertBlockIndex(14, 10, 5)]);
        Assert.True(All(otherSky.lightValues, (byte)16));
    }
}
