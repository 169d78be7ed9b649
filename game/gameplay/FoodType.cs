// A label of a food record.
namespace Cubeholm.Gameplay;

public enum FoodType
{
    None = 0,
    Fruits = 1,
    Meat = 2,
    Last = 3,
}
