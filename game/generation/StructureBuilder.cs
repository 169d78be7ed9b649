// Turns the readable structure sources (game/assets/Structures/NAME.txt) into the raw structure resources
// beside them: ./run --tool build-structures [FOLDER]. A source names its floor length, a key of one
// character per block (and optional facing), then layers from the bottom, each a list of rows along +z
// whose characters run along +x. '.' and ' ' leave the world's cell as it is; "//" starts a comment line.
using System.Buffers.Binary;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Generation;

/// <summary>
/// Run goes through the Structures values, hands each source text to Build and writes the returned
/// bytes beside it. Build first parses the lines into a key and layers, then lays the blocks and
/// facings out as flat arrays and packs them with Runs. The result must keep the layout that
/// StructureData.Load reads. Build touches no file and reports a fault as null bytes with a
/// message.
/// </summary>
public static class StructureBuilder
{
    public const string DefaultFolder = "game/assets/Structures";

    public static void Register() =>
        Tools.Register("build-structures", "[FOLDER]: writes the raw structure resources from their text sources", Run);

    static int Run(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : DefaultFolder;
        int failures = 0;
        // Value 0 has no source; StructureData.Initialise likewise starts at 1. A failed structure
        // is counted and the rest are still built, but the exit code becomes 1.
        for (int i = 1; i < (int)Structures.Last; i++)
        {
            var name = ((Structures)i).ToString();
            string source = Path.Combine(folder, name + ".txt");
            if (!File.Exists(source))
            {
                Console.Error.WriteLine("Missing source " + source);
                failures++;
                continue;
            }
            var (bytes, error) = Build(File.ReadAllText(source), ChunkManager.DefaultChunkWidth);
            if (bytes == null)
            {
                Console.Error.WriteLine(source + ": " + error);
                failures++;
                continue;
            }
            SafeFile.WriteAllBytes(Path.Combine(folder, name), bytes);
            Console.WriteLine("Wrote " + Path.Combine(folder, name) + " (" + bytes.Length + " bytes)");
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The raw resource of a source for chunks of the given width, or the first fault found.</summary>
    public static (byte[]? bytes, string error) Build(string text, int width)
    {
        // -1 marks a floor line not yet seen, because 0 is a valid length.
        int floor = -1;
        var key = new Dictionary<char, (BlockType block, Direction direction)>();
        var layers = new List<List<string>>();
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            // Only the carriage return is cut from the line, since leading spaces in a row are
            // cells and shift the blocks after them. The trimmed copy serves to recognise keywords
            // and blank lines.
            var line = raw.TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed.StartsWith("//")) continue;
            if (layers.Count == 0 && trimmed.Length == 0) continue;
            var words = trimmed.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length > 0 && words[0] == "floor")
            {
                if (words.Length != 2 || !int.TryParse(words[1], out floor) || floor < 0 || floor > width)
                    return (null, "line " + lineNumber + ": floor needs a length from 0 to " + width);
                continue;
            }
            if (words.Length > 0 && words[0] == "key")
            {
                // TryParse also accepts numbers, so the comparison with Last is needed to refuse
                // values past the table.
                if (words.Length < 3 || words[1].Length != 1 || !Enum.TryParse<BlockType>(words[2], out var block) || block >= BlockType.Last)
                    return (null, "line " + lineNumber + ": key needs one character and a block type");
                var direction = Direction.Top;
                if (words.Length > 3 && (!Enum.TryParse(words[3], out direction) || direction >= Direction.Last))
                    return (null, "line " + lineNumber + ": unknown facing " + words[3]);
                // A key must stand before the first row that uses it. Repeating a character
                // replaces its entry for rows already read too, since cells are looked up only
                // after parsing.
                key[words[1][0]] = (block, direction);
                continue;
            }
            if (trimmed == "layer")
            {
                layers.Add(new List<string>());
                continue;
            }
            if (layers.Count == 0) return (null, "line " + lineNumber + ": rows must follow a layer line");
            // A blank line inside a layer is no row and does not advance z; an untouched row needs
            // at least one '.'.
            if (trimmed.Length == 0) continue;
            // Shorter rows and layers with fewer rows are accepted, and the cells they leave out
            // keep the default values.
            if (line.Length > width) return (null, "line " + lineNumber + ": a row is wider than " + width);
            layers[^1].Add(line);
            if (layers[^1].Count > width) return (null, "line " + lineNumber + ": a layer has more than " + width + " rows");
            foreach (char c in line)
                if (c != '.' && c != ' ' && !key.ContainsKey(c)) return (null, "line " + lineNumber + ": no key for '" + c + "'");
        }
        if (floor < 0) return (null, "no floor line");
        if (layers.Count == 0) return (null, "no layers");

        int cells = width * width * layers.Count;
        var blocks = new BlockType[cells];
        var directions = new Direction[cells];
        for (int y = 0; y < layers.Count; y++)
            for (int z = 0; z < layers[y].Count; z++)
                for (int x = 0; x < layers[y][z].Length; x++)
                {
                    char c = layers[y][z][x];
                    if (!key.TryGetValue(c, out var entry)) continue;
                    // With width 16, the cell x = 3, z = 2, y = 1 lands at 3 + 32 + 256 = 291.
                    int r = x + z * width + y * width * width;
                    blocks[r] = entry.block;
                    directions[r] = entry.direction;
                }
        var blockRuns = Runs(blocks.Select(b => (int)b).ToArray());
        var directionRuns = Runs(directions.Select(d => (int)d).ToArray());
        // Three header integers take 12 bytes. The run lists hold plain integers, so their Count
        // is twice the number of runs, and Load expects exactly that even count in the header.
        var bytes = new byte[12 + 4 * (blockRuns.Count + directionRuns.Count)];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, floor);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), blockRuns.Count);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), directionRuns.Count);
        int at = 12;
        // Blocks must come before facings: Load finds the facing section by skipping the block
        // count.
        foreach (var v in blockRuns.Concat(directionRuns))
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), v);
            at += 4;
        }
        return (bytes, "");
    }

    // (count, value) pairs of equal neighbours.
    static List<int> Runs(int[] values)
    {
        var runs = new List<int>();
        // The step is i = j, and j passes i by at least one because a value equals itself, so the
        // loop ends. The values 7, 7, 7, 0 become 3, 7, 1, 0.
        for (int i = 0; i < values.Length;)
        {
            int j = i;
            while (j < values.Length && values[j] == values[i]) j++;
            runs.Add(j - i);
            runs.Add(values[i]);
            i = j;
        }
        return runs;
    }
}
