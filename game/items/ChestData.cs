// One chest's record: its cell, chunk and region (together its identity; the cell alone repeats in every
// chunk) and one item record per slot. A slot without a record, or with a record of kind None, is empty.
using Cubeholm.World;

namespace Cubeholm.Items;

public sealed class ChestData
{
    public Index position;
    public Index chunkIndex;
    public Index regionIndex;
    public ItemData?[] contents = Array.Empty<ItemData?>();

    public ChestData() { }

    public ChestData(Index position, Index chunkIndex, Index regionIndex, ItemData?[] contents)
    {
        this.position = position;
        this.chunkIndex = chunkIndex;
        this.regionIndex = regionIndex;
        this.contents = contents;
    }

    public static bool IsEmpty(ItemData? slot) => slot == null || slot.type == ItemType.None || slot.count <= 0;

    public bool IsAt(BlockInfo info) =>
        info.chunk != null && position == info.index && chunkIndex == info.chunk.chunkIndex && regionIndex == info.chunk.regionIndex;
}
