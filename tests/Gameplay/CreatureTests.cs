// Creatures on the headless loop: herds built from the request queue (seed, order, empty herds, chunks removed
// or placed again), members woken once, the creature's states, level, wall hop over real slab colliders, damage
// and death, bodies held off chunks whose colliders are not built and lifted out of the ground, and the creature
// table's checks.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.Tests.PlatformTests;
using Cubeholm.Tests.Support;
using Cubeholm.Tests.World;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

/// <summary>
/// Runs creatures on a headless host that the tests step by hand, so nothing moves, wakes or dies
/// between calls. Creatures come from Creature, which starts one alone, or from a HerdManager,
/// which places members in a chunk made by MakeChunk. Cells and physics are separate: MakeChunk
/// only fills cells and sets the built mark, so a test that needs ground also calls
/// VoxelSlabs.Build. The host comes first in each test that steps one, and the chunk fixture
/// follows it. The random generator, world seed and player target are static and outlive a single
/// test.
/// </summary>
public class CreatureTests
{
    /// <summary>
    /// Seconds per frame once a test assigns it to FrameSeconds: 50 frames make one second, so
    /// RunFrames(400) covers 8 s.
    /// </summary>
    const float Step = 0.02f;

    static CreatureArt Art => CreatureArt.Shared;

    /// <summary>A registered chunk with an object, its cells filled by <paramref name="cell"/> (world coordinates), its
    /// colliders counted as built unless <paramref name="built"/> is false.</summary>
    static Chunk MakeChunk(WorldFixture world, int cx, int cy, int cz, Func<int, int, int, BlockType>? cell = null, bool built = true)
    {
        // Coordinates are set before the fill because the loop adds indexX, indexY and indexZ to
        // hand the cell function world positions. Registration comes last, so the manager receives
        // a chunk whose cells are already complete.
        var chunk = new SceneObject("Chunk").AddComponent<Chunk>();
        chunk.AllocateCells(WorldFixture.W, WorldFixture.H);
        chunk.SetCoordinates(default, new Index(cx, cy, cz));
        chunk.Transform.Position = new Vector3(chunk.indexX, chunk.indexY, chunk.indexZ);
        // Without a cell function the null-conditional call yields null and the cell becomes Air,
        // so a plain MakeChunk(world, 2, 0, 3) is an empty chunk.
        for (int x = 0; x < WorldFixture.W; x++)
            for (int y = 0; y < WorldFixture.H; y++)
                for (int z = 0; z < WorldFixture.W; z++)
                    WorldFixture.Set(chunk, x, y, z, cell?.Invoke(chunk.indexX + x, chunk.indexY + y, chunk.indexZ + z) ?? BlockType.Air);
        Assert.True(world.Manager.RegisterChunk(chunk));
        // This only marks the colliders as present and creates none. A chunk marked built but
        // given no slabs has nothing to stand on, which the falling test relies on.
        if (built) chunk.CollidersMadeOutside();
        return chunk;
    }

    /// <summary>A started creature of the kind at the position, not wandering off its spot.</summary>
    static Animal Creature(AnimalTypes type, Vector3 position, Action<Animal>? setup = null)
    {
        // The setup callback runs before SetActive(true), so its changes to gravity or range are
        // in place before the creature's first active frame.
        var o = CreatureTemplates.Make(Art, type, null, drawn: false);
        o.Transform.Position = position;
        var animal = o.GetComponent<Animal>()!;
        animal.minWanderDistance = animal.maxWanderDistance = 0;
        // An idle time of 1000 s outlasts the longest run here, 630 frames of 0.02 s or 12.6 s, so
        // a creature changes from idle only when the test or its surroundings make it.
        animal.minIdleTime = animal.maxIdleTime = 1000;
        setup?.Invoke(animal);
        o.SetActive(true);
        return animal;
    }

    /// <summary>
    /// Makes the player as a bare object with a tag and a position, which is what the creatures
    /// look for. The static target is reset first so that a player from an earlier test is not
    /// kept.
    /// </summary>
    static SceneObject PlayerAt(Vector3 position)
    {
        PlayerTarget.Reset();
        var player = new SceneObject("Player") { Tag = PlayerTarget.Tag };
        player.Transform.Position = position;
        return player;
    }

