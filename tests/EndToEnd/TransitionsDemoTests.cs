// The transitions demo in a real window: two screenshots a moment apart differ where the effects act
// (the panel fading, the moving and growing cubes) and match where nothing moves (the backdrop).
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EndToEnd;

[Collection(TestCollections.Window)]
public class TransitionsDemoTests
{
    /// <summary>Share of pixels in a box (fractions of the image, from the top left) that differ between two shots.</summary>
    static float Changed(Pixels a, Pixels b, float x0, float y0, float x1, float y1)
    {
        int changed = 0, total = 0;
        for (int y = (int)(y0 * a.Height); y < (int)(y1 * a.Height); y++)
            for (int x = (int)(x0 * a.Width); x < (int)(x1 * a.Width); x++)
            {
                var p = a.Get(x, y);
                var q = b.Get(x, y);
                total++;
                if (MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b) > 0.06f) changed++;
            }
        return total == 0 ? 0 : changed / (float)total;
    }

    [WindowFact]
    public void DemoShotsDifferWhereTheEffectsAct()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-e2e", Guid.NewGuid().ToString("N"));
        var early = Path.Combine(Repo.Artifacts("e2e"), "transitions-early.png");
        var late = Path.Combine(Repo.Artifacts("e2e"), "transitions-late.png");
        File.Delete(early);
        File.Delete(late);
        var (code, output) = GameProcess.Run(data, TimeSpan.FromSeconds(60),
            "--scene", "transitions-demo", "--seconds", "4", "--screenshot", "1.6:" + early, "--screenshot", "3.4:" + late);
        Assert.True(code == 0, "game exited with " + code + "\n" + output);
        Assert.True(File.Exists(early) && File.Exists(late), "no screenshots\n" + output);
        var a = ImageFile.LoadPng(early)!;
        var b = ImageFile.LoadPng(late)!;
        Assert.DoesNotContain("[error]", output);

        // The panel (top left) fades out between the shots; the cubes move, turn and grow in the middle.
        float panel = Changed(a, b, 0.04f, 0.07f, 0.38f, 0.25f);
        float cubes = Changed(a, b, 0.35f, 0.15f, 0.85f, 0.6f);
        float backdrop = Changed(a, b, 0.3f, 0.8f, 0.7f, 0.9f);
        Assert.True(panel > 0.5f, $"panel changed in {panel:P0} of its pixels");
        Assert.True(cubes > 0.02f, $"the cube area changed in {cubes:P0} of its pixels");
        Assert.True(backdrop < 0.01f, $"the still backdrop changed in {backdrop:P0} of its pixels");
    }
}
