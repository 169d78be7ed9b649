// A titled panel that stands in for an in-game screen until that screen is built: shown and hidden by
// activating its object.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public class PlaceholderScreen : Behaviour, IScreenPanel
{
    public Label? title;
    public string caption = "";

    public bool Showing => SceneObject.ActiveSelf;

    public virtual void Show()
    {
        if (title != null) title.Text = caption;
        SceneObject.SetActive(true);
    }

    public virtual void Hide() => SceneObject.SetActive(false);

    /// <summary>A hidden panel of the given size at an anchor of the canvas, with its title.</summary>
    public static T Create<T>(Transform canvas, string name, string caption, Vector2 anchor, Vector2 size) where T : PlaceholderScreen, new()
    {
        var panel = RectTransform.Create(name, canvas, size);
        panel.SetAnchors(anchor, anchor);
        panel.AnchoredPosition = Vector2.Zero;
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.11f, 0.14f, 0.82f);
        var text = RectTransform.Create("Title", panel.Transform);
        text.Stretch();
        var label = text.SceneObject.AddComponent<Label>();
        label.Text = caption;
        label.FontSize = 28;
        label.Color = new Color(0.95f, 0.93f, 0.85f);
        label.Alignment = TextAnchor.MiddleCenter;
        var screen = panel.SceneObject.AddComponent<T>();
        screen.title = label;
        screen.caption = caption;
        panel.SceneObject.SetActive(false);
        return screen;
    }
}
