// Every change of a cell's type: the full write that finds the chunk holding the cell (or parks the write
// for a chunk not made yet), keeps the column's height map up to date, applies the cave rule, marks the chunk
// for saving and schedules its relight and remesh; the lower-level writes, facings and structure stamps.
using Cubeholm.Platform;

namespace Cubeholm.World;

public partial class Chunk
{
    public void SetBlock(Index index, BlockType data, bool updateMesh, bool asPriority, bool overwriteExisting) =>
        SetBlock(index.X, index.Y, index.Z, data, updateMesh, asPriority, overwriteExisting, false);

    public void SetBlock(Index index, BlockType data, bool updateMesh) =>
        SetBlock(index.X, index.Y, index.Z, data, updateMesh, false, false, false);

    public void SetBlock(int x, int y, int z, BlockType data, bool overwriteExisting) =>
        SetBlock(x, y, z, data, false, false, overwriteExisting, false);

    public void SetBlock(int x, int y, int z, BlockType data) => SetBlock(x, y, z, data, false, false, true, false);

    /// <summary>
    /// Writes a cell given in this chunk's coordinates; a cell outside goes to the chunk that holds it, or waits
    /// as stray data until that chunk's terrain is made. A type outside the block table is logged and not written.
    /// </summary>
    public void SetBlock(int x, int y, int z, BlockType data, bool updateMesh, bool asPriority, bool overwriteExisting, bool caveGeneration)
    {
        var w = width;
        var h = height;
        var chunk = this;
        // Walk across chunk borders: one axis per step, the first failing test in the order x, y, z decides.
        while (true)
        {
            Direction step;
            int distance;
            if (x < 0) { distance = -x / w + 1; x = w - (-x % w); step = Direction.Left; }
            else if (x > w - 1) { distance = x / w; x %= w; step = Direction.Right; }
            else if (y < 0) { distance = -y / h + 1; y = h - (-y % h); step = Direction.Bottom; }
            else if (y > h - 1) { distance = y / h; y %= h; step = Direction.Top; }
            else if (z < 0) { distance = -z / w + 1; z = w - (-z % w); step = Direction.Back; }
            else if (z > w - 1) { distance = z / w; z %= w; step = Direction.Front; }
            else break;

            var manager = ChunkManager.Instance;
            if (manager == null) return;
            var target = chunk.chunkIndex.GetAdjacentIndex(step, distance);
            var next = manager.GetChunk(chunk.regionIndex, target);
            if (next != null && !next.terrainNeedsGenerated && !next.removed)
            {
                chunk = next;
                continue;
            }
            manager.RegisterStrayBlock(chunk.regionIndex, target, x, y, z, data, overwriteExisting);
            // The chunk's terrain may have been finished meanwhile; then nothing would ever take the stray.
            next ??= manager.GetChunk(chunk.regionIndex, target);
            if (next != null && !next.terrainNeedsGenerated && !next.removed) manager.ApplyStrayFor(chunk.regionIndex, target);
            return;
        }
        chunk.SetBlockInside(x, y, z, data, updateMesh, asPriority, overwriteExisting, caveGeneration);
    }

    void SetBlockInside(int x, int y, int z, BlockType data, bool updateMesh, bool asPriority, bool overwriteExisting, bool caveGeneration)
    {
        if (!BlockDatabase.IsWritable(data)) return;
        var manager = ChunkManager.Instance;
        manager?.UpdateHeightMap(regionIndex, chunkIndex, x, z, -1);
        if (y >= maxBlockHeight) MaxBlockHeight = y + 1;
        var i = Flat(x, y, z);

        if (caveGeneration)
        {
            if (blocks[i] != BlockType.Uncalculated && indexY + y >= GetGroundPosition(x, z)) return;
            cells.SetBlock(i, data);
            NeedsReseed();
            if (GetBlock(x, y + 1, z).isDecoration) SetBlock(x, y + 1, z, BlockType.Air, false, false, true, false);
        }
        else SetBlockSimple(i, data, overwriteExisting);
        cells.Touch();

        // Custom blocks placed by the player face where it looks; generation leaves their facing as it is.
        if (Definitions.GetBlock(data).customMesh && !ChunkManager.OnWorkerThread && MainThread.IsMainThread
            && manager?.services.Player is { } player)
            SetBlockDirectionSimple(x, y, z, player.GetDirectionFacing(true));

        needsSaved = true;
        if (!updateMesh || manager == null) return;
        if (asPriority) manager.RebuildAtOnce(this, x, y, z);
        else
        {
            manager.RunNeighbourChunkChecks(this, x, y, z, false);
            QueueRelight(manager);
        }
    }

