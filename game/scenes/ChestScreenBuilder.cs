// Builds the chest window beside the inventory window: a grid that lays out the chest's slots (made by the
// screen as a chest needs them) and a close button that returns to play.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Screens;

namespace Cubeholm.Scenes;

public static class ChestScreenBuilder
{
    public const float SlotSize = 62;
    public const int Columns = 6;
    /// <summary>The top left corner of the grid below the window's top left corner.</summary>
    public static readonly Vector2 GridAt = new((ContainerSlots.WindowSize.X - Columns * SlotSize) / 2, 64);

    public static ChestScreen Build(Transform canvas, InventoryScreen inventory, Action closeGUI)
    {
        var window = ContainerSlots.Window(canvas, "Chest Screen", "Chest", out var fade);
        var w = window.Transform;
        var screen = window.SceneObject.AddComponent<ChestScreen>();
        screen.mainTransition = fade;
        screen.inventory = inventory;
        screen.closeGUI = closeGUI;
        screen.iconFactory = parent => ContainerSlots.Icon(parent, SlotSize);
        screen.slotTemplate = parent => ContainerSlots.Slot(parent, SlotSize, out _);

        var grid = RectTransform.Create("Chest Slots", w, new Vector2(Columns * SlotSize, ContainerSlots.WindowSize.Y - GridAt.Y - 16));
        grid.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        grid.Pivot = new Vector2(0, 1);
        grid.AnchoredPosition = new Vector2(GridAt.X, -GridAt.Y);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(SlotSize, SlotSize);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = Columns;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        screen.mainItemGrid = grid.Transform;
        screen.gridLayout = layout;
        screen.columns = Columns;

        ScreenParts.Button(w, "Close Button", "X", Vector2.One, new Vector2(-32, -30), new Vector2(40, 40), new Color(0.55f, 0.22f, 0.22f, 1f), screen.ClickedCloseButton, 24);
        return screen;
    }
}
