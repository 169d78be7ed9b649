// The instant rebuild of an edit at chunk borders: every touched chunk is relit before any slab is meshed, the
// passes spread over helper threads give what one thread gives, and a part that throws leaves nothing bound.
using System.Numerics;
using Cubeholm.Framework;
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

    /// <summary>A registered chunk with slab holders, stone below row <paramref name="top"/> and air above.</summary>
    Chunk Ground(int cx, int cy, int cz, int top = 16)
    {
        var chunk = world.Add(cx, cy, cz);
        for (int x = 0; x < WorldFixture.W; x++)
            for (int z = 0; z < WorldFixture.W; z++)
                for (int y = 0; y < top; y++)
                    WorldFixture.Set(chunk, x, y, z, BlockType.Stone);
        chunk.MaxBlockHeight = top;
        world.GiveSlabs(chunk);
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

    /// <summary>The edited chunk and the three neighbours a break at its corner cell (15, 0, 15) touches: a shaft
    /// open to the sky ends on that cell, and the chunk below is solid.</summary>
    Chunk[] Corner()
    {
        var own = Ground(1, 1, 1);
        var chunks = new[] { Ground(2, 1, 1), Ground(1, 1, 2), Ground(1, 0, 1, top: 32), own };
        for (int y = 1; y < 16; y++) WorldFixture.Set(own, 15, y, 15, BlockType.Air);
        LightAndMesh(chunks);
        return chunks;
    }

    (byte[][] light, (Vector3[], Vector2[])[] drawn) BreakTheCorner(HelperThreads helpers)
    {
        var chunks = Corner();
        world.Manager.instantRebuild.helpers = helpers;
        chunks[3].SetBlock(new Index(15, 0, 15), BlockType.Air, true, true, true);
        foreach (var c in chunks) Assert.Null(c.meshBuilder);
        int slabs = world.Manager.meshCount;
        var drawn = new (Vector3[], Vector2[])[chunks.Length * slabs];
        for (int k = 0; k < chunks.Length; k++)
            for (int slab = 0; slab < slabs; slab++)
            {
                drawn[k * slabs + slab] = Drawn(chunks[k], slab);
                var fresh = Fresh(chunks[k], slab);
                Assert.Equal(fresh.vertices, drawn[k * slabs + slab].Item1);
                Assert.Equal(fresh.light, drawn[k * slabs + slab].Item2);
            }
        return (chunks.Select(c => c.lightValues.ToArray()).ToArray(), drawn);
    }

    [Fact]
    public void A_corner_break_rebuilt_on_helper_threads_gives_the_light_and_meshes_of_one_thread()
    {
        var (light, drawn) = BreakTheCorner(HelperThreads.Shared);
        Assert.True(light[3][Chunk.ConvertBlockIndex(15, 0, 15)] > 0);
        lit.Dispose();
        lit = new LitWorld();
        var (oneLight, oneDrawn) = BreakTheCorner(new HelperThreads(0, "None"));
        for (int k = 0; k < light.Length; k++) Assert.Equal(oneLight[k], light[k]);
        for (int i = 0; i < drawn.Length; i++)
        {
            Assert.Equal(oneDrawn[i].Item1, drawn[i].Item1);
            Assert.Equal(oneDrawn[i].Item2, drawn[i].Item2);
        }
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>Light that throws off the main thread; on it, it first waits for a throw elsewhere.</summary>
    sealed class LightThrowingOnHelpers : IChunkLighting
    {
        public int thrown;
        public bool Disabled => false;
        public void PopulateInitialLightLevels(Chunk chunk) => ChunkLight.Shared.PopulateInitialLightLevels(chunk);
        public float LightValueToIntensity(float light) => ChunkLight.Shared.LightValueToIntensity(light);

        public bool CalculateLight(Chunk chunk, bool reseed, int placement)
        {
            if (!MainThread.IsMainThread)
            {
                Interlocked.Increment(ref thrown);
                throw new InvalidOperationException("light failed");
            }
            SpinWait.SpinUntil(() => Volatile.Read(ref thrown) > 0, 5000);
            return ChunkLight.Shared.CalculateLight(chunk, reseed, placement);
        }
    }

    [Fact]
    public void A_relight_that_throws_on_a_helper_leaves_its_chunk_to_the_light_queue_and_no_builder_bound()
    {
        var chunks = Corner();
        var light = new LightThrowingOnHelpers();
        world.Manager.services.Lighting = light;
        world.Manager.instantRebuild.helpers = new HelperThreads(2, "Test helper");

        chunks[3].SetBlock(new Index(15, 0, 15), BlockType.Air, true, true, true);

        Assert.True(light.thrown > 0);
        Assert.Null(world.Manager.playerDedicatedBuilder!.chunk);
        var queue = world.Manager.chunksToLight;
        int failed = 0;
        foreach (var c in chunks)
        {
            Assert.Null(c.meshBuilder);
            Assert.False(c.buildingInstantly);
            if (!queue.IsQueued(c, queue.PriorityOf(c))) continue;
            failed++;
            Assert.True(c.meshNeedsLight);
        }
        Assert.Equal(light.thrown, failed);
        Assert.Contains(run.Log.Errors, e => e.Contains("instant relight"));
        // The edited chunk was lit on the main thread and its slab rebuilt.
        Assert.Equal(Fresh(chunks[3], 0).light, Drawn(chunks[3], 0).light);

        // The helpers serve the next edit.
        world.Manager.services.Lighting = ChunkLight.Shared;
        chunks[3].SetBlock(new Index(15, 0, 15), BlockType.Stone, true, true, true);
        foreach (var c in chunks) Assert.Null(c.meshBuilder);
    }
}
