// What the chest, furnace, sapling and seed handlers of the game scene reach: the chest and furnace managers
// (opening one also opens its screen), and the tree and crop managers for growth.
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Screens;
using Cubeholm.World;

namespace Cubeholm.Scenes;

public sealed class GameBlockStores : IBlockStores
{
    public void OpenChest(BlockInfo blockInfo)
    {
        if (ChestManager.Instance?.OpenChest(blockInfo) == true) UIManager.Instance?.OpenGUI(UIManager.State.ChestInventory);
        else Log.Warning("No chest registered at " + blockInfo.worldIndex);
    }

    public void RegisterChest(BlockInfo blockInfo) => ChestManager.Instance?.RegisterChest(blockInfo);

    public ItemData?[]? GetContents(BlockInfo blockInfo) => ChestManager.Instance?.GetContents(blockInfo)?.contents;

    public void DeleteChest(BlockInfo blockInfo) => ChestManager.Instance?.DeleteChest(blockInfo);

    public void OpenFurnace(BlockInfo blockInfo)
    {
        if (FurnaceManager.Instance?.OpenFurnace(blockInfo) == true) UIManager.Instance?.OpenGUI(UIManager.State.Smelting);
    }

    public void RegisterFurnace(BlockInfo blockInfo, bool newFurnace) => FurnaceManager.Instance?.RegisterFurnace(blockInfo, newFurnace);

    public void DeleteFurnace(BlockInfo blockInfo) => FurnaceManager.Instance?.DeleteFurnace(blockInfo);

    public void GrowTree(BlockInfo blockInfo) => TreeManager.Instance?.StartGrowing(blockInfo);

    public void GrowCrop(BlockInfo blockInfo) => CropManager.Instance?.StartGrowing(blockInfo);
}
