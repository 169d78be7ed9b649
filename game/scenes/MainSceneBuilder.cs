// "Main Scene": the game world. The world builder's managers with the chunk materials, a free-flying camera
// that stands in for the player, the options screen, the heads-up display, and the chunk templates.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Gameplay;
using Cubeholm.Generation;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Scenes;

public static class MainSceneBuilder
{
    public static void Build(Scene scene)
    {
        var materials = new Material?[]
        {
            new(Shader.Chunk, RenderMode.Opaque, "Chunk Opaque"),
            new(Shader.Chunk, RenderMode.Transparent, "Chunk Transparent"),
            new(Shader.Chunk, RenderMode.Cutout, "Chunk Cutout"),
        };
        var world = new WorldBuilder { Materials = materials }.Build(scene);
        var chunkManager = world.Chunks;
        AudioDatabase.Create(world.Managers.Transform, SoundEffectTable.LoadDefault());
        // The starting area's rows count from the starting chunk's row (the ground layer): two below it and one
        // above cover every row the terrain can reach, so its middle builds enough chunks for the entry.
        chunkManager.minSpawnHeight = -2;
        chunkManager.maxSpawnHeight = 2;

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<AudioListener>();
        var look = cameraObject.AddComponent<FlyCamera>();
        chunkManager.services.Player = look;
        var lighting = world.Lighting!;
        lighting.mainCamera = camera;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Kind = Platform.LightKind.Directional;
        lighting.mainDirectionalLight = sun;
        // A new world starts in the morning, once the sun is fully up.
        lighting.startingTime = lighting.cycle.dayTimeDuration * 0.25f;

        var game = world.Game;
        StopTheWorldOnLeaving(game, chunkManager);
        game.leaving.Add(() => Saving.Instance?.SetFloat(LightingManager.CurrentTimeSaveTag, lighting.startingTime));
        var keys = BuildScreens();
        HudBuilder.Build(scene, world.Managers, game, camera, look, new Material?[] { materials[0], materials[1], materials[2] }, () => keys.OptionsOpen);
    }

    /// <summary>Leaving the world, like quitting, stops its workers before anything of it is written.</summary>
    public static void StopTheWorldOnLeaving(GameData game, ChunkManager manager) => game.leaving.Add(() =>
    {
        manager.StopExpandingWorld();
        manager.StopWorkers();
    });

    /// <summary>The in-game options (Escape).</summary>
    static GameScreenKeys BuildScreens()
    {
        var canvas = Canvas.Create("Screens", sortOrder: 10);
        OptionsScreenBuilder.Build(canvas.Transform, inGame: true);
        return new SceneObject("Screen Keys").AddComponent<GameScreenKeys>();
    }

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
