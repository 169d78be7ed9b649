// A small generated world outside a scene (tools, tests and benchmarks): every generation table loaded,
// chunks made in a given order with their stray data applied as the terrain step does, and a hash of them.
using Cubeholm.World;

namespace Cubeholm.Generation;

public static class GenerationWorld
{
    /// <summary>Publishes the chunk manager, block table, world settings, biome stack, decorator, trees and
    /// structures for a seed. False when a table had faults (they are logged).</summary>
    public static bool Prepare(int seed)
    {
        BlockDatabase.PublishDefault();
        WorldSettings.Publish(new WorldSettings());
        WorldSeed.Value = seed;
        ChunkManager.Publish(new ChunkManager());
        TerrainTools.Prepare(seed);
        var decorator = new Decorator();
        bool ok = decorator.Load(Decorator.DefaultPath);
        Decorator.Publish(decorator);
        var trees = new TreeGenerator();
        ok &= trees.Load(TreeGenerator.DefaultPath);
        TreeGenerator.Publish(trees);
        StructureData.Initialise();
        return ok;
    }

    /// <summary>Clears everything <see cref="Prepare"/> published.</summary>
    public static void Clear()
    {
        Decorator.Publish(null);
        TreeGenerator.Publish(null);
        BiomeManager.Publish(null);
        ChunkManager.Publish(null);
        WorldSettings.Publish(null);
        BlockDatabase.Publish(null);
        WorldSeed.Value = WorldSeed.Default;
    }

    /// <summary>Makes, registers and generates the chunk at a chunk index of region (0, 0, 0), applying the
    /// stray data other chunks left for it first.</summary>
    public static Chunk Generate(int cx, int cy, int cz)
    {
        var manager = ChunkManager.Instance!;
        var chunk = new Chunk();
        chunk.AllocateCells();
        chunk.SetCoordinates(new Index(0, 0, 0), new Index(cx, cy, cz));
        chunk.AwaitTerrain();
        manager.RegisterChunk(chunk);
        // As the terrain step does: stray data first, the terrain, then what arrived meanwhile.
        manager.ApplyStrayData(chunk);
        TerrainGenerator.GenerateTerrain(chunk);
        chunk.TerrainMadeOutside();
        manager.ApplyLateStrayData(chunk);
        return chunk;
    }

    /// <summary>FNV-1a over the blocks, facings and decoration scales of the chunks, in the given order.</summary>
    public static ulong Hash(IEnumerable<Chunk> chunks)
    {
        ulong hash = 14695981039346656037UL;
        void Add(uint v)
        {
            hash ^= v;
            hash *= 1099511628211UL;
        }
        foreach (var chunk in chunks)
        {
            foreach (var b in chunk.blocks) Add((uint)b);
            foreach (var d in chunk.blockDirections) Add((uint)d);
            // Every cell's scale, zero where there is no decoration.
            var offsets = chunk.offsetsAndScale;
            for (var i = 0; i < chunk.blocks.Length; i++) Add(i < offsets.Length ? BitConverter.SingleToUInt32Bits(offsets[i].W) : 0);
        }
        return hash;
    }
}
