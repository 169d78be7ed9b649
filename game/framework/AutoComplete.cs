// Word completion: the three words of a registered dictionary closest to a typed text, scored by an
// edit distance that favours words containing the text. Dictionaries are registered once, before queries.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

/// <summary>
/// CheckWord scores each word of one dictionary with CompareFitness, keeps the scores sorted by
/// insertion, and returns the best words in the dictionary's own spelling. Dictionaries are static,
/// shared by all instances and numbered in the order they were registered. The working lists and
/// the results belong to the instance and are filled anew by each scored query.
/// </summary>
public sealed class AutoComplete
{
    static readonly List<string[]> acceptedWords = new();
    public const int ClosestWordsToShow = 3;

    readonly List<float> matchCount = new();
    /// <summary>
    /// Runs parallel to bestMatchIndexes: the same position holds a score and the index of its
    /// word, so every insertion must go to both.
    /// </summary>
    readonly List<float> bestMatches = new();
    readonly List<int> bestMatchIndexes = new();
    public string enteredText = "";
    public string?[]? results;

    /// <summary>Registers the names of an enumeration's values, in order of value; returns the dictionary number.</summary>
    public static int SetDictionary(Type enumeration)
    {
        var names = Enum.GetNames(enumeration);
        var values = Enum.GetValues(enumeration);
        // The runtime orders enumeration values by their unsigned bits, which puts negative ones
        // last; sorting them as decimals puts them before zero and fits every underlying type.
        var order = Enumerable.Range(0, names.Length).OrderBy(i => Convert.ToDecimal(values.GetValue(i))).ToArray();
        acceptedWords.Add(order.Select(i => names[i]).ToArray());
        return acceptedWords.Count - 1;
    }

    public static void SetDictionary(string[] AcceptedWords) => acceptedWords.Add(AcceptedWords);

    public string?[]? CheckWord(string? current) => CheckWord(current, 0);

    /// <summary>The three best words for the typed text, or null for an empty text.</summary>
    public string?[]? CheckWord(string? current, int dictionary)
    {
        if (string.IsNullOrEmpty(current)) return null;
        if (dictionary < 0 || dictionary >= acceptedWords.Count)
        {
            Log.Error("AutoComplete: no dictionary " + dictionary + " is registered");
            // An unknown dictionary gives three nulls, not a null array as an empty text does.
            return results = new string?[ClosestWordsToShow];
        }
        current = current.ToLowerInvariant();
        enteredText = current;
        matchCount.Clear();
        bestMatches.Clear();
        bestMatchIndexes.Clear();
        var words = acceptedWords[dictionary];
        foreach (var w in words) matchCount.Add(CompareFitness(current, w.ToLowerInvariant()));

        for (int i = 0; i < matchCount.Count; i++)
        {
            bool placed = false;
            // The first score starts the list; placed keeps the code below from adding it twice.
            if (bestMatches.Count == 0)
            {
                bestMatches.Add(matchCount[i]);
                bestMatchIndexes.Add(i);
                placed = true;
            }
            bool inserted = false;
            for (int k = 0; k < bestMatches.Count; k++)
            {
                // Only a strictly worse score is pushed back, so equal scores stay in dictionary
                // order: 4, 2, 4 gives the words 1, 0, 2.
                if (bestMatches[k] > matchCount[i])
                {
                    if (!placed)
                    {
                        bestMatches.Insert(k, matchCount[i]);
                        bestMatchIndexes.Insert(k, i);
                    }
                    inserted = true;
                    break;
                }
            }
            if (!inserted && !placed)
            {
                bestMatches.Add(matchCount[i]);
                bestMatchIndexes.Add(i);
            }
        }

        results = new string?[ClosestWordsToShow];
        // A dictionary of fewer than three words leaves the last places null.
        for (int k = 0; k < ClosestWordsToShow && k < words.Length; k++) results[k] = words[bestMatchIndexes[k]];
        return results;
    }

    /// <summary>The score of target for the typed text individual; lower is better.</summary>
    public static float CompareFitness(string individual, string target)
    {
        // Letters are compared exactly, so CheckWord lowers the case of both texts first.
        int a = individual.Length, b = target.Length;
        if (a == 0) return b;
        if (b == 0) return a * 2;
        // A word shorter than the typed text gets a flat score without a comparison: "stones"
        // against "stone" scores 12.
        if (a > b) return a * 2;
        // d[i, j] is the fewest single-letter changes that turn the first i typed letters into the
        // first j of the target; the edges compare with an empty text.
        var d = new int[a + 1, b + 1];
        for (int i = 0; i <= a; i++) d[i, 0] = i;
        for (int j = 0; j <= b; j++) d[0, j] = j;
        for (int i = 1; i <= a; i++)
            for (int j = 1; j <= b; j++)
            {
                int c = target[j - 1] == individual[i - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + c);
            }
        // "sto" is within "stone", so its distance 2 is halved to 1, while "stp" against "stop"
        // has distance 1 doubled to 2.
        return target.Contains(individual, StringComparison.Ordinal) ? d[a, b] * 0.5f : d[a, b] * 2f;
    }
}
