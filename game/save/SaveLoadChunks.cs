// Turns a chunk's block types, block directions and herds into a chunk record, a flat list of ints, and back:
// the chunk index, the run-list lengths, (length, type) runs and (length, direction) runs in flat cell order,
// then the herds. A record that does not fit its chunk is refused whole, so the chunk is generated instead.
using System.Numerics;
using System.Runtime.InteropServices;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Save;

public sealed class SaveLoadChunks : Behaviour, IChunkRecords
{
    public static SaveLoadChunks? Instance;

    /// <summary>Where the block-run length stands.</summary>
    public const int InstructionCount = 3;
    /// <summary>Where the direction-run length stands.</summary>
    public const int DirectionCount = 4;
    /// <summary>Where the block runs begin.</summary>
    public const int StartingIndex = 5;

    /// <summary>Runs are counted in 16 bits; a longer stretch of equal cells is split.</summary>
    const int MaxRunLength = ushort.MaxValue;

    /// <summary>The record being decoded (terrain thread).</summary>
    public readonly CachedList<int> loadData = new();
    /// <summary>The record being encoded (main thread), reused for every chunk.</summary>
    public readonly CachedList<int> saveData = new();

    public delegate void BlockWriter(int rawIndex, BlockType type);
    /// <summary>Writes <paramref name="length"/> facings from <paramref name="start"/>.</summary>
    public delegate void DirectionWriter(int start, int length, Direction direction);
    public delegate void HerdRequest(int x, int y, int z, AnimalTypes animal, int herdSize);

    protected override void OnStart() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    bool IChunkRecords.LoadChunk(Chunk chunk) => Load(chunk);
    void IChunkRecords.SaveChunk(Chunk chunk) => Save(chunk);

    // A chunk

    /// <summary>Encodes the chunk into its region's record and marks the region for writing (main thread).</summary>
    public void Save(Chunk chunk)
    {
        EncodeRecord(chunk.chunkIndex, chunk.blocks, chunk.blockDirections, chunk.herds, saveData);
        SaveCurrentData(chunk.regionIndex, chunk.chunkIndex, saveData);
    }

    /// <summary>
    /// Fills the chunk from its saved record (terrain thread). False when it has none, or when the record did not
    /// decode: the chunk is then untouched and is generated afresh.
    /// </summary>
    public bool Load(Chunk chunk)
    {
        if (!FetchRecord(chunk.regionIndex, chunk.chunkIndex)) return false;
        return LoadBlockData(chunk, ignoreHerds: false);
    }

    /// <summary>Decodes <see cref="loadData"/> into the chunk; its herds are queued with the herd manager.</summary>
    public bool LoadBlockData(Chunk chunk, bool ignoreHerds)
    {
        try
        {
            HerdRequest? herds = null;
            if (!ignoreHerds)
                herds = (x, y, z, kind, size) => ChunkManager.Instance?.services.Herds?.Generate(x, y, z, chunk, kind, size);
            if (LoadBlockData(loadData, chunk.chunkIndex, chunk.blocks.Length, (i, type) => chunk.SetBlockSimple(i, type, true),
                    chunk.cells.FillDirections, herds))
                return true;
        }
        catch (Exception e)
        {
            Log.Error(e.Message + e.StackTrace);
            chunk.cells.ClearBlocks();
        }
        RegionData.Instance?.MarkDamaged(chunk.regionIndex);
        return false;
    }

    // Encoding

    /// <summary>Encodes one chunk's cells and herds into <paramref name="data"/>.</summary>
    public static void EncodeRecord(Index chunkIndex, ReadOnlySpan<BlockType> blocks, ReadOnlySpan<Direction> directions,
        IReadOnlyList<IChunkHerd>? herds, CachedList<int> data)
    {
        data.Clear();
        data.Add(chunkIndex.X);
        data.Add(chunkIndex.Y);
        data.Add(chunkIndex.Z);
        data.Add(0);
        data.Add(0);
        // The runs may grow the list's storage, so the lengths are stored afterwards.
        int n = AppendRuns(MemoryMarshal.Cast<BlockType, byte>(blocks), data);
        int r = AppendRuns(MemoryMarshal.Cast<Direction, sbyte>(directions), data);
        data.buffer[InstructionCount] = n;
        data.buffer[DirectionCount] = r;
        SaveHerdData(herds, data);
    }

