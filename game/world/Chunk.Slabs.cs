// The engine parts of a chunk: per slab the render mesh holder, the renderer, the solid collider and the trigger
// collider that its mesh builder fills, the builder lent to it, the slab objects made when the chunk starts, and
// the fade-in of a chunk shown for the first time. The slabs draw the world's shared chunk materials.
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.World;

public partial class Chunk
{
    public MeshFilter[] meshFilters = Array.Empty<MeshFilter>();
    public MeshRenderer[] meshRenderers = Array.Empty<MeshRenderer>();
    public MeshCollider[] meshColliders = Array.Empty<MeshCollider>();
    public MeshCollider[] triggerMeshColliders = Array.Empty<MeshCollider>();
    /// <summary>The mesh builder bound to the chunk from the start of its mesh calculation to the end of its build.</summary>
    public IChunkMeshBuilder? meshBuilder;

    public Fadework? spawningFade;
    Material? opaque;
    // The fade of a chunk whose fade-in has ended, kept for its next placement.
    Fadework? finishedFade;

    protected override void OnStart()
    {
        // A chunk whose slabs were made before the scene started (a demo) keeps them.
        if (meshFilters.Length == 0) SetupMeshData();
    }

    /// <summary>One solid child (mesh, renderer, collider, layer "World") and one trigger child (layer "Triggers") per slab.</summary>
    public void SetupMeshData()
    {
        var manager = ChunkManager.Instance;
        var slabs = manager?.meshCount ?? 2;
        meshColliders = new MeshCollider[slabs];
        triggerMeshColliders = new MeshCollider[slabs];
        meshFilters = new MeshFilter[slabs];
        meshRenderers = new MeshRenderer[slabs];
        var materials = manager?.chunkMaterials ?? Array.Empty<Material>();
        spawningFade = GetComponent<Fadework>();
        for (var i = 0; i < slabs; i++)
        {
            var solid = new SceneObject(SlabName(slabNames, "Slab ", i), Transform) { Layer = Layers.World };
            solid.AddComponent<ChunkMeshCollider>().chunk = this;
            // The slab objects move only with their chunk, which refreshes them when it is placed.
            meshColliders[i] = solid.AddComponent<MeshCollider>();
            meshColliders[i].Static = true;
            meshFilters[i] = solid.AddComponent<MeshFilter>();
            var renderer = meshRenderers[i] = solid.AddComponent<MeshRenderer>();
            if (materials.Length > 0)
            {
                // Every slab draws the world's chunk materials; the fade's alpha goes to the renderer's own copies.
                opaque = materials[0];
                if (spawningFade != null && materials.Length > 1)
                {
                    // Drawn with the fade material until the fade-in ends.
                    var fading = (Material?[])materials.Clone();
                    fading[0] = fading[1];
                    renderer.SharedMaterials = fading;
                }
                else renderer.SharedMaterials = materials;
            }

            var trigger = new SceneObject(SlabName(triggerNames, "Slab trigger ", i), Transform) { Layer = Layers.Triggers };
            trigger.AddComponent<ChunkMeshCollider>().chunk = this;
            triggerMeshColliders[i] = trigger.AddComponent<MeshCollider>();
            triggerMeshColliders[i].IsTrigger = true;
            triggerMeshColliders[i].Static = true;
        }
        if (spawningFade != null)
        {
            spawningFade.affectedRenderers = meshRenderers;
            spawningFade.childrenMaxAlpha = Enumerable.Repeat(1f, slabs).ToArray();
        }
    }

    /// <summary>The slab colliders take their world placement again (the chunk was moved).</summary>
    void RefreshSlabColliders()
    {
        foreach (var collider in meshColliders) if (collider != null && !collider.IsDestroyed) collider.Refresh();
        foreach (var collider in triggerMeshColliders) if (collider != null && !collider.IsDestroyed) collider.Refresh();
    }

    // The slab objects' names, made once rather than for every chunk.
    static readonly string?[] slabNames = new string?[8], triggerNames = new string?[8];

    static string SlabName(string?[] names, string prefix, int i) =>
        (uint)i < (uint)names.Length ? names[i] ??= prefix + i : prefix + i;

    /// <summary>The end of the fade-in: the opaque material goes back and the fade stops.</summary>
    public void FinishedFading()
    {
        if (opaque != null)
            foreach (var renderer in meshRenderers)
            {
                if (renderer != null) renderer.SetSharedMaterial(0, opaque);
            }
        if (spawningFade != null)
        {
            // Kept, stopped, for the object's next placement; later rebuilds of this one show without a fade.
            spawningFade.Enabled = false;
            finishedFade = spawningFade;
            spawningFade = null;
        }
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
