// Block durability in a streamed world (hits to break, crack images, healing, bedrock) and pick-ups (the
// delay of block pick-ups, other items waiting for the player to come near, a restarted flight handed over once).
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

/// <summary>
/// Plays hits and pick-ups against a small running world and reads the results from the durability
/// manager, the cells and the player's inventory. The test runner makes a new instance of the class
/// for each test, so each gets its own InteractionWorld, disposed afterwards. Top gives a block to
/// hit, Drop makes an item to collect and Carried counts what arrived. Healing and flights advance
/// only while the host is run.
/// </summary>
public sealed class DurabilityAndPickUpTests : IDisposable
{
    readonly InteractionWorld world = new();
    DurabilityManager Durability => DurabilityManager.Instance!;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Replaces the top ground block with the given type and returns that cell, so a test hits a
    /// known block in an otherwise ordinary chunk.
    /// </summary>
    BlockInfo Top(BlockType type)
    {
        var (chunk, top) = world.Ground();
        chunk.SetBlock(top, type, true, true, true);
        return new BlockInfo(top, chunk, false);
    }

    /// <summary>
    /// The crack image is the share of damage times eight: one hit of four gives 2, two give 4,
    /// three give 6. The fourth hit removes the block, its entry and its effect.
    /// </summary>
    [Fact]
    public void A_block_of_durability_four_cracks_to_image_two_and_breaks_on_the_fourth_hit()
    {
        var cell = Top(BlockType.Dirt);
        var dirt = cell.GetBlock();
        // The durability belongs to the block type and not to this one cell, so the old value is
        // kept and put back in the finally block; otherwise later tests would see a dirt of 4.
        var full = dirt.durability;
        try
        {
            dirt.durability = 4;
            var images = new List<int>();
            for (int hit = 1; hit <= 3; hit++)
            {
                Durability.ChangeDurability(cell, 1, true);
                images.Add(Durability.data[0].damageEffect!.sprite);
            }
            Assert.Equal(new[] { 2, 4, 6 }, images);
            // The effect is fetched before the last hit, because the entry that leads to it is
            // gone afterwards.
            var effect = Durability.data[0].damageEffect!;
            Durability.ChangeDurability(cell, 1, true);
            Assert.Equal(BlockType.Air, cell.GetBlockType());
            Assert.Empty(Durability.data);
            Assert.True(effect.SceneObject.IsDestroyPending || effect.SceneObject.IsDestroyed);
        }
        finally { dirt.durability = full; }
    }

    [Theory]
    [InlineData(BlockType.Dirt, 3, true)]
    [InlineData(BlockType.Dirt, 7, true)]
    [InlineData(BlockType.Bedrock, 1000, false)]
    [InlineData(BlockType.Air, 1, false)] // a cell just emptied under a held press shows no cracks
    public void A_hit_at_least_the_blocks_durability_breaks_it_at_once_and_bedrock_and_empty_cells_take_none(BlockType type, float strength, bool breaks)
    {
        var cell = Top(type);
        Durability.ChangeDurability(cell, strength, true);
        Assert.Equal(breaks ? BlockType.Air : type, cell.GetBlockType());
        Assert.Empty(Durability.data);
        // Breaking at once plays only the destroy sound; bedrock and empty cells play none.
        var clips = InteractionWorld.Sounds!.clips;
        // The whole list of played clips is compared, so an extra hit sound before the destroy
        // sound would fail the test.
        var expected = breaks ? new[] { clips[(int)SoundEffectType.GenericDestroy] } : Array.Empty<AudioClip>();
        Assert.Equal(expected, InteractionWorld.PlayedClips);
    }

    /// <summary>
    /// Stone falls from 8 to 5, and the second hit at 1.5 s makes it 4. At 3 s it is still 4, since
    /// the wait began again; 2.1 s after that hit it is back to 5. The last three points take about
    /// 2 s each, which the final 6.2 s cover.
    /// </summary>
    [Fact]
    public void A_damaged_block_heals_a_point_every_recovery_time_and_each_hit_restarts_the_wait()
    {
        var cell = Top(BlockType.Stone);
        var host = world.Run.Host;
        Durability.ChangeDurability(cell, 3, true);
        Assert.Equal(5, Durability.GetDurability(cell.worldIndex));
        Assert.Equal(3, Durability.data[0].damageEffect!.sprite);
        host.RunSeconds(1.5f);
        Durability.ChangeDurability(cell, 1, true);
        host.RunSeconds(1.5f);
        Assert.Equal(4, Durability.GetDurability(cell.worldIndex));
        host.RunSeconds(0.6f);
        Assert.Equal(5, Durability.GetDurability(cell.worldIndex));
        Assert.Equal(3, Durability.data[0].damageEffect!.sprite);
        var effect = Durability.data[0].damageEffect!;
        host.RunSeconds(6.2f);
        Assert.Empty(Durability.data);
        Assert.True(effect.SceneObject.IsDestroyed);
        Assert.Equal(BlockType.Stone, cell.GetBlockType());
    }

