// Stands in for the game scene's screen state machine until it exists: Escape opens and closes the
// options screen, and while it is open the cursor is free, the camera does not turn with the mouse and the
// heads-up display is hidden.
using Cubeholm.Platform;
using Cubeholm.Screens;

namespace Cubeholm.Scenes;

public sealed class GameScreenKeys : Behaviour, IScreenStates
{
    FlyCamera? look;

    /// <summary>True while the options screen is open.</summary>
    public bool OptionsOpen { get; private set; }

    protected override void OnStart()
    {
        OptionsScreen.States = this;
        look = SceneObject.Scene?.FindByType<FlyCamera>();
    }

    protected override void OnDestroyed()
    {
        if (OptionsScreen.States == this) OptionsScreen.States = null;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) OptionsScreen.Instance?.Open();
    }

    public void OpenOptions()
    {
        OptionsOpen = true;
        HUDScreen.Instance?.Hide();
        Input.CursorLocked = false;
        if (look != null) look.Enabled = false;
    }

    public void CloseGUI()
    {
        OptionsOpen = false;
        HUDScreen.Instance?.Show();
        Input.CursorLocked = true;
        if (look != null) look.Enabled = true;
    }
}
