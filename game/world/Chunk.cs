// One box of the world: chunkWidth × chunkHeight × chunkWidth cells held in its cell store, with the reads that
// stay inside the chunk, the reads that walk into neighbouring chunks across chunk and region borders, and the
// column queries built on them. Block writes, the stages and the slabs extend this class.
using System.Numerics;
using System.Runtime.CompilerServices;
using Cubeholm.Platform;

namespace Cubeholm.World;

public partial class Chunk : Behaviour
{
    /// <summary>Queue priority, 0 most urgent.</summary>
    public int spawnPriority;

    /// <summary>The chunk's cells; kept when the object is placed again.</summary>
    public readonly CellStore cells = new();

    /// <summary>Block type of each cell; written through <see cref="cells"/> or the chunk's writes only.</summary>
    public ReadOnlySpan<BlockType> blocks => cells.Blocks;
    /// <summary>Facing of each cell; negative is the same facing placed upside down.</summary>
    public ReadOnlySpan<Direction> blockDirections => cells.Directions;
    /// <summary>Decoration offset (x, y, z) and scale (w) of each cell; only the decorated cells are held.</summary>
    public SparseArray<Vector4> offsetsAndScale => cells.offsetsAndScale;
    public ReadOnlySpan<byte> lightValues => cells.Light;
    /// <summary>[layer][row·3 + col]: layer 0 above, row 0 Front, col 0 Left; [1][4] is the chunk itself.</summary>
    public readonly Chunk?[][] neighbourChunks;
    public readonly bool[][] neighbourChunksNull;
    /// <summary>Biome of each column, index x + z·chunkWidth.</summary>
    public ReadOnlySpan<IBiome?> biomeData => cells.Biomes;
    public Index chunkIndex;
    public Index regionIndex;
    /// <summary>A free integer per cell for block handlers (door state); empty until the first non-zero state.</summary>
    public int[] blockState => cells.blockState;
    public readonly List<IChunkHerd> herds;

    /// <summary>One above the highest local y known to hold a block; raised through <see cref="MaxBlockHeight"/>.</summary>
    public int maxBlockHeight
    {
        get => cells.maxBlockHeight;
        set => cells.maxBlockHeight = value;
    }
    /// <summary>World cell of local cell (0, 0, 0).</summary>
    public int indexX, indexY, indexZ;

    // Sizes of the cells, taken from the chunk manager when they are allocated.
    int width => cells.width;
    int height => cells.height;
    int squaredWidth => cells.squaredWidth;

    public Chunk()
    {
        neighbourChunks = new Chunk?[3][];
        neighbourChunksNull = new bool[3][];
        for (var i = 0; i < 3; i++)
        {
            neighbourChunks[i] = new Chunk?[9];
            neighbourChunksNull[i] = new bool[9];
        }
        herds = new List<IChunkHerd>();
    }

    public int Width => width;
    public int Height => height;

    /// <summary>Raised to a larger value only, at most chunkHeight − 1 (safe when the terrain worker and the main thread both raise it).</summary>
    public int MaxBlockHeight
    {
        set => cells.RaiseMaxBlockHeight(value);
    }

    /// <summary>Stores the chunk's place and computes its origin cell.</summary>
    public void SetCoordinates(Index setRegionIndex, Index setChunkIndex)
    {
        regionIndex = setRegionIndex;
        chunkIndex = setChunkIndex;
        var regionSize = RegionLayout.RegionSize;
        indexX = chunkIndex.X * width + regionIndex.X * regionSize * width;
        indexY = chunkIndex.Y * height;
        indexZ = chunkIndex.Z * width + regionIndex.Z * regionSize * width;
    }

    /// <summary>Gives the chunk empty cells with the chunk manager's sizes (or the given ones): the shared empty arrays,
    /// its own taken on the first write.</summary>
    public void AllocateCells(int chunkWidth = 0, int chunkHeight = 0)
    {
        var manager = ChunkManager.Instance;
        // A chunk object placed again gives its own arrays back for the next chunk that writes.
        cells.Allocate(chunkWidth > 0 ? chunkWidth : manager?.chunkWidth ?? ChunkManager.DefaultChunkWidth,
            chunkHeight > 0 ? chunkHeight : manager?.chunkHeight ?? ChunkManager.DefaultChunkHeight);
    }

    // ---- Plain accessors: coordinates inside the chunk, no walk. ----

