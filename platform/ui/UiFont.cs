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
            var codepoints = new int[256 - 32];
            for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
            font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return;
            }
            Log.Warning("Could not load the font " + path + "; using the built-in font");
        }
        else Log.Warning("Font not found: " + path + "; using the built-in font");
        font = Raylib.GetFontDefault();
    }

    internal static void Unload()
    {
        if (loaded && font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
        loaded = false;
        font = default;
    }

    /// <summary>Width of one line at a size (canvas units or pixels alike).</summary>
    public static float Measure(string line, float size)
    {
        if (line.Length == 0) return 0;
        if (!Application.HasWindow) return line.Length * size * 0.55f;
        return Raylib.MeasureTextEx(Font, line, size, Spacing).X;
    }

    internal static void Draw(string line, Vector2 topLeft, float size, float rotation, Vector2 origin, Raylib_cs.Color color) =>
        Raylib.DrawTextPro(Font, line, topLeft, origin, rotation, size, Spacing, color);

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
