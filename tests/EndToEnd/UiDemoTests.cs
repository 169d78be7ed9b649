// The canvas widgets demo in a real window: the context menu with its highlight and open submenu, the
// whole icon row and the message box are drawn where the scene puts them, in their colours.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EndToEnd;

/// <summary>
/// The test runs the demo scene, takes one screenshot and samples a single pixel for each expected
/// element. Positions and colours come from UiDemoBuilder and ContextMenuLook, so changes to those
/// values move the expectations too. Mismatches are gathered in a list, so one failure names every
/// wrong element.
/// </summary>
[Collection(TestCollections.Window)]
public class UiDemoTests
{
    /// <summary>
    /// Blends a translucent colour over an opaque one: 0.2 at alpha 0.75 over 0.6 gives 0.15 + 0.15
    /// = 0.3.
    /// </summary>
    static Color Over(Color top, Color back) => new(
        top.r * top.a + back.r * (1 - top.a), top.g * top.a + back.g * (1 - top.a), top.b * top.a + back.b * (1 - top.a), 1);

    [WindowFact]
    public void TheMenuTheIconRowAndTheMessageBoxAreDrawn()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-e2e", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(Repo.Artifacts("e2e"), "ui-demo.png");
        File.Delete(shot);
        var (code, output) = GameProcess.Run(data, TimeSpan.FromSeconds(60),
            "--scene", UiDemoBuilder.SceneName, "--seconds", "3", "--screenshot", "2.4:" + shot);
        Assert.True(code == 0, "game exited with " + code + "\n" + output);
        Assert.True(File.Exists(shot), "no screenshot\n" + output);
        Assert.DoesNotContain("[error]", output);
        var image = ImageFile.LoadPng(shot)!;
        // The sample points are window pixels and the row flip below uses 720, so another size
        // would misplace them.
        Assert.Equal((1280, 720), (image.Width, image.Height));

        var panel = Over(ContextMenuLook.Panel, UiDemoBuilder.Backdrop);
        var menu = UiDemoBuilder.MenuAt;
        float menuHeight = 3 * ContextMenuLook.ItemHeight + ContextMenuLook.LayoutPadding.Top + ContextMenuLook.LayoutPadding.Bottom;
        // Y grows upward from the menu's bottom edge, so this goes down from the top past the
        // padding and one and a half rows, to the middle of the second of three. With rows of 30
        // and padding of 4, that is 98 - 4 - 45 = 49 above menu.Y.
        float messagesCentre = menu.Y + menuHeight - ContextMenuLook.LayoutPadding.Top - 1.5f * ContextMenuLook.ItemHeight;
        // The submenu is sampled 8 pixels inside the right edge and the backdrop 20 pixels beyond
        // it, so a submenu much too narrow or too wide fails.
        var expect = new List<(string what, Vector2 at, Color colour)>
        {
            ("menu panel", menu + new Vector2(4, 3), panel),
            ("highlight on Messages", new Vector2(menu.X + 180, messagesCentre), ContextMenuLook.Highlight),
            ("submenu beside the menu", new Vector2(menu.X + 2 * ContextMenuLook.Width - 8, messagesCentre - 14), panel),
            ("message box", new Vector2(UiDemoBuilder.MessageRect.XMax - 8, UiDemoBuilder.MessageRect.Y + 8), UiDemoBuilder.MessagePanel),
            ("backdrop right of the submenu", new Vector2(menu.X + 2 * ContextMenuLook.Width + 20, messagesCentre), UiDemoBuilder.Backdrop),
        };
        for (int i = 0; i < UiDemoBuilder.IconColours.Length; i++)
            expect.Add(("icon " + i, UiDemoBuilder.FirstIcon + new Vector2(i * UiDemoBuilder.IconStep, 0), UiDemoBuilder.IconColours[i]));

        var wrong = new List<string>();
        foreach (var (what, at, colour) in expect)
        {
            // Image rows count from the top, so layout height 0 reads row 719.
            var got = image.Get((int)at.X, 720 - 1 - (int)at.Y);
            float d = MathF.Abs(got.r - colour.r) + MathF.Abs(got.g - colour.g) + MathF.Abs(got.b - colour.b);
            // The limit is on the sum of three channels: 0.03 off in each makes 0.09 and fails.
            if (d > 0.08f) wrong.Add($"{what} at {at}: {got} instead of {colour}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
