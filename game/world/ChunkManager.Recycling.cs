// Removed chunk objects are placed again instead of destroyed, so that streaming the world does not make
// and drop a chunk's objects, meshes, colliders and cell arrays on the main thread. A removed chunk waits
// until no terrain or expansion step holds it (ChunkHolds) and no builder is bound to it; then the creation
// routine takes it. Queue entries made for its old place are
// dropped by their placement count, and light and mesh jobs that read it are refused by its cells' version.
using Cubeholm.Platform;

namespace Cubeholm.World;

public sealed partial class ChunkManager
{
    readonly List<Chunk> retiredChunks = new();
    readonly List<Chunk> spareChunks = new();
    /// <summary>Diagnostics: chunk objects placed again.</summary>
    public long chunksReused;

    /// <summary>Spare objects kept beyond the ones in the world (more after the view distance shrinks are destroyed).</summary>
    int MaxSpareChunks => Math.Max(64, Volatile.Read(ref totalChunksInWorld) / 4);

    public int RetiredChunkCount => retiredChunks.Count;
    public int SpareChunkCount => spareChunks.Count;

    /// <summary>A removed, parked chunk starts waiting to be placed again (main thread).</summary>
    internal void Retire(Chunk chunk)
    {
        MainThread.Check("ChunkManager.Retire");
        retiredChunks.Add(chunk);
    }

    /// <summary>Moves the retired chunks that no terrain or expansion step holds and no builder is bound to any more
    /// to the spare ones.</summary>
    void RecycleRetiredChunks()
    {
        // The removals come before the looks at the holds: a step that takes a hold after this sees the chunk gone
        // from the world's table.
        Interlocked.MemoryBarrier();
        var kept = 0;
        for (var i = 0; i < retiredChunks.Count; i++)
        {
            var chunk = retiredChunks[i];
            if (Gone(chunk)) continue;
            // The holds first: a step that ends after this look may still have bound a builder to it, and that
            // shows in the read after it.
            if (Volatile.Read(ref chunk.workHolds) == 0 && Volatile.Read(ref chunk.meshBuilder) == null)
            {
                if (spareChunks.Count < MaxSpareChunks) spareChunks.Add(chunk);
                else chunk.DestroyObject();
            }
            else retiredChunks[kept++] = retiredChunks[i];
        }
        retiredChunks.RemoveRange(kept, retiredChunks.Count - kept);
    }

    /// <summary>A spare chunk made new and active, or null when there is none. One that stood in the same layer is
    /// preferred: its meshes and colliders have storage for slabs of the sizes that layer has.</summary>
    Chunk? TakeSpareChunk(int layer)
    {
        while (spareChunks.Count > 0)
        {
            var at = spareChunks.Count - 1;
            for (var i = at; i >= 0 && i >= at - SpareSearch; i--)
                if (spareChunks[i].chunkIndex.Y == layer)
                {
                    at = i;
                    break;
                }
            var chunk = spareChunks[at];
            spareChunks[at] = spareChunks[^1];
            spareChunks.RemoveAt(spareChunks.Count - 1);
            if (Gone(chunk)) continue;
            chunk.Unpark();
            chunksReused++;
            return chunk;
        }
        return null;
    }

    // How far back the search for a spare of the same layer looks.
    const int SpareSearch = 256;

    static bool Gone(Chunk chunk) => chunk.IsDestroyed || chunk.SceneObject is not { IsDestroyed: false };

    // The chunk objects are gone with the world (reset or scene end).
    void ForgetSpareChunks()
    {
        retiredChunks.Clear();
        spareChunks.Clear();
    }
}
