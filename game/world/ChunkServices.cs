// What the world asks of the layers above it: terrain from generation, the chunk records, the region store and
// the starting place from saving, light and mesh builders from the render bridge, and water, herds, block
// objects and the player from gameplay. The world builder hands one set of these to the chunk manager.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.World;

/// <summary>The player as the world sees it: where it stands, where it looks, and its entry into the world.</summary>
public interface IWorldPlayer
{
    /// <summary>True once the player has entered the world (its component enabled).</summary>
    bool Entered { get; }
    Transform Transform { get; }
    /// <summary>True once the player has been placed on its starting spot.</summary>
    bool inStartingPosition { get; }
    /// <summary>Places the player on a dry cell of a chunk, or lets it make its own spot when none is given.</summary>
    void MoveToReadyPosition(Chunk? chunk, Index cell);
    /// <summary>Lets the player test whether it may enter the world now.</summary>
    void CheckAndSpawnIntoWorld();
    /// <summary>The facing a placed block takes from the player's view.</summary>
    Direction GetDirectionFacing(bool includeVertical);
}

/// <summary>Fills chunk cells on the terrain thread.</summary>
public interface ITerrainSource
{
    /// <summary>False until the source has started (its tables loaded); the starting area waits for it.</summary>
    bool Ready { get; }
    /// <summary>Makes the cells of a new chunk, with its sky light seeded.</summary>
    void GenerateTerrain(Chunk chunk);
    /// <summary>Sets the column biomes of a chunk whose cells were loaded.</summary>
    void CalculateBiomes(Chunk chunk);
}

/// <summary>The saved records of chunks.</summary>
public interface IChunkRecords
{
    /// <summary>Decodes the chunk's saved record into it on the terrain thread; true when there was one.</summary>
    bool LoadChunk(Chunk chunk);
    /// <summary>Encodes the chunk into its region's records.</summary>
    void SaveChunk(Chunk chunk);
}

/// <summary>The region files the chunk records live in.</summary>
public interface IRegionStore
{
    /// <summary>Chunks per region side.</summary>
    int RegionSize { get; }
    /// <summary>Reads one region's file into the records.</summary>
    void LoadRegion(Index region);
    /// <summary>Forgets every record (the world is emptied).</summary>
    void ClearData();
    /// <summary>Writes the stray edits kept on disk for a region, replacing what was kept; false when not written.</summary>
    bool WriteStrays(Index region, ReadOnlySpan<byte> bytes);
    /// <summary>The stray edits kept on disk for a region; null when none are kept or they could not be read.</summary>
    byte[]? ReadStrays(Index region);
    /// <summary>Removes a region's kept stray edits once they are back in memory.</summary>
    void DeleteStrays(Index region);
    /// <summary>Keeps a region's stray file that did not read whole aside before it is removed.</summary>
    void KeepStraysAside(Index region);
}

/// <summary>The open world's starting place, read from the save slot.</summary>
public interface IWorldStart
{
    /// <summary>True once the slot has been read.</summary>
    bool Opened { get; }
    Vector3 playerStartingPosition { get; }
    Index playerStartingRegion { get; }
    Index playerStartingChunk { get; }
    /// <summary>Chooses the starting chunk once the ground-level chunk row and the region size are known.</summary>
    void FinishLoadingData(int groundLevelChunkY, int regionSize);
}

/// <summary>Block light over chunks: what is lit comes back to the chunk, which sets its own stage.</summary>
public interface IChunkLighting
{
    /// <summary>True when block light is switched off in the scene.</summary>
    bool Disabled { get; }
    /// <summary>Seeds a chunk's sky light from its columns' ground.</summary>
    void PopulateInitialLightLevels(Chunk chunk);
    /// <summary>Computes a chunk's light with the neighbours around it (re-seeding first when asked) and applies it
    /// through <see cref="Chunk.CommitLight"/>; false when it was refused.</summary>
    bool CalculateLight(Chunk chunk, bool reseed, int placement);
    /// <summary>The 0..1 intensity of a light value.</summary>
    float LightValueToIntensity(float light);
}

