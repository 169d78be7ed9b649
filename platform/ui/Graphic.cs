// Something a canvas draws in an element's rectangle: an image or a text, with a colour.
namespace Cubeholm.Platform;

public abstract class Graphic : Behaviour
{
    /// <summary>The colour; components may leave 0..1 (clamped when drawn).</summary>
    public Color Color = Color.White;
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget = true;
    /// <summary>A multiplier set by buttons and fields for their hover and press states.</summary>
    internal Color StateTint = Color.White;
    /// <summary>Changes the element's mesh before each draw (a gradient, for example); null draws it plain.</summary>
    public IMeshModifier? MeshModifier;

    RectTransform? rect;
    public RectTransform RectTransform =>
        rect != null && !rect.IsDestroyed ? rect : (rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>());

    protected internal override void OnCreate()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
    }
}
