// One in-game screen as the screen state machine opens and closes it.
namespace Cubeholm.Screens;

public interface IScreenPanel
{
    bool Showing { get; }
    void Show();
    void Hide();
}
