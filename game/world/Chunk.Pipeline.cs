// The chunk's side of the pipeline: the flag that marks a chunk already removed from the world, so that
// queues, workers and the update step leave it alone, and what a removed chunk object keeps and forgets
// when the manager places it again elsewhere.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.World;

public partial class Chunk
{
    /// <summary>Set when the chunk has been saved and taken out of the world; nothing serves it until it is placed again.</summary>
    public volatile bool removed;
    /// <summary>How many times this object has been placed in the world; a handle made for one placement checks it.</summary>
    public int incarnation;
    /// <summary>Entries of this chunk in the queues' lists (stale ones included).</summary>
    public int queueEntries;

    // The fade of a chunk whose fade-in has ended, kept for its next placement.
    Fadework? finishedFade;

    // Decoration offsets are the largest per-cell array and most chunks have none: the arrays of chunks placed
    // again wait here for the next chunk that gets a decoration (any thread).
    static readonly Stack<Vector4[]> spareOffsets = new();
    const int MaxSpareOffsets = 128;

    static Vector4[] TakeOffsets(int cells)
    {
        Vector4[]? taken = null;
        lock (spareOffsets)
            while (taken == null && spareOffsets.Count > 0)
            {
                var a = spareOffsets.Pop();
                if (a.Length == cells) taken = a;
            }
        if (taken == null) return new Vector4[cells];
        Array.Clear(taken);
        return taken;
    }

    void GiveBackOffsets()
    {
        if (offsetsAndScale.Length == 0) return;
        lock (spareOffsets)
            if (spareOffsets.Count < MaxSpareOffsets) spareOffsets.Push(offsetsAndScale);
        offsetsAndScale = Array.Empty<Vector4>();
    }

    /// <summary>Drops the spare decoration arrays (the world has ended).</summary>
    internal static void ForgetSpareOffsets()
    {
        lock (spareOffsets) spareOffsets.Clear();
    }

    /// <summary>Takes the engine parts out of the world when the chunk is removed: slab meshes and colliders empty,
    /// the lights and objects its blocks made destroyed, the object inactive (main thread).</summary>
    void Park()
    {
        // The slab meshes give their storage to every mesh, to be taken back by size on the next fill.
        foreach (var filter in meshFilters) filter?.Mesh?.ReleaseStorage();
        foreach (var collider in meshColliders) collider?.ReleaseStorage();
        foreach (var collider in triggerMeshColliders) collider?.ReleaseStorage();
        if (!HasObject) return;
        var t = Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (!IsSlab(child)) SceneObject.Destroy(child);
        }
        SceneObject.SetActive(false);
    }

    bool IsSlab(SceneObject child)
    {
        foreach (var filter in meshFilters) if (filter != null && filter.SceneObject == child) return true;
        foreach (var collider in triggerMeshColliders) if (collider != null && collider.SceneObject == child) return true;
        return false;
    }

    /// <summary>Makes a parked chunk new again (main thread): every flag, mask and list as a fresh chunk has them,
    /// the cells kept for <see cref="AllocateCells"/> to clear, the fade back at its start, the object active.</summary>
    internal void Unpark()
    {
        incarnation++;
        removed = false;
        needsRemoved = false;
        needsSaved = false;
        terrainNeedsGenerated = false;
        meshNeedsLight = meshNeedsCalculated = meshNeedsBuilt = false;
        lightingCalculated = false;
        reLightChunk = false;
        buildingInstantly = false;
        generateQueueMask = lightQueueMask = calculateQueueMask = buildQueueMask = 0;
        maxBlockHeight = 0;
        spawnPriority = 0;
        meshBuilder = null;
        herds.Clear();
        GiveBackOffsets();
        for (var layer = 0; layer < 3; layer++)
        {
            Array.Clear(neighbourChunks[layer]);
            Array.Clear(neighbourChunksNull[layer]);
        }
        if (finishedFade != null && Alive(finishedFade))
        {
            spawningFade = finishedFade;
            finishedFade = null;
            UseFadeMaterials();
        }
        if (spawningFade != null)
        {
            // Waits at its start for the first meshes, as on a new chunk.
            spawningFade.Enabled = false;
            spawningFade.JumpToStart();
        }
        if (HasObject) SceneObject.SetActive(true);
    }

    /// <summary>The first material of each slab becomes the fading one until the fade-in ends.</summary>
    void UseFadeMaterials()
    {
        foreach (var renderer in meshRenderers)
        {
            if (renderer == null) continue;
            // The second material of a slab is its fading one, as SetupMeshData gives it.
            if (renderer.SharedMaterialCount > 1) renderer.SetSharedMaterial(0, renderer.GetSharedMaterial(1));
        }
    }
}