/// <summary>A mesh builder lent to one chunk at a time: its slab passes on a worker and its copy into the slab meshes.</summary>
public interface IChunkMeshBuilder
{
    /// <summary>The chunk the builder works for, or none.</summary>
    Chunk? chunk { get; set; }
    bool isInstant { get; }
    bool inUse { get; set; }
    bool calculating { get; }
    bool building { get; }
    /// <summary>Takes the chunk on; false while a pass or copy of the builder is running.</summary>
    bool Initialise(Chunk setChunk, bool instantBuilder);
    /// <summary>Marks the slabs an edit at a chunk row touches; a negative row marks all.</summary>
    void PrimeInstantBuild(int yPosition);
    /// <summary>Runs the slab passes; true when every handled slab succeeded.</summary>
    bool CalculateMesh();
    /// <summary>Slabs of a chunk.</summary>
    int SlabCount { get; }
    /// <summary>True for a slab the passes mesh: every slab, or for an instant builder the slabs its edit marked.</summary>
    bool Handles(int slab);
    /// <summary>Starts passes that may run on several threads at once, one slab per thread; false while a pass or
    /// copy of the builder runs.</summary>
    bool BeginPasses();
    /// <summary>One slab's pass between <see cref="BeginPasses"/> and <see cref="EndPasses"/>; any thread.</summary>
    bool RunPass(int slab);
    /// <summary>Ends the passes begun; <paramref name="passed"/> is false when one of them failed.</summary>
    void EndPasses(bool passed);
    /// <summary>Copies the handled slabs into the chunk's meshes and colliders (main thread).</summary>
    bool BuildMesh();
    /// <summary>Copies the handled slabs into <paramref name="owner"/>'s meshes, only while the builder is still
    /// bound to it (main thread).</summary>
    bool BuildMesh(Chunk owner);
    /// <summary>Lets go of <paramref name="owner"/> when the builder is still bound to it; false when it is not. Any thread.</summary>
    bool Release(Chunk owner);
}

/// <summary>Makes mesh builders for chunks of the given sizes.</summary>
public interface IMeshBuilderSource
{
    IChunkMeshBuilder Create(WorldContext world, ChunkServices services, bool instant);
}

/// <summary>The lights and objects that blocks carry, filed from block writes on any thread.</summary>
public interface IBlockObjects
{
    void AddLight(BlockInfo blockInfo, Block block);
    void SpawnObject(BlockInfo blockInfo, Block block);
    void DestroyLightSource(Index position);
    void DestroyObject(Index position);
    void DisableLightData(Index worldIndex, Chunk chunk, Index localIndex);
}

/// <summary>The water heights of world cells.</summary>
public interface IWaterHeights
{
    double GetWaterHeight(Index position);
}

/// <summary>Herds asked for by generation and by loaded chunk records, built later on the main thread.</summary>
public interface IHerdRequests
{
    void Generate(int x, int y, int z, Chunk chunk, AnimalTypes animal, int herdSize);
}

/// <summary>A column's biome as its chunk keeps it; world generation defines what a biome holds.</summary>
public interface IBiome
{
}

/// <summary>A herd as its chunk keeps and saves it.</summary>
public interface IChunkHerd
{
    /// <summary>False once the herd is gone or has no members; such a herd is not saved.</summary>
    bool Present { get; }
    AnimalTypes animalType { get; }
    int MemberCount { get; }
    Vector3 LocalPosition { get; }
    /// <summary>Switches the members on the first time the chunk is shown; later calls do nothing.</summary>
    void EnableAnimals();
}

/// <summary>The set the chunk manager was given; an entry left empty is reported once when the manager starts.</summary>
public sealed class ChunkServices
{
    public ITerrainSource Terrain = HeightField.Source;
    public IChunkRecords? Records;
    public IRegionStore? Regions;
    public IWorldStart? Start;
    public IChunkLighting? Lighting;
    public IMeshBuilderSource? MeshBuilders;
    public IBlockObjects? Objects;
    public IWaterHeights? Water;
    public IHerdRequests? Herds;
    /// <summary>Handlers, drops, water and falling columns for the block operations.</summary>
    public IBlockEdits? Edits;
    /// <summary>The player, once it exists.</summary>
    public volatile IWorldPlayer? Player;

    /// <summary>Logs one error naming each entry the world needs and was not given; true when none is missing.</summary>
    public bool Check(string owner)
    {
        var missing = new List<string>();
        if (Lighting == null) missing.Add("lighting");
        if (MeshBuilders == null) missing.Add("mesh builders");
        if (Start == null) missing.Add("starting place");
        if (missing.Count == 0) return true;
        Log.Error(owner + " was not given: " + string.Join(", ", missing) + "; the world builder wires them");
        return false;
    }
}
