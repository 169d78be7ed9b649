// The add rule: a count goes whole into the first quick-bar stack of its kind with room for all of it,
// else the first main hole or main stack with room, else a new main record; and what reaches the store.
using System.Numerics;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Tests.Items;

/// <summary>
/// Fills the quick bar and the main list by hand, calls GetItem, and compares the slot it returns,
/// the counts and the store's keys with the add rule. The returned number is a position in
/// whichever list took the items, so the tests check the counts too. Further tests cover how
/// records are named and grouped, the numbering of visual slots, pick-ups dropped into the world,
/// and how the database works through a record's icon. Some of these set static hooks, which they
/// clear again in a finally block so that later tests do not inherit them.
/// </summary>
public class ItemAddRuleTests
{
    [Fact]
    public void CountsAreNeverSplitAndGoToTheFirstPlaceWithRoomForAll()
    {
        using var f = new ItemFixture();
        var db = f.Db;
        // Apples stack to 16, so this slot takes 3 more but not 5. The first two adds pass it over
        // and the third fills it.
        db.quickbarInventory[0] = f.Make(ItemType.Apple, 13);                   // 3 free
        db.quickbarInventory[1] = f.Make(ItemType.Block, 10, BlockType.Dirt);
        db.inventory.AddRange(new ItemData?[] { f.Make(ItemType.Coal, 10), null, f.Make(ItemType.Apple, 12), f.Make(ItemType.Apple, 5) });

        Assert.Equal(1, db.GetItem(InventoryType.None, ItemType.Apple, BlockType.Uncalculated, 5, false)); // the hole comes first
        Assert.Equal(5, db.inventory[1]!.count);
        Assert.Equal(1, db.GetItem(InventoryType.None, ItemType.Apple, BlockType.Uncalculated, 5, false)); // then that stack, 11 free
        Assert.Equal(10, db.inventory[1]!.count);
        // The shorter overload follows the same rule. The 0 it returns is a quick-bar slot, not
        // the coal in main slot 0.
        Assert.Equal(0, db.GetItem(ItemType.Apple, 3));                                                    // fits the quick bar exactly
        Assert.Equal(16, db.quickbarInventory[0]!.count);
        // Free space is not added up across stacks: the main apple stacks have 6, 4 and 11 free,
        // 21 together, yet the 16 go into a new record at the end.
        Assert.Equal(4, db.GetItem(ItemType.Apple, 16));                                                   // no stack has 16 free
        Assert.Equal(new[] { 10, 10, 12, 5, 16 }, db.inventory.Select(r => r!.count));

        // a block only joins a stack of the same block
        Assert.Equal(5, db.GetItem(InventoryType.None, ItemType.Block, BlockType.Stone, 1, false));
        Assert.Equal(1, db.GetItem(InventoryType.None, ItemType.Block, BlockType.Dirt, 1, false));
        Assert.Equal(11, db.quickbarInventory[1]!.count);

        // every change is in the store already: grown stacks, filled holes, appended records and the length
        Assert.Equal(10, f.Store.GetInt("count1"));
        Assert.Equal(16, f.Store.GetInt("quickbarcount0"));
        Assert.Equal(11, f.Store.GetInt("quickbarcount1"));
        Assert.Equal(16, f.Store.GetInt("count4"));
        Assert.Equal((int)BlockType.Stone, f.Store.GetInt("subType5"));
        Assert.Equal(6, f.Store.GetInt("itemCount"));
    }

    /// <summary>
    /// The last argument asks for a separate record. The coal stack of 10 has room for 5 more but
    /// is passed over; the first call fills the hole, and the second appends, since it may not join
    /// the new stack either.
    /// </summary>
    [Fact]
    public void NewItemsOnlyFillsHolesButNeverGrowsAStack()
    {
        using var f = new ItemFixture();
        var db = f.Db;
        db.inventory.AddRange(new ItemData?[] { f.Make(ItemType.Coal, 10), null });
        Assert.Equal(1, db.GetItem(InventoryType.Main, ItemType.Coal, BlockType.Uncalculated, 5, true));
        Assert.Equal(2, db.GetItem(InventoryType.Main, ItemType.Coal, BlockType.Uncalculated, 5, true));
        Assert.Equal(new[] { 10, 5, 5 }, db.inventory.Select(r => r!.count));
    }

