// The real game in a real window: runs "Main Scene" for a few seconds, takes a screenshot and checks what it drew.
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EndToEnd;

public class WindowTests
{
    static int CountNear(Pixels p, Color c, float tolerance)
    {
        int n = 0;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                var q = p.Get(x, y);
                if (MathF.Abs(q.r - c.r) < tolerance && MathF.Abs(q.g - c.g) < tolerance && MathF.Abs(q.b - c.b) < tolerance) n++;
            }
        return n;
    }

    [Fact]
    public void MainSceneDrawsBackgroundAndTestObject()
    {
        if (!GameProcess.HasDisplay)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") != "true", "CI must run the window test under a display");
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-e2e", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(Repo.Artifacts("e2e"), "main-scene.png");
        File.Delete(shot);
        var (code, output) = GameProcess.Run(data, TimeSpan.FromSeconds(60), "--scene", "Main Scene", "--seconds", "3", "--screenshot", "2.5:" + shot);
        Assert.True(code == 0, "game exited with " + code + "\n" + output);
        Assert.True(File.Exists(shot), "no screenshot\n" + output);
        var pixels = ImageFile.LoadPng(shot)!;
        int total = pixels.Width * pixels.Height;
        int background = CountNear(pixels, new Color(0.45f, 0.65f, 0.95f), 0.03f);
        int box = CountNear(pixels, new Color(0.9f, 0.55f, 0.2f), 0.08f);
        Assert.True(background > total / 4, $"background covers {background} of {total} pixels");
        Assert.True(box > total / 200, $"test box covers {box} of {total} pixels");
        Assert.Contains("Abort running Threads: 0", output);
        Assert.Contains("Killed Threads: 0", output);
    }
}
