// Marks along the start of the game, logged with the seconds since the process was launched (known to the
// system's clock tick, about 10 ms) and the methods JIT-compiled so far, when the environment variable
// CUBEHOLM_START_TIMES is 1, so that a cold start reads as a timeline. Switched off, a mark does nothing.
namespace Cubeholm.Platform;

public static class StartTimes
{
    public static readonly bool On = Environment.GetEnvironmentVariable("CUBEHOLM_START_TIMES") == "1";
    static readonly DateTime launched = On ? System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    /// <summary>Logs "start S s: WHAT" (any thread).</summary>
    public static void Mark(string what)
    {
        if (!On) return;
        var seconds = (DateTime.UtcNow - launched).TotalSeconds;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        Log.Info("start " + seconds.ToString("0.000", c) + " s: " + what + " (JIT " + System.Runtime.JitInfo.GetCompiledMethodCount()
            + " methods, " + System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds.ToString("0", c) + " ms)");
    }
}
