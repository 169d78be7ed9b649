// The scenes of the game, built by code and loaded by name.
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Scenes;

public static class GameScenes
{
    public const string MenuScene = "Menu Scene";
    public const string MainScene = "Main Scene";

    /// <summary>The scene ./run opens.</summary>
    public static string StartScene => MenuScene;

    /// <summary>True while the active scene's world has not started its workers yet: the window host runs the frames
    /// that build its starting area before opening the window, so that the window's set-up overlaps the workers.</summary>
    public static bool WorldStarting() => ActiveChunks() is { } chunks && !chunks.WorkersRunning;

    /// <summary>True while the active scene's world waits for its player (or fly camera) to enter: the window draws
    /// fewer frames meanwhile.</summary>
    public static bool WorldLoading() => ActiveChunks() is { services.Player: { Entered: false } };

    // The active scene's chunk manager, looked up once per scene (the window asks every frame).
    static Scene? searched;
    static ChunkManager? chunksOfSearched;

    static ChunkManager? ActiveChunks()
    {
        var scene = Engine.ActiveScene;
        if (scene != searched || chunksOfSearched is { IsDestroyed: true })
        {
            searched = scene;
            chunksOfSearched = scene?.FindByType<ChunkManager>(includeInactive: true);
        }
        return chunksOfSearched;
    }

    public static void RegisterAll()
    {
        Engine.RegisterScene(MenuScene, MenuSceneBuilder.Build);
        Engine.RegisterScene(MainScene, MainSceneBuilder.Build);
        Engine.RegisterScene(RenderDemoBuilder.SceneName, RenderDemoBuilder.Build);
        Engine.RegisterScene(TransitionsDemoBuilder.Name, TransitionsDemoBuilder.Build);
        Engine.RegisterScene(BlockGalleryBuilder.SceneName, BlockGalleryBuilder.Build);
        Engine.RegisterScene(LightDemoBuilder.SceneName, LightDemoBuilder.Build);
        Engine.RegisterScene(ItemsDemoBuilder.SceneName, ItemsDemoBuilder.Build);
        Engine.RegisterScene(InteractionDemoBuilder.SceneName, InteractionDemoBuilder.Build);
        Engine.RegisterScene(BodiesDemoBuilder.SceneName, BodiesDemoBuilder.Build);
        Engine.RegisterScene(LibraryDemoBuilder.SceneName, LibraryDemoBuilder.Build);
        Engine.RegisterScene(UiDemoBuilder.SceneName, UiDemoBuilder.Build);
        Engine.RegisterScene(InventoryDemoBuilder.SceneName, InventoryDemoBuilder.Build);
        Engine.RegisterScene(ToolModelsBuilder.SceneName, ToolModelsBuilder.Build);
    }
}
