// How chunk indices are grouped into square regions of regionSize chunks a side. A chunk index outside
// 0..regionSize-1 on x or z is carried into the neighbouring region, with floor division, so every
// (region, chunk) pair names exactly one chunk. The region store sets the size it reads and writes with.
namespace Cubeholm.World;

public static class RegionLayout
{
    public const int DefaultRegionSize = 24;

    static volatile int regionSize = DefaultRegionSize;

    /// <summary>Chunks per region side.</summary>
    public static int RegionSize
    {
        get => regionSize;
        set => regionSize = value > 0 ? value : DefaultRegionSize;
    }

    /// <summary>
    /// The region of a chunk index given relative to <paramref name="existingRegion"/>; the chunk index's x and z
    /// are carried into 0..regionSize-1 in place, its y is kept. The result's y is 0.
    /// </summary>
    public static Index ChunkIndexToRegion(Index existingRegion, ref Index chunkIndex)
    {
        var size = regionSize;
        var cx = chunkIndex.X;
        var cz = chunkIndex.Z;
        if ((uint)cx < (uint)size && (uint)cz < (uint)size) return new Index(existingRegion.X, 0, existingRegion.Z);
        var regionX = existingRegion.X + FloorDiv(cx, size);
        var regionZ = existingRegion.Z + FloorDiv(cz, size);
        chunkIndex = new Index(FloorMod(cx, size), chunkIndex.Y, FloorMod(cz, size));
        return new Index(regionX, 0, regionZ);
    }

    public static int FloorDiv(int a, int b)
    {
        var q = a / b;
        return (a % b != 0 && (a < 0) != (b < 0)) ? q - 1 : q;
    }

    public static int FloorMod(int a, int b)
    {
        var r = a % b;
        return r < 0 ? r + b : r;
    }
}
