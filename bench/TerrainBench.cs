// Terrain of one chunk (16 x 32 x 16) on one thread: biomes, height field and smoothing, and block rows,
// over the chunk rows that hold terrain; bytes allocated per chunk after warm-up, and a hash of the blocks.
using Cubeholm.Generation;
using Cubeholm.World;

namespace Cubeholm.Bench;

public static class TerrainBench
{
    const double ChunkTarget = 0.8;

    public static void Run()
    {
        TerrainTools.Prepare(BiomeManager.DefaultWorldSeed);
        var chunk = new Chunk();
        var positions = new List<(int, int, int)>();
        for (int cz = -6; cz < 6; cz++) for (int cx = -6; cx < 6; cx++) for (int cy = 0; cy < 4; cy++) positions.Add((cx - 110, cy, cz + 15));
        int next = 0;
        void Generate()
        {
            var (cx, cy, cz) = positions[next];
            next = (next + 1) % positions.Count;
            chunk.AllocateCells(ChunkManager.DefaultChunkWidth, ChunkManager.DefaultChunkHeight);
            chunk.SetCoordinates(new Cubeholm.World.Index(0, 0, 0), new Cubeholm.World.Index(cx, cy, cz));
            TerrainGenerator.GenerateTerrain(chunk);
        }
        var ms = Report.TimeRuns(positions.Count, positions.Count * 2, Generate);
        Report.Add("terrain", "chunk terrain median", Report.Median(ms), "ms", ChunkTarget);
        Report.Add("terrain", "chunk terrain p95", Report.P95(ms), "ms", ChunkTarget);

        // What the generator itself allocates: the chunk's cells are allocated before the measured call.
        long bytes = 0;
        for (int i = 0; i < positions.Count; i++)
        {
            var (cx, cy, cz) = positions[i];
            chunk.AllocateCells(ChunkManager.DefaultChunkWidth, ChunkManager.DefaultChunkHeight);
            chunk.SetCoordinates(new Cubeholm.World.Index(0, 0, 0), new Cubeholm.World.Index(cx, cy, cz));
            bytes += Report.AllocatedBy(() => TerrainGenerator.GenerateTerrain(chunk));
        }
        Report.Add("terrain", "bytes allocated per chunk after warm-up", (double)bytes / positions.Count, "B");

        ulong hash = 14695981039346656037UL;
        for (int i = 0; i < positions.Count; i++)
        {
            Generate();
            foreach (var b in chunk.blocks) { hash ^= (uint)b; hash *= 1099511628211UL; }
        }
        Report.Add("terrain", "block hash (seed 666) low 32 bits", hash & 0xffffffff, "hash");
    }
}
