// Young collections paced by the frame loop: a frame after which a mebibyte or more was allocated (any thread)
// since the last collection ends with one. Most of what a streaming world allocates lives on, and a young
// collection copies all that survived since the one before: at the collector's own pace 20-30 MiB in one pause.
namespace Cubeholm.Platform;

public static class YoungCollections
{
    /// <summary>Bytes allocated since the last collection that make one due at the end of a frame.</summary>
    public const long PaceBytes = 1L << 20;

    static long allocatedAtLast;
    static int collectionsAtLast = -1;

    /// <summary>Called once at the end of each frame (main thread); allocates nothing.</summary>
    internal static void EndOfFrame()
    {
        var collections = GC.CollectionCount(0);
        var allocated = GC.GetTotalAllocatedBytes(false);
        if (collections != collectionsAtLast)
        {
            // The collector ran on its own since the last look: the count starts from here.
            collectionsAtLast = collections;
            allocatedAtLast = allocated;
            return;
        }
        if (allocated - allocatedAtLast < PaceBytes) return;
        // Generation 1 with generation 0: what survived the last paced collection moves on to the old generation,
        // so that no young collection copies more than about two paces' worth.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        collectionsAtLast = GC.CollectionCount(0);
        allocatedAtLast = GC.GetTotalAllocatedBytes(false);
    }
}
