// The advertising calls of the game. No advertising service is linked into the desktop build, so a request
// is only logged.
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public static class Adverts
{
    /// <summary>The ad-type mask of the interstitials the screens and the flying key ask for.</summary>
    public const int Interstitial = 131;

    /// <summary>Requests an advert of the given type mask.</summary>
    public static void Show(int adTypeMask) => Log.Info("Advert requested (type mask " + adTypeMask + "); no advertising service in this build");
}
