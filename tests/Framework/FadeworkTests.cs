// The transition component on the headless loop: its clock, activation, trigger order, full alphas,
// and dropping destroyed effects and targets.
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;
using State = Cubeholm.Framework.BaseTransition.TransitionState;

namespace Cubeholm.Tests.Framework;

/// <summary>A renderer with two materials, so that every-material rules show.</summary>
public sealed class TwoMaterialRenderer : Renderer, IColorTarget
{
    /// <summary>
    /// The two alphas differ, 0.5 and 1, so a test can tell which material was read: the full-alpha
    /// test expects 0.5 from this renderer, the alpha at index 0.
    /// </summary>
    public Color[] Shared = { new(1, 1, 1, 0.5f), new(1, 0, 0, 1) };
    /// <summary>
    /// A separate array with the same starting values, so SetColor changes what GetColor returns
    /// and leaves GetSharedColor as it was.
    /// </summary>
    public Color[] Own = { new(1, 1, 1, 0.5f), new(1, 0, 0, 1) };
    public int ColorCount => 2;
    public Color GetSharedColor(int index) => Shared[index];
    public Color GetColor(int index) => Own[index];
    public void SetColor(int index, Color color) => Own[index] = color;
    internal override void Draw(RenderPass pass, Camera camera) { }
}

/// <summary>A renderer without colours.</summary>
public sealed class PlainRenderer : Renderer
{
    internal override void Draw(RenderPass pass, Camera camera) { }
}

/// <summary>
/// Drives Fadework and its effects through frames of a headless host and checks the states, times,
/// colours and arrays they leave behind. Some tests take a Fadework with one ProbeTransition from
/// TransitionFixture.Probe, whose object is inactive until something activates it; others build the
/// object by hand to choose its components. The usual path is to set the fields, activate or
/// trigger, run frames so that clocks and clean-up happen, then assert. Tests that use scene
/// objects create the Headless first and hold it until they end; StaticHelpers needs none.
/// </summary>
public class FadeworkTests
{
    /// <summary>
    /// With no effects listed there is no first transition to ask, so the component must answer
    /// with Finished, 0 and null rather than throw.
    /// </summary>
    [Fact]
    public void EmptyComponentReadsFinishedAndZero()
    {
        using var h = new Headless();
        var f = new SceneObject("Empty").AddComponent<Fadework>();
        Assert.Equal(State.Finished, f.State);
        Assert.Equal(0f, f.TransitionPercentage);
        Assert.Null(f.FirstTransition);
    }

    /// <summary>
    /// With Time.Scale at 0, one real second must move a runWhilstPaused effect by about 1 and
    /// leave the other near 0. The ranges leave room for a few frames of difference.
    /// </summary>
    [Theory]
    [InlineData(true, 0.9f, 1.1f)]
    [InlineData(false, 0f, 0.15f)]
    public void AtTimeScaleZeroOnlyPausedRunnersAdvanceOnRealTime(bool runWhilstPaused, float min, float max)
    {
        using var h = new Headless();
        // A length of 100 keeps the effect in progress for the whole run. It also shows that
        // currentTime counts seconds: a fraction of the length would read about 0.01 after one
        // second, far below the 0.9 expected.
        var (f, p) = TransitionFixture.Probe(setup: t => { t.transitionInTime = 100; });
        f.runWhilstPaused = runWhilstPaused;
        f.SceneObject.SetActive(true);
        h.Host.RunFrames(30);
        Time.Scale = 0;
        f.TriggerTransition();
        h.Host.RunSeconds(1f);
        Assert.InRange(p.currentTime, min, max);
    }

    /// <summary>
    /// The trigger has to activate the object before it starts the effect. If creation ran
    /// afterwards, or reset the effect on a later frame, the state would not still be TransitionIn
    /// after three frames.
    /// </summary>
    [Fact]
    public void TriggerOnAnInactiveObjectCreatesItFirstAndTheTriggerSurvives()
    {
        using var h = new Headless();
        var (f, p) = TransitionFixture.Probe(setup: t => t.transitionInTime = 1);
        f.TriggerTransition();
        Assert.True(f.SceneObject.ActiveSelf);
        Assert.Equal(State.TransitionIn, p.state);
        h.Host.RunFrames(3);
        Assert.Equal(State.TransitionIn, p.state);
        Assert.True(p.currentTime > 0);
    }

