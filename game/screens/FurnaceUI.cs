// The furnace window: the input, fuel and output slots of the furnace opened last, and its smelting and fuel
// bars, which the furnace logic starts and the window fills with the frame time. A stack dropped into the
// input or fuel slot moves there from the inventory; an icon taken out goes back to the inventory.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Items;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

/// <summary>
/// Input flows two ways. Drags arrive through Received, which turns an inventory stack into a
/// furnace record, and through MovedTo, which hands a record back; both tell the FurnaceManager and
/// then refresh the inventory view. In the other direction ShowSlot, Relabel and the Hide and Run
/// methods change what is drawn, and OnFrame advances the two bars from the elapsed times they set.
/// OnStart must have run before a bar can fill, because it measures the full width and binds the
/// slots to their grids.
/// </summary>
public sealed class FurnaceUI : Behaviour, IFurnaceWindow, IScreenPanel, IContainerSlots
{
    public static FurnaceUI? Instance;

    public Fadework? transition;
    public DropGridItem? input, fuel, output;
    public RectTransform? smeltingProgressImage, fuelConsumptionProgressImage;
    public Func<Transform, ContainerIcon>? iconFactory;
    public InventoryScreen? inventory;
    /// <summary>The furnaces; the scene's own when not set.</summary>
    public FurnaceManager? furnaces;
    public Action<bool>? shownChanged;

    // One icon per slot, hidden (and kept for reuse) while its slot shows nothing.
    public ContainerIcon? inputIcon, fuelIcon, outputIcon;

    float progressImageWidth, smeltingBarHeight, fuelBarHeight;
    /// <summary>
    /// Each bar is a period and the time elapsed in it. Elapsed at or past the period means idle,
    /// and the bar is then drawn empty, not full.
    /// </summary>
    float smeltingTimePerBlock, currentSmeltTime, burnTimeForFuel, currentBurnTime;
    bool shown;

