// The advertising backend the game ships with: it shows nothing and reaches no network, and only logs
// each request, so that every place that would show an advert is visible in the log.
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class LoggedAdverts : IAdvertising
{
    public void Initialise(string appKey, int adTypes) =>
        Log.Info("Advertising started with the key \"" + appKey + "\" for ad types " + adTypes + " (no adverts are shown)");

    public void SetTesting(bool testing) => Log.Info("Advertising testing mode " + (testing ? "on" : "off"));

    public void Show(int adTypes) => Log.Info("show advert " + adTypes);
}
