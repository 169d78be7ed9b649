// The one way the game's data tables are read: JSON (comments and trailing commas allowed) into plain file
// shapes (fields included) by TableReader, unknown members refused, enumerations by their exact names only.
// A fault never throws to the caller: it comes back as one line naming the file and the place in it.
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cubeholm.Platform;

public static class DataTable
{
    /// <summary>How the serializer reads a table's values that have their own reader, or that the table reader leaves to it.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new EnumNameConverter() },
    };

    /// <summary>Reads a table file into its shape; null (with "file: what was wrong" added to errors) when the
    /// file cannot be read, is not valid JSON, or does not fit the shape.</summary>
    public static T? Read<T>(string path, List<string> errors) where T : class
    {
        string name = System.IO.Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(name + ": cannot be read: " + e.Message);
            return null;
        }
        return Parse<T>(text, name, errors);
    }

    /// <summary>Reads table text into its shape; fileName prefixes each error. Text that is not JSON is reported
    /// with its line, a value that does not fit the shape with its place ("at $.biomes[2].type").</summary>
    public static T? Parse<T>(string json, string fileName, List<string> errors) where T : class
    {
        var utf8 = Encoding.UTF8.GetBytes(json);
        try
        {
            // Syntax first, so that text that is not JSON is told apart from JSON of the wrong shape.
            using (JsonDocument.Parse(utf8, DocumentOptions)) { }
        }
        catch (JsonException e)
        {
            errors.Add(fileName + ": not valid JSON: " + Describe(e, withLine: true));
            return null;
        }
        try
        {
            var data = (T?)TableReader.Read(utf8, typeof(T));
            if (data == null) errors.Add(fileName + ": the file is empty");
            return data;
        }
        catch (JsonException e) { errors.Add(fileName + ": " + Describe(e, withLine: true)); }
        catch (NotSupportedException e) { errors.Add(fileName + ": " + e.Message); }
        return null;
    }

    static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads one entry of a table on its own, so that a fault refuses only that entry; the error reads
    /// "where: at $.field: what was wrong", with where naming the file and the entry.</summary>
    public static T? ReadEntry<T>(JsonElement element, string where, List<string> errors) where T : class
    {
        try
        {
            var data = (T?)TableReader.Read(element.GetRawText(), typeof(T));
            if (data == null) errors.Add(where + ": the entry is empty");
            return data;
        }
        catch (JsonException e) { errors.Add(where + ": " + Describe(e, withLine: false)); }
        catch (NotSupportedException e) { errors.Add(where + ": " + e.Message); }
        return null;
    }

    /// <summary>The reader's message with its place in front: "at $.biomes[2].type (line 14): ...".</summary>
    public static string Describe(JsonException e, bool withLine)
    {
        var message = e.Message;
        foreach (var tail in new[] { " Path: ", " LineNumber: " })
        {
            int cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut >= 0) message = message[..cut];
        }
        // An unmapped member: say which, without the shape's type name.
        const string unmapped = "The JSON property '";
        if (message.StartsWith(unmapped, StringComparison.Ordinal) && message.Contains("could not be mapped", StringComparison.Ordinal))
        {
            int end = message.IndexOf('\'', unmapped.Length);
            if (end > 0) message = "unknown member '" + message[unmapped.Length..end] + "'";
        }
        // A value of the wrong kind: say what was expected, in the table's words.
        const string converted = "The JSON value could not be converted to ";
        if (message.StartsWith(converted, StringComparison.Ordinal))
            message = "expected " + Kind(message[converted.Length..].TrimEnd('.'));
        var line = withLine && e.LineNumber != null ? "line " + (e.LineNumber + 1) : null;
        var place = !string.IsNullOrEmpty(e.Path) && e.Path != "$"
            ? "at " + e.Path + (line != null ? " (" + line + ")" : "")
            : line;
        return place != null ? place + ": " + message : message;
    }

    // What a shape's member type reads as, from the reader's type name ("System.Nullable`1[System.Int32]").
    static string Kind(string type)
    {
        const string nullable = "System.Nullable`1[";
        if (type.StartsWith(nullable, StringComparison.Ordinal) && type.EndsWith(']')) type = type[nullable.Length..^1];
        if (type.EndsWith("[]", StringComparison.Ordinal)) return "a list";
        return type switch
        {
            "System.Int32" or "System.Int64" or "System.Int16" or "System.Byte" => "a whole number",
            "System.Single" or "System.Double" => "a number",
            "System.Boolean" => "true or false",
            "System.String" => "a text",
            _ when type.Contains("List`1", StringComparison.Ordinal) => "a list",
            _ => "an object (" + type[(type.LastIndexOfAny(['.', '+']) + 1)..] + ")",
        };
    }

    /// <summary>Enumerations as their exact names: no numbers, no other spelling, no combinations.</summary>
    sealed class EnumNameConverter : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(Named<>).MakeGenericType(typeToConvert))!;

        sealed class Named<T> : JsonConverter<T> where T : struct, Enum
        {
            static readonly string[] names = Enum.GetNames<T>();

            public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            {
                var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                if (text != null && Array.IndexOf(names, text) >= 0) return Enum.Parse<T>(text);
                var given = text != null ? "\"" + text + "\"" : "a " + reader.TokenType.ToString().ToLowerInvariant();
                throw new JsonException(given + " is not a name of " + typeof(T).Name + "; use one of " + string.Join(", ", names));
            }

            public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
                writer.WriteStringValue(value.ToString());
        }
    }
}
