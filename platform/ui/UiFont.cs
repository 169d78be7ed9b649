// The user-interface font: a TTF shipped with the game (DejaVu Sans, see its licence beside it),
// loaded into the window through Raylib, else Raylib's built-in font. Without a window, text is
// measured with an estimate so that layout still runs headless.
using System.Numerics;
using Raylib_cs;

namespace Cubeholm.Platform;

public static class UiFont
{
    const int BaseSize = 48;
    const float Spacing = 0f;
    static Font font;
    static bool loaded;
    static bool fromFile;
    // Glyphs rendered at each pixel size drawn so far, so that small and large texts stay sharp.
    static readonly Dictionary<int, Font> bySize = new();

    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");

    internal static Font Font
    {
        get
        {
            if (!loaded) Load();
            return font;
        }
    }

    static void Load()
    {
        loaded = true;
        var path = FontPath;
        if (File.Exists(path))
        {
            font = LoadFile(path, BaseSize);
            if (font.Texture.Id != 0) { fromFile = true; return; }
            Log.Warning("Could not load the font " + path + "; using the built-in font");
        }
        else Log.Warning("Font not found: " + path + "; using the built-in font");
        font = Raylib.GetFontDefault();
    }

    static Font LoadFile(string path, int size)
    {
        var codepoints = new int[256 - 32];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (f.Texture.Id != 0) Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    /// <summary>The font with glyphs made for this pixel size (the base font when none can be made).</summary>
    static Font ForPixelSize(float pixels)
    {
        var baseFont = Font;
        if (!fromFile) return baseFont;
        int key = Math.Clamp((int)MathF.Round(pixels), 6, 160);
        if (bySize.TryGetValue(key, out var f)) return f;
        if (bySize.Count >= 24) return baseFont;
        f = LoadFile(FontPath, key);
        if (f.Texture.Id == 0) f = baseFont;
        bySize[key] = f;
        return f;
    }

    internal static void Unload()
    {
        foreach (var f in bySize.Values)
            if (f.Texture.Id != 0 && f.Texture.Id != font.Texture.Id) Raylib.UnloadFont(f);
        bySize.Clear();
        if (loaded && fromFile && font.Texture.Id != 0) Raylib.UnloadFont(font);
        loaded = false;
        fromFile = false;
        font = default;
    }

    /// <summary>Width of one line at a size (canvas units or pixels alike).</summary>
    public static float Measure(string line, float size)
    {
        if (line.Length == 0) return 0;
        if (!Application.HasWindow) return line.Length * size * 0.55f;
        return Raylib.MeasureTextEx(ForPixelSize(size), line, size, Spacing).X;
    }

    internal static void Draw(string line, Vector2 topLeft, float size, float rotation, Vector2 origin, Raylib_cs.Color color) =>
        Raylib.DrawTextPro(ForPixelSize(size), line, topLeft, origin, rotation, size, Spacing, color);

    /// <summary>Splits at line breaks, then at spaces so that no line passes the width (a single long word stays whole).</summary>
    public static List<string> Lines(string text, float size, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (float.IsPositiveInfinity(width) || Measure(paragraph, size) <= width) { lines.Add(paragraph); continue; }
            var words = paragraph.Split(' ');
            var current = "";
            foreach (var w in words)
            {
                var tryLine = current.Length == 0 ? w : current + " " + w;
                if (current.Length > 0 && Measure(tryLine, size) > width) { lines.Add(current); current = w; }
                else current = tryLine;
            }
            lines.Add(current);
        }
        return lines;
    }
}
