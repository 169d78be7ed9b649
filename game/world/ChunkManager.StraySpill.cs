// Stray edits for chunks far from the player are written to their region's stray file and dropped from memory;
// the first look for the strays of such a region reads them back, ahead of any parked since, so that the order
// of edits to one cell holds. The file: 4-byte little-endian ints, a marker and a version, then the blocks,
// facings and decorations, each as a chunk count and per chunk its index, a record count and the records.
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Cubeholm.Platform;

namespace Cubeholm.World;

public sealed partial class ChunkManager
{
    const int StrayFileMarker = 0x59525453, StrayFileVersion = 1;
    const int BlockInts = 5, DirectionInts = 4, DecorationInts = 7;

    static readonly Func<RawBlockData, long> BlockCell = static r => Index.ComputeKey(r.x, r.y, r.z);
    static readonly Func<RawDirectionData, long> DirectionCell = static r => Index.ComputeKey(r.x, r.y, r.z);
    static readonly Func<RawOffsetAndScaleData, long> DecorationCell = static r => Index.ComputeKey(r.x, r.y, r.z);

    // Every region that has had strays parked, by HashIndex.
    readonly ConcurrentDictionary<long, Index> strayRegions = new();
    // Regions whose strays may be on disk (true) or are known not to be (false); absent: not looked at yet.
    readonly ConcurrentDictionary<long, bool> straysOnDisk = new();
    // Held while a region's strays move between memory and its file.
    readonly object straySpillLock = new();

    void NoteStrayRegion(Index region) => strayRegions.TryAdd(region.HashIndex, region);

    /// <summary>
    /// Writes the strays of the regions that lie more than <paramref name="keepChunks"/> chunks from the chunk
    /// column (x, z, counted from the world's origin) to their files and drops them; returns the regions written.
    /// </summary>
    public int SpillFarStrays(int x, int z, int keepChunks)
    {
        var size = RegionLayout.RegionSize;
        var written = 0;
        foreach (var region in strayRegions.Values)
            if (Gap(x, region.X, size) > keepChunks || Gap(z, region.Z, size) > keepChunks)
                if (SpillStrays(region)) written++;
        return written;
    }

    /// <summary>Writes the strays of every region to their files (the world is being saved).</summary>
    public void SpillAllStrays()
    {
        foreach (var region in strayRegions.Values) SpillStrays(region);
    }

    static int Gap(int chunk, int region, int size)
    {
        int first = region * size, last = first + size - 1;
        return chunk < first ? first - chunk : chunk > last ? chunk - last : 0;
    }

    /// <summary>Writes the region's strays in memory, after those already in its file; true when any were written.
    /// When the file cannot be written they stay in memory.</summary>
    public bool SpillStrays(Index region)
    {
        var store = services.Regions;
        if (store == null) return false;
        lock (straySpillLock)
        {
            // A look at the region's strays meanwhile waits for this lock and then reads the file.
            var known = straysOnDisk.TryGetValue(region.HashIndex, out var wasOnDisk);
            straysOnDisk[region.HashIndex] = true;
            var blocks = TakeRegion(unSpawnedData, region);
            var directions = TakeRegion(unSpawnedDirectionsData, region);
            var decorations = TakeRegion(unSpawnedOffsetAndScaleData, region);
            if (blocks.Count + directions.Count + decorations.Count == 0)
            {
                if (known) straysOnDisk[region.HashIndex] = wasOnDisk;
                else straysOnDisk.TryRemove(region.HashIndex, out _);
                return false;
            }

            var kept = new StrayFile();
            var existing = store.ReadStrays(region);
            if (existing != null && !Decode(existing, region, kept)) store.KeepStraysAside(region);
            Merge(kept.blocks, blocks, static r => r.overwriteExisting, BlockCell);
            Merge(kept.directions, directions, static _ => true, DirectionCell);
            Merge(kept.decorations, decorations, static _ => true, DecorationCell);
            var written = store.WriteStrays(region, Encode(kept));
            if (!written)
            {
                ParkAll(unSpawnedData, region, blocks, static r => r.overwriteExisting, BlockCell);
                ParkAll(unSpawnedDirectionsData, region, directions, static _ => true, DirectionCell);
                ParkAll(unSpawnedOffsetAndScaleData, region, decorations, static _ => true, DecorationCell);
            }
            ReturnAll(blocks);
            ReturnAll(directions);
            ReturnAll(decorations);
            kept.Return();
            return written;
        }
    }

