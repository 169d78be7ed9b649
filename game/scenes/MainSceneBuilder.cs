// "Main Scene": the game world. The managers in their start order, the chunk manager with its chunk template,
// parent and materials, a free-flying camera that stands in for the player, and the options screen.
using System.Numerics;
using Cubeholm.Framework;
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
        var managers = new SceneObject("Managers");
        managers.AddComponent<Threading>();
        managers.AddComponent<Saving>();
        managers.AddComponent<GameData>();
        managers.AddComponent<RegionData>();
        managers.AddComponent<SaveLoadChunks>();
        managers.AddComponent<WorldSettings>();
        managers.AddComponent<BiomeManager>();
        managers.AddComponent<Decorator>();
        managers.AddComponent<TreeGenerator>();
        var chunkManager = managers.AddComponent<ChunkManager>();
        // The starting area's rows count from the starting chunk's row (the ground layer): two below it and one
        // above cover every row the terrain can reach, so its middle builds enough chunks for the entry.
        chunkManager.minSpawnHeight = -2;
        chunkManager.maxSpawnHeight = 2;
        managers.AddComponent<BlockDatabase>();
        managers.AddComponent<WorldServices>();
        managers.AddComponent<ObjectSpawningManager>();
        var lighting = managers.AddComponent<LightingManager>();
        // The game data hands the world over before anything reads the slot or the seed; the chunk manager
        // needs the game data, the region store and the world settings; the block table needs the chunk manager.
        scene.StartOrder = new[]
        {
            typeof(Threading), typeof(GameData), typeof(RegionData), typeof(SaveLoadChunks), typeof(WorldSettings), typeof(BiomeManager),
            typeof(ChunkManager), typeof(BlockDatabase), typeof(WorldServices), typeof(ObjectSpawningManager), typeof(LightingManager),
        };

        var chunks = new SceneObject("Chunks");
        chunkManager.chunkParent = chunks.Transform;
        chunkManager.chunkObject = FadingChunkTemplate;
        chunkManager.chunkMaterials = new Material?[]
        {
            new(Shader.Chunk, RenderMode.Opaque, "Chunk Opaque"),
            new(Shader.Chunk, RenderMode.Transparent, "Chunk Transparent"),
            new(Shader.Chunk, RenderMode.Cutout, "Chunk Cutout"),
        };

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<FlyCamera>();
        lighting.mainCamera = camera;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Kind = Platform.LightKind.Directional;
        lighting.mainDirectionalLight = sun;
        // A new world starts in the morning, once the sun is fully up.
        lighting.startingTime = lighting.cycle.dayTimeDuration * 0.25f;

        var game = managers.GetComponent<GameData>()!;
        StopTheWorldOnLeaving(game, chunkManager);
        game.leaving.Add(() => Saving.Instance?.SetFloat(LightingManager.CurrentTimeSaveTag, lighting.startingTime));
        BuildScreens();
    }

    /// <summary>Leaving the world, like quitting, stops its workers before anything of it is written.</summary>
    public static void StopTheWorldOnLeaving(GameData game, ChunkManager manager) => game.leaving.Add(() =>
    {
        manager.StopExpandingWorld();
        manager.StopWorkers();
    });

    /// <summary>The in-game options (Escape).</summary>
    static void BuildScreens()
    {
        var canvas = Canvas.Create("Screens", sortOrder: 10);
        OptionsScreenBuilder.Build(canvas.Transform, inGame: true);
        new SceneObject("Screen Keys").AddComponent<GameScreenKeys>();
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

/// <summary>
/// Connects the world to world generation and gives the chunk materials the block textures; it starts after
/// the block table, before any chunk makes its slabs or any worker runs.
/// </summary>
public sealed class WorldServices : Behaviour
{
    protected override void OnStart()
    {
        if (BiomeManager.Instance != null)
        {
            TerrainGenerator.Initialise();
            StructureData.Initialise();
            ChunkServices.GenerateTerrain = chunk =>
            {
                TerrainGenerator.GenerateTerrain(chunk);
                // A new chunk's sky light is seeded once its cells are made.
                LightingManager.PopulateInitialLightLevels(chunk);
            };
            ChunkServices.CalculateBiomes = TerrainGenerator.CalculateBiomes;
        }
        var table = BlockDatabase.Instance;
        var manager = ChunkManager.Instance;
        if (table == null || manager == null || table.textureLayers.Length == 0) return;
        var texture = new TextureArray(BlockTexturePainter.PaintAll(table.textureLayers), "Blocks");
        foreach (var material in manager.chunkMaterials)
            if (material != null) material.Texture = texture;
    }

    // Only the entries set here go back to their stand-ins; the codec and the player clear their own.
    protected override void OnDestroyed()
    {
        ChunkServices.GenerateTerrain = HeightField.Generate;
        ChunkServices.CalculateBiomes = null;
    }
}
