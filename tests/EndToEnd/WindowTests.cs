// The real game in a real window: runs a scene for a few seconds, takes a screenshot and checks what it drew.
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EndToEnd;

/// <summary>
/// Starts the game as a separate process with a fixed scene and duration, then judges the run by
/// what it leaves behind: the exit code, the output, files and one PNG. Each test names a fresh
/// data folder and deletes its old screenshot first, so nothing from an earlier run can make it
/// pass. The exit code and the screenshot are checked before the picture is loaded, with the game's
/// output in the message to explain a failed run. The picture is then judged by counting pixels in
/// loose colour ranges against a share of the total, so it need not match a reference image.
/// </summary>
[Collection(TestCollections.Window)]
public class WindowTests
{
    /// <summary>
    /// Each channel is compared on its own and the limit itself does not count: with a tolerance of
    /// 0.03 a red of 0.50 matches 0.52 but not 0.54.
    /// </summary>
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

    [WindowFact]
    public void MainSceneStreamsAForestWhileFlyingAndSavesItOnQuit()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-e2e", Guid.NewGuid().ToString("N"));
        // A world whose seed puts a forest around the starting chunk.
        Directory.CreateDirectory(Path.Combine(data, "Worlds"));
        File.WriteAllText(Path.Combine(data, "Worlds", "Save0.sav"), "I\nworldSeed,7\nF\nS\n");
        var shot = Path.Combine(Repo.Artifacts("e2e"), "main-scene.png");
        File.Delete(shot);
        // The screenshot argument joins a time and a path. 8.5 seconds lies before the end of the
        // run at 9, so the picture can be written before the game quits.
        var (code, output) = GameProcess.Run(data, TimeSpan.FromSeconds(90),
            "--scene", "Main Scene", "--fly", "4", "--seconds", "9", "--screenshot", "8.5:" + shot);
        Assert.True(code == 0, "game exited with " + code + "\n" + output);
        Assert.True(File.Exists(shot), "no screenshot\n" + output);
        var pixels = ImageFile.LoadPng(shot)!;
        int total = pixels.Width * pixels.Height;
        // The sky fills the top row; chunks drawn below it make the picture far from one colour.
        var sky = pixels.Get(pixels.Width / 2, 0);
        int notSky = total - CountNear(pixels, sky, 0.03f);
        Assert.True(notSky > total / 10, $"only {notSky} of {total} pixels differ from the sky");
        int bark = 0, green = 0;
        for (int y = 0; y < pixels.Height; y++)
            for (int x = 0; x < pixels.Width; x++)
            {
                var c = pixels.Get(x, y);
                // Bark is dark, with red over green over blue: (0.20, 0.15, 0.10) passes because
                // 0.20 is over 0.1725 and 0.15 is over 0.13. The leaf test below needs green over
                // red, so no pixel counts as both.
                if (c.r is > 0.1f and < 0.3f && c.r > c.g * 1.15f && c.g > c.b * 1.3f) bark++;
                if (c.g > c.r * 1.3f && c.g > c.b * 1.3f && c.g > 0.2f) green++;
            }
        Assert.True(green > total / 10, $"only {green} of {total} pixels are grass or leaves");
        // Trunks are thin, so a thousandth is enough. The division drops the remainder: 921600
        // pixels ask for more than 921.
        Assert.True(bark > total / 1000, $"only {bark} of {total} pixels are tree trunks");
        Assert.Contains("Abort running Threads:", output);
        Assert.True(Directory.EnumerateFiles(data, "region*.vxd", SearchOption.AllDirectories).Any(), "no region file was saved\n" + output);
    }

    [WindowFact]
    public void RenderDemoDrawsTexturedLitGeometry()
    {
        // The folder is only named here, not created, because this scene needs no save prepared in
        // advance.
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-e2e", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(Repo.Artifacts("e2e"), "render-demo.png");
        File.Delete(shot);
        var (code, output) = GameProcess.Run(data, TimeSpan.FromSeconds(60), "--scene", "render-demo", "--seconds", "3", "--screenshot", "2:" + shot);
        Assert.True(code == 0, "game exited with " + code + "\n" + output);
        Assert.True(File.Exists(shot), "no screenshot\n" + output);
        // A zero exit code is not taken as proof of working graphics, so the output is searched
        // for shader and GL loading failures as well.
        Assert.DoesNotContain("did not compile", output);
        Assert.DoesNotContain("could not load its GL entry points", output);
        var p = ImageFile.LoadPng(shot)!;
        int total = p.Width * p.Height;

        // The counts may overlap: (0.60, 0.90, 0.30) is both grass, as 0.90 is over 1.4 times
        // 0.60, and lamp-lit grass.
        int grass = 0, grassEdges = 0, lampLit = 0, stone = 0, gem = 0;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                var c = p.Get(x, y);
                bool green = c.g > 1.4f * c.r && c.g > 1.4f * c.b;
                if (green)
                {
                    // The last column has no right-hand neighbour, so the edge check tests x
                    // before it reads the next pixel. That neighbour need not be grass itself, so
                    // the outline of the floor can add edges too.
                    grass++;
                    // Texture: the painted checker and noise make neighbouring pixels differ.
                    if (x + 1 < p.Width && MathF.Abs(Luma(p.Get(x + 1, y)) - Luma(c)) > 0.04f) grassEdges++;
                }
                // Grass under the orange point light turns yellow-green, brighter than daylight alone can make it.
                if (c.g > 0.85f && c.r is > 0.45f and < 0.85f && c.b < 0.4f) lampLit++;
                if (MathF.Abs(c.r - c.g) < 0.05f && MathF.Abs(c.g - c.b) < 0.07f && c.r is > 0.2f and < 0.8f) stone++;
                // The sprite is cyan: green and blue are both strong and within a fifth of each
                // other, with little red. (0.2, 0.7, 0.8) passes, as 0.7 is over 0.64.
                if (c.b > 0.5f && c.g > 0.5f && c.r < 0.35f && c.b > c.g * 0.8f && c.g > c.b * 0.8f) gem++;
            }
        Assert.True(grass > total / 8, $"grass floor covers {grass} of {total} pixels");
        // Measured against the grass found, not the whole picture, so the check does not depend on
        // how much floor is in view. A flat colour would give almost no edges.
        Assert.True(grassEdges > grass / 50, $"grass shows {grassEdges} texture edges over {grass} pixels");
        Assert.True(lampLit > total / 4000, $"point light reaches {lampLit} pixels");
        Assert.True(stone > total / 200, $"stone cube covers {stone} pixels");
        Assert.True(gem > total / 5000, $"sprite covers {gem} pixels");
    }

    /// <summary>
    /// The weights add up to 1, so a grey keeps its own value. A green step of 0.1 changes the
    /// result by 0.059 and counts as an edge above; the same step in blue gives only 0.011.
    /// </summary>
    static float Luma(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
}
