// The mesh builder and the hand-off to engine meshes: which slabs an edit rebuilds, the builder's refusals,
// the copy into render and collider meshes, texture layers taken from the block table, and lighting off.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Tests.Support;
using Cubeholm.Tests.World;
using Cubeholm.World;

namespace Cubeholm.Tests.Render;

/// <summary>
/// Takes chunks through the two stages of ChunkMeshManager: Initialise binds a builder to a chunk,
/// CalculateMesh fills one mesh creator per slab, and BuildMesh copies those into the chunk's
/// render and collider meshes. Some tests stop after CalculateMesh and inspect the creators; others
/// go on to the finished meshes, or cast rays at the colliders. The block table and the static
/// managers are shared state, so a test that edits them does so before meshing, and refreshes the
/// lighting's block table where its edits must reach the builder. Dispose takes down the lit world
/// before the engine it runs in.
/// </summary>
public sealed class ChunkMeshTests : IDisposable
{
    readonly Headless run = new();
    readonly LitWorld lit = new();
    WorldFixture world => lit.World;

    public void Dispose()
    {
        lit.Dispose();
        run.Dispose();
    }

    /// <summary>A registered chunk with a render mesh holder and two colliders per slab.</summary>
    Chunk SlabChunk(int cx = 0)
    {
        var chunk = world.Add(cx, 0, 0);
        world.GiveSlabs(chunk);
        return chunk;
    }

    [Fact]
    public void BuilderIsNotBoundToAChunkThatIsRebuildingInstantly()
    {
        var chunk = SlabChunk();
        // With this flag set, a builder without isInstant is refused, and the refusal must leave
        // both the builder's chunk and the chunk's builder null. The flag stays set for the last
        // line, where an instant builder is accepted.
        chunk.buildingInstantly = true;
        var pooled = new ChunkMeshManager(world.Manager.world, world.Manager.services);
        Assert.False(pooled.Initialise(chunk, false));
        Assert.Null(pooled.chunk);
        Assert.Null(chunk.meshBuilder);
        Assert.True(new ChunkMeshManager(world.Manager.world, world.Manager.services) { isInstant = true }.Initialise(chunk, true));
    }

    [Fact]
    public void SlabsAreCopiedIntoRenderAndColliderMeshesAndCollidersAreRefilled()
    {
        var chunk = SlabChunk();
        // Heights 20 and 4 fall into slabs 1 and 0, so the solid cube and the water can be checked
        // apart: the first in meshColliders[1], the second in triggerMeshColliders[0].
        WorldFixture.Set(chunk, 3, 20, 3, BlockType.Stone);
        WorldFixture.Set(chunk, 3, 4, 3, BlockType.PlayerPlacedWater);
        var builder = new ChunkMeshManager(world.Manager.world, world.Manager.services);
        builder.Initialise(chunk, false);
        Assert.False(builder.BuildMesh()); // nothing calculated yet
        Assert.True(builder.CalculateMesh());
        Assert.False(chunk.meshNeedsBuilt); // the chunk moves its own stage on
        Assert.True(builder.BuildMesh());

        var upper = chunk.meshFilters[1].Mesh!;
        Assert.Equal(24, upper.VertexCount);
        Assert.Equal(ChunkMeshCreator.materialCount, upper.SubMeshCount);
        var light = new List<Vector2>();
        upper.GetUVs(1, light);
        Assert.Equal(24, light.Count);
        Assert.Equal(12, chunk.meshColliders[1].TriangleCount);
        Assert.Equal(4, chunk.triggerMeshColliders[0].TriangleCount); // the lone water surface is a trigger

        bool Hits(float x, float z, out float distance)
        {
            // The ray starts at height 25 and ends at 15, so it can meet the stone but not the
            // water at height 4. A block reaches half a unit above its cell's height: the stone at
            // 20 is hit at 20.5, after 4.5 units, and the one placed later at 22 after 2.5.
            bool hit = Physics.Raycast(new Vector3(x, 25, z), -Vector3.UnitY, 10, Layers.Mask("World"), out var h);
            distance = h.Distance;
            return hit;
        }
        Assert.True(Hits(3, 3, out float d) && MathF.Abs(d - 4.5f) < 1e-4f);

        // A rebuild refills the same collider mesh: the old triangles stop colliding, new ones collide.
        var collider = chunk.meshColliders[1].Mesh!;
        WorldFixture.Set(chunk, 3, 20, 3, BlockType.Air);
        Assert.True(builder.CalculateMesh());
        Assert.True(builder.BuildMesh());
        Assert.Same(collider, chunk.meshColliders[1].Mesh);
        Assert.False(collider.IsDestroyed);
        Assert.Equal(0, chunk.meshColliders[1].TriangleCount);
        // upper was fetched before the rebuild, so this reads the earlier mesh object, which must
        // have been emptied and not left with its 24 vertices.
        Assert.Equal(0, upper.VertexCount);
        Assert.False(Hits(3, 3, out _));

        WorldFixture.Set(chunk, 8, 22, 8, BlockType.Stone);
        Assert.True(builder.CalculateMesh());
        Assert.True(builder.BuildMesh());
        Assert.Equal(12, chunk.meshColliders[1].TriangleCount);
        Assert.False(Hits(3, 3, out _));
        Assert.True(Hits(8, 8, out d) && MathF.Abs(d - 2.5f) < 1e-4f);
    }