    // Reads a region's strays back into memory before the first look at them, ahead of the ones parked since.
    void RestoreStrays(Index regionIndex, Index chunkIndex)
    {
        var region = RegionLayout.ChunkIndexToRegion(regionIndex, ref chunkIndex);
        if (straysOnDisk.TryGetValue(region.HashIndex, out var onDisk) && !onDisk) return;
        var store = services.Regions;
        if (store == null) return;
        lock (straySpillLock)
        {
            if (straysOnDisk.TryGetValue(region.HashIndex, out onDisk) && !onDisk) return;
            var bytes = store.ReadStrays(region);
            if (bytes != null)
            {
                var kept = new StrayFile();
                if (!Decode(bytes, region, kept)) store.KeepStraysAside(region);
                NoteStrayRegion(region);
                PutBack(unSpawnedData, region, kept.blocks, static r => r.overwriteExisting, BlockCell);
                PutBack(unSpawnedDirectionsData, region, kept.directions, static _ => true, DirectionCell);
                PutBack(unSpawnedOffsetAndScaleData, region, kept.decorations, static _ => true, DecorationCell);
                kept.Return();
                store.DeleteStrays(region);
            }
            straysOnDisk[region.HashIndex] = false;
        }
    }

    // Takes every chunk's list of a region out of the map, as a chunk's terrain step takes its own.
    static List<StrayList<T>> TakeRegion<T>(ConcurrentDictionary<long, ConcurrentDictionary<long, StrayList<T>>> map, Index region)
    {
        var taken = new List<StrayList<T>>();
        if (!map.TryGetValue(region.HashIndex, out var chunks)) return taken;
        foreach (var key in chunks.Keys)
        {
            if (!chunks.TryRemove(key, out var list)) continue;
            lock (list) list.Take();
            if (list.items.Count > 0) taken.Add(list);
            else StrayStorage<T>.Return(list.items);
        }
        return taken;
    }

    // Newer records over the kept ones of the same chunk, each as parking it would have placed it.
    static void Merge<T>(Dictionary<long, StrayList<T>> kept, List<StrayList<T>> newer, Func<T, bool> replaces, Func<T, long> cellKey)
    {
        foreach (var list in newer)
        {
            if (!kept.TryGetValue(list.chunk.HashIndex, out var into)) kept[list.chunk.HashIndex] = into = new StrayList<T>(list.chunk);
            foreach (var record in list.items) into.Put(record, cellKey(record), replaces(record), cellKey);
        }
    }

    static void ParkAll<T>(ConcurrentDictionary<long, ConcurrentDictionary<long, StrayList<T>>> map, Index region,
        List<StrayList<T>> lists, Func<T, bool> replaces, Func<T, long> cellKey)
    {
        foreach (var list in lists)
            foreach (var record in list.items) Park(map, region, list.chunk, record, replaces(record), cellKey);
    }

    // The kept records go in first, then the ones parked meanwhile again behind them.
    static void PutBack<T>(ConcurrentDictionary<long, ConcurrentDictionary<long, StrayList<T>>> map, Index region,
        Dictionary<long, StrayList<T>> kept, Func<T, bool> replaces, Func<T, long> cellKey)
    {
        foreach (var list in kept.Values)
        {
            var newer = Take(map, region, list.chunk);
            foreach (var record in list.items) Park(map, region, list.chunk, record, replaces(record), cellKey);
            if (newer != null)
                foreach (var record in newer) Park(map, region, list.chunk, record, replaces(record), cellKey);
            StrayStorage<T>.Return(newer);
        }
    }

    // Lists taken out of the map, once their records are written or parked again.
    static void ReturnAll<T>(List<StrayList<T>> lists)
    {
        foreach (var list in lists) StrayStorage<T>.Return(list.items);
    }

    sealed class StrayFile
    {
        public readonly Dictionary<long, StrayList<RawBlockData>> blocks = new();
        public readonly Dictionary<long, StrayList<RawDirectionData>> directions = new();
        public readonly Dictionary<long, StrayList<RawOffsetAndScaleData>> decorations = new();

        // Its lists go back to the spare storage once written or parked.
        public void Return()
        {
            foreach (var list in blocks.Values) StrayStorage<RawBlockData>.Return(list.Take());
            foreach (var list in directions.Values) StrayStorage<RawDirectionData>.Return(list.Take());
            foreach (var list in decorations.Values) StrayStorage<RawOffsetAndScaleData>.Return(list.Take());
        }
    }

