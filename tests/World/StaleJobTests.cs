// Light and mesh jobs whose chunk, or a neighbour they read, is written or placed again while they run: the job
// is run step by step, the change made between its reads and its result, and the result must be refused.
using Cubeholm.Meshing;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

public sealed class StaleJobTests : IDisposable
{
    readonly Headless run = new();
    readonly LitWorld lit = new();
    WorldFixture world => lit.World;

    public void Dispose()
    {
        lit.Dispose();
        run.Dispose();
    }

    // A light step that notes what it reads, lets the test act, then applies a result of all 9s.
    sealed class SteppedLight : IChunkLighting
    {
        public Action<Chunk>? between;
        public bool Disabled => false;
        public void PopulateInitialLightLevels(Chunk chunk) { }
        public float LightValueToIntensity(float light) => light / 16f;

        public bool CalculateLight(Chunk chunk, bool reseed, int placement)
        {
            var read = new CellVersions();
            read.Add(chunk);
            foreach (var d in new[] { Direction.Left, Direction.Right, Direction.Front, Direction.Back })
                if (chunk.GetNeighbourChunk(d) is { } n) read.Add(n);
            var light = new byte[chunk.lightValues.Length];
            Array.Fill(light, (byte)9);
            between?.Invoke(chunk);
            return chunk.CommitLight(light, read, placement);
        }
    }

    // A chunk with its four horizontal neighbours, waiting for light.
    (Chunk chunk, Chunk left) Lit()
    {
        var chunk = world.Add(3, 0, 3);
        var left = world.Add(2, 0, 3);
        world.Add(4, 0, 3);
        world.Add(3, 0, 2);
        world.Add(3, 0, 4);
        chunk.meshNeedsLight = true;
        return (chunk, left);
    }

    public static TheoryData<string> Changes => new() { "none", "own cell written", "neighbour cell written", "placed again", "neighbour placed again" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_light_result_is_applied_only_when_nothing_it_read_changed_meanwhile(string change)
    {
        var (chunk, left) = Lit();
        var light = new SteppedLight();
        world.Manager.services.Lighting = light;
        light.between = c =>
        {
            switch (change)
            {
                case "own cell written": c.SetBlockState(1, 1, 1, 5); break;
                case "neighbour cell written": left.SetBlockDirectionSimple(15, 4, 4, Direction.Left); break;
                case "placed again": c.Unpark(); break;
                case "neighbour placed again": left.Unpark(); break;
            }
        };

        Assert.True(chunk.CalculateLighting());

        var applied = change == "none";
        Assert.Equal(applied ? 9 : 0, chunk.lightValues[100]);
        Assert.Equal(applied, chunk.lightingCalculated);
        Assert.Equal(applied, chunk.meshNeedsCalculated);
        Assert.Equal(applied, world.Manager.unCalculatedChunks.IsQueued(chunk, 0));
        // Refused for the same place: lit again. Placed elsewhere: the new place's stage is left as it was.
        var relit = !applied && change != "placed again";
        Assert.Equal(relit, chunk.meshNeedsLight);
        Assert.Equal(relit, world.Manager.chunksToLight.IsQueued(chunk, 0));
    }

    [Fact]
    public void The_light_fill_commits_its_own_copy_and_leaves_the_chunk_untouched_when_refused()
    {
        // Open sky, not seeded yet: a light pass that is applied lights it.
        var (chunk, _) = Lit();
        var before = chunk.lightValues.ToArray();
        var placement = chunk.incarnation;
        chunk.Unpark();
        Assert.False(LightingManager.LightChunk(chunk, true, placement));
        Assert.Equal(before, chunk.lightValues);
        Assert.True(LightingManager.LightChunk(chunk, true, chunk.incarnation));
        Assert.NotEqual(before, chunk.lightValues.ToArray());
    }

    // A terrain source that runs the test's check in the middle of its writes.
    sealed class MidStepTerrain : ITerrainSource
    {
        public required Action<Chunk> during;
        public bool Ready => true;
        public void CalculateBiomes(Chunk chunk) { }

        public void GenerateTerrain(Chunk chunk)
        {
            WorldFixture.Set(chunk, 1, 1, 1, BlockType.Stone);
            during(chunk);
            WorldFixture.Set(chunk, 2, 1, 1, BlockType.Stone);
        }
    }

    [Fact]
    public void A_light_result_checked_while_a_neighbour_terrain_step_writes_is_refused_and_after_it_applied()
    {
        // The chunk above is not one light waits for, so its terrain may still be in the making.
        var (chunk, _) = Lit();
        var above = world.Add(3, 1, 3);
        above.AwaitTerrain();
        var light = new byte[chunk.lightValues.Length];
        Array.Fill(light, (byte)9);
        CellVersions Read()
        {
            var read = new CellVersions();
            read.Add(chunk);
            read.Add(above);
            return read;
        }

        var before = Read();
        bool? duringStep = null;
        world.Manager.services.Terrain = new MidStepTerrain { during = _ => duringStep = chunk.CommitLight(light, Read(), chunk.incarnation) };
        Assert.True(above.GenerateBlocks());

        Assert.False(duringStep);
        Assert.False(chunk.CommitLight(light, before, chunk.incarnation));
        Assert.Equal(0, chunk.lightValues[100]);
        Assert.True(chunk.CommitLight(light, Read(), chunk.incarnation));
        Assert.Equal(9, chunk.lightValues[100]);
    }

    /// <summary>A registered chunk with a render mesh holder and two colliders per slab.</summary>
    Chunk SlabChunk(int cx)
    {
        var chunk = world.Add(cx, 0, 0);
        world.GiveSlabs(chunk);
        return chunk;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mesh_pass_that_read_a_neighbour_placed_again_or_written_is_not_copied(bool placedAgain)
    {
        var chunk = SlabChunk(0);
        var neighbour = world.Add(1, 0, 0, BlockType.Stone);
        WorldFixture.Set(chunk, 15, 20, 3, BlockType.Stone);
        var builder = new ChunkMeshManager(world.Manager.world, world.Manager.services);
        Assert.True(builder.Initialise(chunk, false));
        Assert.True(builder.CalculateMesh());

        if (placedAgain) neighbour.Unpark();
        else neighbour.SetBlockRawNoLight(new Index(0, 20, 3), BlockType.Air);
        Assert.False(builder.BuildMesh());
        Assert.Null(chunk.meshFilters[1].Mesh);

        // Meshed again over the cells as they are now, the pass is copied.
        Assert.True(builder.CalculateMesh());
        Assert.True(builder.BuildMesh());
        Assert.True(chunk.meshFilters[1].Mesh!.VertexCount > 0);
    }
}
