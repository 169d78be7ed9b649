// The look ray in a streamed world: the selection box within reach only, water seen only with a bucket in
// hand, the upper cell of a door standing for the door, a creature in the way, and a door's right press
// swinging it once however long it is held.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

/// <summary>
/// Aims the eye at chosen cells and reads the result from the selection box, which is active when
/// the look has found a cell and sits where that cell's block is. Each test takes a ground cell
/// from world.Ground, arranges what lies above it, places the eye and steps the host, since the box
/// and the hovered objects change only when a frame runs. Hold decides what is in hand, which
/// matters for water and for the right press on the door.
/// </summary>
public sealed class LookRoadTests : IDisposable
{
    readonly InteractionWorld world = new();
    BoxRenderer Box => InteractionWorld.Interaction!.SelectionBox;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Replaces whatever is in the first quick bar slot with a single item, so a test can call it
    /// at any point before the step that should see it.
    /// </summary>
    void Hold(ItemType type, BlockType block = BlockType.Uncalculated)
    {
        var items = InteractionWorld.Items!;
        items.quickbarInventory[0] = new ItemData(items.Definition(type), block, 1);
    }

    [Fact]
    public void The_selection_box_follows_the_look_within_reach_and_hides_beyond()
    {
        var (chunk, top) = world.Ground();
        // Heights count from the block's centre, so the top face is half a block nearer: 2.9 is
        // within reach and 4.1 is not. The last height shows that a hidden box comes back.
        foreach (var (height, shown) in new[] { (3.4f, true), (4.6f, false), (1.5f, true) })
        {
            InteractionWorld.LookDownAt(chunk, top, height);
            world.Run.Host.Step();
            Assert.True(shown == Box.SceneObject.ActiveSelf, "eye " + height + " above the block");
            if (shown) Assert.Equal(chunk.BlockIndexToPosition(top), Box.Transform.Position);
        }
    }

    [Theory]
    [InlineData(ItemType.None, false)]
    [InlineData(ItemType.StonePickaxe, false)]
    [InlineData(ItemType.Bucket, true)]
    [InlineData(ItemType.BucketOfWater, true)]
    public void Water_is_looked_at_only_with_a_bucket_and_otherwise_hides_what_lies_behind(ItemType held, bool seen)
    {
        var (chunk, top) = world.Ground();
        var water = new Index(top.X, top.Y + 1, top.Z);
        chunk.SetBlock(water, BlockType.Water, true, true, true);
        if (held != ItemType.None) Hold(held);
        InteractionWorld.LookDownAt(chunk, water, 2.5f);
        world.Run.Host.Step();
        // Without a bucket the box must be off altogether, not moved down to the ground block
        // under the water.
        Assert.Equal(seen, Box.SceneObject.ActiveSelf);
        if (seen) Assert.Equal(chunk.BlockIndexToPosition(water), Box.Transform.Position);
    }

    [Fact]
    public void The_upper_cell_of_a_door_sends_its_events_to_the_door_and_a_held_right_press_swings_it_once()
    {
        var (chunk, top) = world.Ground();
        var door = new Index(top.X, top.Y + 1, top.Z);
        InteractionWorld.Hands!.Facing = Direction.Front;
        InteractionWorld.Facing!.Facing = Direction.Front;
        Assert.True(Block.PlaceBlock(new BlockInfo(door, chunk, false), BlockType.WoodenDoor));
        Assert.Equal(BlockType.CheckNeighbour, chunk.GetBlockTypeSimple(door.X, door.Y + 1, door.Z));
        var cell = new BlockInfo(door, chunk, false);
        // The panel stands 0.39 off the cell's centre. LookDownAt aims at the centre, so the eye
        // is placed by hand below with the same shift.
        Assert.Equal(new Vector3(0, 0, 0.39f), cell.GetOffset());

        // From above the ray meets the panel's top in the upper cell; the box goes round the door cell.
        InteractionWorld.Hands.Transform.Position = chunk.BlockIndexToPosition(door) + new Vector3(0, 3.2f, 0.39f);
        InteractionWorld.Hands.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        world.Run.Host.Step();
        Assert.True(Box.SceneObject.ActiveSelf);
        Assert.Equal(chunk.BlockIndexToPosition(door) + new Vector3(0, 0, 0.39f), Box.Transform.Position);

        // With a placeable block in hand, the right press could also build; the door has to take
        // it instead.
        Hold(ItemType.Block, BlockType.Dirt);
        var host = world.Run.Host;
        host.Input.Press(MouseButton.Right);
        // Holding for 1.5 s spans many frames, yet the door must end one swing on, at state 1 and
        // facing Left.
        host.RunSeconds(1.5f);
        host.Input.Release(MouseButton.Right);
        host.Step();
        Assert.Equal(Direction.Left, cell.GetDirection());
        Assert.Equal(1, cell.GetState());
        Assert.Equal(new Vector3(-0.39f, 0, 0), cell.GetOffset());

        // Broken, the door frees its upper cell for another block.
        cell.DestroyBlock();
        Assert.Equal(BlockType.Air, chunk.GetBlockTypeSimple(door.X, door.Y + 1, door.Z));
        Assert.True(Block.PlaceBlock(new BlockInfo(new Index(door.X, door.Y + 1, door.Z), chunk, false), BlockType.Stone));
    }

    [Fact]
    public void A_creature_in_the_way_is_hovered_and_yields_no_cell()
    {
        var (chunk, top) = world.Ground();
        InteractionWorld.LookDownAt(chunk, top, 3.4f);
        world.Run.Host.Step();
        // Proves the block is in reach first, so the box going off later is down to the creature.
        Assert.True(Box.SceneObject.ActiveSelf);
        var creature = new SceneObject("Creature") { Layer = Layers.Creatures };
        // The creature's centre is 2 above the block's and the eye is 3.4 above, so the ray meets
        // the creature first.
        creature.Transform.Position = chunk.BlockIndexToPosition(top) + new Vector3(0, 2, 0);
        creature.AddComponent<BoxCollider>();
        world.Run.Host.Step();
        Assert.Contains(creature, InteractionWorld.Hands!.Hovered);
        Assert.False(Box.SceneObject.ActiveSelf);
    }
}
