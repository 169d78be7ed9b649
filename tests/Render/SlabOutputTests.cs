// What a mesh builder keeps between its pass and the hand-off: builders that pass on the same thread keep their
// own output, the hand-off moves it into the meshes, and a builder let go or bound to another chunk keeps none.
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Tests.Support;
using Cubeholm.Tests.World;
using Cubeholm.World;

namespace Cubeholm.Tests.Render;

public sealed class SlabOutputTests : IDisposable
{
    readonly Headless run = new();
    readonly LitWorld lit = new();
    WorldFixture world => lit.World;

    public void Dispose()
    {
        lit.Dispose();
        run.Dispose();
    }

    Chunk SlabChunk(int cx, params (int x, int y, int z)[] stones)
    {
        var chunk = world.Add(cx, 0, 0);
        world.GiveSlabs(chunk);
        foreach (var (x, y, z) in stones) WorldFixture.Set(chunk, x, y, z, BlockType.Stone);
        return chunk;
    }

    [Fact]
    public void BuildersKeepTheirOwnOutputUntilLetGo()
    {
        var one = SlabChunk(0, (3, 20, 3));
        var two = SlabChunk(3, (3, 20, 3), (8, 22, 8));
        var first = new ChunkMeshManager(world.Manager.world, world.Manager.services);
        var second = new ChunkMeshManager(world.Manager.world, world.Manager.services);
        Assert.True(first.Initialise(one, false) && second.Initialise(two, false));

        // Both passes on this thread, then both copies: each copies its own chunk's cubes.
        Assert.True(first.CalculateMesh() && second.CalculateMesh());
        Assert.True(first.BuildMesh() && second.BuildMesh());
        Assert.Equal(24, one.meshFilters[1].Mesh!.VertexCount);
        Assert.Equal(12, one.meshColliders[1].TriangleCount);
        Assert.Equal(48, two.meshFilters[1].Mesh!.VertexCount);
        Assert.Equal(24, two.meshColliders[1].TriangleCount);
        // The output moved into the meshes: a second copy of the same pass is refused and leaves them as they are.
        Assert.All(first.meshCreators, c => Assert.True(c.vertices.IsEmpty));
        Assert.False(first.BuildMesh());
        Assert.Equal(24, one.meshFilters[1].Mesh!.VertexCount);
        Assert.Equal(12, one.meshColliders[1].TriangleCount);

        // Let go after a pass: nothing is kept, and nothing is copied until the next pass.
        Assert.True(first.CalculateMesh());
        Assert.Equal(24, first.meshCreators[1].vertices.Length);
        Assert.True(first.Release(one));
        Assert.All(first.meshCreators, c => Assert.True(c.vertices.IsEmpty && c.Faces(0).IsEmpty && c.uvList.IsEmpty));
        Assert.True(first.Initialise(one, false));
        Assert.False(first.BuildMesh());

        // Bound to another chunk: the pass for the old one is dropped, and the next pass is the new chunk's.
        Assert.True(second.CalculateMesh());
        Assert.Equal(48, second.meshCreators[1].vertices.Length);
        Assert.True(second.Initialise(one, false));
        Assert.True(second.meshCreators[1].vertices.IsEmpty);
        WorldFixture.Set(one, 5, 18, 5, BlockType.Stone);
        Assert.True(second.CalculateMesh() && second.BuildMesh());
        Assert.Equal(48, one.meshFilters[1].Mesh!.VertexCount);
    }
}
