// The crafting grid on the game's recipe table and on small tables made for one rule: shapes fixed in
// place, the small grid's four cells, sources feeding several cells, the craft count, and what a craft takes.
using Cubeholm.Items;
using Cubeholm.World;

namespace Cubeholm.Tests.Items;

/// <summary>
/// Drives the crafting grid as a player would: show it in full or small form, drop records into
/// numbered cells, look at the recipe it settles on, then craft. Cells run from 0 to 8, row by row,
/// and 4, 5, 7 and 8 form the small grid. A cell refers to an inventory record instead of holding
/// items of its own, so one stack can sit in several cells and a craft lowers that stack's count.
/// Tests of a single rule put their own recipes into the fixture's table before dropping anything;
/// the others use the game's table, parse recipe text or start from a seeded store.
/// </summary>
public class CraftingTests
{
    /// <summary>
    /// Builds a recipe from only the cells that matter. Cells not listed are set to Empty, which is
    /// itself a demand: an extra item anywhere else in the grid stops the match. No block type,
    /// group or output count is set, so those keep the defaults of CraftingRecipe.
    /// </summary>
    static CraftingRecipe Recipe(ItemType output, params (int cell, ItemType item)[] cells)
    {
        var recipe = new CraftingRecipe { output = output };
        Array.Fill(recipe.itemStates, CraftingRecipe.ItemStates.Empty);
        foreach (var (cell, item) in cells)
        {
            recipe.itemStates[cell] = CraftingRecipe.ItemStates.Item;
            recipe.recipeItems[cell] = item;
        }
        return recipe;
    }

    /// <summary>
    /// Two crafts in a row on the game's own table, the first leaving a remainder and the second
    /// using its stacks up, with the store checked after both.
    /// </summary>
    [Fact]
    public void LogsMakeABenchOnTheSmallGridAndSticksPlusStoneMakeAPickaxeOnTheBench()
    {
        using var f = new ContainerFixture();
        var grid = f.Grid;
        // Five logs in four cells give a craft count of 5 / 4 = 1, and the craft takes one log per
        // cell, so one log is left over.
        var logs = f.Held(ItemType.Block, 5, BlockType.OakWood);
        grid.Show(false);
        foreach (int cell in new[] { 4, 5, 7, 8 }) Assert.True(grid.ItemDropped(cell, logs));
        Assert.Equal((ItemType.Block, BlockType.CraftingBench, 1), (grid.craftingOutputData.type, grid.craftingOutputData.blockType, grid.craftingOutputData.count));
        Assert.Equal(1, grid.maxCraftCount);
        Assert.False(grid.countShown);
        Assert.True(grid.CraftItem());
        Assert.Equal(1, logs.count);
        // The store's keys end in the record's position in the main list, so the position has to
        // be looked up before a key can be read.
        int logsAt = f.Items.Db.inventory.IndexOf(logs);
        Assert.Equal(1, f.Items.Store.GetInt("count" + logsAt));  // the source is written as it changes
        // Cell -1 places nothing; it only makes the grid match its present contents against the
        // recipes again.
        grid.ItemDropped(-1);
        Assert.Null(grid.currentRecipe);                          // one log cannot feed four cells any more
        Assert.All(new[] { 4, 5, 7 }, c => Assert.Null(grid.craftingGridData[c]));
        Assert.Same(logs, grid.craftingGridData[8]);

        var stone = f.Held(ItemType.Block, 3, BlockType.Stone);
        var sticks = f.Held(ItemType.OakStick, 2);
        // Taken before the craft, because the emptied stack is gone from the list afterwards and
        // IndexOf could no longer find it.
        int stoneAt = f.Items.Db.inventory.IndexOf(stone);
        grid.Show(true);
        Assert.Null(grid.craftingGridData[8]);                   // opening clears the grid
        // Three stones over three cells and two sticks over two cells come to exactly one item per
        // cell, so a single craft brings both stacks to zero.
        foreach (int cell in new[] { 0, 1, 2 }) grid.ItemDropped(cell, stone);
        grid.ItemDropped(4, sticks);
        grid.ItemDropped(7, sticks);
        Assert.Equal(ItemType.StonePickaxe, grid.currentRecipe?.output);
        Assert.True(grid.CraftItem());
        Assert.Equal((0, 0), (stone.count, sticks.count));
        Assert.DoesNotContain(stone, f.Items.Db.inventory);      // used-up stacks leave the inventory and the store
        Assert.False(f.Items.Store.HasKey("count" + stoneAt));
        Assert.All(grid.craftingGridData, Assert.Null);
    }

