// Placing, changing and destroying one cell: the water that flows into a broken cell, a falling column of
// gravity blocks, decorations replaced by a placed block, torch facings, in-place changes and the drop table.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

/// <summary>
/// Runs each case on a chunk of stone with one dirt cell in it, and with a recorder as the world's
/// edit service. A test shapes the neighbours with Set, acts through Info, Destroy or
/// Block.PlaceBlock, then checks the cells left in the chunk and the events, heights, falling
/// columns or pick-ups the recorder noted. xUnit makes a new instance for each case, so neither
/// cells nor recorded events carry over. The drop tests need no cell: they call SpawnOnDestroy on a
/// Block made by Drops.
/// </summary>
public sealed class BlockEditTests : IDisposable
{
    readonly WorldFixture world = new();
    readonly RecordingEdits edits = new();
    /// <summary>
    /// Field initialisers run in textual order, so the capture starts once the fixture is built and
    /// holds only what is logged after that.
    /// </summary>
    readonly LogCapture log = Log.Capture();
    readonly Chunk chunk;
    /// <summary>
    /// Well inside the chunk: the farthest offset used, four up, is y 14 of 0 to 31, so Set and
    /// TypeAt stay within this one chunk.
    /// </summary>
    static readonly Index Cell = new(5, 10, 5);

    public BlockEditTests()
    {
        world.Manager.services.Edits = edits;
        chunk = world.Add(0, 0, 0, BlockType.Stone);
        Set(Cell, BlockType.Dirt);
    }

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    void Set(Index i, BlockType type) => WorldFixture.Set(chunk, i.X, i.Y, i.Z, type);
    static Index At(int dx, int dy, int dz) => new(Cell.X + dx, Cell.Y + dy, Cell.Z + dz);
    BlockType TypeAt(Index i) => chunk.GetBlockTypeSimple(i);
    /// <summary>
    /// Each read makes a new handle, so a test acts on the cell as its own Set calls left it.
    /// </summary>
    BlockInfo Info => new(Cell, chunk, false);
    void Destroy() => Info.DestroyBlock();

    [Theory]
    // Water beside and no air around: the lake closes over the cell.
    [InlineData(false, BlockType.Water)]
    // Water beside and air below: the water becomes player water that spreads from a full cell.
    [InlineData(true, BlockType.PlayerPlacedWater)]
    public void Water_beside_a_broken_cell_flows_in(bool airBelow, BlockType left)
    {
        // The other neighbours are still the constructor's stone, so airBelow alone decides
        // between the two outcomes.
        Set(At(-1, 0, 0), BlockType.Water);
        if (airBelow) Set(At(0, -1, 0), BlockType.Air);
        Destroy();
        Assert.Equal(left, TypeAt(Cell));
        Assert.Equal(new[] { "destroy Dirt" }, edits.Events);
        if (airBelow)
        {
            // The recorder is given world cells, not chunk cells. This local hides the fixture
            // field of the same name.
            var world = BlockInfo.CalculateWorldIndex(Cell, chunk);
            Assert.Equal(new[] { (world, 1.0, true) }, edits.Heights);
            Assert.Equal(new[] { world }, edits.Spreading);
        }
        else Assert.Empty(edits.Heights);
    }

    [Fact]
    public void Water_only_below_leaves_air_that_the_water_below_then_fills()
    {
        foreach (var d in new[] { At(1, 0, 0), At(-1, 0, 0), At(0, 0, 1), At(0, 0, -1), At(0, 1, 0) }) Set(d, BlockType.Air);
        Set(At(0, -1, 0), BlockType.Water);
        Destroy();
        Assert.Equal(BlockType.PlayerPlacedWater, TypeAt(Cell));
        // The final type would also fit water flowing in from the side, so the log line tells the
        // paths apart: it names the broken cell (5, 10, 5) first and the water cell (5, 9, 5)
        // second.
        Assert.Contains("Original: Water " + Cell + " New: PlayerPlacedWater " + At(0, -1, 0), log.Infos);
    }

