// The second carving stage: in the sea-level chunk row or below, a chunk may start one ravine, a long
// level cut whose width swells towards its middle and whose walls are roughened per height.
using Cubeholm.Framework;
using Cubeholm.World;

namespace Cubeholm.Generation;

/// <summary>
/// Carves a ravine by stepping a centre point along a slowly turning level path and cutting an
/// ellipse-like cross-section around it at each step. Generator.Generate seeds the random sequence
/// and calls RecursiveGenerate, which decides whether this chunk starts a ravine and passes a new
/// seed to GenerateRavine. Positions are chunk-local and may run outside the chunk, while data is
/// indexed by world height. The order of the random draws is part of the result, so moving one
/// changes the ravines of existing seeds.
/// </summary>
public sealed class RavineGenerator : Generator
{
    /// <summary>The squared width factor of every world height, refilled for each ravine.</summary>
    public float[] data = [];
    /// <summary>
    /// Scratch space that only grows; just the first rows entries belong to the current step.
    /// </summary>
    double[] rowShare = [];

    protected override void RecursiveGenerate(Chunk chunk, SeededRandom g)
    {
        var world = World;
        if (chunk.chunkIndex.Y > world.groundLevelChunkY) return;
        var d = Settings;
        int r = g.Next(99);
        // A larger setting makes ravines rarer: at 90 only draws 89 to 98 go on, 10 of 99.
        if (r + 1 < d.ravineSpawnChance) return;
        int x = g.Next(chunk.Width);
        int z = g.Next(chunk.Width);
        float c = d.ravineWidthCurve.Evaluate(g.NextFloat());
        int y = g.Next(chunk.Height);
        float f = g.NextFloat();
        int s = g.Next();
        GenerateRavine(s, chunk, x, y, z, c * (float)(d.ravineMaxWidth - d.ravineMinWidth), f * Pi * 2);
    }

    public void GenerateRavine(int seed, Chunk chunk, double xPosition, double yPosition, double zPosition, float width, float startingDirection)
    {
        var d = Settings;
        var world = World;
        using var stage = CarvedCells.Open(chunk);
        var random = new SeededRandom(seed);
        int heights = Math.Max(1, world.totalWorldHeight);
        if (data.Length != heights) data = new float[heights];
        float b = 1;
        for (int i = 0; i < data.Length; i++)
        {
            // b stays from 1 to below 2 and is kept for the next height two times in three, so the
            // walls change in short runs. Draws of 0.5 and 0.5 give 1.25, stored as 1.5625.
            if (i == 0 || random.Next(3) == 0) b = random.NextFloat() * random.NextFloat() + 1;
            data[i] = b * b;
        }
        int count = (int)Lerp(d.ravineMinLength, d.ravineMaxLength, d.ravineLengthCurve.Evaluate(random.NextFloat()));
        if (count <= 0) return;

        double x = xPosition, y = yPosition, z = zPosition;
        float direction = startingDirection, turnDrift = 0;
        bool carvedAny = false;
        int carvedLast = 0;
        int baseY = chunk.indexY;
        for (int j = 0; j < count; j++)
        {
            // Rises from 0 at the start to 1 halfway and falls again, so the ends have the minimum
            // width.
            double sn = Math.Sin(j * Math.PI / count);
            double a = d.ravineMinWidth + width * sn;
            float dw = random.NextFloat(), e = random.NextFloat();
            float h = random.NextFloat(), o = random.NextFloat(), q = random.NextFloat();
            x += MathF.Cos(direction);
            z += MathF.Sin(direction);
            double t = a * (1 - d.ravineWidthDeviation + d.ravineWidthDeviation * dw);
            double v = d.ravineHeightRatio * a * (1 - d.ravineHeightDeviation + e * d.ravineHeightDeviation);
            int x0 = QuorMaths.FloorDouble(x - t), x1 = QuorMaths.FloorDouble(x + t);
            int z0 = QuorMaths.FloorDouble(z - t), z1 = QuorMaths.FloorDouble(z + t);
            int y0 = QuorMaths.FloorDouble(y - v), y1 = QuorMaths.FloorDouble(y + v);
            if (y0 < world.maxBedrockLevel && baseY == 0) y0 = world.maxBedrockLevel;
            if (y1 + baseY >= data.Length) y1 = data.Length - 1 - baseY;
            // Rows whose world height has no width factor (below the world) are never carved.
            if (y0 + baseY < 0) y0 = -baseY;
            // In the second half, a step that carved nothing ends the ravine once something has
            // been carved.
            if (j > count / 2 && carvedAny && carvedLast == 0) return;
            carvedLast = 0;
            // Each row's share of the cut, worked out once for every column.
            int rows = Math.Max(0, y1 - y0);
            if (rowShare.Length < rows) rowShare = new double[Math.Max(rows, 64)];
            for (int k = 0; k < rows; k++)
            {
                double dy = (y0 + k - y) / v;
                // With a height ratio of 3, a row at the box's edge has a share of only 1/3, which
                // leaves the floor and roof flat rather than pointed.
                rowShare[k] = dy * dy / d.ravineHeightRatio;
            }
            for (int cx = x0; cx < x1; cx++)
            {
                double ddx = (cx - x) / t;
                for (int cz = z0; cz < z1; cz++)
                {
                    double ddz = (cz - z) / t;
                    double dxz = ddx * ddx + ddz * ddz;
                    if (dxz >= 1) continue;
                    for (int ly = y0; ly < y1; ly++)
                    {
                        // A larger factor narrows the row: at dxz = 0.5 and share 0.25, factor 1
                        // gives 0.75 and carves, 1.5625 gives 1.03 and does not.
                        if (rowShare[ly - y0] + dxz * data[baseY + ly] >= 1) continue;
                        // Meeting sand or water ends the whole ravine, not just this step; cells
                        // already carved stay open.
                        if (!TryCarve(chunk, cx, ly, cz)) return;
                        carvedAny = true;
                        carvedLast++;
                    }
                }
            }
            direction = 1f / d.ravineDirectionSmoothing * turnDrift + direction;
            // Half of the old drift is kept, so the path bends gradually instead of jittering.
            turnDrift = turnDrift * 0.5f + (h - o) * q * d.ravineDirectionDeviation;
        }
    }
}
