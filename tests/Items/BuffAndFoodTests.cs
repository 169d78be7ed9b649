// Buffs, meals and the tool table: one buff per group with refreshes that keep the group's first value,
// countdowns that end several buffs in one frame, the oxygen bar's maximum, the meal grace period, and
// tool lookups past the table's end.
using Cubeholm.Framework;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Items;

/// <summary>
/// Runs buffs, meals and tool lookups on small hand-written tables, with time moved by explicit
/// ticks or passed in as numbers. Buffs installs a BuffManager as the shared Instance, with a
/// Multipliers object as its target that records what each buff group was last set to. Eating is
/// handed no buff manager, so the meal test relies on that Instance being in place before the first
/// meal. The Headless run or ItemFixture has to exist before any scene object is made.
/// </summary>
public class BuffAndFoodTests
{
    sealed class Multipliers : IBuffTarget
    {
        public readonly Dictionary<BuffGroup, float> Values = new();
        public float baseUnderwaterBreathTime => 10;
        public void SetMultiplier(BuffGroup group, float value) => Values[group] = value;
        /// <summary>
        /// A group that was never set reads as 1, the same neutral value an expired buff leaves
        /// behind.
        /// </summary>
        public float this[BuffGroup g] => Values.TryGetValue(g, out var v) ? v : 1;
    }

    /// <summary>
    /// A buff's place in the table is its BuffType, so (BuffType)0 applies the first argument.
    /// </summary>
    static (BuffManager buffs, Multipliers target) Buffs(params Buff[] table)
    {
        var buffs = new SceneObject("Buffs").AddComponent<BuffManager>();
        buffs.buffBaseValues = table.ToList();
        buffs.target = new Multipliers();
        BuffManager.Instance = buffs;
        return (buffs, (Multipliers)buffs.target);
    }

    static Buff B(BuffGroup group, float value, float duration) => new() { group = group, buffValue = value, duration = duration };

    [Fact]
    public void ASecondBuffOfAGroupTakesTheEntryAndTimeButNotTheValue()
    {
        using var run = new Headless();
        var (buffs, target) = Buffs(B(BuffGroup.StrengthBuffs, 2, 20), B(BuffGroup.StrengthBuffs, 3, 10), B(BuffGroup.JumpBuffs, 1.5f, 5));
        buffs.ApplyBuff((BuffType)0);
        buffs.Tick(17);
        // 20 - 17 = 3 seconds are left, which makes the refresh below visible.
        Assert.Equal(3, buffs.buffBaseValues[0].CurrentTime, 3);
        buffs.ApplyBuff((BuffType)0);                                   // refreshed to the full 20
        Assert.Equal(20, buffs.buffBaseValues[0].CurrentTime, 3);
        buffs.ApplyBuff((BuffType)1);
        Assert.Equal(1, buffs.activeBuffs.Count);
        // The second buff takes over the group's one entry with its own 10 seconds, yet the
        // multiplier stays at 2 and does not become 3.
        Assert.Same(buffs.buffBaseValues[1], buffs.activeBuffs[0]);
        Assert.Equal(10, buffs.buffBaseValues[1].CurrentTime, 3);
        Assert.Equal(2, target[BuffGroup.StrengthBuffs]);                // the group keeps its first value
        // Half a second past the 10 that are left: the entry goes and the group returns to 1.
        buffs.Tick(10.5f);
        Assert.Equal(0, buffs.activeBuffs.Count);
        Assert.Equal(1, target[BuffGroup.StrengthBuffs]);
    }

    [Fact]
    public void BuffsRunningOutInOneFrameAllEnd()
    {
        using var run = new Headless();
        var (buffs, target) = Buffs(B(BuffGroup.StrengthBuffs, 2, 5), B(BuffGroup.SpeedBuffs, 1.2f, 4), B(BuffGroup.JumpBuffs, 1.5f, 9));
        for (int t = 0; t < 3; t++) buffs.ApplyBuff((BuffType)t);
        Assert.Equal((2f, 1.2f, 1.5f), (target[BuffGroup.StrengthBuffs], target[BuffGroup.SpeedBuffs], target[BuffGroup.JumpBuffs]));
        run.Host.Step(1f / 60);
        // Durations 5 and 4 both run out in this tick, while 9 does not. The two ending buffs are
        // neighbours in the active list, so removing one must not make the loop pass over the
        // other.
        buffs.Tick(5);
        Assert.Equal(1, buffs.activeBuffs.Count);
        Assert.Equal(BuffGroup.JumpBuffs, buffs.activeBuffs[0].group);
        Assert.Equal((1f, 1f, 1.5f), (target[BuffGroup.StrengthBuffs], target[BuffGroup.SpeedBuffs], target[BuffGroup.JumpBuffs]));
    }