    // Appends (length, value) pairs for the runs of equal cells; returns the number of ints appended.
    static int AppendRuns(ReadOnlySpan<int> cells, CachedList<int> data) => AppendRuns<int>(cells, data);

    static int AppendRuns(ReadOnlySpan<sbyte> cells, CachedList<int> data) => AppendRuns<sbyte>(cells, data);

    static int AppendRuns(ReadOnlySpan<byte> cells, CachedList<int> data) => AppendRuns<byte>(cells, data);

    static int AppendRuns<T>(ReadOnlySpan<T> cells, CachedList<int> data) where T : struct, System.Numerics.IBinaryInteger<T>
    {
        int start = data.Count;
        int previous = 0, counter = 0;
        for (int i = 0; i < cells.Length; i++)
        {
            int value = int.CreateTruncating(cells[i]);
            if (i > 0 && (value != previous || counter == MaxRunLength))
            {
                data.Add(counter);
                data.Add(previous);
                counter = 0;
            }
            previous = value;
            counter++;
        }
        if (cells.Length > 0)
        {
            data.Add(counter);
            data.Add(previous);
        }
        return data.Count - start;
    }

    // The herds that still exist and have members: kind, member count and position in the chunk, rounded.
    static void SaveHerdData(IReadOnlyList<IChunkHerd>? herds, CachedList<int> data)
    {
        int countAt = data.Count;
        data.Add(0);
        if (herds == null) return;
        int written = 0;
        foreach (var herd in herds)
        {
            if (herd == null || !herd.Present) continue;
            var p = herd.LocalPosition;
            data.Add((int)herd.animalType);
            data.Add(herd.MemberCount);
            data.Add(Round(p.X));
            data.Add(Round(p.Y));
            data.Add(Round(p.Z));
            written++;
        }
        data.buffer[countAt] = written;
    }

    static int Round(float v) => (int)Math.Round((double)v, MidpointRounding.ToEven);

    /// <summary>Stores an encoded record in its region and marks the region for writing.</summary>
    public static void SaveCurrentData(Index regionIndex, Index chunkIndex, CachedList<int> data)
    {
        var regions = RegionData.Instance;
        if (regions == null)
        {
            Log.Error("No region store: chunk " + chunkIndex + " was not saved");
            return;
        }
        regions.StoreRecord(regionIndex, chunkIndex, data);
        regions.ShowChunkNeedsSaved(regionIndex, chunkIndex);
    }

    /// <summary>True when the store holds a key named by the index's text; nothing stores such keys.</summary>
    public bool DataExists(Index index) => Saving.Instance?.HasKey(index.ToString()) ?? false;

    // Decoding

    /// <summary>
    /// Copies the chunk's record into <see cref="loadData"/>, reading its region first when needed;
    /// false when there is none or the region could not be reached.
    /// </summary>
    public bool FetchRecord(Index regionIndex, Index chunkIndex)
    {
        try
        {
            var regions = RegionData.Instance;
            if (regions == null) return false;
            regions.InitialiseRegionData(regionIndex);
            return regions.TryCopyRecord(regionIndex, chunkIndex, loadData);
        }
        catch (Exception e)
        {
            Log.Error(e.Message + e.StackTrace);
            return false;
        }
    }

