// The chunk pipeline's rules without a scene: queue add rules, the mesh-builder pool and stealing, neighbour
// marking after a border edit, block writes across borders and into chunks not made yet, requests of the
// expansion thread, and removal through the update queue.
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

/// <summary>
/// Runs the chunk manager's queue, builder, block-write and removal rules step by step on a small
/// fixture world, and reads the outcome from queue counts, chunk flags and cells. Chunks are
/// registered by hand, so a test decides which neighbours exist and how far each one has come.
/// Workers and the main loop are replaced by direct calls such as GenerateChunkTerrain and
/// UpdateChunks, which fixes the order of events that would otherwise race. Some state is static,
/// such as the lighting and object managers, so tests that set an instance clear it again in a
/// finally block.
/// </summary>
public sealed class PipelineRulesTests : IDisposable
{
    readonly WorldFixture world = new();
    readonly LogCapture log = Log.Capture();
    ChunkManager Manager => world.Manager;

    public PipelineRulesTests()
    {
        // Static, so a manager left by another test would still be seen here. Tests that need
        // lighting set their own instance and clear it afterwards.
        LightingManager.Instance = null;
        LightingManager.RefreshBlockTable();
    }

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Fills the cells by calling the height field directly, so the chunk has terrain without
    /// passing through the terrain queue or its stray-block handling.
    /// </summary>
    Chunk Generated(int x, int y, int z)
    {
        var chunk = world.Add(x, y, z, BlockType.Uncalculated);
        HeightField.Generate(chunk);
        return chunk;
    }

    [Fact]
    public void Light_and_mesh_adds_refuse_chunks_without_terrain_or_without_the_flag_and_pass_on_when_lighting_is_off()
    {
        var chunk = world.Add(1, 1, 1);
        chunk.spawnPriority = 2;
        chunk.meshNeedsLight = true;
        // The light flag is already set, so missing terrain is the one thing left that can refuse
        // the chunk.
        chunk.terrainNeedsGenerated = true;
        Manager.AddToCalculateLightingQueue(chunk);
        Assert.Equal(0, Manager.chunksToLight.TotalCount);

        chunk.terrainNeedsGenerated = false;
        chunk.meshNeedsBuilt = true;
        Manager.AddToCalculateLightingQueue(chunk);
        // The repeated add must not make a second entry: list 2, the chunk's own priority, still
        // counts 1. The accepted add also withdraws meshNeedsBuilt, since a mesh made before the
        // new light would be out of date.
        Manager.AddToCalculateLightingQueue(chunk);
        Assert.Equal(1, Manager.chunksToLight.Count(2));
        Assert.False(chunk.meshNeedsBuilt);

        // The chunk waits for light and meshNeedsCalculated was not set, so the mesh queue has to
        // turn it away.
        Manager.AddToCalculateMeshQueue(chunk);
        Assert.Equal(0, Manager.unCalculatedChunks.TotalCount);

        var manager = new LightingManager();
        LightingManager.Instance = manager;
        manager.disableAllLighting = true;
        try
        {
            var other = world.Add(2, 1, 1);
            other.spawnPriority = 3;
            // With lighting off the add marks the chunk as lit and passes it straight to the mesh
            // queue, in the list of its priority, 3. Without that step it would wait for light for
            // good.
            Manager.AddToCalculateLightingQueue(other);
            Assert.True(other.lightingCalculated);
            Assert.True(other.meshNeedsCalculated);
            Assert.Equal(1, Manager.unCalculatedChunks.Count(3));

            // The expansion walk re-prioritising a chunk that waits for light sends it on the same way, not to
            // the light queue that no worker serves while lighting is off.
            var waiting = world.Add(3, 1, 1);
            // Going from 5 to the requested 1 is enough of a change to move the chunk, so the walk
            // really takes the requeue path.
            waiting.spawnPriority = 5;
            waiting.meshNeedsLight = true;
            Manager.CheckAndSpawnChunk(new Index(3, 1, 1), new System.Numerics.Vector3(3, 1, 1), 1);
            Assert.Equal(0, Manager.chunksToLight.Count(1));
            Assert.True(waiting.meshNeedsCalculated);
            Assert.Equal(1, Manager.unCalculatedChunks.Count(1));
        }
        finally { LightingManager.Instance = null; }
    }

