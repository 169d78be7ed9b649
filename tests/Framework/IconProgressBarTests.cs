// Icon progress bars on a canvas: where the mask slides with and without fractions, which icons the
// mask lets through, slots that are only deactivated, a bar with no authored mask, and the split bar.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;
using State = Cubeholm.Framework.BaseTransition.TransitionState;

namespace Cubeholm.Tests.Framework;

/// <summary>
/// Checks bars whose icons are revealed by a sliding mask, and the split bar, whose icons show
/// their value in segments. Bar builds either kind on a canvas and sets its sprites, maximum and
/// icon count; a test then sets CurrentValue and reads positions, active flags or segment states.
/// For masked bars VisibleIcons counts what the canvas would let through, so the result on screen
/// is tested as well as the mask's offset. SplitIcon and Showing serve the tests of segmented
/// icons.
/// </summary>
public class IconProgressBarTests
{
    /// <summary>
    /// Width of one slot, used for both sprites, so expected offsets and sizes are whole or half
    /// multiples of it.
    /// </summary>
    const float W = 16;

    /// <summary>
    /// The sprites are assigned before MaxIcons because a bar without them ignores that setter. A
    /// test passes make to add a subclass in place of the plain bar, and withIcon false to leave
    /// out the icon sprite.
    /// </summary>
    static IconProgressBar Bar(Headless h, int icons, float maxValue, Func<SceneObject, IconProgressBar>? make = null, bool withIcon = true)
    {
        var canvas = Canvas.Create("Canvas");
        var rt = RectTransform.Create("Health", canvas.Transform);
        // With the pivot on the left edge, a change in the number of slots widens the bar to the
        // right and leaves its start in place.
        rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(-300, 0);
        var bar = make?.Invoke(rt.SceneObject) ?? rt.SceneObject.AddComponent<IconProgressBar>();
        bar.backingImage = Sprite.Solid("Backing", Color.Black, (int)W);
        if (withIcon) bar.mainImage = Sprite.Solid("Heart", Color.White, (int)W);
        h.Host.Step();
        bar.maxValue = maxValue;
        bar.MaxIcons = icons;
        return bar;
    }

    /// <summary>Icons whose image the canvas would draw with some part inside its clip.</summary>
    static int VisibleIcons()
    {
        // Layout has to run first, since the clips and screen bounds compared below depend on it.
        // Matching on IconName leaves the backings out, and the 0.5 limit ignores an icon that
        // merely touches the edge of the mask.
        Canvas.LayoutAll();
        int n = 0;
        foreach (var c in Canvas.Sorted())
            foreach (var item in c.Items)
                if (item.Graphic.SceneObject.Name.StartsWith(IconProgressBar.IconName) &&
                    item.Clip.Intersect(item.Graphic.RectTransform.ScreenBounds()).Width > 0.5f) n++;
        return n;
    }

    /// <summary>
    /// The mask's X is minus the empty slots times the slot width. Without fractions the value is
    /// first rounded, halves going to the even number: 6.5 becomes 6, leaving 4 slots empty and X
    /// at -64, while 3.5 becomes 4. With fractions 6.5 leaves 3.5 slots, X is -56, and the
    /// half-covered seventh icon counts as visible.
    /// </summary>
    [Theory]
    [InlineData(6.5f, false, 4f, 6)]
    [InlineData(6.5f, true, 3.5f, 7)]
    [InlineData(2.5f, false, 8f, 2)]
    [InlineData(3.5f, false, 6f, 4)]
    [InlineData(0f, false, 10f, 0)]
    [InlineData(10f, false, 0f, 10)]
    public void TheMaskSlidesLeftByTheEmptyShareOfTheBar(float value, bool fractions, float emptySlots, int visible)
    {
        using var h = new Headless();
        var bar = Bar(h, 10, 10);
        bar.showFractions = fractions;
        bar.CurrentValue = value;
        h.Host.Step();
        // The step has applied the new value, so the flag is down again.
        Assert.False(bar.ValueChanged);
        Assert.Equal(-emptySlots * W, bar.mainImageContainer!.AnchoredPosition.X, 3);
        Assert.Equal(visible, VisibleIcons());
        // The icons are children of the mask, yet they must stay over their backings while it
        // slides; otherwise the row would move along with it instead of being uncovered.
        for (int i = 0; i < 10; i++)
            Assert.Equal(bar.backings[i]!.Transform.Position, bar.mainImages[i]!.Transform.Position);
        Assert.Equal(new Vector2(10 * W, W), bar.transform.Size);
    }

