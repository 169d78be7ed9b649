// Small value records passed between the worker threads, the chunk manager and the main-thread managers:
// light switch requests, noise settings, stray cell edits and chunk-creation requests.
using System.Numerics;

namespace Cubeholm.World;

/// <summary>Switch one light object of a cell on or off.</summary>
public record struct IndexIntBool
{
    public Index index;
    public int number;
    public bool enabling;

    public IndexIntBool(Index index, int number, bool enabling)
    {
        this.index = index;
        this.number = number;
        this.enabling = enabling;
    }
}

/// <summary>Settings of one layered noise source.</summary>
public record struct NoiseData
{
    public double frequency;
    public double amplitude;
    public double persistence;
    public int octaves;
    public float scale;
    public float givenMax;

    public NoiseData(double frequency, double amplitude, double persistence, int octaves)
    {
        this.frequency = frequency;
        this.amplitude = amplitude;
        this.persistence = persistence;
        this.octaves = octaves;
        scale = 1;
        givenMax = 1;
    }
}

/// <summary>A block waiting for a chunk that is not generated yet; coordinates are the chunk's local cell.</summary>
public record struct RawBlockData
{
    public int x;
    public int y;
    public int z;
    public BlockType data;
    public bool overwriteExisting;

    public RawBlockData(int x, int y, int z, BlockType data, bool overwriteExisting)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.data = data;
        this.overwriteExisting = overwriteExisting;
    }
}

/// <summary>A block facing waiting for a chunk that is not generated yet.</summary>
public record struct RawDirectionData
{
    public int x;
    public int y;
    public int z;
    public Direction data;

    public RawDirectionData(int x, int y, int z, Direction data)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.data = data;
    }
}

/// <summary>A decoration's offset and scale waiting for a chunk that is not generated yet.</summary>
public record struct RawOffsetAndScaleData
{
    public int x;
    public int y;
    public int z;
    public Vector3 offset;
    public float scale;

    public RawOffsetAndScaleData(int x, int y, int z, Vector3 offset, float scale)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.offset = offset;
        this.scale = scale;
    }
}

/// <summary>A request to create a chunk: its region, its index in the region, its starting priority.</summary>
public record struct ChunkSpawningData
{
    public Index regionIndex;
    public Index chunkIndex;
    public int spawnPriority;

    public ChunkSpawningData(Index regionIndex, Index chunkIndex, int spawnPriority)
    {
        this.regionIndex = regionIndex;
        this.chunkIndex = chunkIndex;
        this.spawnPriority = spawnPriority;
    }
}
