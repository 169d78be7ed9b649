// Starts the built game in a real window (under the test run's X display) and waits for it to end,
// optionally with extra environment and with quit signals sent once its output shows a line.
using System.Diagnostics;
using System.Runtime.InteropServices;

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
    public static (int exitCode, string output) Run(string dataFolder, TimeSpan timeout, params string[] args) =>
        Run(new Dictionary<string, string> { ["CUBEHOLM_DATA"] = dataFolder }, timeout, null, args);

    /// <summary>
    /// Runs the game with this environment. With <paramref name="signal"/>, once a line of output contains its text
    /// and its delay has passed, each of its signals is sent to the game in turn, 50 ms apart.
    /// </summary>
    public static (int exitCode, string output) Run(IDictionary<string, string> environment, TimeSpan timeout,
        (string afterLine, TimeSpan delay, int[] signals)? signal, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        using var seen = new ManualResetEventSlim();
        void Take(string? line)
        {
            if (line == null) return;
            lock (output) output.AppendLine(line);
            if (signal != null && line.Contains(signal.Value.afterLine, StringComparison.Ordinal)) seen.Set();
        }
        p.OutputDataReceived += (_, e) => Take(e.Data);
        p.ErrorDataReceived += (_, e) => Take(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        if (signal is { } s && seen.Wait(timeout))
        {
            Thread.Sleep(s.delay);
            foreach (var number in s.signals)
            {
                if (p.HasExited) break;
                kill(p.Id, number);
                Thread.Sleep(50);
            }
        }
        var left = timeout - clock.Elapsed;
        if (left < TimeSpan.Zero || !p.WaitForExit(left))
        {
            p.Kill(true);
            return (-1, output + "\n(timed out)");
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    public const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);
}