    /// <summary>
    /// Five requests go into the queue and a single host step handles them. Two belong to one chunk
    /// and must keep their order, one asks for no members, and two lose their chunk before the
    /// step.
    /// </summary>
    [Fact]
    public void QueuedHerdsAreBuiltInOrderUnderTheirChunkWithTheSeedOfTheChunk()
    {
        using var run = new Headless();
        using var world = new WorldFixture();
        WorldSeed.Value = 666;
        var herds = new SceneObject("Herds").AddComponent<HerdManager>();
        var chunk = MakeChunk(world, 2, 0, 3);
        var other = MakeChunk(world, 4, 0, 4);
        var gone = MakeChunk(world, 5, 0, 5);
        var moved = MakeChunk(world, 6, 0, 6);
        herds.Generate(1, 5, 2, chunk, AnimalTypes.Voltling, 2);
        herds.Generate(7, 6, 8, chunk, AnimalTypes.Pebblor, 3);
        herds.Generate(3, 3, 3, other, AnimalTypes.Shellkin, 0);
        herds.Generate(3, 3, 3, gone, AnimalTypes.Shellkin, 2);
        herds.Generate(3, 3, 3, moved, AnimalTypes.Shellkin, 2);
        // Both changes come after Generate and before the step, so the requests are already
        // waiting when their chunks become invalid. The moved chunk is still the same object; only
        // its incarnation tells that it has been placed anew.
        gone.removed = true;
        moved.incarnation++;
        run.Host.Step();

        Assert.Equal(new[] { "Voltling Herd", "Pebblor Herd" }, chunk.herds.Select(h => ((Herd)h).SceneObject.Name));
        var first = (Herd)chunk.herds[0];
        Assert.Same(chunk.Transform, first.Transform.Parent);
        Assert.Equal(new Vector3(1, 5, 2), first.Transform.LocalPosition);
        // The counts follow the request order: 2 Voltlings, then 3 Pebblors.
        Assert.Equal(new[] { 2, 3 }, chunk.herds.Select(h => h.MemberCount));
        // Members are children of the chunk and not of the herd object, and they stay inactive
        // until the herd is woken.
        Assert.All(first.members, m => { Assert.Same(first, m.herd); Assert.False(m.SceneObject.ActiveSelf); Assert.Same(chunk.Transform, m.Transform.Parent); });
        // An empty herd is built but not stored; the removed and the re-placed chunk get nothing.
        Assert.Single(other.herds);
        Assert.False(other.herds[0].Present);
        Assert.Empty(gone.herds);
        Assert.Empty(moved.herds);
        // The queue is empty after the step, so the refused requests were dropped too and are not
        // tried again later.
        Assert.Empty(herds.chunks);
        // Both herds of the chunk reseeded the engine's generator with the chunk's value; nothing drew from it since.
        EngineRandom.Seed(unchecked((666 * chunk.indexX + 666 * chunk.indexZ) * 1447577));
        float expected = EngineRandom.Value;
        run.Host.Step();
        EngineRandom.Seed(unchecked((666 * chunk.indexX + 666 * chunk.indexZ) * 1447577));
        Assert.Equal(expected, EngineRandom.Value);
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// Follows a herd from sleeping to awake. SpawnHerd builds it at once without the queue, and
    /// the members then wait for the chunk's own update, which this test calls by hand.
    /// </summary>
    [Fact]
    public void MembersWakeOnceWhenTheChunkIsShownAndTakeTheHerdsPlace()
    {
        using var run = new Headless();
        using var world = new WorldFixture();
        var herds = new SceneObject("Herds").AddComponent<HerdManager>();
        var chunk = MakeChunk(world, 1, 0, 1);
        var herd = herds.SpawnHerd(chunk, AnimalTypes.Glowmane, 3, new Vector3(4, 10, 5));
        // Three frames pass without CustomUpdate on the chunk, which shows that time alone does
        // not wake a herd.
        run.Host.RunFrames(3);
        Assert.All(herd.members, m => Assert.False(m.SceneObject.ActiveInHierarchy));

        // The chunk's update wakes its herds when it is shown.
        Assert.True(chunk.CustomUpdate());
        run.Host.Step();
        Assert.All(herd.members, m => Assert.True(m.SceneObject.ActiveInHierarchy));
        // Each creature starts at its herd, which sits at its place in the chunk.
        var at = new Vector3(16 + 4, 10, 16 + 5);
        // Chunk (1, 0, 1) begins at x = 16 and z = 16, so the herd's place is (20, 10, 21). The
        // 1.5 allowance leaves room for small shifts in the first step.
        Assert.All(herd.members, m => Assert.True(Vector3.Distance(at, m.Transform.Position) < 1.5f, m.Transform.Position.ToString()));

        // One member is switched off by hand after the herd has woken. A second EnableAnimals
        // leaves it off, so waking happens once per herd and does not undo later changes.
        herd.members[0].SceneObject.SetActive(false);
        herd.EnableAnimals();
        Assert.False(herd.members[0].SceneObject.ActiveSelf);

        // A herd queued for a chunk already shown wakes when it is built; a fresh chunk's herd still waits.
        var fresh = MakeChunk(world, 3, 0, 3);
        herds.Generate(4, 10, 5, chunk, AnimalTypes.Pebblor, 2);
        herds.Generate(4, 10, 5, fresh, AnimalTypes.Pebblor, 2);
        run.Host.Step();
        // The chunk already holds the Glowmane herd at index 0, so the newly built one is the last
        // entry.
        var late = (Herd)chunk.herds[^1];
        Assert.Equal(AnimalTypes.Pebblor, late.animalType);
        Assert.False(late.membersDisabled);
        Assert.All(late.members, m => Assert.True(m.SceneObject.ActiveInHierarchy));
        Assert.All(((Herd)fresh.herds[0]).members, m => Assert.False(m.SceneObject.ActiveInHierarchy));
    }

    /// <summary>
    /// aggroRange is compared with the squared distance. With a range of 100, a player 9.9 away
    /// gives 98.01 and is chased, while one 10.1 away gives 102.01 and is ignored.
    /// </summary>
    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10.1f, false)]
    public void AnAggressiveCreatureChasesThePlayerOnlyWithinItsRange(float distance, bool chases)
    {
        using var run = new Headless();
        var start = new Vector3(0, 50, 0);
        PlayerAt(start + new Vector3(distance, 0, 0));
        // There is no ground in this scene, so gravity is turned off to keep the creature level
        // with the player.
        var animal = Creature(AnimalTypes.Cannonback, start, a => { a.aggroRange = 100; a.body!.UseGravity = false; });
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(5);
        Assert.Equal(chases ? Animal.State.Aggressive : Animal.State.Idle, animal.state);
        // Five frames are 0.1 s, enough for a chasing creature to cover more than 0.1 towards the
        // player on +X; an idle one must not.
        Assert.Equal(chases, animal.Transform.Position.X > 0.1f);
    }

    /// <summary>
    /// Takes one herd member through a light hit and a deadly one, checking its state, health bar
    /// and herd count after each.
    /// </summary>
    [Fact]
    public void AHurtCreatureFleesShowsItsBarAndDiesOutOfItsHerd()
    {
        using var run = new Headless();
        using var world = new WorldFixture();
        var herds = new SceneObject("Herds").AddComponent<HerdManager>();
        var chunk = MakeChunk(world, 0, 1, 0);
        var herd = herds.SpawnHerd(chunk, AnimalTypes.Shellkin, 2, new Vector3(8, 10, 8));
        herd.EnableAnimals();
        // The chunk starts at y = 32, so the herd at local (8, 10, 8) stands at world y = 42. The
        // player is at the same height and 8 blocks away on the -X side, which makes +X the way to
        // flee.
        PlayerAt(new Vector3(0, 42, 8));
        run.Host.FrameSeconds = Step;
        // The members are stepped once before their fields are changed, so their start has already
        // run and the position read below is the settled one.
        run.Host.Step();
        var animal = herd.members[0];
        animal.body!.UseGravity = false;
        animal.minIdleTime = animal.maxIdleTime = 1000;
        float x = animal.Transform.Position.X;
        Assert.False(animal.UI_Animal!.ActiveSelf);

        animal.TakeDamage(2);
        run.Host.RunFrames(10);
        Assert.Equal(Animal.State.UnderAttack, animal.state);
        Assert.Equal(animal.maxHealth - 2, animal.health);
        Assert.True(animal.UI_Animal.ActiveSelf);
        Assert.True(animal.Transform.Position.X > x + 0.3f, "flees away from the player");
        Assert.Equal(2, ((IChunkHerd)herd).MemberCount);

        // The mark is cleared just before the deadly hit, so finding it set afterwards can only
        // come from what happens from here on.
        chunk.needsSaved = false;
        animal.TakeDamage(100);
        run.Host.Step();
        // The object is gone after the step that follows the damage, and the herd's count falls
        // from 2 to 1 with it.
        Assert.True(animal.SceneObject.IsDestroyed);
        Assert.Equal(1, ((IChunkHerd)herd).MemberCount);
        Assert.True(chunk.needsSaved, "the chunk's record must lose the dead creature");
    }

    /// <summary>
    /// Writes a chunk with a herd of three, one of them killed, into a record and reads that into
    /// another chunk. The loaded herd must have two members, its kind and its place.
    /// </summary>
    [Fact]
    public void AChunkRecordKeepsTheLivingMembersAndItsHerdsComeBackFromIt()
    {
        using var run = new Headless();
        using var world = new WorldFixture();
        var herds = new SceneObject("Herds").AddComponent<HerdManager>();
        var chunk = MakeChunk(world, 3, 0, 2);
        var herd = herds.SpawnHerd(chunk, AnimalTypes.Voltling, 3, new Vector3(2, 9, 14));
        // A herd without members takes part in the encoding, but the single herd found after
        // loading shows that it leaves no entry.
        herds.SpawnHerd(chunk, AnimalTypes.Jellyfin, 0, new Vector3(1, 1, 1));
        herd.EnableAnimals();
        run.Host.Step();
        herd.members[1].TakeDamage(1000);
        run.Host.Step();
        var record = new Cubeholm.World.CachedList<int>();
        Cubeholm.Save.SaveLoadChunks.EncodeRecord(chunk.chunkIndex, chunk.blocks, chunk.blockDirections, chunk.herds, record);

        // The second chunk has other coordinates, so an unchanged LocalPosition shows that the
        // record keeps the herd's place relative to its chunk.
        var again = MakeChunk(world, 3, 0, 3);
        // The decoder knows nothing of the managers and hands blocks, directions and herds to
        // callbacks. The herd callback only queues a request, so the herd exists after the next
        // host step and not before.
        Assert.True(Cubeholm.Save.SaveLoadChunks.LoadBlockData(record, again.chunkIndex, again.blocks.Length, (i, t) => again.cells.SetBlock(i, t),
            again.cells.FillDirections, (x, y, z, kind, size) => herds.Generate(x, y, z, again, kind, size)));
        run.Host.Step();
        var loaded = Assert.Single(again.herds);
        Assert.Equal(AnimalTypes.Voltling, loaded.animalType);
        Assert.Equal(2, loaded.MemberCount);
        Assert.Equal(new Vector3(2, 9, 14), loaded.LocalPosition);
    }

    /// <summary>
    /// The cases fit the larger signed coordinate divided by 100 and cut towards zero: 250 gives 2,
    /// 199 gives 1. For (-250, -130) the larger is -130, which gives -1, so size without sign is
    /// not what counts.
    /// </summary>
    [Theory]
    [InlineData(250, 130, 2)]
    [InlineData(-250, -130, -1)]
    [InlineData(30, 199, 1)]
    public void TheLevelComesFromTheLargerOfXAndZ(float x, float z, int level)
    {
        using var run = new Headless();
        var animal = Creature(AnimalTypes.Pebblor, new Vector3(x, 90, z), a => a.body!.UseGravity = false);
        run.Host.Step();
        Assert.Equal(level, animal.Level);
        // The ignored layer pair is a setting of the static Physics class and not of one creature,
        // so it is read there after the start.
        Assert.True(Physics.GetIgnoreLayerCollision(Animal.IgnoredLayerA, Animal.IgnoredLayerB));
        Assert.Contains(run.Log.Infos, l => l.EndsWith("level " + level));
    }

    /// <summary>
    /// The same walk is run against stone, a decoration and nothing. Only the stone may raise the
    /// creature.
    /// </summary>
    [Theory]
    [InlineData(BlockType.Stone, true)]
    [InlineData(BlockType.SavanaDecoration, false)]
    [InlineData(BlockType.Air, false)]
    public void AWalkingCreatureHopsOverASolidBlockButNotOverADecoration(BlockType ahead, bool climbs)
    {
        using var run = new Headless();
        using var world = new WorldFixture();
        // Ground up to row 3 (top face at 3.5) and one cell of the given block at x = 8 on row 4, in chunk 0.
        BlockType Cell(int x, int y, int z) => y <= 3 ? BlockType.Stone : y == 4 && x == 8 && z >= 0 && z < 16 ? ahead : BlockType.Air;
        MakeChunk(world, 0, 0, 0, Cell);
        // Slabs are built for Stone cells only, so a decoration fills its cell without a collider,
        // and the creature meets nothing solid there.
        VoxelSlabs.Build((x, y, z) => y >= 0 && Cell(x, y, z) == BlockType.Stone && (x is >= 0 and < 16) && (z is >= 0 and < 16), 0, 0, 0, 0, 0, 1);
        var animal = Creature(AnimalTypes.Shellkin, new Vector3(3, 4.2f, 8));
        run.Host.FrameSeconds = Step;
        // 30 frames, or 0.6 s, let the creature drop from its start height and rest on the ground
        // before it walks.
        run.Host.RunFrames(30);
        // Wandering is switched off in Creature, so the walk is started by hand. State, direction
        // and facing belong together: facing must match the direction for the wall probe to look
        // ahead, and the long walk time keeps the creature from going idle.
        animal.state = Animal.State.Moving;
        animal.targetDirection = Vector3.UnitX;
        animal.facing = Animal.Heading(animal.targetDirection);
        animal.minWalkTime = animal.maxWalkTime = 1000;
        float top = float.MinValue;
        // Steps one frame at a time to record the highest point, since the creature is back on the
        // ground by the end of the 8 s.
        for (int i = 0; i < 400; i++) { run.Host.Step(); top = MathF.Max(top, animal.Transform.Position.Y); }
        var p = animal.Transform.Position;
        // Cells are centred on whole numbers, so the block at x = 8 spans 7.5 to 8.5 and a
        // position past 9.5 is well clear of it.
        Assert.True(p.X > 9.5f, "walked past the block: " + p);
        // Resting height of the creature's centre: the top face of row 3 at 3.5 plus half the
        // height of its box.
        float standing = 3.5f + animal.GetComponent<BoxCollider>()!.Size.Y / 2;
        Assert.True(p.Y > standing - 0.05f, "fell into the ground: " + p.Y);
        // Over a solid block it gets on top of it; otherwise it never leaves the ground.
        if (climbs) Assert.True(top > standing + 0.95f, "highest " + top);
        else Assert.True(top < standing + 0.05f, "highest " + top);
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// Leaving through the bottom of the world is not a death. The objects are destroyed, yet
    /// MemberCount stays 2, while a member killed by damage lowers it.
    /// </summary>
    [Fact]
    public void ACreatureFallingOutOfTheWorldVanishesStillCountedInItsHerd()
    {
        using var run = new Headless();
        using var world = new WorldFixture();
        var herds = new SceneObject("Herds").AddComponent<HerdManager>();
        var chunk = MakeChunk(world, 0, 0, 0);
        var herd = herds.SpawnHerd(chunk, AnimalTypes.Pebblor, 2, new Vector3(4, 2, 4));
        herd.EnableAnimals();
        run.Host.FrameSeconds = Step;
        // No ground under the chunk's cells: both fall, and are gone once below the world.
        run.Host.RunFrames(150);
        Assert.All(herd.members, m => Assert.True(m.IsDestroyed));
        Assert.Equal(2, ((IChunkHerd)herd).MemberCount);
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// Has two phases: first the lower chunk is unbuilt and must hold the herd back, then its
    /// colliders appear and the herd must come to rest on them.
    /// </summary>
    [Fact]
    public void AHerdOverALakeWaitsForTheLakeBottomsCollidersAndThenLandsOnIt()
    {
        using var run = new Headless();
        using var world = new WorldFixture();
        var herds = new SceneObject("Herds").AddComponent<HerdManager>();
        // Lake bottom up to row 20 in the lower chunk row, water from 21 to 40 across both rows.
        BlockType Cell(int x, int y, int z) => y <= 20 ? BlockType.Stone : y <= 40 ? BlockType.Water : BlockType.Air;
        var bottom = MakeChunk(world, 0, 0, 0, Cell, built: false);
        var top = MakeChunk(world, 0, 1, 0, Cell);
        // The top chunk starts at y = 32, so the local height is 41 - 32 = 9, putting the herd
        // just over the highest water row.
        var herd = herds.SpawnHerd(top, AnimalTypes.Shellkin, 3, new Vector3(8, 41 - top.indexY, 8));
        // They stand idle throughout: a walk bumping into another member hops, and the fall is what is looked at.
        foreach (var m in herd.members) m.minIdleTime = m.maxIdleTime = 1000;
        herd.EnableAnimals();
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(100);
        // They sink through the water of their own chunk and wait at the edge of the unbuilt one.
        Assert.All(herd.members, m => Assert.True(m.Transform.Position.Y > 31, "fell into the unbuilt chunk: " + m.Transform.Position));

        // The slabs are made before the chunk is marked as built. The mark lets the waiting
        // creatures go on, so in the other order they could fall with no floor under them.
        VoxelSlabs.Build((x, y, z) => y is >= 0 and <= 20 && x is >= 0 and < 16 && z is >= 0 and < 16, 0, 0, 0, 0, 0, 1);
        bottom.CollidersMadeOutside();
        // The lowest point is taken over each member and frame, so a creature that dips into the
        // floor and is pushed out again is noticed too.
        float low = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            run.Host.Step();
            foreach (var m in herd.members) low = MathF.Min(low, m.Transform.Position.Y);
        }
        Assert.All(herd.members, m => Assert.False(m.IsDestroyed));
        // Row 20 has its top face at 20.5. A centre below that has sunk in; one at 22 or above has
        // not landed.
        Assert.True(low > 20.5f, "sank through the lake bottom: " + low);
        Assert.All(herd.members, m => Assert.True(m.Transform.Position.Y < 22, "not on the bottom: " + m.Transform.Position));
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// The neighbouring chunk has the same stone cells but no colliders at first. The creature must
    /// wait at the border and walk on once they exist.
    /// </summary>
    [Fact]
    public void AWalkingCreatureStopsAtAChunkWhoseCollidersAreNotBuilt()
    {
        using var run = new Headless();
        using var world = new WorldFixture();
        BlockType Cell(int x, int y, int z) => y <= 3 ? BlockType.Stone : BlockType.Air;
        MakeChunk(world, 0, 0, 0, Cell);
        var unbuilt = MakeChunk(world, 1, 0, 0, Cell, built: false);
        static bool Ground(int x, int y, int z) => y is >= 0 and <= 3 && x is >= 0 and < 32 && z is >= 0 and < 16;
        // Only the built chunk has colliders.
        VoxelSlabs.Build(Ground, 0, 0, 0, 0, 0, 1);
        var animal = Creature(AnimalTypes.Shellkin, new Vector3(12, 4.5f, 8));
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(30);
        animal.state = Animal.State.Moving;
        animal.targetDirection = Vector3.UnitX;
        animal.facing = Animal.Heading(animal.targetDirection);
        animal.minWalkTime = animal.maxWalkTime = 1000;
        run.Host.RunFrames(400);
        var p = animal.Transform.Position;
        // The border between the chunks lies at x = 15.5, half a block past the last cell centre,
        // so the creature has to stop in the last block before it.
        Assert.True(p.X < 15.5f && p.X > 14.5f, "walked to the edge and no further: " + p);
        Assert.True(p.Y > 3.5f, "fell: " + p);

        // Once built, the walk goes on into it.
        VoxelSlabs.Build(Ground, 1, 1, 0, 0, 0, 1);
        unbuilt.CollidersMadeOutside();
        // 200 frames give it 4 s to pass x = 16.5, a full block beyond the border; the height
        // check shows that the new slabs carry it.
        run.Host.RunFrames(200);
        p = animal.Transform.Position;
        Assert.True(p.X > 16.5f && p.Y > 3.5f, "walked on: " + p);
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// The start height of 1.2 is inside the stone, which reaches up to 3.5. After 2 s the centre
    /// must be at its standing height, with slightly more room above than below.
    /// </summary>
    [Fact]
    public void ACreatureInsideTheGroundIsLiftedOntoIt()
    {
        using var run = new Headless();
        using var world = new WorldFixture();
        BlockType Cell(int x, int y, int z) => y <= 3 ? BlockType.Stone : BlockType.Air;
        MakeChunk(world, 0, 0, 0, Cell);
        VoxelSlabs.Build((x, y, z) => y is >= 0 and <= 3 && x is >= 0 and < 16 && z is >= 0 and < 16, 0, 0, 0, 0, 0, 1);
        // The slab faces all face away from a centre inside the stone: nothing there would hold it up.
        var animal = Creature(AnimalTypes.Shellkin, new Vector3(8, 1.2f, 8));
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(100);
        float standing = 3.5f + animal.GetComponent<BoxCollider>()!.Size.Y / 2;
        Assert.InRange(animal.Transform.Position.Y, standing - 0.05f, standing + 0.1f);
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// The kind None yields a Mobling. It is put into the moving state with a direction, and after
    /// 2 s its position must still be exactly the same, with no tolerance.
    /// </summary>
    [Fact]
    public void AMoblingStaysWhereItIs()
    {
        using var run = new Headless();
        var animal = Creature(AnimalTypes.None, new Vector3(5, 60, 5), a => a.body!.UseGravity = false);
        Assert.IsType<Mobling>(animal);
        animal.state = Animal.State.Moving;
        animal.targetDirection = Vector3.UnitX;
        run.Host.FrameSeconds = Step;
        run.Host.RunFrames(100);
        Assert.Equal(new Vector3(5, 60, 5), animal.Transform.Position);
    }

    /// <summary>
    /// The longer of X and Z picks the axis and its sign picks the side: (0.8, 0, 0.6) is Right
    /// because 0.8 exceeds 0.6, and (0.3, 0, 0.95) is Front.
    /// </summary>
    [Fact]
    public void TheWallProbeLooksTheWayTheCreatureWalks()
    {
        Assert.Equal(Direction.Right, Animal.Heading(new Vector3(0.8f, 0, 0.6f)));
        Assert.Equal(Direction.Left, Animal.Heading(new Vector3(-0.8f, 0, -0.6f)));
        Assert.Equal(Direction.Front, Animal.Heading(new Vector3(0.3f, 0, 0.95f)));
        Assert.Equal(Direction.Back, Animal.Heading(new Vector3(-0.3f, 0, -0.95f)));
    }

    /// <summary>
    /// Checks that the shipped table loads without errors, then parses a small one with mistakes.
    /// Bad entries are reported by file, index and kind while the rest of the table stays usable.
    /// </summary>
    [Fact]
    public void TheCreatureTableNamesItsFileAndEntryAndFillsWhatIsMissing()
    {
        using var run = new Headless();
        var shipped = CreatureTable.Load(AssetFolder.Path("data/" + CreatureTable.FileName));
        Assert.Empty(shipped.errors);
        // Kinds are stored at the index of their enum value, so kinds[k] must be of type k for 1
        // to 7.
        Assert.All(Enumerable.Range(1, 7), k => Assert.Equal((AnimalTypes)k, shipped.kinds[k].type));

        var table = CreatureTable.Parse("""
            { "creatures": [
              { "type": "Voltling", "model": [ { "pattern": "zigzag" } ] },
              { "type": "Glowmane", "health": 0 },
              { "type": "Pebblor", "wings": 2 },
              { "type": "Shellkin", "model": [ { "colour": "#00ff00" } ] },
              { "type": "Shellkin" }
            ] }
            """, "creatures.json");
        Assert.Contains(table.errors, e => e.StartsWith("creatures.json: creatures[0] (Voltling): model[0]: pattern \"zigzag\""));
        Assert.Contains(table.errors, e => e.StartsWith("creatures.json: creatures[1] (Glowmane): health"));
        Assert.Contains(table.errors, e => e.StartsWith("creatures.json: creatures[2]") && e.Contains("wings"));
        Assert.Contains(table.errors, e => e.StartsWith("creatures.json: creatures[4] (Shellkin): listed twice"));
        Assert.Contains(table.errors, e => e == "creatures.json: no entry for Jellyfin; it is drawn as a grey box and stands still");
        // The Voltling entry gives no speed, so it reads as 0.
        Assert.Equal(0, table[AnimalTypes.Voltling].movingSpeed);
        // The first Shellkin entry wins over the repeated one: the second has no model, yet the
        // colour #00ff00 is still there as (0, 1, 0).
        Assert.Equal(new Color(0, 1, 0), table[AnimalTypes.Shellkin].model[0].Tint);
        // The shipped table had no errors, so the count in the log must equal this table's own
        // list, one log entry for each.
        Assert.Equal(table.errors.Count, run.Log.Errors.Count());
    }
}
