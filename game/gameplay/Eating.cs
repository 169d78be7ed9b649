// The player's meals: eating an item of the food tab applies its food record (hunger, a grace period
// without hunger that never shrinks and counts from the last meal, and its buffs) and uses one item.
using Cubeholm.Items;
using Cubeholm.Platform;

namespace Cubeholm.Gameplay;

public sealed class Eating
{
    /// <summary>Seconds after <see cref="lastTimePlayerAte"/> in which hunger does not drop.</summary>
    public float timeWithoutHungerIncreasing;
    /// <summary>Real time of the last meal.</summary>
    public float lastTimePlayerAte;
    /// <summary>Adds to the player's hunger.</summary>
    public Action<float>? updateHunger;

    /// <summary>Eats one item of a food stack; anything outside the food tab is left alone. True when eaten.</summary>
    public bool ConsumeItem(ItemData? item)
    {
        if (item == null || item.superGroup != SuperGroups.Food) return false;
        Eat(FoodManager.Instance?.GetFood(item));
        if (item.visuals is { } icon) icon.UpdateCount(-1, true);
        else item.count--;
        return true;
    }

    public void Eat(Food? food) => Eat(food, Time.RealSinceStart);

    public void Eat(Food? food, float realNow)
    {
        if (food == null)
        {
            Log.Warning("Ate something with no food record; it does nothing");
            return;
        }
        timeWithoutHungerIncreasing = MathF.Max(timeWithoutHungerIncreasing, food.timeWithoutHunger);
        lastTimePlayerAte = realNow;
        updateHunger?.Invoke(food.hungerDropValue);
        var buffs = BuffManager.Instance;
        foreach (var b in food.buffTypes) buffs?.ApplyBuff(b);
    }

    /// <summary>Whether the grace period of the last meal still holds at <paramref name="realNow"/>.</summary>
    public bool HungerPaused(float realNow) => realNow - lastTimePlayerAte < timeWithoutHungerIncreasing;
}
