// Furnaces over a clock moved by hand: whole smelting and burning periods, catch-ups bounded by input,
// output room and fuel, slot changes through the window, the block's lit state, and the save keys.
using Cubeholm.Items;
using Cubeholm.World;

namespace Cubeholm.Tests.Items;

public sealed class RecordingFurnaceWindow : IFurnaceWindow
{
    /// <summary>
    /// Calls in the order they came, as text. A test clears the list just before the step it
    /// checks, so that calls from the setup do not count.
    /// </summary>
    public readonly List<string> Calls = new();
    public void Show() => Calls.Add("Show");
    public void Hide() => Calls.Add("Hide");
    public void RunSmeltingAnimation(float smeltingTime) => Calls.Add("Smelt " + smeltingTime);
    public void RunSmeltingAnimation(float smeltingTime, float currentTime) => Calls.Add("Smelt " + smeltingTime + " from " + currentTime);
    public void StopSmeltingAnimation() => Calls.Add("StopSmelt");
    public void RunBurningAnimation(float burningTime) => Calls.Add("Burn " + burningTime);
    public void RunBurningAnimation(float burningTime, float currentTime) => Calls.Add("Burn " + burningTime + " from " + currentTime);
    public void ShowSlot(FurnaceManager.GridType slot, ItemData record) => Calls.Add("Show " + slot + " " + record);
    /// <summary>
    /// Left out of the record on purpose: a test that compares the whole list is not disturbed by
    /// label updates.
    /// </summary>
    public void Relabel(FurnaceManager.GridType slot, ItemData record) { }
    public void HideInput() => Calls.Add("HideInput");
    public void HideFuel() => Calls.Add("HideFuel");
    public void HideOutput() => Calls.Add("HideOutput");
}

/// <summary>
/// Two figures come back throughout: one smelting period lasts smeltingTime / smeltingEfficiency,
/// and a period counts only once the clock has gone past its end.
/// </summary>
public class FurnaceTests
{
    /// <summary>Iron smelts into bars in <paramref name="smeltingTime"/> at coal's efficiency; coal burns <paramref name="burningTime"/>.</summary>
    static void Rows(ContainerFixture f, float smeltingTime = 10, float efficiency = 2, float burningTime = 8, int outputCount = 1)
    {
        // Both tables are replaced by a single row, so nothing but iron blocks smelts and nothing
        // but coal burns, whatever the game's tables say. With the default numbers a period is 10
        // / 2 = 5 s, and each coal lasts 8 s.
        f.Furnaces.smeltingData = new()
        {
            new SmeltingData { itemType = ItemType.Block, blockType = BlockType.Iron, outputType = ItemType.IronBar, smeltingTime = smeltingTime, outputCount = outputCount },
        };
        f.Furnaces.heatSourceData = new()
        {
            new HeatSourceData { itemType = ItemType.Coal, smeltingEfficiency = efficiency, burningTime = burningTime },
        };
    }

    /// <summary>A furnace placed, registered and opened; it is the current one.</summary>
    static (BlockInfo block, FurnaceData forge) Furnace(ContainerFixture f, int x = 2, int cx = 1)
    {
        // The position must differ for a second furnace in the same test, through x or the chunk
        // cx. Registering comes before opening, since OpenFurnace returns false for a block it has
        // no data for.
        var block = f.Place(f.Chunk(cx), x, 3, 4, BlockType.Furnace);
        f.Furnaces.RegisterFurnace(block, true);
        Assert.True(f.Furnaces.OpenFurnace(block));
        return (block, f.Furnaces.CurrentForge!);
    }

    static FurnaceData Smelting(ContainerFixture f, int iron, int coal)
    {
        // The furnace starts by itself once it has both something that smelts and fuel. The
        // assertion stops a test whose setup never began smelting, instead of letting it fail
        // later on a count.
        var (_, forge) = Furnace(f);
        f.Furnaces.ItemDropped(FurnaceManager.GridType.Input, f.Items.Make(ItemType.Block, iron, BlockType.Iron));
        f.Furnaces.ItemDropped(FurnaceManager.GridType.Fuel, f.Items.Make(ItemType.Coal, coal));
        Assert.True(forge.Smelting);
        return forge;
    }

