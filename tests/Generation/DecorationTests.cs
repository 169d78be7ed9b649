// The decoration pass on hand-made chunks: only ores outside the sea-level row, plant attempts from the
// summed counts, plants above the chunk parked as stray records, herd chances, ore height ranges, and the
// same draws whether or not the chunk above exists.
using System.Numerics;
using Cubeholm.Generation;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Generation;

public class DecorationTests
{
    static Biome Meadow(float poppiesPerChunk, int columns = 256) => new()
    {
        type = BiomeType.Plains,
        decorationTypes = [BlockType.Poppy],
        decorationUnderwater = [false],
        decoratorSpawnCountPerChunk = [poppiesPerChunk / columns],
        minDecorationScale = [1f],
        maxDecorationScale = [1f],
        decortionScaleDistribution = [KeyedCurve.Linear(0, 0, 1, 1)],
    };

    /// <summary>A chunk of stone with a grass top at the given local row and air above.</summary>
    static Chunk Field(StageWorld world, int cy, int grassRow, Biome biome)
    {
        var chunk = world.Add(0, cy, 0, BlockType.Air);
        StageWorld.Rows(chunk, 0, grassRow, BlockType.Stone);
        StageWorld.Rows(chunk, grassRow, grassRow + 1, BlockType.Grass);
        chunk.cells.WritableBiomes().AsSpan().Fill(biome);
        return chunk;
    }

    [Theory]
    [InlineData(2.5f, 3)]
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    public void Plant_attempts_are_the_summed_count_rounded_up(float perChunk, int plants)
    {
        using var world = new StageWorld();
        var chunk = Field(world, 0, 90, Meadow(perChunk));
        world.Settings.Decorate(chunk);
        var placed = StageWorld.Cells(chunk, BlockType.Poppy);
        Assert.Equal(plants, placed.Count);
        Assert.All(placed, p =>
        {
            Assert.Equal(91, p.y);
            Assert.Equal(Direction.Front, chunk.GetBlockDirection(p.x, p.y, p.z));
        });
    }

    [Fact]
    public void A_chunk_outside_the_sea_level_row_gets_ores_only_and_draws_for_nothing_else()
    {
        using var world = new StageWorld(chunkHeight: 32);
        var chunk = Field(world, 1, 20, Meadow(40));
        world.Settings.Decorate(chunk);
        Assert.Equal(0, StageWorld.Count(chunk, BlockType.Poppy));
        int next = GameData.threadedRandom.Next();
        GameData.ChangeRandomSeed(chunk.indexX, chunk.indexY, chunk.indexZ, Decorator.DeocrationsRandomSeed);
        Assert.Equal(GameData.threadedRandom.Next(), next);
    }

    [Fact]
    public void A_plant_above_a_missing_chunk_becomes_three_stray_records()
    {
        using var world = new StageWorld(chunkHeight: 32);
        // Sea-level row 2; grass at its top row 31, so the plant row 32 lies in row 3, which does not exist.
        var chunk = Field(world, 2, 31, Meadow(1));
        world.Settings.Decorate(chunk);
        var above = new Index(0, 3, 0);
        var block = Assert.Single(world.Manager.TakeStrayBlocks(default, above)!);
        Assert.Equal((BlockType.Poppy, 0, true), (block.data, block.y, block.overwriteExisting));
        Assert.Equal(Direction.Front, Assert.Single(world.Manager.TakeStrayDirections(default, above)!).data);
        // The offset and scale record is made even at scale 1.
        var scale = Assert.Single(world.Manager.TakeStrayOffsetsAndScales(default, above)!);
        Assert.Equal((1f, Vector3.Zero), (scale.scale, scale.offset));
    }

    [Fact]
    public void Plant_draws_do_not_depend_on_whether_the_chunk_above_exists()
    {
        int NextAfter(bool withAbove, out int plantsAbove)
        {
            using var world = new StageWorld(chunkHeight: 32);
            var biome = Meadow(30);
            biome.herdTypes = [AnimalTypes.Glowmane];
            biome.herdSpawnChance = [2];
            biome.minHerdSize = [1];
            biome.maxHerdSize = [4];
            // Half the columns have their grass at the top row, so their plants belong to the chunk above.
            var chunk = Field(world, 2, 20, biome);
            for (int z = 0; z < 16; z += 2)
                for (int x = 0; x < 16; x++)
                {
                    for (int y = 21; y < 32; y++) chunk.cells.SetBlock(Chunk.ConvertBlockIndex(x, y, z), BlockType.Stone);
                    chunk.cells.SetBlock(Chunk.ConvertBlockIndex(x, 31, z), BlockType.Grass);
                }
            Chunk? top = withAbove ? world.Add(0, 3, 0, BlockType.Air) : null;
            world.Settings.Decorate(chunk);
            plantsAbove = top != null ? StageWorld.Count(top, BlockType.Poppy) : world.Manager.TakeStrayBlocks(default, new Index(0, 3, 0))?.Count ?? 0;
            return GameData.threadedRandom.Next();
        }
        int with = NextAfter(true, out int placedWith), without = NextAfter(false, out int placedWithout);
        Assert.True(placedWith > 0);
        Assert.Equal(placedWith, placedWithout);
        Assert.Equal(with, without);
    }