    /// <summary>Writes a cell by flat index and files the light and object requests its block carries.</summary>
    public void SetBlockSimple(int rawIndex, BlockType data, bool overwriteExisting)
    {
        var previous = blocks[rawIndex];
        if (!overwriteExisting && previous > BlockType.Air) return;
        cells.SetBlock(rawIndex, data);
        var spawner = ChunkManager.Instance?.services.Objects;
        if (spawner == null) return;
        var local = LocalIndex(rawIndex);
        var world = BlockInfo.CalculateWorldIndex(local, this);
        if (data == BlockType.Air)
        {
            spawner.DestroyLightSource(world);
            spawner.DestroyObject(world);
            return;
        }
        // A block replaced by another kind takes its lights and carried object with it.
        if (previous != data && previous > BlockType.Air)
        {
            var old = Definitions.GetBlock(previous);
            if (old.lightIntensity > 0) spawner.DestroyLightSource(world);
            if (old.doesSpawnOnCreate) spawner.DestroyObject(world);
        }
        var block = Definitions.GetBlock(data);
        if (block.lightIntensity > 0) spawner.AddLight(new BlockInfo(local, this, false), block);
        if (!block.customMesh) spawner.DisableLightData(world, this, local);
        if (block.doesSpawnOnCreate) spawner.SpawnObject(new BlockInfo(local, this, false), block);
    }

    Index LocalIndex(int rawIndex) => new(rawIndex % width, rawIndex / squaredWidth, rawIndex % squaredWidth / width);

    /// <summary>Writes the cell whatever it holds; nothing else.</summary>
    public void SetBlockRawNoLight(Index index, BlockType data)
    {
        cells.SetBlock(Flat(index.X, index.Y, index.Z), data);
        cells.Touch();
    }

    /// <summary>Writes a facing into the chunk that holds the cell, or parks it for that chunk.</summary>
    public void SetBlockDirection(int x, int y, int z, Direction direction)
    {
        var manager = ChunkManager.Instance;
        var index = chunkIndex;
        Chunk? chunk = this;
        var moved = false;
        void Step(Direction d)
        {
            index = index.GetAdjacentIndex(d);
            chunk = manager?.GetChunk(regionIndex, index);
            moved = true;
        }
        while (x < 0) { Step(Direction.Left); x += width; }
        while (x >= width) { Step(Direction.Right); x -= width; }
        while (z < 0) { Step(Direction.Back); z += width; }
        while (z >= width) { Step(Direction.Front); z -= width; }
        while (y < 0) { Step(Direction.Bottom); y += height; }
        while (y >= height) { Step(Direction.Top); y -= height; }
        if (chunk != null && (!moved || !chunk.removed)) chunk.SetBlockDirectionSimple(x, y, z, direction);
        else manager?.RegisterStrayDirectionData(regionIndex, index, x, y, z, direction);
    }

    /// <summary>Stamps one structure cell laid out with this chunk's size, floorLength cells off on x and z.</summary>
    public void SetBlockForStructure(int index, Index offset, int floorLength, BlockType data)
    {
        var p = LocalIndex(index);
        SetBlock(new Index(p.X - floorLength + offset.X, p.Y + offset.Y, p.Z - floorLength + offset.Z), data, false, false, true);
    }

    public void SetDirectionForStructure(int rawIndex, Index offset, Direction direction, int floorLength)
    {
        var p = LocalIndex(rawIndex);
        SetBlockDirection(p.X - floorLength + offset.X, p.Y + offset.Y, p.Z - floorLength + offset.Z, direction);
    }
}
