// The data table reader: comments and trailing commas read, and every refusal (not JSON, unknown member,
// enumeration not by its exact name, wrong kind of value, missing file) comes back naming the file and place.
using Cubeholm.Platform;

namespace Cubeholm.Tests.PlatformLayer;

/// <summary>
/// Feeds JSON text, or a path, to the data table reader and checks the row it returns and the list
/// of errors it fills. A good table gives a row and no errors; a refused one gives null and exactly
/// one error, never an exception.
/// </summary>
[Collection(nameof(DataTableTests))]
public class DataTableTests
{
    public enum Shade { Light, Dark }

#pragma warning disable CS0649 // filled by the reader
    /// <summary>
    /// Holds a list of its own type, so one class covers enumerations, numbers, lists and nested
    /// places such as $.rows[0].colour.
    /// </summary>
    public sealed class Row { public Shade shade; public int count; public List<Row> rows = new(); }
#pragma warning restore CS0649

    [Fact]
    public void ATableWithCommentsAndTrailingCommasReads()
    {
        var errors = new List<string>();
        var row = DataTable.Parse<Row>("""
            // a table
            { "shade": "Dark", "count": 3, "rows": [ { "shade": "Light", }, ], }
            """, "t.json", errors);
        Assert.Empty(errors);
        Assert.Equal((Shade.Dark, 3, Shade.Light), (row!.shade, row.count, row.rows[0].shade));
    }

    /// <summary>
    /// A number, another letter case and a comma-separated list are all forms that .NET's own
    /// Enum.Parse can accept, so the reader has to refuse them itself. The text null is valid JSON,
    /// yet counts as an empty file.
    /// </summary>
    [Theory]
    [InlineData("""{ "count": 1,""", "t.json: not valid JSON: line 1: ")]
    [InlineData("""{ "shade": "Dark" }"""+"\n"+"""{""", "t.json: not valid JSON: line 2: ")]
    [InlineData("""{ "rows": [ { "colour": 1 } ] }""", "t.json: at $.rows[0].colour (line 1): unknown member 'colour'")]
    [InlineData("""{ "shade": 1 }""", "t.json: at $.shade (line 1): a number is not a name of Shade; use one of Light, Dark")]
    [InlineData("""{ "shade": "dark" }""", "t.json: at $.shade (line 1): \"dark\" is not a name of Shade")]
    [InlineData("""{ "shade": "Light, Dark" }""", "t.json: at $.shade (line 1): \"Light, Dark\" is not a name of Shade")]
    [InlineData("""{ "count": "3" }""", "t.json: at $.count (line 1): expected a whole number")]
    [InlineData("""{ "rows": {} }""", "t.json: at $.rows (line 1): expected a list")]
    [InlineData("""[]""", "t.json: line 1: expected an object (Row)")]
    [InlineData("""null""", "t.json: the file is empty")]
    public void RefusalsNameTheFileAndThePlace(string json, string expected)
    {
        var errors = new List<string>();
        Assert.Null(DataTable.Parse<Row>(json, "t.json", errors));
        // Only the start is compared, as the JSON parser's own wording may follow it.
        Assert.StartsWith(expected, Assert.Single(errors));
    }

    [Fact]
    public void AMissingFileIsAnErrorNotAThrow()
    {
        var errors = new List<string>();
        // The fresh Guid makes sure the folder does not exist; the error names just the file,
        // without its folder.
        Assert.Null(DataTable.Read<Row>(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid(), "t.json"), errors));
        Assert.StartsWith("t.json: cannot be read: ", Assert.Single(errors));
    }
}
