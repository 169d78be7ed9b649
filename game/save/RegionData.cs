// Every chunk record of the open world, grouped by region, and the region files "region<x,0,z>.vxd" that
// hold them: a record count, then the records' integers, all 4-byte little-endian. Records are checked whole
// when read, and a damaged file is kept aside before it is rewritten; regions far from the player are written
// and dropped from memory. Also the conversion of chunk coordinates into a (region, chunk within region) pair.
// One lock serialises the terrain and main threads.
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Save;

public sealed partial class RegionData : Behaviour, IRegionStore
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
    // The storage of dropped regions' records, holding the records stored after.
    readonly SpareRecords spares = new();

    protected override void OnStart() => Instance = this;

    // A later scene must not reach this scene's regions.
    protected override void OnDestroyed()
    {
        WaitForTrim();
        if (Instance == this) Instance = null;
    }

    /// <summary>The region file's path; creates the slot's world folder when it is missing.</summary>
    public string GetPath(Index regionIndex)
    {
        var built = FilePath(regionIndex);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(built)!);
        path = built;
        return built;
    }

    // The region file's path, without making its folder.
    static string FilePath(Index regionIndex)
    {
        var store = Saving.Instance;
        var savePath = store != null && store.savePath.Length > 0 ? store.savePath : Saving.WorldsFolder;
        var slot = GameData.Instance?.saveFileNumber ?? 0;
        return System.IO.Path.Combine(savePath, "world" + slot, "region" + regionIndex.ToString() + ".vxd");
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
            else chunkData[regionIndex.HashIndex] = records = spares.Map();
            regionsHeld[regionIndex.HashIndex] = regionIndex;

            string file;
            try { file = GetPath(regionIndex); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not create the world folder for region " + regionIndex + ": " + e.Message);
                return;
            }
            byte[] bytes;
            try
            {
                if (!File.Exists(file)) return;
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not read the region file " + file + ": " + e.Message);
                damagedRegions.Add(regionIndex.HashIndex);
                return;
            }
            if (!ReadRecords(bytes, records, file, CellCount, regionSize)) damagedRegions.Add(regionIndex.HashIndex);
        }
    }

    /// <summary>Cells per chunk, the bound of a record's runs: set here, else the chunk manager's size.</summary>
    public int CellCount
    {
        get
        {
            if (cellCount > 0) return cellCount;
            var m = ChunkManager.Instance;
            return m != null ? m.chunkWidth * m.chunkWidth * m.chunkHeight
                : ChunkManager.DefaultChunkWidth * ChunkManager.DefaultChunkWidth * ChunkManager.DefaultChunkHeight;
        }
    }
    /// <summary>Cells per chunk when the chunk manager's size is not the one to use (0: the chunk manager's).</summary>
    public int cellCount;

    /// <summary>
    /// Reads the records of a region file into the map. Each record is checked whole, as a chunk's load checks
    /// it, and its chunk index must lie in the region. A stretch that holds no valid record is logged with its
    /// offset and skipped to the next offset where a valid record starts, so every readable record is kept.
    /// False when the file was damaged: an empty file, a count that does not match the records, bad stretches.
    /// </summary>
    internal static bool ReadRecords(ReadOnlySpan<byte> bytes, Dictionary<long, CachedList<int>> records, string file, int cellCount, int regionSize, bool report = true)
    {
        bool damaged = false;
        void Damage(int offset, string what)
        {
            damaged = true;
            if (report) Log.Error("Region file " + file + " is damaged at offset " + offset + ": " + what);
        }
        if (bytes.Length < 4)
        {
            Damage(0, bytes.Length == 0 ? "it is empty" : bytes.Length + " bytes, too short for the record count");
            return false;
        }
        var ints = new int[bytes.Length / 4];
        for (int k = 0; k < ints.Length; k++) ints[k] = ReadInt(bytes, 4 * k);
        int c = ints[0];
        if (c <= 0 && (c < 0 || ints.Length > 1)) Damage(0, "a record count of " + c + " with " + (bytes.Length - 4) + " bytes after it");

        int read = 0, at = 1;
        while (at < ints.Length)
        {
            var fault = Fits(ints.AsSpan(at), cellCount, regionSize, out int length);
            if (fault == null)
            {
                var record = new CachedList<int>(length);
                for (int k = 0; k < length; k++) record.Add(ints[at + k]);
                int x = record[0], y = record[1], z = record[2];
                long key = Index.ComputeKey(x, y, z);
                if (!records.TryAdd(key, record))
                    if (report) Log.Error("Duplicate: " + read + ", " + key + " X: " + x + " Y: " + y + " Z: " + z);
                read++;
                at += length;
                continue;
            }
            int next = at + 1;
            while (next < ints.Length && Fits(ints.AsSpan(next), cellCount, regionSize, out _) != null) next++;
            Damage(4 * at, "after " + read + " records: " + fault + "; " +
                (next < ints.Length ? "skipped " + 4 * (next - at) + " bytes to the next whole record at offset " + 4 * next : "no whole record after it"));
            at = next;
        }
        if (bytes.Length % 4 != 0) Damage(4 * ints.Length, bytes.Length % 4 + " stray bytes at the end");
        if (!damaged && read != c) Damage(0, "its count says " + c + " records, it holds " + read);
        return !damaged;
    }

    /// <summary>True when the bytes are a whole, sound region file for chunks of the default size (a temporary left by a save).</summary>
    public static bool IsWholeRegionFile(byte[] bytes) =>
        ReadRecords(bytes, new Dictionary<long, CachedList<int>>(), "", ChunkManager.DefaultChunkWidth * ChunkManager.DefaultChunkWidth * ChunkManager.DefaultChunkHeight,
            RegionLayout.RegionSize, report: false);

    // Null when a whole record that fits a chunk, and whose chunk index lies in the region, starts the span.
    static string? Fits(ReadOnlySpan<int> span, int cellCount, int regionSize, out int length)
    {
        var fault = SaveLoadChunks.Check(span, cellCount, out _, out length);
        if (fault != null) return fault;
        if ((uint)span[0] >= (uint)regionSize || (uint)span[2] >= (uint)regionSize || (uint)span[1] >= 1u << 20)
            return "chunk index " + span[0] + "," + span[1] + "," + span[2] + " lies outside the region";
        return null;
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

    /// <summary>Copies the chunk's record into <paramref name="into"/>, reading its region first when it is not in
    /// memory; false when there is none.</summary>
    internal bool TryCopyRecord(Index regionIndex, Index chunkIndex, CachedList<int> into)
    {
        lock (regionLock)
        {
            if (!chunkData.ContainsKey(regionIndex.HashIndex)) LoadRegion(regionIndex);
            if (!chunkData.TryGetValue(regionIndex.HashIndex, out var records) ||
                !records.TryGetValue(chunkIndex.HashIndex, out var record)) return false;
            into.Clear();
            into.AddRange(record);
            return true;
        }
    }

    /// <summary>Stores an encoded record and marks its region for writing: an existing record is refilled in place,
    /// else a copy is added. A region not in memory whose file exists is read first, so that the file keeps its other records.</summary>
    internal void StoreRecord(Index regionIndex, Index chunkIndex, CachedList<int> encoded)
    {
        lock (regionLock)
        {
            if (!chunkData.TryGetValue(regionIndex.HashIndex, out var records))
            {
                if (File.Exists(FilePath(regionIndex))) LoadRegion(regionIndex);
                if (!chunkData.TryGetValue(regionIndex.HashIndex, out records))
                {
                    chunkData[regionIndex.HashIndex] = records = spares.Map();
                    regionsHeld[regionIndex.HashIndex] = regionIndex;
                }
            }
            if (records.TryGetValue(chunkIndex.HashIndex, out var record))
            {
                record.Clear();
                record.AddRange(encoded);
            }
            else records[chunkIndex.HashIndex] = spares.Copy(encoded);
            if (!activeRegions.Contains(regionIndex)) activeRegions.Add(regionIndex);
        }
    }

    /// <summary>Encodes the flagged chunks, then writes the file of every region marked since the world opened.</summary>
    public void SaveRegions()
    {
        var game = GameData.Instance;
        if (game == null || game.saveFileNumber < 0)
        {
            Log.Error("The region files were not saved: " + (game == null ? "no world is open" : "save slot " + game.saveFileNumber + " is not a world"));
            return;
        }
        // A trim under way writes regions and strays too: it ends first, so that the save sees what it left.
        WaitForTrim();
        saveAllChunks?.Invoke();
        saveStrays?.Invoke();
        lock (regionLock)
        {
            foreach (var region in activeRegions) WriteRegion(region);
        }
    }

    // Writes the region's records in memory to its file (under the lock); false when the file was not written.
    bool WriteRegion(Index region)
    {
        byteList.Clear();
        if (!chunkData.TryGetValue(region.HashIndex, out var records))
        {
            chunkData[region.HashIndex] = records = spares.Map();
            regionsHeld[region.HashIndex] = region;
        }
        AddIntToByteList(records.Count, byteList);
        foreach (var record in records.Values)
            for (int i = 0; i < record.Count; i++) AddIntToByteList(record.buffer[i], byteList);
        return WriteRegionFile(region, CollectionsMarshal.AsSpan(byteList));
    }

    /// <summary>
    /// Writes the regions in memory that lie more than <paramref name="keepChunks"/> chunks from the chunk column
    /// (x, z, counted from the world's origin) and drops their records; a region whose file could not be
    /// written stays. Its records are read again when a chunk of it is loaded or saved. Returns the regions dropped.
    /// </summary>
    public int DropFarRegions(int x, int z, int keepChunks)
    {
        var dropped = 0;
        lock (regionLock)
        {
            farRegions.Clear();
            foreach (var region in regionsHeld.Values)
            {
                if (Gap(x, region.X) > keepChunks || Gap(z, region.Z) > keepChunks) farRegions.Add(region);
            }
            foreach (var region in farRegions)
            {
                var at = activeRegions.IndexOf(region);
                if (at >= 0)
                {
                    if (!WriteRegion(region)) continue;
                    activeRegions.RemoveAt(at);
                }
                // Written or unchanged since read: its record storage holds the records stored from now on.
                if (chunkData.Remove(region.HashIndex, out var records)) spares.Keep(records);
                regionsHeld.Remove(region.HashIndex);
                dropped++;
            }
        }
        return dropped;
    }

    readonly List<Index> farRegions = new();
    // The regions read into memory, by HashIndex.
    readonly Dictionary<long, Index> regionsHeld = new();

    // Chunks between a chunk coordinate and the nearest chunk of a region along one axis.
    int Gap(int chunk, int region)
    {
        int first = region * regionSize, last = first + regionSize - 1;
        return chunk < first ? first - chunk : chunk > last ? chunk - last : 0;
    }

    /// <summary>Encodes every loaded chunk that needs saving; the world builder points it at the chunk manager.</summary>
    public Action? saveAllChunks;
    /// <summary>Writes the stray edits waiting for chunks not made yet; the world builder points it at the chunk manager.</summary>
    public Action? saveStrays;

    int IRegionStore.RegionSize => regionSize;

    bool WriteRegionFile(Index region, ReadOnlySpan<byte> bytes)
    {
        string file;
        try { file = GetPath(region); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not create the world folder for region " + region + ", its file was not written: " + e.Message);
            return false;
        }
        if (damagedRegions.Contains(region.HashIndex))
        {
            // A damaged file is overwritten only once its copy is kept.
            try
            {
                if (File.Exists(file)) Log.Warning("Kept the damaged region file as " + BadCopy.Keep(file));
                damagedRegions.Remove(region.HashIndex);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not keep a copy of the damaged region file " + file + ", so it was not rewritten: " + e.Message);
                return false;
            }
        }
        try
        {
            SafeFile.WriteAllBytes(file, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not write the region file " + file + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Forgets every region's records; the regions marked for writing stay marked.</summary>
    public void ClearData()
    {
        lock (regionLock)
        {
            chunkData.Clear();
            regionsHeld.Clear();
            spares.Clear();
        }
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
