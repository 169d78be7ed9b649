// The inventory demo in a real window with scripted pointer input: a quick-bar stack dragged into the grid
// and a stack split onto an empty slot are drawn where they went, the quick-bar slot is empty, and a second
// run of the demo on the same data folder starts with the records the first one left.
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EndToEnd;

[Collection(TestCollections.Window)]
public class InventoryDemoTests
{
    // Slot centres in screenshot pixels (top-left origin) for the window as the builder lays it out at 1280 x 720.
    static (int x, int y) GridSlot(int i) => (280 + 90 * (i % 9), 194 + 84 * (i / 9));
    static (int x, int y) QuickBarSlot(int k) => (280 + 90 * k, 624);

    static bool Plain(Pixels image, (int x, int y) at, Color colour)
    {
        for (int dy = -18; dy <= 18; dy += 6)
            for (int dx = -18; dx <= 18; dx += 6)
            {
                var got = image.Get(at.x + dx, at.y + dy);
                if (MathF.Abs(got.r - colour.r) + MathF.Abs(got.g - colour.g) + MathF.Abs(got.b - colour.b) > 0.06f) return false;
            }
        return true;
    }

    static string Line(string output, string start)
    {
        var line = output.Split('\n').LastOrDefault(l => l.Contains(start, StringComparison.Ordinal));
        Assert.True(line != null, "no \"" + start + "\" line\n" + output);
        return line![(line.IndexOf(start, StringComparison.Ordinal) + start.Length)..].Trim();
    }

    [WindowFact]
    public void DraggedAndSplitStacksAreDrawnWhereTheyWentAndSurviveAQuit()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-e2e", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(Repo.Artifacts("e2e"), "inventory-demo.png");
        File.Delete(shot);
        var (code, output) = GameProcess.Run(data, TimeSpan.FromSeconds(90),
            "--scene", InventoryDemoBuilder.SceneName, "--scripted", "--seconds", "9", "--screenshot", "8.5:" + shot);
        Assert.True(code == 0, "game exited with " + code + "\n" + output);
        Assert.DoesNotContain("[error]", output);
        var end = Line(output, "inventory-demo end:");
        Assert.StartsWith("quick 0=empty key -", end);
        var image = ImageFile.LoadPng(shot)!;
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // the starting lists and the demo's extras fill slots 0 to 12; the dragged stack took 13, the split half 14
        var slot = InventoryScreenBuilder.SlotColour;
        Assert.True(Plain(image, QuickBarSlot(0), slot), "the first quick-bar slot is not empty");
        Assert.False(Plain(image, QuickBarSlot(1), slot), "the second quick-bar slot shows no icon");
        Assert.False(Plain(image, GridSlot(13), slot), "the dragged stack is not drawn in grid slot 13");
        Assert.False(Plain(image, GridSlot(14), slot), "the split half is not drawn in grid slot 14");
        Assert.True(Plain(image, GridSlot(15), slot), "grid slot 15 is not empty");

        var (again, second) = GameProcess.Run(data, TimeSpan.FromSeconds(90),
            "--scene", InventoryDemoBuilder.SceneName, "--scripted", "--seconds", "1");
        Assert.True(again == 0, "game exited with " + again + "\n" + second);
        Assert.Equal(end, Line(second, "inventory-demo start:"));
    }
}
