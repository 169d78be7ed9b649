// A 3 x 5 pixel font for labels in images made without a window (contact sheets, debug maps).
// Letters are drawn in upper case; characters without a glyph are drawn as a gap.
using Cubeholm.Platform;

namespace Cubeholm.Render;

public static class TinyFont
{
    public const int GlyphWidth = 3, GlyphHeight = 5, Advance = 4;

    // rows from the top, three bits each, '#' set
    static readonly Dictionary<char, string> glyphs = new()
    {
        ['A'] = ".#.#.#####.##.#", ['B'] = "##.#.###.#.###.", ['C'] = ".###..#..#...##", ['D'] = "##.#.##.##.###.",
        ['E'] = "####..##.#..###", ['F'] = "####..##.#..#..", ['G'] = ".###..#.##.#.##", ['H'] = "#.##.#####.##.#",
        ['I'] = "###.#..#..#.###", ['J'] = "..#..#..##.#.#.", ['K'] = "#.##.###.#.##.#", ['L'] = "#..#..#..#..###",
        ['M'] = "#.########.##.#", ['N'] = "##.#.##.##.##.#", ['O'] = ".#.#.##.##.#.#.", ['P'] = "##.#.###.#..#..",
        ['Q'] = ".#.#.##.###..##", ['R'] = "##.#.###.#.##.#", ['S'] = ".###...#...###.", ['T'] = "###.#..#..#..#.",
        ['U'] = "#.##.##.##.####", ['V'] = "#.##.##.##.#.#.", ['W'] = "#.##.########.#", ['X'] = "#.##.#.#.#.##.#",
        ['Y'] = "#.##.#.#..#..#.", ['Z'] = "###..#.#.#..###", ['0'] = "####.##.##.####", ['1'] = ".#.##..#..#.###",
        ['2'] = "###..#####..###", ['3'] = "###..#.##..####", ['4'] = "#.##.####..#..#", ['5'] = "####..###..####",
        ['6'] = "####..####.####", ['7'] = "###..#.#..#..#.", ['8'] = "####.#####.####", ['9'] = "####.####..####",
        ['-'] = "......###......", ['_'] = "............###", ['.'] = ".............#.", [':'] = "....#.....#....",
        ['/'] = "..#..#.#.#..#..", ['('] = ".#.#..#..#...#.", [')'] = ".#...#..#..#.#.", ['='] = "...###...###...",
        ['+'] = "....#.###.#....", [','] = "..........#.#..", ['#'] = "#.#####.#####.#",
    };

    public static int Width(string text) => text.Length * Advance;

    /// <summary>Draws <paramref name="text"/> with its top-left corner at (x, y), each font pixel <paramref name="scale"/> wide.</summary>
    public static void Draw(Pixels target, int x, int y, string text, Color colour, int scale = 1)
    {
        foreach (char ch in text)
        {
            if (glyphs.TryGetValue(char.ToUpperInvariant(ch), out var bits))
                for (int i = 0; i < bits.Length; i++)
                    if (bits[i] == '#') target.Fill(x + i % GlyphWidth * scale, y + i / GlyphWidth * scale, scale, scale, colour);
            x += Advance * scale;
        }
    }
}
