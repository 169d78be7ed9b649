// The component that owns the streamed world: the registry of every loaded chunk by region and chunk key,
// the lookups from region, chunk index and world position to a chunk, the per-column height maps, the
// stray edits waiting for chunks not generated yet, face textures and facing matrices. All maps are shared
// by the main thread and the workers, so they are concurrent maps; the pipeline extends this class.
using System.Collections.Concurrent;
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.World;

public sealed partial class ChunkManager : Behaviour
{
    public const int DefaultChunkWidth = 16;
    public const int DefaultChunkHeight = 32;
    public const int MaxMeshBuilders = 100;
    public const int MaxQueueSize = 500;
    public const float StartingAreaRunTime = 0.55f;

    public static ChunkManager? Instance { get; private set; }
    public static int HalfChunkWidth = DefaultChunkWidth / 2;
    public static int ChunkWidthMinus1 = DefaultChunkWidth - 1;
    public static int ChunkHeightMinus1 = DefaultChunkHeight - 1;


    /// <summary>What the world asks of the layers above it; the world builder fills it before the scene starts.</summary>
    public ChunkServices services = new();

    /// <summary>Parent of every chunk object.</summary>
    public Transform? chunkParent;
    /// <summary>Makes the object of a new chunk.</summary>
    public Template? chunkObject;

    public readonly ConcurrentDictionary<long, ConcurrentDictionary<long, HeightMapData>> heightMapData = NewMap<HeightMapData>();
    public readonly ConcurrentDictionary<long, ConcurrentDictionary<long, Chunk>> allChunkData = NewMap<Chunk>();
    public readonly ConcurrentDictionary<long, ConcurrentDictionary<long, StrayList<RawBlockData>>> unSpawnedData = NewMap<StrayList<RawBlockData>>();
    public readonly ConcurrentDictionary<long, ConcurrentDictionary<long, StrayList<RawDirectionData>>> unSpawnedDirectionsData = NewMap<StrayList<RawDirectionData>>();
    public readonly ConcurrentDictionary<long, ConcurrentDictionary<long, StrayList<RawOffsetAndScaleData>>> unSpawnedOffsetAndScaleData = NewMap<StrayList<RawOffsetAndScaleData>>();

    /// <summary>Chunks kept beyond the view distance before unloading.</summary>
    public int unloadExtraRange = 2;
    /// <summary>The view distance in chunks and the number of queue priorities.</summary>
    public int maxSpawnRange = 8;
    public int minSpawnHeight;
    public int maxSpawnHeight = 4;
    public int startingAreaSize = 3;
    public int chunkWidth = DefaultChunkWidth;
    public int chunkHeight = DefaultChunkHeight;
    /// <summary>Vertical slabs per chunk.</summary>
    public int meshCount = 2;
    public int squaredWidth = DefaultChunkWidth * DefaultChunkWidth;

    public Vector3 playersLastDirection;
    public Index previousChunkIndex = new(0, 0, 0);
    public readonly object updateQueueLock = new();
    public volatile bool creatingStartingArea = true;
    public Vector3 playersLastKnownPosition, playersLastKnownForward, playersLastKnownRight;
    public readonly CachedList<ChunkSpawningData> chunksToCreate = new();
    // The chunks the expansion has asked for since the creation routine last emptied the list (under the request
    // lock): each pass over the view asks again for every chunk still missing, and the first request stands.
    readonly HashSet<(long region, long chunk)> requested = new();
    public volatile bool spawningChunks;
    public readonly object SpawnChunksLock = new();
    public volatile bool playerLookingNewDirection;

    public readonly Matrix4x4[] directionMatrices = new Matrix4x4[6];
    public Matrix4x4 flippedMatrix = Matrix4x4.Identity;
    /// <summary>Template of a falling block column.</summary>
    public Template? fallingBlocksPrefab;

    public int totalChunksInWorld;
    public int startingAreaChunks;
    public int startingAreaUnderwaterChunks;
    public int chunksSpawned;

    static ConcurrentDictionary<long, ConcurrentDictionary<long, T>> NewMap<T>() => new(Environment.ProcessorCount, 4);

    /// <summary>The world's sizes, settings, seed and block table, made when the manager starts or is published.</summary>
    public WorldContext world { get; private set; } = new(DefaultChunkWidth, DefaultChunkHeight, 2, RegionLayout.DefaultRegionSize,
        WorldSettings.Current, WorldSeed.Default, null);

