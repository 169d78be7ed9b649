// A picture for images: RGBA pixels (and a region of them), uploaded as a texture when first drawn.
namespace Cubeholm.Platform;

public sealed class Sprite
{
    public string Name { get; }
    public Pixels Pixels { get; }
    /// <summary>The region of the pixels shown, in pixels from the top left.</summary>
    public UiRect Region { get; }
    /// <summary>Smooth filtering instead of sharp pixels.</summary>
    public bool Smooth { get; init; }
    internal Raylib_cs.Texture2D? texture;
    internal bool changed;

    public Sprite(string name, Pixels pixels, UiRect? region = null)
    {
        Name = name;
        Pixels = pixels;
        Region = region ?? new UiRect(0, 0, pixels.Width, pixels.Height);
    }

    /// <summary>Call after changing the pixels: the next draw uploads them again.</summary>
    public void PixelsChanged() => changed = true;

    public float Width => Region.Width;
    public float Height => Region.Height;

    /// <summary>A sprite of one colour.</summary>
    public static Sprite Solid(string name, Color color, int size = 4)
    {
        var p = new Pixels(size, size);
        p.Fill(0, 0, size, size, color);
        return new Sprite(name, p);
    }

    public override string ToString() => Name;
}
