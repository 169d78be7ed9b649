// Stands in for the in-game screens until they exist: opening a bench, furnace or chest records the screen's
// state, logs it and stops block clicks as an open screen does; placing puts one block of the held quick-bar
// stack into the cell.
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class PlaceholderScreens : IBlockScreens
{
    /// <summary>The held stack; the interactor's by default.</summary>
    public Func<ItemData?> heldItem = () => CameraEventsSender.Instance?.interactor?.HeldItem;

    public GuiState State { get; private set; }

    public void OpenGUI(GuiState state)
    {
        if (State == state) return;
        State = state;
        BlockEvents.clickingDisabled = state != GuiState.None;
        Log.Info("Screen " + state + " opened (a placeholder until its screen is built)");
    }

    public void CloseGUI()
    {
        State = GuiState.None;
        BlockEvents.clickingDisabled = false;
    }

    /// <summary>Places one block of the held stack; an empty stack leaves the quick bar.</summary>
    public void PlaceBlock(BlockInfo blockInfo)
    {
        var held = heldItem();
        if (held == null || held.type != ItemType.Block || held.count <= 0) return;
        if (!Block.PlaceBlock(blockInfo, held.blockType)) return;
        held.count--;
        var items = ItemDatabase.Instance;
        if (items == null) return;
        int slot = Array.IndexOf(items.quickbarInventory, held);
        if (slot < 0) return;
        if (held.count <= 0) items.quickbarInventory[slot] = null;
        held.Save(slot, true);
    }
}
