// A handle on one cell: a chunk and a local index in it, the usual way a block is passed around. Its
// operations forward to the chunk; on a handle without a chunk they do nothing and read neutral values.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.World;

public sealed partial class BlockInfo
{
    /// <summary>The cell's local coordinates in <see cref="chunk"/>.</summary>
    public Index index;
    public Chunk? chunk;
    // The placement of the chunk object the handle was made for: chunk objects are placed again elsewhere.
    int placement;

    public BlockInfo(Index setIndex, Chunk? setChunk, bool checkForOverflows)
    {
        index = setIndex;
        chunk = setChunk;
        placement = setChunk?.incarnation ?? 0;
        if (checkForOverflows) CheckForOverflows();
    }

    /// <summary>Stores the cell as given; never moves it.</summary>
    public BlockInfo(int setX, int setY, int setZ, Chunk? setChunk)
    {
        index = new Index(setX, setY, setZ);
        chunk = setChunk;
        placement = setChunk?.incarnation ?? 0;
    }

    public BlockInfo(int setX, int setY, int setZ, Chunk? setChunk, bool checkForOverflows)
        : this(new Index(setX, setY, setZ), setChunk, checkForOverflows) { }

    /// <summary>
    /// Moves the handle into the neighbouring chunk on each axis (x, then y, then z) where the index lies outside,
    /// at most one chunk per axis. A missing neighbour leaves the handle without a chunk.
    /// </summary>
    public void CheckForOverflows()
    {
        if (chunk == null) return;
        var w = chunk.Width;
        var h = chunk.Height;
        var x = index.X;
        var y = index.Y;
        var z = index.Z;
        if (x < 0) { Step(Direction.Left); x += w; }
        else if (x >= w) { Step(Direction.Right); x -= w; }
        index = new Index(x, y, z);
        if (y < 0) { if (chunk == null) return; Step(Direction.Bottom); y += h; }
        else if (y >= h) { if (chunk == null) return; Step(Direction.Top); y -= h; }
        index = new Index(x, y, z);
        if (z < 0) { if (chunk == null) return; Step(Direction.Back); z += w; }
        else if (z >= w) { if (chunk == null) return; Step(Direction.Front); z -= w; }
        index = new Index(x, y, z);
    }

    void Step(Direction direction)
    {
        chunk = ChunkManager.Instance?.GetChunk(chunk!.regionIndex, chunk.chunkIndex.GetAdjacentIndex(direction));
        placement = chunk?.incarnation ?? 0;
    }

    /// <summary>True while the chunk is in the world at the place the handle was made for.</summary>
    public bool ChunkInPlace => chunk is { removed: false } c && c.incarnation == placement;

    /// <summary>The world cell; <see cref="Index.Invalid"/> without a chunk.</summary>
    public Index worldIndex => chunk == null ? Index.Invalid : CalculateWorldIndex(index, chunk);

    public static Index CalculateWorldIndex(Index index, Chunk chunk) =>
        new(index.X + chunk.indexX, index.Y + chunk.indexY, index.Z + chunk.indexZ);

    /// <summary>The cell's world position; zero without a chunk.</summary>
    public Vector3 GetPosition() => chunk?.BlockIndexToPosition(index) ?? Vector3.Zero;

    /// <summary>The type stored in the chunk's own cell; Uncalculated without a chunk.</summary>
    public BlockType GetBlockTypeSimple() => chunk?.GetBlockTypeSimple(index) ?? BlockType.Uncalculated;

    /// <summary>The cell's type through the neighbour walk; a failed read is logged and reads as Air.</summary>
    public BlockType GetBlockType()
    {
        try
        {
            if (chunk == null) throw new InvalidOperationException("the handle has no chunk");
            return chunk.GetBlockType(index);
        }
        catch (Exception e)
        {
            Log.Error("Failed to read the block of cell " + index + " in chunk " + (chunk?.ToString() ?? "none") + ": " + e.Message);
            return BlockType.Air;
        }
    }

    /// <summary>The definition of the cell's type; Uncalculated's without a chunk.</summary>
    public Block GetBlock()
    {
        var type = chunk?.GetBlockType(index) ?? BlockType.Uncalculated;
        return (BlockDatabase.Instance ?? BlockDatabase.Missing()).GetBlock(type);
    }

    public void SetDirection(Direction direction) => chunk?.SetBlockDirectionSimple(index, direction);
    public Direction GetDirection() => chunk?.GetBlockDirection(index) ?? Direction.Top;

    /// <summary>Stores a decoration offset with scale 1.</summary>
    public void SetOffset(Vector3 offset) => chunk?.SetDecorationOffsetAndScale(index, offset, 1);

    public Vector3 GetOffset()
    {
        if (chunk == null) return Vector3.Zero;
        var v = chunk.GetDecorationOffsetAndScale(index.X, index.Y, index.Z);
        return new Vector3(v.X, v.Y, v.Z);
    }

    public void SetState(int state) => chunk?.SetBlockState(index.X, index.Y, index.Z, state);
    public int GetState() => chunk?.GetBlockState(index.X, index.Y, index.Z) ?? 0;

    /// <summary>True when the four horizontal neighbours (x + 1, x − 1, z + 1, z − 1) are each Air or a custom-mesh block.</summary>
    public bool AreNeabyBlocksEmpty()
    {
        if (chunk == null) return false;
        return IsEmptyOrCustom(new Index(index.X + 1, index.Y, index.Z))
            && IsEmptyOrCustom(new Index(index.X - 1, index.Y, index.Z))
            && IsEmptyOrCustom(new Index(index.X, index.Y, index.Z + 1))
            && IsEmptyOrCustom(new Index(index.X, index.Y, index.Z - 1));
    }

    bool IsEmptyOrCustom(Index neighbour)
    {
        var block = chunk!.GetBlock(neighbour);
        return block.type == BlockType.Air || block.customMesh;
    }

    /// <summary>True when one of the six neighbours holds the type.</summary>
    public bool IsBlockTypeNearby(BlockType type)
    {
        var start = Direction.Top;
        return IsBlockTypeNearby(type, ref start, out _);
    }

    /// <summary>
    /// Searches the neighbours from <paramref name="startingDirection"/> to Back; a find sets
    /// <paramref name="direction"/> and moves the start past it, so calling again continues the search.
    /// </summary>
    public bool IsBlockTypeNearby(BlockType type, ref Direction startingDirection, out Direction direction)
    {
        if (chunk != null)
        {
            for (var d = Math.Max((int)startingDirection, 0); d <= (int)Direction.Back; d++)
            {
                if (chunk.GetBlockType(index.GetAdjacentIndex((Direction)d)) != type) continue;
                direction = (Direction)d;
                startingDirection = (Direction)(d + 1);
                return true;
            }
        }
        startingDirection = Direction.Last;
        direction = Direction.Last;
        return false;
    }

    /// <summary>The opposite face; Last for anything that is not a face.</summary>
    public static Direction InverseDirection(Direction direction) => direction switch
    {
        Direction.Top => Direction.Bottom,
        Direction.Bottom => Direction.Top,
        Direction.Right => Direction.Left,
        Direction.Left => Direction.Right,
        Direction.Front => Direction.Back,
        Direction.Back => Direction.Front,
        _ => Direction.Last,
    };
}
