// World generation as the terrain step's source: the terrain generator fills a new chunk (its sky light seeded
// once the cells are made) and sets the biomes of a loaded one. It is ready once the biome stack has started and
// the terrain generator and structures have been set up for the world's seed.
using Cubeholm.World;

namespace Cubeholm.Generation;

public sealed class GeneratedTerrain : ITerrainSource
{
    volatile bool prepared;

    public bool Ready => prepared && BiomeManager.Instance != null;

    /// <summary>Sets the terrain generator and the structures up for the world's seed and sizes (main thread, at start).</summary>
    public void Prepare(WorldContext world)
    {
        TerrainGenerator.Initialise(world);
        StructureData.Initialise();
        prepared = true;
    }

    public void GenerateTerrain(Chunk chunk)
    {
        TerrainGenerator.GenerateTerrain(chunk);
        ChunkManager.Instance?.services.Lighting?.PopulateInitialLightLevels(chunk);
    }

    public void CalculateBiomes(Chunk chunk) => TerrainGenerator.CalculateBiomes(chunk);
}
