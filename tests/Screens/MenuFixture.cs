// A headless menu scene over a data folder prepared beforehand: world folders and a menu store written
// before the scene starts, and an empty scene standing in for the game, so starting a world is cheap.
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Scenes;
using Cubeholm.Screens;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Screens;

sealed class MenuFixture : IDisposable
{
    public const string GameStandIn = "Game Stand-In";

    public Headless Run { get; }
    public string Worlds => Path.Combine(Run.DataPath, "Worlds");

    public MenuFixture(int[]? worldFolders = null, string? menuStore = null, int? minFilesToShow = null)
    {
        Engine.RegisterScene(GameStandIn, _ => { });
        Engine.RegisterScene(GameScenes.MenuScene, MenuSceneBuilder.Build);
        Run = new Headless(MenuSceneBuilder.Build);
        Directory.CreateDirectory(Worlds);
        foreach (var slot in worldFolders ?? []) Directory.CreateDirectory(WorldFolder(slot));
        if (menuStore != null) File.WriteAllText(Path.Combine(Worlds, "Save-1.sav"), menuStore);
        var list = Run.Scene.FindByType<WorldSelectScreen>()!;
        list.mainSceneName = GameStandIn;
        if (minFilesToShow != null) list.minFilesToShow = minFilesToShow.Value;
        Run.Host.RunFrames(2);
    }

    public string WorldFolder(int slot) => Path.Combine(Worlds, "world" + slot);
    public static WorldSelectScreen List => WorldSelectScreen.Instance!;
    public static Saving Store => Saving.Instance!;

    /// <summary>Opens the world list from the main menu and lets its fade finish.</summary>
    public void OpenWorldList()
    {
        MainMenuScreen.Instance!.ClickedSinglePlayer();
        Run.Host.RunSeconds(0.5f);
    }

    public SaveFileUI Row(int slot) => List.rows.Single(r => r.fileIndex == slot);

    public void Dispose() => Run.Dispose();
}