    [Fact]
    public void SlotsBeyondMaxIconsAreDeactivatedAndComeBack()
    {
        using var h = new Headless();
        var bar = Bar(h, 10, 10);
        // These are copies of the lists, so later changes by the bar can be compared with the
        // objects it started with.
        var backings = bar.backings.ToArray();
        var icons = bar.mainImages.ToArray();
        // Setting the count it already has must not rebuild anything.
        bar.MaxIcons = 10;
        Assert.Equal(backings, bar.backings);
        bar.MaxIcons = 6;
        Assert.Equal(10, bar.backings.Count);
        Assert.All(backings.Skip(6).Concat(icons.Skip(6)), o => Assert.False(o!.ActiveSelf || o.IsDestroyed));
        Assert.Equal(6 * W, bar.transform.Size.X);

        // A slot destroyed from outside is rebuilt, under the same name, when the count is raised.
        // The slots that were merely switched off return as the same objects.
        SceneObject.DestroyImmediate(backings[2]);
        bar.MaxIcons = 10;
        Assert.Equal(icons, bar.mainImages);
        Assert.All(bar.backings.Concat(bar.mainImages), o => Assert.True(o!.ActiveSelf));
        Assert.NotSame(backings[2], bar.backings[2]);
        Assert.Equal("Backing 2", bar.backings[2]!.Name);
    }

    [Fact]
    public void ABarWithoutAnAuthoredMaskMakesOneAndKeepsEveryIconInIt()
    {
        using var h = new Headless();
        var bar = Bar(h, 5, 5);
        var mask = bar.mainImageContainer!;
        Assert.Equal(IconProgressBar.MaskName, mask.SceneObject.Name);
        Assert.False(mask.SceneObject.GetComponent<Mask>()!.ShowMaskGraphic);
        Assert.All(bar.mainImages, o => Assert.Same(mask.Transform, o!.Transform.Parent));
        // As the last child the mask is drawn after the backings, so the icons appear on top of
        // them.
        Assert.Same(mask.Transform, bar.transform.Transform.GetChild(bar.transform.Transform.ChildCount - 1));
        // One of five leaves four slots empty, so the mask moves left until a single icon shows.
        bar.CurrentValue = 1;
        h.Host.Step();
        Assert.Equal(1, VisibleIcons());
    }

    /// <summary>
    /// Without sprites there is no slot size to lay out with, so both setters leave their values at
    /// 0 and create no slots.
    /// </summary>
    [Fact]
    public void MaxIconsWaitsForTheSprites()
    {
        using var h = new Headless();
        var bar = new SceneObject("Bare").AddComponent<IconProgressBar>();
        bar.MaxIcons = 4;
        bar.Padding = 3;
        Assert.Equal((0, 0f), (bar.MaxIcons, bar.Padding));
        Assert.Empty(bar.backings);
    }

    /// <summary>
    /// Builds an icon of four segments, each with its own Fadework and a probe as its one effect,
    /// so a test can read the state of every segment separately.
    /// </summary>
    static SceneObject SplitIcon(Transform? parent)
    {
        var o = new SceneObject("Split", parent);
        o.AddComponent<RectTransform>();
        var split = o.AddComponent<SplitSprite>();
        split.segments = Enumerable.Range(0, 4).Select(k =>
        {
            var segment = new SceneObject("Segment " + k, o.Transform);
            var fade = segment.AddComponent<Fadework>();
            var probe = segment.AddComponent<ProbeTransition>();
            // Set by hand, so the probe has its parent even before the Fadework has run a frame.
            probe.parent = fade;
            fade.transitions = new BaseTransition[] { probe };
            return fade;
        }).ToArray();
        return o;
    }

