// The display's quick bar in the game scene with the inventory open: stacks dragged, tapped and split between
// its slots and the grid move their records and store keys, icons take the scale of the slot they rest in,
// the hand follows the selected slot, and the bar takes no pointer input while the cursor is locked.
using System.Numerics;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Scenes;
using Cubeholm.Screens;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Screens;

public sealed class GameSceneQuickBarTests
{
    sealed class Game : IDisposable
    {
        public readonly Headless Run = new(MainSceneBuilder.Build);
        public HUDScreen Hud => HUDScreen.Instance!;
        public ItemDatabase Db => ItemDatabase.Instance!;
        public InventoryScreen Screen => InventoryScreen.Instance!;
        public Saving Store => Saving.Instance!;
        ScriptedInput Input => Run.Host.Input;

        public Game() => Run.Host.RunFrames(3);

        public void Open()
        {
            UIManager.Instance!.OpenGUI(UIManager.State.Inventory);
            Frames(3);
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Run.Host.Step(); }

        public DropGridItem Grid(int i) => Screen.currentItemSlots[i];

        static Vector2 Centre(Behaviour element)
        {
            var c = element.GetComponent<RectTransform>()!.ScreenBounds().Center;
            return new Vector2(c.X, 720 - c.Y);
        }

        void PointAt(Behaviour element) { Frames(1); Input.PointerPosition = Centre(element); Frames(1); }

        public void Click(Behaviour element, MouseButton button = MouseButton.Left)
        {
            PointAt(element);
            Input.Press(button); Frames(1);
            Input.Release(button); Frames(1);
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

        /// <summary>Presses on an element and moves the pointer towards another, without letting go.</summary>
        public void StartDrag(Behaviour from, Behaviour to)
        {
            PointAt(from);
            Input.Press(MouseButton.Left); Frames(1);
            var a = Input.PointerPosition;
            var b = Centre(to);
            for (int k = 1; k <= 5; k++) { Input.PointerPosition = a + (b - a) * (k / 10f); Frames(1); }
        }

        public void Release() { Input.Release(MouseButton.Left); Frames(1); }

        public void Settle() => Run.Host.RunSeconds(0.6f);

        public void Dispose() => Run.Dispose();
    }

    static Vector3 Scale(DraggableGridItem icon) => icon.Transform.LocalScale;

