// The item table as loaded: the tab and heading of every item group, one definition per item kind,
// the starting lists of a new game, and every problem found while reading it.
using Cubeholm.World;

namespace Cubeholm.Items;

public sealed class ItemTables
{
    /// <summary>Tab of each item group, indexed by <see cref="ItemGroups"/> (Last included, as None).</summary>
    public SuperGroups[] superGroups = new SuperGroups[(int)ItemGroups.Last + 1];
    /// <summary>Heading text of each item group.</summary>
    public List<string> groupDescriptions = new();
    /// <summary>The item whose picture heads each item group; null where the group has none named.</summary>
    public ItemData?[] groupIconItems = new ItemData?[(int)ItemGroups.Last + 1];
    /// <summary>One definition per item kind, indexed by <see cref="ItemType"/>.</summary>
    public ItemData[] items = new ItemData[(int)ItemType.Last + 1];
    public List<ItemData> startingInventory = new();
    public List<ItemData> startingQuickbar = new();
    public readonly List<string> errors = new();
}
