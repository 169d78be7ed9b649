// F12 saves a picture of the next frame as "Screenshots/screenshot-N.png" in the data folder, numbered from 1
// past the pictures already there; the window host logs where it wrote each one.
using System.Globalization;
using Cubeholm.Platform;

namespace Cubeholm.Scenes;

public sealed class ScreenshotKey : Behaviour
{
    public const string FolderName = "Screenshots";

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.F12)) return;
        try
        {
            var folder = Path.Combine(DataFolder.Path, FolderName);
            Directory.CreateDirectory(folder);
            int n = 1;
            string path;
            do path = Path.Combine(folder, "screenshot-" + n++.ToString(CultureInfo.InvariantCulture) + ".png");
            while (File.Exists(path));
            Screenshot.Request(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("No screenshot: the data folder cannot be written (" + e.Message + ")");
        }
    }
}
