// Chest, furnace and growth managers as a record of what the block handlers asked of them.
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

/// <summary>
/// Writes each request of a block handler as text into one list, so a test can check what was asked
/// and in which order, without opening, storing or growing anything.
/// </summary>
public sealed class FakeStores : IBlockStores
{
    public readonly List<string> Calls = new();
    public ItemData?[]? Contents;

    public void OpenChest(BlockInfo blockInfo) => Calls.Add("open chest");
    public void RegisterChest(BlockInfo blockInfo) => Calls.Add("register chest");
    /// <summary>
    /// Leaves no entry in Calls; the answer is null until a test sets Contents.
    /// </summary>
    public ItemData?[]? GetContents(BlockInfo blockInfo) => Contents;
    public void DeleteChest(BlockInfo blockInfo) => Calls.Add("delete chest");
    public void OpenFurnace(BlockInfo blockInfo) => Calls.Add("open furnace");
    public void RegisterFurnace(BlockInfo blockInfo, bool newFurnace) => Calls.Add("register furnace " + newFurnace);
    /// <summary>
    /// The type is read during the call, so the text shows what the cell held at that moment.
    /// </summary>
    public void DeleteFurnace(BlockInfo blockInfo) => Calls.Add("delete furnace " + blockInfo.GetBlockType());
    public void GrowTree(BlockInfo blockInfo) => Calls.Add("grow tree");
    public void GrowCrop(BlockInfo blockInfo) => Calls.Add("grow crop");
}
