// The options screen in both scenes: the view distance's bounds (2..20 in the menu, written at once;
// 2..30 in the game, written when the video page closes), Escape in the game, and the return to the menu,
// which writes the world before the menu loads and brings it back when the slot is loaded again.
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Scenes;
using Cubeholm.Screens;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Screens;

/// <summary>
/// Drives the options screen through headless runs of two scenes: the menu, through MenuFixture,
/// and a streamed game world, through the nested World class. A test calls the screen's button
/// methods, runs frames or seconds, then compares the label, the stored preference and the chunk
/// manager's range. Screens, manager and preferences are reached through static members, so a
/// fixture must exist before Shown or an Instance is read. World also waits for the starting chunk
/// and clears several of those statics on disposal.
/// </summary>
public class OptionsTests
{
    const string Range = OptionsScreen.ChunkRangePreference;

    static string Shown => OptionsScreen.Instance!.chunkDistanceLabel!.Text;

    static void Press(Action press, int times)
    {
        for (int i = 0; i < times; i++) press();
    }

    [Fact]
    public void InTheMenuTheDistanceStartsAt16AndStaysWithin2To20AndIsStoredAtOnce()
    {
        using var menu = new MenuFixture();
        Assert.False(Prefs.HasKey(Range));
        MainMenuScreen.Instance!.ClickedOptions();
        var options = OptionsScreen.Instance!;
        options.ShowVideoOptions();
        options.PlusChunkDistance();
        Assert.Equal("17", Shown);
        Assert.Equal(17, Prefs.GetInt(Range));
        // From 17, three presses reach 20 and the other 27 must change nothing.
        Press(options.PlusChunkDistance, 30);
        Assert.Equal(("20", 20), (Shown, Prefs.GetInt(Range)));
        // From 20, 18 presses reach 2 and the last 12 must be absorbed.
        Press(options.MinusChunkDistance, 30);
        Assert.Equal(("2", 2), (Shown, Prefs.GetInt(Range)));

        options.HideVideoOptions();
        options.ClickedCloseButton();
        menu.Run.Host.RunSeconds(0.5f);
        Assert.False(options.opened);
        Assert.False(options.SceneObject.ActiveSelf);
        Assert.True(MainMenuScreen.Instance.SceneObject.ActiveSelf);
        // The menu's own store has slot number -1, hence the name. The menu is still running here,
        // so the file cannot have come from the scene ending.
        Assert.True(File.Exists(Path.Combine(menu.Worlds, "Save-1.sav")));
    }

    [Fact]
    public void TheMenuShowsTheStoredDistance()
    {
        using var menu = new MenuFixture();
        Prefs.SetInt(Range, 25);
        // The fixture's menu was built before the preference was set, so the scene is loaded again
        // for a new options screen to read it.
        Engine.LoadScene(GameScenes.MenuScene);
        menu.Run.Host.RunFrames(2);
        Assert.Equal("25", Shown);
        // Above the menu's bound plus changes nothing; minus goes down.
        OptionsScreen.Instance!.PlusChunkDistance();
        Assert.Equal("25", Shown);
        OptionsScreen.Instance.MinusChunkDistance();
        Assert.Equal(24, Prefs.GetInt(Range));
    }

    /// <summary>A streamed world with the options screen and the stand-in for the screen state machine.</summary>
    static void BuildWorld(Scene scene)
    {
        var world = new WorldBuilder { Generation = false, BlockTable = false, BlockObjects = false, DayCycle = false, FadingChunks = false }.Build(scene);
        MainSceneBuilder.StopTheWorldOnLeaving(world.Game, world.Chunks);
        OptionsScreenBuilder.Build(Canvas.Create("Screens").Transform, inGame: true);
        new SceneObject("Screen Keys").AddComponent<GameScreenKeys>();
    }

    /// <summary>
    /// Gives null while the game data, the manager or the chunk is missing, or while the chunk's
    /// terrain still has to be generated. It can therefore be polled from the first frame and
    /// across a scene change, and a result that is not null has blocks to read.
    /// </summary>
    static Chunk? StartingChunk()
    {
        var game = GameData.Instance;
        var chunk = game == null ? null : ChunkManager.Instance?.GetChunk(game.playerStartingRegion, game.playerStartingChunk);
        return chunk != null && !chunk.terrainNeedsGenerated ? chunk : null;
    }

    sealed class World : IDisposable
    {
        public readonly Headless Run;

        /// <summary>
        /// Both scenes are registered by name so that a test can leave for the menu and come back.
        /// The block table and the slot number are set before the wait, which fails the test if the
        /// starting chunk does not arrive in time.
        /// </summary>
        public World(int slot = 0)
        {
            Engine.RegisterScene(GameScenes.MenuScene, MenuSceneBuilder.Build);
            Engine.RegisterScene(GameScenes.MainScene, BuildWorld);
            Run = new Headless(BuildWorld);
            BlockDatabase.PublishDefault();
            Prefs.SetInt(Saving.CurrentSaveFile, slot);
            Assert.True(Run.Host.RunUntilReal(() => StartingChunk() != null, 20));
        }

        public void Dispose()
        {
            // The statics outlive the run, so they are cleared even when its disposal throws;
            // otherwise the next test would find this world's data. Disposal comes first, while
            // they are still set.
            try { Run.Dispose(); }
            finally
            {
                GameData.Instance = null;
                Saving.Instance = null;
                RegionData.Instance = null;
                SaveLoadChunks.Instance = null;
                BlockDatabase.Publish(null);
            }
        }
    }

