// Heights of player-placed water cells, keyed by the HashIndex of the cell's world index, the surface
// animation, and the water file of the save slot. The chunk mesher reads heights from its worker while the
// main thread changes them, so the map is a concurrent one.
using System.Collections.Concurrent;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed partial class WaterManager : Behaviour, IWaterHeights
{
    public static WaterManager? Instance;

    public const string FileName = "WaterData.vxd";

    /// <summary>Growth of the surface animation offset per second.</summary>
    public float animationSpeed = 0.05f;
    /// <summary>The surface animation offset; grows without bound.</summary>
    public float currentOffset;
    /// <summary>Seconds every spreading step waits.</summary>
    public float spawnNewWaterTime = 0.5f;
    /// <summary>Read the slot's water file at start; set by the world builder, off in scenes without a save slot.</summary>
    public bool useWaterFile;

    /// <summary>Height of each player-placed water cell; heights only grow and entries are never removed.</summary>
    public readonly ConcurrentDictionary<long, double> waterData = new(Environment.ProcessorCount, 100);

    string path = "";

    protected override void OnStart()
    {
        Instance = this;
        if (useWaterFile) LoadWaterData();
        waterTimer = Wait.Seconds(spawnNewWaterTime);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFrame()
    {
        Shader.SetGlobalFloat("_WaterOffsetX", currentOffset);
        Shader.SetGlobalFloat("_WaterOffsetY", currentOffset);
        currentOffset += animationSpeed * Time.Delta;
    }

    /// <summary>The stored height of a world cell, 0 when there is none; safe to call from any thread.</summary>
    public double GetWaterHeight(Index position) =>
        waterData.TryGetValue(position.HashIndex, out var h) ? h : 0;

    /// <summary>
    /// Stores a height for a world cell: a new entry always, an existing one only when higher and
    /// <paramref name="addNewOnly"/> is false.
    /// </summary>
    public void SetWaterHeight(Index worldIndex, double height, bool addNewOnly)
    {
        long key = worldIndex.HashIndex;
        waterData.AddOrUpdate(key, height, (_, old) => !addNewOnly && height > old ? height : old);
    }

    /// <summary>Stores a height for the handle's world cell; a handle without a chunk stores nothing.</summary>
    public void SetWaterHeight(BlockInfo blockInfo, double height, bool addNewOnly)
    {
        if (blockInfo.chunk == null) return;
        SetWaterHeight(blockInfo.worldIndex, height, addNewOnly);
    }

    /// <summary>The 64-bit integer with these halves; the low half is taken unsigned.</summary>
    public static long GetLong(int lowBits, int highBits) => ((long)highBits << 32) | (uint)lowBits;

    /// <summary>The water file of the open slot: the save folder, "world" + slot, "WaterData.vxd"; computed once.</summary>
    public string GetPath()
    {
        if (path.Length > 0) return path;
        var store = Saving.Instance;
        var savePath = store != null && store.savePath.Length > 0 ? store.savePath : Saving.WorldsFolder;
        var slot = GameData.Instance?.saveFileNumber ?? 0;
        path = System.IO.Path.Combine(savePath, "world" + slot, FileName);
        return path;
    }

    /// <summary>Reads the slot's water file into the map; a missing file leaves it empty, a damaged one is kept aside as ".bad".</summary>
    public void LoadWaterData()
    {
        var file = GetPath();
        if (!File.Exists(file)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The water file " + file + " could not be read: " + e.Message + "; the world's water starts without heights");
            KeepBadCopy(file);
            return;
        }
        if (!WaterFile.Read(bytes, waterData, file)) KeepBadCopy(file);
    }

    static void KeepBadCopy(string file)
    {
        try { Log.Warning("The damaged water file was kept as " + BadCopy.Keep(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The damaged water file " + file + " could not be copied aside: " + e.Message);
        }
    }

    /// <summary>Writes every height to the slot's water file through a temporary file (an empty map gives an empty file).</summary>
    public void SaveWaterData()
    {
        var file = GetPath();
        try { SafeFile.WriteAllBytes(file, WaterFile.Write(waterData)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The water file " + file + " was not written: " + e.Message);
        }
    }
}