    /// <summary>Flat index x + y·w² + z·w with the chunk manager's sizes.</summary>
    public static int ConvertBlockIndex(int x, int y, int z)
    {
        var w = ChunkManager.Instance?.chunkWidth ?? ChunkManager.DefaultChunkWidth;
        return x + w * (z + y * w);
    }

    /// <summary>Flat index in a box of another width.</summary>
    public static int ConvertBlockIndex(int x, int y, int z, int chunkWidth) => x + chunkWidth * (z + y * chunkWidth);

    /// <summary>The local cell of a flat index.</summary>
    public static Index ConvertBlockIndex(int rawIndex)
    {
        var w = ChunkManager.Instance?.chunkWidth ?? ChunkManager.DefaultChunkWidth;
        var sq = w * w;
        return new Index(rawIndex % w, rawIndex / sq, rawIndex % sq / w);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Flat(int x, int y, int z) => cells.Flat(x, y, z);

    public BlockType GetBlockTypeSimple(int rawIndex) => blocks[rawIndex];
    public BlockType GetBlockTypeSimple(int x, int y, int z) => blocks[Flat(x, y, z)];
    public BlockType GetBlockTypeSimple(Index index) => blocks[Flat(index.X, index.Y, index.Z)];

    public Direction GetBlockDirection(int x, int y, int z) => blockDirections[Flat(x, y, z)];
    public Direction GetBlockDirection(Index index) => blockDirections[Flat(index.X, index.Y, index.Z)];
    public void SetBlockDirectionSimple(int x, int y, int z, Direction direction)
    {
        cells.SetDirection(Flat(x, y, z), direction);
        cells.Touch();
    }

    public void SetBlockDirectionSimple(Index index, Direction direction) => SetBlockDirectionSimple(index.X, index.Y, index.Z, direction);

    public Vector4 GetDecorationOffsetAndScale(int x, int y, int z) => cells.GetDecorationOffsetAndScale(x, y, z);

    public void SetDecorationOffsetAndScale(int x, int y, int z, Vector3 offset, float scale) =>
        cells.SetDecorationOffsetAndScale(x, y, z, offset, scale);

    public void SetDecorationOffsetAndScale(Index index, Vector3 offset, float scale) =>
        SetDecorationOffsetAndScale(index.X, index.Y, index.Z, offset, scale);

    public int GetBlockState(int x, int y, int z) => cells.GetBlockState(x, y, z);
    public void SetBlockState(int x, int y, int z, int state) => cells.SetBlockState(x, y, z, state);

    public IBiome? GetBiome(int x, int z) => biomeData[x + z * width];

    /// <summary>The cell's block light as an intensity, in both components.</summary>
    public Vector2 GetLightIntensityAtPosition(int x, int y, int z)
    {
        var v = ChunkManager.Instance?.services.Lighting?.LightValueToIntensity(lightValues[Flat(x, y, z)]) ?? 0f;
        return new Vector2(v, v);
    }

    /// <summary>
    /// Writes a cell when <paramref name="overwriteExisting"/> is set or the cell still holds Uncalculated; nothing
    /// else. A type outside the table is refused and logged.
    /// </summary>
    public void SetBlockRaw(int x, int y, int z, BlockType data, bool overwriteExisting)
    {
        if (!BlockDatabase.IsWritable(data)) return;
        var i = Flat(x, y, z);
        if (overwriteExisting || blocks[i] == BlockType.Uncalculated) cells.SetBlock(i, data);
    }

    /// <summary>The text of the chunk's index, "x,y,z".</summary>
    public override string ToString() => chunkIndex.ToString();

    // ---- Reads that walk into neighbouring chunks. ----

    /// <summary>The cell's type, walking one chunk per step (x first, then y, then z); Uncalculated when a chunk on the way is missing.</summary>
    public BlockType GetBlockType(int x, int y, int z)
    {
        var chunk = this;
        while (true)
        {
            var w = chunk.width;
            var h = chunk.height;
            Direction step;
            if (x < 0) { step = Direction.Left; x += w; }
            else if (x > w - 1) { step = Direction.Right; x -= w; }
            else if (y < 0) { step = Direction.Bottom; y += h; }
            else if (y > h - 1) { step = Direction.Top; y -= h; }
            else if (z < 0) { step = Direction.Back; z += w; }
            else if (z > w - 1) { step = Direction.Front; z -= w; }
            else return chunk.blocks[chunk.Flat(x, y, z)];

            var next = chunk.GetNeighbourChunk(step);
            if (next == null) return BlockType.Uncalculated;
            chunk = next;
        }
    }

    public BlockType GetBlockType(Index index) => GetBlockType(index.X, index.Y, index.Z);

    /// <summary>The definition of the cell's type; Last reads as Uncalculated; a failed read logs and gives entry 0.</summary>
    public Block GetBlock(int x, int y, int z)
    {
        var type = GetBlockType(x, y, z);
        if (type == BlockType.Last) type = BlockType.Uncalculated;
        return Definitions.GetBlock(type);
    }

    /// <summary>The table entry of the walked type.</summary>
    public Block GetBlock(Index index) => Definitions.GetBlock(GetBlockType(index.X, index.Y, index.Z));

    static BlockDatabase Definitions => BlockDatabase.Instance ?? BlockDatabase.Missing();

    /// <summary>The chunk one step away in <paramref name="direction"/>, or none.</summary>
    public Chunk? GetNeighbourChunk(Direction direction) =>
        ChunkManager.Instance?.GetChunk(regionIndex, chunkIndex.GetAdjacentIndex(direction));

    /// <summary>Water at Back, Front, Left or Right, or Water / PlayerPlacedWater above.</summary>
    public bool CheckForWater(Index index)
    {
        if (GetBlockType(index.GetAdjacentIndex(Direction.Back)) == BlockType.Water) return true;
        if (GetBlockType(index.GetAdjacentIndex(Direction.Front)) == BlockType.Water) return true;
        if (GetBlockType(index.GetAdjacentIndex(Direction.Left)) == BlockType.Water) return true;
        if (GetBlockType(index.GetAdjacentIndex(Direction.Right)) == BlockType.Water) return true;
        var top = GetBlockType(index.GetAdjacentIndex(Direction.Top));
        return top is BlockType.Water or BlockType.PlayerPlacedWater;
    }

    /// <summary>Air at Back, Front, Left, Right or Bottom.</summary>
    public bool CheckForAir(Index index) =>
        GetBlockType(index.GetAdjacentIndex(Direction.Back)) == BlockType.Air
        || GetBlockType(index.GetAdjacentIndex(Direction.Front)) == BlockType.Air
        || GetBlockType(index.GetAdjacentIndex(Direction.Left)) == BlockType.Air
        || GetBlockType(index.GetAdjacentIndex(Direction.Right)) == BlockType.Air
        || GetBlockType(index.GetAdjacentIndex(Direction.Bottom)) == BlockType.Air;

    static readonly (Direction direction, Vector3 offset)[] blockTypeSearch =
    {
        (Direction.Top, new Vector3(0, 0.1f, 0)),
        (Direction.Back, new Vector3(0, 0, -0.1f)),
        (Direction.Front, new Vector3(0, 0, 0.1f)),
        (Direction.Left, new Vector3(-0.1f, 0, 0)),
        (Direction.Right, new Vector3(0.1f, 0, 0)),
        (Direction.Bottom, new Vector3(0, -0.1f, 0)),
    };

    /// <summary>The first neighbour holding the type (Top, Back, Front, Left, Right, Bottom) and 0.1 towards it.</summary>
    public bool CheckForBlockType(Index index, BlockType blockType, out Vector3 offset)
    {
        foreach (var (direction, towards) in blockTypeSearch)
        {
            if (GetBlockType(index.GetAdjacentIndex(direction)) != blockType) continue;
            offset = towards;
            return true;
        }
        offset = Vector3.Zero;
        return false;
    }

    // ---- Column queries. ----

    /// <summary>World y of the column's top block (cached per column), or −1.</summary>
    public int GetGroundPosition(int x, int z)
    {
        var manager = ChunkManager.Instance;
        if (manager == null) return CalculateGroundPosition(x, z);
        var map = manager.GetHeightMap(regionIndex, chunkIndex);
        var cached = map.data[x + z * width];
        if (cached > 0) return cached;
        var value = CalculateGroundPosition(x, z);
        manager.UpdateHeightMap(regionIndex, chunkIndex, x, z, value);
        return value;
    }

    /// <summary>The ground without the cache: from the terrain ceiling down to world y 1, through the chunks above and below.</summary>
    public int CalculateGroundPosition(int x, int z)
    {
        var n = WorldSettings.TerrainCeiling;
        if ((uint)x >= (uint)width || (uint)z >= (uint)width)
        {
            while (n > 0)
            {
                var block = GetBlock(x, n - indexY, z);
                n--;
                if (block.type > BlockType.Air) return n + 1;
            }
            return -1;
        }
        // One chunk of the column at a time: each chunk is found once, the way a cell read finds it, and its cells
        // are read inside it. Cells behind a missing chunk read as Uncalculated, which is never ground.
        while (n > 0)
        {
            var y = n - indexY;
            var chunk = ColumnChunk(ref y, out var below);
            if (chunk == null)
            {
                if (below) return -1;
                n -= y + 1;
                continue;
            }
            for (; y >= 0 && n > 0; y--, n--)
                if (chunk.GetBlock(x, y, z).type > BlockType.Air) return n;
        }
        return -1;
    }

    // The chunk of this column that holds relative height y (y becomes the height inside it), stepping up or down
    // as GetBlockType does; null when a chunk on the way is missing (y is then the height inside the missing one).
    Chunk? ColumnChunk(ref int y, out bool below)
    {
        var chunk = this;
        below = false;
        while (true)
        {
            var h = chunk.height;
            Direction step;
            if (y < 0) { step = Direction.Bottom; y += h; below = true; }
            else if (y > h - 1) { step = Direction.Top; y -= h; }
            else return chunk;
            var next = chunk.GetNeighbourChunk(step);
            if (next == null) return null;
            chunk = next;
        }
    }

    /// <summary>Fills the column cache of every column and raises MaxBlockHeight to each ground + 1.</summary>
    public void CalculateHeightMap()
    {
        for (var z = 0; z < width; z++)
            for (var x = 0; x < width; x++)
                MaxBlockHeight = GetGroundPosition(x, z) + 1;
    }

    /// <summary>The minimap colour of the column's top block; clear where there is none.</summary>
    public Color GetTopBlockColor(int x, int z)
    {
        var chunk = this;
        while (true)
        {
            var w = chunk.width;
            Direction step;
            if (x < 0) { step = Direction.Left; x += w; }
            else if (x > w - 1) { step = Direction.Right; x -= w; }
            else if (z < 0) { step = Direction.Back; z += w; }
            else if (z > w - 1) { step = Direction.Front; z -= w; }
            else break;
            var next = chunk.GetNeighbourChunk(step);
            if (next == null) return Color.Clear;
            chunk = next;
        }
        var g = chunk.GetGroundPosition(x, z);
        var type = chunk.indexY < g && g < chunk.indexY + chunk.height
            ? chunk.GetBlockTypeSimple(x, g - chunk.indexY, z)
            : chunk.GetBlockType(x, g - chunk.indexY, z);
        return type > BlockType.Air ? Definitions.GetBlock(type).mapPreviewColour : Color.Clear;
    }

    /// <summary>A local y between the column's lowest and highest water cell, drawn from the terrain thread's generator; −1 without two water cells.</summary>
    public int UnderwaterPosition(int x, int z)
    {
        var min = int.MaxValue;
        var max = int.MinValue;
        for (var y = 0; y < height; y++)
        {
            if (blocks[Flat(x, y, z)] != BlockType.Water) continue;
            if (y < min) min = y;
            if (y > max) max = y;
        }
        if (max >= 1 && min < max) return WorldSeed.threadedRandom.Next(min, max);
        return -1;
    }

    /// <summary>The first column (x outer, z inner) whose ground is above sea level with two cells of air over it.</summary>
    public Index? TryFindDryLand()
    {
        var sea = WorldSettings.Current.seaLevel;
        for (var x = 0; x < width; x++)
            for (var z = 0; z < width; z++)
            {
                var g = GetGroundPosition(x, z);
                if (g <= sea) continue;
                var y = g + 1 - indexY;
                if (GetBlockType(x, y + 1, z) == BlockType.Air && GetBlockType(x, y + 2, z) == BlockType.Air) return new Index(x, y, z);
            }
        return null;
    }

    // ---- Positions. The chunk object sits at its origin cell, unrotated and unscaled. ----

    public Vector3 BlockIndexToPosition(int x, int y, int z) => new(indexX + x, indexY + y, indexZ + z);
    public Vector3 BlockIndexToPosition(Index index) => new Vector3(indexX, indexY, indexZ) + index.ToVector3();

    /// <summary>The local cell of a world position, rounded to the nearest cell (halves to even).</summary>
    public Index PositionToBlockIndex(Vector3 position) => new(position - new Vector3(indexX, indexY, indexZ));

    /// <summary>The cell behind a hit face: the hit point moved 0.05 against the surface normal.</summary>
    public Index PositionToBlockIndex(Vector3 position, Vector3 normal) => PositionToBlockIndex(position - normal * 0.05f);
}
