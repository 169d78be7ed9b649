// The light demo in a real window at noon and at night, from the same camera: textured lit terrain by day,
// a darker world by night, and the places torches light keeping their light.
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EndToEnd;

[Collection(TestCollections.Window)]
public class LightDemoTests
{
    static Pixels Shot(string time)
    {
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-e2e", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(Repo.Artifacts("e2e"), "light-demo-" + time + ".png");
        File.Delete(shot);
        var (code, output) = GameProcess.Run(data, TimeSpan.FromSeconds(90),
            "--scene", "light-demo", "--time-of-day", time, "--seconds", "3", "--screenshot", "2:" + shot);
        Assert.True(code == 0, "game exited with " + code + "\n" + output);
        Assert.True(File.Exists(shot), "no screenshot\n" + output);
        Assert.DoesNotContain("was not built", output);
        Assert.DoesNotContain("did not compile", output);
        return ImageFile.LoadPng(shot)!;
    }

    static float Luma(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

    [WindowFact]
    public void NightDarkensTheTerrainButNotWhereTorchesShine()
    {
        var noon = Shot("noon");
        var night = Shot("night");
        Assert.Equal((noon.Width, noon.Height), (night.Width, night.Height));

        var isTerrain = new bool[noon.Width * noon.Height];
        int terrain = 0, edges = 0;
        double noonSum = 0, nightSum = 0;
        for (int y = 0; y < noon.Height; y++)
            for (int x = 0; x + 1 < noon.Width; x++)
            {
                var day = noon.Get(x, y);
                // The noon sky is a flat light blue; everything else is the patch of blocks.
                if (day.b > 0.8f && day.b > day.r + 0.2f) continue;
                isTerrain[y * noon.Width + x] = true;
                terrain++;
                float a = Luma(day);
                noonSum += a;
                nightSum += Luma(night.Get(x, y));
                if (MathF.Abs(Luma(noon.Get(x + 1, y)) - a) > 0.03f) edges++;
            }
        int total = noon.Width * noon.Height;
        Assert.True(terrain > total / 4, $"the blocks cover {terrain} of {total} pixels");
        // Textures: painted blocks make neighbouring pixels differ, flat colour would not.
        Assert.True(edges > terrain / 10, $"{edges} texture edges over {terrain} block pixels");
        double noonMean = noonSum / terrain, nightMean = nightSum / terrain;
        Assert.True(noonMean > 0.25, $"noon terrain is too dark: {noonMean:F3}");
        Assert.True(nightMean < 0.6 * noonMean, $"mean brightness {nightMean:F3} at night, {noonMean:F3} at noon");

        // Around the torches the night keeps patches far brighter than the dark ground.
        int torchLit = 0;
        for (int y = 0; y < noon.Height; y++)
            for (int x = 0; x < noon.Width; x++)
                if (isTerrain[y * noon.Width + x] && Luma(night.Get(x, y)) > 2.5 * nightMean) torchLit++;
        Assert.True(torchLit > total / 400, $"only {torchLit} pixels stay lit at night (mean {nightMean:F3})");
        Assert.True(torchLit < terrain / 4, $"{torchLit} of {terrain} pixels stay lit: night did not fall");
    }
}