    [Theory]
    [InlineData(5.0f, 0, 0f)]        // a whole period must pass, not just reach its end
    [InlineData(10.5f, 2, 10f)]      // two items, and half a second of the third carried over
    public void SmeltingConvertsWholePeriodsOfTimeOverEfficiency(float seconds, int converted, float lastCheck)
    {
        using var f = new ContainerFixture();
        Rows(f);
        var forge = Smelting(f, iron: 10, coal: 10);
        f.Now = seconds;
        forge.AdvanceSmeltingTime();
        // The output record exists with a count of 0 before the first bar is made, which is why
        // the row that converts nothing can still read it.
        Assert.Equal(converted, forge.output!.count);
        Assert.Equal(10 - converted, forge.input!.count);
        // The check time moves on by whole periods only: 10.5 s holds two periods of 5 s, so it
        // stands at 10 and the last 0.5 s counts towards the next bar.
        Assert.Equal(lastCheck, forge.lastSmeltingTimeChecked, 3);
    }

    [Fact]
    public void ACatchUpEndsWithTheInputAndUnlightsTheBlock()
    {
        using var f = new ContainerFixture();
        Rows(f);
        // Twenty coals burn for 160 s and 100 s have room for many periods, so the three iron
        // blocks are the only limit.
        var forge = Smelting(f, iron: 3, coal: 20);
        Assert.Equal(BlockType.FurnaceLit, forge.block.GetBlockTypeSimple());
        f.Now = 100;
        forge.AdvanceSmeltingTime();
        Assert.Equal(3, forge.output!.count);
        // A used-up input becomes null instead of staying as a record with a count of 0.
        Assert.Null(forge.input);
        Assert.False(forge.Smelting);
        Assert.Equal(BlockType.Furnace, forge.block.GetBlockTypeSimple());
    }

    [Theory]
    [InlineData(60, true, 64)]    // room for one more batch: it fills the stack exactly, then stops
    [InlineData(62, false, 62)]   // no room for a batch of 4: the stack is never pushed past 64
    public void TheOutputNeverPassesItsStackLimit(int start, bool starts, int end)
    {
        using var f = new ContainerFixture();
        Rows(f, outputCount: 4);
        var (_, forge) = Furnace(f);
        // The output is set before the drops, because dropping the fuel already decides whether
        // smelting may start.
        forge.output = f.Items.Make(ItemType.IronBar, start);
        f.Furnaces.ItemDropped(FurnaceManager.GridType.Input, f.Items.Make(ItemType.Block, 6, BlockType.Iron));
        f.Furnaces.ItemDropped(FurnaceManager.GridType.Fuel, f.Items.Make(ItemType.Coal, 10));
        Assert.Equal(starts, forge.Smelting);
        // In 60 s the periods, the six iron blocks and the 80 s of fuel would each allow more than
        // one batch of 4, so only the room in the output can stop the furnace: 60 + 4 = 64 fits,
        // 62 + 4 = 66 does not.
        f.Now = 60;
        f.Items.Run.Host.Step();
        Assert.Equal(end, forge.output.count);
        Assert.False(forge.Smelting);
    }

    [Fact]
    public void AnOutputOfAnotherKindKeepsTheFurnaceIdle()
    {
        using var f = new ContainerFixture();
        Rows(f);
        var (_, forge) = Furnace(f);
        forge.output = f.Items.Make(ItemType.GoldBar, 2);
        f.Furnaces.ItemDropped(FurnaceManager.GridType.Input, f.Items.Make(ItemType.Block, 5, BlockType.Iron));
        f.Furnaces.ItemDropped(FurnaceManager.GridType.Fuel, f.Items.Make(ItemType.Coal, 3));
        // Setting the property is a request: the furnace checks its slots and stays off, because
        // iron bars cannot join a stack of gold bars.
        forge.Smelting = true;
        Assert.False(forge.Smelting);
        Assert.Equal(BlockType.Furnace, forge.block.GetBlockTypeSimple());
    }

