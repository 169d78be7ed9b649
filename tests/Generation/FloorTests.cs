// The structure floor: one quad per cell of the clamped length, an empty mesh for length 0, and a length
// above the chunk width reported once and built at the chunk width.
using Cubeholm.Generation;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Generation;

public class FloorTests
{
    [Fact]
    public void The_floor_is_one_quad_per_cell_up_to_the_chunk_width()
    {
        Floor? floor = null;
        using var run = new Headless(scene =>
        {
            var o = new SceneObject("Floor");
            floor = o.AddComponent<Floor>();
            floor.mesh = o.AddComponent<MeshFilter>();
            floor.collider = o.AddComponent<MeshCollider>();
        });
        ChunkManager.Publish(new ChunkManager());
        try
        {
            floor!.length = 0;
            run.Host.RunFrames(2);
            Assert.Equal(0, floor.SolidFaceCount);

            floor.length = 20;
            run.Host.RunFrames(5);
            Assert.Equal(16, floor.previousLength);
            Assert.Equal(16 * 16 * 4, floor.mesh!.Mesh!.VertexCount);
            Assert.Equal(16 * 16 * 2, floor.collider!.TriangleCount);
            Assert.Single(run.Log.Errors, e => e.StartsWith("Currently the max floor length"));
            Assert.All(floor.solidColliderVertices, v => Assert.Equal(-0.5f, v.Y));

            floor.length = 3;
            run.Host.RunFrames(1);
            Assert.Equal(9 * 6, floor.solidColliderFaces.Length);
        }
        finally
        {
            ChunkManager.Publish(null);
        }
    }
}
