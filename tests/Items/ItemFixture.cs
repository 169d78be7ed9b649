// A headless run with a save store for slot 0 and an item database on the game's own item table,
// with a quick bar that records which of its icons the database asked for.
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Items;

public sealed class RecordingQuickBar : IQuickBarSlots
{
    public int Slots = 4;
    public readonly List<int> Created = new();
    public int QuickBarSlotCount => Slots;
    public void CreateUIItem(int index) => Created.Add(index);
}

public sealed class ItemFixture : IDisposable
{
    public readonly Headless Run;
    public Saving Store { get; private set; }
    public ItemDatabase Db { get; private set; }
    public readonly RecordingQuickBar QuickBar = new();

    public ItemFixture(int quickBarSlots = 4)
    {
        Run = new Headless();
        QuickBar.Slots = quickBarSlots;
        Store = new Saving { saveFileNumber = 0 };
        Saving.Instance = Store;
        Db = NewDatabase();
    }

    ItemDatabase NewDatabase()
    {
        var db = new SceneObject("Items").AddComponent<ItemDatabase>();
        db.quickBarSlots = QuickBar;
        db.quickbarInventory = new ItemData?[QuickBar.Slots];
        return db;
    }

    /// <summary>A record of a kind as the add rule would build it.</summary>
    public ItemData Make(ItemType type, int count, BlockType block = BlockType.Uncalculated) => new(Db.Definition(type), block, count);

    /// <summary>Writes the store file, then opens the slot again from the file with a fresh database (not started).</summary>
    public ItemDatabase Reopen()
    {
        Store.Save();
        Store = new Saving { saveFileNumber = 0 };
        Saving.Instance = Store;
        QuickBar.Created.Clear();
        Db = NewDatabase();
        return Db;
    }

    /// <summary>A fresh database that runs its start handler (new game or load) on the next frame.</summary>
    public ItemDatabase StartDatabase()
    {
        SceneObject.DestroyImmediate(Db.SceneObject);
        Db = NewDatabase();
        Run.Host.Step();
        return Db;
    }

    public void Dispose()
    {
        Saving.Instance = null;
        Run.Dispose();
    }
}