    static byte[] Encode(StrayFile file)
    {
        var ints = new List<int> { StrayFileMarker, StrayFileVersion };
        Section(ints, file.blocks, static (o, r) => { o.Add(r.x); o.Add(r.y); o.Add(r.z); o.Add((int)r.data); o.Add(r.overwriteExisting ? 1 : 0); });
        Section(ints, file.directions, static (o, r) => { o.Add(r.x); o.Add(r.y); o.Add(r.z); o.Add((int)r.data); });
        Section(ints, file.decorations, static (o, r) =>
        {
            o.Add(r.x); o.Add(r.y); o.Add(r.z);
            o.Add(BitConverter.SingleToInt32Bits(r.offset.X));
            o.Add(BitConverter.SingleToInt32Bits(r.offset.Y));
            o.Add(BitConverter.SingleToInt32Bits(r.offset.Z));
            o.Add(BitConverter.SingleToInt32Bits(r.scale));
        });
        var bytes = new byte[ints.Count * 4];
        for (var i = 0; i < ints.Count; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4 * i), ints[i]);
        return bytes;
    }

    static void Section<T>(List<int> ints, Dictionary<long, StrayList<T>> lists, Action<List<int>, T> write)
    {
        var countAt = ints.Count;
        ints.Add(0);
        var chunks = 0;
        foreach (var list in lists.Values)
        {
            if (list.items.Count == 0) continue;
            ints.Add(list.chunk.X);
            ints.Add(list.chunk.Y);
            ints.Add(list.chunk.Z);
            ints.Add(list.items.Count);
            foreach (var record in list.items) write(ints, record);
            chunks++;
        }
        ints[countAt] = chunks;
    }

    /// <summary>Reads a stray file into <paramref name="into"/>; false (logged, with what was read before the fault
    /// kept) when it is not whole.</summary>
    bool Decode(byte[] bytes, Index region, StrayFile into)
    {
        var reader = new StrayReader(bytes);
        string? fault = null;
        if (reader.Next() != StrayFileMarker || reader.Next() != StrayFileVersion) fault = "no stray file marker";
        int w = chunkWidth, h = chunkHeight, size = RegionLayout.RegionSize;
        bool InChunk(int x, int y, int z) => (uint)x < (uint)w && (uint)y < (uint)h && (uint)z < (uint)w;
        fault ??= ReadSection(ref reader, into.blocks, BlockInts, size, BlockCell, r =>
        {
            // A type is a byte: a larger number is out of the table, not another type.
            var type = (uint)r[3] <= byte.MaxValue ? (BlockType)r[3] : BlockType.Last;
            return InChunk(r[0], r[1], r[2]) && BlockDatabase.IsWritable(type) && (uint)r[4] <= 1
                ? new RawBlockData(r[0], r[1], r[2], type, r[4] == 1) : null;
        });
        fault ??= ReadSection(ref reader, into.directions, DirectionInts, size, DirectionCell, r =>
            InChunk(r[0], r[1], r[2]) && Math.Abs(r[3]) <= (int)Direction.Last ? new RawDirectionData(r[0], r[1], r[2], (Direction)r[3]) : null);
        fault ??= ReadSection(ref reader, into.decorations, DecorationInts, size, DecorationCell, r =>
            InChunk(r[0], r[1], r[2])
                ? new RawOffsetAndScaleData(r[0], r[1], r[2],
                    new System.Numerics.Vector3(BitConverter.Int32BitsToSingle(r[3]), BitConverter.Int32BitsToSingle(r[4]), BitConverter.Int32BitsToSingle(r[5])),
                    BitConverter.Int32BitsToSingle(r[6]))
                : null);
        if (fault == null && !reader.AtEnd) fault = (bytes.Length - reader.Offset) + " bytes after the last section";
        if (fault == null) return true;
        Log.Error("The stray edits of region " + region + " are damaged at offset " + reader.Offset + ": " + fault);
        return false;
    }

    delegate T? RecordReader<T>(ReadOnlySpan<int> ints) where T : struct;

    static string? ReadSection<T>(ref StrayReader reader, Dictionary<long, StrayList<T>> into, int recordInts, int regionSize,
        Func<T, long> cellKey, RecordReader<T> read) where T : struct
    {
        Span<int> record = stackalloc int[recordInts];
        var chunks = reader.Next();
        if (chunks < 0) return "a chunk count of " + chunks;
        for (var c = 0; c < chunks; c++)
        {
            int x = reader.Next(), y = reader.Next(), z = reader.Next(), count = reader.Next();
            if (reader.Short) return "the file ends inside a chunk's header";
            if ((uint)x >= (uint)regionSize || (uint)z >= (uint)regionSize || count < 0 || (long)count * recordInts * 4 > reader.Left)
                return "a bad chunk header " + x + "," + y + "," + z + " with " + count + " records";
            var chunk = new Index(x, y, z);
            if (!into.TryGetValue(chunk.HashIndex, out var list)) into[chunk.HashIndex] = list = new StrayList<T>(chunk);
            for (var k = 0; k < count; k++)
            {
                for (var i = 0; i < recordInts; i++) record[i] = reader.Next();
                if (read(record) is not T value) return "a bad record in chunk " + chunk;
                list.Add(value, cellKey(value));
            }
        }
        return reader.Short ? "the file ends early" : null;
    }

    struct StrayReader(byte[] bytes)
    {
        public int Offset;
        public bool Short;
        public readonly bool AtEnd => Offset == bytes.Length;
        public readonly long Left => bytes.Length - Offset;

        public int Next()
        {
            if (Offset + 4 > bytes.Length)
            {
                Short = true;
                return -1;
            }
            var value = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(Offset));
            Offset += 4;
            return value;
        }
    }
}
