// The colours that alpha and colour effects change on a 3-D renderer: a sprite's colour, every own
// material instance of a mesh renderer, or whatever a renderer offers through IColorTarget.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public static class RendererColours
{
    /// <summary>True when the renderer has a colour an effect can change.</summary>
    public static bool HasColour(Renderer r) => r switch
    {
        SpriteRenderer => true,
        MeshRenderer m => m.SharedMaterials.Any(x => x != null),
        IColorTarget t => t.ColorCount > 0,
        _ => false,
    };

    /// <summary>The authored colour (of the first shared material), the source of the full alpha.</summary>
    public static Color SharedColour(Renderer r) => r switch
    {
        SpriteRenderer s => s.Color,
        MeshRenderer m => m.SharedMaterials.FirstOrDefault(x => x != null)?.Color ?? Color.White,
        IColorTarget t when t.ColorCount > 0 => t.GetSharedColor(0),
        _ => Color.White,
    };

    /// <summary>Gives every colour of the renderer a new alpha, keeping red, green and blue.</summary>
    public static void SetAlpha(Renderer r, float alpha)
    {
        switch (r)
        {
            case SpriteRenderer s: s.Color = s.Color with { a = alpha }; break;
            case IColorTarget t:
                for (int i = 0; i < t.ColorCount; i++) t.SetColor(i, t.GetColor(i) with { a = alpha });
                break;
        }
    }

    /// <summary>Gives every colour of the renderer this colour.</summary>
    public static void SetColour(Renderer r, Color c)
    {
        switch (r)
        {
            case SpriteRenderer s: s.Color = c; break;
            case IColorTarget t:
                for (int i = 0; i < t.ColorCount; i++) t.SetColor(i, c);
                break;
        }
    }
}