    /// <summary>
    /// The four logs form the same square in each row, so only its place and the grid's size decide
    /// the result. Spruce logs are used here where the test above used OakWood; the bench takes
    /// either.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4, 5, 7, 8 }, true, true)]     // the small grid's own cells
    [InlineData(new[] { 0, 1, 3, 4 }, true, false)]    // the same square moved: shapes are fixed in place
    [InlineData(new[] { 0, 1, 3, 4 }, false, false)]   // and the small grid refuses its outer cells
    public void TheBenchShapeMatchesOnlyInItsOwnCells(int[] cells, bool full, bool matches)
    {
        using var f = new ContainerFixture();
        var logs = f.Held(ItemType.Block, 8, BlockType.LogSpruce);
        f.Grid.Show(full);
        bool allTaken = true;
        // The &= operator does not short-circuit, so the remaining cells are still tried after a
        // refusal. In the third row 0, 1 and 3 are refused while 4 is accepted, and one refusal is
        // enough to make allTaken false.
        foreach (int cell in cells) allTaken &= f.Grid.ItemDropped(cell, logs);
        Assert.Equal(full || cells.All(c => c is 4 or 5 or 7 or 8), allTaken);
        Assert.Equal(matches, f.Grid.currentRecipe?.outputSubType == BlockType.CraftingBench);
    }

    /// <summary>
    /// A stack is shared out among the cells it sits in, and the craft count is the whole number of
    /// times every cell can be fed.
    /// </summary>
    [Fact]
    public void AStackFeedsNoMoreCellsThanItHasItemsAndTheCountFollowsTheSmallestShare()
    {
        using var f = new ContainerFixture();
        var grid = f.Grid;
        f.Recipes.recipies = new[] { Recipe(ItemType.Bucket, (0, ItemType.Coal), (1, ItemType.Coal)) };
        grid.Show(true);
        var three = f.Held(ItemType.Coal, 3);
        Assert.True(grid.ItemDropped(0, three));
        Assert.True(grid.ItemDropped(1, three));
        Assert.True(grid.ItemDropped(2, three));
        Assert.False(grid.ItemDropped(3, three));                // a fourth cell is refused
        Assert.Null(grid.craftingGridData[3]);
        // DuplicateCount counts the cells fed by the same record as the given cell, itself
        // included: 0, 1 and 2 here, as the refused cell 3 was left empty.
        Assert.Equal(3, grid.DuplicateCount(0));

        grid.ClearGrid();
        var five = f.Held(ItemType.Coal, 5);
        grid.ItemDropped(0, five);
        grid.ItemDropped(1, five);
        Assert.Equal((2, true), (grid.maxCraftCount, grid.countShown));   // 5 / 2 cells
        // The count is changed behind the grid's back, so the craft count must be worked out again
        // by hand: 3 / 2 cells gives 1, and a count of 1 is not shown.
        five.count = 3;
        grid.CalculateMaxCraftCount();
        Assert.Equal((1, false), (grid.maxCraftCount, grid.countShown));

        // One craft takes one item per fed cell; with one left, the first cell lets go and the last keeps it.
        Assert.True(grid.CraftItem());
        Assert.Equal(1, five.count);
        Assert.Null(grid.craftingGridData[0]);
        Assert.Same(five, grid.craftingGridData[1]);
    }

