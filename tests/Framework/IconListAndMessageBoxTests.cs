// The icon row and the message panel on the headless loop: icons shown one per call at their step,
// reused after a reset but never past the count asked for, the end of the row reported; the panel's
// two labels, and a message shown at once landing in the label that is shown.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework;

/// <summary>
/// Checks two small interface components by calling them as a game would and reading their objects.
/// IconList is called repeatedly with the number of icons wanted: a call shows one icon, and the
/// call after the last icon reports the end. MessageBox shows one of two labels and fades its panel
/// through a Fadework, so that test runs the host between showing and hiding. Both tests wire the
/// fields by hand before the first use.
/// </summary>
public class IconListAndMessageBoxTests
{
    [Fact]
    public void IconsAppearOneACallAtTheirStepAndAResetRowReusesThemUpToTheCountAskedFor()
    {
        using var h = new Headless();
        var o = new SceneObject("Icons");
        o.Transform.Position = new Vector3(10, 20, 0);
        var second = new SceneObject("Second", o.Transform);
        second.Transform.Position = new Vector3(60, 20, 0);
        var list = o.AddComponent<IconList>();
        list.secondIconPosition = second.Transform;
        int made = 0, each = 0, finished = 0;
        // The factory counts its calls in made, which tells a newly built icon from one taken out
        // of the pool.
        list.prefab = p =>
        {
            var icon = new SceneObject("Icon " + made++, p);
            icon.AddComponent<Fadework>();
            return icon;
        };
        list.finishIndividualMethod.Add(() => each++);
        list.allFinishedMethod.Add(() => finished++);
        // The list works out its step from the two positions during this frame: 60 - 10 = 50 along
        // X.
        h.Host.Step();

        Assert.Equal(new Vector3(50, 0, 0), list.difference);
        list.DisplayIcons(3);
        Assert.Single(list.pool);
        Assert.Equal(new Vector3(10, 20, 0), list.pool[0].Transform.Position);
        list.DisplayIcons(3);
        list.DisplayIcons(3);
        Assert.Equal(new[] { 10f, 60f, 110f }, list.pool.Select(i => i.Transform.Position.X));
        // The third icon fires its individual callback, but the end of the row is not yet
        // reported; that takes one more call.
        Assert.Equal((3, 3, 0), (made, each, finished));
        list.DisplayIcons(3);
        Assert.Equal((3, 3, 1), (made, each, finished));
        Assert.Equal(Quaternion.Identity, list.pool[2].Transform.Rotation);

        list.Reset();
        Assert.All(list.pool, i => Assert.False(i.SceneObject.ActiveSelf));
        // The pooled icon is moved away to show that reuse puts it back at the row's start.
        list.pool[0].Transform.Position = new Vector3(500, 0, 0);
        list.DisplayIcons(2);
        Assert.True(list.pool[0].SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(10, 20, 0), list.pool[0].Transform.Position);
        list.DisplayIcons(2);
        list.DisplayIcons(2);
        Assert.Equal(new[] { true, true, false }, list.pool.Select(i => i.SceneObject.ActiveSelf));
        // Nothing new was built. The two reused icons raise each from 3 to 5, and the third call
        // finds the count of 2 reached and raises finished to 2.
        Assert.Equal((3, 5, 2), (made, each, finished));

        // An icon destroyed from outside is made again in its place.
        SceneObject.DestroyImmediate(list.pool[1].SceneObject);
        // After this reset the first call reuses slot 0 and the second finds slot 1 destroyed, so
        // one more icon is built, the fourth, at 10 + 50 = 60.
        list.Reset();
        list.DisplayIcons(3);
        list.DisplayIcons(3);
        Assert.Equal(4, made);
        Assert.Equal(new Vector3(60, 20, 0), list.pool[1].Transform.Position);
    }

    /// <summary>
    /// Show picks the label by its second argument: false selects the taller one, and leaving it
    /// out selects the normal one. ShowInstantly makes no choice of its own and writes to whichever
    /// label is showing.
    /// </summary>
    [Fact]
    public void TheMessageGoesIntoTheLabelThatIsShown()
    {
        using var h = new Headless();
        var canvas = Canvas.Create("Canvas");
        var panel = RectTransform.Create("Message Box", canvas.Transform).SceneObject;
        var box = panel.AddComponent<MessageBox>();
        // Adding the component is enough to set Instance and hide the panel, before any frame has
        // run.
        Assert.Same(box, MessageBox.Instance);
        Assert.False(panel.ActiveSelf);
        var fade = panel.AddComponent<Fadework>();
        var alpha = panel.AddComponent<AlphaTransition>();
        alpha.transitionInTime = 0.1f;
        alpha.fadeOutTime = 0.1f;
        // Hide only starts the fade; this flag is what leaves the panel inactive once the fade has
        // ended.
        alpha.disableAfterFadeOut = true;
        fade.transitions = new BaseTransition[] { alpha };
        box.transition = fade;
        box.label = RectTransform.Create("Label", panel.Transform).SceneObject.AddComponent<Label>();
        box.tallerLabel = RectTransform.Create("Taller", panel.Transform).SceneObject.AddComponent<Label>();
        box.label.Text = "old";

        box.Show("A longer message", false);
        Assert.True(panel.ActiveSelf);
        Assert.Equal((false, true), (box.label.SceneObject.ActiveSelf, box.tallerLabel.SceneObject.ActiveSelf));
        Assert.Equal("A longer message", box.tallerLabel.Text);

        box.ShowInstantly("Now");
        Assert.Equal("Now", box.tallerLabel.Text);
        // The hidden label must keep its old text, or the message would have gone to a label
        // nobody sees.
        Assert.Equal("old", box.label.Text);
        Assert.Equal((false, true), (box.label.SceneObject.ActiveSelf, box.tallerLabel.SceneObject.ActiveSelf));

        box.Show("Short");
        Assert.Equal((true, false), (box.label.SceneObject.ActiveSelf, box.tallerLabel.SceneObject.ActiveSelf));
        box.ShowInstantly("Shorter");
        Assert.Equal("Shorter", box.label.Text);

        // Each wait of 0.3 seconds outlasts the 0.1 second fade, so the panel is fully shown
        // before Hide and fully faded before the check.
        h.Host.RunSeconds(0.3f);
        box.Hide();
        h.Host.RunSeconds(0.3f);
        Assert.False(panel.ActiveSelf);
    }
}
