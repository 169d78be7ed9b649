// The food table, one entry per item kind, and the hunger costs of the player's actions.
using Cubeholm.Items;
using Cubeholm.Platform;

namespace Cubeholm.Gameplay;

public sealed class FoodManager : Behaviour
{
    public static FoodManager? Instance;

    /// <summary>Indexed by <see cref="ItemType"/>.</summary>
    public List<Food> foodBaseValues = new();
    /// <summary>Per frame with movement input, times the squared move length.</summary>
    public float walkingDecrease;
    public float swimmingDecrease = -0.01f;
    public float jumpingDecrease = -0.05f;
    public float toolSwingingDecrease;

    /// <summary>Reads the game's own table unless one was set before the component was made.</summary>
    protected override void OnCreate()
    {
        if (foodBaseValues.Count == 0) GameplayTableLoader.ReadFood(Path.Combine(GameplayTableLoader.DefaultFolder, GameplayTableLoader.FoodFile), this, new List<string>());
    }

    protected override void OnStart() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The food entry of the record's kind; null for no record or a kind the table does not reach.</summary>
    public Food? GetFood(ItemData? item)
    {
        if (item == null) return null;
        int i = (int)item.type;
        return i >= 0 && i < foodBaseValues.Count ? foodBaseValues[i] : null;
    }
}