    /// <summary>
    /// Delay counts as showing because a segment waiting for its staggered start has already been
    /// told to appear.
    /// </summary>
    static bool Showing(Fadework f) => f.State is State.Delay or State.TransitionIn;

    /// <summary>
    /// With a maximum of 1 over four icons, 0.6 is worth 0.6 * 4 = 2.4 icons: two full ones and 0.4
    /// of the third. That is 1.6 of its four segments, and the part segment is left out.
    /// </summary>
    [Fact]
    public void ASplitBarSharesTheValueOverItsSplitIconsInOrder()
    {
        using var h = new Headless();
        var bar = (SplitIconProgressBar)Bar(h, 4, 1, o =>
        {
            var b = o.AddComponent<SplitIconProgressBar>();
            b.splitSpritePrefab = SplitIcon;
            return b;
        }, withIcon: false);
        // Bar sets MaxIcons after its own step, so this one gives the split icons a frame before
        // they receive a value.
        h.Host.Step();
        Assert.Equal(4, bar.splitSprites.Count);
        Assert.Null(bar.mainImageContainer);
        bar.CurrentValue = 0.6f;
        // icons 0 and 1 full, icon 2 at about 0.4001 (one segment of four), icon 3 empty
        var shown = bar.splitSprites.Select(s => s.segments.Count(Showing)).ToArray();
        Assert.Equal(new[] { 4, 4, 1, 0 }, shown);
        Assert.Equal(0.6f, bar.CurrentValue);
        // No step has run since the value was set, so the flag is still up even though the
        // segments have already reacted.
        Assert.True(bar.ValueChanged);
        Assert.All(bar.mainImages, o => Assert.Same(bar.transform.Transform, o!.Transform.Parent));
        // without an icon sprite the slots still take the backing's width
        Assert.Equal(W, bar.TotalWidth);
        Assert.Equal(4 * W, bar.transform.Size.X);
        Assert.Equal(3 * W, bar.backings[3]!.Transform.Position.X - bar.backings[0]!.Transform.Position.X, 3);
    }

    /// <summary>
    /// Half of four segments fills 0 and 1 from the bottom, with delays 0 and 0.1, and empties 3
    /// and 2 from the top, with fade-out delays 0 and 0.1.
    /// </summary>
    [Fact]
    public void SplitSegmentsFillUpwardAndEmptyDownwardWithDelays()
    {
        using var h = new Headless();
        var split = SplitIcon(null).GetComponent<SplitSprite>()!;
        h.Host.Step();
        Assert.All(split.segments, s => Assert.Equal(State.Finished, s.State));
        split.SetValue(0.5f, 0.1f);
        var seg = split.segments.Select(s => s.FirstTransition!).ToArray();
        Assert.Equal((0f, 0.1f), (seg[0].delay, seg[1].delay), new FloatPair());
        Assert.Equal((0.1f, 0f), (seg[2].fadeOutDelay, seg[3].fadeOutDelay), new FloatPair());
        Assert.Equal(new[] { true, true, false, false }, split.segments.Select(Showing));

        split.SetValue(1, 0.1f);
        Assert.All(split.segments, s => Assert.True(Showing(s)));
        // Two seconds let the delays and transitions run out, so emptying starts from segments
        // that are fully shown.
        h.Host.RunSeconds(2);
        split.SetValue(0, 0.1f);
        Assert.All(split.segments, s => Assert.False(Showing(s) || s.State == State.Waiting));
    }

    sealed class FloatPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f;
        /// <summary>
        /// Pairs that differ slightly can be equal here, so a constant hash is needed to keep equal
        /// pairs on equal codes.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }
}
