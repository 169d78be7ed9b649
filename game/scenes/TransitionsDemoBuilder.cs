// "transitions-demo": shows the transition package at work. A panel fades in, holds and fades out; three
// buttons come in one after the other through a group; a cube fades in by alpha; other cubes move, turn
// and grow. Space sets the time scale to 0 and back: the on-screen parts keep animating, the cubes stop.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Scenes;

/// <summary>
/// Sets up cubes in the world and panels on a canvas, each animated by a Fadework that lists one or
/// more transitions. An object with transitions is switched off first, given its components and
/// settings, and switched on at the end, so an instant trigger finds everything in place; keep that
/// order when adding one. Cubes set runWhilstPaused to false and so follow game time, while the
/// screen parts leave that setting alone. TimeScaleToggle changes the time scale and TimeScaleLabel
/// reports it, with Time.Scale as their only link.
/// </summary>
public static class TransitionsDemoBuilder
{
    public const string Name = "transitions-demo";

    public static readonly Color Backdrop = new(0.1f, 0.11f, 0.14f);
    public static readonly Color PanelColour = new(0.93f, 0.77f, 0.28f);
    public static readonly Color ButtonColour = new(0.25f, 0.55f, 0.85f);

    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Backdrop;
        cameraObject.Transform.Position = new Vector3(0, 1.2f, -7);
        cameraObject.Transform.LocalEulerAngles = new Vector3(8, 0, 0);

