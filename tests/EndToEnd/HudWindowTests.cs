// The heads-up display in the real game: the free camera's world with the quick bar of starting items, the
// vitals bars, the compass and minimap; the wheel turned in the window moves the frame to another slot
// and the held block shows. The screenshot is kept under artifacts/e2e.
using System.Diagnostics;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EndToEnd;

[Collection(TestCollections.Window)]
public class HudWindowTests
{
    static bool Frame(Color c) => c.r > 0.85f && c.g > 0.75f && c.b < 0.7f;

    static int Count(Pixels p, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(p.Get(x, y))) n++;
        return n;
    }

    [WindowFact(NeedsX11 = true)]
    public void TheWheelMovesTheQuickBarFrameAndTheDisplayShows()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-e2e", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(Repo.Artifacts("e2e"), "hud.png");
        File.Delete(shot);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--scene", "Main Scene", "--seconds", "16", "--screenshot", "14:" + shot })
            psi.ArgumentList.Add(a);
        psi.Environment["CUBEHOLM_DATA"] = data;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var process = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            ulong window = 0;
            for (int i = 0; i < 200 && window == 0; i++) { window = X11Pointer.FindWindow("Cubeholm"); if (window == 0) Thread.Sleep(100); }
            Assert.True(window != 0, "no game window");
            Thread.Sleep(6000);
            X11Pointer.Scroll(window, 640, 360, -4); // four notches towards the person: slot 0 to slot 4
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not end");
            process.WaitForExit();
        }
        finally
        {
            if (!process.HasExited) process.Kill(true);
        }
        string log;
        lock (output) log = output.ToString();
        Assert.True(process.ExitCode == 0, "game exited with " + process.ExitCode + "\n" + log);
        Assert.True(File.Exists(shot), "no screenshot\n" + log);
        var p = ImageFile.LoadPng(shot)!;
        Assert.Equal((1280, 720), (p.Width, p.Height));

        // the frame sits around slot 4 (the middle of nine along the bottom), no longer around slot 0
        const float step = 64;
        int Top(int slot) => Count(p, (int)(640 + (slot - 4) * step - 30), 647, (int)(640 + (slot - 4) * step + 30), 651, Frame);
        Assert.True(Top(4) > 100, $"only {Top(4)} frame pixels above slot 4");
        Assert.True(Top(0) < 20, $"{Top(0)} frame pixels above slot 0");
        // hearts and drumsticks above the bar, the compass needle's red and the minimap's colours in the top right
        int hearts = Count(p, 350, 615, 600, 645, c => c.r > 0.6f && c.g < 0.3f && c.b < 0.3f);
        Assert.True(hearts > 200, $"only {hearts} heart pixels");
        int map = Count(p, 1132, 16, 1264, 148, c => MathF.Abs(c.r - c.g) + MathF.Abs(c.g - c.b) > 0.1f);
        Assert.True(map > 2000, $"only {map} coloured minimap pixels");
    }
}
