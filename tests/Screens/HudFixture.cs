// A heads-up display over the item fixture: a quick bar of a few empty slots, a player that records what it is
// told to hold, block placement that answers as told and records its calls, and the game's tool table.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Screens;
using Cubeholm.Tests.Items;
using Cubeholm.World;

namespace Cubeholm.Tests.Screens;

public sealed class FakeHudPlayer : IHudPlayer
{
    public readonly List<(Gameplay.Tools tool, ItemData? item)> Held = new();
    public bool Enabled { get; set; } = true;
    public Vector3 Position { get; set; }
    public float Heading { get; set; }
    public float Health { get; set; } = 10;
    public float MaxHealth { get; set; } = 20;
    public float Armour { get; set; } = 20;
    public float MaxArmour { get; set; } = 20;
    public float Hunger { get; set; } = 5;
    public float MaxHunger { get; set; } = 20;
    public float Oxygen { get; set; } = 30;
    public float MaxOxygen { get; set; } = 30;
    public bool Underwater { get; set; }
    public void SetCurrentTool(Gameplay.Tools tool, ItemData? item) => Held.Add((tool, item));
}

public sealed class FakePlacing : IBlockPlacing
{
    public bool Answer = true;
    public readonly List<BlockType> Placed = new();
    public readonly List<ItemData> Planted = new();
    public bool PlaceBlock(BlockInfo blockInfo, BlockType type)
    {
        Placed.Add(type);
        return Answer;
    }
    public void PlaceSeeds(ItemData seeds, BlockInfo blockInfo) => Planted.Add(seeds);
}

public sealed class HudFixture : IDisposable
{
    public readonly ItemFixture Items;
    public readonly HUDScreen Hud;
    public readonly FakeHudPlayer Player = new();
    public readonly FakePlacing Placing = new();
    public bool ScreenOpen;
    public static readonly BlockInfo Cell = new(1, 2, 3, null);

    public HudFixture(int slots = 4)
    {
        Items = new ItemFixture(slots);
        new SceneObject("Tools").AddComponent<ToolManager>();
        var root = new SceneObject("HUD");
        root.AddComponent<RectTransform>();
        Hud = root.AddComponent<HUDScreen>();
        var quickBar = new DropGridItem[slots];
        for (int k = 0; k < slots; k++)
        {
            var rt = RectTransform.Create("Slot " + k, root.Transform, new Vector2(60, 60));
            rt.AnchoredPosition = new Vector2(k * 64, 0);
            quickBar[k] = rt.SceneObject.AddComponent<DropGridItem>();
            quickBar[k].inventoryType = InventoryType.QuickBar;
            quickBar[k].gridIndex = k;
        }
        Hud.quickbarSlots = quickBar;
        Hud.createIcon = () => Cubeholm.Scenes.InventoryScreenBuilder.Icon(null).GetComponent<InventoryUIItem>();
        Hud.selector = RectTransform.Create("Selector", root.Transform, new Vector2(66, 66));
        Hud.player = Player;
        Hud.placing = Placing;
        Hud.screenOpen = () => ScreenOpen;
        Items.Db.quickBarSlots = Hud;
        Items.Run.Host.Step();
        // the database has filled the bar from the starting list; tests put their own stacks in
        Items.Db.quickbarInventory = new ItemData?[slots];
        foreach (var slot in quickBar) SceneObject.DestroyImmediate(slot.attachedChild?.SceneObject);
    }

    public ScriptedInput Input => Items.Run.Host.Input;

    /// <summary>Puts a stack into a quick-bar slot, writes it and makes its icon.</summary>
    public ItemData Put(int slot, ItemType type, int count, BlockType block = BlockType.Uncalculated)
    {
        var record = Items.Make(type, count, block);
        Items.Db.quickbarInventory[slot] = record;
        record.Save(slot, true);
        Hud.CreateUIItem(slot);
        return record;
    }

    public void Dispose() => Items.Dispose();
}
