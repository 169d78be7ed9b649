// What the chest, furnace, sapling and seed handlers ask of the item and growth managers: opening, registering
// and deleting chests and furnaces, a chest's contents, and starting a plant's growth.
using Cubeholm.Items;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public interface IBlockStores
{
    void OpenChest(BlockInfo blockInfo);
    void RegisterChest(BlockInfo blockInfo);
    /// <summary>The chest's slots (a slot never filled is none), or none without a chest record.</summary>
    ItemData?[]? GetContents(BlockInfo blockInfo);
    void DeleteChest(BlockInfo blockInfo);
    void OpenFurnace(BlockInfo blockInfo);
    void RegisterFurnace(BlockInfo blockInfo, bool newFurnace);
    void DeleteFurnace(BlockInfo blockInfo);
    void GrowTree(BlockInfo blockInfo);
    void GrowCrop(BlockInfo blockInfo);
}
