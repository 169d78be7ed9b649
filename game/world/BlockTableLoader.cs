// Reads and checks the block table, game/assets/data/blocks.json, through the shared data table reader.
// Every problem is logged with the file and the entry: an entry that does not fit its shape (unknown field,
// wrong kind of value, enumeration not by name) and a missing entry get a default definition, a value that
// fits but is wrong keeps its default, so a broken table never stops the game.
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
        var file = DataTable.Parse<BlockTableFile>(json, fileName, table.errors);
        if (file == null)
        {
            foreach (var e in table.errors) Log.Error(e);
            return table;
        }
        var reader = new EntryReader(table, fileName);
        reader.ReadLayers(file.textureLayers);
        if (file.blocks == null)
        {
            Report(table, fileName + ": \"blocks\" must be an array with one entry per block type");
            return table;
        }
        for (var i = 0; i < file.blocks.Length; i++)
        {
            if (i < BlockTable.TypeCount) reader.ReadEntry(file.blocks[i], i);
            else Report(table, fileName + ": entry " + i + ": beyond the last block type " + BlockType.Last);
        }
        for (var i = file.blocks.Length; i < BlockTable.TypeCount; i++)
            Report(table, fileName + ": entry " + i + " (" + (BlockType)i + "): missing; a default definition is used");
        return table;
    }

    static void Report(BlockTable table, string message)
    {
        table.errors.Add(message);
        Log.Error(message);
    }

    /// <summary>Turns the entries into definitions. An entry that does not fit its shape is refused whole and
    /// keeps the default definition; a value that fits but is wrong is reported and keeps its default.</summary>
    sealed class EntryReader(BlockTable table, string fileName)
    {
        readonly Dictionary<string, int> layerNumbers = new(StringComparer.Ordinal);
        readonly List<string> refused = new();
        string where = "";

        void Error(string message) => Report(table, fileName + ": " + where + ": " + message);

        public void ReadLayers(string?[]? layers)
        {
            where = "textureLayers";
            if (layers == null)
            {
                Report(table, fileName + ": \"textureLayers\" must be an array of layer names");
                return;
            }
            for (var i = 0; i < layers.Length; i++)
            {
                var name = layers[i] ?? "";
                if (name.Length == 0) Error("layer " + i + " must be a non-empty name");
                else if (!layerNumbers.TryAdd(name, i)) Error("layer '" + name + "' is listed twice");
            }
            table.textureLayers = layers.Select(n => n ?? "").ToArray();
        }

        public void ReadEntry(JsonElement element, int position)
        {
            var expected = (BlockType)position;
            where = "entry " + position + " (" + expected + ")";
            refused.Clear();
            var entry = DataTable.ReadEntry<BlockEntry>(element, fileName + ": " + where, refused);
            foreach (var e in refused) Report(table, e);
            if (entry == null) return;

            var block = table.blocks[position];
            if (entry.type == null) Error("\"type\" is missing; it must be " + expected);
            else if (entry.type != expected) Error("\"type\" is " + entry.type + " but entry " + position + " must describe " + expected);

            table.blockSubTypes[position] = entry.subType ?? BlockSubType.Shovelled;
            block.eventType = entry.eventType ?? block.eventType;
            block.customMesh = entry.customMesh ?? block.customMesh;
            block.customSides = entry.customSides ?? block.customSides;
            block.affectedByGravity = entry.affectedByGravity ?? block.affectedByGravity;
            block.isDecoration = entry.isDecoration ?? block.isDecoration;
            block.mapPreviewColour = entry.mapPreviewColour?.Value ?? block.mapPreviewColour;
            if (entry.texture != null) block.texture = Textures(entry.texture);
            block.transparency = entry.transparency ?? block.transparency;
            block.colliderType = entry.colliderType ?? block.colliderType;
            block.colliderIsTrigger = entry.colliderIsTrigger ?? block.colliderIsTrigger;
            block.materialIndex = AtLeastZero("materialIndex", entry.materialIndex, block.materialIndex);
            block.durability = AtLeastZero("durability", entry.durability, block.durability);
            block.hungerDecreaseValue = entry.hungerDecreaseValue ?? block.hungerDecreaseValue;
            block.groupType = entry.groupType ?? block.groupType;
            if (entry.drops != null) ReadDrops(entry.drops, block);
            block.onHitSound = entry.onHitSound ?? block.onHitSound;
            block.onDestroySound = entry.onDestroySound ?? block.onDestroySound;
            block.onPlaceSound = entry.onPlaceSound ?? block.onPlaceSound;
            block.onInteractionSound = entry.onInteractionSound ?? block.onInteractionSound;
            block.singleLight = entry.singleLight ?? block.singleLight;
            block.lightType = entry.lightType ?? block.lightType;
            block.lightIntensity = entry.lightIntensity ?? block.lightIntensity;
            block.lightRange = entry.lightRange ?? block.lightRange;
            block.lightColour = entry.lightColour?.Value ?? block.lightColour;
            block.lightPosition = Vector("lightPosition", entry.lightPosition, block.lightPosition);
            block.lightShadowStrength = entry.lightShadowStrength ?? block.lightShadowStrength;
            block.doesSpawnOnCreate = entry.doesSpawnOnCreate ?? block.doesSpawnOnCreate;
            if (entry.spawnOnCreate != null)
            {
                if (entry.spawnOnCreate.Length > 0) block.spawnOnCreateName = entry.spawnOnCreate;
                else Error("\"spawnOnCreate\" must be a template name");
            }
            if (block.doesSpawnOnCreate && block.spawnOnCreateName == null) Error("\"doesSpawnOnCreate\" is set but \"spawnOnCreate\" names no template");
            block.spawnOnCreatePosition = Vector("spawnOnCreatePosition", entry.spawnOnCreatePosition, block.spawnOnCreatePosition);
            if (entry.customMeshData != null) ReadCustomMesh(entry.customMeshData, position);
            else if (block.customMesh) Error("\"customMesh\" is set but \"customMeshData\" is missing");
        }

        int[] Textures(LayerName[] faces)
        {
            if (faces.Length > 6) Error("\"texture\" has more than six faces");
            var result = new int[Math.Min(faces.Length, 6)];
            for (var i = 0; i < result.Length; i++) result[i] = Layer(faces[i], "texture");
            return result;
        }

        int Layer(LayerName layer, string field)
        {
            if (layer.Name != null)
            {
                if (layerNumbers.TryGetValue(layer.Name, out var number)) return number;
                Error("\"" + field + "\" names the layer '" + layer.Name + "', which is not in textureLayers");
                return 0;
            }
            if (layer.Number >= 0 && layer.Number < table.textureLayers.Length) return layer.Number;
            Error("\"" + field + "\" layer " + layer.Number + " does not exist (" + table.textureLayers.Length + " layers)");
            return 0;
        }

        void ReadDrops(DropEntry?[] drops, Block block)
        {
            var items = new List<ItemType>();
            var tools = new List<ToolType>();
            var subTypes = new List<BlockType>();
            var chances = new List<float>();
            var mins = new List<int>();
            var maxs = new List<int>();
            var ratios = new List<KeyedCurve>();
            var singles = new List<bool>();
            var outer = where;
            for (var i = 0; i < drops.Length; i++)
            {
                where = outer + " drop " + i;
                var drop = drops[i];
                if (drop == null)
                {
                    Error("must be an object");
                    continue;
                }
                if (drop.item is not { } item)
                {
                    Error("\"item\" is missing");
                    continue;
                }
                if (item is ItemType.None or ItemType.Last)
                {
                    Error("\"item\" must be a real item, not " + item);
                    continue;
                }
                var sub = drop.block;
                if (sub == BlockType.Last)
                {
                    Error("\"block\" must be a real block, not Last");
                    sub = BlockType.Uncalculated;
                }
                var tool = drop.tool;
                if (tool == ToolType.Last)
                {
                    Error("\"tool\" must be a real tool or None, not Last");
                    tool = ToolType.None;
                }
                if (drop.chance is < 0 or > 1) Error("\"chance\" must lie in 0..1");
                var min = AtLeastZero("min", drop.min, 1);
                var max = AtLeastZero("max", drop.max, min);
                if (max < min)
                {
                    Error("\"max\" is below \"min\"");
                    max = min;
                }
                items.Add(item);
                subTypes.Add(sub);
                tools.Add(tool);
                chances.Add(drop.chance);
                mins.Add(min);
                maxs.Add(max);
                ratios.Add(Ratio(drop.ratio));
                singles.Add(drop.singlePickUp);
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

        KeyedCurve Ratio(float[]?[]? ratio)
        {
            var linear = KeyedCurve.Linear(0, 0, 1, 1);
            if (ratio == null) return linear;
            if (ratio.Length == 0 || ratio.Any(k => k is not { Length: 2 or 4 }))
            {
                Error("\"ratio\" must be a list of keys [time, value] or [time, value, inTangent, outTangent]");
                return linear;
            }
            return new KeyedCurve(ratio.Select(k => k!.Length == 2 ? new CurveKey(k[0], k[1]) : new CurveKey(k[0], k[1], k[2], k[3])).ToArray());
        }

        void ReadCustomMesh(MeshEntry mesh, int position)
        {
            var vertices = new List<Vector3>();
            if (mesh.vertices != null)
                foreach (var v in mesh.vertices)
                {
                    if (v is { Length: 3 }) vertices.Add(new Vector3(v[0], v[1], v[2]));
                    else Error("\"customMeshData.vertices\" entries must be [x, y, z]");
                }
            else Error("\"customMeshData.vertices\" must be an array");
            var uvs = new List<Vector3>();
            if (mesh.uvs != null)
                foreach (var uv in mesh.uvs) uvs.Add(new Vector3(uv.U, uv.V, Layer(uv.Layer, "customMeshData.uvs")));
            else Error("\"customMeshData.uvs\" must be an array");
            if (uvs.Count != vertices.Count) Error("\"customMeshData\" has " + vertices.Count + " vertices but " + uvs.Count + " uvs");
            var faces = new List<int>();
            if (mesh.faces != null)
                foreach (var face in mesh.faces)
                {
                    if (face >= 0 && face < vertices.Count) faces.Add(face);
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
                ignoreUVData = mesh.ignoreUVData,
            };
        }

        int AtLeastZero(string field, int? value, int fallback)
        {
            if (value is not { } v) return fallback;
            if (v >= 0) return v;
            Error("\"" + field + "\" must be a whole number of at least 0");
            return fallback;
        }

        Vector3 Vector(string field, float[]? n, Vector3 fallback)
        {
            if (n == null) return fallback;
            if (n.Length == 3) return new Vector3(n[0], n[1], n[2]);
            Error("\"" + field + "\" must be [x, y, z]");
            return fallback;
        }
    }
}
