// The items' keys in the save store: the main list with its holes and remembered grid slots, the quick
// bar's empty slots, a new game's starting lists, stores written before "itemCount" existed, and damage.
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Tests.Items;

/// <summary>
/// Pins down which keys the item database and its records write to the save store, and what they
/// make of those keys when they read them. Main list records use plain names such as "count0",
/// quick bar ones the same names behind "quickbar". Tests either save through the database and look
/// at the keys, or set keys by hand and load. Reopen goes through the file into a new store, while
/// StartDatabase keeps the store in memory and runs the start handler for one frame. Both replace
/// the fixture's database, so the one they return must be used from then on.
/// </summary>
public class ItemStoreTests
{
    [Fact]
    public void HolesInTheMainListComeBackAndTheNextItemFillsThem()
    {
        using var f = new ItemFixture();
        var a = f.Make(ItemType.Coal, 7);
        a.gridIndex.AddRange(new[] { 3, -1, 7 });
        var b = f.Make(ItemType.Block, 20, BlockType.OakWood);
        b.gridIndex.AddRange(new[] { -1, 4 });
        f.Db.inventory.AddRange(new ItemData?[] { a, null, b });
        f.Db.Save();

        // The count is the length of the list, holes included: two records and one hole give 3.
        // The hole itself shows only by its missing "count1".
        Assert.Equal(3, f.Store.GetInt("itemCount"));
        Assert.False(f.Store.HasKey("count1"));
        Assert.Equal("3,-1,7", f.Store.GetString("gridIndex0"));
        Assert.Equal("-1,4", f.Store.GetString("gridIndex2"));
        Assert.Equal((int)BlockType.OakWood, f.Store.GetInt("subType2"));

        // The store is a new one read from the file, so nothing below can come from values left in
        // memory.
        var db = f.Reopen();
        db.Load();
        Assert.Equal(3, db.inventory.Count);
        Assert.Null(db.inventory[1]);
        Assert.Equal((ItemType.Coal, 7, "3,-1,7"), (db.inventory[0]!.type, db.inventory[0]!.count, string.Join(",", db.inventory[0]!.gridIndex)));
        Assert.Equal((BlockType.OakWood, 20, "-1,4"), (db.inventory[2]!.blockType, db.inventory[2]!.count, string.Join(",", db.inventory[2]!.gridIndex)));
        Assert.Equal("Oak Stick", f.Make(ItemType.OakStick, 1).name);
        // The new item lands at index 1, the hole, and not at 3, the end of the list.
        Assert.Equal(1, db.GetItem(InventoryType.Main, ItemType.Apple, BlockType.Uncalculated, 2, false));
    }

    /// <summary>
    /// A missing text and an empty one both give a single -1. Otherwise each piece between commas
    /// keeps its place and an unreadable one becomes -1, so "2,,x" gives three entries and not one.
    /// </summary>
    [Theory]
    [InlineData("", new[] { -1 })]
    [InlineData(null, new[] { -1 })]
    [InlineData("5", new[] { 5 })]
    [InlineData("2,,x", new[] { 2, -1, -1 })]
    public void StoredGridSlotsReadBackPieceByPiece(string? text, int[] expected)
    {
        using var f = new ItemFixture();
        f.Store.SetInt("count0", 1);
        f.Store.SetInt("type0", (int)ItemType.Coal);
        f.Store.SetInt("subType0", 0);
        if (text != null) f.Store.SetString("gridIndex0", text);
        var record = new ItemData();
        // With false the record reads the main list's keys, "count0" and its fellows, and not the
        // quick bar's.
        Assert.True(record.Load(0, false));
        Assert.Equal(expected, record.gridIndex);
    }