    [Fact]
    public void InTheGameTheDistanceTakesEffectWithin2To30AndIsStoredWhenTheVideoPageCloses()
    {
        using var world = new World();
        var options = OptionsScreen.Instance!;
        var manager = ChunkManager.Instance!;
        Assert.Equal(manager.MaxSpawnRange.ToString(), Shown);
        options.Show();
        options.ShowVideoOptions();
        // The range spans 28 steps, so 40 presses reach the lower bound from any starting distance
        // within it.
        Press(options.MinusChunkDistance, 40);
        Assert.Equal((2, "2"), (manager.MaxSpawnRange, Shown));
        // From 2, 28 presses reach 30 and the last two are absorbed.
        Press(options.PlusChunkDistance, 30);
        Assert.Equal((30, "30"), (manager.MaxSpawnRange, Shown));
        options.PlusChunkDistance();
        Assert.Equal((30, "30"), (manager.MaxSpawnRange, Shown));
        // After 71 presses the key is still absent, so only closing the video page below can have
        // written it.
        Assert.False(Prefs.HasKey(Range));
        options.HideVideoOptions();
        Assert.Equal(30, Prefs.GetInt(Range));
    }

    [Fact]
    public void EscapeOpensTheOptionsInPlayWithAFreeCursorAndClosesThemAgain()
    {
        using var world = new World();
        var input = world.Run.Host.Input;
        Assert.True(Input.CursorLocked);
        input.Press(Key.Escape);
        // One frame sees the key go down. It is released before the longer run, which gives the
        // screen time to finish its transition.
        world.Run.Host.Step();
        input.Release(Key.Escape);
        world.Run.Host.RunSeconds(0.5f);
        Assert.True(OptionsScreen.Instance!.opened);
        Assert.True(OptionsScreen.Instance.SceneObject.ActiveSelf);
        Assert.False(Input.CursorLocked);
        input.Press(Key.Escape);
        world.Run.Host.Step();
        input.Release(Key.Escape);
        world.Run.Host.RunSeconds(0.5f);
        Assert.False(OptionsScreen.Instance.opened);
        Assert.False(OptionsScreen.Instance.SceneObject.ActiveSelf);
        Assert.True(Input.CursorLocked);
    }

    [Fact]
    public void ReturningToTheMenuWritesTheWorldFirstKeepsTheDistanceAndLoadingTheSlotBringsTheEditBack()
    {
        // Index 5125, written through cells here and read through blocks after the world is loaded
        // again.
        const int cell = 16 * 16 * 20 + 5;
        var edited = (BlockType)17;
        using var world = new World(slot: 2);
        var chunk = StartingChunk()!;
        chunk.cells.SetBlock(cell, edited);
        // The block was set directly in the chunk's cells, so the chunk is marked for saving by
        // hand.
        chunk.needsSaved = true;
        // Starts as true so that the check below also fails if the leaving action never runs.
        bool regionWrittenBeforeLeaving = true;
        var region = Path.Combine(world.Run.DataPath, "Worlds", "world2", "region0,0,0.vxd");
        // Records whether the region file exists while the world is being left, and stores a
        // value. Finding that value in Save2.sav later shows that leaving actions run before the
        // store is written to its file.
        GameData.Instance!.leaving.Add(() =>
        {
            regionWrittenBeforeLeaving = File.Exists(region);
            Saving.Instance!.SetInt("leftTheWorld", 1);
        });
        var options = OptionsScreen.Instance!;
        options.Show();
        options.ShowVideoOptions();
        // One step away from the starting distance, so the value checked after the reload cannot
        // be the default. The video page stays open, which leaves it to ReturnToMainMenu to store
        // the distance.
        options.MinusChunkDistance();
        int distance = ChunkManager.Instance!.MaxSpawnRange;

        options.ReturnToMainMenu();
        // The world is written as the button is pressed, before the scene changes.
        Assert.False(regionWrittenBeforeLeaving);
        Assert.True(File.Exists(region));
        Assert.Contains("leftTheWorld,1\n", File.ReadAllText(Path.Combine(world.Run.DataPath, "Worlds", "Save2.sav")));
        Assert.Equal(distance, Prefs.GetInt(Range));
        world.Run.Host.RunFrames(3);
        Assert.Equal(GameScenes.MenuScene, Engine.ActiveScene!.Name);
        // With the old manager gone, the chunk awaited below must come from a newly loaded world.
        Assert.Null(ChunkManager.Instance);

        MainMenuScreen.Instance!.ClickedSinglePlayer();
        world.Run.Host.RunSeconds(0.5f);
        WorldSelectScreen.Instance!.rows.Single(r => r.fileIndex == 2).ClickedPlay();
        Assert.True(world.Run.Host.RunUntilReal(() => StartingChunk() != null, 20));
        Assert.Equal(2, GameData.Instance!.saveFileNumber);
        Assert.Equal(edited, StartingChunk()!.blocks[cell]);
        Assert.Equal(distance, ChunkManager.Instance!.MaxSpawnRange);
    }

    [Fact]
    public void QuittingLeavesTheWorldByTheSamePath()
    {
        var run = Save.GameDataTests.GameScene();
        try
        {
            run.Host.Step();
            GameData.Instance!.leaving.Add(() => Saving.Instance!.SetInt("leftTheWorld", 1));
            run.Host.Quit();
            // No frame runs after Quit, so the leaving action and the write must both have
            // happened inside that call.
            Assert.Contains("leftTheWorld,1\n", File.ReadAllText(Path.Combine(run.DataPath, "Worlds", "Save0.sav")));
        }
        finally
        {
            run.Dispose();
            Save.GameDataTests.Unpublish();
        }
    }
}
