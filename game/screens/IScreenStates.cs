// What the options screen needs of the game scene's screen state machine: being told that it opened
// and that it closed. The menu scene has none.
namespace Cubeholm.Screens;

public interface IScreenStates
{
    /// <summary>The options screen is open: play stops taking the look and the clicks, the cursor is free.</summary>
    void OpenOptions();
    /// <summary>The open screen closed: play takes the look and the clicks again.</summary>
    void CloseGUI();
}
