// The inventory demo on the headless loop playing its scripted round: a quick-bar stack dragged into the
// grid, a stack split onto an empty slot, the window closed and opened again; the records and keys follow.
using Cubeholm.Items;
using Cubeholm.Save;
using Cubeholm.Scenes;
using Cubeholm.Screens;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Screens;

public class InventoryDemoSceneTests
{
    [Fact]
    public void TheScriptedRoundMovesAndSplitsStacksAndTheStoreFollows()
    {
        using var h = new Headless(s => { InventoryDemoBuilder.Build(s); s.FindByType<InventoryDemoDirector>()!.scripted = true; });
        h.Host.Step();
        var db = ItemDatabase.Instance!;
        var store = Saving.Instance!;
        int before = db.inventory.Count;
        var firstQuick = db.quickbarInventory[0]!;
        var (quickType, quickCount) = (firstQuick.type, firstQuick.count);
        int torches = db.inventory.First(r => r!.count > 1)!.count;
        h.Host.RunSeconds(5f);
        Assert.Contains(h.Log.Infos, l => l.StartsWith("inventory-demo end: ", StringComparison.Ordinal));
        Assert.True(InventoryScreen.Instance!.IsShown);

        Assert.True(db.quickbarInventory[0] is null or { count: 0 });
        Assert.False(store.HasKey("quickbarcount0"));
        var moved = db.inventory[before]!;
        Assert.Equal((quickType, quickCount), (moved.type, moved.count));
        Assert.Equal(quickCount, store.GetInt("count" + before));
        var split = db.inventory[before + 1]!;
        var parent = db.inventory.First(r => r!.type == split.type && r.blockType == split.blockType && r != split)!;
        Assert.Equal((torches / 2, torches - torches / 2), (parent.count, split.count));
        Assert.Equal(split.count, store.GetInt("count" + (before + 1)));
        Assert.Equal(db.inventory.Count, store.GetInt("itemCount"));
        // both new stacks are shown in the slots they were put in, after the window was opened again
        var shown = InventoryScreen.Instance.currentItemSlots.Select(s => (s.attachedChild as InventoryUIItem)?.data).ToList();
        Assert.Same(moved, shown[moved.gridIndex[0]]);
        Assert.Same(split, shown[split.gridIndex[0]]);
        Assert.Empty(h.Log.Errors);
    }
}