    [Fact]
    public void SmeltingStopsWhenTheFuelRunsOutAndResumesWithNewFuel()
    {
        using var f = new ContainerFixture();
        Rows(f, smeltingTime: 2, efficiency: 2, burningTime: 8);       // one item a second, a coal burns 8 s
        var forge = Smelting(f, iron: 64, coal: 2);
        f.Now = 20;
        // Smelting is advanced before the fuel, while the slot still holds the two coals that
        // bound it. They last 16 s, and the sixteenth period only just reaches its end there, so
        // 15 bars are made.
        forge.AdvanceSmeltingTime();
        forge.AdvanceFuelTime();
        Assert.Equal(15, forge.output!.count);                          // only the 16 s the fuel lasted
        Assert.Null(forge.fuel);
        Assert.False(forge.Smelting);
        Assert.False(forge.burningFuel);
        // The burning clock stops at 16, when the second coal ended, and not at the present 20.
        Assert.Equal(4f, f.Now - forge.lastBurningTimeChecked, 3);

        f.Furnaces.ItemDropped(FurnaceManager.GridType.Fuel, f.Items.Make(ItemType.Coal, 1));
        Assert.True(forge.Smelting);
        // Smelting starts afresh when the coal arrives at 20 s: 5.5 s give 5 more bars, 15 + 5 =
        // 20. The 4 s without fuel earn nothing.
        f.Now = 25.5f;
        f.Items.Run.Host.Step();
        Assert.Equal(20, forge.output.count);
    }

    /// <summary>
    /// The coal already alight burns out even though there is nothing left to smelt, but no further
    /// one is lit. By time alone, 100 s would have used up all five.
    /// </summary>
    [Fact]
    public void OnceSmeltingStopsOnlyTheBurningFuelItemIsUsed()
    {
        using var f = new ContainerFixture();
        Rows(f, smeltingTime: 2, efficiency: 2, burningTime: 8);
        var forge = Smelting(f, iron: 1, coal: 5);
        f.Now = 100;
        forge.AdvanceSmeltingTime();
        forge.AdvanceFuelTime();
        Assert.Equal(1, forge.output!.count);
        Assert.Equal(4, forge.fuel!.count);
        Assert.False(forge.burningFuel);
    }

    [Fact]
    public void TheCurrentFurnaceKeepsSmeltingAfterItsWindowClosesAndTheQClosingRestartsItsPeriod()
    {
        using var f = new ContainerFixture();
        Rows(f, smeltingTime: 10, efficiency: 2);
        var forge = Smelting(f, iron: 30, coal: 30);
        // Two whole periods end at 10, so the frame step leaves the check time there with 2 s
        // carried over; closing the window then moves it to 12.
        f.Now = 12;
        f.Items.Run.Host.Step();
        f.Furnaces.CloseGUI();
        Assert.Equal(2, forge.output!.count);
        Assert.Equal(12f, forge.lastSmeltingTimeChecked);               // the 2 s of the third period start again
        // From 12 to 72.5 is 60.5 s, or 12 more bars. Keeping the 2 s would give 62.5 s and also
        // 12, so it is the time checked above, not this count, that shows the restart.
        f.Now = 72.5f;
        f.Items.Run.Host.Step();
        Assert.Equal(14, forge.output.count);
    }

