// Display names from identifiers and back, and vectors read from text.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Tests.Framework;

public class QuorStringsTests
{
    [Theory]
    [InlineData("", " ", 1, "")]
    [InlineData("WoodenDoor", " ", 1, "Wooden Door")]
    [InlineData("WoolColorLightBlue", " ", 1, "Wool Color Light Blue")]
    [InlineData("Tnt", " ", 1, "Tnt")]
    [InlineData("Tnt", "ab", 0, "abTnt")]
    [InlineData("AbC", "XY", 0, "XYAbXYC")] // inserted text is never scanned
    [InlineData("AbC", "-", 3, "AbC")]      // start at the end
    [InlineData("AbC", "-", 9, "AbC")]      // start past the end
    [InlineData("AbC", "-", -4, "-Ab-C")]   // a negative start scans from the first character
    public void PadCamelCasesInsertsBeforeUpperCaseLetters(string input, string pad, int start, string expected) =>
        Assert.Equal(expected, QuorStrings.PadCamelCases(input, pad, start));

    [Fact]
    public void TwoArgumentPadNeverPadsTheFirstLetter() =>
        Assert.Equal("Crafting Bench", QuorStrings.PadCamelCases("CraftingBench", " "));

    [Theory]
    [InlineData("iron pickaxe", true, "IronPickaxe")]
    [InlineData("iron pickaxe", false, "ironPickaxe")]
    [InlineData("Iron pickaxe ", false, "ironPickaxe")] // a trailing space is dropped
    [InlineData("a  b", false, "a b")]                  // of two spaces the second stays
    [InlineData("", true, "")]
    public void InversePadCamelCasesJoinsWords(string input, bool upper, string expected) =>
        Assert.Equal(expected, QuorStrings.InversePadCamelCases(input, upper));

    [Fact]
    public void ParseVector3ReadsInvariantNumbersAndRefusesBadText()
    {
        using var log = Log.Capture();
        Assert.Equal(new Vector3(1.5f, 2f, -3f), QuorStrings.ParseVector3("(1.5, 2, -3)"));
        foreach (var bad in new[] { "(1, x, 2)", "(1, 2)", "", "(" })
            Assert.Equal(Vector3.Zero, QuorStrings.ParseVector3(bad));
        Assert.Equal(4, log.Count("Cannot read a vector from"));
    }
}
