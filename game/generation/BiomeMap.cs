// The query object of the biome stack: the biome and rainfall of every block column of a window, read
// from the stack's final layer. Queries reset the integer array pool, so one query's arrays serve the next.
using Cubeholm.Platform;

namespace Cubeholm.Generation;

public sealed class BiomeMap
{
    readonly BiomeManager manager;
    public GenerationLayer? generatedBiomes;
    bool reportedMissingStack;

    public BiomeMap(BiomeManager manager) => this.manager = manager;

    public void Initialise(GenerationLayer generatedBiomes) => this.generatedBiomes = generatedBiomes;

    /// <summary>The biome and the rainfall of every column of the window whose corner is the world column (x, z),
    /// index column + row × width. The arrays are replaced only when too short.</summary>
    public Biome[] GetBiomesForGeneration(ref Biome[] biomes, ref int[] heights, int x, int z, int width, int height)
    {
        int n = width * height;
        if (biomes == null || biomes.Length < n) biomes = new Biome[n];
        if (heights == null || heights.Length < n) heights = new int[n];
        var list = manager.biomes;
        // The layers' per-cell generators and the shared biomes' scratch fields belong to one query at a time.
        lock (this)
        {
            IntCache.ResetCache();
            if (generatedBiomes == null)
            {
                FillWithoutStack(biomes, heights, n, list[0]);
                return biomes;
            }
            var values = generatedBiomes.GetData(x, z, width, height);
            for (int i = 0; i < n; i++)
            {
                biomes[i] = GetBiomeFromBiomeList(values[i], list[0]);
                heights[i] = biomes[i].rainfall;
            }
        }
        return biomes;
    }

    /// <summary>The biomes of a window without their rainfalls.</summary>
    public Biome[] GetBiomeGenAt(ref Biome[] listToReuse, int x, int z, int width, int length)
    {
        int n = width * length;
        if (listToReuse == null || listToReuse.Length < n) listToReuse = new Biome[n];
        var list = manager.biomes;
        lock (this)
        {
            IntCache.ResetCache();
            if (generatedBiomes == null)
            {
                FillWithoutStack(listToReuse, null, n, list[0]);
                return listToReuse;
            }
            var values = generatedBiomes.GetData(x, z, width, length);
            for (int i = 0; i < n; i++) listToReuse[i] = GetBiomeFromBiomeList(values[i], list[0]);
        }
        return listToReuse;
    }

    /// <summary>The raw biome values of a window (tools and tests).</summary>
    public void GetValues(int[] into, int x, int z, int width, int length)
    {
        lock (this)
        {
            IntCache.ResetCache();
            if (generatedBiomes == null) { Array.Clear(into, 0, width * length); return; }
            Array.Copy(generatedBiomes.GetData(x, z, width, length), into, width * length);
        }
    }

    // Without a built stack every column answers the first biome, so generation goes on with flat ocean.
    void FillWithoutStack(Biome[] biomes, int[]? heights, int n, Biome first)
    {
        if (!reportedMissingStack)
        {
            reportedMissingStack = true;
            Log.Error("The biome map has no final layer; every column answers the " + first.type + " biome");
        }
        for (int i = 0; i < n; i++)
        {
            biomes[i] = first;
            if (heights != null) heights[i] = first.rainfall;
        }
    }

    /// <summary>The biome of one biome value; writes the value's temperature and rainfall into the shared biome.</summary>
    public Biome GetBiomeFromBiomeList(int rawData, Biome defaultBiome)
    {
        var list = manager.biomes;
        int id = rawData / 1000000;
        if (rawData >= -999999 && id < list.Length)
        {
            var b = list[id];
            if (b == null) return defaultBiome;
            b.temperature = Biome.ExtractTemperature(rawData);
            b.rainfall = Biome.ExtractRainfall(rawData);
            return b;
        }
        Log.Error("Invalid biome ID: " + id);
        return list[0];
    }
}
