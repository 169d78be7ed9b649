// Every chunk record of the open world, grouped by region, and the region files "region<x,0,z>.vxd" that
// hold them: a record count, then the records' integers, all 4-byte little-endian. Also the conversion of
// chunk coordinates into a (region, chunk within region) pair. One lock serialises the terrain and main threads.
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Save;

public sealed class RegionData : Behaviour, IRegionStore
{
    public static RegionData? Instance;

    /// <summary>Chunk columns per region side; a world's files hold records under the size they were written with.</summary>
    public int regionSize = 24;

    /// <summary>Region HashIndex to the region's records, each under its chunk's HashIndex.</summary>
    public readonly Dictionary<long, Dictionary<long, CachedList<int>>> chunkData = new();
    /// <summary>Regions with records to write, each once, in the order they were first marked.</summary>
    public readonly List<Index> activeRegions = new();
    /// <summary>The last file path built.</summary>
    public string path = "";

    /// <summary>Held for every use of the region maps and files, on any thread.</summary>
    public readonly object regionLock = new();

    // Regions whose file was damaged when read: the file is copied aside before it is first rewritten.
    readonly HashSet<long> damagedRegions = new();
    readonly List<byte> byteList = new();

    protected override void OnStart() => Instance = this;

    // A later scene must not reach this scene's regions.
    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The region file's path; creates the slot's world folder when it is missing.</summary>
    public string GetPath(Index regionIndex)
    {
        var store = Saving.Instance;
        var savePath = store != null && store.savePath.Length > 0 ? store.savePath : Saving.WorldsFolder;
        var slot = GameData.Instance?.saveFileNumber ?? 0;
        var folder = System.IO.Path.Combine(savePath, "world" + slot);
        Directory.CreateDirectory(folder);
        var built = System.IO.Path.Combine(folder, "region" + regionIndex.ToString() + ".vxd");
        path = built;
        return built;
    }

    public void InitialiseRegionData(Index regionIndex)
    {
        lock (regionLock)
        {
            if (!chunkData.ContainsKey(regionIndex.HashIndex)) LoadRegion(regionIndex);
        }
    }

    /// <summary>(Re)reads the region file into the region's map; records of the region not yet written are dropped.</summary>
    public void LoadRegion(Index regionIndex)
    {
        lock (regionLock)
        {
            if (chunkData.TryGetValue(regionIndex.HashIndex, out var records)) records.Clear();
            else chunkData[regionIndex.HashIndex] = records = new Dictionary<long, CachedList<int>>();

            string file;
            byte[] bytes;
            try
            {
                file = GetPath(regionIndex);
                if (!File.Exists(file)) return;
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not read the region file of region " + regionIndex + ": " + e.Message);
                damagedRegions.Add(regionIndex.HashIndex);
                return;
            }
            if (!ReadRecords(bytes, records, file)) damagedRegions.Add(regionIndex.HashIndex);
        }
    }

    /// <summary>
    /// Reads the records of a region file into the map. A count that runs past the end keeps the records
    /// read before the break; false when the file was damaged.
    /// </summary>
    internal static bool ReadRecords(ReadOnlySpan<byte> bytes, Dictionary<long, CachedList<int>> records, string file)
    {
        if (bytes.Length < 4)
        {
            if (bytes.Length == 0) return true;
            Log.Error("Region file " + file + " is damaged at offset 0: " + bytes.Length + " bytes, too short for the record count");
            return false;
        }
        int c = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (c <= 0) return true;
        int offset = 4;
        for (int i = 0; i < c; i++)
        {
            int start = offset;
            string? fault = null;
            long remaining = (bytes.Length - offset) / 4;
            int n = 0, r = 0, h = 0;
            if (remaining < 6) fault = "the record header runs past the end";
            else
            {
                n = ReadInt(bytes, offset + 12);
                r = ReadInt(bytes, offset + 16);
                if (n < 0 || r < 0) fault = "negative run counts " + n + ", " + r;
                else if (remaining < 6L + n + r) fault = "the runs run past the end";
                else
                {
                    h = ReadInt(bytes, offset + 4 * (5 + n + r));
                    if (h < 0) fault = "negative herd count " + h;
                    else if (remaining < 6L + n + r + 5L * h) fault = "the herds run past the end";
                }
            }
            if (fault != null)
            {
                Log.Error("Region file " + file + " is damaged at offset " + start + " (record " + i + " of " + c + "): " + fault + "; the " + records.Count + " records before it are kept");
                return false;
            }

            int length = 6 + n + r + 5 * h;
            var record = new CachedList<int>(length);
            for (int k = 0; k < length; k++) record.Add(ReadInt(bytes, offset + 4 * k));
            offset += 4 * length;

            int x = record[0], y = record[1], z = record[2];
            long key = Index.ComputeKey(x, y, z);
            if (!records.TryAdd(key, record))
                Log.Error("Duplicate: " + i + ", " + key + " X: " + x + " Y: " + y + " Z: " + z);
        }
        if (offset != bytes.Length)
        {
            Log.Warning("Region file " + file + " has " + (bytes.Length - offset) + " bytes after its " + c + " records, from offset " + offset);
            return false;
        }
        return true;
    }

    static int ReadInt(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(at, 4));

