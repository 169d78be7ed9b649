// The small sprite widgets: a sheet played forward and back with runs, a score label, a dragged sprite's
// drop targets and glide back, and the frame-rate read-out.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework;

/// <summary>
/// Exercises four small widgets by feeding them time or input and reading their public state. Sheet
/// and Play serve the sprite sheet: one builds a four-frame sheet and lets it start, the other
/// advances it in fixed steps and records each change of picture. The score label and the
/// frame-rate counter are called directly, while the dragged sprite needs a laid-out canvas and the
/// host's clock for its glide.
/// </summary>
public class SpriteWidgetTests
{
    static ReverseSpriteSheet Sheet(Headless h, Action<ReverseSpriteSheet> setup)
    {
        var canvas = Canvas.Create("Canvas");
        var image = RectTransform.Create("Sheet", canvas.Transform).SceneObject.AddComponent<Image>();
        var sheet = image.SceneObject.AddComponent<ReverseSpriteSheet>();
        sheet.spriteRenderer = image;
        sheet.sprites = Enumerable.Range(0, 4).Select(i => Sprite.Solid("Frame " + i, Color.White)).ToArray();
        sheet.animationTime = 0.4f;
        // The test's options are applied before the first step, so they are in place when the
        // sheet starts. That step passes zero time and does not use up any of the first frame.
        setup(sheet);
        h.Host.Step(0);
        return sheet;
    }

    /// <summary>The frames shown, each with the number of 0.06 s steps since the previous change.</summary>
    static List<(int frame, int steps)> Play(ReverseSpriteSheet sheet, int steps)
    {
        var shown = new List<(int, int)>();
        var last = sheet.spriteRenderer!.Sprite;
        int since = 0;
        // The loop also ends when the sheet disables itself, so a generous step count does no
        // harm.
        for (int i = 0; i < steps && sheet.Enabled; i++)
        {
            sheet.Advance(0.06f);
            since++;
            if (sheet.spriteRenderer.Sprite == last) continue;
            last = sheet.spriteRenderer.Sprite;
            shown.Add((Array.IndexOf(sheet.sprites, last), since));
            since = 0;
        }
        return shown;
    }

    [Fact]
    public void ASheetPlaysForwardAndBackAFrameTimeApartThenEndsItsRuns()
    {
        using var h = new Headless();
        var sheet = Sheet(h, s => s.canReverse = true);
        Assert.Equal(0.1f, sheet.frameTime, 5);
        var shown = Play(sheet, 40);
        // A frame lasts 0.4 / 4 = 0.1 s, so a change needs two steps of 0.06 s. Every entry shows
        // 2, so the spare 0.02 s is dropped at each change; carried over, it would soon make a
        // frame last one step.
        Assert.Equal(new[] { (1, 2), (2, 2), (3, 2), (2, 2), (1, 2), (0, 2) }, shown);
        Assert.False(sheet.Enabled);

        // Equal minimum and maximum intervals take the chance out of the wait, which is then 0.5
        // s.
        var twice = Sheet(h, s => { s.runsBeforeDelay = 2; s.isLooping = true; s.minLoopInterval = s.maxLoopInterval = 0.5f; });
        var run = Play(twice, 16);
        Assert.Equal(new[] { 1, 2, 3, 1, 2, 3 }, run.Select(r => r.frame));
        Assert.Equal(ReverseSpriteSheet.State.Waiting, twice.state);
        // Nine steps make 0.54 s, enough to outlast the wait. The sheet then plays forward again
        // with its run count back at zero.
        for (int i = 0; i < 9; i++) twice.Advance(0.06f);
        Assert.Equal((ReverseSpriteSheet.State.Forward, 0), (twice.state, twice.currentRuns));
    }

    [Fact]
    public void AScoreLabelChangesOnlyWithItsValue()
    {
        using var h = new Headless();
        var label = RectTransform.Create("Score", Canvas.Create("Canvas").Transform).SceneObject.AddComponent<Label>();
        label.Text = "editor";
        var score = label.SceneObject.AddComponent<SpriteScore>();
        score.label = label;
        // The score already counts as 0, so setting 0 writes nothing and the label keeps its text.
        // The later return from 5 to 0 is a real change and does write.
        score.SetScore(0);
        Assert.Equal("editor", label.Text);
        score.SetScore(5);
        Assert.Equal("5", label.Text);
        score.SetScore(0);
        Assert.Equal("0", label.Text);
    }

    sealed class Dropped : DraggableSprite
    {
        public readonly List<string> Targets = new();
        protected override void DroppedOnTarget(RectTransform target) => Targets.Add(target.SceneObject.Name);
    }

    [Fact]
    public void ADroppedSpriteTellsTheFirstTargetUnderThePointAndGlidesBackOverItsReturnTime()
    {
        using var h = new Headless();
        var canvas = Canvas.Create("Canvas");
        RectTransform Box(string name, Vector2 at, Vector2 size)
        {
            var rt = RectTransform.Create(name, canvas.Transform, size);
            rt.AnchoredPosition = at;
            return rt;
        }
        var sprite = Box("Card", new Vector2(-400, 0), new Vector2(50, 50)).SceneObject.AddComponent<Dropped>();
        sprite.dropLocations = new[] { Box("Small", new Vector2(200, 0), new Vector2(40, 40)), Box("Wide", new Vector2(200, 0), new Vector2(300, 300)), Box("Far", new Vector2(-200, 200), new Vector2(40, 40)) };
        sprite.returnToStart = true;
        sprite.returnToStartTime = 2;
        // Layout has to run before the start position is read, as the rectangles get their places
        // from it.
        Canvas.LayoutAll();

        var start = sprite.Transform.Position;
        sprite.PointerPressed(new PointerEvent());
        sprite.Transform.Position = start + new Vector3(600, 0, 0);
        // The point is 60 to the right of the centre shared by Small and Wide. Small reaches only
        // 20 to each side and is missed, while Wide reaches 150 and is hit.
        sprite.Release(new Vector2(640 + 200 + 60, 360));
        Assert.Equal(new[] { "Wide" }, sprite.Targets);
        Assert.Equal(DraggableSprite.State.Returning, sprite.state);

        h.Host.RunSeconds(1);
        // Halfway through the 2 s return, about half of the 600 units is left. The margin of 20
        // allows for frame timing.
        Assert.InRange(sprite.Transform.Position.X, start.X + 280, start.X + 320);
        h.Host.RunSeconds(1.05f);
        Assert.Equal(DraggableSprite.State.None, sprite.state);
        Assert.Equal(start, sprite.Transform.Position);
    }

    [Fact]
    public void TheFrameRateReadOutShowsTheTimePerFrameOfASteadyRate()
    {
        var fps = new FPSDisplay();
        var refreshes = new List<int>();
        for (int frame = 1; frame <= 100; frame++)
        {
            int before = fps.frameCount;
            fps.Count(1.0 / 60);
            // A count back at zero marks a refresh. The frame that caused it is no longer in the
            // count, so one is added to the value read before the call.
            if (fps.frameCount == 0) refreshes.Add(before + 1);
        }
        Assert.All(refreshes, n => Assert.Equal(16, n));
        // 100 frames hold six full groups of 16, with four frames left over.
        Assert.Equal(6, refreshes.Count);
        Assert.Equal(60, fps.framesPerSecond, 6);
        Assert.Equal("16.7 ms (60 fps)", fps.Text);
    }
}
