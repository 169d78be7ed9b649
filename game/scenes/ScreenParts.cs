// The pieces the screen builders put together: placed rectangles, panels, texts, buttons, a name field,
// and the alpha fade through which a screen shows and hides.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Scenes;

public static class ScreenParts
{
    public static readonly Color Ink = new(0.94f, 0.93f, 0.88f);
    public static readonly Color DimInk = new(0.7f, 0.72f, 0.76f);
    public static readonly Color PanelColour = new(0.1f, 0.12f, 0.17f, 0.92f);
    public static readonly Color RowColour = new(0.18f, 0.21f, 0.28f, 0.95f);
    public static readonly Color ButtonColour = new(0.27f, 0.5f, 0.34f);
    public static readonly Color DangerColour = new(0.66f, 0.26f, 0.22f);
    public static readonly Color QuietColour = new(0.3f, 0.34f, 0.42f);

    /// <summary>A rectangle at an anchor point of its parent, its pivot at its centre.</summary>
    public static RectTransform Place(Transform parent, string name, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent, size);
        rt.SetAnchors(anchor, anchor);
        rt.AnchoredPosition = at;
        return rt;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Fill(Transform parent, string name)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        return rt;
    }

    public static Image Panel(RectTransform rt, Color colour)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    public static Label Text(RectTransform rt, string text, float fontSize, TextAnchor align, Color? colour = null)
    {
        var label = rt.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = align;
        label.Color = colour ?? Ink;
        label.Wrap = false;
        return label;
    }

    public static Label Text(Transform parent, string name, string text, Vector2 anchor, Vector2 at, Vector2 size, float fontSize, TextAnchor align) =>
        Text(Place(parent, name, anchor, at, size), text, fontSize, align);

    /// <summary>A coloured button with a centred caption.</summary>
    public static Button Button(RectTransform rt, string caption, Color colour, Action onClick, float fontSize = 28)
    {
        Panel(rt, colour);
        var button = rt.SceneObject.AddComponent<Button>();
        button.OnClick.Add(onClick);
        Text(Fill(rt.Transform, "Text"), caption, fontSize, TextAnchor.MiddleCenter);
        return button;
    }

    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 at, Vector2 size, Color colour, Action onClick, float fontSize = 28) =>
        Button(Place(parent, name, anchor, at, size), caption, colour, onClick, fontSize);

    /// <summary>A one-line text field on a dark backing, with a placeholder.</summary>
    public static InputField Field(RectTransform rt, string placeholder, float fontSize)
    {
        Panel(rt, new Color(0.06f, 0.07f, 0.1f, 0.9f));
        var field = rt.SceneObject.AddComponent<InputField>();
        var textRt = Fill(rt.Transform, "Text");
        textRt.SizeDelta = new Vector2(-16, 0);
        field.TextComponent = Text(textRt, "", fontSize, TextAnchor.MiddleLeft);
        var holderRt = Fill(rt.Transform, "Placeholder");
        holderRt.SizeDelta = new Vector2(-16, 0);
        field.Placeholder = Text(holderRt, placeholder, fontSize, TextAnchor.MiddleLeft, DimInk);
        field.CharacterLimit = 32;
        return field;
    }

    /// <summary>
    /// Fades the object in and out through a canvas group. With <paramref name="deactivateWhenOut"/> the object is
    /// switched off once faded out; the pointer passes through it while it is faded.
    /// </summary>
    public static Fadework Fade(SceneObject o, float seconds = 0.2f, bool deactivateWhenOut = true, float delay = 0)
    {
        var group = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
        var fade = o.AddComponent<Fadework>();
        var alpha = o.AddComponent<AlphaTransition>();
        alpha.startFaded = true;
        alpha.transitionInTime = seconds;
        alpha.fadeOutTime = seconds;
        alpha.delay = delay;
        alpha.disableAfterFadeOut = deactivateWhenOut;
        fade.transitions = new BaseTransition[] { alpha };
        fade.affectedCanvasGroups = new[] { group };
        fade.canvasStartIndex = 0;
        fade.childrenMaxAlpha = new[] { 1f };
        return fade;
    }

    /// <summary>A group over the given members, triggered and faded together.</summary>
    public static TransitionGroup Group(SceneObject o, params Fadework[] members)
    {
        var group = o.AddComponent<TransitionGroup>();
        group.transitions = members;
        return group;
    }
}
