// Reads and checks the block table, game/assets/data/blocks.json. Every problem is logged with the file
// and the entry; a bad field keeps its default and a missing entry gets a default definition, so a broken
// table never stops the game.
//
// The file:
// {
//   "textureLayers": ["stone", "dirt", ...],   texture-array layers in order; a layer's number is its position
//   "blocks": [ one entry per BlockType, entry i describing type i, 82 entries from Uncalculated to Last ]
// }
// An entry (every field but "type" is optional and has the default shown):
// {
//   "type": "Stone",                  the BlockType name; must match the entry's position
//   "subType": "Shovelled",           BlockSubType: which tool strength breaks it
//   "eventType": "Default",           BlockEventType
//   "customMesh": false, "customSides": false, "affectedByGravity": false, "isDecoration": false,
//   "mapPreviewColour": "#00000000",  "#RRGGBB", "#RRGGBBAA" or [r, g, b, a] in 0..1
//   "texture": ["stone"],             layer names per face in the order Top, Bottom, Right, Left, Front, Back;
//                                     without customSides only the first is used; missing: six times layer 0
//   "transparency": "Solid",          Transparency
//   "colliderType": "None",           ColliderType
//   "colliderIsTrigger": false, "materialIndex": 0, "durability": 1, "hungerDecreaseValue": 0.1,
//   "groupType": "BasicBlocks",       ItemGroups
//   "drops": [ { "item": "Block",     ItemType (required, not None or Last)
//                "block": "Stone",    BlockType carried by the item (default Uncalculated)
//                "tool": "None",      ToolType required (None: any tool)
//                "chance": 1, "min": 1, "max": 1,
//                "ratio": [[0, 0], [1, 1]],   keys [time, value] or [time, value, inTangent, outTangent]
//                                             from a random 0..1 to the share between min and max; default linear
//                "singlePickUp": true } ],
//   "onHitSound": "None", "onDestroySound": "None", "onPlaceSound": "None", "onInteractionSound": "None",
//   "singleLight": false, "lightType": "Point", "lightIntensity": 0, "lightRange": 0,
//   "lightColour": "#00000000", "lightPosition": [0, 0, 0], "lightShadowStrength": 0.5,
//   "doesSpawnOnCreate": false, "spawnOnCreate": null (template name), "spawnOnCreatePosition": [0, 0, 0],
//   "customMeshData": { "vertices": [[x, y, z], ...], "uvs": [[u, v, "layer"], ...] (one per vertex;
//                       the layer a name or a number), "faces": [0, 1, 2, ...], "ignoreUVData": false }
// }
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Cubeholm.Platform;

namespace Cubeholm.World;

/// <summary>The loaded table: definitions, custom meshes and tool classes indexed by BlockType.</summary>
public sealed class BlockTable
{
    public static int TypeCount => (int)BlockType.Last + 1;

    public Block[] blocks = Array.Empty<Block>();
    public CustomMeshData[] customMeshData = Array.Empty<CustomMeshData>();
    public BlockSubType[] blockSubTypes = Array.Empty<BlockSubType>();
    public string[] textureLayers = Array.Empty<string>();
    /// <summary>Every problem found, each naming the file and the entry (already logged).</summary>
    public readonly List<string> errors = new();

    /// <summary>A table with a default definition for every type and no texture layers.</summary>
    public static BlockTable Defaults()
    {
        var table = new BlockTable
        {
            blocks = new Block[TypeCount],
            customMeshData = new CustomMeshData[TypeCount],
            blockSubTypes = new BlockSubType[TypeCount],
        };
        for (var i = 0; i < TypeCount; i++)
        {
            table.blocks[i] = new Block { type = (BlockType)i };
            table.customMeshData[i] = CustomMeshData.Empty;
        }
        return table;
    }
}

public static class BlockTableLoader
{
    /// <summary>The game's own table, in the assets folder beside the binaries.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "data", "blocks.json");

    /// <summary>Loads the table shipped with the game.</summary>
    public static BlockTable LoadDefault() => Load(DefaultPath);