    [Theory]
    [InlineData(InventoryType.None, 0)]
    [InlineData(InventoryType.Main, 0)]
    [InlineData(InventoryType.QuickBar, 2)]
    [InlineData(InventoryType.FurnaceFuel, 2)]
    [InlineData(InventoryType.CraftingGrid, 2)]
    [InlineData(InventoryType.Chest, 2)]
    public void OnlyNoContainerAndTheMainListLookAtMainHolesAndStacks(InventoryType container, int expected)
    {
        using var f = new ItemFixture();
        var db = f.Db;
        // 62 + 5 would pass coal's limit of 64, so the quick bar is out of the question and the
        // container alone decides.
        db.quickbarInventory[0] = f.Make(ItemType.Coal, 62);
        db.inventory.AddRange(new ItemData?[] { null, f.Make(ItemType.Coal, 5) });
        Assert.Equal(expected, db.GetItem(container, ItemType.Coal, BlockType.Uncalculated, 5, false));
        Assert.Equal(62, db.quickbarInventory[0]!.count);
        Assert.Equal(5, db.inventory[1]!.count);
        // For the other containers the 5 coal are appended at slot 2, past both the hole and a
        // stack with plenty of room.
        Assert.Equal(5, db.inventory[expected]!.count);
    }

    [Fact]
    public void ABlockRecordIsNamedAfterItsBlockAndTakesTheBlocksGroup()
    {
        using var f = new ItemFixture();
        var table = BlockTable.Defaults();
        // The group is changed in the table before it is published, so a record that reports Wood
        // must have read it from there.
        table.blocks[(int)BlockType.StoneBrickMossy].groupType = ItemGroups.Wood;
        var blocks = new Platform.SceneObject("Blocks").AddComponent<BlockDatabase>();
        blocks.Use(table);
        BlockDatabase.Publish(blocks);
        try
        {
            var record = f.Make(ItemType.Block, 3, BlockType.StoneBrickMossy);
            Assert.Equal("Stone Brick Mossy", record.name);
            Assert.Equal(ItemGroups.Wood, record.group);
            Assert.Equal(SuperGroups.Blocks, record.superGroup);
            Assert.Equal(64, record.maxStackCount);
            // An item that is not a block keeps its own group and is not looked up in the block
            // table.
            Assert.Equal(ItemGroups.Axes, f.Make(ItemType.StoneAxe, 1).group);
        }
        finally { BlockDatabase.Publish(null); }
    }

    /// <summary>
    /// A record's gridIndex is a list whose position selects the grid and whose value is the slot
    /// remembered there.
    /// </summary>
    [Fact]
    public void FreeVisualIndexIsTheSmallestSlotNoRecordRemembers()
    {
        using var f = new ItemFixture();
        var db = f.Db;
        Assert.Equal(0, db.GetFreeVisualIndex(0));
        ItemData With(params int[] slots) { var r = f.Make(ItemType.Coal, 1); r.gridIndex.AddRange(slots); return r; }
        db.inventory.AddRange(new ItemData?[] { With(0, -1, 2), null, With(1), With(3, 5) });
        // Position 0 holds 0, 1 and 3 across the records, so 2 is the first free slot. The null
        // hole is skipped.
        Assert.Equal(2, db.GetFreeVisualIndex(0));
        // The record whose list has only one entry adds nothing at position 1, and -1 takes up no
        // slot, so 0 is free.
        Assert.Equal(0, db.GetFreeVisualIndex(1));  // only -1 and 5 are remembered there
        Assert.Equal(0, db.GetFreeVisualIndex(7));  // nothing collected
    }

