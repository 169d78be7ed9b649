// What each effect kind does to the scene at a given value, and the random and relative points.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework;

/// <summary>
/// Applies one effect kind at a time to a small target and reads the scene back. Make puts a
/// Fadework and an effect on the same object and links them, after which most tests call Transition
/// directly, with 0 as the start and 1 as the end, so no clock is involved. The tests of random
/// ends, relative movement and a fade from creation trigger the effect first. The last two tests
/// cover copying settings between effects and the name sort.
/// </summary>
public class TransitionEffectTests
{
    /// <summary>
    /// Links the pair in both directions, since the effect reaches its targets through parent and
    /// the Fadework drives what is in transitions. Passing an object lets a caller supply an
    /// inactive one or one with a RectTransform.
    /// </summary>
    static (Fadework f, T effect) Make<T>(SceneObject? on = null) where T : BaseTransition, new()
    {
        var o = on ?? new SceneObject("Target");
        var f = o.AddComponent<Fadework>();
        var t = o.AddComponent<T>();
        t.parent = f;
        f.transitions = new BaseTransition[] { t };
        return (f, t);
    }

    [Fact]
    public void AlphaScalesEachFullAlphaWithoutClampAndReachesEveryMaterial()
    {
        using var h = new Headless();
        var (f, a) = Make<AlphaTransition>();
        var image = RectTransform.Create("Image", f.Transform).SceneObject.AddComponent<Image>();
        var group = new SceneObject("Group", f.Transform).AddComponent<CanvasGroup>();
        var mesh = new SceneObject("Mesh", f.Transform).AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Chunk, RenderMode.Transparent) { Color = new Color(1, 0, 0, 1) };
        mesh.SharedMaterials = new Material?[] { shared, new Material(Shader.Chunk, RenderMode.Transparent) };
        var sprite = new SceneObject("Sprite", f.Transform).AddComponent<SpriteRenderer>();
        f.affectedRenderers = new Renderer[] { mesh, sprite };
        f.affectedImages = new Graphic[] { image };
        f.affectedCanvasGroups = new[] { group };
        // The list of full alphas is flat: renderers from 0, images from 2, canvas groups from 3.
        // So the mesh has 0.5, the sprite 1, the image 0.8 and the group 0.6, and a value of 0.5
        // halves each of them.
        f.imageStartIndex = 2;
        f.canvasStartIndex = 3;
        f.childrenMaxAlpha = new[] { 0.5f, 1f, 0.8f, 0.6f };
        a.Transition(0.5f);
        Assert.Equal(0.4f, image.Color.a, 4);
        Assert.Equal(0.3f, group.Alpha, 4);
        Assert.All(mesh.Materials, m => Assert.Equal(0.25f, m!.Color.a, 4));   // both own instances
        Assert.Equal(new Color(1, 0, 0, 1), shared.Color);                       // the shared material is left alone
        // Only alpha is written; the red taken from the shared material survives in the mesh's own
        // instance.
        Assert.Equal(1f, mesh.Materials[0]!.Color.r);
        Assert.Equal(0.5f, sprite.Color.a, 4);
        // Values above 1 pass through: 0.8 * 1.2 = 0.96, where a clamp would have given 0.8.
        a.Transition(1.2f);
        Assert.Equal(0.96f, image.Color.a, 4);
    }

    [Fact]
    public void AlphaStartingFadedShowsTheFadedLookAtCreation()
    {
        using var h = new Headless();
        var o = new SceneObject("Cube");
        // Hidden during setup so that startFaded and the renderer list are known when showing the
        // object runs its creation.
        o.SetActive(false);
        var box = o.AddComponent<BoxRenderer>();
        var (f, a) = Make<AlphaTransition>(o);
        a.startFaded = true;
        f.affectedRenderers = new Renderer[] { box };
        f.childrenMaxAlpha = new[] { 1f };
        o.SetActive(true);
        // No frame has run yet, so the faded look must be applied during activation itself, or the
        // cube would flash at full alpha.
        Assert.Equal(0f, box.Color.a);
        f.TriggerTransition();
        // No times are set here, so 0.6 s has to cover the effect's default delay and fade-in.
        h.Host.RunSeconds(0.6f);
        Assert.Equal(1f, box.Color.a);
    }

    [Fact]
    public void ColourAtOneGivesEveryGraphicTheEndColourAndGroupsItsAlpha()
    {
        using var h = new Headless();
        var (f, c) = Make<ColourTransition>();
        var label = RectTransform.Create("Text", f.Transform).SceneObject.AddComponent<Label>();
        var group = new SceneObject("Group", f.Transform).AddComponent<CanvasGroup>();
        f.affectedImages = new Graphic[] { label };
        f.affectedCanvasGroups = new[] { group };
        c.startColour = Color.Black;
        c.endColour = new Color(0.2f, 0.4f, 0.6f, 0.7f);
        // The end colour is compared without tolerance, so the blend must be exact at 1. A group
        // has no colour and takes just the alpha, 0.7.
        c.Transition(1f);
        Assert.Equal(c.endColour, label.Color);
        Assert.Equal(0.7f, group.Alpha);
    }

    [Fact]
    public void ScalingByDefaultGrowsFromNothing()
    {
        using var h = new Headless();
        var (f, s) = Make<ScalingTransition>();
        // Neither point is set: the defaults must run from zero to full size, which makes 0.5 half
        // size on every axis.
        s.Transition(0f);
        Assert.Equal(Vector3.Zero, f.Transform.LocalScale);
        s.Transition(0.5f);
        Assert.Equal(new Vector3(0.5f), f.Transform.LocalScale);
    }

    [Fact]
    public void RandomEndLiesOnTheSegment()
    {
        using var h = new Headless();
        // A fixed seed makes the twenty draws the same on each run.
        EngineRandom.Seed(7);
        var (_, m) = Make<MovingTransition>();
        m.deviateEnd = true;
        m.minEnd = Vector3.Zero;
        m.maxEnd = new Vector3(10, 0, 10);
        for (int i = 0; i < 20; i++)
        {
            m.TriggerTransition(true);
            // One random factor serves all axes, so X and Z agree exactly. A separate draw per
            // axis would scatter points over the whole square instead of along its diagonal.
            Assert.Equal(m.endPoint.X, m.endPoint.Z);
            Assert.InRange(m.endPoint.X, 0, 10);
            Assert.Equal(0, m.endPoint.Y);
        }
    }

    [Fact]
    public void DifferenceRaisesFromWhereItStoodAndFollowsOtherMoves()
    {
        using var h = new Headless();
        var (f, m) = Make<MovingTransition>();
        f.Transform.Position = new Vector3(3, 1, 2);
        m.type = MovingTransition.MovementType.Difference;
        m.startPoint = Vector3.Zero;
        m.endPoint = new Vector3(0, 5, 0);
        m.transitionInTime = 1;
        f.TriggerTransition();
        // Half of the 5-unit rise is 2.5, added to the starting height of 1. No frame runs in this
        // test, so the direct calls alone apply the movement.
        m.Transition(0.5f);
        Assert.Equal(new Vector3(3, 3.5f, 2), f.Transform.Position);
        f.Transform.Position += new Vector3(4, 0, -1);   // someone else moves it sideways
        // The effect adds only the change since its last value: from (7, 3.5, 1) the remaining 2.5
        // leads to (7, 6, 1). Writing start plus offset would undo the sideways move.
        m.Transition(1f);
        Assert.Equal(new Vector3(7, 6, 1), f.Transform.Position);
    }

    [Fact]
    public void MovingByAnchoredPositionMovesTheRectangle()
    {
        using var h = new Headless();
        var canvas = Canvas.Create("Canvas");
        var rt = RectTransform.Create("Panel", canvas.Transform);
        var (_, m) = Make<MovingTransition>(rt.SceneObject);
        m.type = MovingTransition.MovementType.RectTransform;
        m.startPoint = new Vector3(-100, 0, 0);
        m.endPoint = new Vector3(100, 50, 0);
        // A quarter of the way is -100 + 200 * 0.25 = -50 across and 50 * 0.25 = 12.5 up; Z has no
        // place in an anchored position.
        m.Transition(0.25f);
        Assert.Equal(new Vector2(-50, 12.5f), rt.AnchoredPosition);
    }

    [Theory]
    [InlineData(true, 0.5f, 0f)]      // 350 + 20 * 0.5 = 360, the same as 0
    [InlineData(true, 1f, 10f)]
    [InlineData(false, 0.5f, 180f)]   // 350 - 340 * 0.5
    public void RotationTurnsForwardWhenNegativeDifferencesAreReversed(bool reverse, float p, float want)
    {
        using var h = new Headless();
        var (f, r) = Make<RotatingTransition>();
        r.startPoint = new Vector3(0, 350, 0);
        r.endPoint = new Vector3(0, 10, 0);
        // The plain difference is 10 - 350 = -340. With the flag it becomes 20, so the turn goes
        // forward through 360 instead of back through 180.
        r.reverseNegativeRotations = reverse;
        r.Transition(p);
        Assert.Equal(want, f.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void CloneCopiesOwnSettingsOnlyFromTheSameKind()
    {
        using var h = new Headless();
        var (_, a) = Make<ScalingTransition>();
        var (_, b) = Make<ScalingTransition>();
        a.endPoint = new Vector3(2);
        a.transitionInTime = 3;
        b.Clone(a);
        Assert.Equal(new Vector3(2), b.endPoint);
        Assert.Equal(3, b.transitionInTime);
        // The curve must be a separate object, or editing one effect's curve would change the
        // other's.
        Assert.NotSame(a.transitionInCurve, b.transitionInCurve);
        var (_, c) = Make<ColourTransition>();
        // Across kinds the timing common to all effects is still copied, while the kind's own
        // settings are refused with an error in the log.
        c.Clone(a);
        Assert.Equal(3, c.transitionInTime);
        Assert.Contains(h.Log.Errors, e => e.Contains("cannot copy"));
    }

    [Fact]
    public void SortByNameKeepsEveryObject()
    {
        using var h = new Headless();
        var b1 = new SceneObject("b");
        var a = new SceneObject("a");
        var b2 = new SceneObject("b");
        Assert.Equal(new[] { a, b1, b2 }, MyMaths.SortAlphabetically(new[] { b1, a, b2 }));
        // Equal names keep their input order in both directions. Simply reversing the ascending
        // result would put b2 before b1.
        Assert.Equal(new[] { b1, b2, a }, MyMaths.SortAlphabetically(new[] { b1, a, b2 }, false));
    }
}
