// The steps of one chunk's life: the terrain step (loaded, generated, above all terrain), the readiness tests of
// the light and mesh steps, the instant rebuild's builder hand-over, removal without changes, and facings
// written across chunk corners.
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

/// <summary>
/// Takes single chunks through the terrain, light, mesh and removal steps by calling the step
/// methods on the test thread, with no worker running. The fixture owns the manager and places
/// chunks whose terrain counts as done, while Pending makes one that still waits for it. Results
/// are read from the flags on the chunk and from the manager's queues, because a finished step both
/// changes flags and queues the chunk for the next one. LightingManager.Instance is static, so it
/// is cleared before and after each test to keep one test's setting out of the next.
/// </summary>
public sealed class ChunkLifecycleTests : IDisposable
{
    readonly WorldFixture world = new();
    ChunkManager Manager => world.Manager;

    public ChunkLifecycleTests()
    {
        LightingManager.Instance = null;
        LightingManager.RefreshBlockTable();
    }

    public void Dispose()
    {
        LightingManager.Instance = null;
        world.Dispose();
    }

    /// <summary>
    /// Initialise also queues the new chunk for terrain at priority 0, which the terrain test
    /// confirms before it runs the step.
    /// </summary>
    Chunk Pending(int x, int y, int z)
    {
        var chunk = new Chunk();
        chunk.Initialise(default, new Index(x, y, z), 0);
        return chunk;
    }

    [Theory]
    [InlineData(2, true, false, true)]   // a saved record: loaded, not changed
    [InlineData(2, false, true, true)]   // generated: changed, to be lit
    [InlineData(4, false, false, false)] // above all terrain (world y 128): nothing to do, never lit
    public void The_terrain_step_loads_generates_or_leaves_a_chunk_above_the_terrain_empty(int row, bool saved, bool needsSaved, bool queuedForLight)
    {
        // The return value decides the path: true means a record filled the cells, false means
        // none was found and the terrain has to be generated.
        world.Records.Load = c =>
        {
            if (!saved) return false;
            c.cells.WritableBlocks().Fill(BlockType.Stone);
            return true;
        };
        var chunk = Pending(3, row, 3);
        Assert.True(Manager.emptyChunks.IsQueued(chunk, 0));

        Assert.True(chunk.GenerateBlocks());

        Assert.False(chunk.terrainNeedsGenerated);
        // Generated cells exist in no record yet, so they need saving; loaded cells still equal
        // their record.
        Assert.Equal(needsSaved, chunk.needsSaved);
        Assert.Equal(queuedForLight, chunk.meshNeedsLight);
        Assert.Equal(queuedForLight, Manager.chunksToLight.IsQueued(chunk, 0));
        Assert.False(chunk.meshNeedsCalculated || chunk.meshNeedsBuilt);
        if (row == 4) Assert.All(chunk.blocks.ToArray(), b => Assert.Equal(BlockType.Uncalculated, b));
        // Queued twice for terrain, the second turn has nothing to do.
        Assert.True(chunk.GenerateBlocks());
    }

    [Fact]
    public void Light_waits_for_the_four_horizontal_neighbours_terrain()
    {
        var chunk = world.Add(3, 2, 3);
        chunk.meshNeedsLight = true;
        world.Add(2, 2, 3);
        world.Add(4, 2, 3);
        world.Add(3, 2, 2);
        // Neighbours stand at x 2, x 4 and z 2, but z 4 is empty. False means try again later, and
        // the chunk must not count as lit meanwhile.
        Assert.False(chunk.CalculateLighting()); // no Front neighbour
        Assert.False(chunk.lightingCalculated);

        var front = world.Add(3, 2, 4);
        // A neighbour that merely exists is not enough; its terrain has to be finished as well.
        front.terrainNeedsGenerated = true;
        Assert.False(chunk.CalculateLighting());

        front.terrainNeedsGenerated = false;
        Assert.True(chunk.CalculateLighting());
        Assert.True(chunk.lightingCalculated);
        // Success passes the chunk on to the next queue at its own priority, here 0.
        Assert.True(Manager.unCalculatedChunks.IsQueued(chunk, 0));
    }

    [Fact]
    public void The_mesh_step_pulls_an_unlit_neighbour_forward_and_lighting_off_needs_no_neighbours()
    {
        var chunk = world.Add(3, 2, 3);
        chunk.spawnPriority = 2;
        var front = world.Add(3, 2, 4);
        front.spawnPriority = 5;
        front.meshNeedsLight = true;
        // The chunk at priority 2 waits for light in a neighbour at 5, which would be served much
        // later. The refusal therefore raises the neighbour to 2 and queues it for light there.
        Assert.False(chunk.ReadyToCalculate());
        Assert.Equal(2, front.spawnPriority);
        Assert.True(Manager.chunksToLight.IsQueued(front, 2));

        // This chunk has no neighbours at all, so it can be ready only because lighting is
        // switched off.
        var alone = world.Add(9, 2, 9);
        LightingManager.Instance = new LightingManager { disableAllLighting = true };
        Assert.True(alone.ReadyToCalculate());
    }

