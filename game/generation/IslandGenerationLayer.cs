// First layer of the land mask: scatters land cells (1) over ocean (0), one chance in islandSpawnChance.
namespace Cubeholm.Generation;

/// <summary>
/// Decides each cell by a single draw after seeding from that cell's own coordinates, so
/// overlapping windows agree on the cells they share.
/// </summary>
public sealed class IslandGenerationLayer : GenerationLayer
{
    readonly int islandSpawnChance;

    public IslandGenerationLayer(long seed, int islandSpawnChance) : base(seed) => this.islandSpawnChance = islandSpawnChance;

    public override int[] GetData(int areaX, int areaY, int areaWidth, int areaLength)
    {
        // The pooled array may be longer than the window and hold old values, so every window cell
        // is written.
        var result = IntCache.GetCachedArray(areaWidth * areaLength);
        for (int i = 0; i < areaLength; i++)
        {
            for (int j = 0; j < areaWidth; j++)
            {
                SetChunkSeed(areaX + j, areaY + i);
                result[j + i * areaWidth] = NextInt(islandSpawnChance) == 0 ? 1 : 0;
            }
        }
        return result;
    }
}
