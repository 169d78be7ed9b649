// The main-thread guard: scene, mesh, texture, material and GL calls from any other thread
// log an error and throw.
namespace Cubeholm.Platform;

public static class MainThread
{
    static int mainThreadId = -1;

    public static bool IsMainThread => mainThreadId == -1 || Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Makes the calling thread the main thread (done by the hosts).</summary>
    public static void Claim() => mainThreadId = Environment.CurrentManagedThreadId;

    public static void Check(string what)
    {
        if (IsMainThread) return;
        var message = what + " may only be called from the main thread";
        Log.Error(message);
        throw new InvalidOperationException(message);
    }
}
