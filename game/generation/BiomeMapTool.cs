// Developer tool: ./run --tool biome-map SEED X Z W H OUT.png writes one pixel per block column of the
// window, coloured by biome, and prints each biome's share of the window.
using System.Globalization;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Generation;

public static class BiomeMapTool
{
    public static void Register() =>
        Tools.Register("biome-map", "SEED X Z W H OUT.png: biome map of a window of columns", Run);

    /// <summary>The map colour of each biome id.</summary>
    public static readonly Color[] Colours =
    [
        Color.FromBytes(28, 58, 140),    // Ocean
        Color.FromBytes(141, 182, 82),   // Plains
        Color.FromBytes(232, 210, 130),  // Desert
        Color.FromBytes(128, 124, 120),  // StoneMountains
        Color.FromBytes(46, 120, 40),    // Forest
        Color.FromBytes(96, 140, 120),   // Taiga
        Color.FromBytes(80, 96, 50),     // Swamp
        Color.FromBytes(70, 130, 230),   // River
        Color.FromBytes(250, 240, 180),  // Beach
        Color.FromBytes(30, 160, 30),    // Jungle
        Color.FromBytes(120, 170, 90),   // BirchForest
        Color.FromBytes(60, 90, 70),     // MegaTaiga
        Color.FromBytes(190, 170, 80),   // Savanna
    ];

    static int Run(string[] args)
    {
        if (args.Length != 6 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed) ||
            !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int x) ||
            !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int z) ||
            !int.TryParse(args[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(args[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) ||
            w < 1 || h < 1 || w > 8192 || h > 8192)
        {
            Console.Error.WriteLine("usage: --tool biome-map SEED X Z W H OUT.png (W and H from 1 to 8192)");
            return 2;
        }
        WorldSeed.Value = seed;
        var manager = new BiomeManager();
        if (!GenerationData.LoadInto(manager, GenerationData.DefaultFolder))
            Console.Error.WriteLine("The generation data has errors (see the log); the map shows the fallback.");
        manager.Initialise();
        var ids = BiomeIds(manager, x, z, w, h);
        var pixels = new Pixels(w, h);
        var counts = new long[(int)BiomeType.Last];
        for (int row = 0; row < h; row++)
        {
            for (int col = 0; col < w; col++)
            {
                int id = ids[col + row * w];
                counts[id]++;
                // Rows from the top of the image run toward smaller z, so +z is up as on a map.
                pixels.Set(col, h - 1 - row, Colours[id]);
            }
        }
        ImageFile.SavePng(args[5], pixels);
        Console.WriteLine("Wrote " + args[5] + " (" + w + " x " + h + " columns from " + x + ", " + z + "; +x right, +z up)");
        for (int i = 0; i < counts.Length; i++)
            if (counts[i] > 0)
                Console.WriteLine($"  {(BiomeType)i,-15} {100.0 * counts[i] / ((long)w * h),6:0.00} %");
        return 0;
    }

    /// <summary>The biome ids of a window, queried in tiles of the size a chunk query uses at most.</summary>
    public static int[] BiomeIds(BiomeManager manager, int x, int z, int w, int h, int tile = 256)
    {
        var ids = new int[w * h];
        var values = new int[tile * tile];
        for (int tz = 0; tz < h; tz += tile)
        {
            for (int tx = 0; tx < w; tx += tile)
            {
                int tw = Math.Min(tile, w - tx), th = Math.Min(tile, h - tz);
                manager.biomeMap!.GetValues(values, x + tx, z + tz, tw, th);
                for (int r = 0; r < th; r++)
                {
                    for (int c = 0; c < tw; c++)
                    {
                        int id = Biome.ExtractID(values[c + r * tw]);
                        ids[tx + c + (tz + r) * w] = id >= 0 && id < manager.biomes.Length ? id : 0;
                    }
                }
            }
        }
        return ids;
    }
}
