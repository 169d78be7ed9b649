// The player in a streamed headless world: it waits for the starting area, is placed on dry land, is handed
// control after the spawning delay, stands and walks on the slab colliders without falling through, writes its
// keys on quit, and a second opening of the world puts it back where it stood.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Save;
using Cubeholm.Scenes;
using Cubeholm.Screens;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

/// <summary>
/// Runs a real player in a small streamed world and checks it through its transform, its motor and
/// the store it writes. BuildWorld is handed to Headless, which builds the scene and leaves the
/// player in a static field. A test then steps the host until the player has entered, waits out the
/// spawning delay, and drives it with held keys or by changing blocks under it. The first test
/// opens two worlds in turn and carries the saved folder from one to the other. The last test
/// builds no world and calls the writing of the keys directly.
/// </summary>
public sealed class PlayerWorldTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so this runs before every scene is
    /// built and drops a lighting manager left behind by an earlier one.
    /// </summary>
    public PlayerWorldTests()
    {
        LightingManager.Instance = null;
        LightingManager.RefreshBlockTable();
    }

    /// <summary>
    /// The block database and the cursor lock are static and outlive the instance, so they are put
    /// back here for the tests that follow.
    /// </summary>
    public void Dispose()
    {
        BlockDatabase.Publish(null);
        Input.CursorLocked = false;
    }

    /// <summary>
    /// Static because BuildWorld has no instance to store it in. Each new Headless run replaces it,
    /// so a test copies it into a local once the scene is built.
    /// </summary>
    static Player? player;

    /// <summary>
    /// Used for both openings of the world, so the reopened one has the same settings as the one
    /// that was saved.
    /// </summary>
    static void BuildWorld(Scene scene)
    {
        var chunks = new WorldBuilder { Generation = false, ChunkRecords = false, BlockObjects = false, DayCycle = false, FadingChunks = false }
            .Build(scene).Chunks;
        chunks.startingAreaSize = 3;
        chunks.minSpawnHeight = -2;
        chunks.maxSpawnHeight = 2;
        // Flying is off here, and the reopening test relies on that: its store says the player was
        // flying, yet the player must walk.
        player = PlayerBuilder.Build(PlayerTable.LoadDefault(), enableFlying: false);
        chunks.services.Player = player;
        GameScreensBuilder.Build();
    }

    /// <summary>
    /// Blocks are centred on whole coordinates, so the top face lies half a unit above the ground
    /// block: a height of 3 gives 3.5. X and Z are rounded to the column's centre, so 4.6 belongs
    /// to column 5.
    /// </summary>
    static float GroundTop(Vector3 at) => HeightField.GroundHeight((int)MathF.Round(at.X), (int)MathF.Round(at.Z)) + 0.5f;

    [Fact]
    public void The_player_spawns_on_dry_land_walks_on_the_ground_and_comes_back_where_it_stood()
    {
        // Declared outside both runs because the second one compares its starting position with
        // the place where the first one ended.
        Vector3 stood;
        var kept = Path.Combine(Path.GetTempPath(), "cubeholm-tests", "kept-" + Guid.NewGuid().ToString("N"));
        using (var run = new Headless(BuildWorld))
        {
            // At 0.02 seconds a frame, running 1.5 seconds means 75 frames, which makes the
            // distances below repeatable.
            run.Host.FrameSeconds = 0.02f;
            var p = player!;
            // Waits for a condition because streaming takes a varying number of frames; the
            // message carries the chunk count and the first log entries so that a timeout can be
            // diagnosed.
            Assert.True(run.Host.RunUntilReal(() => p.Entered, 60), "the player never entered the world: " + ChunkManager.Instance!.chunksSpawned + " built, placed " + p.inStartingPosition + "\n" + string.Join("\n", run.Log.Entries.Take(30)));
            Assert.True(p.inStartingPosition);
            // Between entering and the end of the spawning delay the player is placed but must not
            // move yet: its motor is off and the loading overlay is still there.
            Assert.False(p.motor!.Enabled);
            Assert.True(Alive(UIManager.Instance!.loadingWorldOverlay));
            // The extra 0.1 is five frames, so the check falls clearly after the delay and not on
            // its last frame.
            run.Host.RunSeconds(p.spawningDelay + 0.1f);
            Assert.True(p.motor.Enabled, "control was not handed over after the spawning delay");
            Assert.True(p.mouseInput.All(m => m.Enabled));

            // Settles onto the ground it was placed over, then walks forward for two seconds.
            run.Host.RunSeconds(1.5f);
            Assert.True(p.motor.grounded);
            // The position is at the feet. The upper limit allows one block more than the column's
            // own top, since the body can rest on the edge of a higher neighbour while its centre
            // rounds to the lower column.
            Assert.InRange(p.Transform.Position.Y, GroundTop(p.Transform.Position) - 0.05f, GroundTop(p.Transform.Position) + 1.05f);
            var from = p.Transform.Position;
            run.Host.Input.Press(Key.W);
            run.Host.RunSeconds(2f);
            run.Host.Input.Release(Key.W);
            run.Host.RunSeconds(1f);
            var to = p.Transform.Position;
            // Only X and Z count, so stepping up or falling down does not pass for walking.
            Assert.True(new Vector2(to.X - from.X, to.Z - from.Z).Length() > 4f, $"walked from {from} to {to}");
            Assert.True(p.motor.grounded);
            Assert.InRange(to.Y, GroundTop(to) - 0.05f, GroundTop(to) + 1.05f);
            Assert.Equal(p.maxHealth, p.health);
            Assert.DoesNotContain(run.Log.Errors, e => e.Contains("spawn", StringComparison.OrdinalIgnoreCase));

            // Below the world, the player is put back over the ground of its column and lands on it unharmed.
            p.Teleport(new Vector3(to.X, -3, to.Z));
            run.Host.RunSeconds(1f);
            // Taken after landing and straight before quitting, so it is the position that goes
            // into the store.
            stood = p.Transform.Position;
            Assert.True(p.motor.grounded);
            // Tighter than the ranges above: here the player must stand on its own column's
            // ground, with no allowance for a higher neighbour.
            Assert.InRange(stood.Y, GroundTop(stood) - 0.05f, GroundTop(stood) + 0.05f);
            Assert.Equal(p.maxHealth, p.health);
            // Quitting writes the keys, so it has to come before the store is read and the folder
            // copied.
            run.Host.Quit();
            var worlds = Path.Combine(run.DataPath, "Worlds");
            var store = File.ReadAllText(Path.Combine(worlds, "Save0.sav"));
            // In the store a key is followed by a comma and its value, as in playerFlying,0.
            // Searching with the comma keeps a longer key with the same beginning from matching.
            foreach (var key in new[] { "playerPosition", "playerDirection", "playerRegion", "playerChunk", "playerHealth", "playerArmour", "playerHunger", "playerFlying" })
                Assert.Contains(key + ",", store);
            CopyFolder(worlds, kept);
        }

        using (var again = new Headless(BuildWorld))
        {
            again.Host.FrameSeconds = 0.02f;
            // The saved world must be in place before the first frame runs, because the player
            // looks for its stored position while it is entering.
            CopyFolder(kept, Path.Combine(again.DataPath, "Worlds"));
            Directory.Delete(kept, true);
            // Left while flying, opened without flying allowed: the player walks.
            var storePath = Path.Combine(again.DataPath, "Worlds", "Save0.sav");
            // The first run ended on foot, so the stored value is 0 and the replacement finds it.
            File.WriteAllText(storePath, File.ReadAllText(storePath).Replace("playerFlying,0", "playerFlying,1"));
            var p = player!;
            Assert.True(again.Host.RunUntilReal(() => p.Entered, 60), "the player never entered the reopened world");
            // Exact equality holds because this is checked on entering, while the motor still
            // waits for the spawning delay and nothing has moved the player.
            Assert.Equal(stood, p.Transform.Position);
            again.Host.RunSeconds(p.spawningDelay + 0.1f);
            Assert.False(p.Flying);
            Assert.True(p.motor!.Enabled);
        }
    }

    [Fact]
    public void Quitting_before_the_player_is_placed_leaves_its_keys_alone()
    {
        using var run = new Headless(BuildWorld);
        // A single frame is too short for the starting area to be built; the next assertion
        // confirms that the player is still unplaced, which the rest of the test depends on.
        run.Host.Step();
        Assert.False(player!.inStartingPosition);
        run.Host.Quit();
        var store = File.ReadAllText(Path.Combine(run.DataPath, "Worlds", "Save0.sav"));
        Assert.DoesNotContain("playerPosition", store);
        Assert.Contains(run.Log.Infos, l => l.Contains("not placed in the world yet", StringComparison.Ordinal));
    }

    [Fact]
    public void Deep_water_makes_the_player_swim_sink_and_rise_to_the_surface()
    {
        using var run = new Headless(BuildWorld);
        run.Host.FrameSeconds = 0.02f;
        var p = player!;
        Assert.True(run.Host.RunUntilReal(() => p.Entered, 60), "the player never entered the world");
        run.Host.RunSeconds(p.spawningDelay + 1f);
        Assert.True(p.motor!.Enabled && p.motor.grounded);

        // A pool five deep under the player, filled to the brim.
        var at = p.Transform.Position;
        var chunk = ChunkManager.Instance!.GetPlayersChunk()!;
        var feet = chunk.PositionToBlockIndex(at);
        // The cell under the feet becomes the top layer of the pool. With top at 10 the water
        // fills layers 6 to 10, five cells wide each way.
        int top = feet.Y - 1;
        for (int dx = -2; dx <= 2; dx++)
            for (int dz = -2; dz <= 2; dz++)
                for (int y = top - 4; y <= top; y++)
                    chunk.SetBlock(feet.X + dx, y, feet.Z + dz, BlockType.Water, true, true, true, false);
        run.Host.RunSeconds(3f);
        Assert.True(p.motor.swimming.enabled, "not swimming at " + p.Transform.Position);
        float sunk = p.Transform.Position.Y;
        // The bottom face of the lowest water cell is at top - 4.5, and 0.1 is tolerance. The
        // upper limit demands a sink of at least 1.5 from where the player stood.
        Assert.InRange(sunk, chunk.indexY + top - 4.6f, at.Y - 1.5f);
        // A slow downward speed, or rest on the bottom, tells sinking in water from free fall.
        Assert.InRange(p.motor.movement.velocity.Y, -1f, 0f);

        // Holding jump swims up until the body leaves the water at the surface.
        run.Host.Input.Press(Key.Space);
        float highest = sunk;
        bool leftWater = false;
        // Samples every 0.1 seconds for four seconds. Leaving the water may be brief, since the
        // player can drop back in, so both the highest point and the exit are remembered.
        for (int i = 0; i < 40; i++)
        {
            run.Host.RunSeconds(0.1f);
            highest = MathF.Max(highest, p.Transform.Position.Y);
            leftWater |= !p.motor.swimming.enabled;
        }
        run.Host.Input.Release(Key.Space);
        Assert.True(highest > sunk + 1, "did not rise: " + p.Transform.Position);
        Assert.True(leftWater, "never reached the surface; highest " + highest);
    }

    [Fact]
    public void A_ladder_against_a_wall_is_climbed_to_the_top()
    {
        using var run = new Headless(BuildWorld);
        run.Host.FrameSeconds = 0.02f;
        var p = player!;
        Assert.True(run.Host.RunUntilReal(() => p.Entered, 60), "the player never entered the world");
        run.Host.RunSeconds(p.spawningDelay + 1f);

        // Flat ground around the player, a wall five high two cells ahead and a ladder on its face.
        var chunk = ChunkManager.Instance!.GetPlayersChunk()!;
        var feet = chunk.PositionToBlockIndex(p.Transform.Position);
        int ground = feet.Y - 1;
        for (int dx = -3; dx <= 3; dx++)
            for (int dz = -3; dz <= 4; dz++)
                for (int y = ground; y <= ground + 8; y++)
                {
                    // With ground at 10, layer 10 is stone throughout, the wall and the ladder
                    // span 11 to 15, and everything else up to 18 is cleared to air so that no
                    // terrain blocks the climb.
                    var type = y == ground || (dz >= 2 && y <= ground + 5) ? BlockType.Stone : dz == 1 && dx == 0 && y <= ground + 5 ? BlockType.WoodenLadder : BlockType.Air;
                    chunk.SetBlock(feet.X + dx, y, feet.Z + dz, type, true, true, true, false);
                }
        // The cell's centre less 0.49 puts the feet 0.01 above the floor. Half a cell back in Z
        // leaves a short walk to the ladder, and the identity rotation set next makes W lead
        // towards it.
        p.Teleport(chunk.BlockIndexToPosition(feet) + new Vector3(0, -0.49f, -0.5f));
        p.Transform.Rotation = Quaternion.Identity;
        run.Host.RunSeconds(0.5f);
        float start = p.Transform.Position.Y;
        run.Host.Input.Press(Key.W);
        float highest = start;
        // W stays down for six seconds. The highest point is kept because the player may have
        // moved on from the top by the end.
        for (int i = 0; i < 60; i++)
        {
            run.Host.RunSeconds(0.1f);
            highest = MathF.Max(highest, p.Transform.Position.Y);
        }
        run.Host.Input.Release(Key.W);
        // The start is about ground + 0.5 and the wall's top face is at ground + 5.5, so a full
        // climb is about 5.
        Assert.True(highest > start + 4.5f, $"climbed from {start} to {highest}; now at {p.Transform.Position}");
        // The climb ends level with the top of the wall, where no ladder is beside the player any more.
        Assert.InRange(highest, chunk.indexY + ground + 5.4f, chunk.indexY + ground + 6.1f);
    }

    [Fact]
    public void With_no_chunk_under_it_the_player_still_writes_its_keys()
    {
        using var run = new Headless();
        run.Host.Step();
        var p = new SceneObject("Player").AddComponent<Player>();
        run.Host.Step();
        // Set by hand because no world is there to place the player, and a player that was not
        // placed leaves its keys out when quitting.
        p.inStartingPosition = true;
        p.Transform.Position = new Vector3(-20.2f, 40, 35);
        // Health starts at 20, so this leaves the 7 expected in the store.
        p.UpdateHealth(-13);
        var store = new Saving { saveFileNumber = 0 };
        p.WriteKeys(store);
        Assert.Equal(new Vector3(-20.2f, 40, 35), store.GetVector3("playerPosition"));
        // With no chunk to ask, the chunk written has to follow from the position alone, also for
        // a negative coordinate such as X at -20.2.
        Assert.Equal(new Vector3(-2, 1, 2), store.GetVector3("playerChunk"));
        Assert.Equal(Vector3.Zero, store.GetVector3("playerRegion"));
        Assert.Equal(7, store.GetFloat("playerHealth"));
        Assert.False(store.GetBool("playerFlying"));
    }

    static bool Alive(Behaviour? b) => Behaviour.Alive(b);

    /// <summary>
    /// Copies only the files directly in the folder, without subfolders, and overwrites files of
    /// the same name. The store lies at that level.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }
}
