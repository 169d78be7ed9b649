// Colours a bucket model (held or dropped): its body takes a texture layer of its own or the first side
// texture of a block, and its contents the first side texture of what it holds, or are hidden when empty.
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class Bucket : Behaviour
{
    public const string TextureProperty = "_Texture";

    public MeshRenderer? bucketObject;
    public MeshRenderer? contentObject;
    /// <summary>Texture layer of the body when greater than 0.</summary>
    public int manualTextureIndex;
    /// <summary>The block whose first side texture colours the body otherwise.</summary>
    public BlockType bucketTexture = BlockType.Stone;
    /// <summary>The block whose first side texture colours the contents; Uncalculated or Air hide them.</summary>
    public BlockType contentTexture = BlockType.Uncalculated;

    protected override void OnStart()
    {
        bucketObject?.Material?.SetInt(TextureProperty, manualTextureIndex > 0 ? manualTextureIndex : FirstSideTexture(bucketTexture));
        if (contentObject == null) return;
        if (contentTexture is BlockType.Uncalculated or BlockType.Air)
        {
            contentObject.SceneObject.SetActive(false);
            return;
        }
        contentObject.Material?.SetInt(TextureProperty, FirstSideTexture(contentTexture));
    }

    static int FirstSideTexture(BlockType type)
    {
        var block = (BlockDatabase.Instance ?? BlockDatabase.Missing()).GetBlock(type);
        return block.texture.Length > 0 ? block.texture[0] : 0;
    }
}
