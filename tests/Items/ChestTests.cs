// Chests: capacities by block, the save keys of each chest, slot changes and moves written at once, a
// middle removal renumbering the rest, contents dropped on destroy, the block closing when the window hides,
// and damaged keys.
using Cubeholm.Items;
using Cubeholm.Tests.World;
using Cubeholm.World;

namespace Cubeholm.Tests.Items;

/// <summary>
/// Drives ChestManager through the life of a chest: registered from a placed block, opened, filled,
/// closed, destroyed and loaded again from the store. ContainerFixture supplies the world, the
/// items and the store, and its Reload swaps in a fresh manager, so f.Chests has to be read again
/// afterwards. ItemChanged and MoveItem work on the chest opened last, which is why OpenChest comes
/// before them. FakeIcon stands in for an item's icon and holds just the place the manager reads
/// and writes.
/// </summary>
public sealed class FakeIcon : IItemIcon
{
    public bool IsDestroyed { get; set; }
    public InventoryType inventoryType { get; set; }
    public int inventoryIndex { get; set; }
    public void UpdateCount(int change, bool save) { }
    public void SetSpriteIcon(ItemType type, BlockType subType) { }
}

public class ChestTests
{
    /// <summary>
    /// Chests are numbered in the order they are registered, from 0, and that number is part of
    /// their save keys. The default position is the same in each chunk, so chests made with
    /// different cx differ by chunk alone.
    /// </summary>
    static BlockInfo Chest(ContainerFixture f, int cx, BlockType type = BlockType.OakChest, int x = 3)
    {
        var block = f.Place(f.Chunk(cx), x, 4, 5, type);
        f.Chests.RegisterChest(block);
        return block;
    }

    [Fact]
    public void AChestIsStoredUnderItsNumberWithItsCapacityAndOneZeroPerSlot()
    {
        using var f = new ContainerFixture();
        Assert.Equal((9, 27, 0), (f.Chests.GetChestCapacity(BlockType.OakChest), f.Chests.GetChestCapacity(BlockType.StoneChest), f.Chests.GetChestCapacity(BlockType.Dirt)));
        var block = Chest(f, 1);
        var store = f.Items.Store;
        Assert.Equal(new Index(3, 4, 5), store.GetIndex("chest0"));
        Assert.Equal(new Index(1, 0, 0), store.GetIndex("chestChunk0"));
        Assert.Equal(new Index(0, 0, 0), store.GetIndex("chestRegion0"));
        Assert.Equal(9, store.GetInt("chest0capacity"));
        // The arrays are written in full at registration, before anything is put in, so each slot
        // has an entry from the start.
        foreach (var tag in new[] { "types", "blockTypes", "counts" }) Assert.Equal(new int[9], store.GetIntArray("chest0" + tag));

        Assert.True(f.Chests.OpenChest(block));
        f.Chests.ItemChanged(2, f.Items.Make(ItemType.Block, 7, BlockType.Sand));
        Assert.Equal((int)BlockType.Sand, store.GetIntArray("chest0blockTypes")[2]);
        // Null empties the slot: its entries go back to zero, and the arrays keep their length of
        // 9.
        f.Chests.ItemChanged(2, null);
        Assert.Equal(new int[9], store.GetIntArray("chest0counts"));   // emptied, and still stored
        Assert.True(store.HasIndex("chest0"));
        Chest(f, 2, BlockType.StoneChest);
        // The second chest registered has number 1, whatever chunk it stands in.
        Assert.Equal(27, f.Chests.chestsData[1].contents.Length);
    }

