// Falling columns in a headless scene over a meshed chunk: a column of three dropped down a shaft lands as
// one, lowest first, on the ground without overwriting it; the landing row rounded from the resting height;
// a pick-up under the column pushed away; a column still falling written back when the world is left.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Tests.Support;
using Cubeholm.Tests.World;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

public sealed class FallingBlocksTests : IDisposable
{
    const int X = 5, Z = 5, Ground = 5; // the first air row over the ground
    readonly Headless run = new();
    readonly WorldFixture world = new();
    readonly Chunk chunk;
    static readonly BlockType[] Column = { BlockType.Sand, BlockType.Gravel, BlockType.Sand };

    public FallingBlocksTests()
    {
        LightingManager.Instance = null;
        LightingManager.RefreshBlockTable();
        run.Host.Step();
        chunk = world.Add(0, 0, 0);
        int slabs = world.Manager.meshCount;
        chunk.meshFilters = new MeshFilter[slabs];
        chunk.meshColliders = new MeshCollider[slabs];
        chunk.triggerMeshColliders = new MeshCollider[slabs];
        for (int i = 0; i < slabs; i++)
        {
            var solid = new SceneObject("Slab " + i) { Layer = Layers.World };
            solid.AddComponent<ChunkMeshCollider>().chunk = chunk;
            chunk.meshFilters[i] = solid.AddComponent<MeshFilter>();
            chunk.meshColliders[i] = solid.AddComponent<MeshCollider>();
            chunk.triggerMeshColliders[i] = new SceneObject("Slab trigger " + i) { Layer = Layers.Triggers }.AddComponent<MeshCollider>();
        }
        for (int x = 0; x < 16; x++)
            for (int z = 0; z < 16; z++)
                for (int y = 0; y < Ground; y++)
                    WorldFixture.Set(chunk, x, y, z, BlockType.Stone);
    }

    public void Dispose()
    {
        LightingManager.Instance = null;
        LightingManager.RefreshBlockTable();
        world.Dispose();
        run.Dispose();
    }

    void Mesh()
    {
        var builder = new ChunkMeshManager(world.Manager.world, world.Manager.services);
        Assert.True(builder.Initialise(chunk, false));
        Assert.True(builder.CalculateMesh());
        Assert.True(builder.BuildMesh());
    }

    FallingBlocks Drop(int fromRow) => FallingBlocks.Spawn(chunk.BlockIndexToPosition(X, fromRow, Z), chunk, X, Z, Column);

    BlockType At(int y) => chunk.GetBlockTypeSimple(X, y, Z);

    [Fact]
    public void A_column_falls_down_a_shaft_and_lands_as_one_lowest_first_on_the_ground()
    {
        // A shaft one cell wide around the column: its walls are touched sideways all the way down.
        for (int y = Ground; y < 20; y++)
            foreach (var (dx, dz) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
                WorldFixture.Set(chunk, X + dx, y, Z + dz, BlockType.Stone);
        Mesh();
        var falling = Drop(14);
        Assert.True(run.Host.RunUntil(() => falling.IsDestroyed, 5), "the column never landed");
        Assert.Equal(BlockType.Stone, At(Ground - 1));
        Assert.Equal(Column, new[] { At(Ground), At(Ground + 1), At(Ground + 2) });
        Assert.Equal(BlockType.Air, At(Ground + 3));
    }

    [Theory]
    [InlineData(5.9999f, 0, 6)]
    [InlineData(6.0001f, 0, 6)]
    [InlineData(37.98f, 32, 6)]
    [InlineData(-1.02f, -32, 31)]
    public void The_landing_row_is_rounded_from_the_resting_height(float resting, int chunkIndexY, int row) =>
        Assert.Equal(row, FallingBlocks.LandingRow(resting, chunkIndexY));

    [Fact]
    public void A_pick_up_under_the_column_is_pushed_away_and_the_column_lands_on_the_ground()
    {
        Mesh();
        var pickUp = new SceneObject("Pick Up") { Layer = Layers.Items };
        pickUp.Transform.Position = new Vector3(X, Ground - 0.3f, Z);
        var box = pickUp.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f, 0.3f, 0.3f);
        var body = pickUp.AddComponent<Rigidbody>();
        run.Host.RunSeconds(0.5f);

        var falling = Drop(10);
        Assert.True(run.Host.RunUntil(() => falling.IsDestroyed, 5), "the column never landed");
        Assert.True(box.IsTrigger);
        Assert.False(body.UseGravity);
        Assert.Equal(Column, new[] { At(Ground), At(Ground + 1), At(Ground + 2) });
    }

    [Fact]
    public void A_column_still_falling_when_the_world_is_left_is_written_back_where_it_stands()
    {
        Mesh();
        var falling = Drop(20);
        falling.Transform.Position = new Vector3(X, 11.97f, Z);
        FallingBlocks.WriteBackAll(run.Scene);
        run.Host.Step();
        Assert.True(falling.IsDestroyed);
        Assert.Equal(Column, new[] { At(12), At(13), At(14) });
        Assert.Equal(BlockType.Air, At(11));

        // A column whose chunk went away meanwhile has nowhere to go; it is logged, not written elsewhere.
        var lost = Drop(20);
        world.Manager.UnregisterChunk(chunk);
        chunk.removed = true;
        FallingBlocks.WriteBackAll(run.Scene);
        run.Host.Step();
        Assert.True(lost.IsDestroyed);
        Assert.Contains(run.Log.Warnings, w => w.Contains("falling column of 3 blocks was lost"));
    }
}