    /// <summary>
    /// The effect list is filled only after AddComponent has returned, so the effect gets its
    /// parent and its instant start on the next step.
    /// </summary>
    [Fact]
    public void EffectsListedAfterCreationAreInitialisedWhenFirstSeen()
    {
        using var h = new Headless();
        var o = new SceneObject("Built in code");
        var f = o.AddComponent<Fadework>();
        var p = o.AddComponent<ProbeTransition>();
        // This flag also exposes a second initialisation: it would start the transition again, and
        // the state after TriggerFadeOut would be TransitionIn instead of FadingOut.
        p.triggerInstantly = true;
        f.transitions = new BaseTransition[] { p };
        h.Host.Step();
        Assert.Same(f, p.parent);
        Assert.Equal(State.TransitionIn, p.state);
        f.TriggerFadeOut();
        h.Host.Step();
        Assert.Equal(State.FadingOut, p.state);   // initialised once only
    }

    /// <summary>
    /// Unlike TriggerTransition, these two triggers change the effect's state without activating
    /// its object.
    /// </summary>
    [Fact]
    public void FadeOutAndIdleTriggersLeaveTheObjectInactive()
    {
        using var h = new Headless();
        var (a, pa) = TransitionFixture.Probe("A");
        a.TriggerFadeOut();
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal(State.FadingOut, pa.state);
        var (b, pb) = TransitionFixture.Probe("B");
        b.TriggerTransitionIfIdle();
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Equal(State.TransitionIn, pb.state);
    }

    [Fact]
    public void StopFiresCallbacksInBothFormsAndStopsTheClock()
    {
        using var h = new Headless();
        var (f, p) = TransitionFixture.Probe(setup: t => t.transitionInTime = 5);
        f.TriggerTransition();
        // Recording starts after the trigger, so the list holds just the change made by Stop and
        // not the earlier move to TransitionIn.
        var seen = TransitionFixture.RecordStates(p);
        f.Stop(false);
        Assert.Equal(new[] { State.Waiting }, seen);
        Assert.False(f.Enabled);
        // The time is taken after Stop, so an unchanged value five frames later shows that the
        // clock no longer runs.
        float t = p.currentTime;
        h.Host.RunFrames(5);
        Assert.Equal(t, p.currentTime);
    }

    /// <summary>
    /// Both effects write their start colour to the same image when triggered, so the final colour
    /// tells the order of the writes. Red, from the effect at index 0, must overwrite the blue of
    /// index 1.
    /// </summary>
    [Fact]
    public void AtATriggerTheFirstEffectsValueLandsLast()
    {
        using var h = new Headless();
        var o = new SceneObject("Two effects");
        // The object stays inactive until TriggerTransition, so the effects and the image are
        // already listed when it is first activated.
        o.SetActive(false);
        var image = RectTransform.Create("Image", o.Transform).SceneObject.AddComponent<Image>();
        var f = o.AddComponent<Fadework>();
        var first = o.AddComponent<ColourTransition>();
        first.startColour = Color.Red;
        var second = o.AddComponent<ColourTransition>();
        second.startColour = Color.Blue;
        f.transitions = new BaseTransition[] { first, second };
        f.affectedImages = new Graphic[] { image };
        f.TriggerTransition();
        Assert.Equal(Color.Red, image.Color);
    }

    [Fact]
    public void StaticHelpers()
    {
        // Both Lerp forms go beyond the end value instead of clamping at 1: for the numbers, 2 +
        // (0 - 2) * 1.5 = -1.
        Assert.Equal(new Color(1.5f, 1.5f, 1.5f, 1.5f), Fadework.Lerp(new Color(0, 0, 0, 0), new Color(1, 1, 1, 1), 1.5f));
        Assert.Equal(-1f, Fadework.Lerp(2, 0, 1.5f));
        // Expected results for 3 and 2 in that order, which matters to Subtract (3 - 2) and Divide
        // (3 / 2). Override and Stagger both give back the first operand.
        var cases = new (Fadework.Operator op, float want)[]
        {
            (Fadework.Operator.Override, 3), (Fadework.Operator.Add, 5), (Fadework.Operator.Subtract, 1),
            (Fadework.Operator.Multiply, 6), (Fadework.Operator.Divide, 1.5f), (Fadework.Operator.Stagger, 3),
        };
        foreach (var (op, want) in cases) Assert.Equal(want, Fadework.PerformArithmetic(3, 2, op));
    }

