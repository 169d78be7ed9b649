// The crafting, furnace and chest windows beside the inventory window on the headless loop, driven by pointer
// taps and drags: stacks go into crafting cells as copies and crafting takes one of each, the furnace takes
// and gives back stacks and fills its bars, and the chest keeps what is put into it and moved around in it.
using System.Numerics;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Scenes;
using Cubeholm.Screens;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Screens;

public sealed class ItemWindowsTests : IDisposable
{
    static float now;
    static int closed;
    readonly Headless run;
    ScriptedInput Input => run.Host.Input;
    static ItemDatabase Db => ItemDatabase.Instance!;
    static InventoryScreen Inventory => InventoryScreen.Instance!;
    static CraftingPanel Panel => UnityLike<CraftingPanel>();
    static FurnaceUI Furnace => FurnaceUI.Instance!;
    static ChestScreen Chest => ChestScreen.Instance!;

    static T UnityLike<T>() where T : Behaviour => Engine.ActiveScene!.FindByType<T>(true)!;

    public ItemWindowsTests()
    {
        now = 0;
        closed = 0;
        run = new Headless(Build);
        run.Host.Step();
    }

    static void Build(Scene scene)
    {
        BlockDatabase.PublishDefault();
        var store = new SceneObject("Save Store").AddComponent<Saving>();
        store.saveFileNumber = 0;
        Saving.Instance = store;
        var inventory = InventoryScreenBuilder.Build(Canvas.Create("Canvas"));
        var db = new SceneObject("Item Database").AddComponent<ItemDatabase>();
        db.quickBarSlots = inventory.SceneObject.GetComponentInChildren<InventoryQuickBar>(true);
        db.startingInventory.Clear();
        db.startingQuickbar.Clear();
        var managers = new SceneObject("Managers");
        managers.AddComponent<CraftingDatabase>();
        var crafting = managers.AddComponent<Crafting>();
        var furnaces = managers.AddComponent<FurnaceManager>();
        furnaces.clock = () => now;
        var chests = managers.AddComponent<ChestManager>();
        var sides = Canvas.Create("Item Windows", sortOrder: 4).Transform;
        var panel = CraftingScreenBuilder.Build(sides, crafting, inventory);
        var furnace = FurnaceScreenBuilder.Build(sides, inventory);
        var chest = ChestScreenBuilder.Build(sides, inventory, () => closed++);
        var aside = ContainerSlots.SideBySide(inventory.GetComponent<RectTransform>()!, panel, furnace, chest);
        panel.shownChanged = furnace.shownChanged = chest.shownChanged = aside;
        furnaces.window = furnace;
        chests.screen = chest;
    }

    public void Dispose()
    {
        Saving.Instance = null;
        run.Dispose();
    }

    void Frames(int n) { for (int i = 0; i < n; i++) run.Host.Step(); }

    static Vector2 Centre(Behaviour element)
    {
        var c = element.GetComponent<RectTransform>()!.ScreenBounds().Center;
        return new Vector2(c.X, 720 - c.Y);
    }

    void Click(Behaviour element, MouseButton button = MouseButton.Left)
    {
        Frames(1);
        Input.PointerPosition = Centre(element);
        Frames(1);
        Input.Press(button); Frames(1);
        Input.Release(button); Frames(1);
        run.Host.RunSeconds(0.4f);
    }

    void Drag(Behaviour from, Behaviour to)
    {
        Frames(1);
        var a = Centre(from);
        var b = Centre(to);
        Input.PointerPosition = a; Frames(1);
        Input.Press(MouseButton.Left); Frames(1);
        for (int k = 1; k <= 10; k++) { Input.PointerPosition = a + (b - a) * (k / 10f); Frames(1); }
        Input.Release(MouseButton.Left); Frames(1);
        run.Host.RunSeconds(0.4f);
    }

    /// <summary>Tap to carry, tap to place.</summary>
    void Move(Behaviour from, Behaviour to)
    {
        Click(from);
        Click(to);
    }

    static DropGridItem MainSlot(int i) => Inventory.currentItemSlots[i];

    static int MainIndex(ItemType type, BlockType block = BlockType.Uncalculated) =>
        Db.inventory.FindIndex(r => r != null && r.type == type && r.blockType == block && r.count > 0);

