// The chunk record codec: run encoding of types and directions, herds, the worked eight-cell example,
// and records that do not fit their chunk, which are refused whole.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Tests.Save;

/// <summary>
/// Checks the integer record of a chunk in both directions, by encoding arrays and by decoding
/// records through callbacks that collect what would be written. A record holds the three chunk
/// coordinates, the lengths of the block and direction run lists, the two lists as pairs of count
/// and value, the number of herds, and five integers per herd: kind, size, x, y, z. The last test
/// goes one step further and stores a record in the region data.
/// </summary>
public class ChunkRecordTests
{
    static Herd MakeHerd(AnimalTypes kind, int members, Vector3 position)
    {
        var herd = new SceneObject(kind + " Herd").AddComponent<Herd>();
        herd.animalType = kind;
        herd.Transform.LocalPosition = position;
        for (int i = 0; i < members; i++) herd.members.Add(new SceneObject("Member").AddComponent<Mobling>());
        return herd;
    }

    static int[] Encode(Index chunk, BlockType[] blocks, Direction[] directions, IReadOnlyList<Herd>? herds = null)
    {
        var data = new CachedList<int>();
        SaveLoadChunks.EncodeRecord(chunk, blocks, directions, herds, data);
        return data.ToArray(0, data.Count);
    }

    sealed class Decoded
    {
        public BlockType[] Blocks = Array.Empty<BlockType>();
        public Direction[] Directions = Array.Empty<Direction>();
        public readonly List<(int x, int y, int z, AnimalTypes kind, int size)> Herds = new();
        public int Writes;
        public bool Result;
    }

    static Decoded Decode(int[] record, int cells, BlockType fill = BlockType.Uncalculated, Direction facing = Direction.Top)
    {
        // Cells start out with known values, so a test can tell a cell the decoder left alone from
        // one it wrote.
        var d = new Decoded { Blocks = Enumerable.Repeat(fill, cells).ToArray(), Directions = Enumerable.Repeat(facing, cells).ToArray() };
        // The guard on the length keeps a record too short to hold its coordinates from failing
        // here, before the decoder sees it. Writes counts block cells only, not directions or
        // herds.
        d.Result = SaveLoadChunks.LoadBlockData(RegionDataTests.Record(record), new Index(record.Length > 2 ? record[0] : 0, 0, 0), cells,
            (i, t) => { d.Blocks[i] = t; d.Writes++; }, (s, n, v) => d.Directions.AsSpan(s, n).Fill(v), (x, y, z, k, s) => d.Herds.Add((x, y, z, k, s)));
        return d;
    }

    [Fact]
    public void TheEightCellExampleEncodesAndDecodes()
    {
        using var run = new Support.Headless();
        var air = BlockType.Air;
        var seven = (BlockType)7;
        var blocks = new[] { air, air, air, seven, seven, seven, seven, seven };
        var directions = new[] { Direction.Top, Direction.Top, Direction.Top, Direction.Top, Direction.Top, Direction.Top, Direction.Right, Direction.Right };
        var herds = new[] { MakeHerd((AnimalTypes)3, 4, new Vector3(2.4f, 5, 7.5f)) };

        // The blocks become the runs 3 of type 1 and 5 of type 7, the directions 6 of Top and 2 of
        // Right. The herd's position is rounded to whole cells, 2.4 to 2 and 7.5 to 8.
        var record = Encode(new Index(3, 0, 11), blocks, directions, herds);
        Assert.Equal(RegionDataTests.ExampleRecord, record);

        var d = Decode(record, 8);
        Assert.True(d.Result);
        Assert.Equal(blocks, d.Blocks);
        Assert.Equal(directions, d.Directions);
        Assert.Equal(new[] { (2, 5, 8, (AnimalTypes)3, 4) }, d.Herds);
    }