    [Fact]
    public void A_full_pool_lends_the_least_urgent_builder_to_an_urgent_chunk_and_none_to_a_distant_one()
    {
        for (var i = 0; i < ChunkManager.MaxMeshBuilders; i++)
        {
            // Holder 37 alone has priority 7 and the others have 5. A higher number is less
            // urgent, so there is exactly one right builder to take, whatever order the pool is
            // searched in.
            var holder = new Chunk { spawnPriority = i == 37 ? 7 : 5, chunkIndex = new Index(i, 9, 0) };
            var builder = new ChunkMeshManager(Manager.world, Manager.services);
            Assert.True(builder.Initialise(holder, false));
            Manager.meshBuilders.Add(builder);
        }
        var robbed = Manager.meshBuilders[37].chunk!;
        // The robbed chunk still needs its mesh. The flag has to survive the theft, and the chunk
        // has to return to list 7 of the mesh queue, or it would stay without a mesh.
        robbed.meshNeedsCalculated = true;

        // At half the spawn range a chunk gets nothing from a full pool: the call returns normally
        // and meshBuilder stays null, so callers must check for that.
        var distant = new Chunk { spawnPriority = Manager.maxSpawnRange / 2 };
        Manager.GetMeshBuilder(distant);
        Assert.Null(distant.meshBuilder);

        var urgent = new Chunk { spawnPriority = 0 };
        Manager.GetMeshBuilder(urgent);
        Assert.Same(Manager.meshBuilders[37], urgent.meshBuilder);
        Assert.Same(urgent, urgent.meshBuilder!.chunk);
        // The theft has to clear the old link as well, otherwise two chunks would hold one
        // builder. The pool's count stays at the limit because the builder is moved, not replaced.
        Assert.Null(robbed.meshBuilder);
        Assert.True(robbed.meshNeedsCalculated);
        Assert.True(Manager.unCalculatedChunks.IsQueued(robbed, 7));
        Assert.Single(log.Warnings, w => w.StartsWith("Builder stolen."));
        Assert.Equal(ChunkManager.MaxMeshBuilders, Manager.meshBuilders.Count);
    }

    [Fact]
    public void The_pool_grows_to_its_limit_and_a_released_builder_is_reused()
    {
        var first = new Chunk();
        Manager.GetMeshBuilder(first);
        Assert.NotNull(first.meshBuilder);
        var lent = first.meshBuilder;
        // Releasing marks the builder as not in use but leaves it in the pool, which is why the
        // second request gets the same object and the pool still holds one.
        first.ClearMeshBuilderData();
        Assert.False(lent!.inUse);

        var second = new Chunk();
        Manager.GetMeshBuilder(second);
        Assert.Same(lent, second.meshBuilder);
        Assert.Single(Manager.meshBuilders);
    }

    [Fact]
    public void A_queued_edit_at_a_border_marks_only_the_neighbours_that_share_it()
    {
        var centre = Generated(1, 1, 1);
        var neighbours = new Dictionary<Direction, Chunk>
        {
            [Direction.Left] = Generated(0, 1, 1),
            [Direction.Right] = Generated(2, 1, 1),
            [Direction.Bottom] = Generated(1, 0, 1),
            [Direction.Top] = Generated(1, 2, 1),
            [Direction.Back] = Generated(1, 1, 0),
            [Direction.Front] = Generated(1, 1, 2),
        };

        // Cell (0, 0, 5) lies on the x 0 and y 0 faces but is inside along z. Left and Bottom
        // therefore share it, while Right, Top, Back and Front do not and must stay unmarked.
        centre.SetBlock(new Index(0, 0, 5), BlockType.Stone, updateMesh: true);

        Assert.True(centre.meshNeedsLight);
        Assert.True(Manager.chunksToLight.IsQueued(centre, 0));
        foreach (var (direction, chunk) in neighbours)
        {
            var marked = direction is Direction.Left or Direction.Bottom;
            Assert.Equal(marked, chunk.meshNeedsLight);
            Assert.Equal(marked, Manager.chunksToLight.IsQueued(chunk, 0));
        }
    }