    /// <summary>Derived sizes and statics from chunkWidth and chunkHeight, and the region store's region size, and
    /// the world context from them; the start handler runs it first.</summary>
    public void InitialiseSizes()
    {
        if (services.Regions != null) RegionLayout.RegionSize = services.Regions.RegionSize;
        squaredWidth = chunkWidth * chunkWidth;
        HalfChunkWidth = chunkWidth / 2;
        ChunkWidthMinus1 = chunkWidth - 1;
        ChunkHeightMinus1 = chunkHeight - 1;
        world = new WorldContext(chunkWidth, chunkHeight, meshCount, RegionLayout.RegionSize, WorldSettings.Current, WorldSeed.Value,
            BlockDatabase.Instance);
        world.settings.Initialise(chunkHeight);
    }

    /// <summary>Publishes a manager with its sizes set (start-up, tools and tests); null clears.</summary>
    public static void Publish(ChunkManager? manager)
    {
        manager?.InitialiseSizes();
        Instance = manager;
    }

    protected override void OnDestroyed()
    {
        EndWorld();
        if (Instance == this) Instance = null;
    }

    // ---- Registry. ----

    /// <summary>Adds a chunk under its region and chunk key; false (logged) when one is already there.</summary>
    public bool RegisterChunk(Chunk chunk)
    {
        var region = allChunkData.GetOrAdd(chunk.regionIndex.HashIndex, _ => new ConcurrentDictionary<long, Chunk>());
        if (region.TryAdd(chunk.chunkIndex.HashIndex, chunk)) return true;
        Log.Error("A chunk is already registered at region " + chunk.regionIndex + " chunk " + chunk.chunkIndex);
        return false;
    }

    /// <summary>Removes the chunk from the registry if it is the one registered at its place.</summary>
    public bool UnregisterChunk(Chunk chunk) =>
        allChunkData.TryGetValue(chunk.regionIndex.HashIndex, out var region)
        && region.TryRemove(new KeyValuePair<long, Chunk>(chunk.chunkIndex.HashIndex, chunk));

    /// <summary>Every registered chunk; safe while other threads add and remove. The dictionaries are walked in
    /// place (their value lists would be copied on every call).</summary>
    public IEnumerable<Chunk> AllChunks()
    {
        foreach (var region in allChunkData)
            foreach (var chunk in region.Value)
                yield return chunk.Value;
    }

    // ---- Lookups: any thread. ----

    /// <summary>The loaded chunk at a chunk index relative to a region (carried into range first), or none.</summary>
    public Chunk? GetChunk(Index regionIndex, Index index)
    {
        var region = RegionLayout.ChunkIndexToRegion(regionIndex, ref index);
        if (!allChunkData.TryGetValue(region.HashIndex, out var chunks) || !chunks.TryGetValue(index.HashIndex, out var chunk))
            return null;
        return ChunkHolds.Active ? HoldFound(chunks, index.HashIndex, chunk) : chunk;
    }

    // Inside a terrain or expansion step the chunk is held first; if the table still gives it afterwards, it stands
    // here and cannot be placed elsewhere before the step ends.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static Chunk? HoldFound(ConcurrentDictionary<long, Chunk> chunks, long key, Chunk chunk)
    {
        while (true)
        {
            if (ChunkHolds.HeldHere(chunk)) return chunk;
            ChunkHolds.Hold(chunk);
            if (!chunks.TryGetValue(key, out var again)) return null;
            if (ReferenceEquals(again, chunk)) return chunk;
            chunk = again;
        }
    }

    public Chunk? GetChunk(Index regionIndex, int x, int y, int z) => GetChunk(regionIndex, new Index(x, y, z));

    /// <summary>The chunk holding a world position: the cell (rounded, halves to even) divided with floor division.</summary>
    public Chunk? GetChunkAtPosition(Vector3 position) => GetChunk(default, CellToChunkIndex(new Index(position)));

    /// <summary>The chunk holding the player, or none.</summary>
    public Chunk? GetPlayersChunk()
    {
        var player = services.Player;
        return player != null ? GetChunkAtPosition(player.Transform.Position) : null;
    }

    /// <summary>
    /// The chunk at a world position by the cell it rounds to, with floor division; positions from z = −1 up
    /// to the origin stay in chunk row z 0.
    /// </summary>
    public Chunk? PositionToChunk(Vector3 position)
    {
        var cell = new Index(position);
        var x = RegionLayout.FloorDiv(cell.X, chunkWidth);
        var y = RegionLayout.FloorDiv(cell.Y, chunkHeight);
        var z = cell.Z == -1 && position.Z >= -1 ? 0 : RegionLayout.FloorDiv(cell.Z, chunkWidth);
        return GetChunk(default, new Index(x, y, z));
    }

