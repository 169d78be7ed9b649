// Whole chunks of the authored world at seed 666: a fixed result over a set of chunks with caves, ravines,
// trees and a structure, and the decoration pass drawing the same whatever chunks exist around it.
using Cubeholm.Generation;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Tests.Generation;

public class GenerationWorldTests
{
    static bool IsStructureBlock(BlockType b) => b is BlockType.StoneBrick or BlockType.StoneBrickMossy or BlockType.StoneBrickCracked
        or BlockType.StoneTiles or BlockType.StoneSteps or BlockType.StoneSlab or BlockType.WoodenSteps;

    [Fact]
    public void A_fixed_set_of_chunks_comes_out_the_same()
    {
        using var world = new AuthoredWorld();
        var chunks = new List<Chunk>();
        for (int cz = -17; cz <= -16; cz++)
            for (int cx = 26; cx <= 27; cx++)
                for (int cy = 0; cy < 4; cy++) chunks.Add(GenerationWorld.Generate(cx, cy, cz));

        // The set holds what the value is meant to cover: carved cells deep down, trees and a structure.
        Assert.Contains(chunks.Where(c => c.chunkIndex.Y < 2), c => StageWorld.Count(c, BlockType.Air) > 100);
        Assert.Contains(chunks, c => c.blocks.Contains(BlockType.OakWood) || c.blocks.Contains(BlockType.LogSpruce) || c.blocks.Contains(BlockType.YewWood));
        Assert.Contains(chunks, c => c.blocks.ToArray().Any(IsStructureBlock));
        Assert.Contains(chunks, c => c.blocks.Contains(BlockType.Coal));
        Assert.Equal(14675063583482825919UL, GenerationWorld.Hash(chunks));
    }

    [Fact]
    public void The_decoration_pass_draws_the_same_whichever_neighbours_exist()
    {
        // Chunk columns of the sea-level row whose ground reaches the row above in many of their columns.
        var columns = new List<(int cx, int cz)>();
        using (new AuthoredWorld())
        {
            var heights = new double[16 * 16];
            for (int cz = -60; cz < 60 && columns.Count < 4; cz += 2)
                for (int cx = -60; cx < 60 && columns.Count < 4; cx++)
                {
                    TerrainGenerator.GroundHeights(cx * 16, cz * 16, heights);
                    if (heights.Count(h => h > 96.2) > 12 && heights.Count(h => h < 95) > 12) columns.Add((cx, cz));
                }
        }
        Assert.Equal(4, columns.Count);

        int NextDrawAfterSeaRow((int cx, int cz) column, bool neighboursFirst)
        {
            using var world = new AuthoredWorld();
            var (cx, cz) = column;
            if (neighboursFirst)
            {
                GenerationWorld.Generate(cx, 3, cz);
                foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) }) GenerationWorld.Generate(cx + dx, 2, cz + dz);
            }
            GenerationWorld.Generate(cx, 0, cz);
            GenerationWorld.Generate(cx, 1, cz);
            GenerationWorld.Generate(cx, 2, cz);
            return GameData.threadedRandom.Next();
        }
        foreach (var column in columns) Assert.Equal(NextDrawAfterSeaRow(column, false), NextDrawAfterSeaRow(column, true));
    }

    [Fact]
    public void New_rows_replace_a_ground_cached_before_they_existed()
    {
        using var world = new AuthoredWorld();
        GenerationWorld.Generate(26, 0, -17);
        var below = GenerationWorld.Generate(26, 1, -17);
        // Without the sea-level row the column tops out in row 1, and that answer is cached.
        Assert.Equal(63, below.GetGroundPosition(3, 3));
        var sea = GenerationWorld.Generate(26, 2, -17);
        Assert.InRange(sea.GetGroundPosition(3, 3), 70, 97);
        Assert.Equal(sea.GetGroundPosition(3, 3), sea.CalculateGroundPosition(3, 3));
    }
}