    [Fact]
    public void TheFirstMatchingRecipeWinsAndEmptyCellsMayHoldUsedUpRecords()
    {
        using var f = new ContainerFixture();
        var grid = f.Grid;
        // Asks for something in cell 4 without saying what, and for nothing elsewhere. Coal in
        // cell 4 satisfies both recipes of this table, so the result depends on their order alone.
        var any = new CraftingRecipe { output = ItemType.Apple };
        Array.Fill(any.itemStates, CraftingRecipe.ItemStates.Empty);
        any.itemStates[4] = CraftingRecipe.ItemStates.None;
        f.Recipes.recipies = new[] { Recipe(ItemType.Orange, (4, ItemType.Coal)), any };
        grid.Show(true);
        var coal = f.Held(ItemType.Coal, 4);
        grid.ItemDropped(4, coal);
        Assert.Equal(ItemType.Orange, grid.currentRecipe?.output);
        // A record with a count of 0 satisfies an Empty demand just as null does. The same wheat
        // with a count of 1 breaks both recipes below.
        var spent = f.Items.Make(ItemType.Wheat, 0);
        grid.craftingGridData[0] = spent;                       // a record with no items left
        grid.ItemDropped(-1);
        Assert.Equal(ItemType.Orange, grid.currentRecipe?.output);
        grid.craftingGridData[0] = f.Items.Make(ItemType.Wheat, 1);
        grid.ItemDropped(-1);
        Assert.Null(grid.currentRecipe);
        // The clear button depends on the grid holding items, not on a recipe being found.
        Assert.True(grid.clearButtonShown);
        grid.ItemRemoved(4);
        grid.ItemDropped(4, f.Held(ItemType.Apple, 1));
        // The wheat was still in cell 0 when the apple was dropped, so no recipe could match then.
        // Emptying the cell directly does not tell the grid, hence the re-match with -1 on the
        // next line.
        grid.craftingGridData[0] = null;
        grid.ItemDropped(-1);
        Assert.Equal(ItemType.Apple, grid.currentRecipe?.output);   // a None cell takes any item
    }

    [Fact]
    public void TheGameTableLoadsWholeAndItsSmallRecipesFitTheSmallGrid()
    {
        var errors = new List<string>();
        var recipes = RecipeTableLoader.Load(RecipeTableLoader.DefaultPath, errors);
        Assert.Empty(errors);
        // A lower bound, so that recipes can be added without touching the test while a table that
        // loads nearly empty still fails.
        Assert.True(recipes.Count >= 20);
        // These must be the names used in the table; a recipe renamed there has to be renamed here
        // to stay covered. Outer cells are refused by the small grid, so a demand in one of them
        // would make the recipe impossible without a bench.
        string[] small = { "Sticks", "Crafting bench", "Torches" };
        foreach (var recipe in recipes.Where(r => small.Contains(r.name)))
            for (int i = 0; i < 9; i++)
                if (i is not (4 or 5 or 7 or 8)) Assert.Equal(CraftingRecipe.ItemStates.Empty, recipe.itemStates[i]);
        // No two recipes share one set of cell demands, or the later could never be made.
        var shapes = recipes.Select(r => string.Join(",", Enumerable.Range(0, 9).Select(i =>
            r.itemStates[i] + ":" + r.recipeItems[i] + ":" + r.blockTypes[i] + ":" + r.recipeGroups[i]))).ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
    }

    /// <summary>
    /// Each row breaks one rule in an otherwise valid recipe. Most messages give the recipe's
    /// position and name; the misspelt item is reported by its JSON path and the extra member by
    /// its own name.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "output": "None", "pattern": ["...", ".a.", "..."], "key": { "a": { "item": "Coal" } } }""", "recipes[0] (A): output")]
    [InlineData("""{ "name": "B", "output": "Block", "pattern": ["...", ".a.", "..."], "key": { "a": { "item": "Coal" } } }""", "recipes[0] (B): a block output")]
    [InlineData("""{ "name": "C", "output": "Coal", "pattern": ["..", ".a.", "..."], "key": { "a": { "item": "Coal" } } }""", "recipes[0] (C): pattern must be")]
    [InlineData("""{ "name": "D", "output": "Coal", "pattern": ["...", ".b.", "..."], "key": { "a": { "item": "Coal" } } }""", "recipes[0] (D): pattern uses 'b'")]
    [InlineData("""{ "name": "E", "output": "Coal", "pattern": ["...", ".a.", "..."], "key": { "a": { "item": "Block" } } }""", "recipes[0] (E): key 'a': a block item")]
    [InlineData("""{ "name": "F", "output": "Coal", "pattern": ["...", ".a.", "..."], "key": { "a": { "item": "Coal", "group": "Wood" } } }""", "recipes[0] (F): key 'a': names a group and an item")]
    [InlineData("""{ "name": "G", "output": "Coal", "pattern": ["...", "...", "..."], "key": { } }""", "recipes[0] (G): pattern has no ingredient")]
    [InlineData("""{ "name": "H", "output": "Coal", "outputCount": 0, "pattern": ["...", ".a.", "..."], "key": { "a": { "item": "Coal" } } }""", "recipes[0] (H): outputCount")]
    [InlineData("""{ "name": "I", "output": "Coal", "pattern": ["...", ".a.", "..."], "key": { "a": { "item": "Cola" } } }""", "recipes.json: at $.recipes[0].key.a.item")]
    [InlineData("""{ "name": "J", "output": "Coal", "extra": 1, "pattern": ["...", ".a.", "..."], "key": { "a": { "item": "Coal" } } }""", "unknown member 'extra'")]
    public void AFaultyRecipeIsLeftOutWithItsFileAndName(string entry, string error)
    {
        // Must exist before the parse, since the last assertion expects the same error in the
        // run's log as in the list.
        using var run = new Support.Headless();
        var errors = new List<string>();
        var recipes = RecipeTableLoader.Parse("{ \"recipes\": [ " + entry + " ] }", "recipes.json", errors);
        Assert.Empty(recipes);
        Assert.Contains(errors, e => e.Contains(error) && e.StartsWith("recipes.json"));
        Assert.True(run.Log.Contains(error));
    }

