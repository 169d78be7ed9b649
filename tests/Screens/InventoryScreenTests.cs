// The inventory window's views: tabs by super group in order of first appearance, headings and rows per
// group, remembered slots, folding headings, "Sort and Combine", and the tab shown again on reopening.
using Cubeholm.Framework;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Screens;
using Cubeholm.World;

namespace Cubeholm.Tests.Screens;

/// <summary>
/// Checks the inventory window by filling a fixture's item database, opening the screen and then
/// reading back the tabs, headings, rows and slots it laid out. Each test owns one fixture, whose
/// Db, Screen and Store are three sides of the same state: the records, their view and what is
/// saved. Stacks go in before Open, so the layout under test is the one built on opening. Clicks
/// and hides are followed by Settle before end states are asserted, because fades and menus need
/// frames to finish.
/// </summary>
public class InventoryScreenTests
{
    /// <summary>
    /// Counts elements whose own active flag is set, skipping null or destroyed entries first so
    /// that SceneObject is not read on them. A hidden parent does not lower the count, since
    /// ActiveSelf ignores ancestors.
    /// </summary>
    static int Shown<T>(IEnumerable<T?> items) where T : Behaviour => items.Count(i => Behaviour.Alive(i) && i!.SceneObject.ActiveSelf);

    [Fact]
    public void AnEmptyInventoryShowsOneTabAndOneHeadingOverTwoRowsOfNine()
    {
        using var f = new InventoryFixture();
        f.Open();
        Assert.Equal(new[] { SuperGroups.None }, f.Screen.superGroups);
        Assert.Equal(1, Shown(f.Screen.tabElements));
        Assert.Equal(1, Shown(f.Screen.groupHeadings));
        Assert.Equal(2, Shown(f.Screen.itemSlotRows));
        Assert.Equal(18, f.Screen.currentItemSlots.Count);
        // The height is exactly rows plus heading, so any spacing or padding added to the layout
        // breaks this sum.
        Assert.Equal(2 * f.Screen.itemSlotHeight + f.Screen.headingHeight, f.Screen.itemGroupsLayout!.Size.Y);
    }

    [Fact]
    public void TabsFollowTheFirstAppearanceOfEachSuperGroup()
    {
        using var f = new InventoryFixture();
        f.AddBlocks((BlockType.OakWood, 3));
        f.AddMain((ItemType.StonePickaxe, 1), (ItemType.Coal, 2));
        f.AddBlocks((BlockType.OakWood, 5));
        f.Open();
        // The second oak stack comes last but adds no tab, because Blocks already has its place
        // from the first one.
        Assert.Equal(new[] { SuperGroups.None, SuperGroups.Blocks, SuperGroups.Tools, SuperGroups.Materials }, f.Screen.superGroups);
        f.Screen.tabElements[1].ClickedTab();
        Assert.Equal(1, Shown(f.Screen.groupHeadings));           // both stacks are wood
        Assert.Equal(2, Shown(f.Screen.inventoryItems));
        Assert.Equal(1, f.Screen.previousTabIndex);
    }

    /// <summary>
    /// Two rows of nine are the minimum, so 11 and 18 stacks both fit in 18 slots; the 19th forces
    /// a third row.
    /// </summary>
    [Theory]
    [InlineData(11, 2)]
    [InlineData(18, 2)]
    [InlineData(19, 3)]
    public void RowsGrowWithTheStacksOfAGroup(int stacks, int rows)
    {
        using var f = new InventoryFixture();
        for (int i = 0; i < stacks; i++) f.AddMain((ItemType.Coal, 1));
        f.Open();
        Assert.Equal(rows, Shown(f.Screen.itemSlotRows));
        Assert.Equal(stacks, f.Screen.currentItemSlots.Count(s => s.attachedChild != null));
        Assert.Equal(rows * f.Screen.itemSlotHeight + f.Screen.headingHeight, f.Screen.itemGroupsLayout!.Size.Y);
    }