    static int Count(ItemType type, BlockType block = BlockType.Uncalculated)
    {
        int n = 0;
        foreach (var r in Db.inventory) if (r != null && r.type == type && r.blockType == block) n += r.count;
        foreach (var r in Db.quickbarInventory) if (r != null && r.type == type && r.blockType == block) n += r.count;
        return n;
    }

    void OpenWith(params (ItemType type, BlockType block, int count)[] stacks)
    {
        foreach (var (type, block, count) in stacks) Db.GetItem(InventoryType.Main, type, block, count, true);
        Inventory.Show();
        Frames(3);
    }

    /// <summary>The slot of the shown inventory grid whose icon shows a main record.</summary>
    static DropGridItem SlotOf(int mainIndex) =>
        Inventory.currentItemSlots.First(s => s.attachedChild is InventoryUIItem i && i.inventoryType == InventoryType.Main && i.inventoryIndex == mainIndex);

    [Fact]
    public void Small_grid_takes_a_stack_into_its_four_cells_refuses_the_outer_ones_and_crafts_once_per_take()
    {
        OpenWith((ItemType.Block, BlockType.OakWood, 8));
        Panel.Show(false);
        Frames(3);
        int logs = MainIndex(ItemType.Block, BlockType.OakWood);
        var source = (InventoryUIItem)SlotOf(logs).attachedChild!;
        Move(SlotOf(logs), Panel.craftingGrid[0]);
        Assert.Null(Panel.craftingGrid[0].attachedChild);
        Assert.Equal(CraftingPanel.OuterCellAlpha, Panel.cellPictures[0]!.Color.a);
        foreach (int cell in new[] { 4, 5, 7, 8 }) Move(SlotOf(logs), Panel.craftingGrid[cell]);
        foreach (int cell in new[] { 4, 5, 7, 8 }) Assert.NotNull(Panel.craftingGrid[cell].attachedChild);
        Assert.Equal(InventoryUIItem.TintedWhileCopied, source.sprite!.Color);
        var output = Assert.IsType<ContainerIcon>(Panel.outputPosition!.attachedChild);
        Assert.Equal(Db.Icon(ItemType.Block, BlockType.CraftingBench), output.sprite!.Sprite);
        Assert.Equal("2", Panel.recipeOutputCount!.Text);

        // A right click crafts once: four logs go, one bench comes; the grid still makes one more.
        Click(output, MouseButton.Right);
        Assert.Equal(4, Count(ItemType.Block, BlockType.OakWood));
        Assert.Equal(1, Count(ItemType.Block, BlockType.CraftingBench));
        Assert.NotNull(Panel.outputPosition.attachedChild);
        Assert.False(Panel.recipeOutputCount.Transform.Parent!.SceneObject.ActiveSelf);

        // Taking the output by a tap and a tap on the bench stack crafts the last one into it; the grid empties.
        int benches = MainIndex(ItemType.Block, BlockType.CraftingBench);
        Move(Panel.outputPosition.attachedChild!, SlotOf(benches));
        Assert.Equal(0, Count(ItemType.Block, BlockType.OakWood));
        Assert.Equal(2, Db.inventory[benches]!.count);
        Assert.Null(Panel.outputPosition.attachedChild);
        Assert.All(Panel.craftingGrid, c => Assert.Null(c.attachedChild));
        // Every stack the crafts touched is written as it now stands.
        for (int i = 0; i < Db.inventory.Count; i++)
            if (Db.inventory[i] is { } r) Assert.Equal(r.count, Saving.Instance!.GetInt(ItemData.CountTag + i));
    }

    [Fact]
    public void A_shift_click_on_the_output_crafts_once_however_many_the_grid_allows()
    {
        OpenWith((ItemType.Block, BlockType.OakWood, 5));
        Panel.Show(false);
        Frames(3);
        int logs = MainIndex(ItemType.Block, BlockType.OakWood);
        Move(SlotOf(logs), Panel.craftingGrid[4]);
        var output = Assert.IsType<ContainerIcon>(Panel.outputPosition!.attachedChild);
        Assert.Equal("5", Panel.recipeOutputCount!.Text);
        var recipe = Crafting.Instance!.currentRecipe!;

        Input.Press(Key.LeftShift);
        Click(output);
        Input.Release(Key.LeftShift);
        Assert.Equal(4, Count(ItemType.Block, BlockType.OakWood));
        Assert.Equal(recipe.outputCount, Count(recipe.output, recipe.outputSubType));
        Assert.Equal("4", Panel.recipeOutputCount.Text);
    }

