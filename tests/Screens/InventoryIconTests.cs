// Item icons driven by the pointer: splitting with a right click, merging and cancelling a split, tap-carry
// and drags between the grid and the quick bar, combining stacks, and the records and store keys each changes.
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Tests.Screens;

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
        var split = (InventoryUIItem)DraggableGridItem.lastClicked!;
        Assert.Equal("x4", f.Label(split));

        f.Click(f.Slot(4));
        f.Settle();
        Assert.Equal(new[] { 3, 4 }, f.Db.inventory.Select(r => r!.count));
        Assert.Equal(3, f.Store.GetInt("count0"));
        Assert.Equal(4, f.Store.GetInt("count1"));
        Assert.Equal("4", f.Store.GetString("gridIndex1"));
        Assert.Same(split, f.IconIn(f.Slot(4)));
        Assert.Equal("x4", f.Label(split));
        Assert.Null(DraggableGridItem.lastClicked);
        Assert.False(FollowMouse.Carrying);
        Assert.Empty(f.Run.Log.Errors);
    }
}