    FurnaceManager? Furnaces => furnaces ?? FurnaceManager.Instance;
    public bool Showing => shown && SceneObject.ActiveInHierarchy;
    /// <summary>
    /// Fraction of the full width now drawn, 0 without an image; the small floor keeps an
    /// unmeasured width from dividing by zero.
    /// </summary>
    public float SmeltingFill => smeltingProgressImage?.SizeDelta.X / MathF.Max(progressImageWidth, 1e-6f) ?? 0;
    public float FuelFill => fuelConsumptionProgressImage?.SizeDelta.X / MathF.Max(progressImageWidth, 1e-6f) ?? 0;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        Bind(input, InventoryType.FurnaceInput, FurnaceManager.GridType.Input);
        Bind(fuel, InventoryType.FurnaceFuel, FurnaceManager.GridType.Fuel);
        Bind(output, InventoryType.FurnaceOutput, FurnaceManager.GridType.Output);
        if (output != null) output.removeOnly = true;
        if (smeltingProgressImage != null)
        {
            // The full size has to be read before the width is set to zero below. This one width
            // also serves the fuel bar, while the heights are kept apart.
            progressImageWidth = smeltingProgressImage.SizeDelta.X;
            smeltingBarHeight = smeltingProgressImage.SizeDelta.Y;
            smeltingProgressImage.SizeDelta = new Vector2(0, smeltingBarHeight);
        }
        if (fuelConsumptionProgressImage != null)
        {
            fuelBarHeight = fuelConsumptionProgressImage.SizeDelta.Y;
            fuelConsumptionProgressImage.SizeDelta = new Vector2(0, fuelBarHeight);
        }
        // A Show that came before this start has already set the flag, so the window stays open.
        if (!shown) SceneObject.SetActive(false);
    }

    void Bind(DropGridItem? slot, InventoryType container, FurnaceManager.GridType grid)
    {
        if (slot == null) return;
        slot.inventoryType = container;
        // The grid kind travels as the slot's index; Received casts it back to tell input from
        // fuel.
        slot.gridIndex = (int)grid;
        slot.receiveDrop = icon => Received(icon, slot);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void Show()
    {
        // Set before activation, so that an OnStart running afterwards does not switch the window
        // off again.
        shown = true;
        SceneObject.SetActive(true);
        transition?.TriggerTransition();
        shownChanged?.Invoke(true);
        Log.Info("furnace window open");
    }

    public void Hide()
    {
        // Hiding twice would otherwise repeat the fade and the shownChanged call.
        if (!shown) return;
        shown = false;
        if (transition != null) transition.TriggerFadeOut();
        else SceneObject.SetActive(false);
        shownChanged?.Invoke(false);
    }

    // The bars

    public void RunSmeltingAnimation(float smeltingTime)
    {
        smeltingTimePerBlock = smeltingTime;
        currentSmeltTime = 0;
    }

    /// <summary>
    /// Takes up a smelt already under way: currentTime is the moment it began, on the same clock as
    /// Now. Begun at 100 with Now at 104 and a period of 10, elapsed is 4 and the bar resumes at
    /// 0.4.
    /// </summary>
    public void RunSmeltingAnimation(float smeltingTime, float currentTime)
    {
        smeltingTimePerBlock = smeltingTime;
        currentSmeltTime = (Furnaces?.Now ?? Time.RealSinceStart) - currentTime;
    }

    public void StopSmeltingAnimation() => currentSmeltTime = smeltingTimePerBlock;

    /// <summary>
    /// Goes back to zero only when the previous fill has run out, so a repeated call does not
    /// restart a burning fuel. With a time of 8, a call at elapsed 3 carries on from 3, and one at
    /// 8 begins at 0.
    /// </summary>
    public void RunBurningAnimation(float burningTime)
    {
        burnTimeForFuel = burningTime;
        if (currentBurnTime >= burnTimeForFuel) currentBurnTime = 0;
    }

    public void RunBurningAnimation(float burningTime, float currentTime)
    {
        burnTimeForFuel = burningTime;
        currentBurnTime = (Furnaces?.Now ?? Time.RealSinceStart) - currentTime;
    }

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDelta;
        Fill(smeltingProgressImage, ref currentSmeltTime, smeltingTimePerBlock, smeltingBarHeight, dt);
        Fill(fuelConsumptionProgressImage, ref currentBurnTime, burnTimeForFuel, fuelBarHeight, dt);
    }

    // Only the width follows the fill; each bar keeps its own height.
    void Fill(RectTransform? bar, ref float elapsed, float period, float height, float dt)
    {
        if (bar == null) return;
        float width = 0;
        // Once elapsed reaches the period the width stays 0, so a bar grows to its end and then
        // drops to empty. A zero period never gets to the division unless elapsed is negative.
        if (elapsed < period)
        {
            elapsed += dt;
            width = progressImageWidth * Math.Clamp(elapsed / period, 0, 1);
        }
        bar.SizeDelta = new Vector2(width, height);
    }

    // The slots

    DropGridItem? Slot(FurnaceManager.GridType grid) => grid switch
    {
        FurnaceManager.GridType.Input => input,
        FurnaceManager.GridType.Fuel => fuel,
        _ => output,
    };

    /// <summary>
    /// Returned by reference so that ShowSlot can store a newly made icon in the right field.
    /// </summary>
    ref ContainerIcon? IconOf(FurnaceManager.GridType grid)
    {
        if (grid == FurnaceManager.GridType.Input) return ref inputIcon;
        if (grid == FurnaceManager.GridType.Fuel) return ref fuelIcon;
        return ref outputIcon;
    }

    public void ShowSlot(FurnaceManager.GridType slot, ItemData record)
    {
        var at = Slot(slot);
        ref var icon = ref IconOf(slot);
        if (at == null || iconFactory == null) return;
        // An icon is made only when none is left alive; one hidden by HideSlot is activated and
        // attached again.
        if (!Alive(icon))
        {
            icon = iconFactory(at.Transform);
            icon.owner = this;
        }
        icon!.SceneObject.SetActive(true);
        at.AttachChild(icon);
        icon.record = record;
        icon.inventoryType = at.inventoryType;
        icon.inventoryIndex = (int)slot;
        icon.Show(record.type, record.blockType, record.count);
        // The record points to its icon and the icon to its record; HideSlot undoes both links.
        record.visuals = icon;
    }

    public void Relabel(FurnaceManager.GridType slot, ItemData record)
    {
        var icon = IconOf(slot);
        if (Alive(icon) && icon!.SceneObject.ActiveSelf) icon.UpdateCountLabel(record.count);
    }

    public void HideInput() => HideSlot(FurnaceManager.GridType.Input);

    public void HideFuel()
    {
        HideSlot(FurnaceManager.GridType.Fuel);
        // Past the period, so the next frame draws the bar empty.
        currentBurnTime = burnTimeForFuel + 1;
    }

    public void HideOutput()
    {
        HideSlot(FurnaceManager.GridType.Output);
        currentSmeltTime = smeltingTimePerBlock + 1;
    }

    void HideSlot(FurnaceManager.GridType slot)
    {
        var at = Slot(slot);
        var icon = IconOf(slot);
        if (!Alive(icon)) return;
        at?.LoseChild(icon!);
        // The record may have been given another icon since, and that newer link must survive.
        if (icon!.record is { } shownRecord && ReferenceEquals(shownRecord.visuals, icon)) shownRecord.visuals = null;
        icon.record = null;
        icon.SceneObject.SetActive(false);
    }

    /// <summary>A stack put on the input or fuel slot leaves the inventory for the furnace.</summary>
    public void Received(DraggableGridItem icon, DropGridItem slot)
    {
        var manager = Furnaces;
        var items = ItemDatabase.Instance;
        if (manager?.CurrentForge == null || items == null || icon is not InventoryUIItem stack) return;
        var grid = (FurnaceManager.GridType)slot.gridIndex;
        if (grid == FurnaceManager.GridType.Output) return;
        ItemData record;
        if (stack.IsSplit)
        {
            // A carried half has no record of its own to move: the parent stack is looked up, and
            // its split gives the count for a new record of the same type and stack limit.
            if (items.FindItem(stack.splitParentInventoryIndex, stack.inventoryType) is not InventoryUIItem parent || parent.data is not { } whole) return;
            var (type, subType, max) = (whole.type, whole.blockType, whole.maxStackCount);
            int half = parent.ResolveSplit();
            stack.splitParentInventoryIndex = -1;
            record = new ItemData(items.Definition(type), subType, half) { maxStackCount = max };
            SceneObject.Destroy(stack.SceneObject);
        }
        else
        {
            if (stack.data is not { count: > 0 } whole) return;
            record = whole;
            int index = stack.inventoryIndex;
            var from = stack.inventoryType;
            // The whole stack keeps its record object, which changes hands. Its saved place, slot,
            // icon list and visuals are all released before the icon is destroyed, so nothing in
            // the inventory still refers to it.
            record.DeleteSaveData(index, from);
            stack.originalParent?.LoseChild(stack);
            inventory?.LeaveIconList(stack);
            record.visuals = null;
            SceneObject.Destroy(stack.SceneObject);
        }
        manager.ItemDropped(grid, record);
        ShowSlot(grid, record);
        Log.Info("furnace " + (grid == FurnaceManager.GridType.Input ? "input" : "fuel") + " " + record);
        RefreshInventory();
    }

    /// <summary>An icon taken out of a slot: its stack goes back to the inventory and the slot is empty.</summary>
    public void MovedTo(ContainerIcon icon, DropGridItem target)
    {
        var manager = Furnaces;
        var items = ItemDatabase.Instance;
        if (manager?.CurrentForge is not { } forge || items == null) return;
        // The target only decides whether the move counts; GetItem below is not told which slot it
        // was.
        if (target.inventoryType is not (InventoryType.Main or InventoryType.QuickBar)) return;
        var grid = icon == inputIcon ? FurnaceManager.GridType.Input : icon == fuelIcon ? FurnaceManager.GridType.Fuel : FurnaceManager.GridType.Output;
        var record = grid switch
        {
            FurnaceManager.GridType.Input => forge.input,
            FurnaceManager.GridType.Fuel => forge.fuel,
            _ => forge.output,
        };
        if (record == null || record.count <= 0) return;
        items.GetItem(InventoryType.None, record.type, record.blockType, record.count, false);
        HideSlot(grid);
        manager.OnDraggedAway(grid);
        // HideSlot leaves the bars alone, so taking the output during a smelt keeps its progress
        // on view; the bar is emptied only when nothing is smelting.
        if (grid == FurnaceManager.GridType.Output && !forge.Smelting) currentSmeltTime = smeltingTimePerBlock + 1;
        RefreshInventory();
    }

    public void Clicked(ContainerIcon icon, bool shift) { }

    void RefreshInventory()
    {
        // Choosing the current tab again redraws the view with the changed stacks.
        if (inventory != null && inventory.IsShown) inventory.ClickedTab(inventory.previousTabIndex);
    }
}
