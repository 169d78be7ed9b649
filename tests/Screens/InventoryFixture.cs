// The inventory window on the headless loop: a save store for slot 0, an item database with empty starting
// lists, the window with its quick-bar strip, and pointer helpers that press, drag and tap on elements.
using System.Numerics;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Scenes;
using Cubeholm.Screens;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Screens;

public sealed class InventoryFixture : IDisposable
{
    public readonly Headless Run;
    public Saving Store => Saving.Instance!;
    public ItemDatabase Db => ItemDatabase.Instance!;
    public InventoryScreen Screen => InventoryScreen.Instance!;
    public InventoryQuickBar QuickBar => Screen.SceneObject.GetComponentInChildren<InventoryQuickBar>(true)!;
    public ScriptedInput Input => Run.Host.Input;

    public InventoryFixture()
    {
        Run = new Headless(Build);
        Run.Host.Step();
    }

    static void Build(Scene scene)
    {
        BlockDatabase.PublishDefault();
        var store = new SceneObject("Save Store").AddComponent<Saving>();
        store.saveFileNumber = 0;
        Saving.Instance = store;
        var canvas = Canvas.Create("Canvas");
        var screen = InventoryScreenBuilder.Build(canvas);
        var db = new SceneObject("Item Database").AddComponent<ItemDatabase>();
        db.quickBarSlots = screen.SceneObject.GetComponentInChildren<InventoryQuickBar>(true);
        db.startingInventory.Clear();
        db.startingQuickbar.Clear();
    }

    public ItemData Make(ItemType type, int count, BlockType block = BlockType.Uncalculated) => new(Db.Definition(type), block, count);

    /// <summary>Appends main records through the add rule (holes filled, never merged).</summary>
    public void AddMain(params (ItemType type, int count)[] stacks)
    {
        foreach (var (type, count) in stacks) Db.GetItem(InventoryType.Main, type, BlockType.Uncalculated, count, true);
    }

    public void AddBlocks(params (BlockType block, int count)[] stacks)
    {
        foreach (var (block, count) in stacks) Db.GetItem(InventoryType.Main, ItemType.Block, block, count, true);
    }

    /// <summary>Puts a record into a quick-bar entry, writes it and shows its icon.</summary>
    public void SetQuickBar(int slot, ItemType type, int count)
    {
        Db.quickbarInventory[slot] = Make(type, count);
        Db.quickbarInventory[slot]!.Save(slot, true);
        QuickBar.CreateUIItem(slot);
    }

    public void Open()
    {
        Screen.Show();
        Frames(3);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Run.Host.Step(); }

    public DropGridItem Slot(int gridIndex) => Screen.currentItemSlots[gridIndex];

    public InventoryUIItem? IconIn(DropGridItem slot) => slot.attachedChild as InventoryUIItem;

    public static Vector2 Centre(Behaviour element)
    {
        var c = element.GetComponent<RectTransform>()!.ScreenBounds().Center;
        return new Vector2(c.X, 720 - c.Y);
    }

    /// <summary>Moves the pointer onto an element once the layout has placed it.</summary>
    public void PointAt(Behaviour element) { Frames(1); Input.PointerPosition = Centre(element); Frames(1); }

    public void Click(Behaviour element, MouseButton button = MouseButton.Left)
    {
        PointAt(element);
        Input.Press(button); Frames(1);
        Input.Release(button); Frames(1);
    }

    /// <summary>A left click at a screen point (top-left origin) where no slot or icon is.</summary>
    public void ClickAt(Vector2 at)
    {
        Input.PointerPosition = at; Frames(1);
        Input.Press(MouseButton.Left); Frames(1);
        Input.Release(MouseButton.Left); Frames(1);
    }

    /// <summary>The window's top-left margin, beside the tabs: part of the window, but no slot.</summary>
    public Vector2 WindowMargin
    {
        get
        {
            var b = Screen.GetComponent<RectTransform>()!.ScreenBounds();
            return new Vector2(b.X + 6, 720 - b.YMax + 6);
        }
    }

    public void Drag(Behaviour from, Behaviour to)
    {
        PointAt(from);
        Input.Press(MouseButton.Left); Frames(1);
        var a = Input.PointerPosition;
        var b = Centre(to);
        for (int k = 1; k <= 10; k++) { Input.PointerPosition = a + (b - a) * (k / 10f); Frames(1); }
        Input.Release(MouseButton.Left); Frames(1);
    }

    /// <summary>Lets glides and fades finish.</summary>
    public void Settle() => Run.Host.RunSeconds(0.6f);

    public string Label(InventoryUIItem icon) => icon.countLabel!.Text;

    public void Dispose()
    {
        Saving.Instance = null;
        Run.Dispose();
    }
}
