// Poured water spreading over a small world in a headless scene: the three rings on flat ground after one,
// two and three waits, a cliff edge the water runs over and down, a lake it does not run over, existing
// player water only raised, ground that is not loaded, and the gap a scoop leaves beside a lake.
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;
using Cubeholm.Tests.World;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

public sealed class WaterFlowTests : IDisposable
{
    const int Ground = 10; // the first air row of the flat ground
    readonly Headless run = new();
    readonly WorldFixture world = new();
    readonly WaterManager water;
    readonly Chunk chunk;

    public WaterFlowTests()
    {
        water = new SceneObject("Water").AddComponent<WaterManager>();
        water.spawnNewWaterTime = 1;
        // Poured water goes through the world's block operations, whose water handler starts the spreading.
        world.Manager.services.Edits = new WorldBlockEdits();
        new SceneObject("Look").AddComponent<CameraEventsSender>();
        Water.Spreading = b => WaterManager.Instance?.CheckIfCanExpand(b);
        run.Host.FrameSeconds = 0.05f;
        run.Host.Step();
        chunk = world.Add(0, 0, 0);
        Fill(0, 15, 0, Ground - 1, BlockType.Stone);
    }

    public void Dispose()
    {
        world.Dispose();
        run.Dispose();
    }

    void Fill(int x0, int x1, int y0, int y1, BlockType type)
    {
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = 0; z < 16; z++)
                    WorldFixture.Set(chunk, x, y, z, type);
    }

    void Pour(int x, int y, int z) => Block.PlaceBlock(new BlockInfo(x, y, z, chunk), BlockType.PlayerPlacedWater, true, false);

    double Height(int x, int y, int z) => water.GetWaterHeight(new Index(x, y, z));
    BlockType At(int x, int y, int z) => chunk.GetBlockTypeSimple(x, y, z);

    /// <summary>Runs on by one spreading step (steps take one second; the checks fall between two).</summary>
    void NextWait() => run.Host.RunSeconds(1);

    [Fact]
    public void Water_poured_on_flat_ground_fills_three_rings_one_per_wait()
    {
        // A player-placed cell already there is only raised, and a higher one is never lowered.
        WorldFixture.Set(chunk, 9, Ground, 8, BlockType.PlayerPlacedWater);
        water.SetWaterHeight(new Index(9, Ground, 8), 0.1, false);
        WorldFixture.Set(chunk, 8, Ground, 6, BlockType.PlayerPlacedWater);
        water.SetWaterHeight(new Index(8, Ground, 6), 0.9, false);

        Pour(7, Ground, 8);
        Assert.Equal(1, Height(7, Ground, 8));
        run.Host.RunSeconds(0.5f);
        double[] rings = { 0.666667, 0.333334, 0.001 };
        for (int wait = 1; wait <= 4; wait++)
        {
            NextWait();
            for (int x = 0; x < 16; x++)
                for (int z = 0; z < 16; z++)
                {
                    int ring = Math.Max(Math.Abs(x - 7), Math.Abs(z - 8));
                    if ((x, z) is (9, 8) or (8, 6)) continue;
                    if (ring == 0) { Assert.Equal(1, Height(x, Ground, z)); continue; }
                    bool reached = ring <= Math.Min(wait, 3);
                    Assert.True((reached ? BlockType.PlayerPlacedWater : BlockType.Air) == At(x, Ground, z), $"wait {wait} cell ({x}, {z}): {At(x, Ground, z)}");
                    if (reached) Assert.Equal(rings[ring - 1], Height(x, Ground, z), 1e-6);
                    Assert.Equal(BlockType.Stone, At(x, Ground - 1, z));
                }
            Assert.Equal(wait >= 2 ? rings[1] : 0.1, Height(9, Ground, 8), 1e-6);
        }
        Assert.Equal(0.9, Height(8, Ground, 6));
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void Water_runs_over_a_cliff_edge_falls_as_a_full_source_and_spreads_below()
    {
        const int low = 4; // the first air row below the cliff
        Fill(8, 15, low, Ground - 1, BlockType.Air);
        Pour(6, Ground, 8);
        run.Host.RunSeconds(12);

        // The second ring steps down over the edge; the water under it falls as full sources to the ground.
        Assert.Equal(BlockType.Air, At(8, Ground, 8));
        Assert.Equal(BlockType.PlayerPlacedWater, At(8, Ground - 1, 8));
        Assert.Equal(0.333334, Height(8, Ground - 1, 8), 1e-6);
        for (int y = low; y < Ground - 1; y++)
        {
            Assert.Equal(BlockType.PlayerPlacedWater, At(8, y, 8));
            Assert.Equal(1, Height(8, y, 8));
        }
        // Below, the falling water spreads on over the lower ground.
        Assert.Equal(BlockType.PlayerPlacedWater, At(9, low, 8));
    }

    [Fact]
    public void Water_beside_a_lake_does_not_run_over_it_nor_change_it()
    {
        Fill(9, 15, Ground - 1, Ground - 1, BlockType.Water);
        Fill(9, 9, Ground, Ground, BlockType.Water);
        Pour(6, Ground, 8);
        run.Host.RunSeconds(5);
        for (int x = 9; x < 16; x++)
            for (int z = 0; z < 16; z++)
            {
                Assert.Equal(x == 9 ? BlockType.Water : BlockType.Air, At(x, Ground, z));
                Assert.Equal(BlockType.Water, At(x, Ground - 1, z));
            }
        Assert.Equal(BlockType.PlayerPlacedWater, At(8, Ground, 8));
    }

    [Fact]
    public void Spreading_stops_at_ground_that_is_not_loaded()
    {
        Pour(15, Ground, 8);
        run.Host.RunSeconds(5);
        Assert.Equal(BlockType.PlayerPlacedWater, At(13, Ground, 8));
        Assert.Equal(0, Height(16, Ground, 8));
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void Water_takes_the_place_of_a_decoration_and_runs_down_into_one_below()
    {
        WorldFixture.Set(chunk, 8, Ground, 8, BlockType.GrassDecoration);
        WorldFixture.Set(chunk, 7, Ground - 1, 9, BlockType.GrassDecoration);
        Pour(7, Ground, 8);
        run.Host.RunSeconds(1.5f);
        Assert.Equal(BlockType.PlayerPlacedWater, At(8, Ground, 8));
        Assert.Equal(0.666667, Height(8, Ground, 8), 1e-6);
        Assert.Equal(BlockType.Air, At(7, Ground, 9));
        Assert.Equal(BlockType.PlayerPlacedWater, At(7, Ground - 1, 9));
        Assert.Equal(0.666667, Height(7, Ground - 1, 9), 1e-6);
    }

    [Theory]
    [InlineData(0, 1, true)]   // natural water in front
    [InlineData(-1, 0, true)]  // on the left
    [InlineData(0, 0, false)]  // none beside
    public void A_scooped_cell_beside_natural_water_fills_again_as_a_full_source(int dx, int dz, bool refilled)
    {
        if (dx != 0 || dz != 0) WorldFixture.Set(chunk, 8 + dx, Ground, 8 + dz, BlockType.Water);
        WorldFixture.Set(chunk, 8, Ground + 1, 8, BlockType.Water); // water above does not count
        var scooped = new BlockInfo(8, Ground, 8, chunk);
        water.FillGap(scooped);
        Assert.Equal(refilled ? BlockType.PlayerPlacedWater : BlockType.Air, At(8, Ground, 8));
        Assert.Equal(refilled ? 1 : 0, Height(8, Ground, 8));
        run.Host.RunSeconds(1.5f);
        Assert.Equal(refilled ? BlockType.PlayerPlacedWater : BlockType.Air, At(8 - dz, Ground, 8 + dx));
    }
}
