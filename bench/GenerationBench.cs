// Generation of whole chunks of the authored world on one thread (16 x 32 x 16, chunk rows 0 to 3 of an
// 8 x 8 area, made in order): the median, p95 and worst of the whole generation of a chunk and the bytes it
// allocates, the time of each of the caves, ravines and decoration with ores, and a hash of the blocks.
using System.Diagnostics;
using Cubeholm.Generation;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Bench;

public static class GenerationBench
{
    const double ChunkTarget = 0.5, ChunkP95Target = 1;
    const int Side = 8, Rows = 4;

    public static void Run()
    {
        using var capture = Log.Capture();
        Log.WriteToConsole = false;
        var positions = new List<(int, int, int)>();
        for (int cz = 0; cz < Side; cz++) for (int cx = 0; cx < Side; cx++) for (int cy = 0; cy < Rows; cy++) positions.Add((cx + 12, cy, cz - 20));

        // Warm-up worlds until the hot methods run their final optimised code (fewer than eight leave some of
        // them on their way there on a busy machine), then a fresh one timed chunk by chunk.
        for (int warm = 1; warm <= 8; warm++)
        {
            GenerationWorld.Prepare(BiomeManager.DefaultWorldSeed);
            foreach (var (cx, cy, cz) in positions) GenerationWorld.Generate(cx + 100 * warm, cy, cz);
            GenerationWorld.Clear();
        }

        GenerationWorld.Prepare(BiomeManager.DefaultWorldSeed);
        var whole = new double[positions.Count];
        var chunks = new List<Chunk>();
        var watch = new Stopwatch();
        long wholeBytes = 0;
        for (int i = 0; i < positions.Count; i++)
        {
            var (cx, cy, cz) = positions[i];
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            chunks.Add(GenerationWorld.Generate(cx, cy, cz));
            whole[i] = watch.Elapsed.TotalMilliseconds;
            wholeBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        ulong hash = GenerationWorld.Hash(chunks);
        GenerationWorld.Clear();
        // The chunk object and its cell arrays, made new here as a chunk the pool has no spare for.
        long cellBytes = Report.AllocatedBy(() => new Chunk().AllocateCells());
        Array.Sort(whole);
        Report.Add("generation", "whole chunk, all stages, median", Report.Median(whole), "ms", ChunkTarget);
        Report.Add("generation", "whole chunk, all stages, p95", Report.P95(whole), "ms", ChunkP95Target);
        Report.Add("generation", "whole chunk, all stages, worst", whole[^1], "ms");
        Report.Add("generation", "bytes allocated per chunk, all stages", (double)wholeBytes / positions.Count, "B");
        Report.Add("generation", "of which a new chunk object and its cells", cellBytes, "B");

        // The stages alone: each chunk's rows first without a decorator, then each stage timed on it.
        GenerationWorld.Prepare(BiomeManager.DefaultWorldSeed);
        var decorator = Decorator.Instance!;
        var caves = new CaveGenerator();
        var ravines = new RavineGenerator();
        var times = new double[3][];
        for (int s = 0; s < 3; s++) times[s] = new double[positions.Count];
        long decorationBytes = 0;
        for (int i = 0; i < positions.Count; i++)
        {
            var (cx, cy, cz) = positions[i];
            Decorator.Publish(null);
            var chunk = GenerationWorld.Generate(cx, cy, cz);
            Decorator.Publish(decorator);
            watch.Restart();
            caves.Generate(chunk);
            times[0][i] = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            ravines.Generate(chunk);
            times[1][i] = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            long before = GC.GetAllocatedBytesForCurrentThread();
            decorator.Decorate(chunk);
            decorationBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times[2][i] = watch.Elapsed.TotalMilliseconds;
        }
        GenerationWorld.Clear();
        string[] names = ["caves", "ravines", "decoration and ores"];
        for (int s = 0; s < 3; s++)
        {
            Array.Sort(times[s]);
            Report.Add("generation", names[s] + " median", Report.Median(times[s]), "ms");
            Report.Add("generation", names[s] + " p95", Report.P95(times[s]), "ms");
            Report.Add("generation", names[s] + " max", times[s][^1], "ms");
        }
        Report.Add("generation", "decoration bytes allocated per chunk", (double)decorationBytes / positions.Count, "B");
        Report.Add("generation", "block hash (seed 666) low 32 bits", hash & 0xffffffff, "hash");
        foreach (var line in capture.Errors.Take(5)) Console.Error.WriteLine(line);
    }
}
