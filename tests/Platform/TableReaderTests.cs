// The table reader against the serializer it stands in for: for each text, both read the same values, or both
// refuse it with the same place, line and words.
using System.Text.Json;
using Cubeholm.Platform;

namespace Cubeholm.Tests.PlatformLayer;

/// <summary>
/// Runs DataTable.Parse and System.Text.Json over the same text and compares a single string: the
/// object written back as JSON, or the error message. Shape and its nested types offer the kinds of
/// member the reader has to fill. Since the serializer supplies the expected result, a new case
/// needs only its text. ReadEntry is tested apart, against fixed values. Sharing a collection with
/// DataTableTests keeps xUnit from running the two classes in parallel.
/// </summary>
[Collection(nameof(DataTableTests))]
public class TableReaderTests
{
    public enum Shade { Light, Dark }

#pragma warning disable CS0649 // filled by the reader
    public sealed class Shape
    {
        public string? text;
        public int whole;
        public byte small;
        public float number;
        public double? maybe;
        public bool flag;
        public Shade shade;
        public Shade? maybeShade;
        public Shade[]? shades;
        public List<int>? list;
        public int[][]? grid;
        public Dictionary<string, float>? map;
        public JsonElement? any;
        public Inner? inner;
        /// <summary>
        /// Starts with one entry, so the output tells whether a list in the text replaces the
        /// default or adds to it.
        /// </summary>
        public List<Inner> inners = new() { new Inner() };
        public Point point;
        public int Settable { get; set; }
        /// <summary>
        /// Neither this nor the readonly field below can be assigned normally; the case that gives
        /// them 10 and 11 checks that both readers treat such members alike.
        /// </summary>
        public int Fixed => 3;
        public readonly int constant = 5;
    }

    /// <summary>
    /// The default name shows whether a member absent from the text keeps its initial value, as in
    /// { "count": 4 }.
    /// </summary>
    public sealed class Inner { public string name = "kept"; public int? count; }
    public struct Point { public int x, y; }
#pragma warning restore CS0649

    /// <summary>
    /// Shape holds mostly fields, which the serializer leaves out by default. Without this option
    /// both strings would show only Settable and Fixed, and differences elsewhere would go unseen.
    /// </summary>
    static readonly JsonSerializerOptions Show = new() { IncludeFields = true };

    [Theory]
    // Values read alike.
    [InlineData("""
        // a table
        { "text": "a", "whole": -3, "small": 255, "number": 1.5, "maybe": null, "flag": true, "shade": "Dark",
          "maybeShade": null, "shades": ["Light", "Dark",], "list": [1, 2], "grid": [[1], [], [2, 3]],
          "map": { "x": 1, "y z": 2 }, "any": { "deep": [1, "two"] }, "inner": { "count": 4 },
          "inners": [ { "name": "b" } ], "point": { "y": 7 }, "Settable": 9, }
        """)]
    [InlineData("""{ "text": null, "shades": null, "list": null, "inner": null, "inners": [], "maybeShade": "Light", "maybe": 2e3 }""")]
    [InlineData("""{ "Fixed": 10, "constant": 11 }""")]
    [InlineData("""{ "whole": 1, "whole": 2 }""")]
    [InlineData("""{}""")]
    [InlineData("""null""")]
    // Refusals worded alike.
    [InlineData("""{ "inner": { "colour": 1 } }""")]
    [InlineData("""{ "whole": "3" }""")]
    [InlineData("""{ "whole": 1.5 }""")]
    [InlineData("""{ "small": 300 }""")]
    [InlineData("""{ "whole": null }""")]
    [InlineData("""{ "shade": null }""")]
    [InlineData("""{ "shade": 1 }""")]
    [InlineData("""{ "shade": "dark" }""")]
    [InlineData("""{ "shades": ["Light", {}] }""")]
    [InlineData("""{ "list": {} }""")]
    [InlineData("""{ "inner": [] }""")]
    [InlineData("""{ "flag": "true" }""")]
    [InlineData("""{ "text": 1 }""")]
    [InlineData("""{ "point": null }""")]
    [InlineData("""{ "map": { "x": "1" } }""")]
    [InlineData("""{ "map": { "a b": "1" } }""")]
    [InlineData("""{ "inner": { "x.y": 1 } }""")]
    [InlineData("""{ "grid": [[1], [true]] }""")]
    [InlineData("""{ "maybe": "x" }""")]
    [InlineData("""
        {
          "inners": [
            { "name": "a" },
            { "name": 2 }
          ]
        }
        """)]
    [InlineData("""[]""")]
    public void ReadsAsTheSerializerReads(string json)
    {
        var errors = new List<string>();
        var read = DataTable.Parse<Shape>(json, "t.json", errors);

        string expected;
        try
        {
            var reference = JsonSerializer.Deserialize<Shape>(json, DataTable.JsonOptions);
            // The text "null" deserializes to a null reference without an exception, so the
            // message Parse should give is spelled out here.
            expected = reference == null ? "t.json: the file is empty" : JsonSerializer.Serialize(reference, Show);
        }
        catch (JsonException e) { expected = "t.json: " + DataTable.Describe(e, withLine: true); }

        // A null result must come with exactly one error; Assert.Single checks that and returns
        // the message to compare.
        var actual = read != null ? JsonSerializer.Serialize(read, Show) : Assert.Single(errors);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void AnEntryIsReadOnItsOwnWithItsPlaceFromTheEntry()
    {
        // The entries are views into this document, so it has to stay undisposed until both have
        // been read.
        using var document = JsonDocument.Parse("""[ { "whole": 1 }, { "inner": { "count": "x" } } ]""");
        var errors = new List<string>();
        Assert.Equal(1, DataTable.ReadEntry<Shape>(document.RootElement[0], "t.json: entry 0", errors)!.whole);
        Assert.Null(DataTable.ReadEntry<Shape>(document.RootElement[1], "t.json: entry 1", errors));
        // The path starts at the entry, $.inner.count and not $[1].inner.count; the position in
        // the array comes only from the caller's label. Single also shows that entry 0 added no
        // error.
        Assert.Equal("t.json: entry 1: at $.inner.count: expected a whole number", Assert.Single(errors));
    }
}
