// The files that keep stray edits for chunks of a region while its chunks are far from the player:
// "strays<x,0,z>.vxd" beside the region's file, written whole by the safe-write path. The chunk manager
// encodes and decodes their contents; this side only moves the bytes.
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Save;

public sealed partial class RegionData
{
    // Beside the region's file; only writing makes the world folder.
    static string StrayPath(Index region, bool makeFolder = false)
    {
        var file = FilePath(region);
        var folder = System.IO.Path.GetDirectoryName(file)!;
        if (makeFolder) Directory.CreateDirectory(folder);
        return System.IO.Path.Combine(folder, "strays" + region.ToString() + ".vxd");
    }

    public bool WriteStrays(Index region, ReadOnlySpan<byte> bytes)
    {
        try
        {
            SafeFile.WriteAllBytes(StrayPath(region, makeFolder: true), bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not write the stray edits of region " + region + ": " + e.Message);
            return false;
        }
    }

    public byte[]? ReadStrays(Index region)
    {
        try
        {
            var file = StrayPath(region);
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not read the stray edits of region " + region + ": " + e.Message);
            return null;
        }
    }

    public void DeleteStrays(Index region)
    {
        try { File.Delete(StrayPath(region)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not remove the stray edits of region " + region + " read back: " + e.Message);
        }
    }

    /// <summary>Keeps a stray file that did not read whole aside as ".bad".</summary>
    public void KeepStraysAside(Index region)
    {
        try
        {
            var file = StrayPath(region);
            if (File.Exists(file)) Log.Warning("Kept the damaged stray edits file as " + BadCopy.Keep(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not keep a copy of the damaged stray edits of region " + region + ": " + e.Message);
        }
    }
}
