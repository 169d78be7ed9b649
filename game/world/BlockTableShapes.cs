// The shapes the block table file is read into (see BlockTableLoader for the file), and the readers of its
// small values: a colour, a texture layer given by name or number, and a custom mesh's [u, v, layer].
// A field left out is null and keeps the block's default.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Cubeholm.Platform;

namespace Cubeholm.World;

#pragma warning disable CS0649 // filled by the JSON reader
/// <summary>
/// Root of the parse: BlockTableLoader.Parse takes the layer names first, because resolving a
/// texture or mesh layer in an entry needs them, and then walks the entries by position.
/// </summary>
sealed class BlockTableFile
{
    public string? note;
    /// <summary>
    /// A name's index is its layer number. A null or empty name is reported but still occupies its
    /// position, so the layers after it keep their numbers.
    /// </summary>
    public string?[]? textureLayers;
    /// <summary>Read one by one, so that a faulty entry refuses only itself.</summary>
    public JsonElement[]? blocks;
}

/// <summary>
/// Nullable fields tell a value left out from one written as false or 0: "durability": 0 sets 0,
/// while no "durability" keeps the block's default.
/// </summary>
sealed class BlockEntry
{
    /// <summary>
    /// Only checked against the entry's position, which alone decides the block being filled; a
    /// mismatch is reported and the other fields are still applied.
    /// </summary>
    public BlockType? type;
    /// <summary>
    /// Goes to the table's blockSubTypes, not to the Block; null becomes Shovelled.
    /// </summary>
    public BlockSubType? subType;
    public BlockEventType? eventType;
    public bool? customMesh, customSides, affectedByGravity, isDecoration;
    public ColourValue? mapPreviewColour;
    public LayerName[]? texture;
    public Transparency? transparency;
    public ColliderType? colliderType;
    public bool? colliderIsTrigger;
    public int? materialIndex, durability;
    public float? hungerDecreaseValue;
    public ItemGroups? groupType;
    /// <summary>
    /// Null leaves the block's drop arrays untouched, whereas an empty array replaces them with
    /// empty ones.
    /// </summary>
    public DropEntry[]? drops;
    public SoundEffectType? onHitSound, onDestroySound, onPlaceSound, onInteractionSound;
    public bool? singleLight;
    public LightKind? lightType;
    public float? lightIntensity, lightRange;
    public ColourValue? lightColour;
    public float[]? lightPosition;
    public float? lightShadowStrength;
    public bool? doesSpawnOnCreate;
    public string? spawnOnCreate;
    public float[]? spawnOnCreatePosition;
    public MeshEntry? customMeshData;
}

sealed class DropEntry
{
    /// <summary>
    /// Nullable so that a missing item can be reported; such a drop is skipped.
    /// </summary>
    public ItemType? item;
    public BlockType block = BlockType.Uncalculated;
    public ToolType tool = ToolType.None;
    public float chance = 1;
    public int min = 1;
    /// <summary>
    /// Null falls back to the checked min, so "min": 3 alone gives exactly 3..3.
    /// </summary>
    public int? max;
    public float[][]? ratio;
    public bool singlePickUp = true;
}

sealed class MeshEntry
{
    public float[][]? vertices;
    /// <summary>
    /// The layer, once resolved to a number, becomes the third component of the vertex's UV vector.
    /// </summary>
    public MeshUv[]? uvs;
    public int[]? faces;
    public bool ignoreUVData;
}
#pragma warning restore CS0649

/// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b] / [r, g, b, a] in 0..1.</summary>
[JsonConverter(typeof(ColourValue.Reader))]
readonly record struct ColourValue(Color Value)
{
    public sealed class Reader : JsonConverter<ColourValue>
    {
        public override ColourValue Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var text = reader.GetString()!;
                if (text.Length is 7 or 9 && text[0] == '#'
                    && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
                {
                    // Six digits lack alpha, so they move up one byte and get full opacity:
                    // "#FF8000" parses to 0xFF8000 and becomes 0xFF8000FF, the same layout as
                    // eight digits.
                    if (text.Length == 7) hex = (hex << 8) | 0xFF;
                    return new(Color.FromBytes((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex));
                }
            }
            else if (reader.TokenType == JsonTokenType.StartArray)
            {
                // Consumes the whole array and leaves the reader on its closing bracket, where a
                // converter has to stop.
                var n = JsonSerializer.Deserialize<float[]>(ref reader, options);
                if (n is { Length: 3 or 4 }) return new(new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1));
            }
            // Reached by every misfit: bad hex, a wrong length such as "#FFF", an array without 3
            // or 4 numbers, or another kind of token.
            throw new JsonException("a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
        }

        public override void Write(Utf8JsonWriter writer, ColourValue value, JsonSerializerOptions options) =>
            throw new NotSupportedException("the block table is only read");
    }
}

/// <summary>A texture layer by its name in "textureLayers" or by its number.</summary>
[JsonConverter(typeof(LayerName.Reader))]
readonly record struct LayerName(string? Name, int Number)
{
    public sealed class Reader : JsonConverter<LayerName>
    {
        public override LayerName Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => Take(ref reader);

        /// <summary>
        /// Reads the current token without advancing, so MeshUv.Reader can call it mid-array. The
        /// name or range is checked later by EntryReader.Layer, which knows the layer list.
        /// </summary>
        public static LayerName Take(ref Utf8JsonReader reader)
        {
            // The -1 is never used as a layer, since Layer looks at Name first.
            if (reader.TokenType == JsonTokenType.String) return new(reader.GetString(), -1);
            // A fraction such as 1.5 fails TryGetInt32 and is refused; a negative whole number
            // passes here and is reported by Layer.
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var n)) return new(null, n);
            throw new JsonException("a texture layer is a name from textureLayers or a layer number");
        }

        public override void Write(Utf8JsonWriter writer, LayerName value, JsonSerializerOptions options) =>
            throw new NotSupportedException("the block table is only read");
    }
}

/// <summary>One custom mesh vertex's [u, v, layer].</summary>
[JsonConverter(typeof(MeshUv.Reader))]
readonly record struct MeshUv(float U, float V, LayerName Layer)
{
    public sealed class Reader : JsonConverter<MeshUv>
    {
        const string Shape = "uvs entries must be [u, v, layer]";

        public override MeshUv Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException(Shape);
            // Declarators run left to right, so u takes the first number and v the second.
            float u = Number(ref reader), v = Number(ref reader);
            // Take does not advance, so the reader must be moved onto the third element first.
            if (!reader.Read()) throw new JsonException(Shape);
            LayerName layer;
            // Swaps the layer message for the one describing the whole [u, v, layer] shape.
            try { layer = LayerName.Reader.Take(ref reader); }
            catch (JsonException) { throw new JsonException(Shape); }
            // Refuses a fourth element and leaves the reader on the closing bracket.
            if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray) throw new JsonException(Shape);
            return new(u, v, layer);
        }

        /// <summary>
        /// Advances before reading, unlike Take, so it must be called with the reader on the token
        /// before the number.
        /// </summary>
        static float Number(ref Utf8JsonReader reader)
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out var f)) throw new JsonException(Shape);
            return f;
        }

        public override void Write(Utf8JsonWriter writer, MeshUv value, JsonSerializerOptions options) =>
            throw new NotSupportedException("the block table is only read");
    }
}
