// A headless run for tests: a temporary data folder, a log capture, and a scene built by the test.
using Cubeholm.Platform;

namespace Cubeholm.Tests.Support;

public sealed class Headless : IDisposable
{
    static int sceneCounter;

    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    public string DataPath { get; }

    /// <summary>Starts a run with a fresh data folder; the scene is built by <paramref name="build"/> (or left empty).</summary>
    public Headless(Action<Scene>? build = null)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "cubeholm-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        DataFolder.Override(DataPath);
        Prefs.Reload();
        global::Cubeholm.Platform.Log.WriteToConsole = false;
        Log = global::Cubeholm.Platform.Log.Capture();
        var name = "Test Scene " + Interlocked.Increment(ref sceneCounter);
        Engine.RegisterScene(name, build ?? (_ => { }));
        Host = new HeadlessHost(name);
    }

    public Scene Scene => Engine.ActiveScene!;

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        DataFolder.Override(null);
        Prefs.Reload();
        try { Directory.Delete(DataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