    [Fact]
    public void Full_grid_output_goes_to_the_slot_it_is_put_on_and_a_copy_taken_out_gives_the_stack_its_colour_back()
    {
        OpenWith((ItemType.Block, BlockType.Stone, 6), (ItemType.OakStick, BlockType.Uncalculated, 4), (ItemType.Block, BlockType.OakWood, 1));
        Panel.Show(true);
        Frames(3);
        int stone = MainIndex(ItemType.Block, BlockType.Stone), sticks = MainIndex(ItemType.OakStick), wood = MainIndex(ItemType.Block, BlockType.OakWood);
        var woodIcon = (InventoryUIItem)SlotOf(wood).attachedChild!;
        Move(SlotOf(wood), Panel.craftingGrid[3]);
        Assert.Equal(InventoryUIItem.TintedWhileCopied, woodIcon.sprite!.Color);
        Move(Panel.craftingGrid[3].attachedChild!, MainSlot(16));
        Assert.Null(Panel.craftingGrid[3].attachedChild);
        Assert.Equal(Color.White, woodIcon.sprite.Color);
        Assert.Equal(1, Count(ItemType.Block, BlockType.OakWood));

        foreach (int cell in new[] { 0, 1, 2 }) Move(SlotOf(stone), Panel.craftingGrid[cell]);
        Move(SlotOf(sticks), Panel.craftingGrid[4]);
        Move(SlotOf(sticks), Panel.craftingGrid[7]);
        var output = Assert.IsType<ContainerIcon>(Panel.outputPosition!.attachedChild);
        Assert.Equal(Db.Icon(ItemType.StonePickaxe, BlockType.Uncalculated), output.sprite!.Sprite);
        Assert.Equal("2", Panel.recipeOutputCount!.Text);

        // Dropped on a stack it can not join, the output goes back and nothing is made.
        Drag(output, SlotOf(MainIndex(ItemType.Block, BlockType.OakWood)));
        Assert.Equal(0, Count(ItemType.StonePickaxe));
        Assert.Equal(6, Count(ItemType.Block, BlockType.Stone));
        Assert.Same(output, Panel.outputPosition.attachedChild);

        // Dropped on an empty quick-bar slot, one craft becomes that slot's stack.
        var quickBar = (InventoryQuickBar)Db.quickBarSlots!;
        Drag(output, quickBar.slots[3]);
        Assert.Equal(ItemType.StonePickaxe, Db.quickbarInventory[3]?.type);
        Assert.Equal(3, Count(ItemType.Block, BlockType.Stone));
        Assert.Equal(2, Count(ItemType.OakStick));
        Assert.Equal(1, Saving.Instance!.GetInt(ItemData.QuickBarCountTag + 3));

        // Dropped on an empty inventory slot, the next craft is a new stack shown in that slot.
        Drag(Panel.outputPosition.attachedChild!, MainSlot(17));
        Assert.Equal(2, Count(ItemType.StonePickaxe));
        Assert.Equal(0, Count(ItemType.Block, BlockType.Stone));
        var made = Assert.IsType<InventoryUIItem>(MainSlot(17).attachedChild);
        Assert.Equal(ItemType.StonePickaxe, made.data!.type);
        Assert.Null(Panel.outputPosition.attachedChild);
    }

    void OpenFurnace()
    {
        var furnaces = FurnaceManager.Instance!;
        furnaces.data.Add(new FurnaceData(new BlockInfo(new Index(1, 2, 3), null, false), default, default) { manager = furnaces });
        Assert.True(furnaces.OpenFurnaceAt(0));
    }

