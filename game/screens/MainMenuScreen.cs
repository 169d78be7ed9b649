// The menu scene's main menu: single player, options, statistics and quit. Every menu screen shows it
// again when it closes.
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class MainMenuScreen : Behaviour
{
    public static MainMenuScreen? Instance;

    public Fadework? mainTransition;
    public TransitionGroup? buttonTransitionGroup;

    protected override void OnStart()
    {
        Instance = this;
        Input.CursorLocked = false;
        Show();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void Show()
    {
        buttonTransitionGroup?.JumpToStart();
        if (mainTransition != null) mainTransition.TriggerTransition();
        else SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    public void ClickedSinglePlayer()
    {
        Hide();
        WorldSelectScreen.Instance?.Show();
    }

    public void ClickedOptions()
    {
        Hide();
        OptionsScreen.Instance?.Show();
    }

    /// <summary>The statistics screen is not part of the game yet: the menu stays and the press is logged.</summary>
    public void ClickedStats() => Log.Info("The statistics screen is not available yet");

    public void ClickedQuit() => Application.Quit();
}
