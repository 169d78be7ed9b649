// Tidies what a save cut short left in the data folder at start: a temporary that holds a whole, sound region
// or store file newer than its target completes that save; every other stale temporary is removed.
using Cubeholm.Platform;

namespace Cubeholm.Save;

public static class InterruptedSaves
{
    /// <summary>Tidies the data folder's stale temporaries; returns how many were completed or removed.</summary>
    public static int Tidy() => StaleTemporaries.Tidy(DataFolder.Path, IsWholeAndValid);

    static bool IsWholeAndValid(string target, byte[] bytes)
    {
        var name = Path.GetFileName(target);
        if (name.StartsWith("region", StringComparison.Ordinal) && name.EndsWith(".vxd", StringComparison.Ordinal))
            return RegionData.IsWholeRegionFile(bytes);
        if (name.StartsWith("Save", StringComparison.Ordinal) && name.EndsWith(".sav", StringComparison.Ordinal))
            return Saving.IsWholeStore(bytes);
        return false;
    }
}
