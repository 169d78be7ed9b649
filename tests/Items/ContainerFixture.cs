// A headless world for the crafting grid, furnaces and chests: the item fixture's store and items, a chunk
// manager with chunks made by hand, the three managers on the game's own tables, and a furnace clock the
// test moves by hand.
using System.Numerics;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Tests.World;
using Cubeholm.World;

namespace Cubeholm.Tests.Items;

public sealed class ContainerFixture : IDisposable
{
    public readonly ItemFixture Items = new();
    public readonly WorldFixture World = new();
    public readonly CraftingDatabase Recipes;
    public readonly Crafting Grid;
    public FurnaceManager Furnaces { get; private set; }
    public ChestManager Chests { get; private set; }
    public float Now;
    public readonly List<(ItemType type, BlockType block, int count, Vector3 at)> PickUps = new();

    public ContainerFixture()
    {
        var managers = new SceneObject("Containers");
        Recipes = managers.AddComponent<CraftingDatabase>();
        Grid = managers.AddComponent<Crafting>();
        Furnaces = NewFurnaces();
        Chests = NewChests();
        ItemDatabase.PickUpSpawner = (type, block, count, at) => PickUps.Add((type, block, count, at));
        Items.Run.Host.Step();
    }

    FurnaceManager NewFurnaces()
    {
        var furnaces = new SceneObject("Furnaces").AddComponent<FurnaceManager>();
        furnaces.clock = () => Now;
        return furnaces;
    }

    ChestManager NewChests() => new SceneObject("Chests").AddComponent<ChestManager>();

    /// <summary>Writes the store, opens the slot again from its file and loads furnaces and chests into fresh managers.</summary>
    public void Reload()
    {
        var smelting = Furnaces.smeltingData;
        var fuel = Furnaces.heatSourceData;
        SceneObject.DestroyImmediate(Furnaces.SceneObject);
        SceneObject.DestroyImmediate(Chests.SceneObject);
        Items.Reopen();
        Furnaces = NewFurnaces();
        Furnaces.smeltingData = smelting;
        Furnaces.heatSourceData = fuel;
        Chests = NewChests();
        Items.Run.Host.Step();
    }

    public Chunk Chunk(int cx, int cz = 0) => World.Manager.GetChunk(default, new Index(cx, 0, cz)) ?? World.Add(cx, 0, cz);

    /// <summary>A block of a kind placed in a chunk, as its handler sees it.</summary>
    public BlockInfo Place(Chunk chunk, int x, int y, int z, BlockType type)
    {
        WorldFixture.Set(chunk, x, y, z, type);
        return new BlockInfo(x, y, z, chunk);
    }

    public ItemData Held(ItemType type, int count, BlockType block = BlockType.Uncalculated)
    {
        var record = Items.Make(type, count, block);
        Items.Db.inventory.Add(record);
        record.Save(Items.Db.inventory.Count - 1, false);
        return record;
    }

    public void Dispose()
    {
        ItemDatabase.PickUpSpawner = null;
        World.Dispose();
        Items.Dispose();
    }
}