    [Fact]
    public void Breaking_under_three_gravity_blocks_clears_four_cells_and_drops_them_as_one_column()
    {
        for (int dy = 1; dy <= 3; dy++) Set(At(0, dy, 0), dy == 2 ? BlockType.Gravel : BlockType.Sand);
        // Air at y 14 ends the column, so exactly the blocks at y 11 to 13 can fall.
        Set(At(0, 4, 0), BlockType.Air);
        Destroy();
        for (int dy = 0; dy <= 3; dy++) Assert.Equal(BlockType.Air, TypeAt(At(0, dy, 0)));
        var (position, types) = Assert.Single(edits.Falling);
        Assert.Equal(new[] { BlockType.Sand, BlockType.Gravel, BlockType.Sand }, types);
        // The column starts at its lowest falling block, y 11, not at the broken cell, y 10.
        Assert.Equal(chunk.BlockIndexToPosition(At(0, 1, 0)), position);
    }

    [Fact]
    public void Placing_refuses_an_occupied_cell_and_replaces_a_decoration_through_its_destruction()
    {
        Assert.False(Block.PlaceBlock(Info, BlockType.Stone));
        // Uncalculated is refused even with the last flag set; neither refusal may change the cell
        // or record an event.
        Assert.False(Block.PlaceBlock(Info, BlockType.Uncalculated, false, true));
        Assert.Equal(BlockType.Dirt, TypeAt(Cell));
        Assert.Empty(edits.Events);

        Set(Cell, BlockType.GrassDecoration);
        Assert.True(Block.PlaceBlock(Info, BlockType.Stone));
        Assert.Equal(BlockType.Stone, TypeAt(Cell));
        // The order matters: the decoration's destruction is recorded before the new block's
        // placing.
        Assert.Equal(new[] { "destroy GrassDecoration", "place Stone" }, edits.Events);
    }

    [Theory]
    [InlineData(Direction.Front, BlockType.Air, Direction.Bottom)]
    [InlineData(Direction.Front, BlockType.Stone, Direction.Front)]
    [InlineData((Direction)(-4), BlockType.Air, (Direction)(-4))]
    public void A_torch_hangs_from_the_ground_when_nothing_beside_holds_it(Direction facing, BlockType beside, Direction stored)
    {
        world.Manager.services.Player = new FacingPlayer(facing);
        Set(Cell, BlockType.Air);
        foreach (var d in new[] { At(1, 0, 0), At(-1, 0, 0), At(0, 0, 1) }) Set(d, BlockType.Air);
        // With the other three sides cleared, the cell at z − 1 is the only side that can hold the
        // torch: stone there keeps Front, air turns it to Bottom, onto the stone below. The
        // negative facing is stored unchanged although no side holds it.
        Set(At(0, 0, -1), beside);
        Assert.True(Block.PlaceBlock(Info, BlockType.Torch));
        Assert.Equal(stored, chunk.GetBlockDirection(Cell));
    }

    [Fact]
    public void Changing_without_replacing_leaves_the_block_but_still_fires_its_change_event()
    {
        Set(Cell, BlockType.FurnaceLit);
        Block.ChangeBlock(Info, BlockType.Furnace);
        Assert.Equal(BlockType.FurnaceLit, TypeAt(Cell));
        // The event names the block that is in the cell, not the one asked for; only the third
        // argument lets the new type be written.
        Assert.Equal(new[] { "change FurnaceLit" }, edits.Events);
        Block.ChangeBlock(Info, BlockType.Furnace, true);
        Assert.Equal(BlockType.Furnace, TypeAt(Cell));
    }