    [Fact]
    public void PooledBuilderIgnoresTheInstantMarks()
    {
        var chunk = SlabChunk();
        WorldFixture.Set(chunk, 3, 2, 3, BlockType.Stone);
        WorldFixture.Set(chunk, 3, 20, 3, BlockType.Stone);
        var instant = new ChunkMeshManager(world.Manager.world, world.Manager.services) { isInstant = true };
        instant.Initialise(chunk, true);
        // Marks the slab that holds height 20. Slab 0 has a stone of its own at height 2, yet its
        // filter still has no mesh after the instant build, because that slab was not marked.
        instant.PrimeInstantBuild(20);
        Assert.True(instant.CalculateMesh() && instant.BuildMesh());
        Assert.Null(chunk.meshFilters[0].Mesh);
        Assert.Equal(24, chunk.meshFilters[1].Mesh!.VertexCount);

        var pooled = new ChunkMeshManager(world.Manager.world, world.Manager.services);
        // Every mark is cleared, which would leave an instant builder nothing to do. Slab 0 still
        // comes out with 24 vertices, so a pooled builder is not held back by the marks.
        Array.Fill(pooled.meshesToBuild, false);
        pooled.Initialise(chunk, false);
        Assert.True(pooled.CalculateMesh() && pooled.BuildMesh());
        Assert.Equal(24, chunk.meshFilters[0].Mesh!.VertexCount);
    }

    [Fact]
    public void FaceLayersComeFromTheBlockTable()
    {
        var database = BlockDatabase.Instance!;
        var log = database.GetBlock(BlockType.OakWood);
        log.customSides = true;
        // With customSides and three entries, the first goes to the top, the second to the bottom
        // and the third to all four sides, as the expected row 9, 9, 7, 8, 9, 9 shows.
        log.texture = new[] { 7, 8, 9 };
        var dirt = database.GetBlock(BlockType.Dirt);
        dirt.customSides = false;
        // Without customSides the first entry serves all six faces. The 6s are there to be noticed
        // if a face reads any other entry.
        dirt.texture = new[] { 5, 6, 6, 6, 6, 6 };
        // Must come after the table edits and before CalculateMesh, so that the pass works from
        // the changed entries.
        LightingManager.RefreshBlockTable();
        var chunk = SlabChunk();
        WorldFixture.Set(chunk, 3, 20, 3, BlockType.OakWood);
        WorldFixture.Set(chunk, 8, 20, 8, BlockType.Dirt);
        var builder = new ChunkMeshManager(world.Manager.world, world.Manager.services);
        builder.Initialise(chunk, false);
        Assert.True(builder.CalculateMesh());
        var uvs = builder.meshCreators[1].uvList.ToArray();
        // Faces in the order Front, Back, Top, Bottom, Left, Right; four corners each.
        Assert.Equal(new[] { 9, 9, 7, 8, 9, 9 }, Enumerable.Range(0, 6).Select(f => (int)uvs[f * 4].Z));
        // The log's cell is meshed before the dirt's, so faces 0 to 5 belong to the log and 6 to
        // 11 to the dirt. A different cell order would break these fixed offsets.
        Assert.All(Enumerable.Range(6, 6), f => Assert.Equal(5, (int)uvs[f * 4].Z));
    }

