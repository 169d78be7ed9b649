// The game's read-only assets (data tables, structures, art sources), copied beside the binaries.
namespace Cubeholm.Platform;

public static class AssetFolder
{
    /// <summary>The assets folder beside the running binaries.</summary>
    public static string Root => System.IO.Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>A path inside the assets folder, from a relative path with '/' separators.</summary>
    public static string Path(string relative) =>
        System.IO.Path.Combine(Root, relative.Replace('/', System.IO.Path.DirectorySeparatorChar));
}