    [Fact]
    public void AStackDroppedInFromTheInventoryLeavesItAndAMoveIsWrittenAtOnce()
    {
        using var f = new ContainerFixture();
        var block = Chest(f, 1);
        f.Chests.OpenChest(block);
        var coal = f.Held(ItemType.Coal, 12);
        int at = f.Items.Db.inventory.IndexOf(coal);
        // The icon tells the manager where the stack comes from. Without it there would be no
        // inventory slot to clear, and the coal could end up in both places.
        coal.visuals = new FakeIcon { inventoryType = InventoryType.Main, inventoryIndex = at };
        f.Chests.ItemChanged(0, coal);
        Assert.Null(f.Items.Db.inventory[at]);
        // The saved inventory slot must go too, or a reload would bring the coal back beside the
        // copy in the chest.
        Assert.False(f.Items.Store.HasKey("count" + at));
        Assert.Equal((InventoryType.Chest, 0), (coal.visuals!.inventoryType, coal.visuals.inventoryIndex));

        var chest = f.Chests.CurrentChest!;
        f.Chests.MoveItem(chest.contents[0]!, 0, 5);
        Assert.Null(chest.contents[0]);
        // No save is called between the move and this read, so MoveItem itself has written the
        // arrays.
        Assert.Equal(12, f.Items.Store.GetIntArray("chest0counts")[5]);
        f.Chests.ItemChanged(1, f.Items.Make(ItemType.Apple, 2));
        f.Chests.MoveItem(chest.contents[5]!, 5, 1);                      // onto a filled slot: the two swap
        Assert.Equal((ItemType.Apple, ItemType.Coal), (chest.contents[5]!.type, chest.contents[1]!.type));

        f.Reload();
        // After the swap slot 1 holds the 12 coal and slot 5 the 2 apples, and the loaded chest
        // has to agree with that.
        Assert.Equal(new[] { 0, 12, 0, 0, 0, 2, 0, 0, 0 }, f.Chests.chestsData[0].contents.Select(s => s?.count ?? 0));
        Assert.Equal(16, f.Chests.chestsData[0].contents[5]!.maxStackCount);
    }

    [Fact]
    public void DestroyingTheMiddleChestDropsItsItemsAndTheOthersReloadUnderNewNumbers()
    {
        using var f = new ContainerFixture();
        var blocks = new[] { Chest(f, 1), Chest(f, 2), Chest(f, 3) };
        for (int i = 0; i < 3; i++)
        {
            f.Chests.OpenChest(blocks[i]);
            f.Chests.ItemChanged(0, f.Items.Make(ItemType.OakStick, 10 + i));
        }
        // The third chest is still the open one. Removing number 1 moves it from number 2 to
        // number 1, and the check on CurrentChest shows that it stays open through the shift.
        f.Chests.DestroyChest(blocks[1]);
        Assert.Equal((ItemType.OakStick, 11), (f.PickUps.Single().type, f.PickUps.Single().count));
        Assert.Same(f.Chests.chestsData[1], f.Chests.CurrentChest);
        // The last number's keys must be deleted after the shift, or a reload would find the third
        // chest twice.
        Assert.False(f.Items.Store.HasIndex("chest2"));
        Assert.False(f.Items.Store.HasKey("chest2types"));
        f.Reload();
        Assert.Equal(new[] { (new Index(1, 0, 0), 10), (new Index(3, 0, 0), 12) },
            f.Chests.chestsData.Select(c => (c.chunkIndex, c.contents[0]!.count)));
        // Reload replaces the managers but not the world, so the old blocks still serve for
        // lookup: the third chest is found under its new number, and the destroyed one is not.
        Assert.True(f.Chests.OpenChest(blocks[2]));
        Assert.False(f.Chests.OpenChest(blocks[1]));
    }

    [Fact]
    public void ChestsAtTheSameCellOfTwoChunksAreApart()
    {
        using var f = new ContainerFixture();
        var a = Chest(f, 1);
        var b = Chest(f, 2);
        f.Chests.OpenChest(b);
        f.Chests.ItemChanged(4, f.Items.Make(ItemType.Apple, 3));
        Assert.Null(f.Chests.GetContents(a)!.contents[4]);
        f.Chests.DeleteChest(a);
        // Deleting a moves b down to number 0, so b has to be found by its block and chunk and not
        // by a remembered number.
        Assert.Equal(3, f.Chests.GetContents(b)!.contents[4]!.count);
        Assert.Null(f.Chests.GetContents(a));
    }

