// The held item in front of the camera: a block item shows its block, a tool its model, the hand nothing;
// a tool without a model is logged; a record whose kind changes in hand gets its new model; a click swings the model that is shown, and holding repeats the swing.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.World;

namespace Cubeholm.Tests.Screens;

/// <summary>
/// Drives a HeldItem on the headless loop, giving it tools and records directly through
/// SetCurrentTool, because the fixture's player only records what it is told to hold. Each test
/// creates the HudFixture, then a Hands rig, then steps the host once before the first tool is set.
/// Mouse input is scripted and read on the next step, so every press or release is followed by
/// frames before its effect is checked.
/// </summary>
public sealed class HeldItemTests
{
    /// <summary>
    /// The rig under test: two separate hands below one camera, each with its own Animator, so a
    /// swing of the tool hand can be told apart from one of the block hand.
    /// </summary>
    sealed class Hands
    {
        public readonly HeldItem Held;
        public readonly SceneObject Block;

        public Hands()
        {
            var camera = new SceneObject("Camera");
            Held = camera.AddComponent<HeldItem>();
            var toolHand = new SceneObject("Tool Hand", camera.Transform);
            Held.toolPosition = new SceneObject("Tool Position", toolHand.Transform).Transform;
            Held.toolAnimation = Swing(toolHand);
            var blockHand = new SceneObject("Block Hand", camera.Transform);
            Block = new SceneObject("Held Block", blockHand.Transform);
            Held.currentBlockVisuals = Block.AddComponent<BlockRenderer>();
            Held.blockAnimation = Swing(blockHand);
        }

        /// <summary>
        /// Both vectors are zero, which lets the swing test take a non-zero local rotation as proof
        /// that the clip is playing.
        /// </summary>
        static Animator Swing(SceneObject hand)
        {
            var animator = hand.AddComponent<Animator>();
            animator.AddState(HeldItem.SwingClip(Vector3.Zero, Vector3.Zero));
            return animator;
        }
    }

    static Gameplay.Tools Tool(ToolType type) => new() { type = type };

    [Fact]
    public void TheHeldModelFollowsTheKindOfTool()
    {
        using var f = new HudFixture();
        var hands = new Hands();
        f.Items.Run.Host.Step();
        // The tool passed in carries only its ToolType, so the Stone the renderer shows has to
        // come from this record.
        var stone = f.Items.Make(ItemType.Block, 3, BlockType.Stone);
        hands.Held.SetCurrentTool(Tool(ToolType.Block), stone);
        Assert.True(hands.Block.ActiveSelf);
        Assert.Equal((ItemType.Block, BlockType.Stone), (hands.Held.currentBlockVisuals!.itemType, hands.Held.currentBlockVisuals.blockType));
        Assert.Null(hands.Held.CurrentToolObject);

        hands.Held.SetCurrentTool(Tool(ToolType.Pickaxe), f.Items.Make(ItemType.StonePickaxe, 1));
        var pickaxe = hands.Held.CurrentToolObject!;
        Assert.False(hands.Block.ActiveSelf);
        Assert.Same(hands.Held.toolPosition, pickaxe.Transform.Parent);
        Assert.NotEmpty(pickaxe.Transform.Children);

        hands.Held.SetCurrentTool(Tool(ToolType.None), null);
        Assert.False(pickaxe.ActiveSelf); // hidden, not destroyed
        Assert.False(hands.Block.ActiveSelf);

        hands.Held.SetCurrentTool(Tool(ToolType.Axe), f.Items.Make(ItemType.StoneAxe, 1));
        // The hidden pickaxe is given up only when another tool replaces it. No frame has run
        // since, so its destruction is still pending.
        Assert.True(pickaxe.IsDestroyPending);
        // Models are looked up by item type, so only the iron axe loses its model. The logged
        // message names the tool type, Axe, and the stone axe shown before must not stay in the
        // hand.
        f.Items.Db.toolModels[(int)ItemType.IronAxe] = null;
        hands.Held.SetCurrentTool(Tool(ToolType.Axe), f.Items.Make(ItemType.IronAxe, 1));
        Assert.Null(hands.Held.CurrentToolObject);
        Assert.Contains("Missing model for tool: Axe\nYou can assign a model in the Item Database", f.Items.Run.Log.Errors);
    }

    [Fact]
    public void ABucketFilledOrPouredInHandChangesItsModel()
    {
        using var f = new HudFixture();
        var hands = new Hands();
        f.Items.Run.Host.Step();
        var bucket = f.Items.Make(ItemType.BucketOfWater, 1);
        hands.Held.SetCurrentTool(Tool(ToolType.Bucket), bucket);
        Assert.Equal("Tool BucketOfWater", hands.Held.CurrentToolObject!.Name);
        f.Input.Press(MouseButton.Left);
        f.Items.Run.Host.Step();
        f.Input.Release(MouseButton.Left);
        // The same record changes kind and SetCurrentTool is not called again, so HeldItem has to
        // notice the change by itself during the next step.
        bucket.ChangeType(ItemType.Bucket); // poured during a swing
        f.Items.Run.Host.Step();
        Assert.Equal("Tool Bucket", hands.Held.CurrentToolObject!.Name);
        Assert.True(hands.Held.toolAnimation!.Enabled, "the swing under way was cut off");
        bucket.ChangeType(ItemType.BucketOfWater); // scooped
        f.Items.Run.Host.Step();
        Assert.Equal("Tool BucketOfWater", hands.Held.CurrentToolObject!.Name);
    }

    [Fact]
    public void AClickSwingsTheShownModelAndHoldingRepeatsIt()
    {
        using var f = new HudFixture();
        var hands = new Hands();
        int swings = 0;
        hands.Held.swingStarted = () => swings++;
        f.Items.Run.Host.Step();
        hands.Held.SetCurrentTool(Tool(ToolType.Pickaxe), f.Items.Make(ItemType.StonePickaxe, 1));
        var tool = hands.Held.toolAnimation!;
        Assert.False(tool.Enabled);
        f.Input.Press(MouseButton.Left);
        f.Items.Run.Host.Step();
        Assert.True(tool.Enabled);
        Assert.Equal(1, swings);
        f.Items.Run.Host.RunSeconds(0.15f);
        Assert.NotEqual(Vector3.Zero, tool.Transform.LocalEulerAngles); // mid-swing
        // About 0.55 s have now passed since the press: long enough for one swing to end and a
        // second to start, too short for a third.
        f.Items.Run.Host.RunSeconds(0.4f);
        Assert.Equal(2, swings); // held past the end: swung again
        f.Input.Release(MouseButton.Left);
        f.Items.Run.Host.RunSeconds(0.5f);
        Assert.Equal(2, swings);
        Assert.False(hands.Held.blockAnimation!.Enabled);
    }
}
