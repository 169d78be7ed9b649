// The pictures of items, painted once and shared: a sprite per item kind for the user interface, a
// world sprite per item kind for pick-ups, and a block item's three-quarter view of its block.
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.World;

namespace Cubeholm.Items;

public static class ItemIcons
{
    public const int BlockIconSize = 32;

    static Pixels[]? itemPixels;
    static Sprite?[]? itemSprites;
    static WorldSprite?[]? worldSprites;
    static string[]? paintedLayerNames;
    static List<Pixels>? paintedLayers;

    /// <summary>The painted icon of every item kind, by <see cref="ItemType"/> (Last included).</summary>
    public static IReadOnlyList<Pixels> ItemPixels
    {
        get
        {
            if (itemPixels != null) return itemPixels;
            var all = new Pixels[(int)ItemType.Last + 1];
            for (int i = 0; i < all.Length; i++) all[i] = ItemIconPainter.Paint((ItemType)i);
            return itemPixels = all;
        }
    }

    /// <summary>A user-interface sprite per item kind; None has none.</summary>
    public static Sprite?[] ItemSprites()
    {
        if (itemSprites != null) return itemSprites;
        var pixels = ItemPixels;
        var sprites = new Sprite?[pixels.Count];
        for (int i = 1; i < sprites.Length; i++) sprites[i] = new Sprite("Item " + (ItemType)i, pixels[i]);
        return itemSprites = sprites;
    }

    /// <summary>The world sprite of an item kind (one texture array holds every kind); null for None and kinds outside the table.</summary>
    public static WorldSprite? WorldSprite(ItemType type)
    {
        int i = (int)type;
        var pixels = ItemPixels;
        if (i <= 0 || i >= pixels.Count) return null;
        if (worldSprites == null)
        {
            var array = new TextureArray(pixels, "Item Icons");
            worldSprites = new WorldSprite?[pixels.Count];
            for (int k = 1; k < pixels.Count; k++) worldSprites[k] = new WorldSprite(array, k, new System.Numerics.Vector2(1, 1));
        }
        return worldSprites[i];
    }

    /// <summary>A block's three-quarter view on a clear square; empty for a block with nothing to draw.</summary>
    public static Pixels BlockIcon(BlockDatabase blocks, BlockType type, int size = BlockIconSize)
    {
        var icon = new Pixels(size, size);
        int i = (int)type;
        if (i < 0 || i >= blocks.blocks.Length) return icon;
        BlockPreview.Draw(icon, 0, 0, size, blocks.blocks[i], blocks.customMeshData[i], Layers(blocks.textureLayers));
        return icon;
    }

    /// <summary>The painted texture layers of a block table, kept while the table's layer list stays the same.</summary>
    static List<Pixels> Layers(string[] names)
    {
        if (paintedLayers == null || !ReferenceEquals(names, paintedLayerNames))
        {
            paintedLayers = BlockTexturePainter.PaintAll(names);
            paintedLayerNames = names;
        }
        return paintedLayers;
    }
}