    /// <summary>
    /// One alpha is recorded per renderer and one per group, so two renderers and three groups give
    /// five entries. The groups therefore begin at index 2, which is what canvasStartIndex must
    /// hold.
    /// </summary>
    [Fact]
    public void FullAlphasCoverRenderersThenGraphicsThenGroups()
    {
        using var h = new Headless();
        var o = new SceneObject("Screen");
        o.SetActive(false);
        o.AddComponent<TwoMaterialRenderer>();
        new SceneObject("Child", o.Transform).AddComponent<TwoMaterialRenderer>();
        for (int k = 0; k < 3; k++) new SceneObject("Group " + k, o.Transform).AddComponent<CanvasGroup>().Alpha = 0.2f * (k + 1);
        var f = o.AddComponent<Fadework>();
        // There are no graphics under this object, so the recording must leave imageStartIndex
        // alone; a value set beforehand makes any write to it visible.
        f.imageStartIndex = 7;
        o.SetActive(true);
        f.InitialiseAlphaTransition();
        Assert.Equal(5, f.childrenMaxAlpha.Length);
        Assert.Equal(2, f.canvasStartIndex);
        Assert.Equal(7, f.imageStartIndex);
        Assert.Equal(new[] { 0.5f, 0.5f, 0.2f, 0.4f, 0.6f }, f.childrenMaxAlpha, new ToleranceComparer());
    }

    /// <summary>
    /// PlainRenderer does not implement IColorTarget, so no alpha can be read from it. The error
    /// ends the recording before the canvas groups are reached, which is why the group on the same
    /// object is not listed.
    /// </summary>
    [Fact]
    public void RendererWithoutColourIsReportedAndStopsTheRecording()
    {
        using var h = new Headless();
        var o = new SceneObject("Plain");
        o.AddComponent<PlainRenderer>();
        o.AddComponent<CanvasGroup>();
        var f = o.AddComponent<Fadework>();
        f.InitialiseAlphaTransition();
        Assert.Contains(h.Log.Errors, e => e.StartsWith("Your material isn't compatible with an Alpha transition!"));
        Assert.Empty(f.affectedCanvasGroups);
    }

    /// <summary>
    /// childrenMaxAlpha runs parallel to the images and then the groups, so removing a target must
    /// remove its alpha and shift the later start index. Without the middle image, { 0.1, 0.2, 0.3,
    /// 0.9 } becomes { 0.1, 0.3, 0.9 } and canvasStartIndex falls from 3 to 2.
    /// </summary>
    [Fact]
    public void DestroyedEffectsAndTargetsAreDroppedWithTheirAlphas()
    {
        using var h = new Headless();
        var (f, p) = TransitionFixture.Probe(setup: t => t.transitionInTime = 1);
        var alpha = f.SceneObject.AddComponent<AlphaTransition>();
        var images = new Image[3];
        for (int i = 0; i < 3; i++) images[i] = RectTransform.Create("I" + i, f.SceneObject.Transform).SceneObject.AddComponent<Image>();
        var group = new SceneObject("G", f.SceneObject.Transform).AddComponent<CanvasGroup>();
        f.transitions = new BaseTransition[] { p, alpha };
        f.affectedImages = images;
        f.affectedCanvasGroups = new[] { group };
        f.imageStartIndex = 0;
        f.canvasStartIndex = 3;
        f.childrenMaxAlpha = new[] { 0.1f, 0.2f, 0.3f, 0.9f };
        f.TriggerTransition();
        // The image goes with its whole object, while the probe is destroyed as a single component
        // on an object that lives on; both must leave the lists.
        SceneObject.Destroy(images[1].SceneObject);
        Behaviour.Destroy(p);
        h.Host.RunFrames(2);
        Assert.Equal(new BaseTransition[] { alpha }, f.transitions);
        Assert.Equal(new[] { images[0], images[2] }, f.affectedImages);
        Assert.Equal(new[] { 0.1f, 0.3f, 0.9f }, f.childrenMaxAlpha);
        Assert.Equal(2, f.canvasStartIndex);
        // Applying the finished effect shows that targets and alphas still match: images[2] now
        // sits in slot 1 and must get 0.3, and the group reads slot 2 for 0.9.
        alpha.Transition(1f);
        Assert.Equal(0.3f, images[2].Color.a, 4);
        Assert.Equal(0.9f, group.Alpha, 4);
    }

    /// <summary>
    /// ObjectsToReset is static and may hold other components, so the test counts and looks for
    /// this one alone instead of checking the list's length.
    /// </summary>
    [Fact]
    public void ResetListHoldsEachComponentOnceAndForgetsDestroyedOnes()
    {
        using var h = new Headless();
        var (f, _) = TransitionFixture.Probe();
        // Set before activation, so the component already has its reset type when it is first
        // created.
        f.OnReset = Fadework.ResetType.JumpToEnd;
        f.SceneObject.SetActive(true);
        h.Host.RunFrames(2);
        Assert.Equal(1, Fadework.ObjectsToReset.Count(x => x == f));
        SceneObject.Destroy(f.SceneObject);
        h.Host.RunFrames(1);
        Assert.DoesNotContain(f, Fadework.ObjectsToReset);
    }

    sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Two floats within the tolerance count as equal and so must share a hash code; one
        /// constant for every value keeps that rule.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