    [Fact]
    public void Herd_kinds_without_a_chance_are_skipped_and_a_large_chance_queues_herds_of_the_biome_sizes()
    {
        using var world = new StageWorld();
        var biome = Meadow(0);
        biome.herdTypes = [AnimalTypes.Glowmane, AnimalTypes.Pebblor];
        biome.herdSpawnChance = [0, 3];
        biome.minHerdSize = [2, 2];
        biome.maxHerdSize = [5, 5];
        var chunk = Field(world, 0, 90, biome);
        var herds = new List<(int y, AnimalTypes kind, int size)>();
        world.Manager.services.Herds = new FakeHerds { Requested = (x, y, z, c, kind, size) => herds.Add((y, kind, size)) };
        world.Settings.Decorate(chunk);
        Assert.NotEmpty(herds);
        Assert.All(herds, h =>
        {
            Assert.Equal((91, AnimalTypes.Pebblor), (h.y, h.kind));
            Assert.InRange(h.size, 2, 4);
        });
    }

    [Fact]
    public void Ore_heights_are_fixed_up_once_and_starts_count_only_inside_the_chunk()
    {
        using var world = new StageWorld(chunkHeight: 32);
        var level = new OreGenerator { ore = BlockType.Coal, amountToGenerate = 6, patchSize = 4, minSpawnHeight = 40, maxSpawnHeight = 40 };
        var edge = new OreGenerator { ore = BlockType.Diamond, amountToGenerate = 6, patchSize = 1, minSpawnHeight = 33, maxSpawnHeight = 32 };
        world.Settings.oreGenerators = [level, edge];
        var low = world.Add(0, 0, 0, BlockType.Stone);
        var mid = world.Add(0, 1, 0, BlockType.Stone);
        world.Settings.Decorate(low);
        world.Settings.Decorate(mid);

        // Equal heights become a one-row range and stay so; swapped ones are put in order.
        Assert.Equal((40, 41), (level.minSpawnHeight, level.maxSpawnHeight));
        Assert.Equal((32, 33), (edge.minSpawnHeight, edge.maxSpawnHeight));
        Assert.All(StageWorld.Cells(mid, BlockType.Coal), c => Assert.InRange(c.y + 32, 36, 44));
        // A start at height 32 is the first row of chunk row 1 and outside chunk row 0.
        Assert.NotEmpty(StageWorld.Cells(mid, BlockType.Diamond));
        Assert.Empty(StageWorld.Cells(low, BlockType.Diamond));
    }

    [Fact]
    public void Reversed_ranges_and_out_of_world_starts_generate_without_throwing()
    {
        using var world = new StageWorld(chunkHeight: 16);
        var d = world.Settings;
        d.caveSpawnChance = d.ravineSpawnChance = 1;
        d.cavesMinSpawnHeight = 300;
        d.cavesMinLength = 40;
        d.cavesMaxLength = 10;
        d.ravineMinLength = 50;
        d.ravineMaxLength = 5;
        var biome = Meadow(20);
        biome.herdTypes = [AnimalTypes.Voltling];
        biome.herdSpawnChance = [4];
        biome.minHerdSize = [5];
        biome.maxHerdSize = [2];
        biome.structureTypes = [Structures.WeirdHut];
        biome.structureSpawnChance = [4];
        biome.minStructureSpawnHeight = [9];
        biome.maxStructureSpawnHeight = [3];
        // Sea-level row 5 of 16-high chunks, grass at its top row: the plants land in the chunk above.
        var chunk = Field(world, 5, 15, biome);
        var above = world.Add(0, 6, 0, BlockType.Air);
        new CaveGenerator().Generate(chunk);
        new RavineGenerator().Generate(chunk);
        d.Decorate(chunk);
        Assert.Equal(0, StageWorld.Count(chunk, BlockType.Poppy));
        Assert.All(StageWorld.Cells(above, BlockType.Poppy), p => Assert.Equal(0, p.y));
    }
}
