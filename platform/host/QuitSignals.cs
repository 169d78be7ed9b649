// SIGTERM, SIGINT and SIGHUP ask the game to quit: the host's loop ends after the current frame and the
// normal quit runs (workers stopped, world saved) before the process exits 0. Every signal is absorbed while
// the game runs, so a second one cannot cut the save short.
using System.Runtime.InteropServices;

namespace Cubeholm.Platform;

public static class QuitSignals
{
    static readonly PosixSignal[] Signals = { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP };
    static PosixSignalRegistration[]? registrations;

    /// <summary>Starts turning the quit signals into quit requests; kept until the process ends.</summary>
    public static void Install()
    {
        if (registrations != null) return;
        var list = new List<PosixSignalRegistration>();
        foreach (var signal in Signals)
        {
            try { list.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning("Cannot handle " + signal + ": " + e.Message);
            }
        }
        registrations = list.ToArray();
    }

    static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        bool first = !Application.QuitRequested;
        Application.QuitBySignal();
        Log.Info(first ? "Quit requested by " + context.Signal + "; saving the world" : "Ignored " + context.Signal + ": the game is already quitting");
    }
}