    /// <summary>
    /// Decodes a record into a chunk's cells: type-0 runs and direction-0 runs leave the cells as they are.
    /// The whole record is checked first; one that does not fit is logged and nothing is written (false).
    /// </summary>
    public static bool LoadBlockData(CachedList<int> record, Index chunkIndex, int cellCount,
        BlockWriter setBlock, DirectionWriter setDirections, HerdRequest? herds)
    {
        var fault = Check(record.buffer.AsSpan(0, record.Count), cellCount, out int p, out _);
        if (fault != null)
        {
            var where = "Corrupt chunk data for chunk: " + chunkIndex + " Length: " + record.Count + " Data Length: " + cellCount + "\n Index: " + p;
            if (p >= 0 && p + 1 < record.Count) where += " " + record[p] + ", " + record[p + 1];
            Log.Error(where);
            Log.Error(fault);
            return false;
        }

        var rec = record.buffer;
        int n = rec[InstructionCount], r = rec[DirectionCount];
        int cell = 0;
        for (int q = StartingIndex; q < StartingIndex + n; q += 2)
        {
            int length = rec[q];
            var type = (BlockType)rec[q + 1];
            if (type != BlockType.Uncalculated)
                for (int i = cell; i < cell + length; i++) setBlock(i, type);
            cell += length;
        }
        cell = 0;
        for (int q = StartingIndex + n; q < StartingIndex + n + r; q += 2)
        {
            int length = rec[q];
            var direction = (Direction)rec[q + 1];
            if (direction != Direction.Top) setDirections(cell, length, direction);
            cell += length;
        }
        if (herds != null)
        {
            int at = StartingIndex + n + r;
            int h = rec[at];
            for (int k = 0, e = at + 1; k < h; k++, e += 5)
                herds(rec[e + 2], rec[e + 3], rec[e + 4], (AnimalTypes)rec[e], rec[e + 1]);
        }
        return true;
    }

    /// <summary>
    /// Why the record at the start of <paramref name="rec"/> does not fit a chunk of cellCount cells, and the
    /// record position p where that shows; null when it fits, with its length in ints (the span may hold more).
    /// </summary>
    internal static string? Check(ReadOnlySpan<int> rec, int cellCount, out int p, out int length)
    {
        int count = rec.Length;
        p = 0;
        length = 0;
        if (count < StartingIndex + 1) return "The record is shorter than its header";
        int n = rec[InstructionCount], r = rec[DirectionCount];
        p = InstructionCount;
        if (n < 0 || r < 0 || n % 2 != 0 || r % 2 != 0) return "Bad run list lengths " + n + ", " + r;
        if (StartingIndex + (long)n + r + 1 > count) return "The run lists run past the end of the record";

        var fault = CheckRuns(rec, StartingIndex, n, cellCount, "block", 0, (int)BlockType.Last - 1, out p);
        if (fault != null) return fault;
        fault = CheckRuns(rec, StartingIndex + n, r, cellCount, "direction", -(int)Direction.Last, (int)Direction.Last, out p);
        if (fault != null) return fault;

        p = StartingIndex + n + r;
        int h = rec[p];
        if (h < 0 || p + 1 + 5L * h > count) return "The herd count " + h + " runs past the end of the record";
        for (int k = 0; k < h; k++)
        {
            int e = p + 1 + 5 * k;
            if (rec[e] < 0 || rec[e] >= (int)AnimalTypes.Last || rec[e + 1] < 0)
            {
                p = e;
                return "Bad herd entry " + k;
            }
        }
        length = p + 1 + 5 * h;
        return null;
    }

    // Runs are at least one cell long (the encoder never writes an empty one) and cover the cells exactly.
    static string? CheckRuns(ReadOnlySpan<int> rec, int start, int length, int cellCount, string what, int lowest, int highest, out int p)
    {
        long cell = 0;
        for (p = start; p < start + length; p += 2)
        {
            int run = rec[p];
            if (run <= 0 || cell + run > cellCount) return "A " + what + " run of " + run + " cells does not fit the chunk's " + cellCount + " cells";
            if (rec[p + 1] < lowest || rec[p + 1] > highest) return "Unknown " + what + " value " + rec[p + 1];
            cell += run;
        }
        p = start + length;
        return cell == cellCount ? null : "The " + what + " runs cover " + cell + " of the chunk's " + cellCount + " cells";
    }
}
