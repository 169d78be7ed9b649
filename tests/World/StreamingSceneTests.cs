// The streamed world in a headless scene: the start-up order and the starting area, the workers filling it,
// an edit at a chunk border rebuilding both chunks at once, unloading at the kept box's edge, and a clean stop.
using System.Diagnostics;
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Save;
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

/// <summary>
/// Runs the chunk manager in a headless scene and checks what its routines, queues and worker
/// threads leave behind. Tests of the whole stream call Start, which has BuildWorld make the world,
/// and then step the host until enough chunks have meshes; the static manager and camera fields
/// carry what BuildWorld made over to the test. The other tests make an empty Headless, most of
/// them with a WorldFixture, set fields by hand and call a single step of the manager directly.
/// Dispose ends the run and puts shared statics back, so that one test's settings do not reach the
/// next.
/// </summary>
public sealed class StreamingSceneTests : IDisposable
{
    /// <summary>
    /// Set by Start or by the test itself, and kept in a field so that Dispose can end the run even
    /// when an assertion fails halfway.
    /// </summary>
    Headless? run;

    /// <summary>
    /// The test framework makes a new instance for each test, so this runs before every one of them
    /// and clears the lighting instance an earlier test may have left in the static.
    /// </summary>
    public StreamingSceneTests()
    {
        LightingManager.Instance = null;
        LightingManager.RefreshBlockTable();
    }

    public void Dispose()
    {
        fadingChunks = false;
        run?.Dispose();
        BlockDatabase.Publish(null);
        RegionLayout.RegionSize = RegionLayout.DefaultRegionSize;
    }

    /// <summary>
    /// BuildWorld is static and gets only the scene, so its results come back through these fields.
    /// They are filled by the time Start returns, before the first step.
    /// </summary>
    static ChunkManager? manager;
    static FlyCamera? camera;
    /// <summary>
    /// Read while the world is being built, so a test that wants fading chunks must set it before
    /// it calls Start. Dispose sets it back to false.
    /// </summary>
    static bool fadingChunks;

    // A world of the height-field terrain with a starting area of 6 × 6 chunks on two rows.
    static void BuildWorld(Scene scene)
    {
        var built = new WorldBuilder { Generation = false, ChunkRecords = false, BlockObjects = false, DayCycle = false, FadingChunks = fadingChunks }
            .Build(scene);
        manager = built.Chunks;
        // A size of 3 reaches three chunks to either side, which makes 6 × 6 columns, and the
        // heights from -1 up to but not including 1 give two rows: 6 × 6 × 2 = 72 chunks. With the
        // starting chunk in row 2 these are rows 1 and 2.
        manager.startingAreaSize = 3;
        manager.minSpawnHeight = -1;
        manager.maxSpawnHeight = 1;
        camera = new SceneObject("Camera").AddComponent<FlyCamera>();
        // Far longer than the 30 seconds the tests wait at most, so the camera is still in its
        // starting position when the first test looks at it.
        camera.enterAfterSeconds = 1000;
        camera.Join(manager, built.Game);
    }

    // The start handlers run at the first step, so a preference set before it is read by the chunk manager.
    Headless Start(int? range = null)
    {
        var headless = run = new Headless(BuildWorld);
        if (range.HasValue) Prefs.SetInt(ChunkManager.ChunkRangePreference, range.Value);
        return headless;
    }

