// Which slabs an instant rebuild marks for an edit at a chunk row, for builders made from a world's sizes alone
// (no published manager, so the class runs beside the others).
using Cubeholm.Render;
using Cubeholm.World;

namespace Cubeholm.Tests.Render;

[Collection(nameof(SlabMarkingTests))]
public sealed class SlabMarkingTests
{
    [Theory]
    [InlineData(32, 2, -1, new[] { true, true })]
    [InlineData(32, 2, 0, new[] { true, false })]
    [InlineData(32, 2, 15, new[] { true, true })]
    [InlineData(32, 2, 16, new[] { true, true })]
    [InlineData(32, 2, 17, new[] { false, true })]
    [InlineData(64, 4, 47, new[] { false, false, true, true })]
    public void AnEditRebuildsTheSlabsWhoseFacesItCanChange(int height, int slabs, int y, bool[] marked)
    {
        var world = new WorldContext(16, height, slabs, 24, new WorldSettings(), WorldSeed.Default, null);
        var builder = new ChunkMeshManager(world) { isInstant = true };
        builder.PrimeInstantBuild(y);
        Assert.Equal(marked, builder.meshesToBuild);
        if (slabs == 4) Assert.Equal((15, 31), (builder.meshCreators[1].minY, builder.meshCreators[1].maxY));
    }
}
