// The furnace handler: a right press opens the furnace once, a left press hits it, a placed furnace is
// registered and a destroyed one (lit or not) drops as an unlit furnace and is deleted.
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class Furnace : BlockEvents
{
    public override void OnMouseDown(int mouseButton, BlockInfo blockInfo)
    {
        if (clickingDisabled) return;
        if (mouseButton == 0) BlockClicking.BlockClicked(Player, blockInfo);
        else if (mouseButton == 1) Stores?.OpenFurnace(blockInfo);
    }

    // A held left button hits at the clicking pace; a held right button does not open the furnace again.
    protected override void OnRepeatedPress(int mouseButton, BlockInfo blockInfo)
    {
        if (mouseButton == 0 && !clickingDisabled) ClickWithDelay(blockInfo);
    }

    public override void OnBlockPlace(Block block, BlockInfo blockInfo)
    {
        base.OnBlockPlace(block, blockInfo);
        Stores?.RegisterFurnace(blockInfo, true);
    }

    public override void OnBlockDestroy(BlockInfo blockInfo, Block block)
    {
        blockInfo.SetBlock(BlockType.Furnace, false, false);
        base.OnBlockDestroy(blockInfo, block);
        Stores?.DeleteFurnace(blockInfo);
    }
}