    [Fact]
    public void QuickBarSlotsEmptiedInPlayOrNeverFilledLoadEmpty()
    {
        using var f = new ItemFixture(quickBarSlots: 4);
        var db = f.Db;
        db.quickbarInventory[0] = f.Make(ItemType.StoneAxe, 1);
        db.quickbarInventory[1] = f.Make(ItemType.Apple, 4);
        // Two sorts of empty slot are saved here: a record with count 0 is written as a 0, while a
        // null slot has its count key removed.
        db.quickbarInventory[2] = new ItemData();                    // never filled
        db.quickbarInventory[3] = null;
        f.Store.SetInt("quickbarcount1", 4);
        // Deleting clears the slot in the database as well as the key in the store, as the next
        // check shows.
        db.quickbarInventory[1]!.DeleteSaveData(1, InventoryType.QuickBar);   // eaten up in play
        Assert.Null(db.quickbarInventory[1]);
        f.Store.SetInt("quickbarcount3", 9);                         // stale key of a slot emptied earlier
        db.Save();
        Assert.False(f.Store.HasKey("quickbarcount1"));
        Assert.False(f.Store.HasKey("quickbarcount3"));
        Assert.Equal(0, f.Store.GetInt("quickbarcount2"));

        db = f.Reopen();
        // Every slot starts with an empty record, so a slot that Load sets to null can be told
        // from one it leaves alone.
        db.quickbarInventory = new[] { new ItemData(), new ItemData(), new ItemData(), new ItemData() };
        db.Load();
        Assert.Equal(ItemType.StoneAxe, db.quickbarInventory[0]!.type);
        Assert.NotNull(db.quickbarInventory[1]);                      // no key: keeps its empty record
        Assert.Equal(0, db.quickbarInventory[1]!.count);
        Assert.Null(db.quickbarInventory[2]);                         // saved with count 0
        // Reopen cleared the recorded list, so this holds just what the load asked for: an icon
        // for the one filled slot.
        Assert.Equal(new[] { 0 }, f.QuickBar.Created);
        Assert.Empty(db.inventory);
    }

    [Fact]
    public void ANewGameStartsWithTheStartingListsAndWritesTheQuickBar()
    {
        using var f = new ItemFixture(quickBarSlots: 9);
        // The store holds no item keys, so the start handler takes the new game path.
        var db = f.StartDatabase();
        Assert.Equal(db.startingInventory.Count, db.inventory.Count);
        for (int i = 0; i < db.inventory.Count; i++)
        {
            Assert.Equal(db.startingInventory[i].type, db.inventory[i]!.type);
            Assert.Equal(db.startingInventory[i].count, db.inventory[i]!.count);
        }
        Assert.Equal(Enumerable.Range(0, db.startingQuickbar.Count), f.QuickBar.Created);
        for (int k = 0; k < db.startingQuickbar.Count; k++)
        {
            Assert.Equal((int)db.startingQuickbar[k].type, f.Store.GetInt("quickbartype" + k));
            Assert.Equal(db.startingQuickbar[k].count, f.Store.GetInt("quickbarcount" + k));
        }
        // The loop above would pass on an empty list without checking anything, so the list must
        // have entries.
        Assert.NotEmpty(db.startingInventory);
    }

    [Fact]
    public void AStoreWithRecordsButNoItemCountLoadsThemInsteadOfStartingAgain()
    {
        using var f = new ItemFixture();
        void Record(int i, ItemType type, int count)
        {
            f.Store.SetInt("count" + i, count);
            f.Store.SetInt("type" + i, (int)type);
            f.Store.SetInt("subType" + i, 0);
        }
        Record(0, ItemType.Coal, 3);
        // The search for records must not stop at the first missing key: 0 and 40 are filled,
        // which makes a list of 41 with 39 holes.
        Record(40, ItemType.Apple, 2);                                // after a long run of holes
        f.Store.SetInt("quickbarcount0", 1);
        f.Store.SetInt("quickbartype0", (int)ItemType.IronSword);
        f.Store.SetInt("quickbarsubType0", 0);

        // The keys were set in memory only and this keeps the same store, so they are seen without
        // a save.
        var db = f.StartDatabase();
        Assert.Equal(41, db.inventory.Count);
        Assert.Equal(ItemType.Apple, db.inventory[40]!.type);
        Assert.Equal(39, db.inventory.Count(r => r == null));
        Assert.Equal(ItemType.IronSword, db.quickbarInventory[0]!.type);
        Assert.Equal(new[] { 0 }, f.QuickBar.Created);
    }

