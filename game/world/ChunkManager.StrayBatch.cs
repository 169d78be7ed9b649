// Stray blocks parked many at a time for one chunk: the same records in the same order as one
// RegisterStrayBlock call each, with the chunk's list found and locked once (generation's carving).
namespace Cubeholm.World;

public sealed partial class ChunkManager
{
    /// <summary>Parks records given in the cells of the chunk at (regionIndex, chunkIndex), in order; the chunk
    /// index may lie outside the region.</summary>
    public void RegisterStrayBlocks(Index regionIndex, Index chunkIndex, List<RawBlockData> records)
    {
        if (records.Count == 0) return;
        var region = RegionLayout.ChunkIndexToRegion(regionIndex, ref chunkIndex);
        if (!strayRegions.ContainsKey(region.HashIndex)) NoteStrayRegion(region);
        var chunks = unSpawnedData.GetOrAdd(region.HashIndex, _ => new());
        int next = 0;
        while (next < records.Count)
        {
            var list = chunks.GetOrAdd(chunkIndex.HashIndex, static (_, c) => new StrayList<RawBlockData>(c), chunkIndex);
            lock (list)
            {
                // Taken by the chunk's terrain step meanwhile: the rest go to a fresh list.
                if (list.taken) continue;
                for (; next < records.Count; next++)
                {
                    var r = records[next];
                    if (BlockDatabase.IsWritable(r.data)) list.Put(r, BlockCell(r), r.overwriteExisting, BlockCell);
                }
            }
        }
    }
}
