// Caves and ravines carved into stone: spawn chances, the stop at water, the bedrock and top limits,
// the single ellipsoid of a cavern, and a stage that draws nothing in the rows it skips.
using Cubeholm.Generation;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Tests.Generation;

public class CarvingTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(100, false)]
    public void Cave_spawn_chance_decides_every_chunk_and_the_bottom_row_keeps_its_bedrock_rows(int chance, bool carves)
    {
        using var world = new StageWorld();
        world.Settings.caveSpawnChance = chance;
        var caves = new CaveGenerator();
        for (int cx = 0; cx < 12; cx++)
        {
            var chunk = world.Add(cx, 0, 0, BlockType.Stone);
            caves.Generate(chunk);
            Assert.Equal(carves, StageWorld.Count(chunk, BlockType.Air) > 0);
            Assert.DoesNotContain(StageWorld.Cells(chunk, BlockType.Air), c => c.y <= world.World.maxBedrockLevel);
        }
    }

    [Fact]
    public void Carving_that_meets_water_stops_at_once()
    {
        using var world = new StageWorld();
        world.Settings.caveSpawnChance = 1;
        world.Settings.ravineSpawnChance = 1;
        world.Settings.cavernSpawnChance = 1;
        for (int cx = 0; cx < 6; cx++)
        {
            var chunk = world.Add(cx, 0, 0, BlockType.Water);
            new CaveGenerator().Generate(chunk);
            new RavineGenerator().Generate(chunk);
            Assert.Equal(0, StageWorld.Count(chunk, BlockType.Air));
        }
    }

    [Fact]
    public void A_cavern_is_one_flattened_ellipsoid_one_step_along_x()
    {
        using var world = new StageWorld();
        var chunk = world.Add(0, 0, 0, BlockType.Stone);
        new CaveGenerator().Generate(12345, chunk, 8, 50, 8);
        var air = StageWorld.Cells(chunk, BlockType.Air);
        Assert.NotEmpty(air);
        // Radius at most 1.5 + 6 across and half that up and down, centred on (9, 50, 8).
        Assert.All(air, c =>
        {
            Assert.InRange(c.x, 9 - 8, 9 + 7);
            Assert.InRange(c.z, 8 - 8, 8 + 7);
            Assert.InRange(c.y, 50 - 3, 50 + 4);
        });
    }

    [Fact]
    public void Ravines_skip_high_rows_without_drawing_and_stay_inside_the_world_heights()
    {
        using var world = new StageWorld(chunkHeight: 32);
        world.Settings.ravineSpawnChance = 1;
        // Chunk row 3 lies above the sea-level row 2: the stage leaves the generator as the reseed left it.
        var high = world.Add(0, 3, 0, BlockType.Stone);
        new Generator().Generate(high);
        int expected = GameData.threadedRandom.Next();
        new RavineGenerator().Generate(high);
        Assert.Equal(expected, GameData.threadedRandom.Next());
        Assert.Equal(0, StageWorld.Count(high, BlockType.Air));

        using var tall = new StageWorld();
        tall.Settings.ravineSpawnChance = 1;
        int carved = 0;
        var ravines = new RavineGenerator();
        for (int cx = 0; cx < 12; cx++)
        {
            var chunk = tall.Add(cx, 0, 0, BlockType.Stone);
            ravines.Generate(chunk);
            var air = StageWorld.Cells(chunk, BlockType.Air);
            carved += air.Count;
            Assert.DoesNotContain(air, c => c.y < tall.World.maxBedrockLevel || c.y >= tall.World.totalWorldHeight - 1);
        }
        Assert.True(carved > 0);
    }

    [Fact]
    public void A_ravine_of_length_zero_carves_nothing()
    {
        using var world = new StageWorld();
        world.Settings.ravineSpawnChance = 1;
        world.Settings.ravineMinLength = 0;
        world.Settings.ravineMaxLength = 0;
        for (int cx = 0; cx < 4; cx++)
        {
            var chunk = world.Add(cx, 0, 0, BlockType.Stone);
            new RavineGenerator().Generate(chunk);
            Assert.Equal(0, StageWorld.Count(chunk, BlockType.Air));
        }
    }

    [Fact]
    public void Cave_mode_keeps_the_surface_closed()
    {
        using var world = new StageWorld();
        world.Settings.caveSpawnChance = 1;
        var caves = new CaveGenerator();
        for (int cx = 0; cx < 12; cx++)
        {
            // Ground at world height 60: stone below, air above; the top stone row is never opened.
            var chunk = world.Add(cx, 0, 0, BlockType.Air);
            StageWorld.Rows(chunk, 0, 61, BlockType.Stone);
            caves.Generate(chunk);
            Assert.DoesNotContain(StageWorld.Cells(chunk, BlockType.Air), c => c.y == 60);
        }
    }
}