    [Fact]
    public void WithLightingOffSlabsAreBuiltWithoutALightChannel()
    {
        // Replaces the static manager before the builder is bound or run. The geometry must not
        // depend on lighting: the light channel ends up empty while the cube keeps its 24
        // vertices.
        LightingManager.Instance = new LightingManager { disableAllLighting = true };
        var chunk = SlabChunk();
        WorldFixture.Set(chunk, 3, 20, 3, BlockType.Stone);
        var builder = new ChunkMeshManager(world.Manager.world, world.Manager.services);
        builder.Initialise(chunk, false);
        Assert.True(builder.CalculateMesh() && builder.BuildMesh());
        var light = new List<Vector2>();
        chunk.meshFilters[1].Mesh!.GetUVs(1, light);
        Assert.Empty(light);
        Assert.Equal(24, chunk.meshFilters[1].Mesh!.VertexCount);
    }

    [Fact]
    public void VertexLightOfASlabReadsTheChunkLight()
    {
        var chunk = SlabChunk();
        WorldFixture.Set(chunk, 3, 20, 3, BlockType.Stone);
        // Writes the stored levels directly, with no lighting pass between. Level 8 is half of the
        // full 16, hence 0.5 in both components at each vertex.
        chunk.cells.WritableLight().AsSpan().Fill((byte)8);
        var builder = new ChunkMeshManager(world.Manager.world, world.Manager.services);
        builder.Initialise(chunk, false);
        Assert.True(builder.CalculateMesh());
        Assert.All(builder.meshCreators[1].ambientLightLevels.ToArray(), l => Assert.Equal(new Vector2(0.5f, 0.5f), l));
    }

    [Fact]
    public void BadTableEntriesAreReportedOnceAndTheSlabStillMeshes()
    {
        var database = BlockDatabase.Instance!;
        database.GetBlock(BlockType.Gravel).customMesh = true;      // no mesh data in the table
        database.customMeshData[(int)BlockType.Gravel] = CustomMeshData.Empty;
        database.GetBlock(BlockType.Sand).materialIndex = 7;        // no such chunk material
        LightingManager.RefreshBlockTable();
        var chunk = SlabChunk();
        WorldFixture.Set(chunk, 3, 20, 3, BlockType.Gravel);
        WorldFixture.Set(chunk, 6, 20, 6, BlockType.Sand);
        var builder = new ChunkMeshManager(world.Manager.world, world.Manager.services);
        builder.Initialise(chunk, false);
        Assert.True(builder.CalculateMesh());
        // The second pass meets the same two bad entries again; the log counts below must still be
        // 1, so a message is not repeated per pass.
        Assert.True(builder.CalculateMesh());
        // Two blocks were placed but one cube's worth of geometry comes out: 24 vertices, or 6
        // quads of 6 indices, and all 36 indices are in material 0 although the table asked for 7.
        Assert.Equal(24, builder.meshCreators[1].vertices.Length);
        Assert.Equal(24 / 4 * 6, builder.meshCreators[1].Faces(0).Length);
        Assert.Equal(1, run.Log.Count("Gravel has a custom mesh but no mesh data"));
        Assert.Equal(1, run.Log.Count("Sand has material 7"));
    }

    [Fact]
    public void EveryBlockOfTheGameTableMeshesAndBuilds()
    {
        var chunk = SlabChunk();
        int n = 0;
        // Lays the blocks out on a 7 by 7 grid per layer, with an empty cell between neighbours so
        // that none hides another's faces. For example n = 10 lands at (7, 2, 3), and n = 50
        // starts on the next layer at (3, 6, 1).
        for (int t = (int)BlockType.PlayerPlacedWater; t < (int)BlockType.Last; t++, n++)
            WorldFixture.Set(chunk, 1 + 2 * (n % 7), 2 + 4 * (n / 49), 1 + 2 * (n / 7 % 7), (BlockType)t);
        // This is the cell of the block with n = 7, so the pass also meets a cell with an
        // explicitly stored direction.
        chunk.cells.SetDirection(Chunk.ConvertBlockIndex(1, 2, 3), Direction.Right);
        var builder = new ChunkMeshManager(world.Manager.world, world.Manager.services);
        builder.Initialise(chunk, false);
        Assert.True(builder.CalculateMesh());
        Assert.True(builder.BuildMesh());
        // Bad table entries are logged while the slab still meshes, so true results alone would
        // not reveal one; the empty error log does.
        Assert.Empty(run.Log.Errors);
        Assert.True(chunk.meshFilters[0].Mesh!.VertexCount > 0);
    }

