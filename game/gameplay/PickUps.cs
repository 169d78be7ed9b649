// The pick-up template: a small box that falls onto the ground and lies there, showing its block or item
// sprite, until its Item component sends it to the player.
using System.Numerics;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public static class PickUps
{
    public const float Size = 0.25f;

    /// <summary>Makes a pick-up at a position under a parent (or at the scene's root).</summary>
    public static Item Spawn(ItemType type, BlockType blockType, int count, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject("Pick Up", parent) { Layer = Layers.Items };
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(Size);
        var collider = o.AddComponent<BoxCollider>();
        var body = o.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        var force = o.AddComponent<ConstantForce>();
        o.AddComponent<MeshFilter>();
        var meshRenderer = o.AddComponent<MeshRenderer>();
        var materials = ChunkManager.Instance?.chunkMaterials;
        if (materials is { Length: > 0 }) meshRenderer.Materials = (Material?[])materials.Clone();
        var renderer = o.AddComponent<BlockRenderer>();
        renderer.meshRenderer = meshRenderer;
        // A block shows its own mesh; other items their sprite.
        if (type != ItemType.Block) renderer.spriteRenderer = o.AddComponent<SpriteRenderer>();
        var item = o.AddComponent<Item>();
        item.blockRenderer = renderer;
        item.collider = collider;
        item.force = force;
        item.body = body;
        item.Initialise(type, blockType, count);
        return item;
    }
}