    [Fact]
    public void An_instant_rebuild_takes_the_chunk_from_its_pooled_builder_and_past_the_last_queue_row()
    {
        using var run = new Support.Headless();
        var chunk = world.Add(3, 2, 3, BlockType.Uncalculated);
        HeightField.Generate(chunk);
        // The rebuild works on one filter and two colliders per slab, so all three arrays must be
        // filled up to meshCount first.
        chunk.meshFilters = new MeshFilter[Manager.meshCount];
        chunk.meshColliders = new MeshCollider[Manager.meshCount];
        chunk.triggerMeshColliders = new MeshCollider[Manager.meshCount];
        for (var i = 0; i < Manager.meshCount; i++)
        {
            var slab = new SceneObject("Slab " + i);
            chunk.meshFilters[i] = slab.AddComponent<MeshFilter>();
            chunk.meshColliders[i] = slab.AddComponent<MeshCollider>();
            chunk.triggerMeshColliders[i] = new SceneObject("Trigger " + i).AddComponent<MeshCollider>();
        }
        chunk.spawnPriority = 1;
        // The chunk takes a pooled builder first, so that the instant rebuild finds one to give
        // back before it uses the player's dedicated builder.
        Manager.GetMeshBuilder(chunk);
        var pooled = chunk.meshBuilder!;
        Manager.playerDedicatedBuilder = new ChunkMeshManager(Manager.world, Manager.services) { isInstant = true };

        chunk.RebuildMeshInstantly(20, false);

        // The pooled builder must be both unused and detached; if it kept its chunk, it would
        // still point at one that is now built elsewhere.
        Assert.False(pooled.inUse);
        Assert.Null(pooled.chunk);
        Assert.Equal(Manager.maxSpawnRange + 1, chunk.spawnPriority);
        Assert.False(chunk.buildingInstantly);
        Assert.Null(chunk.meshBuilder);
        // Vertices in slab 1 show that the mesh was really built, although the chunk ends up
        // holding no builder.
        Assert.True(chunk.meshFilters[1].Mesh!.VertexCount > 0);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void An_instant_rebuild_asked_for_inside_one_returns_at_once()
    {
        var chunk = world.Add(3, 2, 3);
        // Setting the flag by hand imitates a rebuild in progress. The nested call must leave the
        // dedicated builder untouched and the flag set, since the outer rebuild still relies on
        // both.
        chunk.buildingInstantly = true;
        Manager.playerDedicatedBuilder = new ChunkMeshManager(Manager.world, Manager.services) { isInstant = true };
        chunk.RebuildMeshInstantly(5, false);
        Assert.Null(Manager.playerDedicatedBuilder.chunk);
        Assert.True(chunk.buildingInstantly);
    }

    [Fact]
    public void Removing_an_unchanged_chunk_does_not_encode_it()
    {
        var saved = 0;
        world.Records.Save = _ => saved++;
        var chunk = world.Add(3, 2, 3);
        // This just marks the chunk; the CustomUpdate call that follows does the removal, after
        // which the manager no longer finds it.
        chunk.FlagToRemove();
        Assert.True(chunk.CustomUpdate());
        Assert.Equal(0, saved);
        Assert.Null(Manager.GetChunk(default, new Index(3, 2, 3)));
    }

    [Fact]
    public void A_chunk_removed_while_its_mesh_step_runs_is_given_no_builder()
    {
        // The mesh worker found the chunk before the main thread removed it; it asks for a builder afterwards.
        var chunk = world.Add(3, 2, 3);
        chunk.FlagToRemove();
        Assert.True(chunk.CustomUpdate());
        Manager.GetMeshBuilder(chunk);
        Assert.Null(chunk.meshBuilder);
        // The pool is checked too, because a builder still pointing at the removed chunk would be
        // tied up for nothing.
        Assert.All(Manager.meshBuilders, b => Assert.NotSame(chunk, b.chunk));
    }

    [Fact]
    public void A_facing_across_a_corner_lands_in_the_diagonal_chunk_or_waits_for_it()
    {
        var chunk = world.Add(3, 2, 3);
        // With chunks 16 cells wide, x and z of -1 fall into chunk (2, 2, 2) at local 15, 0, 15.
        // That chunk is not loaded, so the facing is parked for it.
        chunk.SetBlockDirection(-1, 0, -1, Direction.Front);
        var parked = Manager.TakeStrayDirections(default, new Index(2, 2, 2));
        Assert.Equal(new RawDirectionData(15, 0, 15, Direction.Front), Assert.Single(parked!));

        var diagonal = world.Add(2, 2, 2);
        // Back differs from the parked Front, so finding it proves that this second write went
        // straight into the loaded chunk.
        chunk.SetBlockDirection(-1, 0, -1, Direction.Back);
        Assert.Equal(Direction.Back, diagonal.GetBlockDirection(15, 0, 15));
    }
}
