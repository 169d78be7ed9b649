// The heads-up display: selection by the wheel and the number keys (with wrap, none while a screen is open),
// what the player is told to hold, placing blocks, water and seeds from the held stack, and the stack icons.
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Tests.Screens;

public sealed class HudTests
{
    // start, scroll, keys, a screen open, the slot selected after, whether the selection moved
    public static TheoryData<int, float, Key[], bool, int, bool> Selections => new()
    {
        { 0, 1, Array.Empty<Key>(), false, 3, true },   // up from the first slot wraps to the last
        { 3, -1, Array.Empty<Key>(), false, 0, true },  // down from the last wraps to the first
        { 1, -1, Array.Empty<Key>(), false, 2, true },
        { 2, 1, Array.Empty<Key>(), false, 1, true },
        { 0, 0, new[] { Key.Alpha2, Key.Alpha4 }, false, 3, true }, // every pressed key is handled; the last wins
        { 0, 0, new[] { Key.Alpha5 }, false, 0, false },            // no fifth slot
        { 1, 1, new[] { Key.Alpha3 }, true, 1, false },             // nothing moves while a screen is open
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void WheelAndNumberKeysSelectTheSlot(int start, float scroll, Key[] keys, bool screenOpen, int expected, bool moved)
    {
        using var f = new HudFixture();
        var pick = f.Put(expected, ItemType.StonePickaxe, 1);
        f.Hud.selectedObject = start;
        f.Hud.CheckForTools();
        f.ScreenOpen = screenOpen;
        f.Player.Held.Clear();
        if (scroll != 0) f.Input.AddScroll(scroll);
        foreach (var k in keys) f.Input.Press(k);
        f.Items.Run.Host.Step();
        Assert.Equal(expected, f.Hud.selectedObject);
        if (!moved)
        {
            Assert.Empty(f.Player.Held);
            return;
        }
        // the frame moved onto the slot and the player holds what is in it
        Assert.Equal(f.Hud.quickbarSlots[expected].Transform.Position, f.Hud.selector!.Transform.Position);
        var (tool, item) = f.Player.Held[^1];
        Assert.Same(pick, item);
        Assert.Equal(ToolType.Pickaxe, tool.type);
    }

    [Fact]
    public void LongQuickBarsWrapAndKeysPastNineAnswerNothing()
    {
        using var f = new HudFixture(slots: 12);
        Assert.False(Input.GetKeyDown("10"));
        f.Input.AddScroll(1);
        f.Items.Run.Host.Step();
        Assert.Equal(11, f.Hud.selectedObject);
        f.Input.Press(Key.Alpha1);
        f.Items.Run.Host.Step();
        Assert.Equal(0, f.Hud.selectedObject);
        Assert.Empty(f.Items.Run.Log.Errors);
    }

    [Fact]
    public void AnEmptySlotIsTheBareHandAndPlacesNothing()
    {
        using var f = new HudFixture();
        f.Hud.CheckForTools();
        Assert.Null(f.Player.Held[^1].item);
        Assert.Equal(ToolType.None, f.Player.Held[^1].tool.type);
        Assert.Null(f.Hud.GetCurrentItem());
        f.Hud.PlaceBlock(HudFixture.Cell);
        Assert.Empty(f.Placing.Placed);
    }

    [Fact]
    public void PlacingABlockTakesOneAndTheLastEmptiesTheHandAtOnce()
    {
        using var f = new HudFixture();
        var store = Saving.Instance!;
        var dirt = f.Put(0, ItemType.Block, 2, BlockType.Dirt);
        f.Placing.Answer = false;
        f.Hud.PlaceBlock(HudFixture.Cell);
        Assert.Equal(2, dirt.count); // a failed placement changes nothing
        f.Placing.Answer = true;
        f.Hud.PlaceBlock(HudFixture.Cell);
        Assert.Equal((1, 1), (dirt.count, store.GetInt(ItemData.QuickBarCountTag + 0)));
        f.Player.Held.Clear();
        f.Hud.PlaceBlock(HudFixture.Cell);
        Assert.Equal(new[] { BlockType.Dirt, BlockType.Dirt, BlockType.Dirt }, f.Placing.Placed);
        Assert.Null(f.Items.Db.quickbarInventory[0]);
        Assert.False(store.HasKey(ItemData.QuickBarCountTag + 0));
        Assert.Null(f.Hud.GetCurrentItem());
        Assert.Equal((ToolType.None, (ItemData?)null), (f.Player.Held[^1].tool.type, f.Player.Held[^1].item));
        f.Items.Run.Host.Step();
        Assert.Null(f.Hud.IconIn(0));
    }

    [Fact]
    public void ABucketFilledInHandRepaintsItsSlotEvenWhenAnotherIconShowsTheRecord()
    {
        using var f = new HudFixture();
        var bucket = f.Put(1, ItemType.Bucket, 1);
        f.Hud.selectedObject = 1;
        f.Hud.CheckForTools();
        // The record is shown elsewhere too (the inventory window made an icon for it last).
        bucket.visuals = null;
        bucket.ChangeType(ItemType.BucketOfWater);
        f.Items.Run.Host.Step();
        Assert.Same(f.Items.Db.Icon(ItemType.BucketOfWater, BlockType.Air), f.Hud.IconIn(1)!.sprite!.Sprite);
    }

    [Fact]
    public void PouringWaterLeavesAnEmptyBucketOfTheSameCountWrittenAtOnce()
    {
        using var f = new HudFixture();
        var bucket = f.Put(1, ItemType.BucketOfWater, 3);
        f.Hud.selectedObject = 1;
        f.Player.Held.Clear();
        f.Hud.PlaceBlock(HudFixture.Cell);
        Assert.Equal(new[] { BlockType.PlayerPlacedWater }, f.Placing.Placed);
        Assert.Equal((ItemType.Bucket, 3), (bucket.type, bucket.count));
        Assert.Equal((int)ItemType.Bucket, Saving.Instance!.GetInt(ItemData.QuickBarTypeTag + 1));
        var icon = f.Hud.IconIn(1)!;
        Assert.Same(f.Items.Db.Icon(ItemType.Bucket, BlockType.Air), icon.sprite!.Sprite);
        Assert.Empty(f.Player.Held); // the held tool stays as it was
    }

    [Fact]
    public void SeedsAreKnownByTheirGroup()
    {
        using var f = new HudFixture();
        var seeds = f.Put(0, ItemType.WheatSeeds, 4);
        var apple = f.Put(1, ItemType.Apple, 2);
        var oddSeeds = f.Put(2, ItemType.Apple, 2);
        oddSeeds.group = ItemGroups.Seeds;
        for (int slot = 0; slot < 3; slot++)
        {
            f.Hud.selectedObject = slot;
            f.Hud.PlaceBlock(HudFixture.Cell);
        }
        Assert.Equal(new[] { seeds, oddSeeds }, f.Placing.Planted);
        Assert.Empty(f.Placing.Placed);
        Assert.Equal(2, apple.count);
    }

    [Fact]
    public void QuickBarIconsSitScaledInTheirSlotAndShowTheirRecord()
    {
        using var f = new HudFixture();
        var stone = f.Put(2, ItemType.Block, 32, BlockType.Stone);
        var icon = f.Hud.IconIn(2)!;
        Assert.Same(f.Hud.quickbarSlots[2].Transform, icon.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(0.75f), icon.Transform.LocalScale);
        Assert.Equal(System.Numerics.Vector3.Zero, icon.Transform.LocalPosition);
        Assert.Same(icon, stone.visuals);
        Assert.Same(stone, icon.data);
        Assert.Equal("x32", icon.countLabel!.Text);
        f.Put(2, ItemType.StoneAxe, 1);
        Assert.Equal("", f.Hud.IconIn(2)!.countLabel!.Text);
        f.Items.Run.Host.Step();
        Assert.Single(f.Hud.quickbarSlots[2].Transform.Children);

        // a drop on the selected slot changes the hand; elsewhere it does not
        f.Hud.selectedObject = 2;
        f.Player.Held.Clear();
        f.Hud.DropOnQuickbar(f.Hud.quickbarSlots[1]);
        Assert.Empty(f.Player.Held);
        f.Hud.DropOnQuickbar(f.Hud.quickbarSlots[2]);
        Assert.Equal(ToolType.Axe, f.Player.Held[^1].tool.type);
        Assert.True(f.Hud.IsGridItemOnQuickBar(f.Hud.quickbarSlots[3]));
        Assert.False(f.Hud.IsGridItemOnQuickBar(new SceneObject("Other").AddComponent<DropGridItem>()));

        f.Hud.CreateUIItem(3); // no record there
        f.Hud.CreateUIItem(9); // no such slot
        Assert.Equal(2, f.Items.Run.Log.Count("No quick-bar"));
    }
}
