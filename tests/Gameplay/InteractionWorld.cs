// A streamed headless world of the height-field terrain with block interaction, an item database with a
// nine-slot quick bar, a fake player under an eye camera the tests aim, and helpers to look at a cell.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

public sealed class InteractionWorld : IDisposable
{
    public static ChunkManager? Manager;
    public static FakeHands? Hands;
    public static Camera? Eye;
    public static InteractionBuilder.Built? Interaction;
    public static ItemDatabase? Items;
    public static FlyCameraFacing? Facing;
    public static AudioDatabase? Sounds;

    public readonly Headless Run;

    public InteractionWorld()
    {
        LightingManager.Instance = null;
        LightingManager.RefreshBlockTable();
        Run = new Headless(Build);
        Run.Host.Step();
        Assert.True(Run.Host.RunUntilReal(() => Manager!.chunksSpawned >= 8, 30), "built " + Manager!.chunksSpawned);
        Interaction!.Look.Enabled = true;
    }

    static void Build(Scene scene)
    {
        var world = new WorldBuilder { Generation = false, ChunkRecords = false, BlockObjects = false, DayCycle = false, FadingChunks = false }.Build(scene);
        Manager = world.Chunks;
        Manager.startingAreaSize = 3;
        Manager.minSpawnHeight = -1;
        Manager.maxSpawnHeight = 1;
        var fly = new SceneObject("Streaming Focus").AddComponent<FlyCamera>();
        fly.enterAfterSeconds = 1000;
        fly.Join(Manager, world.Game);
        Facing = new FlyCameraFacing(fly);
        Manager.services.Player = Facing;
        Items = new SceneObject("Items").AddComponent<ItemDatabase>();
        Items.quickbarInventory = new ItemData?[ItemDatabase.DefaultQuickBarSize];
        Hands = new FakeHands();
        Eye = new SceneObject("Eye", Hands.Body.Transform) { Tag = "MainCamera" }.AddComponent<Camera>();
        Sounds = AudioDatabase.Create(world.Managers.Transform, SoundEffectTable.LoadDefault());
        Interaction = InteractionBuilder.Build(world.Managers.Transform, Manager, Hands);
        Interaction.Look.lookCamera = Eye;
    }

    /// <summary>A built chunk of the ground row near the start, and the top solid cell of one of its columns.</summary>
    public (Chunk chunk, Index top) Ground(int x = 8, int z = 8)
    {
        var start = Manager!.GetChunk(default, new Index(11, 2, 11)) ?? Manager.AllChunks().First(c => !c.meshNeedsBuilt);
        Assert.True(Run.Host.RunUntilReal(() => !start.meshNeedsBuilt, 10));
        int worldY = start.GetGroundPosition(x, z);
        var chunk = Manager.GetChunkAtPosition(new Vector3(start.indexX + x, worldY, start.indexZ + z))!;
        Assert.True(Run.Host.RunUntilReal(() => !chunk.meshNeedsBuilt, 10));
        return (chunk, new Index(x, worldY - chunk.indexY, z));
    }

    /// <summary>The clips the sound-effect sources were last given, in source order.</summary>
    public static IEnumerable<AudioClip?> PlayedClips =>
        Sounds!.soundEffectPool!.audioSources!.Where(s => s.IsPlaying).Select(s => s.Clip);

    /// <summary>Puts the eye straight above a cell, <paramref name="height"/> above its centre, looking down.</summary>
    public static void LookDownAt(Chunk chunk, Index cell, float height)
    {
        Hands!.Transform.Position = chunk.BlockIndexToPosition(cell) + new Vector3(0, height, 0);
        Hands.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    }

    public void Dispose()
    {
        ItemDatabase.PickUpSpawner = null;
        BlockEvents.clickingDisabled = false;
        Run.Dispose();
        BlockDatabase.Publish(null);
        RegionLayout.RegionSize = RegionLayout.DefaultRegionSize;
        Manager = null; Facing = null; Sounds = null; Hands = null; Eye = null; Interaction = null; Items = null;
    }
}

/// <summary>The streaming focus as the world's player, with the facing of placed blocks chosen by the test.</summary>
public sealed class FlyCameraFacing(FlyCamera fly) : IWorldPlayer
{
    public Direction Facing = Direction.Front;
    public bool Entered => fly.Entered;
    public Transform Transform => fly.Transform;
    public bool inStartingPosition => fly.inStartingPosition;
    public void MoveToReadyPosition(Chunk? chunk, Index cell) => fly.MoveToReadyPosition(chunk, cell);
    public void CheckAndSpawnIntoWorld() => fly.CheckAndSpawnIntoWorld();
    public Direction GetDirectionFacing(bool includeVertical) => Facing;
}
