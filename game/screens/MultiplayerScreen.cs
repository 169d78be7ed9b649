// A screen reached only through scene buttons: it shows, and closing it returns to the main menu where one exists.
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class MultiplayerScreen : Behaviour
{
    public static MultiplayerScreen? Instance;

    public TransitionGroup? mainTransition;

    protected override void OnStart()
    {
        Instance = this;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void Show()
    {
        if (mainTransition != null) mainTransition.TriggerGroupTransition();
        else SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    public void ClickedCloseButton()
    {
        Hide();
        MainMenuScreen.Instance?.Show();
    }
}
