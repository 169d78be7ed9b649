// What the furnace logic asks of the furnace window: its two bars, its three slots' icons, and showing and
// hiding. The window shows the current furnace only; the other furnaces never reach it.
namespace Cubeholm.Items;

public interface IFurnaceWindow
{
    void Show();
    void Hide();
    /// <summary>The smelting bar starts a period of this length from empty.</summary>
    void RunSmeltingAnimation(float smeltingTime);
    /// <summary>The smelting bar takes a period that began at <paramref name="currentTime"/> (real time).</summary>
    void RunSmeltingAnimation(float smeltingTime, float currentTime);
    /// <summary>The smelting bar empties and stays empty.</summary>
    void StopSmeltingAnimation();
    /// <summary>The fuel bar takes this period, restarting only once its last period has run out.</summary>
    void RunBurningAnimation(float burningTime);
    void RunBurningAnimation(float burningTime, float currentTime);
    /// <summary>A slot shows a record: its icon is reused or made, and becomes the record's visuals.</summary>
    void ShowSlot(FurnaceManager.GridType slot, ItemData record);
    /// <summary>A shown record's count changed.</summary>
    void Relabel(FurnaceManager.GridType slot, ItemData record);
    void HideInput();
    void HideFuel();
    /// <summary>Hides the output icon and empties the smelting bar.</summary>
    void HideOutput();
}