    [Fact]
    public void TwoStacksRememberingOneSlotKeepListOrderAndRemoteSlotsOnlyAddRows()
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, 1), (ItemType.IronBar, 1), (ItemType.Apple, 1));
        f.Db.inventory[0]!.gridIndex.AddRange(new[] { 3 });
        f.Db.inventory[1]!.gridIndex.AddRange(new[] { 3 });
        f.Db.inventory[2]!.gridIndex.AddRange(new[] { 40 });
        f.Open();
        // Coal and iron both remember slot 3. Coal is earlier in the list and keeps it, so iron
        // moves on to slot 4.
        Assert.Equal(ItemType.Coal, f.IconIn(f.Slot(3))!.data!.type);
        Assert.Equal(ItemType.IronBar, f.IconIn(f.Slot(4))!.data!.type);
        Assert.Equal(ItemType.Apple, f.IconIn(f.Slot(40))!.data!.type);
        // Slot 40 lies in row 40 / 9 = 4 counted from zero, hence five rows.
        Assert.Equal(5, Shown(f.Screen.itemSlotRows));
        // The slot iron was moved to is saved under its inventory index, 1, replacing the
        // remembered 3.
        Assert.Equal("4", f.Store.GetString("gridIndex1"));
    }

    [Fact]
    public void FoldingAHeadingHidesItsRowsAfterTheFadeAndUnfoldingBringsThemBackUnderIt()
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, 1), (ItemType.OakStick, 2));
        f.Open();
        f.Screen.tabElements[1].ClickedTab();
        f.Settle();
        var first = f.Screen.groupHeadings[0];
        var second = f.Screen.groupHeadings[1];
        var rows = first.linkedItemRows.ToList();
        float secondTop = second.GetComponent<RectTransform>()!.ScreenBounds().YMax;

        f.Click(first);
        f.Frames(2);
        Assert.True(rows.All(r => r.SceneObject.ActiveSelf));      // still fading out
        f.Settle();
        Assert.False(first.expanded);
        Assert.True(rows.All(r => !r.SceneObject.ActiveSelf));
        Assert.Equal(f.Screen.headingHeight, first.layoutElement!.MinHeight);
        // Screen Y grows upwards here, so losing two rows above it raises the second heading by
        // two slot heights.
        Assert.Equal(secondTop + 2 * f.Screen.itemSlotHeight, second.GetComponent<RectTransform>()!.ScreenBounds().YMax, 1);

        f.Click(first);
        f.Settle();
        Assert.True(first.expanded);
        int at = first.Transform.GetSiblingIndex();
        Assert.Equal(new[] { at + 1, at + 2 }, rows.Select(r => r.Transform.GetSiblingIndex()));
        Assert.Same(f.Screen.itemGroupsLayout!.Transform, rows[0].Transform.Parent);
        Assert.Equal(secondTop, second.GetComponent<RectTransform>()!.ScreenBounds().YMax, 1);
    }

    /// <summary>
    /// 50 + 30 = 80 fills one stack to 64 and leaves 16, while 20 + 30 = 50 fits whole and empties
    /// the later stack.
    /// </summary>
    [Theory]
    [InlineData(50, 30, 64, 16)]
    [InlineData(20, 30, 50, 0)]
    public void SortAndCombineFillsTheFirstStackFromLaterOnes(int a, int b, int first, int second)
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, a), (ItemType.IronBar, 5), (ItemType.Coal, b));
        f.Open();
        // through the right-click menu, as the player does it
        f.Click(f.Slot(10), MouseButton.Right);
        f.Settle();
        var item = RightClickMenu.Instance!.mainMenu!.menuItems.Single(i => i.SceneObject.Name == RightClickMenu.SortAndCombine);
        f.Click(item);
        f.Settle();
        Assert.Equal(first, f.Db.inventory[0]!.count);
        Assert.Equal(first, f.Store.GetInt("count0"));
        Assert.Equal(5, f.Db.inventory[1]!.count);
        if (second > 0)
        {
            Assert.Equal(second, f.Db.inventory[2]!.count);
            Assert.Equal(second, f.Store.GetInt("count2"));
        }
        else
        {
            // The emptied record becomes null in place, so indices, and the store keys built from
            // them, do not shift.
            Assert.Null(f.Db.inventory[2]);
            Assert.False(f.Store.HasKey("count2"));
        }
        Assert.All(f.Screen.inventoryItems, i => Assert.True(Behaviour.Alive(i)));
        Assert.Equal(second > 0 ? 3 : 2, f.Screen.inventoryItems.Count);
    }

    [Fact]
    public void ReopeningShowsTheTabShownLastOrTheFirstWhenItIsGone()
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, 3), (ItemType.Apple, 2));
        f.Open();
        // Tab 0 is None and tab 1 is coal's group, which puts the apple's at 2.
        f.Screen.tabElements[2].ClickedTab();
        f.Screen.Hide();
        f.Settle();
        Assert.False(f.Screen.IsShown);
        f.Open();
        Assert.Equal(2, f.Screen.previousTabIndex);
        Assert.Equal(ItemType.Apple, f.Screen.inventoryItems.Single(i => i!.SceneObject.ActiveSelf)!.data!.type);

        f.Screen.Hide();
        f.Settle();
        // With the apple gone only two tabs remain, so the remembered index 2 is out of range and
        // opening falls back to 0.
        f.Db.inventory[1]!.DeleteSaveData(1, InventoryType.Main);
        f.Open();
        Assert.Equal(0, f.Screen.previousTabIndex);
        Assert.Equal(2, Shown(f.Screen.tabElements));
        Assert.Equal(0, InventoryTabUI.lastClickedTab);
    }
}