    [Fact]
    public void The_starting_area_is_made_over_frames_before_the_workers_start_and_the_workers_fill_it()
    {
        var game = Start();
        // A short first frame gives a small creation budget, so the area must take several frames on any machine.
        game.Host.FrameSeconds = 0.0005f;
        var m = manager!;
        var frames = 0;
        // The window opens once the workers run, and draws sparsely until the camera enters.
        Assert.True(GameScenes.WorldStarting());
        // The missing worker is checked before every step, not just once, so a worker started
        // early fails the test at that frame. The limit of 500 keeps a stuck routine from looping
        // forever; the assertion after the loop then reports it.
        while (m.creatingStartingArea && frames++ < 500)
        {
            Assert.Null(m.terrainGenerationThread);
            game.Host.Step();
        }
        Assert.False(m.creatingStartingArea);
        Assert.False(GameScenes.WorldStarting());
        Assert.True(GameScenes.WorldLoading());
        Assert.NotNull(m.terrainGenerationThread);
        Assert.NotNull(m.lightingThread);
        Assert.NotNull(m.chunkCalculationThread);

        var start = GameData.Instance!.playerStartingChunk;
        Assert.Equal(2, start.Y);
        Assert.Equal(72, m.totalChunksInWorld);
        var chunks = m.AllChunks().ToList();
        Assert.Equal(72, chunks.Count);
        // The starting row 2 gets priority 0 and row 1 below it gets 1.
        Assert.All(chunks, c => Assert.Equal(c.chunkIndex.Y == 1 ? 1 : 0, c.spawnPriority));

        // Only the chunks whose four neighbours are lit can be meshed: the middle 2 × 2 of each row.
        Assert.True(game.Host.RunUntilReal(() => m.chunksSpawned >= 8, 30), "built " + m.chunksSpawned);
        Assert.True(camera!.inStartingPosition);
        // The eye is 1.6 above the feet, so taking that off gives the cell stood in, and one unit
        // further down is the cell that must carry the camera.
        var cell = camera.Transform.Position - new Vector3(0, 1.6f, 0);
        var under = m.GetChunkAtPosition(cell - Vector3.UnitY)!;
        Assert.True(under.GetBlockType(under.PositionToBlockIndex(cell - Vector3.UnitY)) > BlockType.Air);
        Assert.Empty(game.Log.Errors);

        // Settled, no chunk carries a mask bit for a list that no longer holds it.
        game.Host.RunUntilReal(() => false, 0.3f);
        var all = m.AllChunks().ToList();
        Assert.Equal(0, m.emptyChunks.CountStranded(all) + m.chunksToLight.CountStranded(all)
            + m.unCalculatedChunks.CountStranded(all) + m.chunksToUpdate.CountStranded(all));
    }

    [Fact]
    public void The_view_distance_preference_sets_the_priorities()
    {
        Start(range: 6).Host.Step();
        // One step is enough, because the start handler reads the preference and sizes the queues
        // by it: a range of 6 gives 6 priorities.
        Assert.Equal(6, manager!.MaxSpawnRange);
        Assert.Equal(6, manager.chunksToUpdate.Priorities);
        Assert.Equal(6, manager.emptyChunks.Priorities);
    }

    [Fact]
    public void An_edit_at_a_chunk_border_rebuilds_both_chunks_at_once_and_quit_stops_every_worker_before_saving()
    {
        var game = Start();
        var m = manager!;
        Assert.True(game.Host.RunUntilReal(() => m.chunksSpawned >= 8, 30), "built " + m.chunksSpawned);
        var a = m.GetChunk(default, new Index(11, 2, 11))!;
        var b = m.GetChunk(default, new Index(12, 2, 11))!;
        // Both first builds must be finished, otherwise a pending one could change the vertex
        // counts and be mistaken for the effect of the edit.
        Assert.False(a.meshNeedsBuilt || b.meshNeedsBuilt);
        // A hole under the ground at a's right border opens a face of b into it.
        var y = Math.Min(a.GetGroundPosition(15, 8), b.GetGroundPosition(0, 8)) - 3 - a.indexY;
        Assert.True(a.GetBlockTypeSimple(15, y, 8) > BlockType.Air && b.GetBlockTypeSimple(0, y, 8) > BlockType.Air);
        // A chunk's mesh is cut into meshCount slabs of equal height, and integer division finds
        // the slab of the cell. With four slabs of 8 layers, for example, y = 13 would fall in
        // slab 1.
        var slab = y / (m.chunkHeight / m.meshCount);
        var before = (a.meshFilters[slab].Mesh!.VertexCount, b.meshFilters[slab].Mesh!.VertexCount);

        // Cell 15 of a touches cell 0 of b. The host is not stepped between this call and the
        // vertex checks, so both meshes have to be rebuilt before the call returns. Chunk a gains
        // the walls of the hole and b the one face now open to it.
        a.SetBlock(15, y, 8, BlockType.Air, updateMesh: true, asPriority: true, overwriteExisting: true, caveGeneration: false);

        Assert.True(a.meshFilters[slab].Mesh!.VertexCount > before.Item1);
        Assert.True(b.meshFilters[slab].Mesh!.VertexCount > before.Item2);

        // The thread objects are kept here so that they can still be asked after the quit,
        // whatever becomes of the manager's fields.
        var threads = new[] { m.terrainGenerationThread!, m.lightingThread!, m.chunkCalculationThread! };
        var saved = 0;
        var savedWhileRunning = 0;
        // The save callback notes whether any worker is alive at the moment of saving. Looking at
        // the threads after Quit could not tell in which order the two things happened.
        m.services.Records = new FakeRecords { Save = _ =>
        {
            saved++;
            if (threads.Any(t => t.IsAlive)) savedWhileRunning++;
        } };
        var clock = Stopwatch.StartNew();
        game.Host.Quit();
        Assert.All(threads, t => Assert.True(t.Join(300)));
        Assert.True(clock.ElapsedMilliseconds < 500, "quit took " + clock.ElapsedMilliseconds + " ms");
        // The world is saved on quit, and only once every worker has ended.
        Assert.True(saved > 0);
        Assert.Equal(0, savedWhileRunning);
    }