    [Fact]
    public void Writes_outside_the_chunk_land_in_the_neighbour_or_wait_for_it()
    {
        var chunk = Generated(5, 2, 5);
        // x −1 is cell 15 of chunk (4, 2, 5). That chunk is not registered yet, so the write is
        // parked under its index with the coordinates already converted.
        chunk.SetBlock(-1, 5, 3, BlockType.Stone);
        var parked = Manager.TakeStrayBlocks(default, new Index(4, 2, 5));
        Assert.Equal(new RawBlockData(15, 5, 3, BlockType.Stone, true), Assert.Single(parked!));

        var left = Generated(4, 2, 5);
        var farLeft = Generated(3, 2, 5);
        chunk.SetBlock(-1, 5, 3, BlockType.Sand);
        // x −16 is still the left neighbour, at its cell 0 (−16 + 16). The chunk beyond starts at
        // −17, so a division that rounds the wrong way at exact multiples of 16 would show up in
        // farLeft.
        chunk.SetBlock(-16, 6, 3, BlockType.Ice);
        Assert.Equal(BlockType.Sand, left.GetBlockTypeSimple(15, 5, 3));
        Assert.Equal(BlockType.Ice, left.GetBlockTypeSimple(0, 6, 3));
        Assert.NotEqual(BlockType.Ice, farLeft.GetBlockTypeSimple(0, 6, 3));
    }

    [Fact]
    public void A_write_that_keeps_the_existing_block_still_marks_the_chunk_and_clears_the_column_height()
    {
        var chunk = world.Add(5, 2, 5);
        WorldFixture.Set(chunk, 3, 4, 3, BlockType.Dirt);
        // Gives the column a known height of 70, so that the −1 read later can only come from the
        // write clearing it.
        Manager.UpdateHeightMap(chunk.regionIndex, chunk.chunkIndex, 3, 3, 70);

        // With overwriteExisting false the dirt stays, yet the save flag, the light queue and the
        // column height are handled as for a real change. Callers cannot take these marks as proof
        // that a cell differs.
        chunk.SetBlock(3, 4, 3, BlockType.Stone, updateMesh: true, asPriority: false, overwriteExisting: false, caveGeneration: false);

        Assert.Equal(BlockType.Dirt, chunk.GetBlockTypeSimple(3, 4, 3));
        Assert.True(chunk.needsSaved);
        Assert.Equal(-1, Manager.GetHeightMap(chunk.regionIndex, chunk.chunkIndex).data[3 + 3 * 16]);
        Assert.True(chunk.meshNeedsLight);
        Assert.True(Manager.chunksToLight.IsQueued(chunk, 0));
    }

    [Fact]
    public void A_cave_write_carves_only_below_the_ground_or_into_cells_not_made_yet()
    {
        var chunk = world.Add(5, 2, 5, BlockType.Stone); // cells at world y 64..95, all stone
        // Cell y 20 is world y 64 + 20 = 84, below the ground here, so the stone is carved and the
        // chunk is flagged to be lit again.
        chunk.SetBlock(2, 20, 2, BlockType.Air, false, false, true, caveGeneration: true);
        Assert.True(chunk.reLightChunk);
        Assert.Equal(BlockType.Air, chunk.GetBlockTypeSimple(2, 20, 2));

        // Reset so the next check can tell that a refused carve leaves the flag alone. Cell y 31
        // is world y 95, which is not below the ground.
        chunk.reLightChunk = false;
        chunk.SetBlock(2, 31, 2, BlockType.Air, false, false, true, caveGeneration: true);
        Assert.Equal(BlockType.Stone, chunk.GetBlockTypeSimple(2, 31, 2));
        Assert.False(chunk.reLightChunk);

        // Same height as the refused write, but the cell is not made yet. The height rule does not
        // apply to it, and air goes in.
        WorldFixture.Set(chunk, 4, 31, 4, BlockType.Uncalculated);
        chunk.SetBlock(4, 31, 4, BlockType.Air, false, false, true, caveGeneration: true);
        Assert.Equal(BlockType.Air, chunk.GetBlockTypeSimple(4, 31, 4));
    }

    [Fact]
    public void A_light_giving_block_replaced_by_another_kind_has_its_lights_removed()
    {
        var spawner = new ObjectSpawningManager();
        Manager.services.Objects = spawner;
        try
        {
            var chunk = world.Add(5, 2, 5);
            var i = Chunk.ConvertBlockIndex(3, 4, 5);
            chunk.SetBlockSimple(i, BlockType.FurnaceLit, true);
            Assert.Equal(1, spawner.lightsToSpawn.Count);
            var cell = BlockInfo.CalculateWorldIndex(new Index(3, 4, 5), chunk);
            spawner.lightData[cell] = new List<Light>(); // the light object the main thread made for it

            // The lit and unlit furnace are different block types, so the change counts as a
            // replacement. The light is not removed on the spot: its world cell is put on
            // lightsToDestroy, and the entry in lightData is what there is to remove.
            chunk.SetBlockSimple(i, BlockType.Furnace, true);

            Assert.Equal(1, spawner.lightsToDestroy.Count);
            Assert.Equal(cell, spawner.lightsToDestroy[0]);
        }
        finally { ObjectSpawningManager.Instance = null; }
    }