    [Fact]
    public void ClosingTurnsTheBlockBackOrLeavesTheClosedBlockForItsChunk()
    {
        using var f = new ContainerFixture();
        var block = Chest(f, 1, BlockType.StoneChest);
        f.Chests.OpenChest(block);
        // The test puts the opened block in by hand, so that CloseChest has something to turn
        // back.
        WorldFixture.Set(block.chunk!, 3, 4, 5, ChestManager.OpenedBlockType(BlockType.StoneChest));
        f.Chests.CloseChest();
        Assert.Equal(BlockType.StoneChest, block.GetBlockTypeSimple());

        f.Chests.OpenChest(block);
        // With its chunk unregistered the block cannot be set in the world. CloseChest leaves it
        // with the chunk manager as a stray block, filed under the chunk's index (1, 0, 0), to be
        // taken when that chunk is made again.
        f.World.Manager.UnregisterChunk(block.chunk!);
        f.Chests.CloseChest();
        var stray = Assert.Single(f.World.Manager.TakeStrayBlocks(default, new Index(1, 0, 0))!);
        Assert.Equal((3, 4, 5, BlockType.StoneChest), (stray.x, stray.y, stray.z, stray.data));
    }

    [Fact]
    public void DamagedChestKeysLoadAsEmptySlotsWithoutLosingTheRest()
    {
        using var f = new ContainerFixture();
        var store = f.Items.Store;
        // The keys are written straight to the store, with no chest registered, so Reload meets
        // them as a damaged save. Neither chest has chunk or region keys, and both still load.
        store.SetIndex("chest0", new Index(1, 1, 1));
        store.SetInt("chest0capacity", 9);
        store.SetIntArray("chest0types", new[] { (int)ItemType.Coal, 999 });    // shorter than the chest
        store.SetIntArray("chest0counts", new[] { 5, 1 });
        store.SetIntArray("chest0blockTypes", new[] { 0, 0 });
        store.SetIndex("chest1", new Index(2, 2, 2));                           // no capacity key at all
        store.SetIntArray("chest1types", new[] { (int)ItemType.Apple });
        store.SetIntArray("chest1counts", new[] { 4 });
        f.Reload();
        var chests = f.Chests.chestsData;
        Assert.Equal(2, chests.Count);
        // The stored capacity decides the size, not the two entries in the arrays; slots 2 to 8
        // have no saved data and stay empty, as does slot 1 with its unknown item.
        Assert.Equal(9, chests[0].contents.Length);
        Assert.Equal(5, chests[0].contents[0]!.count);
        Assert.All(chests[0].contents.Skip(1), Assert.Null);
        // Without a capacity key the chest takes its size from the saved arrays, here one slot, so
        // the apples are kept.
        Assert.Equal(4, Assert.Single(chests[1].contents)!.count);
        Assert.True(f.Items.Run.Log.Contains("slot 1 was saved as item 999"));
        Assert.True(f.Items.Run.Log.Contains("Chest 1 has no readable capacity"));
    }

    [Fact]
    public void TheCapacityTableLoadsWholeAndAFaultyEntryNamesItsPlace()
    {
        using var run = new Support.Headless();
        var errors = new List<string>();
        var capacities = new List<int>();
        var kinds = new List<BlockType>();
        ChestTableLoader.Load(ChestTableLoader.DefaultPath, capacities, kinds, errors);
        Assert.Empty(errors);
        // Capacities and kinds are parallel lists: the position of a block type in one is the
        // position of its capacity in the other.
        Assert.Equal(9, capacities[kinds.IndexOf(BlockType.OakChest)]);

        // The loader adds to the lists it is given, so both are emptied together to keep them in
        // step.
        capacities.Clear();
        kinds.Clear();
        ChestTableLoader.Parse("""
            { "chests": [ { "blockType": "OakChest", "capacity": 5 }, { "blockType": "OakChest", "capacity": 6 },
                          { "blockType": "StoneChest", "capacity": -1 }, { "blockType": "Last", "capacity": 3 } ] }
            """, "chests.json", capacities, kinds, errors);
        // The first entry for a block type wins: the second OakChest, the negative capacity and
        // the end marker Last are each reported and skipped, without stopping the rest.
        Assert.Equal(new[] { BlockType.OakChest }, kinds);
        Assert.Equal(new[] { 5 }, capacities);
        // Each message is cut after its first closing bracket, so the test fixes the place and
        // name of the entry but not the wording that follows.
        Assert.Equal(new[] { "chests.json: chests[1] (OakChest)", "chests.json: chests[2] (StoneChest)", "chests.json: chests[3] (Last)" },
            errors.Select(e => e[..e.IndexOf(')')] + ")"));
    }
}
