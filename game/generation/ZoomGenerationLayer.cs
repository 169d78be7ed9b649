// Zoom layers double the resolution of their parent: each parent cell becomes four cells, the edge cells
// drawn between two neighbours and the corner by the corner rule. The fuzzy zoom always draws its corner.
namespace Cubeholm.Generation;

public class ZoomGenerationLayer : GenerationLayer
{
    public ZoomGenerationLayer(long seed, GenerationLayer parent) : base(seed) => this.parent = parent;

    /// <summary>A chain of zoomLevel zoom layers seeded seedAdjustment, seedAdjustment + 1, …; the parent
    /// itself when zoomLevel is 0 or less.</summary>
    public static GenerationLayer Magnify(long seedAdjustment, GenerationLayer parent, int zoomLevel)
    {
        for (int i = 0; i < zoomLevel; i++) parent = new ZoomGenerationLayer(seedAdjustment + i, parent);
        return parent;
    }

    /// <summary>The value of an edge cell between a parent cell and its neighbour.</summary>
    protected virtual int Edge(int a, int b) => SelectRandom(a, b);

    /// <summary>The value of the corner cell between four parent cells.</summary>
    protected virtual int Corner(int a, int b, int c, int d) => SelectModeOrRandom(a, b, c, d);

    public override int[] GetData(int areaX, int areaY, int areaWidth, int areaLength)
    {
        int px = areaX >> 1, pz = areaY >> 1;
        int hw = areaWidth >> 1, hh = areaLength >> 1;
        int pw = hw + 2;
        var p = parent!.GetData(px, pz, pw, hh + 2);
        int tw = 2 * hw + 2;
        var grid = IntCache.GetCachedArray(tw * (2 * hh + 2));
        for (int i = 0; i <= hh; i++)
        {
            for (int j = 0; j <= hw; j++)
            {
                SetChunkSeed(unchecked(2 * (px + j)), unchecked(2 * (pz + i)));
                int v = p[j + i * pw];
                int right = p[j + 1 + i * pw];
                int below = p[j + (i + 1) * pw];
                int diagonal = p[j + 1 + (i + 1) * pw];
                int t = 2 * j + 2 * i * tw;
                grid[t] = v;
                grid[t + tw] = Edge(v, below);
                grid[t + 1] = Edge(v, right);
                grid[t + 1 + tw] = Corner(v, right, below, diagonal);
            }
        }
        var result = IntCache.GetCachedArray(areaWidth * areaLength);
        int offsetX = areaX & 1, offsetZ = areaY & 1;
        for (int r = 0; r < areaLength; r++)
            Array.Copy(grid, offsetX + (r + offsetZ) * tw, result, r * areaWidth, areaWidth);
        return result;
    }
}

public sealed class FuzzyZoomGenerationLayer : ZoomGenerationLayer
{
    public FuzzyZoomGenerationLayer(long seed, GenerationLayer parent) : base(seed, parent) { }

    public override int SelectModeOrRandom(int value1, int value2, int value3, int value4) =>
        SelectRandom(value1, value2, value3, value4);
}
