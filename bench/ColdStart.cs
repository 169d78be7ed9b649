// The game launched as a fresh process, the way a player starts it: the seconds from the launch to the frame in
// which the fly camera enters the built starting area, headless and (when a display is there) in the window.
// Each launch gets an empty data folder, so every run makes a new world. In the window the figure ends when the
// first frame with the entered world is drawn; the start's own timeline (CUBEHOLM_START_TIMES) gives the median
// second, on the same clock, at which each of its steps was reached.
using System.Diagnostics;

namespace Cubeholm.Bench;

public static class ColdStart
{
    const int Launches = 6;
    const string EnteredLine = "Fly camera entered the world";
    const string MarkPrefix = "start ";
    /// <summary>The steps of the timeline reported, in the order they come.</summary>
    static readonly string[] Steps = { "main", "scene loaded", "starting area begun", "workers started", "window open", "first frame drawn" };
    /// <summary>The step of the first window frame drawn once the world has been entered.</summary>
    const string WorldFrameStep = "first world frame drawn";

    public static void Run(string bench)
    {
        var game = GameDll();
        if (game == null)
        {
            Console.Error.WriteLine("Cold start: the game's Release build was not found; build the solution with -c Release");
            return;
        }
        Measure(bench, game, "first playable frame from launch, headless", headless: true);
        if (Platform.WindowHost.CanOpenWindow) Measure(bench, game, "first world frame from launch, window", headless: false);
    }

    static void Measure(string bench, string game, string figure, bool headless)
    {
        var times = new List<double>();
        var entries = new List<double>();
        var steps = new Dictionary<string, List<double>>();
        for (var i = 0; i < Launches; i++)
        {
            var (entered, shown) = Launch(game, headless, steps);
            if (entered is double e) entries.Add(e);
            if ((headless ? entered : shown) is double seconds) times.Add(seconds);
        }
        Add(bench, figure, times);
        // The window's entry line comes before the frame that first draws the entered world.
        if (!headless) Add(bench, "fly camera entry from launch, window", entries);
        foreach (var step in Steps)
            if (steps.TryGetValue(step, out var at)) Add(bench, (headless ? "headless" : "window") + " step: " + step, at, bestToo: false);
    }

    static void Add(string bench, string figure, List<double> times, bool bestToo = true)
    {
        if (times.Count == 0)
        {
            Report.Add(bench, figure, double.NaN, "s");
            return;
        }
        var sorted = times.ToArray();
        Array.Sort(sorted);
        Report.Add(bench, figure + " (median)", Report.Median(sorted), "s");
        if (bestToo) Report.Add(bench, figure + " (best)", sorted[0], "s");
    }

    // Seconds from the launch to the entry line and to the first window frame drawn with the entered world (null
    // when the game did not get there); each step of the start's timeline is noted when its line arrives.
    static (double? entered, double? shown) Launch(string game, bool headless, Dictionary<string, List<double>> steps)
    {
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-cold-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { game, "--scene", "Main Scene", "--fly-camera", "--seconds", "4" }) info.ArgumentList.Add(a);
        if (headless) info.ArgumentList.Add("--headless");
        info.Environment["CUBEHOLM_DATA"] = data;
        info.Environment["CUBEHOLM_START_TIMES"] = "1";
        var seen = new HashSet<string>();
        double? entered = null, shown = null;
        var clock = Stopwatch.StartNew();
        try
        {
            using var process = Process.Start(info)!;
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            while (process.StandardError.ReadLine() is { } line)
            {
                var now = clock.Elapsed.TotalSeconds;
                if (entered == null && line.Contains(EnteredLine, StringComparison.Ordinal)) entered = now;
                if (Step(line) is { } step && seen.Add(step))
                {
                    if (step == WorldFrameStep) shown = now;
                    else if (entered == null)
                    {
                        if (!steps.TryGetValue(step, out var list)) steps[step] = list = new List<double>();
                        list.Add(now);
                    }
                }
                if (now > 30) break;
            }
            if (!process.WaitForExit(30_000)) process.Kill(true);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return (entered, shown);
    }

    // The step of a timeline line "start 0.123 s: STEP (JIT ...)", or null.
    static string? Step(string line)
    {
        if (!line.StartsWith(MarkPrefix, StringComparison.Ordinal)) return null;
        var unit = line.IndexOf(" s: ", StringComparison.Ordinal);
        if (unit < 0) return null;
        var rest = line[(unit + 4)..];
        var details = rest.IndexOf(" (", StringComparison.Ordinal);
        return details >= 0 ? rest[..details] : rest;
    }

    // The game's own Release build beside this checkout's solution file.
    static string? GameDll()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cubeholm.slnx")))
            {
                var dll = Path.Combine(dir.FullName, "game", "bin", "Release", "net10.0", "Cubeholm.dll");
                return File.Exists(dll) ? dll : null;
            }
        return null;
    }
}