    [Fact]
    public void A_bad_type_is_reported_and_not_written()
    {
        var chunk = world.Add(5, 2, 5);
        // Last is refused before the cell is touched, so the air that was there is still read, and
        // the error log names the type.
        chunk.SetBlock(1, 1, 1, BlockType.Last);
        Assert.Equal(BlockType.Air, chunk.GetBlockTypeSimple(1, 1, 1));
        Assert.Contains(log.Errors, e => e.StartsWith("Adding bad block: Last"));
    }

    [Fact]
    public void An_edit_for_a_chunk_not_loaded_yet_appears_when_its_terrain_is_made()
    {
        var chunk = Generated(5, 2, 5);
        chunk.SetBlock(20, 30, 4, BlockType.StoneTiles); // cell (4, 30, 4) of chunk (6, 2, 5), not loaded

        var later = new Chunk();
        later.Initialise(default, new Index(6, 2, 5), 0);
        Assert.True(Manager.emptyChunks.IsQueued(later, 0));
        // Parked edits are handed over before the cells are made, and the generator must not win
        // over them: the tiles have to be there after GenerateBlocks. The parked list is empty
        // afterwards, so the edit cannot be applied a second time.
        Manager.ApplyStrayData(later);
        Assert.True(later.GenerateBlocks());

        Assert.Equal(BlockType.StoneTiles, later.GetBlockTypeSimple(4, 30, 4));
        Assert.Null(Manager.TakeStrayBlocks(default, new Index(6, 2, 5)));
    }

    [Fact]
    public void An_edit_that_arrives_while_the_terrain_is_being_made_is_applied_afterwards()
    {
        var chunk = Generated(5, 2, 5);
        var making = world.Add(6, 2, 5, BlockType.Uncalculated);
        making.terrainNeedsGenerated = true;
        // The edit arrives after the terrain step has taken its strays, while the cells are being made.
        world.Terrain.Generate = c =>
        {
            HeightField.Generate(c);
            chunk.SetBlock(20, 30, 4, BlockType.StoneTiles);
        };

        // One call has to cover the late edit too. The tiles are read back right after it, with no
        // second terrain step that could pick them up. Cell x 20 of the first chunk is cell 4 of
        // this one.
        Assert.True(Manager.GenerateChunkTerrain(making, 0));
        Assert.Equal(BlockType.StoneTiles, making.GetBlockTypeSimple(4, 30, 4));

        // Once the terrain is made, a write goes straight in.
        chunk.SetBlock(21, 30, 4, BlockType.Sand);
        Assert.Equal(BlockType.Sand, making.GetBlockTypeSimple(5, 30, 4));
    }

    [Fact]
    public void Edits_applied_to_a_chunk_unloaded_while_its_terrain_was_made_wait_for_its_next_load()
    {
        var chunk = Generated(5, 2, 5);
        chunk.SetBlock(20, 30, 4, BlockType.StoneTiles); // parked for chunk (6, 2, 5)
        var unloaded = world.Add(6, 2, 5, BlockType.Uncalculated);
        unloaded.terrainNeedsGenerated = true;
        world.Terrain.Generate = c =>
        {
            HeightField.Generate(c);
            c.FlagToRemove();
            Manager.UpdateChunks(); // the main thread removes it meanwhile
        };

        // The step takes the parked edit, then the chunk is removed before the step ends. The edit
        // would be lost with the chunk, so it must go back to the parked writes under the same
        // index, unchanged.
        Manager.GenerateChunkTerrain(unloaded, 0);

        Assert.True(unloaded.removed);
        var waiting = Manager.TakeStrayBlocks(default, new Index(6, 2, 5));
        Assert.Equal(new RawBlockData(4, 30, 4, BlockType.StoneTiles, true), Assert.Single(waiting!));
    }

