// Text helpers: identifier-style names to display text and back, and a vector read from text.
// Block item names are made here ("CraftingBench" becomes "Crafting Bench").
using System.Globalization;
using System.Numerics;
using System.Text;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public class QuorStrings
{
    /// <summary>Inserts paddingChars before every upper-case letter at or after startIndex; inserted text is never scanned.</summary>
    public static string PadCamelCases(string input, string paddingChars, int startIndex)
    {
        if (string.IsNullOrEmpty(input) || string.IsNullOrEmpty(paddingChars)) return input ?? "";
        if (startIndex < 0) startIndex = 0;
        if (startIndex >= input.Length) return input;
        var result = new StringBuilder(input.Length + 8);
        result.Append(input, 0, startIndex);
        for (int i = startIndex; i < input.Length; i++)
        {
            if (char.IsUpper(input[i])) result.Append(paddingChars);
            result.Append(input[i]);
        }
        return result.ToString();
    }

    /// <summary>Pads from the second character on, so the first letter is never padded.</summary>
    public static string PadCamelCases(string input, string paddingChar) => PadCamelCases(input, paddingChar, 1);

    /// <summary>
    /// Removes every space and upper-cases the letter after it; the first character is made upper case
    /// (useUpper) or lower case. A trailing space is dropped; of two spaces in a row the second is kept.
    /// </summary>
    public static string InversePadCamelCases(string input, bool useUpper)
    {
        if (string.IsNullOrEmpty(input)) return "";
        var result = new StringBuilder(input.Length);
        result.Append(useUpper ? char.ToUpperInvariant(input[0]) : char.ToLowerInvariant(input[0]));
        for (int i = 1; i < input.Length; i++)
        {
            if (input[i] != ' ') { result.Append(input[i]); continue; }
            if (i == input.Length - 1) break;
            result.Append(char.ToUpperInvariant(input[++i]));
        }
        return result.ToString();
    }

    /// <summary>
    /// Reads a vector from a text such as "(1.5, 2, -3)": the first and last characters are dropped and the rest
    /// split at commas. Numbers use the invariant format. A text that does not hold three numbers logs a warning
    /// and gives the zero vector.
    /// </summary>
    public static Vector3 ParseVector3(string input)
    {
        if (input != null && input.Length >= 2)
        {
            var parts = input.Substring(1, input.Length - 2).Split(',');
            if (parts.Length >= 3 && Parse(parts[0], out var x) && Parse(parts[1], out var y) && Parse(parts[2], out var z))
                return new Vector3(x, y, z);
        }
        Log.Warning("Cannot read a vector from: " + input);
        return Vector3.Zero;
    }

    static bool Parse(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
