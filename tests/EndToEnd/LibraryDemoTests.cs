// The library demo in a real window: the gradient runs from one colour to the other, the carousel shows
// its middle screen, the 2-D room and the particles are drawn, the overlay panel shows its sliders,
// and the turning cube moves between two shots.
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EndToEnd;

[Collection(TestCollections.Window)]
public class LibraryDemoTests
{
    static Color At(Pixels p, float fx, float fy) => p.Get((int)(fx * p.Width), (int)(fy * p.Height));

    static int Count(Pixels p, float x0, float y0, float x1, float y1, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = (int)(y0 * p.Height); y < (int)(y1 * p.Height); y++)
            for (int x = (int)(x0 * p.Width); x < (int)(x1 * p.Width); x++)
                if (test(p.Get(x, y))) n++;
        return n;
    }

    static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.r - b.r) < tolerance && MathF.Abs(a.g - b.g) < tolerance && MathF.Abs(a.b - b.b) < tolerance;

    [WindowFact]
    public void DemoDrawsEachPart()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-e2e", Guid.NewGuid().ToString("N"));
        var early = Path.Combine(Repo.Artifacts("e2e"), "library-demo-early.png");
        var late = Path.Combine(Repo.Artifacts("e2e"), "library-demo.png");
        File.Delete(early);
        File.Delete(late);
        var (code, output) = GameProcess.Run(data, TimeSpan.FromSeconds(60),
            "--scene", LibraryDemoBuilder.SceneName, "--seconds", "4", "--screenshot", "2.2:" + early, "--screenshot", "3.5:" + late);
        Assert.True(code == 0, "game exited with " + code + "\n" + output);
        Assert.True(File.Exists(early) && File.Exists(late), "no screenshots\n" + output);
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("[warning]", output);
        var a = ImageFile.LoadPng(early)!;
        var b = ImageFile.LoadPng(late)!;

        // The gradient panel (top right): its left end leans to the first colour, its right end to the second.
        var left = At(b, 0.78f, 0.08f);
        var right = At(b, 0.97f, 0.08f);
        Assert.True(left.r > left.b + 0.2f && right.b > right.r + 0.2f, $"gradient ends {left} and {right}");

        // The carousel's middle screen, bottom centre, below its caption.
        var screen = At(b, 0.5f, 0.9f);
        Assert.True(Near(screen, new Color(0.3f, 0.5f, 0.9f), 0.08f), "carousel centre " + screen);

        // The room's left wall and the particles of the fountain.
        var wall = At(b, 0.188f, 0.55f);
        Assert.True(Near(wall, new Color(0.45f, 0.47f, 0.52f), 0.12f), "room wall " + wall);
        int sparks = Count(b, 0.6f, 0.45f, 0.8f, 0.7f, c => c.r > 0.5f && c.g > 0.25f && c.g < 0.75f && c.b < 0.35f);
        Assert.True(sparks > 150, $"only {sparks} fountain pixels");

        // The overlay panel's slider thumbs (top left) and the icon bars below it.
        int thumbs = Count(b, 0, 0, 0.22f, 0.22f, c => c.r > 0.8f && c.g > 0.7f && c.b < 0.5f);
        Assert.True(thumbs > 100, $"only {thumbs} slider-thumb pixels");
        int icons = Count(b, 0, 0.27f, 0.2f, 0.35f, c => c.r > 0.8f && c.g < 0.2f && c.b < 0.2f);
        Assert.True(icons > 1000, $"only {icons} health-icon pixels");

        // The turning cube moves between the shots; the backdrop above the room does not.
        int moved = 0, still = 0;
        for (int y = (int)(0.3f * a.Height); y < (int)(0.48f * a.Height); y++)
            for (int x = (int)(0.56f * a.Width); x < (int)(0.68f * a.Width); x++)
                if (!Near(a.Get(x, y), b.Get(x, y), 0.06f)) moved++;
        for (int y = (int)(0.05f * a.Height); y < (int)(0.3f * a.Height); y++)
            for (int x = (int)(0.3f * a.Width); x < (int)(0.7f * a.Width); x++)
                if (y > 0.12f * a.Height && !Near(a.Get(x, y), b.Get(x, y), 0.06f)) still++;
        Assert.True(moved > 300, $"the turning cube changed only {moved} pixels");
        Assert.True(still < 200, $"{still} backdrop pixels changed");
    }
}