    [Fact]
    public void AFurnaceLeftForAnotherCatchesUpWhenOpenedAgainAndOnQuit()
    {
        using var f = new ContainerFixture();
        Rows(f, smeltingTime: 10, efficiency: 2);
        var first = Smelting(f, iron: 30, coal: 30);
        // Opening the second furnace makes it the current one, which leaves the first smelting but
        // no longer advanced by the frame step.
        var (secondBlock, second) = Furnace(f, x: 7);
        Assert.Same(second, f.Furnaces.CurrentForge);
        f.Now = 45;
        f.Items.Run.Host.Step();
        Assert.Equal(0, first.output!.count);                          // only the current furnace runs each frame

        Assert.True(f.Furnaces.OpenFurnace(first.block));
        // The ninth period ends exactly at 45 and so does not count yet; the check time stays at
        // 40.
        Assert.Equal(8, first.output.count);                             // 45 s at 5 s a bar
        Assert.Equal(BlockType.FurnaceLit, first.block.GetBlockTypeSimple());
        Assert.True(f.Furnaces.OpenFurnace(secondBlock));

        f.Now = 100;
        f.Items.Run.Host.Quit();
        // On quitting, the first furnace catches up from 40 to 100: twelve periods, the last only
        // just reached, make 11 bars and 8 + 11 = 19. Unlike closing the window, leaving for
        // another furnace did not restart its period; from 45 the total would have been 18.
        Assert.Equal(19, f.Items.Store.GetInt("furnace0" + FurnaceManager.OutputCountTag));
        Assert.Equal(11, f.Items.Store.GetInt("furnace0" + FurnaceManager.InputCountTag));
        Assert.True(f.Items.Store.HasIndex(FurnaceManager.FurnaceTag + 1));
    }

    [Fact]
    public void SlotChangesReturnReplacedStacksAndStopAFurnaceWhoseInputNoLongerSmelts()
    {
        using var f = new ContainerFixture();
        Rows(f);
        var forge = Smelting(f, iron: 5, coal: 5);
        Assert.Equal(5, f.Items.Store.GetInt("furnace0heatSourceCount"));   // a drop is written at once
        // The iron was made outside the inventory, so the one stack of 5 that appears after the
        // drop is the one the furnace handed back.
        var before = f.Items.Db.inventory.Count(r => r?.type == ItemType.Block && r.blockType == BlockType.Iron);
        f.Furnaces.ItemDropped(FurnaceManager.GridType.Input, f.Items.Make(ItemType.Apple, 3));
        Assert.False(forge.Smelting);                                   // apples do not smelt into iron bars
        Assert.Equal(before + 1, f.Items.Db.inventory.Count(r => r is { type: ItemType.Block, blockType: BlockType.Iron, count: 5 }));
        f.Now = 50;
        f.Items.Run.Host.Step();
        // Time passes over an input that matches no row without using any of it.
        Assert.Equal(3, forge.input!.count);

        f.Furnaces.OnDraggedAway(FurnaceManager.GridType.Input);
        Assert.False(f.Items.Store.HasKey("furnace0inputType"));        // the store never keeps what left the furnace
    }

    [Fact]
    public void OpeningAnIdleFurnaceWithAnEmptyOutputHidesTheLastFurnacesOutput()
    {
        using var f = new ContainerFixture();
        Rows(f);
        var window = new RecordingFurnaceWindow();
        f.Furnaces.window = window;
        // Opened and filled first, so that its records are the ones on view when the other furnace
        // takes over the window.
        var full = Smelting(f, iron: 3, coal: 3);
        var (block, idle) = Furnace(f, x: 7);
        // A record with a count of 0, as a furnace holds before its first bar. It must be hidden
        // like an empty slot; if it were skipped, the other furnace's output would stay on view.
        idle.output = f.Items.Make(ItemType.IronBar, 0);
        window.Calls.Clear();
        Assert.True(f.Furnaces.OpenFurnace(block));
        Assert.Equal(new[] { "HideInput", "HideOutput", "HideFuel", "Show" }, window.Calls);
        // The input of the furnace that was left gives up its icon, since the window now belongs
        // to another one.
        Assert.Null(full.input!.visuals);
        // A furnace block that was placed but not registered has no data, so opening it fails with
        // a log entry and no exception.
        Assert.False(f.Furnaces.OpenFurnace(f.Place(f.Chunk(1), 9, 9, 9, BlockType.Furnace)));
        Assert.True(f.Items.Run.Log.Contains("Failed to find furnace data"));
    }

