// A column of gravity blocks taken out of the world when the block under it was broken: a body that falls
// and, on landing on the chunk column it came from, writes its blocks back there lowest first and goes.
// A pick-up it lands on is pushed out towards the player; leaving the world writes a falling column back.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class FallingBlocks : Behaviour, IContactHandler
{
    /// <summary>Width of the column's collider: a little under a cell, so the shaft's walls do not touch first.</summary>
    public const float ColliderWidth = 0.95f;

    /// <summary>Draws the column; its types are the column's blocks, lowest first.</summary>
    public BlockRenderer blockRenderer = null!;
    /// <summary>World origin (x, z) of the chunk the column came from.</summary>
    public int targetChunkX, targetChunkZ;
    /// <summary>The column's local x and z in that chunk.</summary>
    public int startingBlockX, startingBlockZ;

    /// <summary>The chunk the column came from, while it is in place.</summary>
    BlockInfo? origin;
    bool landed;

    /// <summary>The column's block types, lowest first.</summary>
    public BlockType[] types => blockRenderer.types ?? Array.Empty<BlockType>();

    /// <summary>
    /// Makes the falling object of a column whose lowest block stood at <paramref name="position"/> (a cell
    /// centre) in <paramref name="chunk"/>'s column (<paramref name="startingBlockX"/>, <paramref name="startingBlockZ"/>).
    /// </summary>
    public static FallingBlocks Spawn(Vector3 position, Chunk chunk, int startingBlockX, int startingBlockZ, BlockType[] types)
    {
        var o = new SceneObject("Falling Blocks") { Layer = Layers.Default };
        o.Transform.Position = position;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = ChunkManager.Instance?.chunkMaterials ?? Array.Empty<Material?>();
        var blocks = o.AddComponent<BlockRenderer>();
        blocks.meshRenderer = renderer;
        blocks.CreateMultiple(types);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(ColliderWidth, types.Length, ColliderWidth);
        box.Center = new Vector3(0, (types.Length - 1) * 0.5f, 0);
        var body = o.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        var falling = o.AddComponent<FallingBlocks>();
        falling.blockRenderer = blocks;
        falling.targetChunkX = chunk.indexX;
        falling.targetChunkZ = chunk.indexZ;
        falling.startingBlockX = startingBlockX;
        falling.startingBlockZ = startingBlockZ;
        falling.origin = new BlockInfo(startingBlockX, 0, startingBlockZ, chunk);
        return falling;
    }

    /// <summary>The chunk row the lowest block lands in: the resting height rounded to its cell.</summary>
    public static int LandingRow(float restingHeight, int chunkIndexY) => (int)MathF.Round(restingHeight) - chunkIndexY;

    public void OnContactBegin(Collision collision)
    {
        if (landed || collision.ContactCount == 0) return;
        // Only a landing on something below counts.
        if (Vector3.Dot(collision.GetContact(0).Normal, Vector3.UnitY) <= 0.5f) return;

        var other = collision.SceneObject;
        if (other.Layer == Layers.Items && collision.Rigidbody is { } pickUp)
        {
            collision.Collider.IsTrigger = true;
            pickUp.UseGravity = false;
            var player = ChunkManager.Instance?.services.Player?.Transform.Position ?? pickUp.Position;
            pickUp.AddForce(player - pickUp.Position, ForceMode.Impulse);
            return;
        }

        // The ground met is a chunk's collider; the chunk written is the one that holds the column's cell now,
        // found by position, since a slab collider's chunk link is not to be trusted after its chunk is reused.
        if (other.GetComponent<ChunkMeshCollider>() == null) return;
        var chunk = ChunkManager.Instance?.GetChunkAtPosition(Transform.Position);
        if (chunk == null || chunk.indexX != targetChunkX || chunk.indexZ != targetChunkZ) return;
        WriteBlocks(chunk, LandingRow(Transform.Position.Y, chunk.indexY), true);
    }

    void WriteBlocks(Chunk chunk, int y0, bool rebuild)
    {
        landed = true;
        var column = types;
        for (int i = 0; i < column.Length; i++)
            chunk.SetBlock(startingBlockX, y0 + i, startingBlockZ, column[i], true);
        if (rebuild)
        {
            chunk.RebuildMeshInstantly(-1, false);
            Log.Info("A falling column of " + column.Length + " blocks landed at "
                + new Index(targetChunkX + startingBlockX, chunk.indexY + y0, targetChunkZ + startingBlockZ));
        }
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Writes a column still falling back as blocks where it stands, so its blocks are not lost.</summary>
    public void WriteBack()
    {
        if (landed) return;
        if (origin is not { ChunkInPlace: true } place)
        {
            Log.Warning("A falling column of " + types.Length + " blocks was lost with its chunk (" + targetChunkX + ", " + targetChunkZ + ")");
            landed = true;
            SceneObject.Destroy(SceneObject);
            return;
        }
        var chunk = place.chunk!;
        WriteBlocks(chunk, LandingRow(Transform.Position.Y, chunk.indexY), false);
    }

    /// <summary>Writes every falling column of the scene back (the world is being left or saved).</summary>
    public static void WriteBackAll(Scene? scene)
    {
        if (scene == null) return;
        foreach (var falling in scene.FindAllByType<FallingBlocks>(true)) falling.WriteBack();
    }
}
