// Loads the generation data files (layer stack rows, biome records, terrain height noise) and refuses
// settings the generation cannot run with, naming the file and the entry. Refused data is replaced by a
// neutral default and logged; nothing here throws to its caller.
//
// game/assets/data/generation-layers.json: { "layers": [ { "type": LayerType name, "seed": int,
//   "parent": earlier row (not for IslandGeneration), "other": int (see BiomeManager), "note": text } ] }
// game/assets/data/biomes.json: { "biomes": [ 13 records in id order, fields as in Biome; column blocks
//   by BlockType name; "plants": [ { "block", "underwater", "perColumn", "minScale", "maxScale" } ],
//   "trees": { "type", "perColumn", "minLevel", "maxLevel" }, "herds": [ { "type", "chance", "minSize",
//   "maxSize" } ], "structures": [ { "type", "chance", "minHeight", "maxHeight" } ] ] }
// game/assets/data/terrain.json: { "terrainHeightNoise": { "frequency", "amplitude", "persistence",
//   "octaves", "scale", "givenMax" } }
using System.Globalization;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Generation;

/// <summary>
/// Turns three JSON files into the settings of a BiomeManager. LoadInto is the way in: it reads the
/// biomes first, because checking the layer rows needs the ocean's rainfall window, then the rows,
/// then the height noise, with one error list shared by all three. Each reader parses into the
/// entry classes below, notes the error count, validates, and returns null if the count grew, so
/// one bad entry refuses its entire file. The validators gather problems and go on instead of
/// stopping at the first, so a single load can report many.
/// </summary>
public static class GenerationData
{
    public const string LayersFile = "generation-layers.json";
    public const string BiomesFile = "biomes.json";
    public const string TerrainFile = "terrain.json";

    /// <summary>The data folder copied beside the binaries.</summary>
    public static string DefaultFolder => AssetFolder.Path("data");

    /// <summary>
    /// A new NoiseData is built at each access. The arguments stand in the order ReadTerrain uses:
    /// frequency, amplitude, persistence, octaves.
    /// </summary>
    public static NoiseData DefaultTerrainNoise => new(0.01, 0.5, 0.5, 4) { scale = 0.5f, givenMax = 1f };

    /// <summary>Thirteen biomes with the default settings, one per id: what a refused biome file leaves.</summary>
    public static Biome[] DefaultBiomes()
    {
        // BiomeType.Last serves as the count, so the index of an entry equals its id.
        // ValidateBiomes relies on this length and order, and ValidateLayers relies on entry 0
        // being the ocean.
        var list = new Biome[(int)BiomeType.Last];
        for (int i = 0; i < list.Length; i++) list[i] = new Biome { type = (BiomeType)i };
        return list;
    }

    // File shapes.
    public sealed class LayerRow
    {
        public BiomeManager.LayerType type;
        public int seed;
        /// <summary>
        /// A row left at -1 passes only as IslandGeneration; ValidateLayers refuses it for other
        /// types.
        /// </summary>
        public int parent = -1;
        /// <summary>
        /// The meaning hangs on the type: a chance, a range, a thickness, a repeat count, or the
        /// index of a second input row. The switch in ValidateLayers holds the limits for each.
        /// </summary>
        public int other;
        public string? note;
    }

    /// <summary>
    /// The list starts empty, and an empty list is refused by ValidateLayers.
    /// </summary>
    public sealed class LayersFileData { public List<LayerRow> layers = new(); }

    public sealed class PlantEntry
    {
        public BlockType block;
        public bool underwater;
        public float perColumn;
        public float minScale = 1, maxScale = 1;
    }

    public sealed class TreeEntry
    {
        public TreeType type;
        public float perColumn;
        public int minLevel, maxLevel;
    }

    public sealed class HerdEntry
    {
        public AnimalTypes type;
        public float chance;
        public int minSize, maxSize;
    }

    public sealed class StructureEntry
    {
        public Structures type;
        public float chance;
        /// <summary>
        /// A negative minHeight switches off the check of the pair for this entry, so maxHeight is
        /// then not compared with it.
        /// </summary>
        public int minHeight, maxHeight;
    }

