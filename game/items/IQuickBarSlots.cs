// What the item database needs of the heads-up display: how many quick-bar slots there are, and
// making the icon of a quick-bar record once the record is in place.
namespace Cubeholm.Items;

public interface IQuickBarSlots
{
    int QuickBarSlotCount { get; }

    void CreateUIItem(int index);
}