    [Fact]
    public void Changing_the_view_distance_while_streaming_restarts_the_workers_on_the_resized_queues()
    {
        var game = Start();
        var m = manager!;
        Assert.True(game.Host.RunUntil(() => !m.creatingStartingArea, 30));
        var before = new[] { m.terrainGenerationThread!, m.lightingThread!, m.chunkCalculationThread! };

        // The setter does all its work before it returns: the old workers have ended, the queues
        // have 4 priorities and new workers are alive, with no step in between. The wait at the
        // end shows that the chunks already under way still get their meshes.
        m.MaxSpawnRange = 4;

        Assert.All(before, t => Assert.False(t.IsAlive));
        Assert.Equal(4, m.unCalculatedChunks.Priorities);
        Assert.True(m.terrainGenerationThread!.IsAlive && m.lightingThread!.IsAlive && m.chunkCalculationThread!.IsAlive);
        Assert.True(game.Host.RunUntilReal(() => m.chunksSpawned >= 8, 30), "built " + m.chunksSpawned);
    }

    [Fact]
    public void Regenerating_empties_the_world_and_makes_the_starting_area_again()
    {
        var game = Start();
        var m = manager!;
        Assert.True(game.Host.RunUntilReal(() => m.chunksSpawned >= 4, 30), "built " + m.chunksSpawned);
        var oldWorker = m.terrainGenerationThread!;
        var oldChunk = m.GetChunk(default, new Index(12, 2, 12))!;

        // Reset leaves the manager disabled with no chunks and empty queues, and it does not begin
        // again by itself. The caller has to start the routine for the starting area, which brings
        // the workers and the enabled state back.
        m.Reset();
        Assert.False(oldWorker.IsAlive);
        Assert.Empty(m.AllChunks());
        Assert.Equal(0, m.emptyChunks.TotalCount + m.chunksToLight.TotalCount + m.unCalculatedChunks.TotalCount + m.chunksToUpdate.TotalCount);
        Assert.False(m.Enabled);

        m.StartRoutine(m.GenerateStartingArea());
        Assert.True(game.Host.RunUntilReal(() => !m.creatingStartingArea && m.terrainGenerationThread != null, 30));
        Assert.True(m.Enabled);
        var again = m.GetChunk(default, new Index(12, 2, 12));
        Assert.NotNull(again);
        // The index lies in the starting area both times, so a chunk is there again, but it must
        // be another object than the one before the reset.
        Assert.NotSame(oldChunk, again);
    }

    /// <summary>
    /// The chunk's origin is at x 176. From -1.4 that is 177.4 units away and the chunk is flagged;
    /// from 0.4 it is 175.6 and the chunk stays, so the edge of the box lies between the two.
    /// </summary>
    [Theory]
    [InlineData(-1.4f, true)]
    [InlineData(0.4f, false)]
    public void A_chunk_beyond_the_kept_box_is_flagged_when_the_player_changes_cell(float playerX, bool flagged)
    {
        run = new Headless();
        using var world = new WorldFixture();
        var player = new SceneObject("Player").AddComponent<FlyCamera>();
        world.Manager.services.Player = player;
        player.Transform.Position = new Vector3(playerX, 90, 0.2f);
        world.Manager.maxSpawnRange = 8;
        // An index far from the player's makes the manager see a change of cell, which is what
        // sets off the unloading check.
        world.Manager.previousChunkIndex = new Index(99, 0, 99);
        var chunk = world.Add(11, 0, 0); // origin x 176
        var near = world.Add(1, 0, 0);

        world.Manager.UnloadChunks();

        Assert.Equal(flagged, chunk.needsRemoved);
        Assert.False(near.needsRemoved);
        // A flagged chunk also waits in the update queue at priority 1, and one that is kept must
        // not be put there.
        Assert.Equal(flagged, world.Manager.chunksToUpdate.IsQueued(chunk, 1));
    }

