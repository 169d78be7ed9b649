// What the game asks of an advertising service: start it with the application key and the kinds of
// advert it may show, switch on its testing mode, and show an advert of those kinds.
namespace Cubeholm.Screens;

public interface IAdvertising
{
    void Initialise(string appKey, int adTypes);
    void SetTesting(bool testing);
    void Show(int adTypes);
}
