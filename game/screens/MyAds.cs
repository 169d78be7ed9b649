// Starts the advertising service when its scene starts and keeps its object for the scenes after it.
// Everything that shows an advert calls ShowAdvert; the backend decides what that does.
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class MyAds : Behaviour
{
    /// <summary>Interstitial (3) and video (128) adverts.</summary>
    public const int AdTypes = 131;

    /// <summary>The service the calls reach.</summary>
    public static IAdvertising Backend = new LoggedAdverts();

    static MyAds? kept;

    public bool SetTesting;
    public string AppKey = "cubeholm";

    protected override void OnStart()
    {
        Backend.Initialise(AppKey, AdTypes);
        if (SetTesting) Backend.SetTesting(true);
        // One object is kept across scenes; a later scene's copy starts the service again and goes.
        if (kept != null && !kept.IsDestroyed && kept != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        kept = this;
        if (SceneObject.Transform.Parent == null) SceneObject.KeepWhenSceneChanges();
    }

    protected override void OnDestroyed()
    {
        if (kept == this) kept = null;
    }

    /// <summary>Asks the service to show an advert of the game's kinds.</summary>
    public static void ShowAdvert() => Backend.Show(AdTypes);
}