    Item Drop(ItemType type, BlockType block, Vector3 at) => PickUps.Spawn(type, block, 1, at);

    /// <summary>
    /// Sums the stacks of one item over quick bar and inventory, skipping empty slots, so it does
    /// not matter where a pick-up was put.
    /// </summary>
    int Carried(ItemType type, BlockType block)
    {
        var items = InteractionWorld.Items!;
        return items.quickbarInventory.Concat(items.inventory).Where(i => i != null && i.type == type && i.blockType == block).Sum(i => i!.count);
    }

    /// <summary>
    /// The player stands 10 blocks off. The sand must not fly at 1.8 s but has arrived by 2.8 s,
    /// while the pickaxe lies still until the player is moved next to it.
    /// </summary>
    [Fact]
    public void A_block_pick_up_flies_after_its_delay_wherever_the_player_is_and_a_tool_waits_for_the_player()
    {
        var (chunk, top) = world.Ground();
        var ground = chunk.BlockIndexToPosition(top) + new Vector3(0, 1, 0);
        InteractionWorld.Hands!.Transform.Position = ground + new Vector3(0, 2, 10);
        var block = Drop(ItemType.Block, BlockType.Sand, ground);
        var tool = Drop(ItemType.StonePickaxe, BlockType.Uncalculated, ground + new Vector3(0.4f, 0, 0));
        // A block shows its own mesh, any other item its sprite.
        Assert.True(block.blockRenderer!.meshFilter!.Mesh!.VertexCount > 0);
        Assert.Null(block.blockRenderer.spriteRenderer);
        Assert.NotNull(tool.blockRenderer!.spriteRenderer!.Sprite);
        var host = world.Run.Host;
        // The count before the pick-up is the baseline, so a pickaxe the player may already carry
        // does not disturb the result.
        int tools = Carried(ItemType.StonePickaxe, BlockType.Uncalculated);
        host.RunSeconds(1.8f);
        Assert.False(block.flying);
        host.RunSeconds(1);
        Assert.Equal(1, Carried(ItemType.Block, BlockType.Sand));
        Assert.True(block.SceneObject.IsDestroyed);

        host.RunSeconds(3);
        Assert.False(tool.flying);
        Assert.Equal(tools, Carried(ItemType.StonePickaxe, BlockType.Uncalculated));
        InteractionWorld.Hands.Transform.Position = tool.Transform.Position + new Vector3(0, 1, 0);
        host.RunSeconds(1);
        Assert.Equal(tools + 1, Carried(ItemType.StonePickaxe, BlockType.Uncalculated));
    }

    /// <summary>
    /// The player is close, so the flight starts in the first step, and a flight time of 3 s keeps
    /// it going past the delayed start at 2 s. Neither that second start nor a further
    /// RegisterPickedUp may add another gravel.
    /// </summary>
    [Fact]
    public void A_pick_up_whose_flight_starts_again_is_handed_over_once()
    {
        var (chunk, top) = world.Ground();
        var ground = chunk.BlockIndexToPosition(top) + new Vector3(0, 1, 0);
        InteractionWorld.Hands!.Transform.Position = ground + new Vector3(0, 0.5f, 0);
        var item = Drop(ItemType.Block, BlockType.Gravel, ground);
        item.flightTime = 3;
        var host = world.Run.Host;
        host.Step();
        Assert.True(item.flying);
        // Still flying when the delayed start comes at 2 s, then arriving.
        host.RunSeconds(6);
        Assert.Equal(1, Carried(ItemType.Block, BlockType.Gravel));
        item.RegisterPickedUp();
        Assert.Equal(1, Carried(ItemType.Block, BlockType.Gravel));
    }
}
