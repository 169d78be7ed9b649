// Screenshots of the window, taken after a frame has been drawn.
namespace Cubeholm.Platform;

public static class Screenshot
{
    static readonly Queue<string> requests = new();

    /// <summary>Asks for a PNG of the next drawn frame at this path (window mode only).</summary>
    public static void Request(string path)
    {
        if (!Application.HasWindow) { Log.Warning("Screenshot ignored without a window: " + path); return; }
        lock (requests) requests.Enqueue(path);
    }

    /// <summary>True while a requested screenshot waits for its frame.</summary>
    internal static bool Pending { get { lock (requests) return requests.Count > 0; } }

    internal static string? Next()
    {
        lock (requests) return requests.Count > 0 ? requests.Dequeue() : null;
    }
}
