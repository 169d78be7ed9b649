// Finds a growing plant's cell again when its wait ends: by world position among the loaded chunks, since
// the chunk the plant was planted in may have been unloaded, or its object placed elsewhere, meanwhile.
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public static class GrowingCell
{
    /// <summary>The handle of the world cell in its loaded chunk, or none when that chunk is gone or not made yet.</summary>
    public static BlockInfo? Find(Index worldIndex)
    {
        var chunk = ChunkManager.Instance?.GetChunkAtPosition(worldIndex.ToVector3());
        if (chunk == null || chunk.removed || chunk.terrainNeedsGenerated) return null;
        var local = new Index(worldIndex.X - chunk.indexX, worldIndex.Y - chunk.indexY, worldIndex.Z - chunk.indexZ);
        if (local.X < 0 || local.X >= chunk.Width || local.Y < 0 || local.Y >= chunk.Height || local.Z < 0 || local.Z >= chunk.Width)
            return null;
        return new BlockInfo(local, chunk, false);
    }
}