    /// <summary>
    /// Builds a block whose drop arrays run in parallel: entry i of each describes drop i, so they
    /// must all have the same length. The straight curve leaves the random share as it is, and
    /// equal min and max fix the count.
    /// </summary>
    static Block Drops(int drops, ToolType tool, float chance, int min, int max, bool single) => new()
    {
        type = BlockType.Dirt,
        spawnOnDestroy = Enumerable.Repeat(ItemType.Block, drops).ToArray(),
        spawnOnDestroySubType = Enumerable.Repeat(BlockType.Dirt, drops).ToArray(),
        spawnOnDestroyToolTypes = Enumerable.Repeat(tool, drops).ToArray(),
        spawnOnDestroyChances = Enumerable.Repeat(chance, drops).ToArray(),
        minSpawnCount = Enumerable.Repeat(min, drops).ToArray(),
        maxSpawnCount = Enumerable.Repeat(max, drops).ToArray(),
        spawnRatios = Enumerable.Repeat(KeyedCurve.Linear(0, 0, 1, 1), drops).ToArray(),
        spawnSinglePickUp = Enumerable.Repeat(single, drops).ToArray(),
    };

    [Fact]
    public void A_drop_needs_its_tool_and_its_chance_and_spawns_one_pick_up_per_item()
    {
        var block = Drops(1, ToolType.Pickaxe, 0.5f, 1, 3, false);
        edits.Tool = ToolType.Axe;
        // At a chance of one half, a drop that ignored the tool would almost surely show up within
        // 50 tries.
        for (int i = 0; i < 50; i++) block.SpawnOnDestroy(Vector3.Zero);
        Assert.Empty(edits.PickUps);

        edits.Tool = ToolType.Pickaxe;
        int spawnedRuns = 0;
        for (int i = 0; i < 400; i++)
        {
            int before = edits.PickUps.Count;
            block.SpawnOnDestroy(Vector3.Zero);
            int made = edits.PickUps.Count - before;
            Assert.InRange(made, 0, 3);
            if (made > 0) spawnedRuns++;
        }
        // A minimum of 1 means each won roll makes a pick-up, so this counts the rolls. 400 rolls
        // at 0.5 give 200 on average with a deviation of 10; the bounds lie six deviations out, so
        // chance hardly ever fails the test.
        Assert.InRange(spawnedRuns, 140, 260);
        Assert.All(edits.PickUps, p => Assert.Equal(1, p.count));
    }

    [Theory]
    [InlineData(1, 1, true, false)]
    [InlineData(1, 3, true, false)]
    [InlineData(1, 3, false, true)]
    [InlineData(2, 1, true, true)]
    public void Pick_ups_are_scattered_for_several_drops_or_several_single_items(int drops, int count, bool single, bool randomised)
    {
        // Chance 1 and equal bounds leave nothing random. A single pick-up stands for a whole
        // drop, so (1, 3, true) makes one and (1, 3, false) makes three; the flag is expected as
        // soon as more than one is made. The recorded position is still the exact point passed in.
        Drops(drops, ToolType.None, 1, count, count, single).SpawnOnDestroy(new Vector3(1, 2, 3));
        Assert.All(edits.PickUps, p => Assert.Equal(randomised, p.randomise));
        Assert.All(edits.PickUps, p => Assert.Equal(new Vector3(1, 2, 3), p.position));
        Assert.Equal(single ? drops : drops * count, edits.PickUps.Count);
    }

    /// <summary>
    /// A player that faces one fixed direction, whether or not vertical ones are asked for; the
    /// torch test uses it to choose the facing that placing reads.
    /// </summary>
    sealed class FacingPlayer(Direction facing) : IWorldPlayer
    {
        public bool Entered => true;
        public Transform Transform { get; } = new SceneObject("Player").Transform;
        public bool inStartingPosition => true;
        public void MoveToReadyPosition(Chunk? chunk, Index cell) { }
        public void CheckAndSpawnIntoWorld() { }
        public Direction GetDirectionFacing(bool includeVertical) => facing;
    }
}
