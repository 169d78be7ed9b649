// Caves and ravines carved into stone: spawn chances, the stop at water, the bedrock and top limits,
// the single ellipsoid of a cavern, a stage that draws nothing in the rows it skips, and the direct writes
// of a stage leaving what the full edit path leaves.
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

    // Cells around the middle chunk of a 3 x 3 x 3 block of chunks: on both sides of every border, one and two
    // chunks away, and whole chunks back, where the write walk takes its longer road.
    static readonly int[] Across = [-33, -32, -17, -16, -15, -1, 0, 1, 5, 6, 14, 15, 16, 17, 31, 32, 33];
    static readonly int[] Up = [-33, -32, -31, -1, 0, 1, 4, 5, 7, 8, 9, 20, 31, 32, 33];

    // The world: chunk row 0 stone, row 1 stone up to world height 40, air above; the chunk east of the middle
    // still waits for its terrain, the one south of it above row 0 and one high corner are missing. A buried
    // decoration, water and cells never made sit in the carving's way.
    static List<long> CarveAround(bool direct)
    {
        using var world = new StageWorld(chunkHeight: 32);
        var chunks = new List<Chunk>();
        for (int cy = 0; cy < 3; cy++)
            for (int cz = 0; cz < 3; cz++)
                for (int cx = 0; cx < 3; cx++)
                {
                    if ((cx, cy, cz) is (1, 1, 0) or (1, 2, 0) or (0, 2, 0)) continue;
                    var chunk = world.Add(cx, cy, cz, cy == 0 ? BlockType.Stone : BlockType.Air);
                    if (cy == 1) StageWorld.Rows(chunk, 0, 9, BlockType.Stone);
                    if ((cx, cy, cz) == (2, 1, 1)) chunk.AwaitTerrain();
                    chunks.Add(chunk);
                }
        var middle = world.Manager.GetChunk(new Index(0, 0, 0), new Index(1, 1, 1))!;
        var decoration = (BlockType)Array.FindIndex(BlockDatabase.Instance!.blocks, b => b.isDecoration);
        Assert.True(decoration > BlockType.Air);
        middle.cells.SetBlock(Chunk.ConvertBlockIndex(6, 6, 6, 16), decoration);
        middle.cells.SetBlock(Chunk.ConvertBlockIndex(5, 20, 5, 16), BlockType.Uncalculated);
        middle.cells.SetBlock(Chunk.ConvertBlockIndex(1, 4, 1, 16), BlockType.Uncalculated);
        world.Manager.GetChunk(new Index(0, 0, 0), new Index(0, 1, 1))!.cells.SetBlock(Chunk.ConvertBlockIndex(15, 5, 15, 16), BlockType.Water);

        var stops = new List<long>();
        void Carve()
        {
            // Twice over, as overlapping steps of a tunnel do.
            for (int pass = 0; pass < 2; pass++)
                foreach (var x in Across)
                    foreach (var y in Up)
                        foreach (var z in Across)
                        {
                            bool carved = CarvedCells.TryCarve(middle, x, y, z);
                            if (pass == 0) stops.Add(carved ? 1 : 0);
                        }
        }
        if (direct)
            using (CarvedCells.Open(middle)) Carve();
        else Carve();

        // Everything the writes leave: cells, rows, flags, the column grounds cached and the strays parked.
        var seen = new List<long>(stops);
        foreach (var c in chunks)
        {
            seen.Add(c.maxBlockHeight);
            seen.Add(c.needsSaved ? 1 : 0);
            seen.Add(c.reLightChunk ? 1 : 0);
            seen.Add(c.meshNeedsLight ? 1 : 0);
            seen.AddRange(c.blocks.ToArray().Select(b => (long)b));
            seen.AddRange(world.Manager.GetHeightMap(c.regionIndex, c.chunkIndex).data.Select(v => (long)v));
        }
        foreach (var region in world.Manager.unSpawnedData.OrderBy(r => r.Key))
            foreach (var list in region.Value.OrderBy(c => c.Key))
            {
                seen.Add(list.Key);
                foreach (var r in list.Value.items) seen.AddRange([r.x, r.y, r.z, (long)r.data, r.overwriteExisting ? 1 : 0]);
            }
        return seen;
    }

    [Fact]
    public void A_stage_writing_straight_into_the_cells_leaves_what_the_full_edit_path_leaves()
    {
        var full = CarveAround(direct: false);
        var direct = CarveAround(direct: true);
        Assert.Equal(full.Count, direct.Count);
        int first = Enumerable.Range(0, full.Count).FirstOrDefault(i => full[i] != direct[i], -1);
        Assert.True(first < 0, "first difference at " + first);
    }
}
