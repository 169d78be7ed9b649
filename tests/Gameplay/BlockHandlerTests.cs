// The block handlers in a streamed world: the pace of a held left button on plain blocks, benches and
// furnaces, placing refused inside the player's body but not for ladders, placing into a decoration's cell,
// a decoration dropping with the block under it, and the chest, furnace and plant handlers' own steps.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

/// <summary>
/// Sets up one ground cell per test, lets the player look down at it and plays mouse buttons on the
/// headless loop, or calls the block and its handler directly where no pointer is needed. Results
/// are read from the chunk's cells, the durability manager, the recorded drops and the calls noted
/// by the fake stores. The test framework creates a new instance for each case, so the world, the
/// stores and the drop list start fresh and Dispose ends the world after it.
/// </summary>
public sealed class BlockHandlerTests : IDisposable
{
    readonly InteractionWorld world = new();
    readonly FakeStores stores = new();
    readonly List<(ItemType type, BlockType block, int count, Vector3 at)> drops = new();

    /// <summary>
    /// Field initialisers run before this body, so the world already exists when its static
    /// Interaction is read here. Both hooks must be in place before a test breaks or places
    /// anything, or the drops and store calls would not reach the lists the checks read.
    /// </summary>
    public BlockHandlerTests()
    {
        InteractionWorld.Interaction!.Look.stores = stores;
        ItemDatabase.PickUpSpawner = (type, block, count, at) => drops.Add((type, block, count, at));
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Puts five of the item into quickbar slot 0, which the clicking tests count on being the slot
    /// in hand. The block argument matters for ItemType.Block, where it says which block is held.
    /// </summary>
    void Hold(ItemType type, BlockType block = BlockType.Uncalculated)
    {
        var items = InteractionWorld.Items!;
        items.quickbarInventory[0] = new ItemData(items.Definition(type), block, 5);
    }

    (Chunk chunk, Index cell) Top(BlockType type)
    {
        // Sets the cell only when it holds another type, so asking for the type already there
        // leaves the ground untouched.
        var (chunk, top) = world.Ground();
        if (type != chunk.GetBlockTypeSimple(top)) chunk.SetBlock(top, type, true, true, true);
        return (chunk, top);
    }

    [Theory]
    // One hit on the press frame, then one each time more than 0.25 s have passed: frames 16, 32 and 48.
    [InlineData(BlockType.Stone, 4)]
    // A bench or furnace takes its own press's hit as well, then keeps the same pace instead of one a frame.
    [InlineData(BlockType.CraftingBench, 5)]
    [InlineData(BlockType.Furnace, 5)]
    public void A_held_left_button_hits_at_the_clicking_pace(BlockType type, int hits)
    {
        var (chunk, top) = Top(type);
        var cell = new BlockInfo(top, chunk, false);
        InteractionWorld.LookDownAt(chunk, top, 3.4f);
        var host = world.Run.Host;
        host.Step();
        host.Input.Press(MouseButton.Left);
        // At sixteen frames apart the next hit would fall on frame 64, so 61 frames end between
        // two hits: 1 + 3 = 4 for stone, and one more for a bench or furnace.
        host.RunFrames(61);
        host.Input.Release(MouseButton.Left);
        var full = cell.GetBlock().durability;
        Assert.Equal(full - hits, DurabilityManager.Instance!.GetDurability(cell.worldIndex));
    }

    [Fact]
    public void A_held_right_button_opens_a_bench_once_and_walking_off_closes_it()
    {
        var (chunk, top) = Top(BlockType.CraftingBench);
        InteractionWorld.LookDownAt(chunk, top, 2.5f);
        Hold(ItemType.Block, BlockType.Dirt);
        var host = world.Run.Host;
        host.Step();
        host.Input.Press(MouseButton.Right);
        host.RunSeconds(1.5f);
        Assert.Equal(GuiState.Crafting, InteractionWorld.Interaction!.Screens.State);
        // The state would read Crafting even if the held button reopened the screen again and
        // again, so the log lines are counted as well.
        Assert.Single(world.Run.Log.Infos, l => l.StartsWith("Screen Crafting opened"));
        // Looking at the bench from more than three units away closes the screen.
        InteractionWorld.LookDownAt(chunk, top, 3.4f);
        host.Step();
        Assert.Equal(GuiState.None, InteractionWorld.Interaction.Screens.State);
    }

    [Theory]
    // The eye 1.9 above the block: the cell above it reaches into the body, which only a ladder may share.
    [InlineData(1.9f, BlockType.Dirt, false)]
    [InlineData(1.9f, BlockType.WoodenLadder, true)]
    [InlineData(3.4f, BlockType.Dirt, true)]
    public void A_block_is_never_placed_into_the_players_body(float eye, BlockType held, bool placed)
    {
        var (chunk, top) = Top(BlockType.Grass);
        var above = new Index(top.X, top.Y + 1, top.Z);
        InteractionWorld.LookDownAt(chunk, top, eye);
        Hold(ItemType.Block, held);
        var host = world.Run.Host;
        host.Step();
        host.Input.Press(MouseButton.Right);
        host.Step();
        host.Input.Release(MouseButton.Right);
        host.Step();
        // The same dirt is refused with the eye at 1.9 and accepted at 3.4, so the refusal depends
        // on where the body is and not on the block or the cell.
        Assert.Equal(placed ? held : BlockType.Air, chunk.GetBlockTypeSimple(above));
    }

    [Fact]
    public void A_right_click_on_a_decoration_places_the_held_block_in_its_own_cell()
    {
        var (chunk, top) = Top(BlockType.Grass);
        var above = new Index(top.X, top.Y + 1, top.Z);
        chunk.SetBlock(above, BlockType.GrassDecoration, true, true, true);
        InteractionWorld.LookDownAt(chunk, above, 2.9f);
        Hold(ItemType.Block, BlockType.Stone);
        var host = world.Run.Host;
        host.Step();
        host.Input.Press(MouseButton.Right);
        host.Step();
        host.Input.Release(MouseButton.Right);
        Assert.Equal(BlockType.Stone, chunk.GetBlockTypeSimple(above));
        // Treating the decoration like a solid block would put the stone on top of it, two above
        // the ground, so that cell has to stay empty too.
        Assert.Equal(BlockType.Air, chunk.GetBlockTypeSimple(top.X, top.Y + 2, top.Z));
    }

    [Fact]
    public void Breaking_a_block_under_a_decoration_drops_both_the_decorations_one_higher()
    {
        var (chunk, top) = Top(BlockType.Grass);
        var above = new Index(top.X, top.Y + 1, top.Z);
        chunk.SetBlock(above, BlockType.GrassDecoration, true, true, true);
        InteractionWorld.Hands!.Tool = ToolType.Sheers;
        // Only the ground block is destroyed here; the decoration has to go as a consequence,
        // within this same call, since no frame is stepped before the checks.
        new BlockInfo(top, chunk, false).DestroyBlock();
        Assert.Equal(BlockType.Air, chunk.GetBlockTypeSimple(above));
        var p = chunk.BlockIndexToPosition(top);
        Assert.Contains((ItemType.Block, BlockType.Dirt, 1, p), drops);
        var decoration = Assert.Single(drops, d => d.block == BlockType.GrassDecoration);
        // The dirt drops at the broken cell's own position p, the decoration one unit up, in the
        // cell where it stood.
        Assert.Equal(p.Y + 1, decoration.at.Y);
    }

    [Fact]
    public void Chests_furnaces_and_plants_reach_their_managers()
    {
        var (chunk, top) = Top(BlockType.Grass);
        var cell = new BlockInfo(new Index(top.X, top.Y + 1, top.Z), chunk, false);
        var sender = InteractionWorld.Interaction!.Look;

        Assert.True(Block.PlaceBlock(cell, BlockType.OakChest));
        cell.SetDirection(Direction.Left);
        // Calls the chest's handler straight from the table indexed by event type, so neither the
        // pointer nor the player's view plays a part.
        sender.eventData[(int)BlockEventType.Chest]!.OnMouseDown(1, cell);
        Assert.Equal(BlockType.OpenedOakChest, cell.GetBlockType());
        // Opening swaps the block type in the cell, and the direction set before the click has to
        // survive that swap.
        Assert.Equal(Direction.Left, cell.GetDirection());
        var items = InteractionWorld.Items!;
        // The null in the middle stands for an empty chest slot: the drop loop must get past it
        // and still reach the stone behind it.
        stores.Contents = new ItemData?[] { new(items.Definition(ItemType.OakStick), BlockType.Uncalculated, 3), null, new(items.Definition(ItemType.Block), BlockType.Stone, 2) };
        // The click left the opened type in the cell, so the closed chest is put back before it is
        // broken. SetBlock does this without a second "register chest" in the call list below.
        cell.SetBlock(BlockType.OakChest, true, true);
        cell.DestroyBlock();
        Assert.Contains(drops, d => d.type == ItemType.OakStick && d.count == 3);
        Assert.Contains(drops, d => d.block == BlockType.Stone && d.count == 2);

        Assert.True(Block.PlaceBlock(cell, BlockType.FurnaceLit));
        cell.DestroyBlock();
        Assert.True(Block.PlaceBlock(cell, BlockType.OakSapling));
        // The whole list is compared, so a missing, repeated or reordered call fails. A furnace
        // placed as FurnaceLit is deleted under the type Furnace.
        Assert.Equal(new[] { "register chest", "open chest", "delete chest", "register furnace True", "delete furnace Furnace", "grow tree" }, stores.Calls);
        Assert.Equal(BlockType.Air, chunk.GetBlockTypeSimple(top.X, top.Y + 2, top.Z));
    }

    [Fact]
    public void Without_falling_blocks_in_the_scene_a_column_above_a_broken_block_stays_in_place()
    {
        var (chunk, top) = Top(BlockType.Grass);
        for (int dy = 1; dy <= 2; dy++) chunk.SetBlock(new Index(top.X, top.Y + dy, top.Z), BlockType.Sand, true, true, true);
        new BlockInfo(top, chunk, false).DestroyBlock();
        // No frame runs after the break, so these checks see what DestroyBlock itself leaves: the
        // ground cell empty and both sand blocks hanging above it.
        Assert.Equal(BlockType.Air, chunk.GetBlockTypeSimple(top));
        Assert.Equal(BlockType.Sand, chunk.GetBlockTypeSimple(top.X, top.Y + 1, top.Z));
        Assert.Equal(BlockType.Sand, chunk.GetBlockTypeSimple(top.X, top.Y + 2, top.Z));
    }
}
