// Word completion: scoring, the stable order of equal scores, short dictionaries, empty input and an
// unregistered dictionary.
using Cubeholm.Framework;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework.Library;

/// <summary>
/// Registers the dictionaries that the completion tests share and keeps their numbers. AutoComplete
/// holds dictionaries in static state and numbers them in order of registration, so the numbers of
/// the second and third follow from the first, and the three SetDictionary calls must stay in this
/// order.
/// </summary>
public sealed class AutoCompleteDictionaries
{
    /// <summary>
    /// The negative member tests the order of names taken from an enum. Enum.GetNames sorts by
    /// unsigned value and would put Below last, whereas the tests expect it first.
    /// </summary>
    public enum Signed { Below = -1, Zero = 0, Above = 1 }

    public readonly int Materials, Pair, Names;

    public AutoCompleteDictionaries()
    {
        Names = AutoComplete.SetDictionary(typeof(Signed));
        AutoComplete.SetDictionary(new[] { "Stone", "Stick", "Water" });
        Materials = Names + 1;
        AutoComplete.SetDictionary(new[] { "Oak", "Elm" });
        Pair = Names + 2;
    }
}

/// <summary>
/// Scores and completes words against the dictionaries of the fixture, which xUnit builds once and
/// hands to the constructor for each test.
/// </summary>
public class AutoCompleteTests : IClassFixture<AutoCompleteDictionaries>
{
    readonly AutoCompleteDictionaries d;
    public AutoCompleteTests(AutoCompleteDictionaries d) => this.d = d;

    /// <summary>
    /// A lower score is a better match. Text found anywhere in the word scores 1, even at its end
    /// as with "ter", while in these rows text longer than the word scores twice its own length: 5
    /// letters give 10, 6 give 12.
    /// </summary>
    [Theory]
    [InlineData("sto", "stone", 1f)]
    [InlineData("sto", "stick", 6f)]
    [InlineData("sto", "water", 8f)]
    [InlineData("", "water", 5f)]
    [InlineData("water", "", 10f)]
    [InlineData("waters", "water", 12f)]
    [InlineData("ter", "water", 1f)]
    public void FitnessFavoursWordsHoldingTheText(string typed, string word, float expected) =>
        Assert.Equal(expected, AutoComplete.CompareFitness(typed, word));

    /// <summary>
    /// Case is ignored, and the answer has three places whatever the dictionary's size, so a
    /// dictionary of two words leaves null in the last.
    /// </summary>
    [Fact]
    public void AnswersTheThreeBestInScoreThenDictionaryOrder()
    {
        var a = new AutoComplete();
        Assert.Equal(new[] { "Stone", "Stick", "Water" }, a.CheckWord("STO", d.Materials));
        // Longer than every word: all score the same, dictionary order stays.
        Assert.Equal(new[] { "Stone", "Stick", "Water" }, a.CheckWord("stonework", d.Materials));
        Assert.Equal(new[] { "Water", "Stone", "Stick" }, a.CheckWord("wat", d.Materials));
        Assert.Equal(new string?[] { "Elm", "Oak", null }, a.CheckWord("el", d.Pair));
        Assert.Equal(new[] { "Below", "Zero", "Above" }, a.CheckWord("zzzzzzzz", d.Names));
    }

    /// <summary>
    /// Empty or null text gives a null answer, while an unknown dictionary gives an array of three
    /// nulls and logs an error.
    /// </summary>
    [Fact]
    public void EmptyTextAndUnknownDictionaryAnswerNeutrally()
    {
        using var h = new Headless();
        var a = new AutoComplete();
        Assert.Null(a.CheckWord(""));
        Assert.Null(a.CheckWord(null));
        Assert.Equal(new string?[3], a.CheckWord("sto", 9999));
        Assert.Contains(h.Log.Errors, e => e.Contains("no dictionary 9999"));
    }
}
