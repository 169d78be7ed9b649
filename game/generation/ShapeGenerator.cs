// Block shapes that tree crowns are made of: sphere, cube, pyramid, thin pyramid and a custom stack of
// square layers. Coordinates are chunk-local and may leave the chunk (the write reaches the neighbour or
// parks a stray block). With a counting pass, the custom shape reports its draws without writing.
using Cubeholm.Framework;
using Cubeholm.World;

namespace Cubeholm.Generation;

/// <summary>
/// Each Generate method walks offsets around an origin cell and sends those its test accepts to
/// GenerationWrites, mostly through Write. Sphere and cube spread around the origin, while the
/// pyramids and the custom shape start at y and grow downwards. CustomShape serves both the writing
/// call and the counting one, so both walk the same cells and agree on the number of random draws.
/// The class keeps no state between calls.
/// </summary>
public static class ShapeGenerator
{
    public enum Type { Sphere = 0, Cube = 1, Pyramid = 2, ThinPyramid = 3, CustomShape = 4, Last = 5 }

    static void Write(Chunk chunk, int x, int y, int z, BlockType block, bool overwrite) =>
        GenerationWrites.SetBlock(chunk, x, y, z, block, true, false, overwrite, false);

    public static void GenerateSphere(int x, int y, int z, float radius, Chunk chunk, BlockType block, bool overwriteExistingBlocks)
    {
        // The cast cuts toward zero, so radius 2.5 runs from -2 to 2 and radius 3 from -3 to 2.
        // The strict test against limit drops the -3 end, since 9 > 9 is false, and a whole radius
        // stays symmetric.
        int r0 = (int)(-radius);
        float limit = (int)(radius * radius);
        for (int i = r0; i < radius; i++)
            for (int j = r0; j < radius; j++)
                for (int k = r0; k < radius; k++)
                    if (limit > (float)(i * i + j * j + k * k)) Write(chunk, x + i, y + j, z + k, block, overwriteExistingBlocks);
    }

    public static void GenerateCube(int x, int y, int z, int length, Chunk chunk, BlockType block, bool overwriteExistingBlocks)
    {
        // The upper end is excluded, so the side is 2 × length and reaches one cell further to the
        // negative: length 2 covers -2 to 1.
        for (int i = -length; i < length; i++)
            for (int j = -length; j < length; j++)
                for (int k = -length; k < length; k++) Write(chunk, x + i, y + j, z + k, block, overwriteExistingBlocks);
    }

    public static void GeneratePyramid(int x, int y, int z, int length, bool stripCorners, Chunk chunk, BlockType block, bool overwriteExistingBlocks)
    {
        // Layer e has side 2e + 1. Stripping keeps |i| + |k| below 1.3e: at e = 2 the limit is
        // 2.6, which leaves 13 of 25 cells.
        for (int e = 0; e < length; e++)
            for (int i = -e; i <= e; i++)
                for (int k = -e; k <= e; k++)
                    if (!stripCorners || Math.Abs(i) + Math.Abs(k) < e * 1.3f) Write(chunk, x + i, y - e, z + k, block, overwriteExistingBlocks);
    }

    public static void GenerateThinPyramid(int x, int y, int z, int length, int widthAtBottom, bool stripCorners, Chunk chunk, BlockType block,
        bool overwriteExistingBlocks)
    {
        for (int i = 0; i < length; i++)
        {
            // The float cast prevents an integer division that would give 0 above the last layer.
            // Length 4 and width 6 give halves 0, 1, 2, 3, so sides 1, 3, 5, 7.
            int half = (int)(widthAtBottom * ((i + 1) / (float)length) * 0.5f);
            for (int j = -half; j <= half; j++)
                for (int k = -half; k <= half; k++)
                    if (!stripCorners || Math.Abs(j) + Math.Abs(k) < half * 1.3f) Write(chunk, x + j, y - i, z + k, block, overwriteExistingBlocks);
        }
    }

    public static void GenerateCustomShape(int x, int y, int z, int[] instructions, bool stripCorners, Chunk chunk, BlockType block,
        BlockType alternateBlock, float alternateBlockChance, bool overwriteExistingBlocks, SeededRandom random) =>
        CustomShape(x, y, z, instructions, stripCorners, chunk, block, alternateBlock, alternateBlockChance, overwriteExistingBlocks, random, true);

    /// <summary>The draws the custom shape makes, without writing.</summary>
    internal static int CustomShapeDraws(int[] instructions, bool stripCorners, BlockType block, BlockType alternateBlock) =>
        CustomShape(0, 0, 0, instructions, stripCorners, null, block, alternateBlock, 0, false, null, false);

    static int CustomShape(int x, int y, int z, int[] instructions, bool stripCorners, Chunk? chunk, BlockType block,
        BlockType alternateBlock, float alternateBlockChance, bool overwriteExistingBlocks, SeededRandom? random, bool write)
    {
        int draws = 0;
        for (int i = 0; i < instructions.Length; i++)
        {
            int w = instructions[i];
            // A width of 1 is handled apart: its half would be 0 and the strip test 0 > 0 would
            // drop the cell. It uses the main block and makes no draw.
            if (w == 1)
            {
                if (write) GenerationWrites.SetBlock(chunk!, x, y - i, z, block, false, false, false, false);
                continue;
            }
            // Widths 4 and 5 both give half 2 and a side of 5.
            int half = (int)(w * 0.5f);
            for (int j = -half; j <= half; j++)
            {
                for (int k = -half; k <= half; k++)
                {
                    if (stripCorners && !(half * 1.3f > Math.Abs(j) + Math.Abs(k))) continue;
                    var cell = block;
                    if (block != alternateBlock)
                    {
                        // The draw is counted for each kept cell whatever the chance or the
                        // write's outcome. Widths 1, 3, 5 unstripped make 0 + 9 + 25 = 34 draws.
                        // The counting pass has null chunk and random, so both may be touched only
                        // under write.
                        draws++;
                        if (write && random!.NextDouble() < alternateBlockChance) cell = alternateBlock;
                    }
                    if (write) Write(chunk!, x + j, y - i, z + k, cell, overwriteExistingBlocks);
                }
            }
        }
        return draws;
    }
}