    public sealed class BiomeEntry
    {
        public BiomeType type;
        public bool placeable = true;
        /// <summary>
        /// Both windows must lie within 0 to 999, and 0 to 0 stands for none; see Window.
        /// </summary>
        public int minTemperature, maxTemperature, minRainFall, maxRainFall;
        public bool enableSnow;
        /// <summary>
        /// The plain and the hilly pair are each checked for order on their own, not against each
        /// other.
        /// </summary>
        public float minHeight = 0.1f, maxHeight = 0.3f, minHillyHeight = 0.3f, maxHillyHeight = 0.5f;
        public BlockType grassBlock = BlockType.Grass, dirtBlock = BlockType.Dirt, stoneBlock = BlockType.Stone;
        public int minDirtLayerHeight = 2, maxDirtLayerHeight = 4;
        public List<PlantEntry> plants = new();
        /// <summary>
        /// Null means a biome without trees; it becomes TreeType.None with a count and levels of 0.
        /// </summary>
        public TreeEntry? trees;
        public List<HerdEntry> herds = new();
        public List<StructureEntry> structures = new();
        public string? note;
    }

    public sealed class BiomesFileData { public List<BiomeEntry> biomes = new(); }

    public sealed class NoiseEntry
    {
        public double frequency, amplitude, persistence;
        /// <summary>
        /// Starts at 0, which ReadTerrain refuses, so an entry that never sets its octaves is not
        /// accepted.
        /// </summary>
        public int octaves;
        public float scale = 1, givenMax = 1;
    }

    public sealed class TerrainFileData
    {
        public NoiseEntry terrainHeightNoise = new();
        public string? note;
    }

    /// <summary>Loads the three files of a folder into the manager. Each refused file is logged with its
    /// problems and leaves its neutral default: no stack rows (every column ocean), default biomes, default
    /// noise. Returns true when every file was accepted.</summary>
    public static bool LoadInto(BiomeManager manager, string folder)
    {
        var errors = new List<string>();
        var biomes = ReadBiomes(Path.Combine(folder, BiomesFile), errors);
        // A refused biome file arrives here as null, and the rows are then checked against the
        // default biomes, the same settings the manager is about to receive.
        var layers = ReadLayers(Path.Combine(folder, LayersFile), biomes, errors);
        var noise = ReadTerrain(Path.Combine(folder, TerrainFile), errors);
        foreach (var e in errors) Log.Error(e);
        manager.biomes = biomes ?? DefaultBiomes();
        manager.terrainHeightNoise = noise ?? DefaultTerrainNoise;
        // The four lists are parallel: index i in each describes row i. They are cleared even when
        // the layer file was refused, so rows of an earlier load cannot remain.
        manager.generationTypes.Clear();
        manager.generationSeeds.Clear();
        manager.parentLayer.Clear();
        manager.otherParameters.Clear();
        if (layers != null)
        {
            foreach (var r in layers)
            {
                // Rows go in by file order, one value to each list. Parents and second inputs are
                // row indexes, so sorting or skipping rows here would make them point at the wrong
                // layer.
                manager.generationTypes.Add(r.type);
                manager.generationSeeds.Add(r.seed);
                manager.parentLayer.Add(r.parent);
                manager.otherParameters.Add(r.other);
            }
        }
        return errors.Count == 0;
    }

    static T? Read<T>(string path, List<string> errors) where T : class => DataTable.Read<T>(path, errors);

    public static Biome[]? ReadBiomes(string path, List<string> errors)
    {
        var data = Read<BiomesFileData>(path, errors);
        if (data == null) return null;
        // The list may already hold messages from other files, so only growth from this point
        // counts. With 2 messages before and 3 after, this file is refused; with 2 and 2 it is
        // accepted.
        int before = errors.Count;
        var list = ValidateBiomes(Path.GetFileName(path), data, errors);
        // The validator returns a full list even when it found problems, so the count, not the
        // list, decides whether it may be used.
        return errors.Count == before ? list : null;
    }

    public static List<LayerRow>? ReadLayers(string path, Biome[]? biomes, List<string> errors)
    {
        var data = Read<LayersFileData>(path, errors);
        if (data == null) return null;
        int before = errors.Count;
        ValidateLayers(Path.GetFileName(path), data.layers, biomes ?? DefaultBiomes(), errors);
        return errors.Count == before ? data.layers : null;
    }

