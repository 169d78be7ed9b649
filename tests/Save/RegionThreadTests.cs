// The region store is used by the terrain thread (reading regions, copying records) while the main thread
// encodes chunks and writes files; neither side may see a torn map or a half-written record.
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Tests.Save;

/// <summary>
/// Two threads share one region store for 3000 saves. The terrain thread initialises and loads
/// regions 1 to 5 and copies records out of region 0, while the test's own thread stores those
/// records and writes regions out. Problems go into a concurrent queue, because an exception left
/// uncaught on the terrain thread would end the process; the queue is read after the join.
/// </summary>
public class RegionThreadTests
{
    [Fact]
    public void TerrainReadsAndMainThreadSavesDoNotTear()
    {
        using var w = new SaveWorld();
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var home = new Index(0, 0, 0);
        using var done = new ManualResetEventSlim();

        var terrain = new Thread(() =>
        {
            var into = new CachedList<int>();
            var rng = new Random(1);
            try
            {
                while (!done.IsSet)
                {
                    w.Regions.InitialiseRegionData(new Index(rng.Next(1, 6), 0, 0));
                    if (rng.Next(4) == 0) w.Regions.LoadRegion(new Index(rng.Next(1, 6), 0, 0));
                    if (!w.Regions.TryCopyRecord(home, new Index(rng.Next(24), 0, 0), into)) continue;
                    int n = into[3], r = into[4];
                    // A record's length follows from its own counts: n = 2, r = 1 and a 0 at place
                    // 8 demand exactly 9 ints.
                    if (into.Count != 6 + n + r + 5 * into[5 + n + r]) failures.Enqueue("torn record of " + into.Count);
                }
            }
            catch (Exception e) { failures.Enqueue(e.ToString()); }
        });
        terrain.Start();

        var data = new CachedList<int>();
        for (int i = 0; i < 3000; i++)
        {
            var chunk = new Index(i % 24, 0, 0);
            var blocks = new BlockType[64];
            // The next save of the same chunk comes 24 rounds later and fills a different number
            // of cells.
            for (int c = 0; c < i % 64; c++) blocks[c] = BlockType.Air + (byte)(c % 3);
            SaveLoadChunks.EncodeRecord(chunk, blocks, new Direction[64], null, data);
            SaveLoadChunks.SaveCurrentData(home, chunk, data);
            if (i % 500 == 0)
            {
                // Rounds 0 to 2500 mark regions 1, 2, 3, 4, 5 and 1 again.
                w.Regions.ShowChunkNeedsSaved(new Index(1 + i / 500 % 5, 0, 0), chunk);
                w.Regions.SaveRegions();
            }
        }
        done.Set();
        terrain.Join();
        Assert.Empty(failures);
    }
}
