// The sapling and seed handlers: a planted sapling or seed starts growing.
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class Sapling : BlockEvents
{
    public override void OnBlockPlace(Block block, BlockInfo blockInfo)
    {
        base.OnBlockPlace(block, blockInfo);
        Stores?.GrowTree(blockInfo);
    }
}

public sealed class Seed : BlockEvents
{
    public override void OnBlockPlace(Block block, BlockInfo blockInfo)
    {
        base.OnBlockPlace(block, blockInfo);
        Stores?.GrowCrop(blockInfo);
    }
}
