// Small drivers of the "library-demo" scene: they feed the framework's behaviours the way a game built
// on the framework would (a score that grows, a speed that changes target, a throw that repeats), show
// their values, and draw the two bars the demo panel drives.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Scenes;

/// <summary>A row of square icons filled up to its value: whole icons only unless fractions are shown.</summary>
public sealed class DemoIconBar : Behaviour, IIconBar
{
    public float maxValue { get; set; } = 10;
    public float currentValue { get; set; } = 7.5f;
    public int iconCount { get; set; } = 10;
    public bool showFractions { get; set; } = true;
    public Color full = Color.Red;
    public Color empty = new(0.2f, 0.2f, 0.22f);
    public float iconSize = 18;

    readonly List<Image> fills = new();
    int built = -1;

    protected override void OnFrame()
    {
        if (built != iconCount) Build();
        float v = Math.Clamp(currentValue, 0, iconCount);
        if (!showFractions) v = MathF.Round(v);
        for (int i = 0; i < fills.Count; i++) fills[i].FillAmount = Math.Clamp(v - i, 0f, 1f);
    }

    void Build()
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(Transform.GetChild(i).SceneObject);
        fills.Clear();
        for (int i = 0; i < iconCount; i++)
        {
            var back = RectTransform.Create("Icon " + i, Transform, new Vector2(iconSize, iconSize));
            back.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            back.Pivot = new Vector2(0, 0.5f);
            back.AnchoredPosition = new Vector2(i * (iconSize + 4), 0);
            back.SceneObject.AddComponent<Image>().Color = empty;
            var fill = RectTransform.Create("Fill", back.Transform);
            fill.Stretch();
            var image = fill.SceneObject.AddComponent<Image>();
            image.Color = full;
            image.FillMethod = FillMethod.Horizontal;
            fills.Add(image);
        }
        built = iconCount;
    }
}

/// <summary>Earns points for the player's score now and then and shows the ticking counter.</summary>
public sealed class DemoScore : Behaviour
{
    public TickUpAnimation? counter;
    public Label? label;
    float next;
    int shown = -1;

    protected override void OnFrame()
    {
        if (Time.Now >= next)
        {
            next = Time.Now + 1.5f;
            ResourceManager.resources?[(int)ResourceManager.Resources.PlayerScore].EarnResource(25);
        }
        if (counter == null || label == null || (int)counter.currentValue == shown) return;
        shown = (int)counter.currentValue;
        label.Text = "Score " + shown;
    }
}

/// <summary>Switches a speed between full and a fifth every two seconds and shows it as a bar.</summary>
public sealed class DemoSpeed : Behaviour
{
    public Acceleration? speed;
    public RectTransform? bar;
    public float fullWidth = 300;
    float next;
    bool fast = true;

    protected override void OnFrame()
    {
        if (speed == null) return;
        if (Time.Now >= next)
        {
            next = Time.Now + 2;
            speed.SetNewTargetSpeed(fast ? 1 : 0.2f);
            fast = !fast;
        }
        speed.CalculateSpeed();
        if (bar != null) bar.SizeDelta = new Vector2(fullWidth * speed.speed / Math.Max(0.001f, speed.maxSpeed), bar.SizeDelta.Y);
    }
}

/// <summary>Throws the shell again whenever it has landed, and flashes it at each of its send points.</summary>
public sealed class DemoThrower : Behaviour, IMessageSender
{
    public BombardingObject? shell;
    public Vector3 from, to;
    float relaunchAt;

    protected override void OnFrame()
    {
        if (shell == null || shell.SceneObject.ActiveSelf || Time.Now < relaunchAt) return;
        if (relaunchAt == 0) { relaunchAt = Time.Now + 0.5f; return; }
        relaunchAt = 0;
        for (int i = 0; i < shell.sent.Length; i++) shell.sent[i] = false;
        shell.Initialise(from, to, 3, 2);
        shell.SceneObject.SetActive(true);
    }

    public void SendSpecificMessage(int index)
    {
        if (shell?.GetComponent<BoxRenderer>() is { } box)
            box.Color = index % 2 == 0 ? new Color(1f, 0.85f, 0.3f) : new Color(0.95f, 0.4f, 0.3f);
    }
}

/// <summary>Shows the time controller's speed and its keys.</summary>
public sealed class DemoTimeLabel : Behaviour
{
    public Label? label;
    float shownScale = -1, shownPercent = float.NaN;

    protected override void OnFrame()
    {
        var tc = TimeController.Instance;
        if (label == null || tc == null || (Time.Scale == shownScale && tc.timeScale == shownPercent)) return;
        shownScale = Time.Scale;
        shownPercent = tc.timeScale;
        label.Text = "time " + tc.timeScale.ToString("0") + "% (scale " + Time.Scale.ToString("0.0") + ")   P pause  O faster  I slower";
    }
}
