// The cave stage: per chunk, one winding tunnel (which may fork once into two thinner tunnels) and an
// optional ellipsoid cavern, started at a random point of the chunk and carved in cave mode.
using Cubeholm.Framework;
using Cubeholm.World;

namespace Cubeholm.Generation;

public sealed class CaveGenerator : Generator
{
    protected override void RecursiveGenerate(Chunk chunk, SeededRandom g)
    {
        var d = Settings;
        var world = World;
        int cw = chunk.Width;
        int r = g.Next(99);
        if (r + 1 < d.caveSpawnChance) return;
        int x = g.Next(cw);
        int h = Draw(g, world.maxTerrainHeight + world.seaLevel - d.cavesMinSpawnHeight);
        int z = g.Next(cw);
        double sx = x, sy = d.cavesMinSpawnHeight + h, sz = z;
        if (d.enableCaverns)
        {
            int c = g.Next(99);
            if (c + 1 >= d.cavernSpawnChance) Generate(g, g.Next(), chunk, sx, sy, sz);
        }
        float w = Lerp(d.cavesMinWidth, d.cavesMaxWidth, d.cavesWidthCurve.Evaluate(g.NextFloat()));
        float e = g.NextFloat(), f = g.NextFloat(), gg = g.NextFloat();
        int k = g.Next(99);
        if (k + 1 <= d.thickerCaveChance)
        {
            float p = g.NextFloat(), q = g.NextFloat();
            w *= p * q * (d.thickerCavesMaxScale - 1) + 1;
        }
        int s = g.Next();
        Generate(g, s, chunk, sx, sy, sz, w - d.cavesMinWidth, e * Pi * 2, (f - gg) * Pi * 2, 0, 0, 1);
    }

    /// <summary>A cavern: one flattened ellipsoid half the tunnel length along +x of the point.</summary>
    public void Generate(int seed, Chunk chunk, double xPosition, double yPosition, double zPosition) =>
        Generate(WorldSeed.threadedRandom, seed, chunk, xPosition, yPosition, zPosition);

    /// <summary>A cavern, its width drawn from the stage's generator <paramref name="g"/>.</summary>
    public void Generate(SeededRandom g, int seed, Chunk chunk, double xPosition, double yPosition, double zPosition)
    {
        var d = Settings;
        float width = Lerp(d.cavernMinWidth, d.cavernMaxWidth, d.cavernWidthCurve.Evaluate(g.NextFloat()));
        Generate(g, seed, chunk, xPosition, yPosition, zPosition, width, 0, 0, -1, -1, 0.5);
    }

    /// <summary>One tunnel (or, with length −1, a cavern) from its own generator seeded with seed.</summary>
    public void Generate(int seed, Chunk chunk, double xPosition, double yPosition, double zPosition, float width, float direction,
        float depth, int length, int startingMaxLength, double heightRatio) =>
        Generate(WorldSeed.threadedRandom, seed, chunk, xPosition, yPosition, zPosition, width, direction, depth, length, startingMaxLength, heightRatio);

    /// <summary>One tunnel (or a cavern), with the stage's generator <paramref name="g"/> for its forks.</summary>
    public void Generate(SeededRandom g, int seed, Chunk chunk, double xPosition, double yPosition, double zPosition, float width, float direction,
        float depth, int length, int startingMaxLength, double heightRatio)
    {
        var d = Settings;
        using var stage = CarvedCells.Open(chunk);
        var random = new SeededRandom(seed);
        bool cavern = length == -1;
        int total = startingMaxLength <= 0 ? d.cavesMinLength + Draw(random, d.cavesMaxLength - d.cavesMinLength) : startingMaxLength;
        int half = total / 2;
        int i = cavern ? half : length;
        int a = Draw(random, half);
        int b = g.Next(99);
        int forkStep = a + total / 4;
        if (i >= total) return;
        float decay = b + 1 > d.caveLowerDecayChance ? d.cavesNormalDepthDecay : d.cavesLowDepthDecay;
        float pitchDrift = 0, turnDrift = 0;
        double x = xPosition, y = yPosition, z = zPosition;
        while (true)
        {
            double sn = Math.Sin(i * Math.PI / total);
            float cd = MathF.Cos(direction), sp = MathF.Sin(depth), sd = MathF.Sin(direction);
            depth = pitchDrift + depth * decay;
            direction += turnDrift * d.caveDirectionDeviationStrength;
            float m = random.NextFloat(), o = random.NextFloat(), q = random.NextFloat(), u = random.NextFloat();
            x += cd;
            y += d.cavesDepthScale * sp;
            z += sd;
            if (width > 1 && !cavern && i == forkStep)
            {
                int s1 = random.Next();
                float w1 = random.NextFloat() * 0.5f + 0.5f;
                depth /= 3;
                Generate(g, s1, chunk, x, y, z, w1, direction - HalfPi, depth, forkStep, total, 1);
                int s2 = random.Next();
                float w2 = random.NextFloat() * 0.5f + 0.5f;
                Generate(g, s2, chunk, x, y, z, w2, direction + HalfPi, depth, forkStep, total, 1);
                return;
            }
            double radius = d.cavesMinWidth + width * sn;
            if (!CarveEllipsoid(chunk, x, y, z, radius, heightRatio * radius)) return;
            if (cavern) return;
            pitchDrift = pitchDrift * d.cavesDepthDeviationSmoothing + u * d.cavesDepthRange;
            turnDrift = turnDrift * d.cavesDirectionDeviationDecay + (m - o) * q * d.cavesDirectionDeviation;
            i++;
            if (i >= total) return;
        }
    }

    [ThreadStatic] static double[]? rowScratch;

    static double[] RowScratch(int rows)
    {
        var a = rowScratch;
        if (a == null || a.Length < rows) rowScratch = a = new double[Math.Max(rows, 64)];
        return a;
    }

    // False when the ellipsoid met Sand or Water, which ends the whole tunnel. Rows are tested at their world
    // height, so a cave carves around its start height from whichever chunk row it starts.
    static bool CarveEllipsoid(Chunk chunk, double x, double y, double z, double r, double vr)
    {
        var world = World;
        int x0 = QuorMaths.FloorDouble(x - r), x1 = QuorMaths.FloorDouble(x + r);
        int z0 = QuorMaths.FloorDouble(z - r), z1 = QuorMaths.FloorDouble(z + r);
        int y0 = QuorMaths.FloorDouble(y - vr), y1 = QuorMaths.FloorDouble(y + vr);
        if (y0 < world.maxBedrockLevel && chunk.indexY == 0) y0 = world.maxBedrockLevel;
        if (y1 > world.totalWorldHeight) y1 = world.totalWorldHeight;
        int baseY = chunk.indexY;
        // Each row's share of the ellipsoid, worked out once for every column: the flattened floor (dy at or
        // below −0.7) counts as infinitely far.
        int rows = Math.Max(0, y1 - y0);
        var rowShare = RowScratch(rows);
        for (int k = 0; k < rows; k++)
        {
            double dy = (y1 - k - y) / vr;
            rowShare[k] = dy <= -0.7 ? double.PositiveInfinity : dy * dy;
        }
        for (int xi = x0; xi < x1; xi++)
        {
            double dx = (xi - x) / r;
            for (int zi = z0; zi < z1; zi++)
            {
                double dz = (zi - z) / r;
                double flat = dx * dx + dz * dz;
                if (flat >= 1) continue;
                for (int k = 0; k < rows; k++)
                {
                    if (flat + rowShare[k] >= 1) continue;
                    if (!TryCarve(chunk, xi, y1 - baseY - k, zi)) return false;
                }
            }
        }
        return true;
    }
}