    [Fact]
    public void RunsFollowTheCells()
    {
        var stone = (BlockType)3;
        var top = new Direction[1];
        // After the coordinates, 2 and 2 are the lengths of the run lists in integers, not in
        // runs; then come one cell of type 3, one cell facing 0, and no herds.
        Assert.Equal(new[] { 0, 0, 0, 2, 2, 1, 3, 1, 0, 0 }, Encode(new Index(0, 0, 0), new[] { stone }, top));
        Assert.Equal(new[] { 1, 2, 3, 2, 2, 8192, 1, 8192, 0, 0 }, Encode(new Index(1, 2, 3), Enumerable.Repeat(BlockType.Air, 8192).ToArray(), new Direction[8192]));

        var alternating = Enumerable.Range(0, 64).Select(i => i % 2 == 0 ? BlockType.Air : stone).ToArray();
        var record = Encode(new Index(0, 0, 0), alternating, new Direction[64]);
        // The worst case for run encoding: 64 runs of one cell, at two integers each, take 128.
        Assert.Equal(128, record[SaveLoadChunks.InstructionCount]);
        Assert.Equal(alternating, Decode(record, 64).Blocks);

        // A stretch longer than a 16-bit count is split into runs that fit.
        var huge = Encode(new Index(0, 0, 0), Enumerable.Repeat(stone, 70000).ToArray(), new Direction[70000]);
        // 70000 cells split into 65535 and 4465. The header takes five integers and the block runs
        // the next four, so the direction runs begin at 9.
        Assert.Equal(new[] { 65535, 3, 4465, 3 }, huge[5..9]);
        Assert.Equal(new[] { 65535, 0, 4465, 0 }, huge[9..13]);
        Assert.True(Decode(huge, 70000).Blocks.All(b => b == stone));
    }

    [Fact]
    public void ZeroRunsLeaveTheFreshCellsAlone()
    {
        var blocks = new[] { BlockType.Uncalculated, BlockType.Uncalculated, (BlockType)5, BlockType.Air };
        // The -3 checks that a negative direction survives being packed into a run.
        var directions = new[] { (Direction)(-3), Direction.Top, Direction.Top, Direction.Front };
        var record = Encode(new Index(0, 0, 0), blocks, directions);

        // Cells saved as type 0 or facing Top are not written: they keep what the fresh chunk holds.
        var d = Decode(record, 4, fill: (BlockType)9, facing: Direction.Back);
        Assert.Equal(new[] { (BlockType)9, (BlockType)9, (BlockType)5, BlockType.Air }, d.Blocks);
        Assert.Equal(new[] { (Direction)(-3), Direction.Back, Direction.Back, Direction.Front }, d.Directions);
        Assert.Equal(2, d.Writes);
    }

    [Fact]
    public void OnlyLivingHerdsWithMembersAreStored()
    {
        using var run = new Support.Headless();
        var gone = MakeHerd(AnimalTypes.Voltling, 2, Vector3.Zero);
        // The emptied and the destroyed herd both stay in the list, so the encoder itself has to
        // pass over them.
        var herds = new[] { MakeHerd(AnimalTypes.Jellyfin, 0, Vector3.One), gone, MakeHerd(AnimalTypes.Pebblor, 1, new Vector3(2.5f, 0, 3.5f)) };
        Behaviour.Destroy(gone);
        run.Host.Step();

        var record = Encode(new Index(0, 0, 0), new BlockType[2], new Direction[2], herds);
        // One herd, its kind, one member, then the position. Halves round to the even number, so
        // 2.5 becomes 2 while 3.5 becomes 4.
        Assert.Equal(new[] { 1, (int)AnimalTypes.Pebblor, 1, 2, 0, 4 }, record[^6..]);
    }

