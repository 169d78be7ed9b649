// Structures: the placement offset of the floor, Air-only sources, missing and damaged resources, and the
// committed resources read back and equal to what their sources build.
using Cubeholm.Generation;
using Cubeholm.World;

namespace Cubeholm.Tests.Generation;

/// <summary>
/// Builds small text layouts into bytes, loads them into StructureData and stamps them onto a
/// hand-made chunk, then reads and counts cells to see what changed. LoadSource covers the first
/// two steps and borrows the WeirdHut slot. StructureData keeps its tables in static state, so each
/// test loads or initialises what it needs before placing or reading it.
/// </summary>
public class StructureTests
{
    static void LoadSource(string text)
    {
        var (bytes, error) = StructureBuilder.Build(text, 16);
        // A failed build returns null bytes and a reason, which becomes the assertion message.
        Assert.True(bytes != null, error);
        Assert.True(StructureData.Load(Structures.WeirdHut, (int)Structures.WeirdHut, bytes));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(4)]
    public void The_floor_is_centred_on_the_position(int floor)
    {
        using var world = new StageWorld();
        var chunk = world.Add(0, 0, 0, BlockType.Air);
        LoadSource($"floor {floor}\nkey S StoneSteps Back\nkey B StoneBrick\nlayer\nS\nlayer\n.B\n");
        // The corner is the position less half the floor in whole numbers: 8 - 5 / 2 and 8 - 4 / 2
        // both give 6, so both floors expect the same cells.
        StructureData.PlaceStructure(Structures.WeirdHut, chunk, new Index(8, 20, 8));
        Assert.Equal(BlockType.StoneSteps, chunk.GetBlockTypeSimple(6, 20, 6));
        Assert.Equal(Direction.Back, chunk.GetBlockDirection(6, 20, 6));
        Assert.Equal(BlockType.StoneBrick, chunk.GetBlockTypeSimple(7, 21, 6));
        // Exactly two cells differ from air, so the dot before B placed nothing.
        Assert.Equal(2, 16 * 16 * 128 - StageWorld.Count(chunk, BlockType.Air));
    }

    [Fact]
    public void Air_runs_leave_cells_and_facings_alone()
    {
        using var world = new StageWorld();
        var chunk = world.Add(0, 0, 0, BlockType.Stone);
        LoadSource("floor 3\nkey A Air Left\nlayer\nAAA\nAAA\n");
        StructureData.PlaceStructure(Structures.WeirdHut, chunk, new Index(8, 20, 8));
        Assert.Equal(16 * 16 * 128, StageWorld.Count(chunk, BlockType.Stone));
        // Facing runs apply on their own: the Left runs are written, whatever the block runs say.
        Assert.Equal(Direction.Left, chunk.GetBlockDirection(7, 20, 7));
        // Floor 3 starts at 8 - 3 / 2 = 7, so x = 6 lies outside and keeps its facing.
        Assert.Equal(Direction.Top, chunk.GetBlockDirection(6, 20, 7));
    }

    [Fact]
    public void Missing_and_damaged_resources_log_and_place_nothing()
    {
        using var world = new StageWorld();
        var chunk = world.Add(0, 0, 0, BlockType.Air);
        StructureData.Initialise();
        // Initialise has already filled this slot from its resource, so a failed load must also
        // discard the old data, or the placement below would still build it.
        Assert.False(StructureData.Load(Structures.SpiralSteps, 1, new byte[] { 5, 0, 0, 0, 2, 0, 0, 0, 0, 0, 0, 0 }));
        Assert.False(StructureData.Load(Structures.SpiralSteps, 1, new byte[] { 5, 0, 0 }));
        StructureData.PlaceStructure(Structures.SpiralSteps, chunk, new Index(8, 20, 8));
        Assert.Contains("Missing structure data for: SpiralSteps", world.Run.Log.Errors);
        Assert.Contains("no structure data to load!", world.Run.Log.Errors);
        Assert.Equal(16 * 16 * 128, StageWorld.Count(chunk, BlockType.Air));
        Assert.Equal((null, "line 3: no key for 'X'"), StructureBuilder.Build("floor 1\nlayer\nX\n", 16));
    }

    [Fact]
    public void The_committed_resources_are_built_from_their_sources_and_load()
    {
        using var world = new StageWorld();
        StructureData.Initialise();
        Assert.Empty(world.Run.Log.Errors);
        for (var s = Structures.SpiralSteps; s < Structures.Last; s++)
        {
            var (bytes, error) = StructureBuilder.Build(File.ReadAllText(StructureData.ResourcePath(s) + ".txt"), 16);
            Assert.True(bytes != null, error);
            // Editing a source without rebuilding its resource fails here.
            Assert.Equal(bytes, File.ReadAllBytes(StructureData.ResourcePath(s)));
            Assert.NotEmpty(StructureData.structureBlockData[(int)s]);
            Assert.InRange(StructureData.floorLengths[(int)s], 3, 9);
        }
    }
}
