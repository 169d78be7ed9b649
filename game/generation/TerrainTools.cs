// Developer tools of the terrain: ./run --tool height-map SEED X Z W H OUT.png shades every column of a
// window by its ground height (blues under the sea); ./run --tool cross-section SEED X Z LENGTH OUT.png
// draws the blocks of the vertical slice along +x at one z, four pixels per block.
using System.Globalization;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Generation;

/// <summary>
/// Draws pictures of generated terrain from the command line, with no scene running. Registration
/// hands two handlers to the tool registry; each checks its arguments, sets up the process-wide
/// seed, settings, biome stack and generator through the shared preparation step, then walks the
/// chunks that cover the requested window. One asks the generator for ground heights only, the
/// other generates whole chunks and reads their blocks back. Preparation must come before any
/// generator call. A handler returns 0 after writing its image and 2 for bad arguments.
/// </summary>
public static class TerrainTools
{
    public static void Register()
    {
        Tools.Register("height-map", "SEED X Z W H OUT.png: ground heights of a window of columns", HeightMap);
        Tools.Register("cross-section", "SEED X Z LENGTH OUT.png: blocks of the slice along +x at z", CrossSection);
    }

    /// <summary>
    /// Needs at least count arguments, so callers test the array length first. On false the array
    /// is only partly filled and must not be used.
    /// </summary>
    static bool Ints(string[] args, int count, out int[] values)
    {
        values = new int[count];
        for (int i = 0; i < count; i++)
            if (!int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i])) return false;
        return true;
    }

    /// <summary>Sets up the biome stack, the world settings and the terrain generator for a seed, outside a scene.</summary>
    public static BiomeManager Prepare(int seed)
    {
        WorldSeed.Value = seed;
        // Settings that are already published are kept; otherwise defaults go in, so the non-null
        // uses of the instance below and in the handlers hold.
        if (WorldSettings.Instance == null) WorldSettings.Publish(new WorldSettings());
        var manager = new BiomeManager();
        // A failed load is only reported: preparation goes on and the tool still writes a picture.
        if (!GenerationData.LoadInto(manager, GenerationData.DefaultFolder))
            Console.Error.WriteLine("The generation data has errors (see the log); the picture shows the fallback.");
        manager.Initialise();
        BiomeManager.Publish(manager);
        TerrainGenerator.Initialise(new WorldContext(ChunkManager.Instance?.chunkWidth ?? ChunkManager.DefaultChunkWidth,
            ChunkManager.DefaultChunkHeight, 2, RegionLayout.RegionSize, WorldSettings.Instance!, seed, BlockDatabase.Instance));
        return manager;
    }

    static int HeightMap(string[] args)
    {
        if (args.Length != 6 || !Ints(args, 5, out var v) || v[3] < 1 || v[4] < 1 || v[3] > 8192 || v[4] > 8192)
        {
            Console.Error.WriteLine("usage: --tool height-map SEED X Z W H OUT.png (W and H from 1 to 8192)");
            return 2;
        }
        int x0 = v[1], z0 = v[2], w = v[3], h = v[4];
        Prepare(v[0]);
        var settings = WorldSettings.Instance!;
        int cw = ChunkManager.DefaultChunkWidth;
        var heights = new double[cw * cw];
        var pixels = new Pixels(w, h);
        double lowest = double.MaxValue, highest = double.MinValue;
        // The window may start inside a chunk, so the first and last columns are each floored to a
        // chunk. With 16-wide chunks, x0 = -5 and w = 10 give chunks -1 to 0.
        int cx0 = FloorDiv(x0, cw), cz0 = FloorDiv(z0, cw), cx1 = FloorDiv(x0 + w - 1, cw), cz1 = FloorDiv(z0 + h - 1, cw);
        for (int cz = cz0; cz <= cz1; cz++)
        {
            for (int cx = cx0; cx <= cx1; cx++)
            {
                TerrainGenerator.GroundHeights(cx * cw, cz * cw, heights);
                for (int z = 0; z < cw; z++)
                {
                    for (int x = 0; x < cw; x++)
                    {
                        int px = cx * cw + x - x0, pz = cz * cw + z - z0;
                        // Border chunks reach past the window. Skipping those columns here also
                        // keeps them out of the lowest and highest figures.
                        if (px < 0 || px >= w || pz < 0 || pz >= h) continue;
                        double g = heights[x + z * cw];
                        lowest = Math.Min(lowest, g);
                        highest = Math.Max(highest, g);
                        // Image rows run downwards, so z is flipped to put the largest z in row 0.
                        pixels.Set(px, h - 1 - pz, Shade(g, settings.seaLevel, settings.maxTerrainHeight));
                    }
                }
            }
        }
        ImageFile.SavePng(args[5], pixels);
        Console.WriteLine($"Wrote {args[5]} ({w} x {h} columns from {x0}, {z0}; +x right, +z up); ground {lowest:0.0} to {highest:0.0}, sea level {settings.seaLevel}");
        return 0;
    }

    static Color Shade(double g, int sea, int maxTerrain)
    {
        if (g < sea)
        {
            float d = (float)Math.Clamp((sea - g) / maxTerrain, 0, 1);
            return new Color(0.15f - 0.1f * d, 0.45f - 0.3f * d, 0.85f - 0.35f * d);
        }
        // Ground exactly at sea level counts as land. Both land ramps give (0.5, 0.55, 0.2) at t =
        // 0.5, so the colours meet without a step.
        float t = (float)Math.Clamp((g - sea) / maxTerrain, 0, 1);
        // Low land green, then brown, then near-white tops.
        if (t < 0.5f) return new Color(0.25f + 0.5f * t, 0.6f - 0.1f * t, 0.2f);
        return new Color(0.5f + 0.5f * (t - 0.5f) * 2, 0.55f + 0.4f * (t - 0.5f) * 2, 0.2f + 0.75f * (t - 0.5f) * 2);
    }

    static int CrossSection(string[] args)
    {
        if (args.Length != 5 || !Ints(args, 4, out var v) || v[3] < 1 || v[3] > 4096)
        {
            Console.Error.WriteLine("usage: --tool cross-section SEED X Z LENGTH OUT.png (LENGTH from 1 to 4096)");
            return 2;
        }
        int x0 = v[1], z = v[2], length = v[3];
        Prepare(v[0]);
        var settings = WorldSettings.Instance!;
        int cw = ChunkManager.DefaultChunkWidth, ch = ChunkManager.DefaultChunkHeight;
        int top = settings.seaLevel + settings.maxTerrainHeight;
        // Rounds up so a partly used top chunk is still generated: top 100 with chunks 16 high
        // gives 7 rows, and the loop below stops at height 100.
        int rows = (top + ch - 1) / ch;
        const int scale = 4;
        var pixels = new Pixels(length * scale, top * scale);
        pixels.Fill(0, 0, pixels.Width, pixels.Height, new Color(0.62f, 0.78f, 0.95f));
        // The slice's z inside its chunk, from 0 to cw - 1 for negative z too: z = -5 with 16-wide
        // chunks gives chunk -1, local 11.
        int cz = FloorDiv(z, cw), lz = z - cz * cw;
        int cx0 = FloorDiv(x0, cw), cx1 = FloorDiv(x0 + length - 1, cw);
        // One chunk object serves the whole slice, so its cells and coordinates are set anew
        // before each generation.
        var chunk = new Chunk();
        for (int cx = cx0; cx <= cx1; cx++)
        {
            for (int cy = 0; cy < rows; cy++)
            {
                chunk.AllocateCells(cw, ch);
                chunk.SetCoordinates(new Index(0, 0, 0), new Index(cx, cy, cz));
                TerrainGenerator.GenerateTerrain(chunk);
                for (int x = 0; x < cw; x++)
                {
                    int px = cx * cw + x - x0;
                    if (px < 0 || px >= length) continue;
                    for (int y = 0; y < ch; y++)
                    {
                        int wy = cy * ch + y;
                        if (wy >= top) break;
                        var block = chunk.GetBlockTypeSimple(x, y, lz);
                        // Skipped cells keep the sky colour filled in beforehand.
                        if (block is BlockType.Air or BlockType.Uncalculated) continue;
                        pixels.Fill(px * scale, (top - 1 - wy) * scale, scale, scale, BlockColour(block));
                    }
                }
            }
        }
        ImageFile.SavePng(args[4], pixels);
        Console.WriteLine($"Wrote {args[4]} (x {x0} to {x0 + length - 1} at z {z}, heights 0 to {top - 1}, {scale} pixels per block)");
        return 0;
    }

    /// <summary>
    /// Kinds without a colour of their own come out magenta, so they stand out in the picture.
    /// </summary>
    static Color BlockColour(BlockType block) => block switch
    {
        BlockType.Grass => new Color(0.3f, 0.65f, 0.2f),
        BlockType.SavanaGrass => new Color(0.7f, 0.65f, 0.3f),
        BlockType.Dirt => new Color(0.5f, 0.33f, 0.2f),
        BlockType.Stone => new Color(0.5f, 0.5f, 0.5f),
        BlockType.Gravel => new Color(0.6f, 0.57f, 0.55f),
        BlockType.Sand => new Color(0.9f, 0.85f, 0.55f),
        BlockType.Water => new Color(0.15f, 0.35f, 0.85f),
        BlockType.Bedrock => new Color(0.15f, 0.15f, 0.15f),
        BlockType.Snow => new Color(0.95f, 0.95f, 1f),
        _ => new Color(1f, 0f, 1f),
    };

    /// <summary>
    /// Rounds towards minus infinity, where plain division rounds towards zero and would put
    /// columns -1 and 1 in the same chunk. With b = 16, -16 gives -1 and -17 gives -2. Needs b
    /// above 0.
    /// </summary>
    static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);
}
