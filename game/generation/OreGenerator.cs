// One ore's settings and its vein walk: from a chunk-local start a wandering path turns cells of the
// replacement block into ore.
using Cubeholm.Framework;
using Cubeholm.World;

namespace Cubeholm.Generation;

/// <summary>One ore's settings and its vein walk.</summary>
public sealed class OreGenerator
{
    public BlockType ore;
    public BlockType replacementBlock = BlockType.Stone;
    public int amountToGenerate;
    public float patchSize;
    public int minSpawnHeight, maxSpawnHeight;

    /// <summary>Walks one vein from a chunk-local start, turning cells of the replacement type into ore.</summary>
    public bool Generate(Chunk chunk, int inputX, int inputY, int inputZ) => Generate(WorldSeed.threadedRandom, chunk, inputX, inputY, inputZ);

    /// <summary>One vein, drawn from the decoration pass's generator <paramref name="g"/>.</summary>
    public bool Generate(SeededRandom g, Chunk chunk, int inputX, int inputY, int inputZ)
    {
        float angle = g.NextFloat() * 6.2831855f;
        float px = inputX, py = inputY, pz = inputZ;
        float s = 0;
        for (int i = 1; i - 1 < patchSize; i++)
        {
            px += MathF.Sin(angle);
            py += MathF.Cos(angle * 0.5f);
            pz += MathF.Cos(angle);
            float d = g.NextFloat(), e = g.NextFloat(), f = g.NextFloat();
            int x = (int)px, y = (int)py, z = (int)pz;
            if (chunk.GetBlockType(x, y, z) == replacementBlock)
                GenerationWrites.SetBlock(chunk, x, y, z, ore, false, false, true, false);
            angle = s + angle;
            s = s * 0.5f + (d - e) * f * 3.1415927f;
        }
        return true;
    }
}
