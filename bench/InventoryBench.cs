// The open inventory window with 200 stacks over every tab: opening it (the rebuild of the shown tab),
// switching tabs, and a frame while it is open (the event system's layout and pointer pass plus the
// layout the drawing makes) with the pointer sweeping across the icons. Figures: times and bytes
// allocated per frame once open.
using System.Numerics;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Scenes;
using Cubeholm.Screens;
using Cubeholm.World;

namespace Cubeholm.Bench;

/// <summary>
/// Times the inventory window in a headless scene and reports the figures through Report. Run gives
/// the bench a temporary data folder, and Measure builds the scene, fills the item database, shows
/// the screen, then times tab clicks before steady frames. The order matters: the singletons read
/// by Measure are set up by the scene, and the window must be filled and shown before anything is
/// timed.
/// </summary>
public static class InventoryBench
{
    const string Name = "inventory";
    const int Stacks = 200;

    public static void Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        DataFolder.Override(data);
        // Measure disposes its host on return, so the scene has ended before the override is
        // lifted and the folder deleted.
        try { Measure(); }
        finally
        {
            DataFolder.Override(null);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static void Measure()
    {
        Engine.RegisterScene("Inventory bench", _ =>
        {
            BlockDatabase.PublishDefault();
            var store = new SceneObject("Save Store").AddComponent<Saving>();
            store.saveFileNumber = 0;
            Saving.Instance = store;
            var screen = InventoryScreenBuilder.Build(Canvas.Create("Canvas"));
            var db = new SceneObject("Item Database").AddComponent<ItemDatabase>();
            db.quickBarSlots = screen.SceneObject.GetComponentInChildren<InventoryQuickBar>(true);
            // Emptied so that the stacks added below are the only items the bench puts in.
            db.startingInventory.Clear();
            db.startingQuickbar.Clear();
        });
        using var host = new HeadlessHost("Inventory bench");
        host.Step();
        var db = ItemDatabase.Instance!;
        var screen = InventoryScreen.Instance!;
        var kinds = new List<(ItemType, BlockType)>();
        // Block is left out here because it needs a real block type; it joins below as two kinds,
        // wood and stone.
        for (int t = 1; t < (int)ItemType.Last; t++) if ((ItemType)t != ItemType.Block) kinds.Add(((ItemType)t, BlockType.Uncalculated));
        kinds.Add((ItemType.Block, BlockType.OakWood));
        kinds.Add((ItemType.Block, BlockType.Stone));
        for (int i = 0; i < Stacks; i++)
        {
            var (type, block) = kinds[i % kinds.Count];
            db.GetItem(InventoryType.Main, type, block, 1, true);
        }
        screen.Show();
        host.RunSeconds(0.5f);
        Report.Add(Name, "tabs", screen.superGroups.Count, "count", null);

        // The window is already shown, so this figure times a click on tab 0, not Show itself.
        var open = Report.TimeRuns(20, 100, () => screen.ClickedTab(0));
        Report.Add(Name, "open (rebuild of all items) median", Report.Median(open), "ms", 5.0);
        int tab = 0;
        // Cycles through tabs 1 to Count - 1 and skips 0: with five groups the clicks go 1, 2, 3,
        // 4, 1. It needs at least two groups.
        var tabs = Report.TimeRuns(20, 100, () => screen.ClickedTab(tab = tab % (screen.superGroups.Count - 1) + 1));
        Report.Add(Name, "tab change median", Report.Median(tabs), "ms", 5.0);
        // Back to tab 0, with half a second to settle, so that the frames below do not include the
        // switch.
        screen.ClickedTab(0);
        host.RunSeconds(0.5f);

        var input = host.Input;
        int frame = 0;
        void Frame()
        {
            frame++;
            // Steps of 37 and 13 wrap within x 260 to 1019 and y 170 to 549: frame 1 is at (297,
            // 183), frame 21 at (277, 443).
            input.PointerPosition = new Vector2(260 + (frame * 37) % 760, 170 + (frame * 13) % 380);
            host.Step();
            Canvas.LayoutAll();
        }
        var ms = Report.TimeRuns(200, 600, Frame);
        Report.Add(Name, "open frame median", Report.Median(ms), "ms", 1.0);
        Report.Add(Name, "open frame p95", Report.P95(ms), "ms", null);
        long bytes = Report.AllocatedBy(() => { for (int i = 0; i < 300; i++) Frame(); });
        Report.Add(Name, "allocated per open frame", bytes / 300.0, "bytes", 0);
        // The static reference would otherwise keep this scene's store reachable after the bench.
        Saving.Instance = null;
    }
}
