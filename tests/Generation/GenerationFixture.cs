// Worlds for the generation stages: a hand-filled world of registered chunks (tall chunks by default, so
// all terrain heights lie in chunk row 0) with a decorator whose settings a test changes, and the authored
// world of the game's tables for a seed.
using Cubeholm.Generation;
using Cubeholm.Save;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Generation;

public sealed class StageWorld : IDisposable
{
    public readonly Headless Run = new();
    public readonly Decorator Settings = new();
    public readonly ChunkManager Manager;
    public readonly WorldSettings World = new();

    public StageWorld(int chunkHeight = 128)
    {
        Manager = new ChunkManager { chunkHeight = chunkHeight };
        RegionLayout.RegionSize = RegionLayout.DefaultRegionSize;
        WorldSettings.Publish(World);
        BlockDatabase.PublishDefault();
        ChunkManager.Publish(Manager);
        GameData.Instance = new GameData { worldSeed = 666 };
        Decorator.Publish(Settings);
    }

    /// <summary>A registered chunk of region 0 filled with one type.</summary>
    public Chunk Add(int cx, int cy, int cz, BlockType fill)
    {
        var chunk = new Chunk();
        chunk.AllocateCells();
        chunk.SetCoordinates(new Index(0, 0, 0), new Index(cx, cy, cz));
        chunk.cells.WritableBlocks().Fill(fill);
        Assert.True(Manager.RegisterChunk(chunk));
        return chunk;
    }

    /// <summary>Fills rows [from, to) of every column of a chunk.</summary>
    public static void Rows(Chunk chunk, int from, int to, BlockType type)
    {
        for (int y = from; y < to; y++)
            for (int z = 0; z < chunk.Width; z++)
                for (int x = 0; x < chunk.Width; x++) chunk.cells.SetBlock(Chunk.ConvertBlockIndex(x, y, z, chunk.Width), type);
    }

    public static int Count(Chunk chunk, BlockType type) => chunk.blocks.ToArray().Count(b => b == type);

    /// <summary>The cells of a type as (x, y, z).</summary>
    public static List<(int x, int y, int z)> Cells(Chunk chunk, BlockType type)
    {
        var list = new List<(int, int, int)>();
        for (int i = 0; i < chunk.blocks.Length; i++)
        {
            if (chunk.blocks[i] != type) continue;
            var p = Chunk.ConvertBlockIndex(i);
            list.Add((p.X, p.Y, p.Z));
        }
        return list;
    }

    public void Dispose()
    {
        Decorator.Publish(null);
        TreeGenerator.Publish(null);
        ChunkManager.Publish(null);
        WorldSettings.Publish(null);
        BlockDatabase.Publish(null);
        GameData.Instance = null;
        Run.Dispose();
    }
}

public sealed class AuthoredWorld : IDisposable
{
    public readonly Headless Run = new();

    public AuthoredWorld(int seed = 666) => Assert.True(GenerationWorld.Prepare(seed), string.Join("\n", Run.Log.Errors));

    public void Dispose()
    {
        GenerationWorld.Clear();
        Run.Dispose();
    }
}
