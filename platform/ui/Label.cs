// A text in an element's rectangle: size, alignment, colour, wrapped at words to the rectangle's width.
namespace Cubeholm.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Label : Graphic
{
    public string Text = "";
    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize = 24f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap = true;
    public float LineSpacing = 1f;

    public Label() => RaycastTarget = false;

    /// <summary>The lines as drawn at this font size (canvas units), using the window's font or an estimate without one.</summary>
    public List<string> Lines(float width)
    {
        if (!Wrap) width = float.PositiveInfinity;
        if (cachedLines == null || cachedText != Text || cachedSize != FontSize || cachedWidth != width || cachedWindow != Application.HasWindow)
        {
            cachedLines = UiFont.Lines(Text, FontSize, width);
            cachedText = Text; cachedSize = FontSize; cachedWidth = width; cachedWindow = Application.HasWindow;
        }
        return cachedLines;
    }

    List<string>? cachedLines;
    string? cachedText;
    float cachedSize, cachedWidth;
    bool cachedWindow;

    /// <summary>Width and height the text needs, without wrapping.</summary>
    public System.Numerics.Vector2 PreferredSize()
    {
        var lines = UiFont.Lines(Text, FontSize, float.PositiveInfinity);
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, UiFont.Measure(l, FontSize));
        return new(w, lines.Count * FontSize * LineSpacing);
    }
}
