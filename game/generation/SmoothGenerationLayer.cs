// Removes single-cell noise: a cell between two equal neighbours on a line takes their value.
namespace Cubeholm.Generation;

/// <summary>
/// GetData reads the parent's area and settles each cell from its four direct neighbours, never
/// from cells already smoothed. Smooth stacks such layers so that each pass reads the one before;
/// zero passes return the parent unchanged.
/// </summary>
public sealed class SmoothGenerationLayer : GenerationLayer
{
    public SmoothGenerationLayer(long seed, GenerationLayer parent) : base(seed) => this.parent = parent;

    /// <summary>A chain of passes smoothing layers seeded seedAdjustment, seedAdjustment + 1, …</summary>
    public static GenerationLayer Smooth(long seedAdjustment, GenerationLayer parent, int passes)
    {
        for (int i = 0; i < passes; i++) parent = new SmoothGenerationLayer(seedAdjustment + i, parent);
        return parent;
    }

    public override int[] GetData(int areaX, int areaY, int areaWidth, int areaLength)
    {
        // The border of one cell gives edge cells real neighbours. For width 16, pw is 18 and
        // result cell (0, 0) sits at p[19].
        int pw = areaWidth + 2;
        var p = parent!.GetData(areaX - 1, areaY - 1, pw, areaLength + 2);
        var result = IntCache.GetCachedArray(areaWidth * areaLength);
        for (int i = 0; i < areaLength; i++)
        {
            for (int j = 0; j < areaWidth; j++)
            {
                int l = p[j + (i + 1) * pw], r = p[j + 2 + (i + 1) * pw];
                int t = p[j + 1 + i * pw], b = p[j + 1 + (i + 2) * pw];
                int value;
                if (l == r && t == b)
                {
                    // Seeding by absolute coordinates, not the position in the area, ties the
                    // choice to the cell itself.
                    SetChunkSeed(areaX + j, areaY + i);
                    value = SelectRandom(l, t);
                }
                else if (t == b) value = t;
                else if (l == r) value = l;
                else value = p[j + 1 + (i + 1) * pw];
                result[j + i * areaWidth] = value;
            }
        }
        return result;
    }
}