    public static NoiseData? ReadTerrain(string path, List<string> errors)
    {
        var data = Read<TerrainFileData>(path, errors);
        if (data == null) return null;
        string file = Path.GetFileName(path);
        var n = data.terrainHeightNoise;
        int before = errors.Count;
        // Inside this method the local function hides the static Finite of the class; it captures
        // the file name and the error list.
        void Finite(string field, double v)
        {
            if (!double.IsFinite(v)) errors.Add(file + ": terrainHeightNoise: " + field + " must be a finite number");
        }
        Finite("frequency", n.frequency);
        Finite("amplitude", n.amplitude);
        Finite("persistence", n.persistence);
        Finite("scale", n.scale);
        Finite("givenMax", n.givenMax);
        // Both ends are allowed: 1 and 16 pass, 0 and 17 do not.
        if (n.octaves < 1 || n.octaves > 16)
            errors.Add(file + ": terrainHeightNoise: octaves " + n.octaves + " must be from 1 to 16");
        if (errors.Count != before) return null;
        return new NoiseData(n.frequency, n.amplitude, n.persistence, n.octaves) { scale = n.scale, givenMax = n.givenMax };
    }

    /// <summary>Checks the stack rows: known types, parents and inputs that name earlier rows, bounds of at
    /// least 1 where the layers divide by them, and a last row that yields biome values.</summary>
    public static void ValidateLayers(string file, List<LayerRow> rows, Biome[] biomes, List<string> errors)
    {
        // Returns at once, since without rows there is no last row for the closing check.
        if (rows.Count == 0) { errors.Add(file + ": the layer list is empty"); return; }
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            string at = file + ": row " + i + " (" + r.type + "): ";
            // An enum can hold a number that has no name. Such a row has no rules to check, so the
            // loop moves on to the next one.
            if (!Enum.IsDefined(r.type)) { errors.Add(at + "unknown layer type"); continue; }
            // A parent must have a lower index than its row, which rules out cycles and
            // self-reference: row 3 may name 0, 1 or 2. Row 0 has nothing before it, so it can
            // only be an IslandGeneration row, whose parent is not looked at.
            if (r.type != BiomeManager.LayerType.IslandGeneration && (r.parent < 0 || r.parent >= i))
                errors.Add(at + "parent " + r.parent + " must name an earlier row");
            switch (r.type)
            {
                case BiomeManager.LayerType.IslandGeneration:
                    // Zero is refused along with negatives, because a bound of 0 makes the
                    // remainder in GenerationLayer.NextInt throw.
                    if (r.other < 1) errors.Add(at + "island chance " + r.other + " must be at least 1");
                    break;
                case BiomeManager.LayerType.AddTemperatures:
                    if (r.other < 1) errors.Add(at + "temperature range " + r.other + " must be at least 1");
                    break;
                case BiomeManager.LayerType.AddRainfall:
                    if (r.other < 1) errors.Add(at + "rainfall range " + r.other + " must be at least 1");
                    break;
                case BiomeManager.LayerType.RiverGeneration:
                    if (r.other < 1) errors.Add(at + "river thickness " + r.other + " must be at least 1");
                    break;
                case BiomeManager.LayerType.MagnifyZoom:
                case BiomeManager.LayerType.Smooth:
                case BiomeManager.LayerType.TemperatureZoom:
                    // Zero is a valid count here, unlike the bounds above.
                    if (r.other < 0 || r.other > 16) errors.Add(at + "count " + r.other + " must be from 0 to 16");
                    break;
                case BiomeManager.LayerType.BiomeGeneration:
                case BiomeManager.LayerType.MergeRivers:
                    // Here the value is a row index under the same rule as a parent: row 5 accepts
                    // 0 to 4.
                    if (r.other < 0 || r.other >= i) errors.Add(at + "input row " + r.other + " must name an earlier row");
                    break;
                case BiomeManager.LayerType.DeepOcean:
                    // Entry 0 is the ocean. A window of 0 to 10 passes and 0 to 9 fails. The
                    // length is tested first so that an empty array gives a message instead of an
                    // index error.
                    if (biomes.Length == 0 || biomes[0].maxRainFall - biomes[0].minRainFall < 10)
                        errors.Add(at + "needs an ocean biome rainfall range of at least 10");
                    break;
            }
        }
        // Runs even if rows above were refused, so the walk has to cope with bad parent indexes
        // itself.
        if (!ReachesBiomeLayer(rows, rows.Count - 1, new HashSet<int>()))
            errors.Add(file + ": the last row must be built on a BiomeGeneration row, so that it yields biome values");
    }

    /// <summary>
    /// Follows parents down from row i until a BiomeGeneration row gives true or an
    /// IslandGeneration row gives false. With rows island, zoom on 0, biome on 1 and smooth on 2,
    /// the walk goes 3, 2 and succeeds; if the zoom were the last row, it would go 1, 0 and fail.
    /// </summary>
    static bool ReachesBiomeLayer(List<LayerRow> rows, int i, HashSet<int> seen)
    {
        // An index outside the list, such as a parent of -1, or a row already visited ends the
        // walk with false.
        if (i < 0 || i >= rows.Count || !seen.Add(i)) return false;
        var r = rows[i];
        if (r.type == BiomeManager.LayerType.BiomeGeneration) return true;
        if (r.type == BiomeManager.LayerType.IslandGeneration) return false;
        // The river merge's biome values come from its parent; its second input is the river pattern.
        return r.parent < i && ReachesBiomeLayer(rows, r.parent, seen);
    }

    /// <summary>Checks the biome records and builds the biome list; entry i must be the biome of id i.</summary>
    public static Biome[] ValidateBiomes(string file, BiomesFileData data, List<string> errors)
    {
        // Starting from the defaults leaves a biome in every slot when the file has too few
        // entries; the count message below still gets that file refused.
        var list = DefaultBiomes();
        if (data.biomes.Count != list.Length)
            errors.Add(file + ": expected " + list.Length + " biomes, one per biome id from Ocean to Savanna, found " + data.biomes.Count);
        // Stops at the shorter of the two, as an entry beyond the last id has no slot in the list.
        for (int i = 0; i < data.biomes.Count && i < list.Length; i++)
        {
            var e = data.biomes[i];
            string at = file + ": biome " + i + " (" + e.type + "): ";
            // Position and id must agree because the list is indexed by id.
            if ((int)e.type != i) errors.Add(at + "entry " + i + " must be the biome " + (BiomeType)i);
            Window(at, "temperature", e.minTemperature, e.maxTemperature, errors);
            Window(at, "rainfall", e.minRainFall, e.maxRainFall, errors);
            Range(at, "minHeight", e.minHeight, "maxHeight", e.maxHeight, errors);
            Range(at, "minHillyHeight", e.minHillyHeight, "maxHillyHeight", e.maxHillyHeight, errors);
            Range(at, "minDirtLayerHeight", e.minDirtLayerHeight, "maxDirtLayerHeight", e.maxDirtLayerHeight, errors);
            // Range alone would let -2 to 1 through.
            if (e.minDirtLayerHeight < 0) errors.Add(at + "minDirtLayerHeight must not be negative");
            if (!IsBlock(e.grassBlock)) errors.Add(at + "grassBlock must be a block");
            if (!IsBlock(e.dirtBlock)) errors.Add(at + "dirtBlock must be a block");
            if (!IsBlock(e.stoneBlock)) errors.Add(at + "stoneBlock must be a block");
            for (int k = 0; k < e.plants.Count; k++)
            {
                var p = e.plants[k];
                // Prefixes are nested, so a message names the file, the biome and the plant, each
                // with its index.
                string pat = at + "plant " + k + " (" + p.block + "): ";
                if (!IsBlock(p.block)) errors.Add(pat + "needs a block");
                Finite(pat, "perColumn", p.perColumn, errors);
                // NaN is not below 0, so this test misses it; the Finite call before it reports
                // that case.
                if (p.perColumn < 0) errors.Add(pat + "perColumn must not be negative");
                Range(pat, "minScale", p.minScale, "maxScale", p.maxScale, errors);
            }
            if (e.trees != null)
            {
                Finite(at + "trees: ", "perColumn", e.trees.perColumn, errors);
                if (e.trees.perColumn < 0) errors.Add(at + "trees: perColumn must not be negative");
                Range(at + "trees: ", "minLevel", e.trees.minLevel, "maxLevel", e.trees.maxLevel, errors);
            }
            for (int k = 0; k < e.herds.Count; k++)
            {
                var h = e.herds[k];
                string hat = at + "herd " + k + " (" + h.type + "): ";
                if (h.type == AnimalTypes.None || h.type == AnimalTypes.Last) errors.Add(hat + "needs a creature kind");
                Finite(hat, "chance", h.chance, errors);
                // Together with the Range call after it, this keeps maxSize at 1 or more too.
                if (h.minSize < 1) errors.Add(hat + "minSize must be at least 1");
                Range(hat, "minSize", h.minSize, "maxSize", h.maxSize, errors);
            }
            for (int k = 0; k < e.structures.Count; k++)
            {
                var s = e.structures[k];
                string sat = at + "structure " + k + " (" + s.type + "): ";
                if (s.type == Structures.None || s.type == Structures.Last) errors.Add(sat + "needs a structure kind");
                Finite(sat, "chance", s.chance, errors);
                if (s.minHeight >= 0) Range(sat, "minHeight", s.minHeight, "maxHeight", s.maxHeight, errors);
            }
            // Each entry list is split into parallel arrays, where index k in every plant array
            // means plant k, and likewise for herds and structures. A new per-plant setting needs
            // an array of the same length. The scale distribution is not read from the file: each
            // plant gets the same straight line from 0 to 1.
            list[i] = new Biome
            {
                type = e.type, placeable = e.placeable, enableSnow = e.enableSnow,
                minTemperature = e.minTemperature, maxTemperature = e.maxTemperature,
                minRainFall = e.minRainFall, maxRainFall = e.maxRainFall,
                minHeight = e.minHeight, maxHeight = e.maxHeight, minHillyHeight = e.minHillyHeight, maxHillyHeight = e.maxHillyHeight,
                grassBlock = e.grassBlock, dirtBlock = e.dirtBlock, stoneBlock = e.stoneBlock,
                minDirtLayerHeight = e.minDirtLayerHeight, maxDirtLayerHeight = e.maxDirtLayerHeight,
                decorationTypes = e.plants.Select(p => p.block).ToArray(),
                decorationUnderwater = e.plants.Select(p => p.underwater).ToArray(),
                decoratorSpawnCountPerChunk = e.plants.Select(p => p.perColumn).ToArray(),
                minDecorationScale = e.plants.Select(p => p.minScale).ToArray(),
                maxDecorationScale = e.plants.Select(p => p.maxScale).ToArray(),
                decortionScaleDistribution = e.plants.Select(_ => KeyedCurve.Linear(0, 0, 1, 1)).ToArray(),
                treeType = e.trees?.type ?? TreeType.None,
                treesPerChunk = e.trees?.perColumn ?? 0,
                minTreeLevel = e.trees?.minLevel ?? 0,
                maxTreeLevel = e.trees?.maxLevel ?? 0,
                herdTypes = e.herds.Select(h => h.type).ToArray(),
                herdSpawnChance = e.herds.Select(h => h.chance).ToArray(),
                minHerdSize = e.herds.Select(h => h.minSize).ToArray(),
                maxHerdSize = e.herds.Select(h => h.maxSize).ToArray(),
                structureTypes = e.structures.Select(t => t.type).ToArray(),
                structureSpawnChance = e.structures.Select(t => t.chance).ToArray(),
                minStructureSpawnHeight = e.structures.Select(t => t.minHeight).ToArray(),
                maxStructureSpawnHeight = e.structures.Select(t => t.maxHeight).ToArray(),
            };
        }
        return list;
    }

    /// <summary>
    /// Six decimals at most hide the noise of widening a float: 0.3f becomes 0.300000012 as a
    /// double and prints as 0.3. The invariant culture keeps the decimal point the same on every
    /// machine.
    /// </summary>
    static string Num(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>
    /// Both bounds are exclusive and compare enum order, so moving members of BlockType changes
    /// what passes. PlayerPlacedWater is shut out by name.
    /// </summary>
    static bool IsBlock(BlockType t) => t > BlockType.CheckNeighbour && t < BlockType.Last && t != BlockType.PlayerPlacedWater;

    static void Finite(string at, string field, double v, List<string> errors)
    {
        if (!double.IsFinite(v)) errors.Add(at + field + " must be a finite number");
    }

    /// <summary>
    /// Takes doubles so that int and float pairs share one check. Equal bounds pass. The finite
    /// tests are needed because a comparison with NaN is false and would raise no message.
    /// </summary>
    static void Range(string at, string minName, double min, string maxName, double max, List<string> errors)
    {
        Finite(at, minName, min, errors);
        Finite(at, maxName, max, errors);
        if (min > max) errors.Add(at + minName + " " + Num(min) + " is above " + maxName + " " + Num(max));
    }

    // A temperature or rainfall window: the minimum not above the maximum, and equal bounds only when both
    // are 0 (equal non-zero rainfall bounds divide by zero in the height of a column).
    static void Window(string at, string what, int min, int max, List<string> errors)
    {
        // The two tests exclude each other: 30 to 20 is reported as reversed, 20 to 20 as empty,
        // and 0 to 0 passes.
        if (min > max) errors.Add(at + what + " minimum " + min + " is above its maximum " + max);
        else if (min == max && min != 0) errors.Add(at + what + " window " + min + " to " + max + " is empty; use 0 to 0 for none");
        // Looks only at the low end of min and the high end of max, which is enough once min is
        // not above max. It is independent of the tests above, so one window can yield two
        // messages.
        if (min < 0 || max > 999) errors.Add(at + what + " bounds must lie from 0 to 999");
    }
}