        BuildCubes();
        BuildScreen();
        new SceneObject("Time Control").AddComponent<TimeScaleToggle>();
    }

    /// <summary>
    /// The fading cube is wired by hand because it plays once. The other three go through Looping
    /// and differ only in the transition type and its end points.
    /// </summary>
    static void BuildCubes()
    {
        // The alpha cube fades in once and stays.
        var fading = Cube("Fading Cube", new Vector3(1.2f, 0.8f, 0), new Color(0.9f, 0.35f, 0.3f));
        // Off while it is wired: the alpha transition triggers instantly and must not start with
        // half of its settings.
        fading.SetActive(false);
        var fadeIn = fading.AddComponent<Fadework>();
        var alpha = fading.AddComponent<AlphaTransition>();
        alpha.startFaded = true;
        alpha.triggerInstantly = true;
        alpha.delay = 0.3f;
        alpha.transitionInTime = 1.5f;
        fadeIn.runWhilstPaused = false;
        fadeIn.transitions = new BaseTransition[] { alpha };
        // Renderers and maximum alphas are matched lists, here one of each. Cube has already added
        // the BoxRenderer, so the lookup finds it.
        fadeIn.affectedRenderers = new Renderer[] { fading.GetComponent<BoxRenderer>()! };
        fadeIn.childrenMaxAlpha = new[] { 1f };
        fading.SetActive(true);

        var moving = Cube("Moving Cube", new Vector3(-0.2f, 0.2f, 0), new Color(0.3f, 0.8f, 0.45f));
        Looping<MovingTransition>(moving, m =>
        {
            m.type = MovingTransition.MovementType.Local;
            // The start point repeats the position given to the cube above; change both together,
            // or the cube jumps when the effect begins.
            m.startPoint = new Vector3(-0.2f, 0.2f, 0);
            m.endPoint = new Vector3(-0.2f, 2.0f, 0);
        });

        var turning = Cube("Turning Cube", new Vector3(2.6f, 0.8f, 0), new Color(0.55f, 0.45f, 0.9f));
        Looping<RotatingTransition>(turning, r =>
        {
            // In plain numbers Y falls by 340 from 350 to 10, though the two headings lie only 20
            // degrees apart across 0. This is the one cube that sets reverseNegativeRotations.
            r.startPoint = new Vector3(0, 350, 0);
            r.endPoint = new Vector3(30, 10, 0);
            r.reverseNegativeRotations = true;
        });

        var growing = Cube("Growing Cube", new Vector3(4.4f, 0.8f, 0), new Color(0.95f, 0.6f, 0.2f));
        Looping<ScalingTransition>(growing, s =>
        {
            s.startPoint = new Vector3(0.2f, 0.2f, 0.2f);
            s.endPoint = new Vector3(1, 1, 1);
        });
    }

    static SceneObject Cube(string name, Vector3 at, Color colour)
    {
        var o = new SceneObject(name);
        o.AddComponent<BoxRenderer>().Color = colour;
        o.Transform.Position = at;
        return o;
    }

    /// <summary>An effect that plays in, holds a moment, plays out and starts again, on game time.</summary>
    static void Looping<T>(SceneObject o, Action<T> setup) where T : BaseTransition, new()
    {
        // The object stays off until setup has run and the Fadework knows its transition, since
        // triggerInstantly starts the effect without any further call.
        o.SetActive(false);
        var f = o.AddComponent<Fadework>();
        f.runWhilstPaused = false;
        var t = o.AddComponent<T>();
        // One round takes 1.2 + 0.4 + 1.2 = 2.8 seconds of game time.
        t.transitionInTime = 1.2f;
        t.fadeOutTime = 1.2f;
        t.displayTime = 0.4f;
        t.looping = true;
        t.triggerInstantly = true;
        t.transitionInCurve = KeyedCurve.EaseInOut(0, 0, 1, 1);
        t.fadeOutCurve = KeyedCurve.EaseInOut(0, 0, 1, 1);
        // Runs after the shared settings, so a caller can override any of them as well as set its
        // end points.
        setup(t);
        f.transitions = new BaseTransition[] { t };
        o.SetActive(true);
    }

    static void BuildScreen()
    {
        var canvas = Canvas.Create("Canvas");
        var root = canvas.Transform;

        // The panel: fades in, holds for two seconds, fades out, and comes back after a pause.
        var panel = RectTransform.Create("Panel", root, new Vector2(460, 150));
        panel.SceneObject.SetActive(false);
        // Anchor and pivot are both the top left corner, so the offset (40, -40) means 40 in from
        // the left and 40 down, whatever the canvas size.
        panel.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        panel.Pivot = new Vector2(0, 1);
        panel.AnchoredPosition = new Vector2(40, -40);
        panel.SceneObject.AddComponent<Image>().Color = PanelColour;
        var title = RectTransform.Create("Title", panel.Transform);
        title.Stretch();
        // On a stretched rectangle the size is relative to the parent: the text gets 460 - 40 =
        // 420 by 150 - 30 = 120, a margin of 20 at the sides and 15 above and below.
        title.SizeDelta = new Vector2(-40, -30);
        var text = title.SceneObject.AddComponent<Label>();
        text.Text = "Transitions\nfade in, hold, fade out";
        text.FontSize = 34;
        text.Color = new Color(0.12f, 0.1f, 0.08f);
        text.Alignment = TextAnchor.MiddleLeft;
        var panelFade = panel.SceneObject.AddComponent<Fadework>();
        var panelAlpha = panel.SceneObject.AddComponent<AlphaTransition>();
        panelAlpha.startFaded = true;
        panelAlpha.triggerInstantly = true;
        panelAlpha.delay = 0.2f;
        // Fading in, holding and fading out take 0.8 + 1.6 + 0.8 = 3.2 seconds, not counting the
        // delay.
        panelAlpha.transitionInTime = 0.8f;
        panelAlpha.displayTime = 1.6f;
        panelAlpha.fadeOutTime = 0.8f;
        panelAlpha.looping = true;
        panelFade.transitions = new BaseTransition[] { panelAlpha };
        // This fade names its graphics one by one instead of using a canvas group, so the text has
        // to be listed beside the backing to fade with it. The maximum alphas below follow the
        // same order and count.
        panelFade.affectedImages = new Graphic[] { panel.SceneObject.GetComponent<Image>()!, text };
        panelFade.imageStartIndex = 0;
        panelFade.childrenMaxAlpha = new[] { 1f, 1f };
        panel.SceneObject.SetActive(true);

        // The buttons: a column whose members grow and fade in one after the other.
        var column = RectTransform.Create("Buttons", root, new Vector2(300, 260));
        // Each button switches itself on when finished, but stays inactive as long as this parent
        // is off. The group can thus be completed before any of them runs.
        column.SceneObject.SetActive(false);
        column.SetAnchors(new Vector2(0, 0), new Vector2(0, 0));
        column.Pivot = new Vector2(0, 0);
        column.AnchoredPosition = new Vector2(40, 40);
        var layout = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 16;
        layout.ControlCrossSize = true;
        var members = new List<Fadework>();
        // The order of the captions is the order in the column and in the group. Three buttons of
        // 72 with two gaps of 16 take 248 of the 260 height.
        foreach (var label in new[] { "Play", "Options", "Quit" })
            members.Add(ButtonWithEffects(column.Transform, label));
        var group = column.SceneObject.AddComponent<TransitionGroup>();
        group.transitions = members.ToArray();
        group.delay = 0.35f;
        // Stagger applies the delay from member to member, which brings the buttons in one after
        // the other. They have no instant trigger of their own; the group starts them.
        group.delayOperator = Fadework.Operator.Stagger;
        group.transitionInTime = 0.6f;
        group.triggerInstantly = true;
        column.SceneObject.SetActive(true);

        // A marker that turns on the screen without pause, also while the time scale is 0.
        var spinner = RectTransform.Create("Spinner", root, new Vector2(90, 90));
        spinner.SceneObject.SetActive(false);
        spinner.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        spinner.AnchoredPosition = new Vector2(-110, -110);
        spinner.SceneObject.AddComponent<Image>().Color = new Color(0.3f, 0.85f, 0.8f);
        var spinFade = spinner.SceneObject.AddComponent<Fadework>();
        var spin = spinner.SceneObject.AddComponent<RotatingTransition>();
        spin.startPoint = Vector3.Zero;
        // A plain square looks the same after half a turn, so the jump from 180 back to 0 at each
        // restart cannot be seen. With no hold and no way out, the turning seems endless.
        spin.endPoint = new Vector3(0, 0, 180);
        spin.transitionInTime = 1.5f;
        spin.fadeOutTime = 0;
        spin.displayTime = 0;
        spin.looping = true;
        spin.triggerInstantly = true;
        spinFade.transitions = new BaseTransition[] { spin };
        spinner.SceneObject.SetActive(true);

        var hint = RectTransform.Create("Hint", root, new Vector2(600, 40));
        hint.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
        hint.Pivot = new Vector2(1, 0);
        hint.AnchoredPosition = new Vector2(-20, 16);
        var hintText = hint.SceneObject.AddComponent<Label>();
        hintText.FontSize = 22;
        hintText.Alignment = TextAnchor.LowerRight;
        hintText.Color = new Color(0.85f, 0.87f, 0.9f);
        // The hint gets no text here; TimeScaleLabel writes it on its first frame.
        hint.SceneObject.AddComponent<TimeScaleLabel>().label = hintText;
    }

    /// <summary>
    /// Builds one button and returns its Fadework for the group to trigger. Alpha and scale sit in
    /// the same Fadework and so play together.
    /// </summary>
    static Fadework ButtonWithEffects(Transform parent, string caption)
    {
        var rt = RectTransform.Create(caption + " Button", parent, new Vector2(300, 72));
        rt.SceneObject.SetActive(false);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = ButtonColour;
        var button = rt.SceneObject.AddComponent<Button>();
        button.OnClick.Add(() => Log.Info("Clicked " + caption));
        var textRt = RectTransform.Create("Text", rt.Transform);
        textRt.Stretch();
        var text = textRt.SceneObject.AddComponent<Label>();
        text.Text = caption;
        text.FontSize = 32;
        text.Alignment = TextAnchor.MiddleCenter;
        var f = rt.SceneObject.AddComponent<Fadework>();
        var alpha = rt.SceneObject.AddComponent<AlphaTransition>();
        alpha.startFaded = true;
        var scale = rt.SceneObject.AddComponent<ScalingTransition>();
        // Z is 1 at both ends, so only width and height grow.
        scale.startPoint = new Vector3(0.6f, 0.6f, 1);
        scale.endPoint = Vector3.One;
        // The curve climbs to 1.1 at 0.7 of the time and settles at 1, which gives the button a
        // small overshoot before it comes to rest.
        scale.transitionInCurve = new KeyedCurve(new CurveKey(0, 0, 0, 0), new CurveKey(0.7f, 1.1f, 0, 0), new CurveKey(1, 1, 0, 0));
        f.transitions = new BaseTransition[] { alpha, scale };
        f.affectedImages = new Graphic[] { image, text };
        f.childrenMaxAlpha = new[] { 1f, 1f };
        rt.SceneObject.SetActive(true);
        return f;
    }
}

/// <summary>Space switches the time scale between 1 and 0.</summary>
public sealed class TimeScaleToggle : Behaviour
{
    protected override void OnFrame()
    {
        // Any scale above 0 becomes 0, and 0 becomes 1. A scale of 0.5 would therefore come back
        // as 1, not as 0.5.
        if (Input.GetKeyDown(Key.Space)) Time.Scale = Time.Scale > 0 ? 0 : 1;
    }
}

/// <summary>Shows the time scale and how to change it.</summary>
public sealed class TimeScaleLabel : Behaviour
{
    public Label? label;
    /// <summary>
    /// The toggle sets only 0 or 1, so -1 differs from both and the first frame writes the text.
    /// </summary>
    float shown = -1;

    protected override void OnFrame()
    {
        // Leaves the label alone until the scale changes, so the text is not rebuilt on each
        // frame.
        if (label == null || Time.Scale == shown) return;
        shown = Time.Scale;
        label.Text = "time scale " + shown.ToString("0") + "  (space toggles)";
    }
}
