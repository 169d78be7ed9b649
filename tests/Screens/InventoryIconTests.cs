// Item icons driven by the pointer: splitting with a right click, merging and cancelling a split, tap-carry
// and drags between the grid and the quick bar, combining stacks, and the records and store keys each changes.
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Tests.Screens;

/// <summary>
/// Seeds records through the fixture, opens the window, works the icons with the pointer and lets
/// glides settle before checking records, store keys and icons against each other. A record has two
/// separate numbers: its place in the inventory list, which is also the suffix of its store keys,
/// and its grid index, which is the slot that shows it. The icon being carried is tracked in the
/// static DraggableGridItem.lastClicked and FollowMouse.Carrying, so several tests check that both
/// are cleared once a carry ends.
/// </summary>
public class InventoryIconTests
{
    [Fact]
    public void ARightClickSplitsSevenIntoThreeAndFourAndPlacingTheHalfMakesANewStack()
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, 7));
        f.Open();
        var stack = f.IconIn(f.Slot(0))!;
        f.Click(stack, MouseButton.Right);
        Assert.Equal("x3", f.Label(stack));
        // The right click leaves the new half as the clicked icon. Seven halves to 3, which stays
        // in the slot, and the remaining 4 is carried.
        var split = (InventoryUIItem)DraggableGridItem.lastClicked!;
        Assert.Equal("x4", f.Label(split));
        f.Settle();
        Assert.False(Cubeholm.Framework.RightClickMenu.Instance!.mainMenu!.SceneObject.ActiveSelf);   // no menu over a split

        f.Click(f.Slot(4));
        f.Settle();
        Assert.Equal(new[] { 3, 4 }, f.Db.inventory.Select(r => r!.count));
        Assert.Equal(3, f.Store.GetInt("count0"));
        Assert.Equal(4, f.Store.GetInt("count1"));
        // The new stack is record 1 but sits in slot 4, so its key is gridIndex1 and the value is
        // 4.
        Assert.Equal("4", f.Store.GetString("gridIndex1"));
        Assert.Same(split, f.IconIn(f.Slot(4)));
        Assert.Equal("x4", f.Label(split));
        Assert.Null(DraggableGridItem.lastClicked);
        Assert.False(FollowMouse.Carrying);
        Assert.Empty(f.Run.Log.Errors);
    }

    /// <summary>
    /// Both ways of ending the carry must give 3 + 4 = 7 on the label and leave a single record,
    /// since a half that was never placed must not become a stack of its own.
    /// </summary>
    [Theory]
    [InlineData("tap the stack", 7)]
    [InlineData("tap off the grid", 7)]
    public void ASplitMergedBackOrCancelledShowsTheWholeStackAgain(string how, int expected)
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, 7));
        f.Open();
        var stack = f.IconIn(f.Slot(0))!;
        f.Click(stack, MouseButton.Right);
        if (how == "tap the stack") f.Click(stack);
        else f.ClickAt(f.WindowMargin);
        f.Settle();
        Assert.Equal("x" + expected, f.Label(stack));
        Assert.Equal(expected, f.Db.inventory.Single()!.count);
        Assert.Single(f.Db.inventory);
        Assert.False(FollowMouse.Carrying);
        Assert.Null(DraggableGridItem.lastClicked);
        Assert.Equal(2, f.Slot(0).Transform.ChildCount);    // its backing and the stack: no split left behind
    }

    [Fact]
    public void ARightClickOnAStackOfOneOrWhileCarryingSplitsNothing()
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.StonePickaxe, 1), (ItemType.Coal, 6));
        f.Open();
        var one = f.IconIn(f.Slot(0))!;
        var coal = f.IconIn(f.Slot(1))!;
        Assert.Equal("", f.Label(one));
        f.Click(one, MouseButton.Right);
        Assert.False(FollowMouse.Carrying);
        Assert.True(Cubeholm.Framework.RightClickMenu.Instance!.mainMenu!.SceneObject.ActiveSelf);   // the menu opens instead
        f.Settle();
        Cubeholm.Framework.ContextMenu.HideAllMenus();
        f.Settle();
        // A left click picks the single pickaxe up. The right click on the coal that follows must
        // neither replace the carried icon nor halve the six.
        f.Click(one);
        Assert.True(FollowMouse.Carrying);
        f.Click(coal, MouseButton.Right);
        Assert.Same(one, DraggableGridItem.lastClicked);
        Assert.Equal("x6", f.Label(coal));
    }

    /// <summary>
    /// 30 + 40 = 70, so a limit of 64 refuses the join and a limit of exactly 70 allows it: the
    /// limit itself still counts as fitting.
    /// </summary>
    [Theory]
    [InlineData(64, false)]
    [InlineData(70, true)]
    public void ADroppedStackJoinsOnlyWhenAllOfItFits(int max, bool joins)
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, 30), (ItemType.Coal, 40));
        f.Open();
        // Only the receiving record's limit is changed, so it is the receiver that decides the
        // outcome here.
        f.Db.inventory[0]!.maxStackCount = max;
        var receiver = f.IconIn(f.Slot(0))!;
        var dropped = f.IconIn(f.Slot(1))!;
        f.Drag(dropped, f.Slot(0));
        f.Settle();
        if (joins)
        {
            Assert.Equal(70, f.Db.inventory[0]!.count);
            // The emptied entry stays in the list as null instead of being removed, so later
            // records would keep their index and their store keys.
            Assert.Null(f.Db.inventory[1]);
            Assert.True(dropped.IsDestroyed);
            Assert.False(f.Store.HasKey("count1"));
            Assert.Equal(70, f.Store.GetInt("count0"));
            Assert.Null(f.Slot(1).attachedChild);
            Assert.Equal("x70", f.Label(receiver));
        }
        else
        {
            // the two change places instead
            Assert.Equal(new[] { 30, 40 }, f.Db.inventory.Select(r => r!.count));
            Assert.Same(dropped, f.IconIn(f.Slot(0)));
            Assert.Same(receiver, f.IconIn(f.Slot(1)));
        }
    }

    [Fact]
    public void HalfAQuickBarStackPlacedInTheGridBecomesAMainStackInTheFirstHole()
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, 4), (ItemType.IronBar, 2));
        f.Db.inventory[0]!.DeleteSaveData(0, InventoryType.Main);   // a hole at 0
        f.SetQuickBar(3, ItemType.Apple, 5);
        f.Open();
        var bar = f.IconIn(f.QuickBar.slots[3])!;
        f.Click(bar, MouseButton.Right);
        f.Click(f.Slot(6));
        f.Settle();
        // Five splits into 2, which stays in the quick bar, and 3, which is carried. The carried
        // part takes the hole at index 0 ahead of a new entry after the iron bars, while its grid
        // index is the slot it was dropped on, 6.
        Assert.Equal(2, f.Db.quickbarInventory[3]!.count);
        Assert.Equal(2, f.Store.GetInt("quickbarcount3"));
        Assert.Equal(ItemType.Apple, f.Db.inventory[0]!.type);
        Assert.Equal(3, f.Db.inventory[0]!.count);
        Assert.Equal(3, f.Store.GetInt("count0"));
        Assert.Equal("6", f.Store.GetString("gridIndex0"));
        Assert.Equal("x2", f.Label(bar));
        Assert.Equal("x3", f.Label(f.IconIn(f.Slot(6))!));
        Assert.Contains(f.IconIn(f.Slot(6)), f.Screen.inventoryItems);
    }

    /// <summary>
    /// The three drags build on one another: the coal swapped into quick-bar entry 1 by the second
    /// is the stack the third moves to entry 7.
    /// </summary>
    [Fact]
    public void StacksMoveBetweenTheQuickBarAndTheGridWithTheirRecordsAndKeys()
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, 9));
        f.SetQuickBar(0, ItemType.Apple, 5);
        f.SetQuickBar(1, ItemType.IronBar, 3);
        f.Open();
        var apple = f.IconIn(f.QuickBar.slots[0])!;
        var coal = f.IconIn(f.Slot(0))!;

        // quick bar onto an empty grid slot: the record leaves the quick bar and joins the main list
        f.Drag(apple, f.Slot(4));
        f.Settle();
        Assert.True(f.Db.quickbarInventory[0] is null or { count: 0 });
        Assert.False(f.Store.HasKey("quickbarcount0"));
        // Coal holds index 0, so the apples are appended as record 1, whatever slot they were
        // dropped on.
        Assert.Equal((ItemType.Apple, 5), (f.Db.inventory[1]!.type, f.Db.inventory[1]!.count));
        Assert.Equal("4", f.Store.GetString("gridIndex1"));
        Assert.Same(apple, f.IconIn(f.Slot(4)));
        Assert.Equal((InventoryType.Main, 1), (apple.inventoryType, apple.inventoryIndex));

        // grid onto an occupied quick-bar slot: the two records exchange their contents in place
        f.Drag(coal, f.QuickBar.slots[1]);
        f.Settle();
        Assert.Equal((ItemType.Coal, 9), (f.Db.quickbarInventory[1]!.type, f.Db.quickbarInventory[1]!.count));
        // The iron bars now stand at main index 0, where the coal was, so the type keys on both
        // sides have to be rewritten.
        Assert.Equal((ItemType.IronBar, 3), (f.Db.inventory[0]!.type, f.Db.inventory[0]!.count));
        Assert.Equal((int)ItemType.Coal, f.Store.GetInt("quickbartype1"));
        Assert.Equal((int)ItemType.IronBar, f.Store.GetInt("type0"));
        Assert.Same(coal, f.IconIn(f.QuickBar.slots[1]));
        Assert.DoesNotContain(coal, f.Screen.inventoryItems);

        // within the quick bar the record moves to the new entry, and is found there after a reload
        f.Drag(coal, f.QuickBar.slots[7]);
        f.Settle();
        Assert.Equal(ItemType.Coal, f.Db.quickbarInventory[7]!.type);
        Assert.False(f.Store.HasKey("quickbarcount1"));
        f.Store.Save();
        // After Save, a second store opened on the same save slot shows what was really written
        // out, not just what the live store holds in memory.
        var reread = new Cubeholm.Save.Saving { saveFileNumber = 0 };
        Assert.Equal(9, reread.GetInt("quickbarcount7"));
        Assert.Equal((int)ItemType.Coal, reread.GetInt("quickbartype7"));
        Assert.False(reread.HasKey("quickbarcount1"));
        Assert.Empty(f.Run.Log.Errors);
    }

    [Fact]
    public void AnIconWhoseRecordIsGoneNeitherCountsNorAbsorbsAndATooLargeTakeEmptiesTheStack()
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, 5), (ItemType.Coal, 3), (ItemType.IronBar, 4));
        f.Open();
        var gone = f.IconIn(f.Slot(0))!;
        var other = f.IconIn(f.Slot(1))!;
        f.Db.inventory[0] = null;                    // the record moved away behind the icon's back
        // With its entry null, the icon has no count to change and nothing to merge into: the call
        // ends in a warning, and the combine below is refused with the other stack still at 3.
        gone.UpdateCount(-2, true);
        Assert.False(gone.CombineObjects(other));
        Assert.Equal(3, f.Db.inventory[1]!.count);
        Assert.Contains(f.Run.Log.Warnings, w => w.Contains("has no stack"));

        var bars = f.IconIn(f.Slot(2))!;
        // Taking 6 from 4 would leave -2. The stack is emptied instead: icon, record and store key
        // all go, and no negative count is kept.
        bars.UpdateCount(-6, true);
        Assert.True(bars.IsDestroyed);
        Assert.Null(f.Db.inventory[2]);
        Assert.False(f.Store.HasKey("count2"));
        Assert.Single(f.Run.Log.Errors);
    }
}
