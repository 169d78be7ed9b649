// The real game from its front door, pressed on as a person would: the menu, the world list, a new world,
// the in-game options with the return to the menu, loading the same world again, and quitting from its options. Screenshots of the
// menu, the world list, the game and the in-game options are kept under artifacts/e2e.
using System.Diagnostics;
using System.Text;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EndToEnd;

[Collection(TestCollections.Window)]
public class MenuWindowTests
{
    sealed class Game : IDisposable
    {
        readonly Process process;
        readonly StringBuilder output = new();
        public readonly Stopwatch Clock = new();

        public Game(string data, params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(GameProcess.GameDll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["CUBEHOLM_DATA"] = data;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            process = Process.Start(psi)!;
            process.OutputDataReceived += (_, e) => Take(e.Data);
            process.ErrorDataReceived += (_, e) => Take(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        void Take(string? line)
        {
            if (line == null) return;
            lock (output)
            {
                output.AppendLine(line);
                if (line.Contains("Loaded scene Menu Scene") && !Clock.IsRunning) Clock.Start();
            }
        }

        public string Output { get { lock (output) return output.ToString(); } }

        int Occurrences(string text)
        {
            var all = Output;
            int n = 0;
            for (int i = all.IndexOf(text, StringComparison.Ordinal); i >= 0; i = all.IndexOf(text, i + 1, StringComparison.Ordinal)) n++;
            return n;
        }

        /// <summary>Waits until the output holds the text this many times.</summary>
        public void WaitFor(string text, int times = 1, double seconds = 60)
        {
            var clock = Stopwatch.StartNew();
            while (Occurrences(text) < times && clock.Elapsed.TotalSeconds < seconds && !process.HasExited) Thread.Sleep(50);
            Assert.True(Occurrences(text) >= times, "no \"" + text + "\" (" + times + ")\n" + Output);
        }

        /// <summary>Waits until this many seconds have passed since the menu scene first loaded.</summary>
        public void Until(double seconds)
        {
            while (Clock.Elapsed.TotalSeconds < seconds && !process.HasExited) Thread.Sleep(20);
        }

        public int Exit(double seconds)
        {
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(seconds)), "the game did not end\n" + Output);
            process.WaitForExit();
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(true);
            process.Dispose();
        }
    }

    static bool Differs(string a, string b)
    {
        var p = ImageFile.LoadPng(a)!;
        var q = ImageFile.LoadPng(b)!;
        int differ = 0;
        for (int y = 0; y < p.Height; y += 4)
            for (int x = 0; x < p.Width; x += 4)
            {
                var c = p.Get(x, y);
                var d = q.Get(x, y);
                if (MathF.Abs(c.r - d.r) + MathF.Abs(c.g - d.g) + MathF.Abs(c.b - d.b) > 0.1f) differ++;
            }
        return differ > p.Width * p.Height / 16 / 20;
    }

    [WindowFact(NeedsX11 = true)]
    public void FromTheMenuANewWorldStartsReturnsToTheMenuAndLoadsAgain()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-e2e", Guid.NewGuid().ToString("N"));
        var shots = Repo.Artifacts("e2e");
        string Shot(string name) { var p = Path.Combine(shots, name); File.Delete(p); return p; }
        var menuShot = Shot("menu.png");
        var listShot = Shot("menu-world-list.png");
        var gameShot = Shot("menu-new-world.png");
        var optionsShot = Shot("menu-game-options.png");
        // Screenshot times count from the start of the window's loop, which is when the menu scene loads.
        using var game = new Game(data, "--seconds", "120",
            "--screenshot", "2:" + menuShot, "--screenshot", "4.5:" + listShot,
            "--screenshot", "18:" + gameShot, "--screenshot", "21.5:" + optionsShot);
        game.WaitFor("Loaded scene Menu Scene");
        ulong window = 0;
        for (int i = 0; i < 100 && window == 0; i++) { window = X11Pointer.FindWindow("Cubeholm"); if (window == 0) Thread.Sleep(100); }
        Assert.True(window != 0, "no game window\n" + game.Output);

        game.Until(3);
        X11Pointer.Click(window, 640, 228); // Single Player
        game.Until(5.5);
        X11Pointer.Click(window, 490, 626); // New World
        game.WaitFor("Starting a new world in slot 0");
        game.WaitFor("show advert 131");
        game.WaitFor("Loaded scene Main Scene");
        // The keys work once the player has spawned and its controls are on, 1.5 s after the spawn.
        game.WaitFor("Player spawned at");
        Thread.Sleep(2000);
        game.Until(20);
        X11Pointer.Tap(X11Pointer.Escape);
        game.Until(23);
        X11Pointer.Click(window, 640, 333); // Return to Menu
        game.WaitFor("Loaded scene Menu Scene", 2);
        var worlds = Path.Combine(data, "Worlds");
        Assert.True(Directory.EnumerateFiles(Path.Combine(worlds, "world0"), "region*.vxd").Any(), "no region file\n" + game.Output);
        Assert.Contains("worldSeed,", File.ReadAllText(Path.Combine(worlds, "Save0.sav")));

        Thread.Sleep(1500);
        X11Pointer.Click(window, 640, 228); // Single Player
        Thread.Sleep(1500);
        X11Pointer.Click(window, 890, 255); // Play on the first row
        game.WaitFor("Loading the world in slot 0");
        game.WaitFor("Loaded scene Main Scene", 2);
        Assert.Contains("lastPlayTime0_lowBits,", File.ReadAllText(Path.Combine(worlds, "Save-1.sav")));
        game.WaitFor("Player spawned at", 2);
        Thread.Sleep(2000);
        X11Pointer.Tap(X11Pointer.Escape);
        Thread.Sleep(1500);
        X11Pointer.Click(window, 640, 413); // Quit Game
        Assert.Equal(0, game.Exit(60));
        Assert.Contains("Abort running Threads:", game.Output);

        foreach (var shot in new[] { menuShot, listShot, gameShot, optionsShot })
            Assert.True(File.Exists(shot), "no screenshot " + shot + "\n" + game.Output);
        Assert.True(Differs(menuShot, listShot), "the world list looks like the menu");
        Assert.True(Differs(listShot, gameShot), "the game looks like the world list");
        Assert.True(Differs(gameShot, optionsShot), "the options do not show over the game");
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
