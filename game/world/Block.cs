// One block definition per BlockType: faces, transparency, collider, custom mesh, durability, item group,
// drops, sounds, the light it gives and the object it carries. The block operations extend this class.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.World;

public partial class Block
{
    public BlockEventType eventType = BlockEventType.Default;
    public bool customMesh;
    public bool customSides;
    public bool affectedByGravity;
    public bool isDecoration;
    public Color mapPreviewColour = Color.Clear;
    /// <summary>Texture-array layer of each face, indexed by Direction when customSides.</summary>
    public int[] texture = new int[6];
    public Transparency transparency = Transparency.Solid;
    public ColliderType colliderType = ColliderType.None;
    public bool colliderIsTrigger;
    public int materialIndex;
    public int durability = 1;
    public float hungerDecreaseValue = 0.1f;
    public ItemGroups groupType = ItemGroups.BasicBlocks;
    public BlockType type = BlockType.Uncalculated;

    // Drops: parallel arrays, drop i uses entry i of each; the count of drops is spawnOnDestroy's length.
    public ItemType[] spawnOnDestroy = Array.Empty<ItemType>();
    public ToolType[] spawnOnDestroyToolTypes = Array.Empty<ToolType>();
    public BlockType[] spawnOnDestroySubType = Array.Empty<BlockType>();
    public float[] spawnOnDestroyChances = Array.Empty<float>();
    public int[] minSpawnCount = Array.Empty<int>();
    public int[] maxSpawnCount = Array.Empty<int>();
    public KeyedCurve[] spawnRatios = Array.Empty<KeyedCurve>();
    public bool[] spawnSinglePickUp = Array.Empty<bool>();

    public SoundEffectType onHitSound = SoundEffectType.None;
    public SoundEffectType onDestroySound = SoundEffectType.None;
    public SoundEffectType onPlaceSound = SoundEffectType.None;
    public SoundEffectType onInteractionSound = SoundEffectType.None;

    public bool singleLight;
    public LightKind lightType = LightKind.Point;
    public float lightIntensity;
    public float lightRange;
    public Color lightColour = Color.Clear;
    public Vector3 lightPosition;
    public float lightShadowStrength = 0.5f;

    public bool doesSpawnOnCreate;
    /// <summary>The object created with the block; resolved from <see cref="spawnOnCreateName"/> by whoever registers templates.</summary>
    public Template? spawnOnCreate;
    /// <summary>The template name the block table gives for the carried object.</summary>
    public string? spawnOnCreateName;
    public Vector3 spawnOnCreatePosition;

    public override string ToString() => type.ToString();
}

/// <summary>The custom mesh of one block type (torches, doors, steps, plants).</summary>
public struct CustomMeshData
{
    public Vector3[] customMeshVertices;
    /// <summary>u, v and the texture-array layer.</summary>
    public Vector3[] customMeshUVs;
    /// <summary>Triangle vertex indices into the block's own vertices.</summary>
    public int[] customMeshFaces;
    public int customMeshVerticeCount;
    /// <summary>Take the layer from the block's texture[0] instead of the third UV component.</summary>
    public bool ignoreUVData;

    public static CustomMeshData Empty => new()
    {
        customMeshVertices = Array.Empty<Vector3>(),
        customMeshUVs = Array.Empty<Vector3>(),
        customMeshFaces = Array.Empty<int>(),
    };
}
