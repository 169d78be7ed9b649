// One entry of the food table: what eating an item does to hunger and which buffs it starts.
namespace Cubeholm.Gameplay;

public sealed class Food
{
    public FoodType type;
    /// <summary>Added to hunger when eaten.</summary>
    public float hungerDropValue;
    /// <summary>Seconds after the meal in which hunger does not drop.</summary>
    public float timeWithoutHunger;
    /// <summary>Buffs the meal starts, in order.</summary>
    public List<BuffType> buffTypes = new();
}