    [Fact]
    public void PickUpsLandWithinHalfABlockOnTheGroundPlaneOrWhereAsked()
    {
        using var f = new ItemFixture();
        var at = new List<Vector3>();
        ItemDatabase.PickUpSpawner = (type, block, count, position) => at.Add(position);
        try
        {
            // A fixed seed makes the 200 drops the same on each run.
            EngineRandom.Seed(7);
            var origin = new Vector3(10, 64, -3);
            for (int i = 0; i < 200; i++) f.Db.SpawnPickUp(ItemType.Coal, BlockType.Uncalculated, 1, origin, true);
            f.Db.SpawnPickUp(ItemType.Block, BlockType.Stone, 2, origin, false);
            Assert.All(at, p => Assert.True(p.Y == 64 && MathF.Abs(p.X - 10) <= 0.5f && MathF.Abs(p.Z + 3) <= 0.5f, p.ToString()));
            // These two corners need X and Z to move in opposite directions. If one random number
            // served both axes, no drop would land in either.
            Assert.Contains(at, p => p.X < 10 && p.Z > -3);
            Assert.Contains(at, p => p.X > 10 && p.Z < -3);
            Assert.Equal(origin, at[^1]);
        }
        finally { ItemDatabase.PickUpSpawner = null; }
        // With no spawner set, the drop is reported as a warning and does not throw.
        f.Db.SpawnPickUp(ItemType.Coal, BlockType.Uncalculated, 3, Vector3.Zero, false);
        Assert.Contains(f.Run.Log.Warnings, w => w.Contains("3 Coal not dropped"));
    }

    /// <summary>
    /// A minimal icon that records count changes and applies them to its record, so the tests can
    /// tell who did the adding. Record must be set before UpdateCount is called.
    /// </summary>
    sealed class Icon : IItemIcon
    {
        public ItemData? Record;
        public bool IsDestroyed { get; set; }
        public InventoryType inventoryType { get; set; } = InventoryType.Main;
        public int inventoryIndex { get; set; }
        public readonly List<(int, bool)> Updates = new();
        public void UpdateCount(int change, bool save) { Updates.Add((change, save)); Record!.count += change; }
        public void SetSpriteIcon(ItemType type, BlockType subType) { }
    }

    [Fact]
    public void QuickBarStacksGrowThroughTheirIconsAndAnIconMovedToTheQuickBarShowsItsSlot()
    {
        using var f = new ItemFixture();
        var db = f.Db;
        var stack = f.Make(ItemType.Apple, 2);
        var icon = new Icon { Record = stack };
        stack.visuals = icon;
        db.quickbarInventory[1] = stack;
        // The icon does the adding: 2 + 3 = 5. If the database also raised the count itself, the
        // stack would end at 8.
        Assert.Equal(1, db.GetItem(ItemType.Apple, 3));
        Assert.Equal(new[] { (3, true) }, icon.Updates);
        Assert.Equal(5, stack.count);

        var left = new List<IItemIcon>();
        ItemDatabase.IconLeftMainList = left.Add;
        try
        {
            var moved = f.Make(ItemType.Coal, 9);
            var movedIcon = new Icon { Record = moved, inventoryIndex = 4 };
            // The move is announced to the main list's hook, the icon is pointed at its new list
            // and slot, the record is linked to the icon, and the slot is written to the store,
            // all in this one call.
            db.AddToQuickBar(movedIcon, moved, 3);
            Assert.Equal(new IItemIcon[] { movedIcon }, left);
            Assert.Equal((InventoryType.QuickBar, 3), (movedIcon.inventoryType, movedIcon.inventoryIndex));
            Assert.Same(movedIcon, db.FindItem(3, InventoryType.QuickBar));
            Assert.Equal(9, f.Store.GetInt("quickbarcount3"));
            movedIcon.IsDestroyed = true;                      // a destroyed icon reads as absent
            Assert.Null(moved.visuals);
            Assert.Null(db.FindItem(3, InventoryType.QuickBar));
        }
        finally { ItemDatabase.IconLeftMainList = null; }
    }
}