    [Fact]
    public void APouredBucketIsWrittenWithItsNewKind()
    {
        using var f = new ItemFixture();
        var held = f.Make(ItemType.BucketOfWater, 2);
        f.Db.quickbarInventory[2] = held;
        var stored = f.Make(ItemType.Bucket, 1);
        f.Db.inventory.Add(stored);
        // ChangeType writes the record's keys itself, as no database save follows. It is given
        // only the new kind, yet the keys of the right container and index change: quick bar slot
        // 2 here, main index 0 below.
        held.ChangeType(ItemType.Bucket);
        stored.ChangeType(ItemType.BucketOfWater);
        Assert.Equal(((int)ItemType.Bucket, 2), (f.Store.GetInt("quickbartype2"), f.Store.GetInt("quickbarcount2")));
        Assert.Equal((int)ItemType.BucketOfWater, f.Store.GetInt("type0"));
    }

    [Fact]
    public void DamagedRecordsAreLeftAsHolesWithALogLine()
    {
        using var f = new ItemFixture();
        // The stored count is far beyond the records present. The load must cut it to 4, one past
        // the highest index with a key, rather than make a list of that length.
        f.Store.SetInt("itemCount", int.MaxValue);
        f.Store.SetInt("count0", 2); f.Store.SetInt("type0", 99); f.Store.SetInt("subType0", 0);
        f.Store.SetInt("count1", 2); f.Store.SetInt("type1", (int)ItemType.Block); f.Store.SetInt("subType1", 500);
        f.Store.SetInt("count2", 2); f.Store.SetInt("type2", (int)ItemType.Coal); f.Store.SetInt("subType2", 0);
        f.Store.SetInt("count3", 0); f.Store.SetInt("type3", (int)ItemType.Coal); f.Store.SetInt("subType3", 0);
        f.Store.SetInt("quickbarcount0", 1); f.Store.SetInt("quickbartype0", -4);
        // The slots hold records beforehand, so the null expected in slot 0 has to come from the
        // load.
        f.Db.quickbarInventory = new[] { new ItemData(), new ItemData(), new ItemData(), new ItemData() };
        f.Db.Load();
        Assert.Equal(new[] { false, false, true, false }, f.Db.inventory.Select(r => r != null));
        Assert.Contains(f.Run.Log.Errors, e => e.Contains("2147483647") && e.Contains("4 entries"));
        Assert.Null(f.Db.quickbarInventory[0]);
        // Four places end up empty but only three lines are expected, since a count of 0 reads as
        // an empty slot and not as damage.
        Assert.Equal(3, f.Run.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("saved for")));
    }

    [Fact]
    public void DeletingKeysOfContainersWithoutKeysChangesNothingOrLogs()
    {
        using var f = new ItemFixture();
        var record = f.Make(ItemType.Coal, 1);
        f.Db.inventory.Add(record);
        // Puts the main list's keys in the store, so that a delete aimed at the wrong container
        // would show as a missing "count0".
        record.Save(0, false);
        record.DeleteSaveData(0, InventoryType.FurnaceFuel);
        record.DeleteSaveData(0, InventoryType.CraftingGrid);
        Assert.True(f.Store.HasKey("count0"));
        Assert.Contains(f.Run.Log.Entries, e => e.Text == "Error deleting: CraftingGrid");
        record.DeleteSaveData(0, InventoryType.Main);
        Assert.False(f.Store.HasKey("count0"));
        // Only the count key is checked as gone; the grid slots stay behind, so a leftover
        // "gridIndex0" is no sign of a record.
        Assert.True(f.Store.HasKey("gridIndex0"));
        Assert.Null(f.Db.inventory[0]);
    }
}
