// Slots and the pointer: remove-only and group-restricted slots send icons back, a drop on the icon's own
// slot changes nothing, tap-carry ends in every way it can (placed, tapped off the grid, shift click), and
// a tap on another stack while one is carried swaps the two.
using System.Numerics;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Tests.Screens;

/// <summary>
/// Drives the inventory with simulated drags and clicks through an InventoryFixture, which each
/// test creates and disposes for itself. Stacks are normally added before the window opens, then
/// icons are looked up by slot, moved, and left to settle before their resting place is checked.
/// The checks compare several views of one move: the slot's attached icon, the item record, the
/// store's keys and the static carry state in FollowMouse and DraggableGridItem. These must agree
/// after a refused move as well as after a completed one.
/// </summary>
public class DropSlotTests
{
    /// <summary>
    /// True drags the coal to the slot in one press; false picks it up with one click and tries to
    /// place it with a second. Both paths must end in the same state.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARemoveOnlySlotAlwaysSendsTheIconBack(bool dragged)
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, 5));
        f.Open();
        var target = f.QuickBar.slots[2];
        target.removeOnly = true;
        var icon = f.IconIn(f.Slot(0))!;
        if (dragged) f.Drag(icon, target);
        else
        {
            f.Click(icon);
            Assert.True(FollowMouse.Carrying);
            f.Click(target);
        }
        f.Settle();
        Assert.Same(icon, f.IconIn(f.Slot(0)));
        Assert.Same(f.Slot(0).Transform, icon.Transform.Parent);
        Assert.Equal(Vector3.Zero, icon.Transform.LocalPosition);
        Assert.Null(target.attachedChild);
        // A missing record and one with count 0 both pass as an empty slot.
        Assert.True(f.Db.quickbarInventory[2] is null or { count: 0 });
        Assert.False(FollowMouse.Carrying);
        Assert.Null(DraggableGridItem.lastClicked);
        Assert.True(icon.canvasGroup!.BlocksRaycasts);
    }

    [Fact]
    public void AGroupSlotRefusesAnotherGroupAndNeitherSlotChanges()
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, 5), (ItemType.OakStick, 3));
        f.Open();
        f.Screen.tabElements[1].ClickedTab();              // Materials: Stones, then Sticks
        f.Frames(3);
        var coal = f.Screen.inventoryItems.First(i => i!.SceneObject.ActiveSelf && i.data!.type == ItemType.Coal)!;
        // Noted before the drag, so the check compares against the slot the icon started from.
        var home = coal.originalParent!;
        var sticksSlot = f.Screen.currentItemSlots.Last();  // the last group built is Sticks
        // Confirms that the last slot really belongs to Sticks; otherwise the refusal below could
        // come from the wrong slot.
        Assert.Equal((int)ItemGroups.Sticks, sticksSlot.groupIndex);
        f.Drag(coal, sticksSlot);
        f.Settle();
        Assert.Same(coal, home.attachedChild);
        Assert.Null(sticksSlot.attachedChild);
        Assert.Equal(5, f.Db.inventory[0]!.count);
    }

    [Fact]
    public void DroppingAnIconOnItsOwnSlotLeavesEverythingAsItWas()
    {
        using var f = new InventoryFixture();
        f.SetQuickBar(1, ItemType.Apple, 4);
        f.Open();
        var slot = f.QuickBar.slots[1];
        var icon = f.IconIn(slot)!;
        // Tries both routes, a drag and then two taps. A stack merged with itself would show up as
        // a count other than 4.
        f.Drag(icon, slot);
        f.Click(icon);
        f.Click(slot);
        f.Settle();
        Assert.Same(icon, slot.attachedChild);
        Assert.Equal(4, f.Db.quickbarInventory[1]!.count);
        Assert.Equal(4, f.Store.GetInt("quickbarcount1"));
        Assert.Empty(f.Run.Log.Errors);
    }

    [Fact]
    public void TappingOffTheGridGlidesTheIconHomeAndTheCarryEnds()
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, 5));
        f.Open();
        var icon = f.IconIn(f.Slot(0))!;
        f.Click(icon);
        Assert.Same(icon, DraggableGridItem.lastClicked);
        Assert.Equal(DraggableGridItem.State.FollowingMouse, icon.state);
        Assert.True(Cubeholm.Screens.ToolTips.Instance!.disabled);

        // while it is carried, a tap on another stack swaps the two
        f.AddMain((ItemType.Apple, 2));
        // Clicking the tab ends the carry begun above, so the icon is looked up again by slot and
        // picked up afresh for the swap.
        f.Screen.ClickedTab(0);
        Assert.False(FollowMouse.Carrying);
        icon = f.IconIn(f.Slot(0))!;
        f.Click(icon);
        var apple = f.IconIn(f.Slot(1))!;
        f.Click(apple);
        f.Settle();
        Assert.Same(apple, f.IconIn(f.Slot(0)));
        Assert.Same(icon, f.IconIn(f.Slot(1)));
        // The records keep their indexes and only the grid positions change: coal, record 0, is
        // now at slot 1 and apples, record 1, at slot 0.
        Assert.Equal(("1", "0"), (f.Store.GetString("gridIndex0"), f.Store.GetString("gridIndex1")));
        Assert.False(FollowMouse.Carrying);

        // Coal is picked up from slot 1 this time, so that is the home it must return to, not slot
        // 0.
        f.Click(icon);

        f.ClickAt(f.WindowMargin);
        // The carry is over as soon as the click lands, while the parent, position and glide are
        // checked only after settling.
        Assert.False(FollowMouse.Carrying);
        f.Settle();
        Assert.Same(f.Slot(1).Transform, icon.Transform.Parent);
        Assert.Equal(Vector3.Zero, icon.Transform.LocalPosition);
        Assert.Null(DraggableGridItem.lastClicked);
        Assert.False(FollowMouse.Instance!.IsGliding);
        Assert.Equal(DraggableGridItem.State.None, icon.state);
        Assert.False(Cubeholm.Screens.ToolTips.Instance!.disabled);
        Assert.True(icon.canvasGroup!.BlocksRaycasts);
    }

    [Fact]
    public void TappingAnotherSlotMovesTheCarriedIconThere()
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, 5));
        f.Open();
        var icon = f.IconIn(f.Slot(0))!;
        f.Click(icon);
        f.Click(f.Slot(7));
        f.Settle();
        Assert.Same(icon, f.IconIn(f.Slot(7)));
        Assert.Null(f.Slot(0).attachedChild);
        // Record 0 stays record 0; its stored grid position alone goes from slot 0 to slot 7.
        Assert.Equal("7", f.Store.GetString("gridIndex0"));
        Assert.False(FollowMouse.Carrying);
    }

    [Fact]
    public void AShiftClickSplitsAndIsNotAlsoAClickOffTheGrid()
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, 6));
        f.Open();
        var icon = f.IconIn(f.Slot(0))!;
        f.Input.Press(Key.LeftShift);
        f.Click(icon);
        // Shift is let go before the next click, so that one places the carried half as a plain
        // click.
        f.Input.Release(Key.LeftShift);
        Assert.True(FollowMouse.Carrying);
        Assert.Equal("x3", f.Label(icon));
        f.Click(f.Slot(3));
        f.Settle();
        // Six splits into 3 and 3. The list must hold exactly two records, and a null entry would
        // throw here.
        Assert.Equal(new[] { 3, 3 }, f.Db.inventory.Select(r => r!.count));
    }
}
