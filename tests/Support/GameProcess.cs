// Starts the built game in a real window (under the test run's X display) and waits for it to end.
using System.Diagnostics;

namespace Cubeholm.Tests.Support;

public static class GameProcess
{
    public static string GameDll
    {
        get
        {
            var config = AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug";
            return Path.Combine(Repo.Root, "game", "bin", config, "net10.0", "Cubeholm.dll");
        }
    }

    /// <summary>Runs the game with these arguments and a fresh data folder; returns the exit code and the output.</summary>
    public static (int exitCode, string output) Run(string dataFolder, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["CUBEHOLM_DATA"] = dataFolder;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            return (-1, output + "\n(timed out)");
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }
}
