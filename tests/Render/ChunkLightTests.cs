// Light of real chunks: sky seeding from the column ground, light pulled across a chunk border, light taken
// away by a relight, the chunk's flags, and the switch that turns block light off.
using Cubeholm.Render;
using Cubeholm.Tests.Support;
using Cubeholm.Tests.World;
using Cubeholm.World;

namespace Cubeholm.Tests.Render;

public sealed class ChunkLightTests : IDisposable
{
    readonly LitWorld lit = new();
    WorldFixture world => lit.World;

    public void Dispose()
    {
        lit.Dispose();
    }

    static int Light(Chunk c, int x, int y, int z) => c.lightValues[Chunk.ConvertBlockIndex(x, y, z)];

    // An open-sky chunk beside a chunk under a stone roof.
    (Chunk sky, Chunk cave) Pair()
    {
        var sky = world.Add(0, 0, 0);
        var cave = world.Add(1, 0, 0);
        for (int x = 0; x < 16; x++) for (int z = 0; z < 16; z++) WorldFixture.Set(cave, x, 31, z, BlockType.Stone);
        LightingManager.PopulateInitialLightLevels(sky);
        LightingManager.PopulateInitialLightLevels(cave);
        return (sky, cave);
    }

    [Fact]
    public void SeedingLightsTheSkyAndLeavesTheCaveDark()
    {
        var (sky, cave) = Pair();
        Assert.All(sky.lightValues.ToArray(), l => Assert.Equal(16, l));
        Assert.Equal(0, Light(cave, 5, 31, 5));
        Assert.Equal(0, Light(cave, 5, 10, 5));
    }

    [Fact]
    public void LightEntersAcrossTheBorderAndLeavesAgainWhenTheOpeningCloses()
    {
        var (sky, cave) = Pair();
        cave.meshNeedsLight = true;
        LightingManager.CalculateLight(cave, false);
        Assert.Equal(13, Light(cave, 0, 10, 5));
        Assert.Equal(10, Light(cave, 1, 10, 5));
        Assert.Equal(1, Light(cave, 4, 10, 5));
        Assert.All(sky.lightValues.ToArray(), l => Assert.Equal(16, l)); // nothing is written into the neighbour
        Assert.False(cave.meshNeedsLight);
        Assert.True(cave.lightingCalculated && cave.meshNeedsCalculated);
        Assert.False(cave.reLightChunk);

        // Wall the sky chunk off at the border and light both again: the cave is re-seeded and stays dark.
        for (int y = 0; y < 32; y++) for (int z = 0; z < 16; z++) WorldFixture.Set(sky, 15, y, z, BlockType.Stone);
        sky.reLightChunk = true;
        LightingManager.CalculateLight(sky, true);
        Assert.Equal(0, Light(sky, 15, 10, 5));
        LightingManager.CalculateLight(cave, true);
        Assert.All(cave.lightValues.ToArray(), l => Assert.Equal(0, l));
    }

    [Fact]
    public void NoLightComesThroughAFaceWhoseChunkIsNotLoaded()
    {
        var cave = world.Add(1, 0, 0);
        for (int x = 0; x < 16; x++) for (int z = 0; z < 16; z++) WorldFixture.Set(cave, x, 31, z, BlockType.Stone);
        LightingManager.PopulateInitialLightLevels(cave);
        LightingManager.CalculateLight(cave, false);
        Assert.All(cave.lightValues.ToArray(), l => Assert.Equal(0, l));
        Assert.True(cave.neighbourChunksNull[1][3]);
        Assert.False(cave.neighbourChunksNull[1][4]);
    }

    [Fact]
    public void WithLightingOffSeedingChangesNothing()
    {
        LightingManager.Instance = new LightingManager { disableAllLighting = true };
        var sky = world.Add(0, 0, 0);
        LightingManager.PopulateInitialLightLevels(sky);
        Assert.All(sky.lightValues.ToArray(), l => Assert.Equal(0, l));
    }
}