    [Fact]
    public void DestroyingAFurnaceDropsEachStackOnce()
    {
        using var f = new ContainerFixture();
        Rows(f);
        var (block, forge) = Furnace(f);
        // The slots are filled directly, so smelting does not begin and the counts are still whole
        // when the furnace is destroyed.
        forge.fuel = f.Items.Make(ItemType.Coal, 5);
        forge.input = f.Items.Make(ItemType.Block, 3, BlockType.Iron);
        forge.output = f.Items.Make(ItemType.IronBar, 12);
        f.Furnaces.DeleteFurnace(block);
        Assert.Equal(new[] { (ItemType.Block, 3), (ItemType.IronBar, 12), (ItemType.Coal, 5) }, f.PickUps.Select(p => (p.type, p.count)));
        // The bound leaves room for a scatter of half a block on both X and Z, whose farthest
        // corner is about 0.71 away.
        Assert.All(f.PickUps, p => Assert.InRange(System.Numerics.Vector3.Distance(p.at, block.GetPosition()), 0, 0.75f));
        Assert.Empty(f.Furnaces.data);
        Assert.False(f.Items.Store.HasIndex("furnace0"));
    }

    [Fact]
    public void SavedFurnacesComeBackWithTheirSlotsAndTheTimeIntoTheirPeriods()
    {
        using var f = new ContainerFixture();
        Rows(f);
        var forge = Smelting(f, iron: 5, coal: 5);
        f.Now = 3.456f;
        f.Furnaces.SaveData(0);
        // Progress is stored in whole hundredths of a second, cut off and not rounded: 3.456 s
        // becomes 345.
        Assert.Equal(345, f.Items.Store.GetInt("furnace0smeltingTime"));
        Assert.Equal(345, f.Items.Store.GetInt("furnace0burningTime"));

        f.Now = 1000;                                                   // time away from the game never counts
        f.Reload();
        var back = Assert.Single(f.Furnaces.data);
        Assert.True(back.Smelting);
        Assert.True(back.burningFuel);
        Assert.Equal((5, 5, 0), (back.input!.count, back.fuel!.count, back.output!.count));
        // Only the progress is saved, not the clock time, so the check time is set back from the
        // moment of loading: 1000 - 3.45 = 996.55.
        Assert.Equal(1000 - 3.45f, back.lastSmeltingTimeChecked, 3);
        Assert.Equal(forge.block.index, back.block.index);
        Assert.Equal(new Index(1, 0, 0), back.chunkIndex);
    }

    [Fact]
    public void LoadingStopsAtTheFirstMissingNumberAndDamagedSlotsLoadEmpty()
    {
        using var f = new ContainerFixture();
        var store = f.Items.Store;
        // Number 2 is missing, so loading ends there and furnace 3 is not read, although its index
        // is in the store.
        foreach (int i in new[] { 0, 1, 3 }) store.SetIndex("furnace" + i, new Index(i, 1, 1));
        store.SetInt("furnace0inputType", 999);
        store.SetInt("furnace0inputSubType", 0);
        store.SetInt("furnace0inputCount", 4);
        store.SetInt("furnace1heatItemType", (int)ItemType.Coal);
        store.SetInt("furnace1heatBlockType", 0);
        store.SetInt("furnace1heatSourceCount", -3);
        store.SetInt("furnace1outputType", (int)ItemType.IronBar);
        store.SetInt("furnace1outputSubType", 0);
        store.SetInt("furnace1outputCount", 7);
        f.Reload();
        Assert.Equal(2, f.Furnaces.data.Count);
        Assert.Null(f.Furnaces.data[0].input);
        Assert.Null(f.Furnaces.data[1].fuel);
        // The damage stays within one slot: the furnace whose fuel count is negative still loads
        // its output.
        Assert.Equal(7, f.Furnaces.data[1].output!.count);
        Assert.True(f.Items.Run.Log.Contains("Unknown item type 999"));
        Assert.True(f.Items.Run.Log.Contains("A count of -3"));
    }

