// Builds the furnace window beside the inventory window: the input slot over the fuel slot, the smelting bar
// between the input and the output slot, the fuel bar beside the fuel slot, and the slots' captions.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Screens;

namespace Cubeholm.Scenes;

/// <summary>
/// Lays out a window from fixed positions measured from its top left corner, y growing downwards,
/// and hands the finished parts to a FurnaceUI component on the window's own object. Build runs
/// once per canvas and only wires: the panel receives its slots, its fade, the inventory and the
/// two bar images that show progress. The caller still has to set shownChanged and register the
/// returned panel with the screen state machine.
/// </summary>
public static class FurnaceScreenBuilder
{
    public const float SlotSize = 80;
    public const float BarWidth = 150;
    public static readonly Vector2 InputSlot = new(70, 150);
    public static readonly Vector2 FuelSlot = new(70, 300);
    /// <summary>
    /// Mirrors the input slot, 70 in from the right edge, so the midpoint between the two is the
    /// window's middle.
    /// </summary>
    public static readonly Vector2 OutputSlot = new(ContainerSlots.WindowSize.X - 70, 150);
    public static readonly Color SmeltingColour = new(0.95f, 0.78f, 0.3f, 1f);
    public static readonly Color FuelColour = new(0.93f, 0.42f, 0.16f, 1f);
    static readonly Color BarBacking = new(0.08f, 0.08f, 0.1f, 1f);

    public static FurnaceUI Build(Transform canvas, InventoryScreen inventory)
    {
        var window = ContainerSlots.Window(canvas, "Furnace Screen", "Furnace", out var fade);
        var w = window.Transform;
        var ui = window.SceneObject.AddComponent<FurnaceUI>();
        ui.transition = fade;
        ui.inventory = inventory;
        ui.iconFactory = parent => ContainerSlots.Icon(parent, SlotSize);
        ui.input = ContainerSlots.Slot(w, SlotSize, InputSlot, out _);
        ui.fuel = ContainerSlots.Slot(w, SlotSize, FuelSlot, out _);
        ui.output = ContainerSlots.Slot(w, SlotSize, OutputSlot, out var outputBacking);
        outputBacking.Color = new Color(0.33f, 0.36f, 0.3f, 1f);
        // Captions sit 80 / 2 + 14 = 54 from a slot's centre: y 96 above the input and output, y
        // 354 below the fuel.
        ContainerSlots.Caption(w, "Input", InputSlot - new Vector2(0, SlotSize / 2 + 14), new Vector2(SlotSize + 20, 22), 17);
        ContainerSlots.Caption(w, "Fuel", FuelSlot + new Vector2(0, SlotSize / 2 + 14), new Vector2(SlotSize + 20, 22), 17);
        ContainerSlots.Caption(w, "Output", OutputSlot - new Vector2(0, SlotSize / 2 + 14), new Vector2(SlotSize + 20, 22), 17);

        // Bars are placed by their left edge, hence half the width, 75, taken off the midpoint.
        float barX = (InputSlot.X + OutputSlot.X) / 2 - BarWidth / 2;
        // Each backing is made before its bar so that the bar draws over it, leaving a 3 unit rim:
        // 156 by 24 around 150 by 18.
        ContainerSlots.Bar(w, "Smelting Bar Backing", new Vector2(barX - 3, InputSlot.Y), new Vector2(BarWidth + 6, 24), BarBacking);
        ui.smeltingProgressImage = ContainerSlots.Bar(w, "Smelting Bar", new Vector2(barX, InputSlot.Y), new Vector2(BarWidth, 18), SmeltingColour);
        ContainerSlots.Bar(w, "Fuel Bar Backing", new Vector2(barX - 3, FuelSlot.Y), new Vector2(BarWidth + 6, 16), BarBacking);
        ui.fuelConsumptionProgressImage = ContainerSlots.Bar(w, "Fuel Bar", new Vector2(barX, FuelSlot.Y), new Vector2(BarWidth, 10), FuelColour);
        ContainerSlots.Caption(w, "Burning", new Vector2(barX + BarWidth / 2, FuelSlot.Y + 22), new Vector2(BarWidth, 22), 16);
        return ui;
    }
}
