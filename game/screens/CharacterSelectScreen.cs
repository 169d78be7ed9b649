// A screen reached only through scene buttons: it shows, and hiding it returns to the main menu where one exists.
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class CharacterSelectScreen : Behaviour
{
    public static CharacterSelectScreen? Instance;

    public Fadework? transition;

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
        if (transition != null) transition.TriggerTransition();
        else SceneObject.SetActive(true);
    }

    public void Hide()
    {
        if (transition != null) transition.TriggerFadeOut();
        else SceneObject.SetActive(false);
        MainMenuScreen.Instance?.Show();
    }
}
