// What a crafting, furnace or chest window does with the icons of its own slots: moves out of a slot (to any
// other slot), clicks on an icon, and a stack tapped onto an occupied slot of the window.
namespace Cubeholm.Items;

public interface IContainerSlots
{
    /// <summary>An icon of one of the window's slots was placed on <paramref name="target"/>.</summary>
    void MovedTo(ContainerIcon icon, DropGridItem target);
    /// <summary>A right click, or a left click with shift held, on an icon of the window.</summary>
    void Clicked(ContainerIcon icon, bool shift);
    /// <summary>An icon (of the inventory or the quick bar) was put on one of the window's slots.</summary>
    void Received(DraggableGridItem icon, DropGridItem slot);
}
