// The player's panel of the game scene, shown with the inventory and hidden on every screen close.
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

/// <summary>
/// Shows and hides the panel through mainTransition when one is assigned, and otherwise by
/// switching the object itself on and off.
/// </summary>
public sealed class PlayerScreen : Behaviour
{
    public static PlayerScreen? Instance;

    public TransitionGroup? mainTransition;

    protected override void OnStart()
    {
        Instance = this;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        // A newer panel may already have taken Instance, so this one clears it only while still
        // the holder.
        if (Instance == this) Instance = null;
    }

    public void Show()
    {
        if (mainTransition != null) mainTransition.TriggerGroupTransition();
        else SceneObject.SetActive(true);
    }

    public void Hide()
    {
        if (mainTransition != null) mainTransition.TriggerGroupFadeOut();
        else SceneObject.SetActive(false);
    }

    public void ClickedCloseButton()
    {
        Hide();
        // With no main menu instance, closing only hides the panel.
        MainMenuScreen.Instance?.Show();
    }
}
