// Reads table JSON into its file shape by walking the tokens and setting members by reflection, so that a
// table needs no compiled reader per shape, member type or enumeration the way the serializer builds them.
// Public fields and settable properties, names matched exactly, unknown members refused, enumerations by
// their exact names; a fault is a JsonException with the place and line, worded as the serializer words it.
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cubeholm.Platform;

/// <summary>
/// Turns JSON bytes into objects by recursive descent: Read makes one reader and one Place, then
/// Value looks up the Shape of the wanted type and hands the token to the method for its kind,
/// which calls Value again for what lies inside. Each value is entered with the reader on its first
/// token and must be left on its last, because the loops in List, Map and Object read on from
/// there. Place follows the descent through Push and Pop, so a fault can name its path. Shapes are
/// cached and shared between threads; the reader and Place belong to one call.
/// </summary>
static class TableReader
{
    /// <summary>
    /// Skipped comments never appear as tokens. The loops in Map and Object stop at the first token
    /// that is not a property name, so a comment let through as a token would end an object early.
    /// </summary>
    static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The value of the text read as the type (null for a null value); throws JsonException on a fault.</summary>
    public static object? Read(string json, Type type) => Read(Encoding.UTF8.GetBytes(json), type);

    /// <summary>
    /// A null at the root gives null only for a type that can hold it; for an int it is a fault, as
    /// it is deeper down.
    /// </summary>
    public static object? Read(byte[] utf8, Type type)
    {
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        // The reader has no public line count, so the Place holds the same bytes and counts lines
        // only when a fault needs them.
        var at = new Place(utf8);
        if (!reader.Read()) throw new JsonException("The input does not contain any JSON tokens.", "$", 0, 0);
        return Value(ref reader, type, at);
    }

    // ---- Values. ----

    static object? Value(ref Utf8JsonReader reader, Type type, Place at)
    {
        var shape = Shape.Of(type);
        var token = reader.TokenType;
        switch (shape.Kind)
        {
            case Kind.Nullable:
                // The inner value comes back boxed as its plain type, which reflection accepts for
                // a Nullable member. The outer type goes along as shown, so text given for an int?
                // is reported against the Nullable type and not against Int32.
                return token == JsonTokenType.Null ? null : Value(ref reader, shape.Element!, at, type);
            default:
                return Value(ref reader, type, at, type);
        }
    }

    // One value of a type that is not Nullable; shown is the declared type a fault names.
    static object? Value(ref Utf8JsonReader reader, Type type, Place at, Type shown)
    {
        var shape = Shape.Of(type);
        var token = reader.TokenType;
        switch (shape.Kind)
        {
            case Kind.Text:
                if (token == JsonTokenType.String) return reader.GetString();
                if (token == JsonTokenType.Null) return null;
                break;
            case Kind.Bool:
                if (token == JsonTokenType.True) return true;
                if (token == JsonTokenType.False) return false;
                break;
            case Kind.Number:
                // Number gives null for a number that does not fit, such as 300 for a byte or 1.5
                // for an int, and the case then falls to the fault below the switch.
                if (token == JsonTokenType.Number && Number(ref reader, type) is { } number) return number;
                break;
            case Kind.Enum:
                return EnumName(ref reader, type, shape, at);
            case Kind.Element:
                // A JSON null comes back here as an element of kind Null, not as a null reference.
                return JsonElement.ParseValue(ref reader);
            case Kind.Any:
                return token == JsonTokenType.Null ? null : JsonElement.ParseValue(ref reader);
            case Kind.Converter:
                return Converted(ref reader, shape, at);
            case Kind.Array:
            case Kind.List:
                if (token == JsonTokenType.Null) return null;
                if (token == JsonTokenType.StartArray) return List(ref reader, shape, at);
                break;
            case Kind.Map:
                if (token == JsonTokenType.Null) return null;
                if (token == JsonTokenType.StartObject) return Map(ref reader, shape, at);
                break;
            case Kind.Object:
                // A struct cannot be null, so a null token for one goes on to the fault.
                if (token == JsonTokenType.Null && !type.IsValueType) return null;
                if (token == JsonTokenType.StartObject) return Object(ref reader, shape, at);
                break;
            default:
                return Serializer(ref reader, type, at);
        }
        // Reached by each case that breaks: the token is of the wrong sort for the type, or the
        // number is out of its range.
        throw at.Fault(ref reader, "The JSON value could not be converted to " + shown + ".");
    }

