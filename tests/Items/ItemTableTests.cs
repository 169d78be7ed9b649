// The item, tool, food and buff tables: the shipped files load whole and clean, and damaged ones are
// reported by file and entry while the table stays usable.
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Items;

/// <summary>
/// Runs the table readers over the shipped files, which must give no errors, and over damaged JSON,
/// which must give errors without leaving gaps in the tables. ItemTableLoader keeps its errors on
/// the table it returns, while the GameplayTableLoader readers add to a list the caller passes in.
/// Most lookups index a table by the enum value of the kind, so a table has to keep its full length
/// and order even when entries are refused.
/// </summary>
public class ItemTableTests
{
    [Fact]
    public void TheShippedTablesLoadCleanWithAnEntryForEveryKind()
    {
        using var run = new Headless();
        var items = ItemTableLoader.LoadDefault();
        Assert.Empty(items.errors);
        // Checks that each definition sits at the index of its own kind. GetValues also yields
        // Last, so the table needs an entry for that too.
        Assert.All(Enum.GetValues<ItemType>(), t => Assert.Equal(t, items.items[(int)t].type));
        Assert.NotEmpty(items.startingQuickbar);
        // A longer list would have entries with no slot in a quick bar of the default size.
        Assert.True(items.startingQuickbar.Count <= ItemDatabase.DefaultQuickBarSize);

        var expected = new Dictionary<SuperGroups, ItemGroups[]>
        {
            [SuperGroups.Armour] = new[] { ItemGroups.Helmets, ItemGroups.ChestPieces },
            [SuperGroups.Tools] = new[] { ItemGroups.Axes, ItemGroups.Spades, ItemGroups.Pickaxes, ItemGroups.Hoes, ItemGroups.Buckets },
            [SuperGroups.Weapons] = new[] { ItemGroups.Swords },
            [SuperGroups.Materials] = new[] { ItemGroups.Sticks, ItemGroups.Stones },
            [SuperGroups.Blocks] = new[] { ItemGroups.BasicBlocks, ItemGroups.Wood, ItemGroups.Water },
            [SuperGroups.Food] = new[] { ItemGroups.Seeds, ItemGroups.Food, ItemGroups.RawFood },
        };
        foreach (var (tab, groups) in expected)
            foreach (var g in groups) Assert.Equal(tab, items.superGroups[(int)g]);
        // Entry 0 is passed over, so it may go without a description.
        Assert.All(items.groupDescriptions.Skip(1), d => Assert.NotEmpty(d));

        // The three readers share this list, so one check for emptiness covers them all.
        var errors = new List<string>();
        var tools = GameplayTableLoader.ReadTools(Path.Combine(GameplayTableLoader.DefaultFolder, GameplayTableLoader.ToolsFile), errors);
        var buffs = GameplayTableLoader.ReadBuffs(Path.Combine(GameplayTableLoader.DefaultFolder, GameplayTableLoader.BuffsFile), errors);
        // Platform is found through the enclosing Cubeholm namespace. The food reader returns no
        // table but fills a component, which has to exist first.
        var food = new Platform.SceneObject("Food").AddComponent<FoodManager>();
        GameplayTableLoader.ReadFood(Path.Combine(GameplayTableLoader.DefaultFolder, GameplayTableLoader.FoodFile), food, errors);
        Assert.Empty(errors);
        // Indexes run from 0 to Last inclusive, hence the one extra.
        Assert.Equal((int)ItemType.Last + 1, tools.Count);
        Assert.Equal(ToolType.None, tools[0].type);
        Assert.Equal(ToolType.Pickaxe, tools[(int)ItemType.IronPickaxe].type);
        Assert.Equal(3, buffs.Count);
        Assert.Equal(BuffGroup.UnderwaterBreathingBuffs, buffs[(int)BuffType.MinorWaterBreathing].group);
        // everything in the food tab has a food record, and it is there for eating
        Assert.All(Enum.GetValues<ItemType>().Where(t => items.items[(int)t].group is ItemGroups.Food or ItemGroups.RawFood),
            t => Assert.True(food.foodBaseValues[(int)t].hungerDropValue > 0, t + " feeds nobody"));
    }

