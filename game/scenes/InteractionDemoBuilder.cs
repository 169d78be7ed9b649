// "interaction-demo": a streamed world with a camera standing in for the player above the ground. Left hold
// cracks and breaks the looked-at block, right click places the held dirt; the selection box follows the look
// within reach. On its own the demo cracks one block, breaks the next and lets its drop lie, for screenshots.
// ./run --scene interaction-demo
using System.Collections;
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Scenes;

public static class InteractionDemoBuilder
{
    public const string SceneName = "interaction-demo";

    public static void Build(Scene scene)
    {
        var world = new WorldBuilder
        {
            Generation = false,
            ChunkRecords = false,
            Materials = new Material?[]
            {
                new(Shader.Chunk, RenderMode.Opaque, "Chunk Opaque"),
                new(Shader.Chunk, RenderMode.Transparent, "Chunk Transparent"),
                new(Shader.Chunk, RenderMode.Cutout, "Chunk Cutout"),
            },
        }.Build(scene);
        var chunks = world.Chunks;
        chunks.startingAreaSize = 3;
        chunks.minSpawnHeight = -1;
        chunks.maxSpawnHeight = 1;
        world.Lighting!.startingTime = world.Lighting.cycle.dayTimeDuration * 0.25f;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Kind = Platform.LightKind.Directional;
        world.Lighting.mainDirectionalLight = sun;

        var focus = new SceneObject("Streaming Focus").AddComponent<FlyCamera>();
        focus.enterAfterSeconds = 1;
        focus.Join(chunks, world.Game);
        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = eye.AddComponent<Camera>();
        world.Lighting.mainCamera = camera;
        var hands = new CameraHands(eye.Transform);
        var items = new SceneObject("Items").AddComponent<ItemDatabase>();
        items.quickbarInventory = new ItemData?[ItemDatabase.DefaultQuickBarSize];
        items.quickbarInventory[0] = new ItemData(items.Definition(ItemType.Block), BlockType.Dirt, 10);
        eye.AddComponent<AudioListener>();
        AudioDatabase.Create(world.Managers.Transform, SoundEffectTable.LoadDefault());
        var interaction = InteractionBuilder.Build(world.Managers.Transform, chunks, hands);
        interaction.Look.lookCamera = camera;
        var demo = eye.AddComponent<InteractionDemo>();
        demo.look = interaction.Look;
    }
}

/// <summary>Puts the camera above the ground once the world is in, switches the look on, and shows a crack and a drop.</summary>
public sealed class InteractionDemo : Behaviour
{
    public CameraEventsSender? look;

    protected override void OnStart() => StartRoutine(Show());

    IEnumerator Show()
    {
        var manager = ChunkManager.Instance;
        if (manager == null || look == null) yield break;
        yield return Wait.Until(() => manager.services.Player?.Entered == true);
        var at = manager.services.Player!.Transform.Position;
        int x = (int)MathF.Round(at.X), z = (int)MathF.Round(at.Z);
        yield return Wait.Until(() => manager.GetChunkAtPosition(at) != null);
        var column = manager.GetChunkAtPosition(at)!;
        int ground = column.GetGroundPosition(x - column.indexX, z - column.indexZ);
        yield return Wait.Until(() => manager.GetChunkAtPosition(new Vector3(x, ground, z)) is { meshNeedsBuilt: false });
        Transform.Position = new Vector3(x, ground + 2.6f, z - 1.6f);
        Transform.LocalEulerAngles = new Vector3(55, 0, 0);
        look.Enabled = true;
        yield return Wait.Seconds(0.5f);
        // Break the block beside the looked-at one, so its drop lies in the hole, then crack the looked-at one.
        var beside = manager.GetChunkAtPosition(new Vector3(x + 1, ground, z));
        if (beside != null)
            new BlockInfo(new Index(x + 1 - beside.indexX, ground - beside.indexY, z - beside.indexZ), beside, false).DestroyBlock();
        for (int hit = 0; hit < 2; hit++)
        {
            var cell = look.RayCastBlocks(Transform.Position, Transform.Forward, look.interactionRange, false);
            if (cell != null) BlockClicking.BlockClicked(look.interactor, cell);
            yield return Wait.Seconds(0.4f);
        }
    }
}