    /// <summary>
    /// Each case boxes exactly the type asked for. That matters to List, because adding a boxed int
    /// to a List of float through IList throws.
    /// </summary>
    static object? Number(ref Utf8JsonReader reader, Type type)
    {
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Int32: return reader.TryGetInt32(out var i) ? i : null;
            case TypeCode.Single: return reader.TryGetSingle(out var f) ? f : null;
            case TypeCode.Double: return reader.TryGetDouble(out var d) ? d : null;
            case TypeCode.Int64: return reader.TryGetInt64(out var l) ? l : null;
            case TypeCode.Int16: return reader.TryGetInt16(out var s) ? s : null;
            case TypeCode.Byte: return reader.TryGetByte(out var b) ? b : null;
            case TypeCode.SByte: return reader.TryGetSByte(out var sb) ? sb : null;
            case TypeCode.UInt16: return reader.TryGetUInt16(out var us) ? us : null;
            case TypeCode.UInt32: return reader.TryGetUInt32(out var ui) ? ui : null;
            case TypeCode.UInt64: return reader.TryGetUInt64(out var ul) ? ul : null;
            case TypeCode.Decimal: return reader.TryGetDecimal(out var m) ? m : null;
            default: return null;
        }
    }

    // Enumerations by their exact names only: no numbers, no other spelling, no combinations.
    static object EnumName(ref Utf8JsonReader reader, Type type, Shape shape, Place at)
    {
        var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        // The name is checked first because Enum.Parse alone would also take numbers such as "3"
        // and combinations such as "A, B".
        if (text != null && Array.IndexOf(shape.Names!, text) >= 0) return Enum.Parse(type, text);
        var given = text != null ? "\"" + text + "\"" : "a " + reader.TokenType.ToString().ToLowerInvariant();
        throw at.Fault(ref reader, given + " is not a name of " + type.Name + "; use one of " + string.Join(", ", shape.Names!));
    }

    static object List(ref Utf8JsonReader reader, Shape shape, Place at)
    {
        // An array's length is not known until its end token, so its items are gathered in an
        // ArrayList and copied; a List is filled directly.
        var items = shape.Kind == Kind.List ? (IList)Activator.CreateInstance(shape.Type)! : new ArrayList();
        for (int i = 0; ; i++)
        {
            // The result can go unchecked: the reader has the whole input, so text that breaks off
            // inside an array makes Read throw rather than return false.
            reader.Read();
            if (reader.TokenType == JsonTokenType.EndArray) break;
            at.Push("[" + i + "]");
            items.Add(Value(ref reader, shape.Element!, at));
            at.Pop();
        }
        if (shape.Kind == Kind.List) return items;
        var array = Array.CreateInstance(shape.Element!, items.Count);
        ((ArrayList)items).CopyTo(array);
        return array;
    }

    static object Map(ref Utf8JsonReader reader, Shape shape, Place at)
    {
        var map = (IDictionary)Activator.CreateInstance(shape.Type)!;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            at.Push(Place.Member(key));
            // Assigning through the indexer lets the last of two equal keys win, where Add would
            // throw.
            map[key] = Value(ref reader, shape.Element!, at);
            at.Pop();
        }
        return map;
    }

    static object Object(ref Utf8JsonReader reader, Shape shape, Place at)
    {
        // A struct stays in this one box until it is returned, so SetValue changes the box itself.
        // Unboxing it to a typed local would send the writes to a copy. Members the JSON does not
        // name keep what the constructor or initializers gave them.
        var target = Activator.CreateInstance(shape.Type)!;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            // Pushed before the lookup, so that the fault for an unknown name has that name in its
            // path and the line of the name itself.
            at.Push(Place.Member(name));
            if (!shape.Members!.TryGetValue(name, out var member))
                throw at.Fault(ref reader, "The JSON property '" + name + "' could not be mapped to any .NET member contained in type '" + shape.Type + "'.");
            reader.Read();
            // A Member with neither field nor property is read-only: its value is skipped whole,
            // nested objects included, without being checked against the member's type.
            if (member.Field is { } field) field.SetValue(target, Value(ref reader, field.FieldType, at));
            else if (member.Property is { } property) property.SetValue(target, Value(ref reader, property.PropertyType, at));
            else reader.Skip();
            at.Pop();
        }
        return target;
    }

    // A type with its own reader: the reader gets the value (a null too, for a value type) and must read all of it.
    static object? Converted(ref Utf8JsonReader reader, Shape shape, Place at)
    {
        // Taken before the call, because the converter moves the reader. CurrentDepth is the same
        // on a start token and on its matching end token, so the two can be compared afterwards.
        var depth = reader.CurrentDepth;
        var start = reader.TokenType;
        object? value;
        try { value = shape.Call!.Read(ref reader, DataTable.JsonOptions); }
        catch (JsonException e) { throw at.Fault(ref reader, e.Message); }
        // An object or array must end on its own closing token at the starting depth; a single
        // value must leave the reader on a token of the same type and depth.
        bool whole = start is JsonTokenType.StartObject or JsonTokenType.StartArray
            ? reader.CurrentDepth == depth && reader.TokenType == (start == JsonTokenType.StartObject ? JsonTokenType.EndObject : JsonTokenType.EndArray)
            : reader.CurrentDepth == depth && reader.TokenType == start;
        if (!whole) throw at.Fault(ref reader, "The converter '" + shape.Call.GetType().GenericTypeArguments[0] + "' read too much or not enough.");
        return value;
    }

    // Anything the walk above does not know is left to the serializer, with the place in front of its own.
    static object? Serializer(ref Utf8JsonReader reader, Type type, Place at)
    {
        try { return JsonSerializer.Deserialize(ref reader, type, DataTable.JsonOptions); }
        catch (JsonException e)
        {
            // The serializer's path starts at its own root, so its "$" is dropped and the rest
            // appended: "$.rows[2]" and "$.size" give "$.rows[2].size". A bare "$" adds nothing.
            var path = at.ToString() + (e.Path is { Length: > 1 } inner ? inner[1..] : "");
            throw new JsonException(e.Message, path, e.LineNumber, e.BytePositionInLine, e);
        }
    }

    // ---- Shapes of types, found once. ----

    enum Kind { Other, Nullable, Text, Bool, Number, Enum, Element, Any, Converter, Array, List, Map, Object }

    /// <summary>
    /// What a JSON name sets: one of the two, or neither for a member that is matched but cannot be
    /// written.
    /// </summary>
    readonly record struct Member(FieldInfo? Field, PropertyInfo? Property);

    sealed class Shape
    {
        static readonly ConcurrentDictionary<Type, Shape> known = new();

        public required Type Type;
        public Kind Kind;
        /// <summary>
        /// The type inside: the item of an array or list, the value of a map, the plain type of a
        /// Nullable. Null for other kinds.
        /// </summary>
        public Type? Element;
        public string[]? Names;
        public Dictionary<string, Member>? Members;
        public ConverterCall? Call;

        /// <summary>
        /// Two threads may both make the shape of a new type; GetOrAdd keeps one and both use it.
        /// Make stores member and element types, not their shapes, so a type that contains itself
        /// does not recurse here.
        /// </summary>
        public static Shape Of(Type type) => known.TryGetValue(type, out var shape) ? shape : known.GetOrAdd(type, Make(type));

        static Shape Make(Type type)
        {
            var shape = new Shape { Type = type };
            // The first match wins, so order matters: enumerations come before the converter
            // attribute and are read by name even when they carry one, and a type's own converter
            // comes before the list and object cases. A converter made for another type is passed
            // over. What matches nothing, such as char, an interface or a dictionary without
            // string keys, stays Other and goes to the serializer.
            if (Nullable.GetUnderlyingType(type) is { } inner) (shape.Kind, shape.Element) = (Kind.Nullable, inner);
            else if (type == typeof(string)) shape.Kind = Kind.Text;
            else if (type == typeof(bool)) shape.Kind = Kind.Bool;
            else if (type.IsEnum) (shape.Kind, shape.Names) = (Kind.Enum, Enum.GetNames(type));
            else if (type.IsPrimitive && type != typeof(char) && type != typeof(nint) && type != typeof(nuint) || type == typeof(decimal)) shape.Kind = Kind.Number;
            else if (type == typeof(JsonElement)) shape.Kind = Kind.Element;
            else if (type == typeof(object)) shape.Kind = Kind.Any;
            else if (type.GetCustomAttribute<JsonConverterAttribute>() is { ConverterType: { } converter }
                     && Activator.CreateInstance(converter) is JsonConverter made && made.Type == type)
                (shape.Kind, shape.Call) = (Kind.Converter, (ConverterCall)Activator.CreateInstance(typeof(ConverterCall<>).MakeGenericType(type), made)!);
            else if (type.IsArray && type.GetArrayRank() == 1) (shape.Kind, shape.Element) = (Kind.Array, type.GetElementType());
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) (shape.Kind, shape.Element) = (Kind.List, type.GenericTypeArguments[0]);
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GenericTypeArguments[0] == typeof(string))
                (shape.Kind, shape.Element) = (Kind.Map, type.GenericTypeArguments[1]);
            else if (!type.IsAbstract && !type.IsInterface && !typeof(IEnumerable).IsAssignableFrom(type)
                     && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null) && MembersOf(type) is { } members)
                (shape.Kind, shape.Members) = (Kind.Object, members);
            return shape;
        }

        // Public instance fields and properties with a public getter; a read-only one is matched and its value
        // passed over. Null when two members share a name (the serializer refuses such a shape).
        static Dictionary<string, Member>? MembersOf(Type type)
        {
            // Keys are the C# names, compared by case; attributes on the members are not looked
            // at. A null result leaves the type as Other.
            var members = new Dictionary<string, Member>(StringComparer.Ordinal);
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!members.TryAdd(f.Name, new Member(f.IsInitOnly ? null : f, null))) return null;
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                // An init-only property counts as settable, since its init accessor is a public
                // set method to reflection.
                bool settable = p.SetMethod is { IsPublic: true };
                // Indexers are left out, and so is a property with neither a public getter nor a
                // public setter; its name in the JSON is then refused as unknown.
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } && !settable) continue;
                if (!members.TryAdd(p.Name, new Member(null, settable ? p : null))) return null;
            }
            return members;
        }
    }

    /// <summary>
    /// Lets Converted call a JsonConverter of any T without knowing T. The reader is a ref struct
    /// and cannot be boxed, so MethodInfo.Invoke could not pass it; a virtual method can.
    /// </summary>
    abstract class ConverterCall
    {
        public abstract object? Read(ref Utf8JsonReader reader, JsonSerializerOptions options);
    }

    sealed class ConverterCall<T>(JsonConverter<T> converter) : ConverterCall
    {
        public override object? Read(ref Utf8JsonReader reader, JsonSerializerOptions options) => converter.Read(ref reader, typeof(T), options);
    }

    // ---- The place being read: its path from the root and the line of the token at fault. ----

    sealed class Place(byte[] utf8)
    {
        /// <summary>
        /// Each Push needs its Pop once the value is read. After a throw the parts stay, which does
        /// no harm as the Place ends with that read.
        /// </summary>
        readonly List<string> parts = new();

        public void Push(string part) => parts.Add(part);
        public void Pop() => parts.RemoveAt(parts.Count - 1);

        /// <summary>
        /// A plain name gives ".size"; one with a dot, space, quote or bracket is quoted, so "a.b"
        /// gives "['a.b']" and cannot be taken for two steps.
        /// </summary>
        public static string Member(string name) =>
            name.AsSpan().IndexOfAny(". '/\"[]()\t\n\r\f\b\\\u0085\u2028\u2029") < 0 ? "." + name : "['" + name + "']";

        /// <summary>
        /// Blames the token the reader stands on, so callers must not read past it first.
        /// </summary>
        public JsonException Fault(ref Utf8JsonReader reader, string message)
        {
            long line = 0, lineStart = 0, end = Math.Min(reader.TokenStartIndex, utf8.Length);
            for (long i = 0; i < end; i++)
                if (utf8[i] == (byte)'\n') (line, lineStart) = (line + 1, i + 1);
            // Line and position both count from 0, the position in bytes. With a brace, a line
            // feed, two spaces and then the token at index 4, the line is 1, its start 2 and the
            // position 2.
            return new JsonException(message, ToString(), line, end - lineStart);
        }

        public override string ToString() => "$" + string.Concat(parts);
    }
}
