// One slot of the quick bar: its place in the bar and the icon it holds, if any.
using Cubeholm.Items;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class QuickBarSlot : Behaviour
{
    public InventoryType containerType = InventoryType.QuickBar;
    /// <summary>The slot's position in the quick bar.</summary>
    public int gridIndex;

    QuickBarIcon? held;

    /// <summary>The icon in the slot; absent once it has been destroyed (or is about to be).</summary>
    public QuickBarIcon? icon
    {
        get => Alive(held) && !held!.SceneObject.IsDestroyPending ? held : null;
        set => held = value;
    }
}