    [Fact]
    public void Furnace_takes_fuel_and_input_fills_its_bars_gives_a_replaced_stack_back_and_hides_an_old_output()
    {
        OpenWith((ItemType.Coal, BlockType.Uncalculated, 2), (ItemType.Block, BlockType.Iron, 3), (ItemType.Block, BlockType.Gold, 1));
        OpenFurnace();
        Frames(3);
        float barHeight = Furnace.fuelConsumptionProgressImage!.SizeDelta.Y;
        Move(SlotOf(MainIndex(ItemType.Coal)), Furnace.fuel!);
        Move(SlotOf(MainIndex(ItemType.Block, BlockType.Iron)), Furnace.input!);
        var forge = FurnaceManager.Instance!.CurrentForge!;
        Assert.True(forge.Smelting);
        Assert.Equal(0, Count(ItemType.Coal));
        Assert.Equal(0, Count(ItemType.Block, BlockType.Iron));
        // The output to come shows its picture and a count of x0.
        var output = Assert.IsType<ContainerIcon>(Furnace.output!.attachedChild);
        Assert.Equal(("x0", Color.White), (output.countLabel!.Text, output.sprite!.Color));

        // Coal doubles the speed of a 10 s row: 2 s of a 5 s period fill 40 % of the bar.
        run.Host.RunSeconds(2f);
        Assert.InRange(Furnace.SmeltingFill, 0.3f, 0.5f);
        Assert.InRange(Furnace.FuelFill, 0.01f, 0.1f);
        Assert.Equal(barHeight, Furnace.fuelConsumptionProgressImage.SizeDelta.Y);

        // Gold replaces the iron in the input: the iron goes back to the inventory.
        Move(SlotOf(MainIndex(ItemType.Block, BlockType.Gold)), Furnace.input!);
        Assert.Equal(3, Count(ItemType.Block, BlockType.Iron));
        Assert.Equal(BlockType.Gold, forge.input!.blockType);

        // The input taken back out: it is in the inventory again and the furnace stops.
        Move(Furnace.input!.attachedChild!, MainSlot(17));
        Assert.Equal(1, Count(ItemType.Block, BlockType.Gold));
        Assert.Null(forge.input);
        Assert.Null(Furnace.input!.attachedChild);

        // A second, idle furnace with an empty output shows no output icon.
        var furnaces = FurnaceManager.Instance!;
        furnaces.data.Add(new FurnaceData(new BlockInfo(new Index(4, 2, 3), null, false), default, default) { manager = furnaces });
        Assert.True(furnaces.OpenFurnaceAt(1));
        Frames(2);
        Assert.Null(Furnace.output.attachedChild);
        Assert.False(Furnace.outputIcon == null || Furnace.outputIcon.SceneObject.ActiveSelf);
    }

    void OpenChest(int capacity)
    {
        var chests = ChestManager.Instance!;
        chests.chestsData.Add(new ChestData(new Index(chests.chestsData.Count, 1, 1), default, default, new ItemData?[capacity]));
        chests.currentData = chests.chestsData.Count - 1;
        Chest.Show(capacity);
        for (int s = 0; s < capacity; s++) Chest.HideItemIcon(s);
        Frames(2);
    }

    static DropGridItem ChestSlot(int s) => Chest.gridItems.buffer[s];

