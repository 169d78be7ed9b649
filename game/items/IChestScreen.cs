// What the chest logic asks of the chest window: showing a chest's slots (which also enters the chest
// screen state), the icon of a filled slot, and the icon a slot holds.
namespace Cubeholm.Items;

public interface IChestScreen
{
    /// <summary>Shows the window with this many slots, its old icons cleared.</summary>
    void Show(int capacity);
    /// <summary>Makes the icon of a filled slot of the chest.</summary>
    void CreateItemIcon(int index, ChestData chest);
    void HideItemIcon(int index);
    /// <summary>The icon slot <paramref name="index"/> holds, or null.</summary>
    IItemIcon? SlotIcon(int index);
}
