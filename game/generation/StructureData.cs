// Prebuilt structures: the raw resources "Structures/" + name (little-endian 32-bit integers: floor length,
// block-section length, direction-section length, then (count, block) runs and (count, facing) runs over the
// cells x + z·W + y·W² of a box as wide as the chunk), loaded once per world and stamped into chunks.
using System.Buffers.Binary;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Generation;

public static class StructureData
{
    const int Kinds = (int)Structures.Last;
    /// <summary>Most cells one structure may cover: eight chunk heights of a 16-wide box.</summary>
    const long MaxCells = 16L * 16 * 256;

    public static int[] floorLengths = new int[Kinds];
    public static int[][] structureBlockData = NewTables();
    public static int[][] structureDirectionData = NewTables();

    static int[][] NewTables()
    {
        var t = new int[Kinds][];
        for (int i = 0; i < Kinds; i++) t[i] = [];
        return t;
    }

    /// <summary>The file of a structure resource.</summary>
    public static string ResourcePath(Structures structure) => AssetFolder.Path("Structures/" + structure);

    /// <summary>Creates the tables and loads every structure in order.</summary>
    public static void Initialise()
    {
        floorLengths = new int[Kinds];
        structureBlockData = NewTables();
        structureDirectionData = NewTables();
        for (int i = 1; i < Kinds; i++) ReadStructureData((Structures)i, i);
    }

    public static void ReadStructureData(Structures structure, int structureIndex)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(ResourcePath(structure));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("no structure data to load!");
            return;
        }
        Load(structure, structureIndex, bytes);
    }

    /// <summary>Takes one structure from its raw bytes; a truncated or inconsistent resource is refused whole.</summary>
    public static bool Load(Structures structure, int structureIndex, ReadOnlySpan<byte> bytes)
    {
        if ((uint)structureIndex >= Kinds) return false;
        floorLengths[structureIndex] = 0;
        structureBlockData[structureIndex] = [];
        structureDirectionData[structureIndex] = [];
        if (bytes.Length < 12)
        {
            Log.Error("no structure data to load!");
            return false;
        }
        int floorLength = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        int n = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        int m = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        if (n < 0 || m < 0 || n % 2 != 0 || m % 2 != 0 || 12 + 4L * n + 4L * m > bytes.Length || floorLength < 0
            || !RunsFit(bytes, 12, n, true) || !RunsFit(bytes, 12 + 4 * n, m, false))
        {
            Log.Error("Structure data of " + structure + " is damaged; it is not loaded");
            return false;
        }
        var table = new int[5 + n + m];
        table[3] = n;
        table[4] = m;
        for (int i = 0; i < n + m; i++) table[5 + i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[(12 + 4 * i)..]);
        floorLengths[structureIndex] = floorLength;
        structureBlockData[structureIndex] = table;
        structureDirectionData[structureIndex] = table[(5 + n)..];
        return true;
    }

    // Counts are not negative and cover at most MaxCells; block values are table types, facings are facings.
    static bool RunsFit(ReadOnlySpan<byte> bytes, int start, int count, bool blocks)
    {
        long cells = 0;
        for (int i = 0; i < count; i += 2)
        {
            int c = BinaryPrimitives.ReadInt32LittleEndian(bytes[(start + 4 * i)..]);
            int v = BinaryPrimitives.ReadInt32LittleEndian(bytes[(start + 4 * i + 4)..]);
            cells += c;
            if (c < 0 || cells > MaxCells) return false;
            if (blocks ? v < 0 || v >= (int)BlockType.Last : Math.Abs(v) >= (int)Direction.Last) return false;
        }
        return true;
    }

    /// <summary>Stamps a loaded structure so that its floor is centred on the chunk-local cell.</summary>
    public static void PlaceStructure(Structures structure, Chunk chunk, Index position)
    {
        int s = (int)structure;
        if ((uint)s >= Kinds || structureBlockData[s].Length == 0)
        {
            Log.Error("Missing structure data for: " + structure);
            return;
        }
        LoadWithOffset(s, position, chunk);
    }

    static void LoadWithOffset(int structureIndex, Index offset, Chunk chunk)
    {
        int h = floorLengths[structureIndex] / 2;
        var table = structureBlockData[structureIndex];
        int n = table[3];
        int c = 0;
        for (int i = 0; i < n; i += 2)
        {
            int count = table[5 + i];
            // A type is a byte: a larger number is out of the table and stamps nothing.
            var raw = table[6 + i];
            var type = (uint)raw <= byte.MaxValue ? (BlockType)raw : BlockType.Uncalculated;
            if (type >= BlockType.CheckNeighbour)
                for (int r = c; r < c + count; r++) GenerationWrites.SetBlockForStructure(chunk, r, offset, h, type);
            c += count;
        }
        var directions = structureDirectionData[structureIndex];
        c = 0;
        for (int i = 0; i + 1 < directions.Length; i += 2)
        {
            int count = directions[i];
            var direction = (Direction)directions[i + 1];
            if ((int)direction > 1 && count > 0)
                for (int r = c; r < c + count; r++) GenerationWrites.SetDirectionForStructure(chunk, r, offset, h, direction);
            c += count;
        }
    }
}
