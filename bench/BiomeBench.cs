// The biome query of one chunk (its 16 x 16 columns and a border of one) through the authored layer stack,
// on one thread, over a walk of chunk positions; bytes allocated after warm-up, and a hash of the biome
// ids so that a change of the world shows in the figures.
using Cubeholm.Generation;

namespace Cubeholm.Bench;

public static class BiomeBench
{
    const int ChunkWidth = 16, Border = 1, Side = ChunkWidth + 2 * Border;
    const double QueryTarget = 0.5;

    public static void Run()
    {
        var manager = new BiomeManager { worldSeed = BiomeManager.DefaultWorldSeed };
        if (!GenerationData.LoadInto(manager, GenerationData.DefaultFolder))
            Console.Error.WriteLine("biomes: the generation data has errors; figures are of the fallback");
        manager.Initialise();
        var map = manager.biomeMap!;
        Biome[] biomes = [];
        int[] heights = [];

        // Row by row over 24 x 24 chunks around the origin, then 8 x 8 far from it.
        var chunks = new List<(int, int)>();
        for (int cz = -12; cz < 12; cz++) for (int cx = -12; cx < 12; cx++) chunks.Add((cx, cz));
        for (int cz = 0; cz < 8; cz++) for (int cx = 0; cx < 8; cx++) chunks.Add((100000 + cx, -70000 + cz));
        int next = 0;
        void Query()
        {
            var (cx, cz) = chunks[next];
            next = (next + 1) % chunks.Count;
            map.GetBiomesForGeneration(ref biomes, ref heights, cx * ChunkWidth - Border, cz * ChunkWidth - Border, Side, Side);
        }

        var ms = Report.TimeRuns(chunks.Count, chunks.Count * 4, Query);
        Report.Add("biomes", "chunk biome query median", Report.Median(ms), "ms", QueryTarget);
        Report.Add("biomes", "chunk biome query p95", Report.P95(ms), "ms", QueryTarget);
        Report.Add("biomes", "chunks per second", 1000.0 / Math.Max(1e-9, Report.Median(ms)), "1/s");
        long bytes = 0;
        for (int i = 0; i < chunks.Count; i++) bytes += Report.AllocatedBy(Query);
        Report.Add("biomes", "bytes allocated per query after warm-up", (double)bytes / chunks.Count, "B", 0);
        Report.Add("biomes", "pooled integer arrays", IntCache.PooledArrays, "arrays");

        ulong hash = 14695981039346656037UL;
        foreach (var id in BiomeMapTool.BiomeIds(manager, -1800, -300, 512, 512)) { hash ^= (byte)id; hash *= 1099511628211UL; }
        Report.Add("biomes", "biome id hash (seed 666, 512 x 512 at -1800, -300) low 32 bits", hash & 0xffffffff, "hash");
    }
}