    [Fact]
    public void A_turn_of_more_than_five_degrees_restarts_the_expansion_walk_once()
    {
        run = new Headless();
        using var world = new WorldFixture();
        var player = new SceneObject("Player").AddComponent<FlyCamera>();
        world.Manager.services.Player = player;
        SetEntered(player);
        var m = world.Manager;
        // The method is private, so it is fetched by name; renaming it breaks this test and the
        // ground layer test at run time, not when they are compiled.
        var frame = typeof(ChunkManager).GetMethod("CachePlayer", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

        player.Transform.LocalEulerAngles = new Vector3(0, 10, 0);
        frame.Invoke(m, null);
        Assert.False(m.playerLookingNewDirection);

        // This is 4 degrees from the recorded 10, and the record stays at 10. The next turn to 16
        // is therefore measured as 6 degrees and trips the flag, though it is only 2 more than
        // this one.
        player.Transform.LocalEulerAngles = new Vector3(0, 14, 0);
        frame.Invoke(m, null);
        Assert.False(m.playerLookingNewDirection);

        player.Transform.LocalEulerAngles = new Vector3(0, 16, 0);
        frame.Invoke(m, null);
        Assert.True(m.playerLookingNewDirection);
        m.playerLookingNewDirection = false;
        // With the flag cleared and the angle unchanged, a second pass must stay quiet, which
        // shows that the recorded direction moved to 16.
        frame.Invoke(m, null);
        Assert.False(m.playerLookingNewDirection);
    }

    // Looking down, and flying high above the ground layer (the sides and the back once walked the sky).
    [Theory]
    [InlineData(40f, 35f)]
    [InlineData(120f, 0f)]
    public void Every_chunk_of_the_ground_layer_around_the_player_is_asked_for(float height, float pitch)
    {
        run = new Headless();
        using var world = new WorldFixture();
        var player = new SceneObject("Player").AddComponent<FlyCamera>();
        world.Manager.services.Player = player;
        SetEntered(player);
        var m = world.Manager;
        m.maxSpawnRange = 8;
        m.startingAreaSize = 3;
        world.Settings.groundLevelChunkY = 1;
        player.Transform.Position = new Vector3(100, height, 100);
        player.Transform.LocalEulerAngles = new Vector3(pitch, 0, 0);
        typeof(ChunkManager).GetMethod("CachePlayer", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(m, null);
        // The cached forward is level: a pitch of 35 degrees still gives exactly the z axis, so
        // looking down does not shorten the walk over the ground.
        Assert.Equal(Vector3.UnitZ, m.playersLastKnownForward);
        Assert.Equal(Vector3.UnitX, m.playersLastKnownRight);

        // Runs one whole pass on the test's own thread with a token that is never cancelled, so
        // the requests are complete when it returns.
        m.ExpansionCycle(CancellationToken.None);

        // Region and chunk are folded into one column number so that neighbours across a region
        // border compare directly: chunk 23 of region -1 is 23 - 24 = -1.
        var asked = m.chunksToCreate.Take(m.chunksToCreate.Count).Where(r => r.chunkIndex.Y == 1)
            .Select(r => (r.chunkIndex.X + 24 * r.regionIndex.X, r.chunkIndex.Z + 24 * r.regionIndex.Z)).ToHashSet();
        var missing = new List<(int, int)>();
        // The player is at column 100 / 16 = 6.25, so a radius of 6 spans 0.25 to 12.25 and the
        // loops from 0 to 13 cover all of it.
        for (var x = 0; x <= 13; x++)
            for (var z = 0; z <= 13; z++)
                if (Vector2.Distance(new Vector2(x, z), new Vector2(100 / 16f, 100 / 16f)) <= 6 && !asked.Contains((x, z))) missing.Add((x, z));
        Assert.Empty(missing);
    }

    [Fact]
    public void A_fly_camera_the_scene_builder_did_not_wire_logs_one_error_and_stays_out_of_the_world()
    {
        run = new Headless();
        var camera = new SceneObject("Camera").AddComponent<FlyCamera>();
        // Two steps are taken so that an error repeated on every frame would show up as a second
        // entry. The camera switches itself off instead.
        run.Host.Step();
        run.Host.Step();
        Assert.Single(run.Log.Errors, e => e.Contains("fly camera was not given the chunk manager"));
        Assert.False(camera.Enabled);
        Assert.False(camera.Entered);
    }

    /// <summary>
    /// Writes the private field directly, so that a test can have an entered player without playing
    /// through the start of the world.
    /// </summary>
    static void SetEntered(FlyCamera player) =>
        typeof(FlyCamera).GetField("entered", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(player, true);

    [Fact]
    public void A_failing_creation_is_logged_and_releases_the_request_lock_and_the_routine()
    {
        run = new Headless();
        using var world = new WorldFixture();
        var m = world.Manager;
        m.chunkObject = parent => throw new InvalidOperationException("no template");
        m.chunksToCreate.Add(new ChunkSpawningData(default, new Index(1, 2, 3), 0));
        m.chunksToCreate.Add(new ChunkSpawningData(default, new Index(2, 2, 3), 0));

        // The routine is driven by hand to its end. Both requests fail, so two log entries and an
        // empty list show that the first failure does not stop the second request and that neither
        // is put back.
        var routine = m.SpawnChunksIntoWorld();
        while (routine.MoveNext()) { }

        Assert.False(m.spawningChunks);
        Assert.Equal(0, m.chunksToCreate.Count);
        Assert.Equal(2, run.Log.Count("no template"));
        var free = false;
        // The attempt has to come from another thread: a monitor can be entered again by the
        // thread that holds it, so trying here would succeed even if the routine had kept the
        // lock.
        var other = new Thread(() =>
        {
            free = Monitor.TryEnter(m.SpawnChunksLock);
            if (free) Monitor.Exit(m.SpawnChunksLock);
        });
        other.Start();
        other.Join();
        Assert.True(free);
    }

    [Fact]
    public void Every_chunk_near_the_player_is_requested_at_priority_zero_in_every_pass()
    {
        run = new Headless();
        using var world = new WorldFixture();
        var m = world.Manager;
        m.maxSpawnRange = 8;
        m.startingAreaSize = 3;
        m.playersLastKnownPosition = new Vector3(100, 90, 100);
        m.playersLastKnownForward = Vector3.UnitZ;
        m.playersLastKnownRight = Vector3.UnitX;

        m.ExpansionCycle(CancellationToken.None);

        // Requests name a region and a chunk in it; 24 chunks to a region side.
        var requests = m.chunksToCreate.Take(m.chunksToCreate.Count)
            .Select(r => (index: new Index(r.chunkIndex.X + 24 * r.regionIndex.X, r.chunkIndex.Y, r.chunkIndex.Z + 24 * r.regionIndex.Z), priority: r.spawnPriority))
            .ToList();
        Assert.NotEmpty(requests);
        Assert.All(requests, r => Assert.True(r.index.Y >= 0));
        var centre = new Vector2(100 / 16f, 100 / 16f);
        Assert.All(requests, r => Assert.True(Vector2.Distance(new Vector2(r.index.X, r.index.Z), centre) <= 8));
        // Less than 3 from 6.25 means columns 4 to 9 on each axis. A chunk can be requested by
        // several passes at different priorities, so the requests are grouped by index and one of
        // each group must have priority 0.
        var near = requests.Where(r => MathF.Abs(r.index.X - centre.X) < 3 && MathF.Abs(r.index.Z - centre.Y) < 3)
            .GroupBy(r => r.index).ToList();
        Assert.NotEmpty(near);
        Assert.All(near, g => Assert.Contains(g, r => r.priority == 0));
        // The sides and the back are met too, at the raised priorities of the later passes.
        Assert.Contains(requests, r => r.index.Z < 4 && r.priority >= 4);
    }

    [Fact]
    public void A_removed_chunk_object_is_placed_again_only_when_nothing_can_reach_it_and_starts_as_a_new_one()
    {
        fadingChunks = true;
        var game = Start();
        var m = manager!;
        Assert.True(game.Host.RunUntilReal(() => m.chunksSpawned >= 8, 30), "built " + m.chunksSpawned);
        var old = m.GetChunk(default, new Index(11, 2, 11))!;
        // The first fade must be over, or the fade checked after the second placement could be a
        // leftover of this one.
        Assert.True(game.Host.RunUntilReal(() => old.spawningFade == null, 5), "the fade-in did not end");
        Assert.Contains(old.meshFilters, f => f.Mesh is { VertexCount: > 0 });
        // A mark in the sky, a child that a block made, and a handle on a cell.
        old.SetBlockRawNoLight(new Index(3, m.chunkHeight - 1, 3), BlockType.Stone);
        old.cells.SetLight(5, 7);
        var made = new SceneObject("Block Light", old.Transform);
        var handle = new BlockInfo(new Index(1, 1, 1), old, false);
        var objects = m.chunkParent!.ChildCount;

        // A step on another thread that found the chunk before its removal holds the object back.
        using var found = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The hold is begun before the lookup and ended in the finally block, so the object counts
        // as reachable for as long as this thread might use it. It is a background thread, so it
        // cannot keep the process alive if the test fails before the release.
        var step = new Thread(() =>
        {
            ChunkHolds.Begin();
            try
            {
                Assert.Same(old, m.GetChunk(default, new Index(11, 2, 11)));
                found.Set();
                release.Wait();
            }
            finally { ChunkHolds.End(); }
        }) { IsBackground = true };
        step.Start();
        Assert.True(found.Wait(5000));
        old.FlagToRemove();
        game.Host.Step();
        Assert.True(old.removed);
        Assert.Null(m.GetChunk(default, new Index(11, 2, 11)));
        Assert.False(old.SceneObject.ActiveSelf);
        Assert.All(old.meshFilters, f => Assert.Equal(0, f.Mesh!.VertexCount));
        Assert.All(old.meshColliders, c => Assert.Equal(0, c.TriangleCount));
        Assert.False(handle.ChunkInPlace);
        // Five frames would be time enough to hand the object back, yet the count of spares stays
        // at 0 because the hold is still open. The child made by a block is destroyed without
        // waiting for it.
        for (var i = 0; i < 5; i++) game.Host.Step();
        Assert.True(made.IsDestroyed);
        Assert.Equal(0, m.SpareChunkCount);
        release.Set();
        Assert.True(step.Join(5000));
        Assert.True(game.Host.RunUntilReal(() => m.SpareChunkCount > 0, 5), "never spare");

        // The next chunk asked for takes the object, far from the others so that it stops after its terrain.
        var far = new Index(4, 2, 4);
        // The workers are running and share this list, so the request is added under its lock.
        lock (m.SpawnChunksLock) m.chunksToCreate.Add(new ChunkSpawningData(default, far, 0));
        Assert.True(game.Host.RunUntilReal(() => m.GetChunk(default, far) is { terrainNeedsGenerated: false }, 10));
        var placed = m.GetChunk(default, far)!;
        Assert.Same(old, placed);
        Assert.Equal(1, m.chunksReused);
        // The number of children is the same as before the removal, so the object was neither
        // destroyed nor joined by a new one.
        Assert.Equal(objects, m.chunkParent.ChildCount);
        Assert.True(placed.SceneObject.ActiveSelf);
        // A handle belongs to one placement, not to the object: the old one stays invalid although
        // the same chunk object is active again, while one made now is valid.
        Assert.False(handle.ChunkInPlace);
        Assert.True(new BlockInfo(new Index(1, 1, 1), placed, false).ChunkInPlace);
        Assert.NotNull(placed.spawningFade);

        // Its cells are those of a chunk made new at that place.
        var fresh = new Chunk();
        fresh.AllocateCells();
        fresh.SetCoordinates(default, far);
        m.services.Terrain.GenerateTerrain(fresh);
        Assert.Equal(fresh.blocks.ToArray(), placed.blocks.ToArray());
        Assert.Equal(fresh.blockDirections.ToArray(), placed.blockDirections.ToArray());
        Assert.Equal(fresh.lightValues.ToArray(), placed.lightValues.ToArray());
        Assert.Equal(fresh.blockState, placed.blockState);
        Assert.Equal(new Vector3(4 * 16, 2 * 32, 4 * 16), placed.Transform.Position);
        Assert.Empty(game.Log.Errors);
    }

    // A terrain source that, once, makes the cells, waits for the test, and then writes a mark into its chunk
    // and across its border the way a decoration does.
    sealed class GatedTerrain(ITerrainSource inner) : ITerrainSource
    {
        public readonly ManualResetEventSlim entered = new(), release = new();
        public Chunk? chunk;
        int calls;

        public bool Ready => inner.Ready;
        public void CalculateBiomes(Chunk c) => inner.CalculateBiomes(c);

        public void GenerateTerrain(Chunk c)
        {
            inner.GenerateTerrain(c);
            // Only the first call is held at the gate; later ones return here with plain terrain,
            // so the worker can go on serving other chunks after the release.
            if (Interlocked.Increment(ref calls) != 1) return;
            // The chunk is stored before the event is set, so a test that has seen the event can
            // read it.
            chunk = c;
            entered.Set();
            // The limit of ten seconds lets the worker go on even if the test never opens the
            // gate.
            release.Wait(10000);
            c.SetBlockRaw(0, 0, 0, BlockType.Diamond, false);
            c.SetBlock(-1, 0, 0, BlockType.Diamond);
        }
    }

    [Fact]
    public void A_chunk_removed_during_its_terrain_step_is_not_placed_again_before_the_step_ends_and_its_next_place_gets_none_of_its_writes()
    {
        var game = Start();
        var m = manager!;
        Assert.True(game.Host.RunUntilReal(() => m.chunksSpawned >= 8, 30), "built " + m.chunksSpawned);
        var gate = new GatedTerrain(m.services.Terrain);
        m.services.Terrain = gate;
        // The finally block opens the gate as well, so that a failed assertion does not leave the
        // worker waiting in its step.
        try
        {
            lock (m.SpawnChunksLock) m.chunksToCreate.Add(new ChunkSpawningData(default, new Index(4, 2, 4), 0));
            Assert.True(game.Host.RunUntilReal(() => gate.entered.IsSet, 10), "the step never began");
            var inStep = gate.chunk!;
            // The incarnation tells one placement of the object from the next. It must not change
            // while the worker is still inside the step, even though the chunk is already removed.
            var placement = inStep.incarnation;
            inStep.FlagToRemove();
            Assert.True(game.Host.RunUntilReal(() => inStep.removed, 5), "never removed");
            // A chunk asked for meanwhile would take the object if it were spare.
            var other = new Index(4, 2, 7);
            lock (m.SpawnChunksLock) m.chunksToCreate.Add(new ChunkSpawningData(default, other, 0));
            // This request comes while the removed object is held, so it has to be met by a
            // different one.
            Assert.True(game.Host.RunUntilReal(() => m.GetChunk(default, other) != null, 5), "never made");
            for (var i = 0; i < 5; i++) game.Host.Step();
            Assert.NotSame(inStep, m.GetChunk(default, other));
            Assert.Equal(placement, inStep.incarnation);
            Assert.True(inStep.workHolds >= 1);

            gate.release.Set();
            // Once the gate is open the step ends, its hold is dropped and the object becomes
            // spare, so the next request takes it.
            Assert.True(game.Host.RunUntilReal(() => inStep.workHolds == 0 && m.SpareChunkCount > 0, 5), "never spare");
            var next = new Index(7, 2, 4);
            lock (m.SpawnChunksLock) m.chunksToCreate.Add(new ChunkSpawningData(default, next, 0));
            Assert.True(game.Host.RunUntilReal(() => m.GetChunk(default, next) is { terrainNeedsGenerated: false }, 10));
            Assert.Same(inStep, m.GetChunk(default, next));
            // The two late writes were meant for the old place, so neither may appear among the
            // cells at the new one.
            Assert.DoesNotContain(BlockType.Diamond, inStep.blocks.ToArray());
        }
        finally { gate.release.Set(); }
    }
}
