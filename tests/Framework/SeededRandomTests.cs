// The seeded generator against measured sequences, and its draw-counting rules.
using Cubeholm.Framework;

namespace Cubeholm.Tests.Framework;

/// <summary>
/// Pins SeededRandom to known output, so any change to its algorithm or to the number of draws a
/// call consumes shows up as a failure. The theory replays listed sequences from fixed seeds. The
/// other tests run two generators with equal seeds side by side: as long as both have drawn equally
/// often, their next values agree, which reveals whether a call advanced the state.
/// </summary>
[Collection(nameof(SeededRandomTests))]
public class SeededRandomTests
{
    /// <summary>
    /// Each row names the draw, the seed and the successive results separated by spaces. An empty
    /// list skips the comparison and leaves only the range check at the end of the test.
    /// </summary>
    public static TheoryData<string, int, string> Vectors => new()
    {
        { "Next", 666, "465257956 1741838509 965439257 1180762009 689623435" },
        { "Next100", 666, "21 81 44 54 32 95 6 98" },
        { "Next5to10", 666, "6 9 7 7 6 9" },
        { "NextDouble", 666, "0.21665261882201425" },
        { "NextFloat", 666, "0.21665261685848236" },
        { "NextBytes8", 666, "55 207 115 140 82 245 15 251" },
        { "NextLong", 666, "8867575926208319287" },
        { "Next", 0, "1976681210" },
        { "Next", int.MinValue, "" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Reproduces_measured_sequences(string draw, int seed, string expected)
    {
        var r = new SeededRandom(seed);
        string[] want = expected.Length == 0 ? [] : expected.Split(' ');
        for (int i = 0; i < want.Length; i++)
        {
            string got = draw switch
            {
                "Next" => r.Next().ToString(),
                "Next100" => r.Next(100).ToString(),
                "Next5to10" => r.Next(5, 10).ToString(),
                "NextDouble" => r.NextDouble().ToString("R"),
                "NextFloat" => ((double)r.NextFloat()).ToString("R"),
                "NextBytes8" => Bytes(r),
                "NextLong" => r.NextLong().ToString(),
                _ => throw new ArgumentException(draw),
            };
            // One call fills all eight bytes, so the whole text is compared at once and the test
            // ends there.
            if (draw == "NextBytes8") { Assert.Equal(expected, got); return; }
            Assert.Equal(want[i], got);
        }
        // Any seed, the most negative included, seeds without overflow trouble and stays in range.
        Assert.InRange(r.Next(), 0, int.MaxValue - 1);
    }

    static string Bytes(SeededRandom r)
    {
        var b = new byte[8];
        r.NextBytes(b);
        return string.Join(' ', b);
    }

    [Fact]
    public void Opposite_seeds_match_and_narrow_ranges_do_not_draw()
    {
        var plus = new SeededRandom(1);
        var minus = new SeededRandom(-1);
        for (int i = 0; i < 20; i++) Assert.Equal(plus.Next(), minus.Next());

        var a = new SeededRandom(666);
        var b = new SeededRandom(666);
        // The range 7 to 8 holds a single value, and 3 to 3 is empty and gives its minimum.
        // Neither call draws, so a and b still agree two lines below.
        Assert.Equal(7, a.Next(7, 8));
        Assert.Equal(3, a.Next(3, 3));
        Assert.Equal(b.Next(), a.Next());
        // Next(0) and Next(1) still draw.
        Assert.Equal(0, a.Next(0));
        Assert.Equal(0, a.Next(1));
        // Two draws bring b level with a, which spent one on Next(0) and one on Next(1).
        b.Next(); b.Next();
        Assert.Equal(b.Next(), a.Next());
        // Next(min, max) wraps over the full 32-bit span.
        Assert.InRange(a.Next(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void NextLong_empty_range_gives_min_without_drawing()
    {
        var a = new SeededRandom(9);
        var b = new SeededRandom(9);
        Assert.Equal(42L, a.NextLong(42, 42));
        Assert.Equal(b.Next(), a.Next());
        var r = new SeededRandom(5);
        for (int i = 0; i < 1000; i++)
        {
            long v = r.NextLong(-3, 4);
            // The upper bound is exclusive, so a range of -3 to 4 yields at most 3.
            Assert.InRange(v, -3, 3);
        }
    }
}