    [Fact]
    public void BreathingBuffsSetTheOxygenBarsMaximumAndGiveTheBaseBackOnExpiry()
    {
        using var run = new Headless();
        var (buffs, target) = Buffs(B(BuffGroup.UnderwaterBreathingBuffs, 2, 3), B(BuffGroup.None, 5, 3));
        var bar = new SceneObject("Oxygen").AddComponent<IconProgressBar>();
        // Differs from the base of 10 on purpose: expiry must give back the target's base breath
        // time, not whatever the bar held before the buff.
        bar.maxValue = 7;
        buffs.oxygenBar = bar;
        buffs.ApplyBuff((BuffType)0);
        // Base 10 times the buff's value 2.
        Assert.Equal(20, bar.maxValue);
        Assert.Equal(2, target[BuffGroup.UnderwaterBreathingBuffs]);
        buffs.Tick(4);
        Assert.Equal(10, bar.maxValue);
        Assert.Equal(1, target[BuffGroup.UnderwaterBreathingBuffs]);

        buffs.ApplyBuff((BuffType)1);                                   // a group that drives nothing
        // The group None is refused with a logged error and takes no place among the active buffs.
        Assert.Equal(0, buffs.activeBuffs.Count);
        Assert.Contains(BuffManager.UncodedBuff, run.Log.Errors);
    }

    [Fact]
    public void EatingKeepsTheLongerGraceCountedFromTheLastMealAndStartsItsBuffs()
    {
        using var f = new ItemFixture();
        var (buffs, target) = Buffs(B(BuffGroup.StrengthBuffs, 2, 20));
        var food = new SceneObject("Food").AddComponent<FoodManager>();
        // The food table is indexed by item type, so every type needs an entry; a blank Food
        // stands for things that cannot be eaten.
        food.foodBaseValues = Enumerable.Range(0, (int)ItemType.Last + 1).Select(_ => new Food()).ToList();
        food.foodBaseValues[(int)ItemType.Steak] = new Food { hungerDropValue = 6, timeWithoutHunger = 10, buffTypes = { (BuffType)0 } };
        food.foodBaseValues[(int)ItemType.Apple] = new Food { hungerDropValue = 3, timeWithoutHunger = 2 };
        FoodManager.Instance = food;
        float hunger = 0;
        var eating = new Eating { updateHunger = h => hunger += h };

        eating.Eat(food.foodBaseValues[(int)ItemType.Steak], 100);
        eating.Eat(food.foodBaseValues[(int)ItemType.Apple], 105);
        // The steak's 10 seconds outlast the apple's 2 and are kept, but they now count from the
        // apple at 105, so the pause ends at 115 and not at 110. Hunger received 6 + 3 = 9.
        Assert.Equal((10f, 105f, 9f), (eating.timeWithoutHungerIncreasing, eating.lastTimePlayerAte, hunger));
        Assert.True(eating.HungerPaused(114.5f));
        Assert.False(eating.HungerPaused(115.5f));
        Assert.Equal(2, target[BuffGroup.StrengthBuffs]);

        var steak = f.Make(ItemType.Steak, 3);
        var axe = f.Make(ItemType.StoneAxe, 1);
        Assert.True(eating.ConsumeItem(steak));
        Assert.False(eating.ConsumeItem(axe));
        // One steak is used up and adds 6 to the 9 before it; the axe is refused and its count
        // stays.
        Assert.Equal((2, 1, 15f), (steak.count, axe.count, hunger));
    }

    [Fact]
    public void ToolLookupsFallBackToTheBareHandPastTheTablesEnd()
    {
        using var f = new ItemFixture();
        var tools = new SceneObject("Tools").AddComponent<ToolManager>();
        // Nothing has been assigned yet, so this reads the table the manager filled by itself when
        // it was added.
        Assert.Equal(ToolType.Pickaxe, tools.GetTool(f.Make(ItemType.StonePickaxe, 1))!.type);
        var hand = new Gameplay.Tools { attackingStrength = 1.5f };
        tools.toolBaseValues = new List<Gameplay.Tools> { hand, new Gameplay.Tools { type = ToolType.Axe } };
        // The two-entry table is too short for the sword, which therefore gets entry 0, the bare
        // hand.
        Assert.Same(hand, tools.GetTool(f.Make(ItemType.IronSword, 1)));
        Assert.Equal(ToolType.Axe, tools.GetTool(f.Make(ItemType.StoneAxe, 1))!.type);
        Assert.Null(tools.GetTool(null));
        tools.toolBaseValues.Clear();
        // Even an empty table yields a usable tool with strength 1; null comes back for a missing
        // item, as above.
        Assert.Equal(1, tools.GetTool(f.Make(ItemType.StoneAxe, 1))!.miningStrength);
    }
}