    [Fact]
    public void Generation_on_a_worker_leaves_the_facing_of_custom_blocks_alone()
    {
        var player = new FacingPlayer();
        Manager.services.Player = player;
        var chunk = world.Add(5, 2, 5);
        var worker = new Thread(() =>
        {
            // The field is private, so it is set by reflection, and from inside the new thread.
            // The write made on the test's own thread further down still asks the player, so the
            // mark holds for one thread only.
            typeof(ChunkManager).GetField("onWorkerThread", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, true);
            chunk.SetBlock(2, 2, 2, BlockType.Torch);
        });
        worker.Start();
        // Waits for the worker, so its write is finished and visible before the cells are read.
        worker.Join();
        Assert.Equal(BlockType.Torch, chunk.GetBlockTypeSimple(2, 2, 2));
        Assert.Equal(Direction.Top, chunk.GetBlockDirection(2, 2, 2));
        Assert.Equal(0, player.facingAsked);

        chunk.SetBlock(3, 2, 2, BlockType.Torch);
        Assert.Equal(Direction.Left, chunk.GetBlockDirection(3, 2, 2));
    }

    /// <summary>
    /// Answers Left to each facing request and counts them. A torch facing Left therefore proves
    /// the player was asked, and one facing Top with a count of 0 proves it was not. Transform
    /// throws, so code that reads the player's position here fails loudly.
    /// </summary>
    sealed class FacingPlayer : IWorldPlayer
    {
        public int facingAsked;
        public bool Entered => true;
        public Transform Transform => throw new NotSupportedException();
        public bool inStartingPosition => true;
        public void MoveToReadyPosition(Chunk? chunk, Index cell) { }
        public void CheckAndSpawnIntoWorld() { }
        public Direction GetDirectionFacing(bool includeVertical) { facingAsked++; return Direction.Left; }
    }

    /// <summary>
    /// From priority 3, a request for 3 or for 4, one step farther, changes nothing. Two steps
    /// farther (5) or any nearer one (2) stores the new priority and queues the chunk there. In the
    /// refused rows −1 only fills the column.
    /// </summary>
    [Theory]
    [InlineData(3, 4, false, -1)]
    [InlineData(3, 3, false, -1)]
    [InlineData(3, 5, true, 5)]
    [InlineData(3, 2, true, 2)]
    public void A_loaded_chunk_requested_again_keeps_a_close_priority_and_is_requeued_otherwise(int current, int requested, bool requeued, int expected)
    {
        var chunk = world.Add(3, 2, 3);
        chunk.terrainNeedsGenerated = true;
        chunk.spawnPriority = current;
        Manager.CheckAndSpawnChunk(new Index(3, 2, 3), new System.Numerics.Vector3(3, 2, 3), requested);
        Assert.Equal(requeued ? requested : current, chunk.spawnPriority);
        if (requeued) Assert.True(Manager.emptyChunks.IsQueued(chunk, expected));
        else Assert.Equal(0, Manager.emptyChunks.TotalCount);
    }

    /// <summary>
    /// A chunk exactly 8 away is requested, and moving the reference to −0.1 makes it 8.1 and
    /// refuses it. Chunk y −1 is refused although it lies right beside the reference.
    /// </summary>
    [Theory]
    [InlineData(8, 0, 0, 0f, true)]
    [InlineData(8, 0, 0, -0.1f, false)]
    [InlineData(0, -1, 0, 0f, false)]
    [InlineData(-8, 1, 0, 0f, true)]
    public void Missing_chunks_are_requested_within_the_view_distance_only(int x, int y, int z, float referenceX, bool requested)
    {
        Manager.CheckAndSpawnChunk(new Index(x, y, z), new System.Numerics.Vector3(referenceX, 0, 0), 3);
        Assert.Equal(requested ? 1 : 0, Manager.chunksToCreate.Count);
        if (!requested) return;
        // The request carries split coordinates: −8 becomes chunk 16 of region −1, which fits
        // regions 24 chunks wide (−24 + 16 = −8).
        var request = Manager.chunksToCreate[0];
        Assert.Equal(3, request.spawnPriority);
        // Chunk x −8 lies in the region to the left.
        if (x < 0) Assert.Equal((new Index(-1, 0, 0), new Index(16, 1, 0)), (request.regionIndex, request.chunkIndex));
    }