    /// <summary>The chunk index (not carried into a region) of the chunk holding a world cell: floor division on every axis.</summary>
    public Index PositionToChunkIndex(Index position) => CellToChunkIndex(position);

    Index CellToChunkIndex(Index cell) => new(
        RegionLayout.FloorDiv(cell.X, chunkWidth),
        RegionLayout.FloorDiv(cell.Y, chunkHeight),
        RegionLayout.FloorDiv(cell.Z, chunkWidth));

    /// <summary>The block light of the cell at a world position as an intensity in both components; (0.5, 0.5) without a chunk.</summary>
    public Vector2 GetLightAtPosition(Vector3 position)
    {
        var neutral = new Vector2(0.5f, 0.5f);
        var cell = new Index(ClampPosition(position.X), ClampPosition(position.Y), ClampPosition(position.Z));
        var chunk = GetChunk(default, CellToChunkIndex(cell));
        if (chunk == null) return neutral;
        var local = Chunk.ConvertBlockIndex(
            RegionLayout.FloorMod(cell.X, chunkWidth), RegionLayout.FloorMod(cell.Y, chunkHeight), RegionLayout.FloorMod(cell.Z, chunkWidth), chunkWidth);
        var light = chunk.lightValues;
        if ((uint)local >= (uint)light.Length) return neutral;
        var lighting = services.Lighting;
        if (lighting == null) return neutral;
        var v = lighting.LightValueToIntensity(light[local]);
        return new Vector2(v, v);
    }

    /// <summary>The texture layer of a block face: by direction with customSides, else the first layer.</summary>
    public static int GetTextureIndex(Block block, Direction direction)
    {
        var texture = block.texture;
        if (texture.Length == 0)
        {
            Log.Warning("Block " + block + " has no defined textures! Using first texture.");
            return 0;
        }
        return block.customSides ? texture[Math.Clamp((int)direction, 0, texture.Length - 1)] : texture[0];
    }

    /// <summary>The rotation of a facing; a negated facing is turned upside down first (half turn about z).</summary>
    public Matrix4x4 GetDirectionMatrix(Direction direction)
    {
        var d = Math.Abs((int)direction);
        // A value without a facing (Last) is left unturned.
        var turn = d < directionMatrices.Length ? directionMatrices[d] : Matrix4x4.Identity;
        return (int)direction >= 0 ? turn : flippedMatrix * turn;
    }

    /// <summary>Top and Bottom unturned; Right, Left, Front and Back turn +z onto +x, −x, +z and −z.</summary>
    public void InitialiseDirectionsData()
    {
        directionMatrices[(int)Direction.Top] = Matrix4x4.Identity;
        directionMatrices[(int)Direction.Bottom] = Matrix4x4.Identity;
        directionMatrices[(int)Direction.Right] = Matrix4x4.CreateRotationY(MathF.PI / 2);
        directionMatrices[(int)Direction.Left] = Matrix4x4.CreateRotationY(-MathF.PI / 2);
        directionMatrices[(int)Direction.Front] = Matrix4x4.Identity;
        directionMatrices[(int)Direction.Back] = Matrix4x4.CreateRotationY(MathF.PI);
        flippedMatrix = Matrix4x4.CreateRotationZ(MathF.PI);
    }

    /// <summary>A coordinate rounded to the nearest integer, halves away from zero.</summary>
    public static int ClampPosition(float position) => (int)MathF.Round(position, MidpointRounding.AwayFromZero);

    // ---- Height maps: one per chunk column, shared by every chunk of it. ----

    public HeightMapData GetHeightMap(Index regionIndex, Index chunkIndex)
    {
        var region = heightMapData.GetOrAdd(regionIndex.HashIndex, _ => new ConcurrentDictionary<long, HeightMapData>());
        var column = Index.ComputeKey(chunkIndex.X, 0, chunkIndex.Z);
        if (region.TryGetValue(column, out var map)) return map;
        return region.GetOrAdd(column, _ => new HeightMapData(chunkWidth));
    }

    public void UpdateHeightMap(Index regionIndex, Index chunkIndex, int x, int z, int newHeight) =>
        GetHeightMap(regionIndex, chunkIndex).data[x + z * chunkWidth] = newHeight;

    // ---- Stray data: edits for chunks not in memory or not generated yet. ----