    public static BlockTable Load(string path)
    {
        var name = Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var table = BlockTable.Defaults();
            Report(table, name + ": cannot be read: " + e.Message);
            return table;
        }
        return Parse(text, name);
    }

    public static BlockTable Parse(string json, string fileName)
    {
        var table = BlockTable.Defaults();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Report(table, fileName + ": not valid JSON: " + e.Message);
            return table;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Report(table, fileName + ": the top level must be an object with \"textureLayers\" and \"blocks\"");
                return table;
            }
            var reader = new EntryReader(table, fileName);
            reader.ReadLayers(root);
            if (!root.TryGetProperty("blocks", out var blocks) || blocks.ValueKind != JsonValueKind.Array)
            {
                Report(table, fileName + ": \"blocks\" must be an array with one entry per block type");
                return table;
            }
            var seen = new bool[BlockTable.TypeCount];
            var position = 0;
            foreach (var entry in blocks.EnumerateArray())
            {
                if (position < BlockTable.TypeCount)
                {
                    reader.ReadEntry(entry, position);
                    seen[position] = true;
                }
                else
                {
                    Report(table, fileName + ": entry " + position + ": beyond the last block type " + BlockType.Last);
                }
                position++;
            }
            for (var i = 0; i < BlockTable.TypeCount; i++)
                if (!seen[i]) Report(table, fileName + ": entry " + i + " (" + (BlockType)i + "): missing; a default definition is used");
        }
        return table;
    }

    static void Report(BlockTable table, string message)
    {
        table.errors.Add(message);
        Log.Error(message);
    }

    sealed class EntryReader(BlockTable table, string fileName)
    {
        readonly Dictionary<string, int> layerNumbers = new(StringComparer.Ordinal);
        string where = "";

        static readonly HashSet<string> entryFields = new(StringComparer.Ordinal)
        {
            "type", "subType", "eventType", "customMesh", "customSides", "affectedByGravity", "isDecoration",
            "mapPreviewColour", "texture", "transparency", "colliderType", "colliderIsTrigger", "materialIndex",
            "durability", "hungerDecreaseValue", "groupType", "drops", "onHitSound", "onDestroySound",
            "onPlaceSound", "onInteractionSound", "singleLight", "lightType", "lightIntensity", "lightRange",
            "lightColour", "lightPosition", "lightShadowStrength", "doesSpawnOnCreate", "spawnOnCreate",
            "spawnOnCreatePosition", "customMeshData",
        };
        static readonly HashSet<string> dropFields = new(StringComparer.Ordinal)
        {
            "item", "block", "tool", "chance", "min", "max", "ratio", "singlePickUp",
        };
        static readonly HashSet<string> meshFields = new(StringComparer.Ordinal)
        {
            "vertices", "uvs", "faces", "ignoreUVData",
        };

        void Error(string message) => Report(table, fileName + ": " + where + ": " + message);

        public void ReadLayers(JsonElement root)
        {
            where = "textureLayers";
            if (!root.TryGetProperty("textureLayers", out var layers) || layers.ValueKind != JsonValueKind.Array)
            {
                Report(table, fileName + ": \"textureLayers\" must be an array of layer names");
                return;
            }
            var names = new List<string>();
            foreach (var layer in layers.EnumerateArray())
            {
                var name = layer.ValueKind == JsonValueKind.String ? layer.GetString()! : "";
                if (name.Length == 0) Error("layer " + names.Count + " must be a non-empty name");
                else if (!layerNumbers.TryAdd(name, names.Count)) Error("layer '" + name + "' is listed twice");
                names.Add(name);
            }
            table.textureLayers = names.ToArray();
        }

        public void ReadEntry(JsonElement entry, int position)
        {
            var expected = (BlockType)position;
            where = "entry " + position + " (" + expected + ")";
            if (entry.ValueKind != JsonValueKind.Object)
            {
                Error("must be an object");
                return;
            }
            foreach (var property in entry.EnumerateObject())
                if (!entryFields.Contains(property.Name)) Error("unknown field \"" + property.Name + "\"");

            var block = table.blocks[position];
            if (!entry.TryGetProperty("type", out var typeElement))
                Error("\"type\" is missing; it must be " + expected);
            else if (ReadEnum(typeElement, "type", BlockType.Uncalculated, out var type) && type != expected)
                Error("\"type\" is " + type + " but entry " + position + " must describe " + expected);

            table.blockSubTypes[position] = Enum(entry, "subType", BlockSubType.Shovelled);
            block.eventType = Enum(entry, "eventType", block.eventType);
            block.customMesh = Bool(entry, "customMesh", block.customMesh);
            block.customSides = Bool(entry, "customSides", block.customSides);
            block.affectedByGravity = Bool(entry, "affectedByGravity", block.affectedByGravity);
            block.isDecoration = Bool(entry, "isDecoration", block.isDecoration);
            block.mapPreviewColour = Colour(entry, "mapPreviewColour", block.mapPreviewColour);
            block.texture = Textures(entry, block.texture);
            block.transparency = Enum(entry, "transparency", block.transparency);
            block.colliderType = Enum(entry, "colliderType", block.colliderType);
            block.colliderIsTrigger = Bool(entry, "colliderIsTrigger", block.colliderIsTrigger);
            block.materialIndex = Int(entry, "materialIndex", block.materialIndex, 0);
            block.durability = Int(entry, "durability", block.durability, 0);
            block.hungerDecreaseValue = Float(entry, "hungerDecreaseValue", block.hungerDecreaseValue);
            block.groupType = Enum(entry, "groupType", block.groupType);
            ReadDrops(entry, block);
            block.onHitSound = Enum(entry, "onHitSound", block.onHitSound);
            block.onDestroySound = Enum(entry, "onDestroySound", block.onDestroySound);
            block.onPlaceSound = Enum(entry, "onPlaceSound", block.onPlaceSound);
            block.onInteractionSound = Enum(entry, "onInteractionSound", block.onInteractionSound);
            block.singleLight = Bool(entry, "singleLight", block.singleLight);
            block.lightType = Enum(entry, "lightType", block.lightType);
            block.lightIntensity = Float(entry, "lightIntensity", block.lightIntensity);
            block.lightRange = Float(entry, "lightRange", block.lightRange);
            block.lightColour = Colour(entry, "lightColour", block.lightColour);
            block.lightPosition = Vector(entry, "lightPosition", block.lightPosition);
            block.lightShadowStrength = Float(entry, "lightShadowStrength", block.lightShadowStrength);
            block.doesSpawnOnCreate = Bool(entry, "doesSpawnOnCreate", block.doesSpawnOnCreate);
            if (entry.TryGetProperty("spawnOnCreate", out var spawn) && spawn.ValueKind != JsonValueKind.Null)
            {
                if (spawn.ValueKind == JsonValueKind.String && spawn.GetString()!.Length > 0) block.spawnOnCreateName = spawn.GetString();
                else Error("\"spawnOnCreate\" must be a template name");
            }
            if (block.doesSpawnOnCreate && block.spawnOnCreateName == null) Error("\"doesSpawnOnCreate\" is set but \"spawnOnCreate\" names no template");
            block.spawnOnCreatePosition = Vector(entry, "spawnOnCreatePosition", block.spawnOnCreatePosition);
            ReadCustomMesh(entry, block, position);
        }

        int[] Textures(JsonElement entry, int[] fallback)
        {
            if (!entry.TryGetProperty("texture", out var element)) return fallback;
            if (element.ValueKind != JsonValueKind.Array)
            {
                Error("\"texture\" must be an array of layer names");
                return fallback;
            }
            var result = new List<int>();
            foreach (var face in element.EnumerateArray())
            {
                if (result.Count == 6)
                {
                    Error("\"texture\" has more than six faces");
                    break;
                }
                result.Add(Layer(face, "texture"));
            }
            return result.ToArray();
        }

        int Layer(JsonElement element, string field)
        {
            if (element.ValueKind == JsonValueKind.String)
            {
                if (layerNumbers.TryGetValue(element.GetString()!, out var number)) return number;
                Error("\"" + field + "\" names the layer '" + element.GetString() + "', which is not in textureLayers");
                return 0;
            }
            if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var n))
            {
                if (n >= 0 && n < table.textureLayers.Length) return n;
                Error("\"" + field + "\" layer " + n + " does not exist (" + table.textureLayers.Length + " layers)");
                return 0;
            }
            Error("\"" + field + "\" must name a texture layer");
            return 0;
        }

        void ReadDrops(JsonElement entry, Block block)
        {
            if (!entry.TryGetProperty("drops", out var drops)) return;
            if (drops.ValueKind != JsonValueKind.Array)
            {
                Error("\"drops\" must be an array");
                return;
            }
            var items = new List<ItemType>();
            var tools = new List<ToolType>();
            var subTypes = new List<BlockType>();
            var chances = new List<float>();
            var mins = new List<int>();
            var maxs = new List<int>();
            var ratios = new List<KeyedCurve>();
            var singles = new List<bool>();
            var outer = where;
            var i = 0;
            foreach (var drop in drops.EnumerateArray())
            {
                where = outer + " drop " + i++;
                if (drop.ValueKind != JsonValueKind.Object)
                {
                    Error("must be an object");
                    continue;
                }
                foreach (var property in drop.EnumerateObject())
                    if (!dropFields.Contains(property.Name)) Error("unknown field \"" + property.Name + "\"");
                if (!drop.TryGetProperty("item", out var itemElement) || !ReadEnum(itemElement, "item", ItemType.None, out var item))
                {
                    if (itemElement.ValueKind == JsonValueKind.Undefined) Error("\"item\" is missing");
                    continue;
                }
                if (item is ItemType.None or ItemType.Last)
                {
                    Error("\"item\" must be a real item, not " + item);
                    continue;
                }
                var sub = Enum(drop, "block", BlockType.Uncalculated);
                if (sub == BlockType.Last)
                {
                    Error("\"block\" must be a real block, not Last");
                    sub = BlockType.Uncalculated;
                }
                var tool = Enum(drop, "tool", ToolType.None);
                if (tool == ToolType.Last)
                {
                    Error("\"tool\" must be a real tool or None, not Last");
                    tool = ToolType.None;
                }
                var chance = Float(drop, "chance", 1);
                if (chance is < 0 or > 1) Error("\"chance\" must lie in 0..1");
                var min = Int(drop, "min", 1, 0);
                var max = Int(drop, "max", min, 0);
                if (max < min)
                {
                    Error("\"max\" is below \"min\"");
                    max = min;
                }
                items.Add(item);
                subTypes.Add(sub);
                tools.Add(tool);
                chances.Add(chance);
                mins.Add(min);
                maxs.Add(max);
                ratios.Add(Ratio(drop));
                singles.Add(Bool(drop, "singlePickUp", true));
            }
            where = outer;
            block.spawnOnDestroy = items.ToArray();
            block.spawnOnDestroyToolTypes = tools.ToArray();
            block.spawnOnDestroySubType = subTypes.ToArray();
            block.spawnOnDestroyChances = chances.ToArray();
            block.minSpawnCount = mins.ToArray();
            block.maxSpawnCount = maxs.ToArray();
            block.spawnRatios = ratios.ToArray();
            block.spawnSinglePickUp = singles.ToArray();
        }

        KeyedCurve Ratio(JsonElement drop)
        {
            var linear = KeyedCurve.Linear(0, 0, 1, 1);
            if (!drop.TryGetProperty("ratio", out var ratio)) return linear;
            var keys = new List<CurveKey>();
            if (ratio.ValueKind == JsonValueKind.Array)
            {
                foreach (var key in ratio.EnumerateArray())
                {
                    var numbers = Numbers(key);
                    if (numbers is { Length: 2 or 4 })
                        keys.Add(numbers.Length == 2
                            ? new CurveKey(numbers[0], numbers[1])
                            : new CurveKey(numbers[0], numbers[1], numbers[2], numbers[3]));
                    else
                        keys.Add(new CurveKey(float.NaN, 0));
                }
            }
            if (keys.Count == 0 || keys.Any(k => float.IsNaN(k.Time)))
            {
                Error("\"ratio\" must be a list of keys [time, value] or [time, value, inTangent, outTangent]");
                return linear;
            }
            return new KeyedCurve(keys.ToArray());
        }

        void ReadCustomMesh(JsonElement entry, Block block, int position)
        {
            var has = entry.TryGetProperty("customMeshData", out var mesh);
            if (!has)
            {
                if (block.customMesh) Error("\"customMesh\" is set but \"customMeshData\" is missing");
                return;
            }
            if (mesh.ValueKind != JsonValueKind.Object)
            {
                Error("\"customMeshData\" must be an object");
                return;
            }
            foreach (var property in mesh.EnumerateObject())
                if (!meshFields.Contains(property.Name)) Error("unknown field \"customMeshData." + property.Name + "\"");
            var vertices = new List<Vector3>();
            if (mesh.TryGetProperty("vertices", out var vs) && vs.ValueKind == JsonValueKind.Array)
                foreach (var v in vs.EnumerateArray())
                {
                    var n = Numbers(v);
                    if (n is { Length: 3 }) vertices.Add(new Vector3(n[0], n[1], n[2]));
                    else Error("\"customMeshData.vertices\" entries must be [x, y, z]");
                }
            else Error("\"customMeshData.vertices\" must be an array");
            var uvs = new List<Vector3>();
            if (mesh.TryGetProperty("uvs", out var us) && us.ValueKind == JsonValueKind.Array)
                foreach (var uv in us.EnumerateArray())
                {
                    if (uv.ValueKind == JsonValueKind.Array && uv.GetArrayLength() == 3
                        && uv[0].ValueKind == JsonValueKind.Number && uv[0].TryGetSingle(out var u)
                        && uv[1].ValueKind == JsonValueKind.Number && uv[1].TryGetSingle(out var w))
                        uvs.Add(new Vector3(u, w, Layer(uv[2], "customMeshData.uvs")));
                    else Error("\"customMeshData.uvs\" entries must be [u, v, layer]");
                }
            else Error("\"customMeshData.uvs\" must be an array");
            if (uvs.Count != vertices.Count) Error("\"customMeshData\" has " + vertices.Count + " vertices but " + uvs.Count + " uvs");
            var faces = new List<int>();
            if (mesh.TryGetProperty("faces", out var fs) && fs.ValueKind == JsonValueKind.Array)
                foreach (var f in fs.EnumerateArray())
                {
                    if (f.ValueKind == JsonValueKind.Number && f.TryGetInt32(out var face) && face >= 0 && face < vertices.Count) faces.Add(face);
                    else Error("\"customMeshData.faces\" entries must be vertex numbers below " + vertices.Count);
                }
            else Error("\"customMeshData.faces\" must be an array");
            if (faces.Count % 3 != 0) Error("\"customMeshData.faces\" must hold whole triangles (a multiple of 3)");
            table.customMeshData[position] = new CustomMeshData
            {
                customMeshVertices = vertices.ToArray(),
                customMeshUVs = uvs.ToArray(),
                customMeshFaces = faces.ToArray(),
                customMeshVerticeCount = vertices.Count,
                ignoreUVData = Bool(mesh, "ignoreUVData", false),
            };
        }

        static float[]? Numbers(JsonElement element)
        {
            if (element.ValueKind != JsonValueKind.Array) return null;
            var result = new float[element.GetArrayLength()];
            var i = 0;
            foreach (var n in element.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number || !n.TryGetSingle(out result[i])) return null;
                i++;
            }
            return result;
        }

        bool ReadEnum<T>(JsonElement element, string field, T fallback, out T value) where T : struct, System.Enum
        {
            value = fallback;
            // Names only, exactly as the enumeration spells them (no numbers, no combinations).
            var text = element.ValueKind == JsonValueKind.String ? element.GetString() : null;
            if (text != null && System.Enum.GetNames<T>().Contains(text, StringComparer.Ordinal))
            {
                value = System.Enum.Parse<T>(text);
                return true;
            }
            Error("\"" + field + "\" must be one of " + string.Join(", ", System.Enum.GetNames<T>()) + ", not " + element.GetRawText());
            return false;
        }

        T Enum<T>(JsonElement entry, string field, T fallback) where T : struct, System.Enum =>
            entry.TryGetProperty(field, out var element) && ReadEnum(element, field, fallback, out var value) ? value : fallback;

        bool Bool(JsonElement entry, string field, bool fallback)
        {
            if (!entry.TryGetProperty(field, out var element)) return fallback;
            if (element.ValueKind is JsonValueKind.True or JsonValueKind.False) return element.GetBoolean();
            Error("\"" + field + "\" must be true or false");
            return fallback;
        }

        int Int(JsonElement entry, string field, int fallback, int min)
        {
            if (!entry.TryGetProperty(field, out var element)) return fallback;
            if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var value) && value >= min) return value;
            Error("\"" + field + "\" must be a whole number of at least " + min);
            return fallback;
        }

        float Float(JsonElement entry, string field, float fallback)
        {
            if (!entry.TryGetProperty(field, out var element)) return fallback;
            if (element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var value) && float.IsFinite(value)) return value;
            Error("\"" + field + "\" must be a number");
            return fallback;
        }

        Vector3 Vector(JsonElement entry, string field, Vector3 fallback)
        {
            if (!entry.TryGetProperty(field, out var element)) return fallback;
            var n = Numbers(element);
            if (n is { Length: 3 }) return new Vector3(n[0], n[1], n[2]);
            Error("\"" + field + "\" must be [x, y, z]");
            return fallback;
        }

        Color Colour(JsonElement entry, string field, Color fallback)
        {
            if (!entry.TryGetProperty(field, out var element)) return fallback;
            if (element.ValueKind == JsonValueKind.String)
            {
                var text = element.GetString()!;
                if (text.Length is 7 or 9 && text[0] == '#'
                    && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
                {
                    if (text.Length == 7) hex = (hex << 8) | 0xFF;
                    return Color.FromBytes((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
                }
            }
            var n = Numbers(element);
            if (n is { Length: 3 or 4 }) return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1);
            Error("\"" + field + "\" must be \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
            return fallback;
        }
    }
}