    [Fact]
    public void StacksMoveBetweenTheQuickBarAndTheGridWithTheirRecordsAndKeys()
    {
        using var g = new Game();
        g.Open();
        var hud = g.Hud;
        var db = g.Db;
        int firstFree = db.inventory.Count;
        Assert.Null(g.Grid(firstFree).attachedChild);

        // slot 4's stack dragged into the first free grid slot becomes a main record there; the entry's keys go
        var wood = db.quickbarInventory[4]!;
        var woodIcon = hud.IconIn(4)!;
        g.Drag(woodIcon, g.Grid(firstFree));
        g.Settle();
        Assert.Null(hud.IconIn(4));
        Assert.Null(db.quickbarInventory[4]);
        Assert.False(g.Store.HasKey(ItemData.QuickBarCountTag + 4));
        Assert.Same(woodIcon, g.Grid(firstFree).attachedChild);
        Assert.Same(g.Grid(firstFree).Transform, woodIcon.Transform.Parent);
        Assert.Equal(Vector3.One, Scale(woodIcon));
        int at = woodIcon.inventoryIndex;
        Assert.Equal((InventoryType.Main, wood.type, wood.blockType, 32), (woodIcon.inventoryType, db.inventory[at]!.type, db.inventory[at]!.blockType, db.inventory[at]!.count));
        Assert.Equal(32, g.Store.GetInt(ItemData.CountTag + at));
        Assert.Equal(ItemData.GridIndexText(new List<int> { firstFree }), g.Store.GetString(ItemData.GridIndexTag + at));

        // and back by a tap, a tap: the empty quick-bar slot takes it at the bar's scale
        g.Click(woodIcon);
        g.Click(hud.quickbarSlots[4]);
        g.Settle();
        Assert.Same(woodIcon, hud.IconIn(4));
        Assert.Equal(new Vector3(hud.gridItemsScale), Scale(woodIcon));
        Assert.Equal((InventoryType.QuickBar, 4), (woodIcon.inventoryType, woodIcon.inventoryIndex));
        Assert.Equal(32, g.Store.GetInt(ItemData.QuickBarCountTag + 4));
        Assert.False(g.Store.HasKey(ItemData.CountTag + at));

        // a grid stack dropped on a quick-bar stack: the two exchange records, each icon at its new slot's scale
        var torch = g.Grid(2).attachedChild as InventoryUIItem;
        var torchRecord = torch!.data!;
        Assert.Equal(BlockType.Torch, torchRecord.blockType);
        var bucketIcon = hud.IconIn(6)!;
        g.Drag(torch, hud.quickbarSlots[6]);
        g.Settle();
        Assert.Same(torch, hud.IconIn(6));
        Assert.Same(bucketIcon, g.Grid(2).attachedChild);
        Assert.Equal((ItemType.Block, BlockType.Torch, 16), (db.quickbarInventory[6]!.type, db.quickbarInventory[6]!.blockType, db.quickbarInventory[6]!.count));
        Assert.Equal(ItemType.Bucket, bucketIcon.data!.type);
        Assert.Equal(new Vector3(hud.gridItemsScale), Scale(torch));
        Assert.Equal(Vector3.One, Scale(bucketIcon));
        Assert.Equal((int)BlockType.Torch, g.Store.GetInt(ItemData.QuickBarSubTypeTag + 6));
        Assert.Equal((int)ItemType.Bucket, g.Store.GetInt(ItemData.TypeTag + bucketIcon.inventoryIndex));

        // half of a quick-bar stack split onto an empty grid slot: 32 leaves 16 on the bar and 16 in a new main record
        var stone = db.quickbarInventory[5]!;
        g.Click(hud.IconIn(5)!, MouseButton.Right);
        Assert.True(FollowMouse.Carrying);
        Assert.False(Cubeholm.Framework.RightClickMenu.Instance!.mainMenu!.SceneObject.ActiveSelf); // the split took the click
        g.Click(g.Grid(firstFree + 1));
        g.Settle();
        var half = g.Grid(firstFree + 1).attachedChild as InventoryUIItem;
        Assert.NotNull(half);
        Assert.Equal((16, 16), (stone.count, half!.data!.count));
        Assert.Equal(16, g.Store.GetInt(ItemData.QuickBarCountTag + 5));
        Assert.Equal(16, g.Store.GetInt(ItemData.CountTag + half.inventoryIndex));
        Assert.Equal(Vector3.One, Scale(half));

        // a grid stack dropped on a quick-bar stack of its kind with room joins it; its record and keys go
        int main = db.GetItem(InventoryType.Main, ItemType.Block, BlockType.StoneBrick, 10, true);
        UIManager.Instance!.CloseGUI();
        g.Settle();
        g.Open();
        var bricks = (InventoryUIItem)db.inventory[main]!.visuals!;
        g.Drag(bricks, hud.quickbarSlots[5]);
        g.Settle();
        Assert.True(bricks.IsDestroyed);
        Assert.Equal(26, stone.count);
        Assert.Equal("x26", hud.IconIn(5)!.countLabel!.Text);
        Assert.Equal(26, g.Store.GetInt(ItemData.QuickBarCountTag + 5));
        Assert.Null(db.inventory[main]);
        Assert.False(g.Store.HasKey(ItemData.CountTag + main));

        // tap-carried from the bar onto a grid stack of another group, the two change places
        var spade = hud.IconIn(2)!;
        var sticks = (InventoryUIItem)g.Grid(3).attachedChild!;
        g.Click(spade);
        Assert.True(FollowMouse.Carrying);
        g.Click(sticks);
        g.Settle();
        Assert.False(FollowMouse.Carrying);
        Assert.Same(sticks, hud.IconIn(2));
        Assert.Same(spade, g.Grid(3).attachedChild);
        Assert.Equal((ItemType.OakStick, ItemType.StoneSpade), (db.quickbarInventory[2]!.type, spade.data!.type));
        Assert.Equal((int)ItemType.OakStick, g.Store.GetInt(ItemData.QuickBarTypeTag + 2));
        Assert.Empty(g.Run.Log.Errors);
    }

    [Fact]
    public void TheHandFollowsTheSelectedSlotAndTheBarIgnoresTheLockedPointer()
    {
        using var g = new Game();
        var hud = g.Hud;
        var hands = Assert.IsType<PlayerHands>(Cubeholm.Gameplay.CameraEventsSender.Instance!.interactor);
        Assert.Same(g.Db.quickbarInventory[0], hands.HeldItem);

        // closed: a press on the bar reaches nothing, so nothing is picked up
        g.Click(hud.IconIn(0)!);
        Assert.False(FollowMouse.Carrying);
        Assert.Same(hud.IconIn(0), hud.quickbarSlots[0].attachedChild);

        // open: the selected stack dragged into the grid empties the hand; a torch dragged in fills it
        g.Open();
        int firstFree = g.Db.inventory.Count;
        g.Drag(hud.IconIn(0)!, g.Grid(firstFree));
        g.Settle();
        Assert.Null(hud.GetCurrentItem());
        Assert.Null(hands.HeldItem);
        g.Drag(g.Grid(2).attachedChild!, hud.quickbarSlots[0]);
        g.Settle();
        Assert.Equal(BlockType.Torch, hands.HeldItem!.blockType);

        // the window closed in the middle of a drag: the stack goes back to its slot and stays there
        var axe = hud.IconIn(1)!;
        g.StartDrag(axe, g.Grid(firstFree + 1));
        Assert.NotSame(hud.quickbarSlots[1].Transform, axe.Transform.Parent);
        UIManager.Instance!.CloseGUI();
        g.Frames(1);
        g.Release();
        g.Settle();
        Assert.Same(hud.quickbarSlots[1].Transform, axe.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, axe.Transform.LocalPosition);
        Assert.Equal((InventoryType.QuickBar, 1), (axe.inventoryType, axe.inventoryIndex));
        Assert.Empty(g.Run.Log.Errors);
    }
}
