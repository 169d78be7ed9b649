// The road of one edit in a streamed headless world: a scripted look and a held left button crack a block
// through its durability and break it, its drop flies into the inventory by the add rule, and a right click
// puts it back; the selection box follows the look within reach.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

public sealed class InteractionSceneTests : IDisposable
{
    readonly InteractionWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Holding_the_left_button_breaks_the_block_its_drop_reaches_the_quick_bar_and_a_right_click_places_it_back()
    {
        var host = world.Run.Host;
        var (chunk, top) = world.Ground();
        var cell = new BlockInfo(top, chunk, false);
        Assert.Equal(BlockType.Grass, cell.GetBlockType());
        var items = InteractionWorld.Items!;
        // A dirt stack with room in the quick bar takes the drop.
        items.quickbarInventory[0] = new ItemData(items.Definition(ItemType.Block), BlockType.Dirt, 1);
        InteractionWorld.LookDownAt(chunk, top, 3);
        host.Step();
        var box = InteractionWorld.Interaction!.SelectionBox;
        Assert.True(box.SceneObject.ActiveSelf);
        Assert.Equal(cell.GetPosition(), box.Transform.Position);

        // Grass has durability 3: three hits at strength 1, the first cracking it to image (1 - 2/3) * 8 = 2.
        var durability = DurabilityManager.Instance!;
        host.Input.Press(MouseButton.Left);
        host.Step();
        Assert.Equal(2, durability.GetDurability(cell.worldIndex));
        Assert.Equal(2, durability.data[0].damageEffect!.sprite);
        var clips = InteractionWorld.Sounds!.clips;
        Assert.Contains(clips[(int)SoundEffectType.HitStone], InteractionWorld.PlayedClips);
        Assert.True(host.RunUntil(() => cell.GetBlockType() == BlockType.Air, 3));
        host.Input.Release(MouseButton.Left);
        Assert.Contains(clips[(int)SoundEffectType.GenericDestroy], InteractionWorld.PlayedClips);
        Assert.Empty(durability.data);
        Assert.True(InteractionWorld.Hands!.Hunger < 0);

        // The drop joins the dirt stack after its delay.
        Assert.True(host.RunUntil(() => items.quickbarInventory[0]!.count == 2, 4));
        host.Step();

        // Looking at the dirt below, a right click places one back into the broken cell.
        host.Input.Press(MouseButton.Right);
        host.Step();
        host.Input.Release(MouseButton.Right);
        host.Step();
        Assert.Equal(BlockType.Dirt, cell.GetBlockType());
        Assert.Equal(1, items.quickbarInventory[0]!.count);
        Assert.False(chunk.meshNeedsBuilt);
    }
}
