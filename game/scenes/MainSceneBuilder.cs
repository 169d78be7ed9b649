// "Main Scene": the game world. The world builder's managers with the chunk materials and the creature herds, the
// arrow ring, the player with its camera and block interaction, the chests and furnaces, the in-game screens and the heads-up display (or, with "--fly-camera", a
// free-flying camera for tools and benchmarks); the chunk templates every world's chunk objects are made from.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Generation;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Save;
using Cubeholm.Screens;
using Cubeholm.World;

namespace Cubeholm.Scenes;

public static class MainSceneBuilder
{
    /// <summary>The game scene; the command line's "--fly-camera" (or "--fly SPEED") puts the free camera in the player's place,
    /// and "--flying" lets the flying key switch flying on.</summary>
    public static void Build(Scene scene) =>
        Build(scene, CommandLine.Current.Has("--fly-camera") || CommandLine.Current.Has("--fly"), CommandLine.Current.Has("--flying"));

    public static void Build(Scene scene, bool flyCamera, bool enableFlying = false)
    {
        var materials = new Material?[]
        {
            new(Shader.Chunk, RenderMode.Opaque, "Chunk Opaque"),
            new(Shader.Chunk, RenderMode.Transparent, "Chunk Transparent"),
            new(Shader.Chunk, RenderMode.Cutout, "Chunk Cutout"),
        };
        var world = new WorldBuilder { Herds = true, Materials = materials }.Build(scene);
        var chunkManager = world.Chunks;
        AudioDatabase.Create(world.Managers.Transform, SoundEffectTable.LoadDefault());
        // The starting area's rows count from the starting chunk's row (the ground layer): two below it and one
        // above cover every row the terrain can reach, so its middle builds enough chunks for the entry.
        chunkManager.minSpawnHeight = -2;
        chunkManager.maxSpawnHeight = 2;

        var game = world.Game;
        StopTheWorldOnLeaving(game, chunkManager);
        Camera camera;
        if (flyCamera)
        {
            var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
            camera = cameraObject.AddComponent<Camera>();
            cameraObject.AddComponent<AudioListener>();
            var look = cameraObject.AddComponent<FlyCamera>();
            look.Join(chunkManager, game);
            OptionsScreenBuilder.Build(Canvas.Create("Screens", sortOrder: 10).Transform, inGame: true);
            var keys = new SceneObject("Screen Keys").AddComponent<GameScreenKeys>();
            HudBuilder.Build(scene, world.Managers, game, camera, look, materials, () => keys.OptionsOpen);
        }
        else
        {
            world.Managers.AddComponent<FoodManager>();
            // Chests and furnaces read their records from the slot's store at start and write them all on leaving.
            var chests = world.Managers.AddComponent<ChestManager>();
            var furnaces = world.Managers.AddComponent<FurnaceManager>();
            game.leaving.Add(chests.SaveAll);
            game.leaving.Add(furnaces.SaveAll);
            var player = PlayerBuilder.Build(PlayerTable.LoadDefault(), enableFlying);
            camera = player.SceneObject.GetComponentInChildren<Camera>()!;
            chunkManager.services.Player = player;
            game.leaving.Add(() => player.WriteKeys(Saving.Instance));
            var ui = GameScreensBuilder.Build();
            furnaces.window = ui.furnaceScreen as IFurnaceWindow;
            chests.screen = ui.chestScreen as IChestScreen;
            var hud = HudBuilder.Build(scene, world.Managers, game, camera, player, materials, () => ui.state != UIManager.State.None);
            Interaction(world.Managers, chunkManager, camera, player, ui, hud.Hud);
        }
        new SceneObject("Arrows").AddComponent<ArrowManager>();
        camera.SceneObject.AddComponent<ArrowKey>();
        var lighting = world.Lighting!;
        lighting.mainCamera = camera;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Kind = Platform.LightKind.Directional;
        lighting.mainDirectionalLight = sun;
        // A new world starts in the morning, once the sun is fully up.
        lighting.startingTime = lighting.cycle.dayTimeDuration * 0.25f;

        game.leaving.Add(() => Saving.Instance?.SetFloat(LightingManager.CurrentTimeSaveTag, lighting.startingTime));
    }

    /// <summary>Block interaction for the player: the look, switched with the player's controls, clicks with the tool the
    /// display puts in hand, placing through the display, the chests, furnaces and growth behind the block handlers,
    /// and falling columns; each tool swing costs hunger.</summary>
    static void Interaction(SceneObject managers, ChunkManager chunks, Camera camera, Player player, UIManager ui, HUDScreen hud)
    {
        var held = camera.SceneObject.GetComponent<HeldItem>()!;
        held.swingStarted = () => player.UpdateHunger(FoodManager.Instance?.toolSwingingDecrease ?? 0);
        var link = new GameScreenLink(ui, hud);
        hud.placing = link;
        var interaction = InteractionBuilder.Build(managers.Transform, chunks, new PlayerHands(player, held, hud), new GameBlockStores(), link);
        interaction.Edits.fallingBlocks = (position, chunk, x, z, types) => FallingBlocks.Spawn(position, chunk, x, z, types);
        interaction.Look.lookCamera = camera;
        player.blockLook = interaction.Look;
    }

    /// <summary>Leaving the world, like quitting, stops its workers before anything of it is written.</summary>
    public static void StopTheWorldOnLeaving(GameData game, ChunkManager manager) => game.leaving.Add(() =>
    {
        manager.StopExpandingWorld();
        manager.StopWorkers();
    });

    /// <summary>An empty chunk object: the chunk makes its slab children when it starts.</summary>
    public static SceneObject ChunkTemplate(Transform? parent)
    {
        var o = new SceneObject("Chunk", parent);
        o.AddComponent<Chunk>();
        return o;
    }

    /// <summary>A chunk object that fades in when its meshes are first shown, then goes back to its opaque material.</summary>
    public static SceneObject FadingChunkTemplate(Transform? parent)
    {
        var o = ChunkTemplate(parent);
        var chunk = o.GetComponent<Chunk>()!;
        var fade = o.AddComponent<Fadework>();
        var alpha = o.AddComponent<AlphaTransition>();
        alpha.parent = fade;
        alpha.startFaded = true;
        alpha.transitionInTime = 0.6f;
        alpha.AddEvent(BaseTransition.TransitionState.Waiting, chunk.FinishedFading);
        fade.transitions = new BaseTransition[] { alpha };
        return o;
    }
}
