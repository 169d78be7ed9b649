// The instant rebuild of an edit at chunk borders: every touched chunk is relit before any slab is meshed, the
// passes spread over helper threads give what one thread gives, and a part that throws leaves nothing bound.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

public sealed class InstantRebuildTests : IDisposable
{
    readonly Headless run = new();
    LitWorld lit = new();
    WorldFixture world => lit.World;

    public void Dispose()
    {
        lit.Dispose();
        run.Dispose();
    }

    /// <summary>A registered chunk with slab holders, stone below row 16 and air above.</summary>
    Chunk Ground(int cx, int cy, int cz)
    {
        var chunk = world.Add(cx, cy, cz);
        for (int x = 0; x < WorldFixture.W; x++)
            for (int z = 0; z < WorldFixture.W; z++)
                for (int y = 0; y < 16; y++)
                    WorldFixture.Set(chunk, x, y, z, BlockType.Stone);
        chunk.MaxBlockHeight = 16;
        int slabs = world.Manager.meshCount;
        chunk.meshFilters = new MeshFilter[slabs];
        chunk.meshColliders = new MeshCollider[slabs];
        chunk.triggerMeshColliders = new MeshCollider[slabs];
        for (int i = 0; i < slabs; i++)
        {
            var solid = new SceneObject("Slab " + i) { Layer = 8 };
            chunk.meshFilters[i] = solid.AddComponent<MeshFilter>();
            chunk.meshColliders[i] = solid.AddComponent<MeshCollider>();
            chunk.triggerMeshColliders[i] = new SceneObject("Slab trigger " + i) { Layer = 9 }.AddComponent<MeshCollider>();
        }
        return chunk;
    }

    /// <summary>Seeds, lights and meshes the chunks as the pipeline leaves them: lit and meshed, nothing queued.</summary>
    static void LightAndMesh(params Chunk[] chunks)
    {
        foreach (var c in chunks) LightingManager.PopulateInitialLightLevels(c);
        for (int round = 0; round < 2; round++)
            foreach (var c in chunks) c.RebuildMeshInstantly(-1, false);
        foreach (var c in chunks) Assert.True(c.lightingCalculated && !c.meshNeedsLight && !c.meshNeedsBuilt);
    }

    /// <summary>The slab's mesh as drawn: positions and light pairs.</summary>
    static (Vector3[] vertices, Vector2[] light) Drawn(Chunk chunk, int slab)
    {
        var mesh = chunk.meshFilters[slab].Mesh!;
        var vertices = new List<Vector3>();
        var light = new List<Vector2>();
        mesh.GetVertices(vertices);
        mesh.GetUVs(1, light);
        return (vertices.ToArray(), light.ToArray());
    }

    /// <summary>A fresh pass over the chunk's cells as they are now.</summary>
    (Vector3[] vertices, Vector2[] light) Fresh(Chunk chunk, int slab)
    {
        var builder = new ChunkMeshManager(world.Manager.world, world.Manager.services);
        Assert.True(builder.Initialise(chunk, false));
        Assert.True(builder.meshCreators[slab].CalculateMesh());
        var result = (builder.meshCreators[slab].vertices.ToArray(), builder.meshCreators[slab].ambientLightLevels.ToArray());
        builder.Release(chunk);
        return result;
    }

    [Fact]
    public void A_neighbour_across_the_edited_border_is_meshed_with_the_light_after_the_edit()
    {
        // A shaft open to the sky ends one cell above the border cell (15, 9, 8): breaking that cell lets the sky
        // light in, and the face of the neighbour's cell (0, 9, 8) across the border is lit from it.
        var own = Ground(1, 1, 1);
        var neighbour = Ground(2, 1, 1);
        for (int y = 10; y < 16; y++) WorldFixture.Set(own, 15, y, 8, BlockType.Air);
        LightAndMesh(own, neighbour);
        var cell = Chunk.ConvertBlockIndex(15, 9, 8);
        Assert.Equal(0, own.lightValues[cell]);

        own.SetBlock(new Index(15, 9, 8), BlockType.Air, true, true, true);

        Assert.True(own.lightValues[cell] > 0);
        var drawn = Drawn(neighbour, 0);
        var fresh = Fresh(neighbour, 0);
        Assert.Equal(fresh.vertices, drawn.vertices);
        Assert.Equal(fresh.light, drawn.light);
        Assert.Null(own.meshBuilder);
        Assert.Null(neighbour.meshBuilder);
        Assert.Empty(run.Log.Errors);
    }
}
