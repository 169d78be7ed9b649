// The water handler: a placed water block becomes a full source and starts spreading; with a bucket a left
// press scoops water up (a scoop beside a lake fills again) and a right press on player-placed water tops it up. Presses on water are taken
// while a screen is open too. The spreading itself belongs to the water flow.
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class Water : BlockEvents
{
    /// <summary>Starts the spreading of water from a cell; set by the water flow.</summary>
    public static Action<BlockInfo>? Spreading;

    public static void CheckIfCanExpand(BlockInfo info) => Spreading?.Invoke(info);

    public override void OnBlockPlace(Block block, BlockInfo blockInfo)
    {
        WaterManager.Instance?.SetWaterHeight(blockInfo.worldIndex, 1, true);
        CheckIfCanExpand(blockInfo);
    }

    public override void OnMouseDown(int mouseButton, BlockInfo blockInfo)
    {
        if (mouseButton == 1 && blockInfo.GetBlockType() == BlockType.PlayerPlacedWater)
        {
            WaterManager.Instance?.SetWaterHeight(blockInfo.worldIndex, 1, false);
            blockInfo.SetBlock(BlockType.PlayerPlacedWater, true, true);
            CheckIfCanExpand(blockInfo);
            Screens?.PlaceBlock(blockInfo);
        }
        else if (mouseButton == 0 && Player is { CurrentToolType: ToolType.Bucket } player && player.HeldItem is { type: ItemType.Bucket } bucket)
        {
            Block.ChangeBlock(blockInfo, BlockType.Air, true);
            bucket.ChangeType(ItemType.BucketOfWater);
            WaterManager.Instance?.FillGap(blockInfo);
            Log.Info("Scooped water at " + blockInfo.worldIndex);
        }
    }
}