    /// <summary>
    /// Parks a block for a chunk; the cell may lie outside it on any axis and is moved into the chunk that
    /// holds it. A type outside the table is refused.
    /// </summary>
    public void RegisterStrayBlock(Index regionIndex, Index chunkIndex, int x, int y, int z, BlockType data, bool overwriteExisting)
    {
        if (!BlockDatabase.IsWritable(data)) return;
        var cx = chunkIndex.X + RegionLayout.FloorDiv(x, chunkWidth);
        var cy = chunkIndex.Y + RegionLayout.FloorDiv(y, chunkHeight);
        var cz = chunkIndex.Z + RegionLayout.FloorDiv(z, chunkWidth);
        var target = new Index(cx, cy, cz);
        var region = RegionLayout.ChunkIndexToRegion(regionIndex, ref target);
        var record = new RawBlockData(
            RegionLayout.FloorMod(x, chunkWidth), RegionLayout.FloorMod(y, chunkHeight), RegionLayout.FloorMod(z, chunkWidth), data, overwriteExisting);
        NoteStrayRegion(region);
        Park(unSpawnedData, region, target, record, overwriteExisting, BlockCell);
    }

    /// <summary>Parks a facing for a cell inside a chunk; a later facing for the same cell replaces it.</summary>
    public void RegisterStrayDirectionData(Index regionIndex, Index chunkIndex, int x, int y, int z, Direction data)
    {
        var region = RegionLayout.ChunkIndexToRegion(regionIndex, ref chunkIndex);
        NoteStrayRegion(region);
        Park(unSpawnedDirectionsData, region, chunkIndex, new RawDirectionData(x, y, z, data), true, DirectionCell);
    }

    /// <summary>Parks a decoration offset and scale for a cell inside a chunk; a later one for the same cell replaces it.</summary>
    public void RegisterStrayOffsetAndScale(Index regionIndex, Index chunkIndex, int x, int y, int z, Vector3 offset, float scale)
    {
        var region = RegionLayout.ChunkIndexToRegion(regionIndex, ref chunkIndex);
        NoteStrayRegion(region);
        Park(unSpawnedOffsetAndScaleData, region, chunkIndex, new RawOffsetAndScaleData(x, y, z, offset, scale), true, DecorationCell);
    }

    static void Park<T>(ConcurrentDictionary<long, ConcurrentDictionary<long, StrayList<T>>> map, Index region, Index chunk,
        T record, bool replaceSameCell, Func<T, long> cellKey)
    {
        var chunks = map.GetOrAdd(region.HashIndex, _ => new ConcurrentDictionary<long, StrayList<T>>());
        var key = cellKey(record);
        while (true)
        {
            var list = chunks.GetOrAdd(chunk.HashIndex, static (_, c) => new StrayList<T>(c), chunk);
            lock (list)
            {
                // Taken by the chunk's terrain step meanwhile: park in a fresh list instead.
                if (list.taken) continue;
                list.Put(record, key, replaceSameCell, cellKey);
                return;
            }
        }
    }

    /// <summary>Removes and returns the stray blocks of a chunk, in arrival order; none when there are none.</summary>
    public List<RawBlockData>? TakeStrayBlocks(Index regionIndex, Index chunkIndex)
    {
        RestoreStrays(regionIndex, chunkIndex);
        return Take(unSpawnedData, regionIndex, chunkIndex);
    }

    public List<RawDirectionData>? TakeStrayDirections(Index regionIndex, Index chunkIndex)
    {
        RestoreStrays(regionIndex, chunkIndex);
        return Take(unSpawnedDirectionsData, regionIndex, chunkIndex);
    }

    public List<RawOffsetAndScaleData>? TakeStrayOffsetsAndScales(Index regionIndex, Index chunkIndex)
    {
        RestoreStrays(regionIndex, chunkIndex);
        return Take(unSpawnedOffsetAndScaleData, regionIndex, chunkIndex);
    }

    static List<T>? Take<T>(ConcurrentDictionary<long, ConcurrentDictionary<long, StrayList<T>>> map, Index regionIndex, Index chunkIndex)
    {
        var region = RegionLayout.ChunkIndexToRegion(regionIndex, ref chunkIndex);
        if (!map.TryGetValue(region.HashIndex, out var chunks) || !chunks.TryRemove(chunkIndex.HashIndex, out var list)) return null;
        lock (list) return list.Take();
    }

    // ---- Starting-area counters. ----

    public void IncrementStartingChunkUnderwaterCount() => Interlocked.Increment(ref startingAreaUnderwaterChunks);

    public bool AreAllStartingChunksUnderwater() => startingAreaUnderwaterChunks >= startingAreaChunks;
}