    /// <summary>
    /// Each expected position gives an index into the record and the two values found there. In the
    /// first row the run of 5 at index 5 fits, but the run of 4 at index 7 would reach 9 of 8
    /// cells, so the error names index 7 and the values 4, 3.
    /// </summary>
    public static TheoryData<string, int[], string> Corrupt => new()
    {
        // what, record for a chunk of 8 cells, the position part of the first error
        { "block run past the end", new[] { 0, 0, 0, 4, 2, 5, 1, 4, 3, 8, 0, 0 }, "\n Index: 7 4, 3" },
        { "block runs too short", new[] { 0, 0, 0, 2, 2, 5, 1, 8, 0, 0 }, "\n Index: 7 8, 0" },
        { "unknown block type", new[] { 0, 0, 0, 2, 2, 8, 81, 8, 0, 0 }, "\n Index: 5 8, 81" },
        { "unknown direction", new[] { 0, 0, 0, 2, 2, 8, 1, 8, 7, 0 }, "\n Index: 7 8, 7" },
        { "negative run", new[] { 0, 0, 0, 4, 2, -1, 1, 9, 1, 8, 0, 0 }, "\n Index: 5 -1, 1" },
        { "odd run list", new[] { 0, 0, 0, 3, 2, 8, 1, 8, 8, 0, 0 }, "\n Index: 3 3, 2" },
        { "runs past the record", new[] { 0, 0, 0, 40, 2, 8, 1, 8, 0, 0 }, "\n Index: 3 40, 2" },
        { "herds past the record", new[] { 0, 0, 0, 2, 2, 8, 1, 8, 0, 2, 1, 1, 1, 1, 1 }, "\n Index: 9 2, 1" },
        { "bad herd kind", new[] { 0, 0, 0, 2, 2, 8, 1, 8, 0, 1, 9, 1, 1, 1, 1 }, "\n Index: 10 9, 1" },
        { "short header", new[] { 0, 0, 0, 2 }, "\n Index: 0 0, 0" },
    };

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void RecordsThatDoNotFitAreRefusedWhole(string what, int[] record, string position)
    {
        using var run = new Support.Headless();
        var d = Decode(record, 8);
        Assert.False(d.Result, what);
        // Several rows hold valid runs ahead of the bad value, and the bad herd kind comes after
        // complete block and direction lists. That nothing was written shows the whole record is
        // checked before the first callback.
        Assert.Equal(0, d.Writes);
        Assert.All(d.Directions, x => Assert.Equal(Direction.Top, x));
        Assert.Empty(d.Herds);
        var errors = run.Log.Errors.ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Equal("Corrupt chunk data for chunk: 0,0,0 Length: " + record.Length + " Data Length: 8" + position, errors[0]);
    }

    [Fact]
    public void SavingAChunkAgainRefillsItsRecord()
    {
        using var w = new SaveWorld();
        var region = new Index(0, 0, 0);
        var chunk = new Index(3, 0, 11);
        var data = new CachedList<int>();
        SaveLoadChunks.EncodeRecord(chunk, new BlockType[8], new Direction[8], null, data);
        SaveLoadChunks.SaveCurrentData(region, chunk, data);
        var first = w.Regions.chunkData[region.HashIndex][chunk.HashIndex];
        // The region data keeps its own copy, so the caller can go on using its list for the next
        // record.
        Assert.NotSame(data, first);

        SaveLoadChunks.EncodeRecord(chunk, Enumerable.Repeat(BlockType.Air, 8).ToArray(), new Direction[8], null, data);
        SaveLoadChunks.SaveCurrentData(region, chunk, data);
        Assert.Single(w.Regions.chunkData[region.HashIndex]);
        Assert.Same(first, w.Regions.chunkData[region.HashIndex][chunk.HashIndex]);
        // Index 6 is the type of the first block run, which went from 0 to 1. It also shows that
        // encoding starts the list over, since appending would have left the old 0 there.
        Assert.Equal(1, first[6]);
        // Two saves of the same chunk list its region once.
        Assert.Equal(new[] { region }, w.Regions.activeRegions);
    }
}
