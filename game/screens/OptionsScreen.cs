// The options screen, in both scenes: a page of main buttons, a video page with the view distance in
// chunks, the return from the game to the menu and quitting. The game scene has a chunk manager and a
// screen state machine; the menu scene has neither. The distance lives in the preference "CubeholmChunkRange".
using System.Globalization;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Screens;

public sealed class OptionsScreen : Behaviour
{
    public const string ChunkRangePreference = ChunkManager.ChunkRangePreference;
    public const int MenuLimit = 20, GameLimit = 30, LowerLimit = 2;

    public static OptionsScreen? Instance;
    /// <summary>The game scene's screen state machine, where one exists.</summary>
    public static IScreenStates? States;

    public TransitionGroup? mainTransition;
    public Fadework? mainButtonsTransition;
    public Fadework? videoOptionsTransition;
    public Label? chunkDistanceLabel;
    public string mainMenuSceneName = "Menu Scene";
    public int maxSpawnRange = 16;
    public bool opened;
    /// <summary>True while the screen is open.</summary>
    public bool Showing => opened;

    protected override void OnStart()
    {
        Instance = this;
        SceneObject.SetActive(false);
        if (ChunkManager.Instance is { } manager) ShowDistance(manager.MaxSpawnRange);
        if (Prefs.HasKey(ChunkRangePreference))
        {
            maxSpawnRange = Prefs.GetInt(ChunkRangePreference, maxSpawnRange);
            ShowDistance(maxSpawnRange);
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    void ShowDistance(int value)
    {
        if (chunkDistanceLabel != null) chunkDistanceLabel.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void Open()
    {
        if (opened) Hide();
        else Show();
    }

    public void Show()
    {
        if (mainTransition != null) mainTransition.TriggerGroupTransition();
        else SceneObject.SetActive(true);
        opened = true;
        States?.OpenOptions();
    }

    public void Hide()
    {
        if (!opened) return;
        if (mainTransition != null) mainTransition.TriggerGroupFadeOut();
        else SceneObject.SetActive(false);
        opened = false;
        if (States == null) MainMenuScreen.Instance?.Show();
        else States.CloseGUI();
    }

    public void ClickedCloseButton()
    {
        Hide();
        MainMenuScreen.Instance?.Show();
        if (ChunkManager.Instance == null) Saving.Instance?.Save();
    }

    public void ShowVideoOptions()
    {
        videoOptionsTransition?.TriggerTransition();
        mainButtonsTransition?.TriggerFadeOut();
    }

    public void HideVideoOptions()
    {
        videoOptionsTransition?.TriggerFadeOut();
        mainButtonsTransition?.TriggerTransition();
        KeepGameDistance();
    }

    public void PlusChunkDistance() => ChangeDistance(+1);

    public void MinusChunkDistance() => ChangeDistance(-1);

    void ChangeDistance(int step)
    {
        if (ChunkManager.Instance is { } manager)
        {
            // In the game the distance takes effect at once; the preference follows when the page closes.
            int range = manager.MaxSpawnRange;
            if (step > 0 ? range < GameLimit : range > LowerLimit) manager.MaxSpawnRange = range + step;
            ShowDistance(manager.MaxSpawnRange);
            return;
        }
        if (step > 0 ? maxSpawnRange < MenuLimit : maxSpawnRange > LowerLimit) maxSpawnRange += step;
        ShowDistance(maxSpawnRange);
        Prefs.SetInt(ChunkRangePreference, maxSpawnRange);
    }

    /// <summary>In the game, the distance in use becomes the preference.</summary>
    void KeepGameDistance()
    {
        if (ChunkManager.Instance is { } manager) Prefs.SetInt(ChunkRangePreference, manager.MaxSpawnRange);
    }

    /// <summary>Saves the world, then loads the menu in place of the game. A distance changed on the open video page is kept.</summary>
    public void ReturnToMainMenu()
    {
        KeepGameDistance();
        if (GameData.Instance != null) GameData.Instance.LeaveWorld();
        else Log.Warning("Returning to the menu with no world open");
        Engine.LoadScene(mainMenuSceneName);
    }

    public void QuitGame() => Application.Quit();
}
