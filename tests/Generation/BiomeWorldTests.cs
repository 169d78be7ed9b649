// The authored world as a whole: a fixed biome map for a fixed seed, and the same biomes whatever order
// the chunks are asked in.
using Cubeholm.Generation;

namespace Cubeholm.Tests.Generation;

public class BiomeWorldTests
{
    static ulong Hash(int[] ids)
    {
        ulong h = 14695981039346656037UL;
        foreach (var id in ids) { h ^= (byte)id; h *= 1099511628211UL; }
        return h;
    }

    [Fact]
    public void Seed_666_gives_the_reviewed_biome_map()
    {
        // Changes when the layers, the authored stack or the biome windows change: review the biome-map
        // picture, then update the value.
        var ids = BiomeMapTool.BiomeIds(Stacks.Authored(666), -1800, -300, 512, 512);
        Assert.Equal(12192927836982170375UL, Hash(ids));
        Assert.Contains(ids, id => id == (int)BiomeType.River);
        Assert.Contains(ids, id => id == (int)BiomeType.Ocean);
        Assert.NotEqual(Hash(ids), Hash(BiomeMapTool.BiomeIds(Stacks.Authored(667), -1800, -300, 512, 512)));
    }

    [Fact]
    public void Chunks_agree_in_any_order_and_on_any_thread()
    {
        const int cw = 16, border = 1, side = cw + 2 * border, chunks = 6;
        int[] Chunk(BiomeManager m, int cx, int cz)
        {
            Biome[] biomes = [];
            int[] heights = [];
            m.biomeMap!.GetBiomesForGeneration(ref biomes, ref heights, cx * cw - border, cz * cw - border, side, side);
            return biomes[..(side * side)].Select(b => (int)b.type).Concat(heights[..(side * side)]).ToArray();
        }
        var coords = (from cz in Enumerable.Range(-chunks / 2, chunks) from cx in Enumerable.Range(-chunks / 2, chunks) select (cx, cz)).ToList();

        var forward = Stacks.Authored();
        var expected = coords.ToDictionary(c => c, c => Chunk(forward, c.cx, c.cz));

        // A fresh stack asked in a shuffled order, with unrelated large queries in between.
        var shuffled = Stacks.Authored();
        var rng = new Random(3);
        foreach (var c in coords.OrderBy(_ => rng.Next()))
        {
            BiomeMapTool.BiomeIds(shuffled, c.cx * 977, c.cz * -613, 300, 41);
            Assert.Equal(expected[c], Chunk(shuffled, c.cx, c.cz));
        }

        // Another thread with its own array pool gets the same chunks from the same stack.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { foreach (var c in coords) Assert.Equal(expected[c], Chunk(forward, c.cx, c.cz)); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
    }
}