    [Fact]
    public void Chest_keeps_stacks_put_in_moves_them_between_slots_and_gives_them_back_saving_every_move()
    {
        OpenWith((ItemType.Coal, BlockType.Uncalculated, 7), (ItemType.IronBar, BlockType.Uncalculated, 5));
        OpenChest(9);
        var chest = ChestManager.Instance!.CurrentChest!;
        var store = Saving.Instance!;

        Move(SlotOf(MainIndex(ItemType.Coal)), ChestSlot(0));
        Assert.Equal((ItemType.Coal, 7), (chest.contents[0]!.type, chest.contents[0]!.count));
        Assert.Equal(0, Count(ItemType.Coal));
        Assert.Equal((int)ItemType.Coal, store.GetIntArray("chest0types")[0]);

        // Bars into slot 5, then coal from 0 onto 5: the two swap, and each slot shows its own icon.
        Move(SlotOf(MainIndex(ItemType.IronBar)), ChestSlot(5));
        Move(ChestSlot(0).attachedChild!, ChestSlot(5));
        Assert.Equal(ItemType.IronBar, chest.contents[0]!.type);
        Assert.Equal(ItemType.Coal, chest.contents[5]!.type);
        Assert.Equal(Db.Icon(ItemType.IronBar, BlockType.Uncalculated), ((ContainerIcon)ChestSlot(0).attachedChild!).sprite!.Sprite);
        Assert.Equal(Db.Icon(ItemType.Coal, BlockType.Uncalculated), ((ContainerIcon)ChestSlot(5).attachedChild!).sprite!.Sprite);
        Assert.Equal(new[] { (int)ItemType.IronBar, 0, 0, 0, 0, (int)ItemType.Coal, 0, 0, 0 }, store.GetIntArray("chest0types"));

        // Coal dragged to the empty slot 2 and then tapped out into the inventory leaves both chest slots empty.
        Drag(ChestSlot(5).attachedChild!, ChestSlot(2));
        Move(ChestSlot(2).attachedChild!, MainSlot(17));
        Assert.True(ChestData.IsEmpty(chest.contents[2]) && ChestData.IsEmpty(chest.contents[5]));
        Assert.Null(ChestSlot(2).attachedChild);
        Assert.Equal(7, Count(ItemType.Coal));
        Assert.Equal(0, store.GetIntArray("chest0counts")[2]);

        // A carried half of the coal goes in alone and keeps its icon; the stack keeps the lower half.
        Click(SlotOf(MainIndex(ItemType.Coal)), MouseButton.Right);
        Click(ChestSlot(3));
        Assert.Equal(4, chest.contents[3]!.count);
        Assert.Equal(3, Count(ItemType.Coal));
        Assert.IsType<ContainerIcon>(ChestSlot(3).attachedChild);
        Assert.False(FollowMouse.Carrying);

        // The close button goes back to play through the screen states.
        Chest.ClickedCloseButton();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_right_click_on_a_chest_stack_carries_half_of_it_to_a_chest_slot_the_inventory_or_back()
    {
        OpenWith((ItemType.Coal, BlockType.Uncalculated, 7));
        OpenChest(9);
        var chest = ChestManager.Instance!.CurrentChest!;
        var store = Saving.Instance!;
        Move(SlotOf(MainIndex(ItemType.Coal)), ChestSlot(0));
        int[] Counts() => chest.contents.Select(c => ChestData.IsEmpty(c) ? 0 : c!.count).ToArray();
        string LabelOf(int slot) => ((ContainerIcon)ChestSlot(slot).attachedChild!).countLabel!.Text;

        // 7 shows x3 and carries x4; tapped on an empty chest slot, the 4 move there.
        Click(ChestSlot(0).attachedChild!, MouseButton.Right);
        Assert.True(FollowMouse.Carrying);
        Assert.Equal("x3", LabelOf(0));
        Click(ChestSlot(4));
        Assert.False(FollowMouse.Carrying);
        Assert.Equal(new[] { 3, 0, 0, 0, 4, 0, 0, 0, 0 }, Counts());
        Assert.Equal(new[] { 3, 0, 0, 0, 4, 0, 0, 0, 0 }, store.GetIntArray("chest0counts"));
        Assert.Equal("x4", LabelOf(4));

        // Half of the 4 to an empty inventory slot: a new stack of 2 there, 2 left in the chest.
        Click(ChestSlot(4).attachedChild!, MouseButton.Right);
        Click(MainSlot(17));
        Assert.Equal(2, Count(ItemType.Coal));
        Assert.Equal(ItemType.Coal, Assert.IsType<InventoryUIItem>(MainSlot(17).attachedChild).data!.type);
        Assert.Equal(new[] { 3, 0, 0, 0, 2, 0, 0, 0, 0 }, store.GetIntArray("chest0counts"));

        // Tapped back on its own slot, the half goes back whole.
        Click(ChestSlot(0).attachedChild!, MouseButton.Right);
        Click(ChestSlot(0));
        Assert.False(FollowMouse.Carrying);
        Assert.Equal("x3", LabelOf(0));
        Assert.Equal(new[] { 3, 0, 0, 0, 2, 0, 0, 0, 0 }, Counts());
        Assert.Equal(2, Count(ItemType.Coal));
    }

    [Fact]
    public void Chest_slots_are_reused_from_chest_to_chest()
    {
        OpenWith();
        OpenChest(9);
        var first = Enumerable.Range(0, 9).Select(ChestSlot).ToArray();
        OpenChest(27);
        Assert.Equal(27, Chest.gridItems.Count);
        Assert.Equal(first, Enumerable.Range(0, 9).Select(ChestSlot));
        OpenChest(9);
        Assert.Equal(27, Chest.gridItems.Count);
        Assert.Equal(9, Enumerable.Range(0, 27).Count(i => ChestSlot(i).SceneObject.ActiveSelf));
    }
}
