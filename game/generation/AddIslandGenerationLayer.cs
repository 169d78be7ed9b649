// Grows and erodes coasts: an ocean cell beside land may become land, a land cell beside ocean may sink.
// Reads the 3 × 3 block whose top-left is the output cell, so the map shifts by one cell toward −x, −z.
namespace Cubeholm.Generation;

/// <summary>
/// Reworks the coastline of its parent layer's map, cell by cell, looking at a cell and its four
/// diagonal neighbours. GetData picks one of two passes by the flag given at construction: the full
/// pass works on encoded biome values and carries climate along, the simple pass on plain ids where
/// 0 is ocean. Both ask the parent for a larger area, reseed for each cell and then draw.
/// </summary>
public sealed class AddIslandGenerationLayer : GenerationLayer
{
    readonly bool simpleData;

    public AddIslandGenerationLayer(long seed, GenerationLayer parent, bool simpleData) : base(seed)
    {
        this.parent = parent;
        this.simpleData = simpleData;
    }

    public override int[] GetData(int areaX, int areaY, int areaWidth, int areaLength) =>
        simpleData ? GetSimpleData(areaX, areaY, areaWidth, areaLength) : GetFullData(areaX, areaY, areaWidth, areaLength);

    /// <summary>
    /// Dropping the id leaves a value under 1000000, which counts as ocean, with the climate kept:
    /// 4025030 becomes 25030.
    /// </summary>
    static int AsOcean(int v) => Biome.CreateRawData(0, Biome.ExtractTemperature(v), Biome.ExtractRainfall(v));

    int[] GetFullData(int areaX, int areaY, int areaWidth, int areaLength)
    {
        // Two extra columns and rows give the last output cell its far corners: for a width of 4,
        // pw is 6 and j = 3 reads columns 3 to 5.
        int pw = areaWidth + 2;
        var p = parent!.GetData(areaX, areaY, pw, areaLength + 2);
        var result = IntCache.GetCachedArray(areaWidth * areaLength);
        for (int i = 0; i < areaLength; i++)
        {
            for (int j = 0; j < areaWidth; j++)
            {
                int tl = p[j + i * pw], tr = p[j + 2 + i * pw];
                int bl = p[j + (i + 2) * pw], br = p[j + 2 + (i + 2) * pw];
                int c = p[j + 1 + (i + 1) * pw];
                // Seeded by the output cell's coordinates before its first draw; adding or
                // reordering draws below changes the generated map.
                SetChunkSeed(areaX + j, areaY + i);
                bool anyLand = tl >= 1000000 || tr >= 1000000 || bl >= 1000000 || br >= 1000000;
                bool anyOcean = tl < 1000000 || tr < 1000000 || bl < 1000000 || br < 1000000;
                int value;
                if (c < 1000000)
                {
                    if (anyLand)
                    {
                        // The n-th land corner replaces the pick with chance 1/n, so each is
                        // equally likely; the first always wins, so 1020020 never survives.
                        int k = 1020020, n = 1;
                        if (tl >= 1000000) { if (NextInt(n) == 0) k = tl; n++; }
                        if (tr >= 1000000) { if (NextInt(n) == 0) k = tr; n++; }
                        if (bl >= 1000000) { if (NextInt(n) == 0) k = bl; n++; }
                        if (br >= 1000000) { if (NextInt(n) == 0) k = br; }
                        // One time in three the cell becomes the picked land; otherwise it stays
                        // ocean but takes on that land's climate.
                        value = NextInt(3) == 0 ? k : AsOcean(k);
                    }
                    else value = c;
                }
                else value = anyOcean && NextInt(5) == 0 ? AsOcean(tl) : c;
                result[j + i * areaWidth] = value;
            }
        }
        return result;
    }

    int[] GetSimpleData(int areaX, int areaY, int areaWidth, int areaLength)
    {
        int pw = areaWidth + 2;
        var p = parent!.GetData(areaX, areaY, pw, areaLength + 2);
        var result = IntCache.GetCachedArray(areaWidth * areaLength);
        for (int i = 0; i < areaLength; i++)
        {
            for (int j = 0; j < areaWidth; j++)
            {
                int tl = p[j + i * pw], tr = p[j + 2 + i * pw];
                int bl = p[j + (i + 2) * pw], br = p[j + 2 + (i + 2) * pw];
                int c = p[j + 1 + (i + 1) * pw];
                SetChunkSeed(areaX + j, areaY + i);
                int value;
                if (c == 0)
                {
                    if (tl != 0 || tr != 0 || bl != 0 || br != 0)
                    {
                        // Same even pick among the land corners as in the full pass.
                        int k = 1, n = 1;
                        if (tl != 0) { if (NextInt(n) == 0) k = tl; n++; }
                        if (tr != 0) { if (NextInt(n) == 0) k = tr; n++; }
                        if (bl != 0) { if (NextInt(n) == 0) k = bl; n++; }
                        if (br != 0) { if (NextInt(n) == 0) k = br; }
                        // Without climate to carry, a failed draw leaves plain ocean.
                        value = NextInt(3) == 0 ? k : 0;
                    }
                    else value = 0;
                }
                else if (c >= 1 && (tl == 0 || tr == 0 || bl == 0 || br == 0))
                    value = NextInt(5) == 0 ? 0 : c;
                else value = c;
                result[j + i * areaWidth] = value;
            }
        }
        return result;
    }
}