    /// <summary>
    /// Each row gives the JSON, the place an error must name and a word from the same error. The
    /// cases are an unknown field, a kind given as a number, a repeated group, a stack size of 0, a
    /// block without its block type, a block type on a plain item and a count of 0.
    /// </summary>
    [Theory]
    [InlineData("{ \"items\": [], \"colour\": 3 }", "items.json: ", "colour")]
    [InlineData("{ \"items\": [ { \"type\": 4 } ] }", "items.json: ", "")]
    [InlineData("{ \"groups\": [ { \"group\": \"Axes\", \"superGroup\": \"Tools\" }, { \"group\": \"Axes\", \"superGroup\": \"Food\" } ] }", "groups[1] (Axes)", "listed twice")]
    [InlineData("{ \"items\": [ { \"type\": \"Coal\", \"group\": \"Stones\", \"maxStackCount\": 0 } ] }", "items[0] (Coal)", "maxStackCount")]
    [InlineData("{ \"startingQuickbar\": [ { \"type\": \"Block\", \"count\": 3 } ] }", "startingQuickbar[0] (Block)", "blockType")]
    [InlineData("{ \"startingInventory\": [ { \"type\": \"Coal\", \"blockType\": \"Stone\", \"count\": 3 } ] }", "startingInventory[0] (Coal)", "only block items")]
    [InlineData("{ \"startingInventory\": [ { \"type\": \"StoneAxe\", \"count\": 0 } ] }", "startingInventory[0] (StoneAxe)", "between 1 and")]
    public void DamagedItemTablesNameTheFileAndEntryAndStayWhole(string json, string where, string what)
    {
        using var run = new Headless();
        // The text is parsed directly; the name serves to label the errors.
        var t = ItemTableLoader.Parse(json, "items.json");
        Assert.Contains(t.errors, e => e.Contains(where) && e.Contains(what));
        Assert.Contains(run.Log.Errors, e => e.Contains(where));
        // Kinds the JSON leaves out or gets wrong still have a definition object, so a lookup by
        // kind never meets null.
        Assert.All(t.items, d => Assert.NotNull(d));
        Assert.Empty(t.startingQuickbar);
        // No row defines a stone axe, so this complaint comes each time, next to the row's own.
        Assert.Contains(t.errors, e => e.Contains("no definition for StoneAxe"));
    }

    [Fact]
    public void DamagedPlayerTablesNameTheFileAndEntryAndFallBack()
    {
        using var run = new Headless();
        // The damaged files go into the run's own data folder, which leaves the shipped tables
        // untouched.
        string dir = run.DataPath;
        File.WriteAllText(Path.Combine(dir, "tools.json"),
            "{ \"toolBaseValues\": [ { \"item\": \"None\", \"attackingStrength\": 2 }, { \"item\": \"StoneAxe\", \"type\": \"Axe\", \"miningStrength\": 0 } ] }");
        File.WriteAllText(Path.Combine(dir, "buffs.json"), "{ \"buffBaseValues\": [ { \"type\": \"DoubleStrength\", \"group\": \"None\", \"duration\": 5 } ] }");
        File.WriteAllText(Path.Combine(dir, "food.json"), "{ \"foods\": [ { \"item\": \"Apple\", \"hunger\": 3 } ] }");
        var errors = new List<string>();
        var tools = GameplayTableLoader.ReadTools(Path.Combine(dir, "tools.json"), errors);
        var buffs = GameplayTableLoader.ReadBuffs(Path.Combine(dir, "buffs.json"), errors);
        var food = new Platform.SceneObject("Food").AddComponent<FoodManager>();
        GameplayTableLoader.ReadFood(Path.Combine(dir, "food.json"), food, errors);

        // Errors start with the bare file name although the reader was given a full path. The
        // refused value is the mining strength of 0.
        Assert.Contains(errors, e => e.StartsWith("tools.json: toolBaseValues[1] (StoneAxe)") && e.Contains("above 0"));
        // Both indexes hold the same object, not equal copies, so a change to one entry would show
        // in the other.
        Assert.Same(tools[0], tools[(int)ItemType.StoneAxe]);       // the refused entry holds like the bare hand
        Assert.Equal(2, tools[0].attackingStrength);
        Assert.Contains(errors, e => e.StartsWith("buffs.json: buffBaseValues[0] (DoubleStrength)"));
        Assert.Equal(BuffGroup.None, buffs[(int)BuffType.DoubleStrength].group);
        Assert.Contains(errors, e => e.StartsWith("food.json: ") && e.Contains("hunger"));
        // The bad entry does not shorten the list, so lookups by kind stay in range.
        Assert.Equal((int)ItemType.Last + 1, food.foodBaseValues.Count);
        // The file does not mention this value, so the component's own default must still stand
        // after the read.
        Assert.Equal(-0.05f, food.jumpingDecrease);
    }
}
