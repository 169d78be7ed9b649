// A small world without a scene: a published chunk manager (16 × 32 × 16 chunks, regions of 24) given the render
// bridge's light and mesh builders and stand-in terrain and records, the game's block table and default world
// settings, with chunks made and registered on demand.
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

public sealed class WorldFixture : IDisposable
{
    public readonly ChunkManager Manager = new();
    public readonly WorldSettings Settings = new();
    public readonly FakeTerrain Terrain = new();
    public readonly FakeRecords Records = new();
    public const int W = 16, H = 32, R = 24;

    public WorldFixture(int chunkHeight = H)
    {
        // The fixture's thread plays the main thread, whichever thread an earlier test's host claimed.
        Platform.MainThread.Claim();
        Manager.chunkHeight = chunkHeight;
        Manager.services = WorldBuilder.CoreServices();
        Manager.services.Terrain = Terrain;
        Manager.services.Records = Records;
        RegionLayout.RegionSize = R;
        WorldSettings.Publish(Settings);
        BlockDatabase.PublishDefault();
        ChunkManager.Publish(Manager);
    }

    /// <summary>A registered chunk with allocated cells, all Air unless <paramref name="fill"/> says otherwise.</summary>
    public Chunk Add(Index region, Index chunkIndex, BlockType fill = BlockType.Air)
    {
        var chunk = new Chunk();
        chunk.AllocateCells();
        chunk.SetCoordinates(region, chunkIndex);
        chunk.cells.WritableBlocks().Fill(fill);
        Assert.True(Manager.RegisterChunk(chunk));
        return chunk;
    }

    public Chunk Add(int cx, int cy, int cz, BlockType fill = BlockType.Air) => Add(new Index(0, 0, 0), new Index(cx, cy, cz), fill);

    /// <summary>Gives the chunk a render mesh holder and a solid and a trigger collider per slab.</summary>
    public void GiveSlabs(Chunk chunk)
    {
        int slabs = Manager.meshCount;
        chunk.meshFilters = new Platform.MeshFilter[slabs];
        chunk.meshColliders = new Platform.MeshCollider[slabs];
        chunk.triggerMeshColliders = new Platform.MeshCollider[slabs];
        for (int i = 0; i < slabs; i++)
        {
            var solid = new Platform.SceneObject("Slab " + i) { Layer = 8 };
            chunk.meshFilters[i] = solid.AddComponent<Platform.MeshFilter>();
            chunk.meshColliders[i] = solid.AddComponent<Platform.MeshCollider>();
            chunk.triggerMeshColliders[i] = new Platform.SceneObject("Slab trigger " + i) { Layer = 9 }.AddComponent<Platform.MeshCollider>();
        }
    }

    public static void Set(Chunk chunk, int x, int y, int z, BlockType type) => chunk.cells.SetBlock(Chunk.ConvertBlockIndex(x, y, z), type);

    public void Dispose()
    {
        ChunkManager.Publish(null);
        WorldSettings.Publish(null);
        BlockDatabase.Publish(null);
        RegionLayout.RegionSize = RegionLayout.DefaultRegionSize;
    }
}