    /// <summary>
    /// Follows the logs through three crafts: 6 - 4 for the bench leaves 2, and 2 - 1 for the
    /// sticks leaves 1. The sticks craft yields 4, of which the pickaxe takes 2.
    /// </summary>
    [Fact]
    public void LogsFromTheStoreBecomeABenchSticksAndAPickaxeInTheInventory()
    {
        using var f = new ContainerFixture();
        f.Items.Store.SetInt("itemCount", 2);
        foreach (var (i, type, block, count) in new[] { (0, ItemType.Block, BlockType.OakWood, 6), (1, ItemType.Block, BlockType.Stone, 3) })
        {
            f.Items.Store.SetInt("count" + i, count);
            f.Items.Store.SetInt("type" + i, (int)type);
            f.Items.Store.SetInt("subType" + i, (int)block);
        }
        var db = f.Items.Reopen();
        db.Load();
        var logs = db.inventory[0]!;
        var stone = db.inventory[1]!;
        var grid = f.Grid;
        // Checks the match, crafts, and then adds the output to the inventory itself, because
        // CraftItem only takes the ingredients. The output is read before the craft, while the
        // recipe that made it still stands. An output that is not a block has Uncalculated as its
        // block type.
        void Craft(ItemType expected, BlockType block = BlockType.Uncalculated)
        {
            Assert.Equal((expected, block), (grid.currentRecipe?.output, grid.currentRecipe?.outputSubType));
            var made = grid.craftingOutputData;
            Assert.True(grid.CraftItem());
            db.GetItem(InventoryType.Main, made.type, made.blockType, made.count, false);
            grid.ItemDropped(-1);
        }

        grid.Show(false);
        foreach (int cell in new[] { 4, 5, 7, 8 }) grid.ItemDropped(cell, logs);
        Craft(ItemType.Block, BlockType.CraftingBench);
        // Showing the grid again clears it, so the logs left in a bench cell cannot spoil the
        // sticks recipe.
        grid.Show(false);
        grid.ItemDropped(4, logs);
        Craft(ItemType.OakStick);
        Assert.Equal(1, logs.count);

        grid.Show(true);
        var sticks = db.inventory.First(r => r?.type == ItemType.OakStick)!;
        foreach (int cell in new[] { 0, 1, 2 }) grid.ItemDropped(cell, stone);
        grid.ItemDropped(4, sticks);
        grid.ItemDropped(7, sticks);
        Craft(ItemType.StonePickaxe);
        Assert.Null(grid.currentRecipe);

        // A fresh load shows that the store agrees with what the crafts did in memory, without any
        // explicit save in between.
        f.Items.Reopen().Load();
        var held = f.Items.Db.inventory.Where(r => r != null).Select(r => (r!.type, r.blockType, r.count)).ToList();
        // The used-up stone left a hole, which the pickaxe filled.
        Assert.Equal(new[] { (ItemType.Block, BlockType.OakWood, 1), (ItemType.StonePickaxe, BlockType.Uncalculated, 1), (ItemType.Block, BlockType.CraftingBench, 1), (ItemType.OakStick, BlockType.Uncalculated, 2) }, held);
    }
}