    /// <summary>
    /// Furnaces are numbered without gaps, because loading stops at the first missing number.
    /// Deleting one must therefore move the later ones down and remove the keys of the old last
    /// number.
    /// </summary>
    [Fact]
    public void RemovingAMiddleFurnaceRenumbersTheRestAndLeavesNoStaleLast()
    {
        using var f = new ContainerFixture();
        Rows(f);
        var blocks = new List<BlockInfo>();
        for (int i = 0; i < 3; i++)
        {
            var (block, forge) = Furnace(f, x: i, cx: 2 + i);
            // Different counts and chunks tell the three apart after renumbering. The output is
            // set directly, which does not write it, so SaveData follows.
            forge.output = f.Items.Make(ItemType.IronBar, 10 + i);
            f.Furnaces.SaveData(i);
            blocks.Add(block);
        }
        f.Furnaces.DeleteFurnace(blocks[1]);
        // The third furnace was opened last and has moved from place 2 to place 1, so the current
        // furnace must not be tied to its old number.
        Assert.Same(f.Furnaces.data[1], f.Furnaces.CurrentForge);      // the current furnace stays the same furnace
        Assert.False(f.Items.Store.HasIndex("furnace2"));
        Assert.False(f.Items.Store.HasKey("furnace2outputType"));
        f.Reload();
        Assert.Equal(new[] { (new Index(2, 0, 0), 10), (new Index(4, 0, 0), 12) },
            f.Furnaces.data.Select(d => (d.chunkIndex, d.output!.count)));
        Assert.True(f.Furnaces.OpenFurnace(blocks[2]));
    }

    [Fact]
    public void TheGameTablesLoadWholeAndAFaultyRowNamesItsPlace()
    {
        using var run = new Support.Headless();
        var errors = new List<string>();
        var tables = SmeltingTableLoader.Load(SmeltingTableLoader.DefaultPath, errors);
        Assert.Empty(errors);
        Assert.NotNull(FurnaceRows.FindInput(tables.smelting, new ItemData { type = ItemType.Block, blockType = BlockType.Iron }));
        Assert.NotNull(FurnaceRows.FindFuel(tables.fuel, new ItemData { type = ItemType.Block, blockType = BlockType.LogSpruce, group = ItemGroups.Wood, count = 1 }));
        // Coal with a count of 0 is not fuel, even though its kind has a row.
        Assert.Null(FurnaceRows.FindFuel(tables.fuel, new ItemData { type = ItemType.Coal, count = 0 }));

        // Three faulty rows: a block without its block type, a smelting time of 0 and a negative
        // efficiency. Each is left out, so both tables end up empty. The error list is reused,
        // which works because it was just shown to be empty.
        var bad = SmeltingTableLoader.Parse("""
            { "smelting": [ { "itemType": "Block", "outputType": "IronBar", "smeltingTime": 5 },
                            { "itemType": "Coal", "outputType": "IronBar", "smeltingTime": 0 } ],
              "fuel": [ { "itemType": "Coal", "burningTime": 8, "smeltingEfficiency": -1 } ] }
            """, "smelting.json", errors);
        Assert.Empty(bad.smelting);
        Assert.Empty(bad.fuel);
        // The name in brackets is the block type for a block row, here the unset Uncalculated, and
        // the item type for the others.
        Assert.Contains(errors, e => e.StartsWith("smelting.json: smelting[0] (Uncalculated): a block row"));
        Assert.Contains(errors, e => e.StartsWith("smelting.json: smelting[1] (Coal): smeltingTime"));
        Assert.Contains(errors, e => e.StartsWith("smelting.json: fuel[0] (Coal): smeltingEfficiency"));
    }
}
