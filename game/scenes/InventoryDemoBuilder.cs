// "inventory-demo": the inventory window over a plain backdrop with a filled item database, kept in its
// own save slot so slot places and counts survive a quit. Q shows and hides the window; with
// "--scripted" the demo drags a quick-bar stack into the grid, splits a stack, closes and reopens by itself.
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Screens;
using Cubeholm.World;

namespace Cubeholm.Scenes;

public static class InventoryDemoBuilder
{
    public const string SceneName = "inventory-demo";
    /// <summary>The demo's own save slot, apart from the worlds a player starts.</summary>
    public const int DemoSlot = Saving.HighestSlot;
    public static readonly Color Backdrop = new(0.3f, 0.42f, 0.36f);

    /// <summary>Items added to the starting lists the first time the demo runs.</summary>
    public static readonly (ItemType type, BlockType block, int count)[] Extras =
    {
        (ItemType.Block, BlockType.Stone, 40), (ItemType.Block, BlockType.Stone, 30), (ItemType.Coal, BlockType.Uncalculated, 7),
        (ItemType.IronBar, BlockType.Uncalculated, 12), (ItemType.Apple, BlockType.Uncalculated, 5), (ItemType.StonePickaxe, BlockType.Uncalculated, 1),
        (ItemType.Block, BlockType.Sand, 20), (ItemType.Wheat, BlockType.Uncalculated, 9),
    };

    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().BackgroundColor = Backdrop;
        BlockDatabase.PublishDefault();
        var store = new SceneObject("Save Store").AddComponent<Saving>();
        store.saveFileNumber = DemoSlot;
        Saving.Instance = store;
        var canvas = Canvas.Create("Canvas");
        var screen = InventoryScreenBuilder.Build(canvas);
        var db = new SceneObject("Item Database").AddComponent<ItemDatabase>();
        db.quickBarSlots = screen.SceneObject.GetComponentInChildren<InventoryQuickBar>(true);
        var director = new SceneObject("Inventory Demo").AddComponent<InventoryDemoDirector>();
        director.scripted = CommandLine.Current.Has("--scripted");
    }
}

/// <summary>Fills a new demo inventory, opens the window, toggles it with Q, and plays the scripted round when asked.</summary>
public sealed class InventoryDemoDirector : Behaviour
{
    public bool scripted;
    ScriptedInput? input;

    protected override void OnStart()
    {
        var db = ItemDatabase.Instance;
        var store = Saving.Instance;
        if (db != null && store != null && !store.HasKey(FilledKey))
        {
            foreach (var (type, block, count) in InventoryDemoBuilder.Extras) db.GetItem(InventoryType.Main, type, block, count, true);
            store.SetInt(FilledKey, 1);
        }
        InventoryScreen.Instance?.Show();
        if (scripted)
        {
            Log.Info("inventory-demo start: " + Records());
            input = new ScriptedInput { ScreenSize = Input.ScreenSize };
            Input.Source = input;
            StartRoutine(Round());
        }
    }

    const string FilledKey = "inventoryDemoFilled";

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.Q)) return;
        var screen = InventoryScreen.Instance;
        if (screen == null) return;
        if (screen.IsShown) screen.Hide(); else screen.Show();
    }

    protected override void OnQuit()
    {
        ItemDatabase.Instance?.Save();
        Saving.Instance?.Save();
    }

    /// <summary>Screen pixels (top-left origin) of an element's centre.</summary>
    static Vector2 At(Behaviour element)
    {
        var c = element.GetComponent<RectTransform>()!.ScreenBounds().Center;
        return new Vector2(c.X, Input.ScreenSize.Y - c.Y);
    }

    IEnumerator Round()
    {
        yield return Wait.Seconds(0.6f);
        var screen = InventoryScreen.Instance!;
        var bar = screen.SceneObject.GetComponentInChildren<InventoryQuickBar>(true)!;
        // Drag the first quick-bar stack onto the first empty slot of the grid.
        var from = bar.slots[0];
        var to = screen.currentItemSlots.First(s => s.attachedChild == null);
        yield return Drag(At(from), At(to));
        yield return Wait.Seconds(0.4f);
        // Split the first grid stack of more than one and put the half on the next empty slot.
        var stack = screen.currentItemSlots.First(s => s.attachedChild is InventoryUIItem { data.count: > 1 });
        var empty = screen.currentItemSlots.First(s => s.attachedChild == null);
        yield return Click(At(stack), MouseButton.Right);
        yield return Move(At(empty));
        yield return Click(At(empty), MouseButton.Left);
        yield return Wait.Seconds(0.4f);
        yield return Tap(Platform.Key.Q);
        yield return Wait.Seconds(0.4f);
        yield return Tap(Platform.Key.Q);
        yield return Move(new Vector2(40, 40));
        yield return Wait.Seconds(0.5f);
        Log.Info("inventory-demo end: " + Records());
    }

    IEnumerator Drag(Vector2 from, Vector2 to)
    {
        input!.PointerPosition = from;
        yield return null;
        input.Press(MouseButton.Left);
        yield return null;
        for (int k = 1; k <= 12; k++)
        {
            input.PointerPosition = from + (to - from) * (k / 12f);
            yield return null;
        }
        input.Release(MouseButton.Left);
        yield return null;
    }

    IEnumerator Move(Vector2 to)
    {
        var from = input!.PointerPosition;
        for (int k = 1; k <= 8; k++)
        {
            input.PointerPosition = from + (to - from) * (k / 8f);
            yield return null;
        }
    }

    IEnumerator Click(Vector2 at, MouseButton button)
    {
        input!.PointerPosition = at;
        yield return null;
        input.Press(button);
        yield return null;
        input.Release(button);
        yield return null;
    }

    IEnumerator Tap(Key key)
    {
        input!.Press(key);
        yield return null;
        input.Release(key);
        yield return null;
    }

    /// <summary>The records and their store keys in one line: "quick:i=kind xN ... main:i=kind xN@slots".</summary>
    public static string Records()
    {
        var db = ItemDatabase.Instance;
        var store = Saving.Instance;
        if (db == null || store == null) return "no items";
        var text = new StringBuilder("quick");
        for (int i = 0; i < db.quickbarInventory.Length; i++)
        {
            var r = db.quickbarInventory[i];
            string key = store.HasKey(ItemData.QuickBarCountTag + i) ? store.GetInt(ItemData.QuickBarCountTag + i).ToString(CultureInfo.InvariantCulture) : "-";
            text.Append(' ').Append(i).Append('=').Append(r is { count: > 0 } ? r.ToString() : "empty").Append(" key ").Append(key);
        }
        text.Append(" main");
        for (int i = 0; i < db.inventory.Count; i++)
        {
            var r = db.inventory[i];
            string key = store.HasKey(ItemData.CountTag + i) ? store.GetInt(ItemData.CountTag + i).ToString(CultureInfo.InvariantCulture) : "-";
            text.Append(' ').Append(i).Append('=').Append(r?.ToString() ?? "hole").Append(" key ").Append(key)
                .Append(" at ").Append(store.GetString(ItemData.GridIndexTag + i));
        }
        return text.ToString();
    }
}
