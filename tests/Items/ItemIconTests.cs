// Item icons: every kind gets a picture of its own, block items their block's view, and the items demo
// scene builds its bars and icons without a complaint and keeps each bar's mask at its value.
using Cubeholm.Framework;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Items;

/// <summary>
/// Checks item pictures at two levels: the pixel buffers that ItemIcons and ItemDatabase hand out,
/// and the demo scene after it has run for a while. Opaque is the measure for the first part,
/// telling a drawn picture from a blank one, while the encoded pixel data tells two pictures apart.
/// The block database is published for the whole process, so the first test clears it in a finally
/// block, or a failed assertion would leave it set for later tests.
/// </summary>
public class ItemIconTests
{
    /// <summary>
    /// Pixels are four bytes with alpha last, so the walk reads bytes 3, 7, 11 and so on, and
    /// counts those above 0.
    /// </summary>
    static int Opaque(Pixels p)
    {
        int n = 0;
        for (int i = 3; i < p.Data.Length; i += 4) if (p.Data[i] > 0) n++;
        return n;
    }

    [Fact]
    public void EveryItemKindHasAPictureOfItsOwn()
    {
        var icons = ItemIcons.ItemPixels;
        Assert.Equal(0, Opaque(icons[0]));
        var seen = new Dictionary<string, ItemType>();
        for (int i = 1; i < (int)ItemType.Last; i++)
        {
            var type = (ItemType)i;
            Assert.True(Opaque(icons[i]) >= 20, type + " is nearly empty");
            if (type == ItemType.Block) continue;   // block items show their block
            var key = Convert.ToBase64String(icons[i].Data);
            // The message is built even when the check passes, so it looks the key up with
            // TryGetValue; indexing would throw for each new picture.
            Assert.False(seen.ContainsKey(key), type + " looks like " + (seen.TryGetValue(key, out var o) ? o : type));
            seen[key] = type;
        }

        using var run = new Headless();
        var blocks = BlockDatabase.PublishDefault();
        try
        {
            Assert.True(Opaque(ItemIcons.BlockIcon(blocks, BlockType.Stone)) > 400);
            Assert.Equal(0, Opaque(ItemIcons.BlockIcon(blocks, BlockType.Air)));
            Assert.Equal(0, Opaque(ItemIcons.BlockIcon(blocks, (BlockType)200)));
            var db = new SceneObject("Items").AddComponent<ItemDatabase>();
            for (int g = 1; g < (int)ItemGroups.Last; g++)
                Assert.True(db.GroupIcon((ItemGroups)g) is { } icon && Opaque(icon.Pixels) > 20, (ItemGroups)g + " has no heading icon");
            for (int t = 1; t < (int)SuperGroups.Last; t++)
                Assert.NotNull(db.SuperGroupIcon((SuperGroups)t));
            Assert.Same(db.GroupIcon(ItemGroups.ChestPieces), db.SuperGroupIcon(SuperGroups.Armour));   // the tab's first group
        }
        finally { BlockDatabase.Publish(null); }
    }

    [Fact]
    public void TheItemsDemoKeepsEachBarsMaskAtItsValue()
    {
        using var h = new Headless(ItemsDemoBuilder.Build);
        h.Host.RunSeconds(1.3f);
        Time.Scale = 0;                 // the values hold still, so the last layout shows the current ones
        h.Host.RunFrames(2);
        Time.Scale = 1;
        foreach (var name in new[] { "Health Bar", "Armour Bar", "Hunger Bar", "Oxygen Bar" })
        {
            var bar = h.Scene.FindByName(name)!.GetComponent<IconProgressBar>()!;
            // Halves go to the even neighbour, so 6.5 shows as 6 and 7.5 as 8.
            float v = bar.showFractions ? bar.CurrentValue : MathF.Round(bar.CurrentValue, MidpointRounding.ToEven);
            // The mask slides left by the empty share of the bar. With a value of 7 out of 10 and
            // 10 icons it sits at minus 3 icon widths, and a full bar sits at 0.
            Assert.Equal(-(1 - v / bar.maxValue) * bar.MaxIcons * bar.TotalWidth, bar.mainImageContainer!.AnchoredPosition.X, 2);
            Assert.Equal(10, bar.mainImages.Count);
        }
        var split = h.Scene.FindByName("Split Health Bar")!.GetComponent<SplitIconProgressBar>()!;
        Assert.Equal(10, split.splitSprites.Count);
        Assert.Empty(h.Log.Errors);
    }
}
