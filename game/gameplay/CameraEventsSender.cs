// The look ray: every frame a ray from the main camera, as long as the reach, finds the looked-at cell, and
// the handler of the cell's block kind runs its look and pointer events; looking at nothing (or at water
// without a bucket in hand) hides the selection box. It also holds the handler table every block edit uses.
using System.Numerics;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class CameraEventsSender : Behaviour
{
    public static CameraEventsSender? Instance;

    /// <summary>The creature layer; one name in both look masks, so creatures stop either ray.</summary>
    public const string CreatureLayer = "Creatures";

    public float interactionRange = 4;
    /// <summary>The box drawn around the looked-at cell; shown and hidden by the handlers.</summary>
    public Renderer? selectedBlockMesh;
    public readonly BlockEvents?[] eventData = new BlockEvents?[(int)BlockEventType.Last];
    public RaycastHit lastRaycastHit;
    public Chunk? lastChunkHit;
    public ChunkMeshCollider? lastMeshTriggerHit;
    public int layerMask;
    public int transparentLayerMask;
    /// <summary>The camera the ray starts from; the main camera when none is set.</summary>
    public Camera? lookCamera;

    public IBlockInteractor? interactor;
    public IBlockScreens? screens;
    public IBlockStores? stores;

    public CameraEventsSender()
    {
        eventData[(int)BlockEventType.Default] = new BlockEvents();
        eventData[(int)BlockEventType.Water] = new Water();
        eventData[(int)BlockEventType.Chest] = new Chest();
        eventData[(int)BlockEventType.CraftingBench] = new CraftingBench();
        eventData[(int)BlockEventType.Sapling] = new Sapling();
        eventData[(int)BlockEventType.Seed] = new Seed();
        eventData[(int)BlockEventType.Door] = new Door();
        eventData[(int)BlockEventType.Furnace] = new Furnace();
        eventData[(int)BlockEventType.Ladder] = new Ladder();
        eventData[(int)BlockEventType.FencePost] = new BlockEvents();
    }

    protected override void OnCreate()
    {
        Instance = this;
        InitialiseMasks();
        // Off until the player (or a demo) switches it on once it has been placed in the world; it starts then,
        // so its start cannot switch off again what the player has switched on.
        Enabled = false;
    }

    protected override void OnStart()
    {
        Instance = this;
        BlockEvents.ResetTimers();
        if (selectedBlockMesh != null) BlockEvents.BlockSelectorScale = selectedBlockMesh.Transform.LocalScale.X;
        InitialiseMasks();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void InitialiseMasks()
    {
        layerMask = Layers.Mask("World", CreatureLayer);
        transparentLayerMask = Layers.Mask("World", "Triggers", CreatureLayer);
    }

    /// <summary>The handler of a definition's event kind; none for Last and for kinds without a handler.</summary>
    public BlockEvents? GetEventsForBlock(Block data)
    {
        if (data.type == BlockType.Last) return null;
        var i = (int)data.eventType;
        return (uint)i < (uint)eventData.Length ? eventData[i] : null;
    }

    /// <summary>The cell behind the nearest chunk collider the ray meets, or none; a creature met first is hovered.</summary>
    public BlockInfo? RayCastBlocks(Vector3 origin, Vector3 direction, float range, bool ignoreTransparent)
    {
        lastRaycastHit = default;
        var mask = ignoreTransparent ? layerMask : transparentLayerMask;
        if (!Physics.Raycast(origin, direction, range, mask, out lastRaycastHit, TriggerQuery.Collide)) return null;
        var hitObject = lastRaycastHit.Collider.SceneObject;
        lastMeshTriggerHit = hitObject.GetComponent<ChunkMeshCollider>();
        if (lastMeshTriggerHit?.chunk is { } chunk)
        {
            lastChunkHit = chunk;
            var local = chunk.PositionToBlockIndex(lastRaycastHit.Point, lastRaycastHit.Normal);
            return new BlockInfo(local, chunk, true);
        }
        if (hitObject.Layer == Layers.NameToLayer(CreatureLayer)) interactor?.HoveringOverAnimal(hitObject);
        return null;
    }

    protected override void OnFrame() => CameraLookEvents();

    void CameraLookEvents()
    {
        var camera = lookCamera ?? Camera.Main;
        if (camera == null) return;
        var t = camera.Transform;
        var cell = RayCastBlocks(t.Position, t.Forward, interactionRange, false);
        if (cell?.chunk == null) { HideSelection(); return; }
        if (cell.GetBlockType() == BlockType.CheckNeighbour)
        {
            cell.index = cell.index.GetAdjacentIndex(cell.GetDirection());
            cell.CheckForOverflows();
            if (cell.chunk == null) { HideSelection(); return; }
        }
        var block = cell.GetBlock();
        if (block.eventType == BlockEventType.Water && interactor?.HeldItem?.type is not (ItemType.Bucket or ItemType.BucketOfWater))
        {
            HideSelection();
            return;
        }
        GetEventsForBlock(block)?.CheckEvents(cell);
    }

    void HideSelection()
    {
        if (selectedBlockMesh != null && selectedBlockMesh.SceneObject.ActiveSelf) selectedBlockMesh.SceneObject.SetActive(false);
    }
}
