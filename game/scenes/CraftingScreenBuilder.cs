// Builds the crafting panel beside the inventory window: the three-by-three cells, an arrow to the output
// cell, the count of crafts the grid allows under it and the clear button, over the given crafting grid.
using System.Numerics;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Screens;

namespace Cubeholm.Scenes;

public static class CraftingScreenBuilder
{
    public const float CellSize = 68;
    /// <summary>Centre of cell 0, below the window's top left corner.</summary>
    public static readonly Vector2 FirstCell = new(24 + CellSize / 2, 96 + CellSize / 2);
    public static readonly Vector2 OutputCell = new(ContainerSlots.WindowSize.X - 24 - CellSize / 2, FirstCell.Y + CellSize);

    public static Vector2 Cell(int i) => FirstCell + new Vector2(i % 3 * CellSize, i / 3 * CellSize);

    public static CraftingPanel Build(Transform canvas, Crafting crafting, InventoryScreen inventory)
    {
        var window = ContainerSlots.Window(canvas, "Crafting Screen", "Crafting", out var fade);
        var w = window.Transform;
        var panel = window.SceneObject.AddComponent<CraftingPanel>();
        panel.crafting = crafting;
        panel.transition = fade;
        panel.inventory = inventory;
        panel.iconFactory = parent => ContainerSlots.Icon(parent, CellSize);
        for (int i = 0; i < CraftingRecipe.CellCount; i++)
        {
            panel.craftingGrid[i] = ContainerSlots.Slot(w, CellSize, Cell(i), out var backing);
            panel.cellPictures[i] = backing;
        }
        var arrowAt = new Vector2((Cell(2).X + CellSize / 2 + OutputCell.X - CellSize / 2) / 2, OutputCell.Y);
        ContainerSlots.Caption(w, "=>", arrowAt, new Vector2(40, 40), 30);
        panel.outputPosition = ContainerSlots.Slot(w, CellSize, OutputCell, out var outputBacking);
        outputBacking.Color = new Color(0.33f, 0.36f, 0.3f, 1f);
        ContainerSlots.Caption(w, "Output", OutputCell - new Vector2(0, CellSize / 2 + 14), new Vector2(CellSize + 20, 22), 17);

        // "Crafts: N" under the output while two crafts or more are possible.
        var counter = ScreenParts.Place(w, "Craft Count", new Vector2(0, 1), new Vector2(OutputCell.X, -(OutputCell.Y + CellSize / 2 + 18)), new Vector2(CellSize + 24, 24));
        ScreenParts.Text(ScreenParts.Place(counter.Transform, "Caption", new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(56, 24)), "Crafts", 16, TextAnchor.MiddleLeft, ScreenParts.DimInk);
        panel.recipeOutputCount = ScreenParts.Text(ScreenParts.Place(counter.Transform, "Count", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(40, 24)), "", 20, TextAnchor.MiddleRight, InventoryScreenBuilder.Ink);
        counter.SceneObject.SetActive(false);

        var clear = ScreenParts.Button(w, "Clear Button", "Clear", new Vector2(0, 1),
            new Vector2(Cell(7).X, -(Cell(7).Y + CellSize / 2 + 34)), new Vector2(120, 38), ScreenParts.QuietColour, panel.ClickedClearButton, 20);
        panel.clearButton = clear.SceneObject;
        clear.SceneObject.SetActive(false);
        return panel;
    }
}