    [Fact]
    public void ADecorationWrittenToAChunkWithoutAnyIsDrawnByTheNextPass()
    {
        var chunk = SlabChunk();
        WorldFixture.Set(chunk, 3, 20, 3, BlockType.GrassDecoration);
        var builder = new ChunkMeshManager(world.Manager.world, world.Manager.services);
        builder.Initialise(chunk, false);
        Assert.True(builder.CalculateMesh());
        // Copied out so that the first pass's vertices can be compared with what the same builder
        // produces next.
        var plain = builder.meshCreators[1].vertices.ToArray();
        Assert.NotEmpty(plain);

        chunk.SetDecorationOffsetAndScale(3, 20, 3, new Vector3(0.25f, 0, 0), 1);
        Assert.True(builder.CalculateMesh());
        var moved = builder.meshCreators[1].vertices.ToArray();
        // With scale 1 the offset is a pure shift, so the vertices must match one by one and in
        // the same order.
        Assert.Equal(plain.Select(v => v + new Vector3(0.25f, 0, 0)), moved);
        Assert.Equal(new Vector4(0.25f, 0, 0, 1), chunk.GetDecorationOffsetAndScale(3, 20, 3));
        // An entry for one cell must not leak into its neighbour. A cell without an entry reads as
        // all zeros, scale included, so a returned scale of 0 here means that nothing was stored.
        Assert.Equal(Vector4.Zero, chunk.GetDecorationOffsetAndScale(4, 20, 3));
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void NormalsMadeByThePassEqualTheMeshRecomputingThem()
    {
        var chunk = SlabChunk();
        int n = 0;
        // The same grid, but odd n is raised by 14, so the first layer alternates between heights
        // 2 and 16 and the blocks spread up the chunk. Layers at 2, 6, 10 and at 16, 20, 24 never
        // share a cell.
        for (int t = (int)BlockType.PlayerPlacedWater; t < (int)BlockType.Last; t++, n++)
            WorldFixture.Set(chunk, 1 + 2 * (n % 7), 2 + 4 * (n / 49) + 14 * (n % 2), 1 + 2 * (n / 7 % 7), (BlockType)t);
        chunk.cells.SetDirection(Chunk.ConvertBlockIndex(1, 2, 3), Direction.Right);
        var builder = new ChunkMeshManager(world.Manager.world, world.Manager.services);
        builder.Initialise(chunk, false);
        Assert.True(builder.CalculateMesh() && builder.BuildMesh());
        foreach (var filter in chunk.meshFilters)
        {
            var mesh = filter.Mesh!;
            // Read before RecalculateNormals replaces them. The comparison has no tolerance, so
            // the pass must arrive at exactly the values the mesh computes.
            var handed = mesh.Normals;
            Assert.Equal(mesh.VertexCount, handed.Length);
            mesh.RecalculateNormals();
            Assert.Equal(mesh.Normals, handed);
        }
    }

    [Fact]
    public void WaterSurfacesFollowTheStoredHeightsOfTheirWorldCells()
    {
        var water = new Cubeholm.Gameplay.WaterManager();
        Cubeholm.Gameplay.WaterManager.Instance = water;
        ChunkManager.Instance!.services.Water = water;
        try
        {
            // Chunk 1 starts at world x 16. Blocks are set by local cell but water heights are
            // keyed by world cell, so local x 5 is stored under 21.
            var chunk = SlabChunk(cx: 1);
            for (int x = 4; x < 7; x++)
                for (int z = 4; z < 7; z++)
                {
                    WorldFixture.Set(chunk, x, 20, z, BlockType.PlayerPlacedWater);
                    water.SetWaterHeight(new Index(16 + x, 20, z), 1.0, addNewOnly: false);
                }
            water.SetWaterHeight(new Index(16 + 5, 20, 5), 0.5, addNewOnly: false); // never lowers a height
            var builder = new ChunkMeshManager(world.Manager.world, world.Manager.services);
            builder.Initialise(chunk, false);
            Assert.True(builder.CalculateMesh());
            // Vertices use chunk coordinates, hence 5 and not 21. A height of 1.0 puts the surface
            // at the top of the cell, 20 + 0.5, and the 0.5 offered afterwards has not pulled it
            // down.
            Assert.Contains(new Vector3(5, 20.5f, 5), builder.meshCreators[1].vertices.ToArray());
            Assert.Equal(1.0, water.GetWaterHeight(new Index(21, 20, 5)));
            // The local coordinates taken as a world cell must find nothing, which would fail if
            // heights were stored without the chunk's offset.
            Assert.Equal(0.0, water.GetWaterHeight(new Index(5, 20, 5)));
        }
        finally
        {
            // Cleared even when an assertion throws, since the static would otherwise outlive this
            // test and reach later ones.
            Cubeholm.Gameplay.WaterManager.Instance = null;
        }
    }
}
