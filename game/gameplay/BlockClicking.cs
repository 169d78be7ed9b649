// One hit of the player on a block: the hunger it costs and the mining damage of the current tool's
// strength for the block's sub type (a hoe tills shovelled ground instead).
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public static class BlockClicking
{
    public static void BlockClicked(IBlockInteractor? player, BlockInfo blockInfo)
    {
        var block = blockInfo.GetBlock();
        player?.UpdateHunger(-block.hungerDecreaseValue);
        float strength = 1;
        if (player != null)
        {
            var database = BlockDatabase.Instance;
            var type = blockInfo.GetBlockType();
            var subType = database != null && (int)type < database.blockSubTypes.Length ? database.blockSubTypes[(int)type] : BlockSubType.Mined;
            if (player.CurrentToolType == ToolType.Hoe)
            {
                if (type == BlockType.TilledDirt) return;
                if (subType == BlockSubType.Shovelled)
                {
                    Block.ChangeBlock(blockInfo, BlockType.TilledDirt, true);
                    return;
                }
            }
            else strength = player.ToolStrength(subType);
        }
        var multiplier = player?.StrengthMultiplier ?? 1;
        DurabilityManager.Instance?.ChangeDurability(blockInfo, MathF.Truncate(strength) * multiplier, true);
    }
}