    [Fact]
    public void A_missing_chunk_asked_for_again_before_it_is_made_is_requested_once_and_may_be_asked_for_after()
    {
        var reference = new System.Numerics.Vector3(0, 0, 0);
        // The passes ask with 3, 4 and 5. The first request stands and keeps its 3; the later ones
        // neither add an entry nor change it.
        for (var pass = 0; pass < 3; pass++) Manager.CheckAndSpawnChunk(new Index(1, 2, 1), reference, 3 + pass);
        Manager.CheckAndSpawnChunk(new Index(2, 2, 1), reference, 3);
        Assert.Equal(2, Manager.chunksToCreate.Count);
        Assert.Equal(3, Manager.chunksToCreate[0].spawnPriority);

        // Once the creation routine has emptied the list, a chunk still missing is asked for anew.
        Manager.chunkObject = parent => throw new InvalidOperationException("no template");
        var routine = Manager.SpawnChunksIntoWorld();
        // The routine does its work only as it is stepped. The template factory throws, so no
        // chunk is made, but the list must still be emptied and its memory of what was requested
        // cleared, or the chunk could never be asked for again.
        while (routine.MoveNext()) { }
        Assert.Equal(0, Manager.chunksToCreate.Count);
        Manager.CheckAndSpawnChunk(new Index(1, 2, 1), reference, 4);
        Assert.Equal(1, Manager.chunksToCreate.Count);
    }

    [Fact]
    public void A_removed_chunk_is_saved_and_unregistered_once_and_never_touches_a_chunk_made_at_its_place()
    {
        var saved = new List<Chunk>();
        world.Records.Save = saved.Add;
        var chunk = world.Add(4, 2, 4);
        chunk.needsSaved = true;
        Manager.chunksToUpdate.AddAt(chunk, 3); // an older entry, still queued
        chunk.FlagToRemove();

        // Both the old entry in list 3 and the removal flag concern the same chunk, and one update
        // must save and unregister it a single time.
        Manager.UpdateChunks();
        Assert.True(chunk.removed);
        Assert.Equal(new[] { chunk }, saved);
        Assert.Null(Manager.GetChunk(default, new Index(4, 2, 4)));

        var again = world.Add(4, 2, 4);
        again.needsSaved = true;
        // refuseQueued false forces the entry in past the usual duplicate check. Handling it must
        // not save again or unregister by index, since the index now belongs to the new chunk.
        Manager.chunksToUpdate.AddAt(chunk, 2, refuseQueued: false); // a stale entry of the removed chunk
        Manager.UpdateChunks();
        // The second update covers an entry that the first one left in the other of the two
        // swapped lists.
        Manager.UpdateChunks();
        Assert.Equal(new[] { chunk }, saved);
        Assert.Same(again, Manager.GetChunk(default, new Index(4, 2, 4)));
        Assert.Equal(0, chunk.buildQueueMask);
    }

    [Fact]
    public void A_chunk_sent_back_for_light_while_it_waited_for_its_update_is_served_when_it_comes_back()
    {
        var chunk = world.Add(4, 2, 4);
        chunk.spawnPriority = 2;
        chunk.meshNeedsBuilt = true;
        Manager.AddToUpdateQueue(chunk);
        chunk.meshNeedsBuilt = false; // an edit queued it for light meanwhile
        // The entry comes up while the chunk has nothing to build. Its queued mark has to go along
        // with the entry, or the later AddToUpdateQueue would take the chunk as already queued and
        // it would not be spawned.
        Manager.UpdateChunks();
        Manager.chunksToUpdate.AddAt(new Chunk { spawnPriority = 2 }, 2); // another entry, so the lists swap
        Manager.UpdateChunks();

        chunk.meshNeedsBuilt = true; // lit and meshed again
        Manager.AddToUpdateQueue(chunk);
        Manager.UpdateChunks();

        Assert.Equal(1, Manager.chunksSpawned);
        Assert.Equal(0, chunk.buildQueueMask);
    }

    [Fact]
    public void Changing_the_view_distance_resizes_every_queue_within_the_mask_bounds()
    {
        Manager.InitialiseQueues();
        var chunk = world.Add(1, 1, 1);
        chunk.spawnPriority = 7;
        chunk.terrainNeedsGenerated = true;
        Manager.RegisterTerrainNeedsSpawned(chunk);

        Manager.MaxSpawnRange = 50;
        Assert.Equal(ChunkManager.MaxSpawnRangeLimit, Manager.MaxSpawnRange);
        Assert.Equal(30, Manager.chunksToUpdate.Priorities);
        // With 30 lists the masks run from bit 0 to bit 29, so one int can hold a chunk's queue
        // marks.
        Assert.Equal(1 << 29, Manager.spawnQueueMasks[29]);

        Manager.MaxSpawnRange = 1;
        Assert.Equal(ChunkManager.MinSpawnRange, Manager.MaxSpawnRange);
        Assert.Equal(2, Manager.emptyChunks.Priorities);
        // Only lists 0 and 1 are left, so the chunk from list 7 is moved to the last one and not
        // dropped.
        Assert.True(Manager.emptyChunks.IsQueued(chunk, 1));
    }
}
