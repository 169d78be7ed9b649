// The real game in a window with the player: it spawns on the starting area, walks forward and jumps with
// scripted keys, and on quit its saved keys show where it ended up; the screenshot shows the world from eye height.
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EndToEnd;

[Collection(TestCollections.Window)]
public class PlayerWindowTests
{
    // A stored three-component vector: its type byte (5), then three little-endian floats, in base 64.
    static Vector3 StoredVector(string store, string key)
    {
        var line = store.Split('\n').First(l => l.StartsWith(key + ",", StringComparison.Ordinal));
        var bytes = Convert.FromBase64String(line[(key.Length + 1)..].Trim());
        Assert.Equal(5, bytes[0]);
        return new Vector3(BitConverter.ToSingle(bytes, 1), BitConverter.ToSingle(bytes, 5), BitConverter.ToSingle(bytes, 9));
    }

    static float StoredFloat(string store, string key) =>
        float.Parse(store.Split('\n').First(l => l.StartsWith(key + ",", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);

    [WindowFact]
    public void ThePlayerSpawnsWalksAndJumpsOverTheTerrainAndIsSavedOnQuit()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "Worlds"));
        var storePath = Path.Combine(data, "Worlds", "Save0.sav");
        File.WriteAllText(storePath, "I\nworldSeed,7\nF\nS\n");
        var shot = Path.Combine(Repo.Artifacts("e2e"), "player-walk.png");
        File.Delete(shot);
        var (code, output) = GameProcess.Run(data, TimeSpan.FromSeconds(120),
            "--scene", "Main Scene", "--seconds", "16", "--screenshot", "15:" + shot,
            "--input-script", "after:Player spawned;0.5 +W;2.5 +Space;2.8 -Space;4.5 -W");
        Assert.True(code == 0, "game exited with " + code + "\n" + output);

        var spawned = Regex.Match(output, @"Player spawned at <([-\d.]+), ([-\d.]+), ([-\d.]+)>");
        Assert.True(spawned.Success, "the player never spawned\n" + output);
        var start = new Vector3(float.Parse(spawned.Groups[1].Value, CultureInfo.InvariantCulture),
            float.Parse(spawned.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(spawned.Groups[3].Value, CultureInfo.InvariantCulture));
        var store = File.ReadAllText(storePath);
        var end = StoredVector(store, "playerPosition");
        // Walked forward over the ground: away from the spawn, never below the sea bed or above the jump's reach.
        float walked = new Vector2(end.X - start.X, end.Z - start.Z).Length();
        Assert.True(walked > 3, $"walked only {walked} from {start} to {end}\n{output}");
        Assert.InRange(end.Y, 60f, start.Y + 1f);
        // The jump cost hunger (walking alone costs far less), and the landing left health whole.
        Assert.True(StoredFloat(store, "playerHunger") <= 19.96f, "no jump was charged: " + store);
        Assert.Equal(20f, StoredFloat(store, "playerHealth"));
        Assert.Contains("playerFlying,0", store);

        // From eye height the ground fills the bottom of the picture and the sky, where it shows, the top.
        var pixels = ImageFile.LoadPng(shot)!;
        var sky = Camera_Sky();
        int bottomSky = 0, bottom = 0;
        for (int y = pixels.Height * 3 / 4; y < pixels.Height; y++)
            for (int x = 0; x < pixels.Width; x += 4, bottom++)
                if (Near(pixels.Get(x, y), sky)) bottomSky++;
        Assert.True(bottomSky < bottom / 50, $"{bottomSky} of {bottom} pixels in the bottom quarter are sky");
        int green = 0, total = 0;
        for (int y = 0; y < pixels.Height; y += 2)
            for (int x = 0; x < pixels.Width; x += 2, total++)
            {
                var c = pixels.Get(x, y);
                if (c.g > c.r * 1.3f && c.g > c.b * 1.3f && c.g > 0.2f) green++;
            }
        Assert.True(green > total / 5, $"only {green} of {total} pixels are grass or leaves");
    }

    static Color Camera_Sky() => new Camera().BackgroundColor;

    static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.05f && MathF.Abs(a.g - b.g) < 0.05f && MathF.Abs(a.b - b.b) < 0.05f;
}
