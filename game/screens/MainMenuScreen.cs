// The menu scene's main menu: single player, options, statistics and quit. Every menu screen shows it
// again when it closes.
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

/// <summary>
/// Opens the menu scene with the main menu showing and the cursor free, and hides the menu before
/// it hands over to the screen a button asks for. Those screens are reached through their static
/// instances, as this one is through Instance.
/// </summary>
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
        // Puts the buttons back to the start of their transition before the menu appears again.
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

    public void ClickedStats()
    {
        // Checked before Hide, so that a scene without this screen keeps its menu visible.
        if (StatsScreen.Instance == null)
        {
            Log.Warning("No statistics screen in this scene");
            return;
        }
        Hide();
        StatsScreen.Instance.Show();
    }

    public void ClickedQuit() => Application.Quit();
}