    /// <summary>Marks the region for writing at the next save.</summary>
    public void ShowChunkNeedsSaved(Index regionIndex, Index chunkIndex)
    {
        lock (regionLock)
        {
            if (!activeRegions.Contains(regionIndex)) activeRegions.Add(regionIndex);
        }
    }

    /// <summary>Keeps the region's file aside as ".bad" before it is next rewritten (a record in it did not decode).</summary>
    internal void MarkDamaged(Index regionIndex)
    {
        lock (regionLock) damagedRegions.Add(regionIndex.HashIndex);
    }

    /// <summary>Copies the chunk's record into <paramref name="into"/>; false when there is none.</summary>
    internal bool TryCopyRecord(Index regionIndex, Index chunkIndex, CachedList<int> into)
    {
        lock (regionLock)
        {
            if (!chunkData.TryGetValue(regionIndex.HashIndex, out var records) ||
                !records.TryGetValue(chunkIndex.HashIndex, out var record)) return false;
            into.Clear();
            into.AddRange(record);
            return true;
        }
    }

    /// <summary>Stores an encoded record: an existing record is refilled in place, else a copy is added.</summary>
    internal void StoreRecord(Index regionIndex, Index chunkIndex, CachedList<int> encoded)
    {
        lock (regionLock)
        {
            if (!chunkData.TryGetValue(regionIndex.HashIndex, out var records))
                chunkData[regionIndex.HashIndex] = records = new Dictionary<long, CachedList<int>>();
            if (records.TryGetValue(chunkIndex.HashIndex, out var record))
            {
                record.Clear();
                record.AddRange(encoded);
            }
            else records[chunkIndex.HashIndex] = encoded.Clone();
        }
    }

    /// <summary>Encodes the flagged chunks, then writes the file of every region marked since the world opened.</summary>
    public void SaveRegions()
    {
        var game = GameData.Instance;
        if (game == null || game.saveFileNumber < 0) return;
        saveAllChunks?.Invoke();
        lock (regionLock)
        {
            foreach (var region in activeRegions)
            {
                byteList.Clear();
                if (!chunkData.TryGetValue(region.HashIndex, out var records))
                    chunkData[region.HashIndex] = records = new Dictionary<long, CachedList<int>>();
                AddIntToByteList(records.Count, byteList);
                foreach (var record in records.Values)
                    for (int i = 0; i < record.Count; i++) AddIntToByteList(record.buffer[i], byteList);
                WriteRegionFile(region, CollectionsMarshal.AsSpan(byteList));
            }
        }
    }

    /// <summary>Encodes every loaded chunk that needs saving; the world builder points it at the chunk manager.</summary>
    public Action? saveAllChunks;

    int IRegionStore.RegionSize => regionSize;

    void WriteRegionFile(Index region, ReadOnlySpan<byte> bytes)
    {
        string file = "region " + region;
        try
        {
            file = GetPath(region);
            if (damagedRegions.Remove(region.HashIndex) && File.Exists(file))
            {
                File.Copy(file, file + ".bad", overwrite: true);
                Log.Warning("Kept the damaged region file as " + file + ".bad");
            }
            SafeFile.WriteAllBytes(file, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not write the region file " + file + ": " + e.Message);
        }
    }

    /// <summary>Forgets every region's records; the regions marked for writing stay marked.</summary>
    public void ClearData()
    {
        lock (regionLock) chunkData.Clear();
    }

    /// <summary>
    /// The region of a chunk index given relative to <paramref name="existingRegion"/>; the chunk index is carried
    /// into 0..regionSize-1 on x and z in place (y unchanged). Floor division, so every pair names one place.
    /// </summary>
    public Index ChunkIndexToRegion(Index existingRegion, ref Index chunkIndex)
    {
        int size = regionSize;
        int regionX = existingRegion.X + RegionLayout.FloorDiv(chunkIndex.X, size);
        int regionZ = existingRegion.Z + RegionLayout.FloorDiv(chunkIndex.Z, size);
        chunkIndex = new Index(RegionLayout.FloorMod(chunkIndex.X, size), chunkIndex.Y, RegionLayout.FloorMod(chunkIndex.Z, size));
        return new Index(regionX, 0, regionZ);
    }

    /// <summary>Appends the int as 4 bytes, least significant first.</summary>
    public static void AddIntToByteList(int value, List<byte> bytes)
    {
        bytes.Add((byte)value);
        bytes.Add((byte)(value >> 8));
        bytes.Add((byte)(value >> 16));
        bytes.Add((byte)(value >> 24));
    }

    /// <summary>Overwrites 4 bytes at <paramref name="start"/>, least significant first.</summary>
    public static void ReplaceIntInByteList(int start, int value, List<byte> bytes)
    {
        bytes[start] = (byte)value;
        bytes[start + 1] = (byte)(value >> 8);
        bytes[start + 2] = (byte)(value >> 16);
        bytes[start + 3] = (byte)(value >> 24);
    }

    /// <summary>Appends the int as 4 bytes, most significant first.</summary>
    public static void AddIntToByteListBE(int value, List<byte> bytes)
    {
        bytes.Add((byte)(value >> 24));
        bytes.Add((byte)(value >> 16));
        bytes.Add((byte)(value >> 8));
        bytes.Add((byte)value);
    }
}
