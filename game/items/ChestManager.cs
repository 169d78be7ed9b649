// Every chest of the open world, numbered in the save store by its list position, and the slot counts of the
// chest blocks. The chest block's handler calls RegisterChest, DestroyChest and OpenChest; the chest window calls
// ItemChanged, MoveItem and, when it hides, CloseChest. Every change is written at once.
using System.Globalization;
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Items;

public sealed class ChestManager : Behaviour
{
    public const string ChestTag = "chest";
    public const string ChestChunkTag = "chestChunk";
    public const string ChestRegionTag = "chestRegion";
    public const string CapacityTag = "capacity";
    public const string TypesTag = "types";
    public const string BlockTypesTag = "blockTypes";
    public const string CountsTag = "counts";

    public static ChestManager? Instance;

    /// <summary>The list index of the chest opened last; -1 when there is none.</summary>
    public int currentData = -1;
    public readonly List<int> chestCapacities = new();
    public readonly List<BlockType> chestCapacityBlockTypes = new();
    public readonly List<ChestData> chestsData = new();
    /// <summary>The chest window; null until a screen registers it.</summary>
    public IChestScreen? screen;
    /// <summary>Where the capacities are read from at creation; null leaves the lists as set.</summary>
    public string? tablePath = ChestTableLoader.DefaultPath;
    public readonly List<string> errors = new();
    // The closed kind of the open chest's block, for a chunk that has left memory when the chest closes.
    BlockType openedFrom = BlockType.Uncalculated;

    public ChestData? CurrentChest => currentData >= 0 && currentData < chestsData.Count ? chestsData[currentData] : null;

    protected override void OnCreate()
    {
        Instance = this;
        ItemDatabase.ChestSlotChanged = ItemChanged;
        ItemDatabase.ChestIcon = SlotIcon;
        if (tablePath != null) ChestTableLoader.Load(tablePath, chestCapacities, chestCapacityBlockTypes, errors);
    }

    protected override void OnStart() => LoadData();

    protected override void OnQuit() => SaveAll();

    protected override void OnDestroyed()
    {
        if (Instance != this) return;
        Instance = null;
        ItemDatabase.ChestSlotChanged = null;
        ItemDatabase.ChestIcon = null;
    }

    IItemIcon? SlotIcon(int index) =>
        CurrentChest is { } chest && index >= 0 && index < chest.contents.Length ? chest.contents[index]?.visuals : null;

    /// <summary>The slot count of a chest block; 0 for a kind the table does not list.</summary>
    public int GetChestCapacity(BlockType type)
    {
        int k = chestCapacityBlockTypes.IndexOf(type);
        return k >= 0 && k < chestCapacities.Count ? chestCapacities[k] : 0;
    }

    /// <summary>The block a chest shows while open, and back.</summary>
    public static BlockType OpenedBlockType(BlockType closed) => closed switch
    {
        BlockType.OakChest => BlockType.OpenedOakChest,
        BlockType.StoneChest => BlockType.OpenedStoneChest,
        _ => closed,
    };

    public static BlockType ClosedBlockType(BlockType opened) => opened switch
    {
        BlockType.OpenedOakChest => BlockType.OakChest,
        BlockType.OpenedStoneChest => BlockType.StoneChest,
        _ => opened,
    };

    // The chest block

    /// <summary>A chest block was placed: a new empty chest of its kind's capacity, written at once.</summary>
    public void RegisterChest(BlockInfo block) => RegisterChest(block, block.GetBlockType());

    /// <summary>A chest of a given kind was placed at a block (for a handler that registers before it writes the cell).</summary>
    public void RegisterChest(BlockInfo block, BlockType chestType)
    {
        if (block.chunk == null)
        {
            Log.Error("A chest was placed at " + block.index + " without a chunk; it is not registered");
            return;
        }
        int capacity = GetChestCapacity(ClosedBlockType(chestType));
        if (capacity == 0) Log.Warning("A chest registered at " + block.index + " as " + chestType + ", which has no slots");
        chestsData.Add(new ChestData(block.index, block.chunk.chunkIndex, block.chunk.regionIndex, new ItemData?[capacity]));
        SaveData(chestsData.Count - 1);
    }

    /// <summary>The chest at a block, or null.</summary>
    public ChestData? GetContents(BlockInfo info)
    {
        foreach (var chest in chestsData)
            if (chest.IsAt(info)) return chest;
        return null;
    }

    /// <summary>A chest block was destroyed: its filled slots drop at the block as pick-ups, then the chest goes.</summary>
    public void DestroyChest(BlockInfo info)
    {
        if (GetContents(info) is not { } chest) return;
        var position = info.GetPosition();
        var items = ItemDatabase.Instance;
        foreach (var slot in chest.contents)
        {
            if (ChestData.IsEmpty(slot)) continue;
            if (items == null)
            {
                Log.Error("No item database to drop " + slot + " from a destroyed chest");
                continue;
            }
            items.SpawnPickUp(slot!.type, slot.blockType, slot.count, position, true);
        }
        DeleteChest(info);
    }

    /// <summary>Removes the chest at a block and its keys; the chests behind it are written under their new numbers.</summary>
    public void DeleteChest(BlockInfo info)
    {
        for (int k = chestsData.Count - 1; k >= 0; k--)
        {
            if (!chestsData[k].IsAt(info)) continue;
            int oldCount = chestsData.Count;
            var current = CurrentChest;
            chestsData.RemoveAt(k);
            currentData = current == null ? -1 : chestsData.IndexOf(current);
            for (int i = k; i < chestsData.Count; i++) SaveData(i);
            for (int i = chestsData.Count; i < oldCount; i++) DeleteSaveData(i);
            return;
        }
    }

    /// <summary>Opens the chest at a block in the chest window; false when no chest is there.</summary>
    public bool OpenChest(BlockInfo info)
    {
        for (int i = 0; i < chestsData.Count; i++)
        {
            var chest = chestsData[i];
            if (!chest.IsAt(info)) continue;
            currentData = i;
            openedFrom = ClosedBlockType(info.GetBlockType());
            AudioDatabase.Instance?.PlayClip(info.GetBlock().onInteractionSound, info.GetPosition());
            int capacity = GetChestCapacity(openedFrom);
            if (capacity != chest.contents.Length)
            {
                Log.Warning("A " + openedFrom + " holds " + chest.contents.Length + " slots where the table says " + capacity + "; its own slots are shown");
                capacity = chest.contents.Length;
            }
            var window = screen;
            if (window == null) return true;
            window.Show(capacity);
            for (int s = 0; s < chest.contents.Length; s++)
            {
                if (!ChestData.IsEmpty(chest.contents[s])) window.CreateItemIcon(s, chest);
                else window.HideItemIcon(s);
            }
            return true;
        }
        return false;
    }

    /// <summary>The chest window hid: the open chest's block closes (when its chunk is away, as soon as it loads).</summary>
    public void CloseChest()
    {
        if (CurrentChest is not { } chest) return;
        var chunks = ChunkManager.Instance;
        var chunk = chunks?.GetChunk(chest.regionIndex, chest.chunkIndex);
        if (chunk == null || chunk.removed || chunk.terrainNeedsGenerated)
        {
            if (openedFrom is BlockType.OakChest or BlockType.StoneChest)
                chunks?.RegisterStrayBlock(chest.regionIndex, chest.chunkIndex, chest.position.X, chest.position.Y, chest.position.Z, openedFrom, true);
            return;
        }
        var type = chunk.GetBlockType(chest.position);
        var closed = ClosedBlockType(type);
        if (closed != type) chunk.SetBlock(chest.position, closed, true, true, true);
    }

    // The open chest's slots

    /// <summary>Slot <paramref name="index"/> of the open chest now holds <paramref name="item"/>, or is emptied with null.</summary>
    public void ItemChanged(int index, ItemData? item)
    {
        var chest = CurrentChest;
        if (chest == null || index < 0 || index >= chest.contents.Length)
        {
            Log.Error("No slot " + index + " in the open chest for " + (item?.ToString() ?? "an emptied slot"));
            return;
        }
        if (item == null)
        {
            if (chest.contents[index] is { } emptied)
            {
                emptied.type = ItemType.None;
                emptied.blockType = BlockType.Uncalculated;
                emptied.count = 0;
                emptied.visuals = null;
            }
            SaveData(currentData);
            return;
        }
        if (item.visuals == null && screen?.SlotIcon(index) is { } shown) item.visuals = shown;
        if (item.visuals is { } icon && icon.inventoryType != InventoryType.Chest)
        {
            item.DeleteSaveData(icon.inventoryIndex, icon.inventoryType);
            icon.inventoryType = InventoryType.Chest;
            icon.inventoryIndex = index;
        }
        var slot = chest.contents[index] ??= new ItemData();
        slot.visuals = item.visuals;
        slot.type = item.type;
        slot.blockType = item.blockType;
        slot.count = item.count;
        slot.maxStackCount = item.maxStackCount;
        slot.group = item.group;
        SaveData(currentData);
    }

    /// <summary>An item moved inside the open chest: the two slots swap (or the old one empties), and the chest is written.</summary>
    public void MoveItem(ItemData oldData, int oldIndex, int newIndex)
    {
        var chest = CurrentChest;
        if (chest == null || oldIndex < 0 || newIndex < 0 || oldIndex >= chest.contents.Length || newIndex >= chest.contents.Length)
        {
            Log.Error("No move from slot " + oldIndex + " to slot " + newIndex + " in the open chest");
            return;
        }
        if (oldIndex == newIndex) return;
        var moved = Copy(oldData);
        if (!ChestData.IsEmpty(chest.contents[newIndex]))
        {
            chest.contents[oldIndex] = Copy(chest.contents[newIndex]!);
            chest.contents[newIndex] = moved;
        }
        else
        {
            chest.contents[newIndex] = moved;
            chest.contents[oldIndex] = null;
        }
        SaveData(currentData);
    }

    static ItemData Copy(ItemData source)
    {
        var copy = source.Clone();
        copy.visuals = source.visuals;
        return copy;
    }

    // Save keys

    static string Number(string tag, int i) => tag + i.ToString(CultureInfo.InvariantCulture);

    public void SaveCurrentChest() => SaveData(currentData);

    public void SaveAll()
    {
        for (int i = 0; i < chestsData.Count; i++) SaveData(i);
    }

    /// <summary>Writes chest <paramref name="index"/>: its three indices, its capacity and one type, block and count per slot.</summary>
    public void SaveData(int index)
    {
        var store = Saving.Instance;
        if (store == null || index < 0 || index >= chestsData.Count) return;
        var chest = chestsData[index];
        int n = chest.contents.Length;
        var types = new int[n];
        var blocks = new int[n];
        var counts = new int[n];
        for (int s = 0; s < n; s++)
        {
            if (chest.contents[s] is not { } slot || ChestData.IsEmpty(slot)) continue;
            types[s] = (int)slot.type;
            blocks[s] = (int)slot.blockType;
            counts[s] = slot.count;
        }
        string i = index.ToString(CultureInfo.InvariantCulture);
        store.SetIndex(ChestTag + i, chest.position);
        store.SetIndex(ChestChunkTag + i, chest.chunkIndex);
        store.SetIndex(ChestRegionTag + i, chest.regionIndex);
        store.SetInt(ChestTag + i + CapacityTag, n);
        store.SetIntArray(ChestTag + i + TypesTag, types);
        store.SetIntArray(ChestTag + i + BlockTypesTag, blocks);
        store.SetIntArray(ChestTag + i + CountsTag, counts);
    }

    /// <summary>Deletes every key of chest number <paramref name="index"/>.</summary>
    public static void DeleteSaveData(int index)
    {
        var store = Saving.Instance;
        if (store == null) return;
        string i = index.ToString(CultureInfo.InvariantCulture);
        store.DeleteIndex(ChestTag + i);
        store.DeleteIndex(ChestChunkTag + i);
        store.DeleteIndex(ChestRegionTag + i);
        store.DeleteKey(ChestTag + i + CapacityTag);
        store.DeleteKey(ChestTag + i + TypesTag);
        store.DeleteKey(ChestTag + i + BlockTypesTag);
        store.DeleteKey(ChestTag + i + CountsTag);
    }

    /// <summary>Deletes the keys of every stored chest; the records in memory stay.</summary>
    public void ClearData()
    {
        var store = Saving.Instance;
        if (store == null) return;
        for (int i = 0; store.HasIndex(Number(ChestTag, i)); i++) DeleteSaveData(i);
    }

    /// <summary>Reads chests 0, 1, 2, ... up to the first number without a position; damaged slots load empty (logged).</summary>
    public void LoadData()
    {
        var store = Saving.Instance;
        if (store == null) return;
        chestsData.Clear();
        currentData = -1;
        var items = ItemDatabase.Instance;
        for (int i = 0; store.HasIndex(Number(ChestTag, i)); i++)
        {
            string n = i.ToString(CultureInfo.InvariantCulture);
            if (!store.HasIndex(ChestChunkTag + n) || !store.HasIndex(ChestRegionTag + n))
                Log.Warning("Chest " + i + " was saved without its chunk or region; its items are kept but no block opens it");
            int capacity = store.GetInt(ChestTag + n + CapacityTag);
            var types = store.GetIntArray(ChestTag + n + TypesTag);
            var counts = store.GetIntArray(ChestTag + n + CountsTag);
            var blocks = store.GetIntArray(ChestTag + n + BlockTypesTag);
            if (capacity < 0)
            {
                Log.Warning("Chest " + i + " has no readable capacity; it is read as " + types.Length + " slots");
                capacity = 0;
            }
            if (capacity > ChestTableLoader.MaxCapacity)
            {
                Log.Error("Chest " + i + " was saved with " + capacity + " slots; it keeps " + types.Length);
                capacity = 0;
            }
            if (types.Length > capacity) capacity = Math.Min(types.Length, ChestTableLoader.MaxCapacity);
            var contents = new ItemData?[capacity];
            for (int s = 0; s < types.Length && s < capacity; s++)
            {
                int type = types[s];
                int count = s < counts.Length ? counts[s] : 0;
                int block = s < blocks.Length ? blocks[s] : 0;
                if (type == (int)ItemType.None && count == 0) continue;
                bool isBlock = type == (int)ItemType.Block;
                if (type <= (int)ItemType.None || type >= (int)ItemType.Last || count < 1
                    || (isBlock && (block <= (int)BlockType.Air || block >= (int)BlockType.Last)))
                {
                    Log.Error("Chest " + i + " slot " + s + " was saved as item " + type + ", block " + block + ", count " + count + "; the slot is left empty");
                    continue;
                }
                var record = new ItemData { type = (ItemType)type, count = count, blockType = isBlock ? (BlockType)block : BlockType.Uncalculated };
                if (items != null) record.maxStackCount = items.Definition(record.type).maxStackCount;
                contents[s] = record;
            }
            chestsData.Add(new ChestData(store.GetIndex(ChestTag + n), store.GetIndex(ChestChunkTag + n), store.GetIndex(ChestRegionTag + n), contents));
        }
    }
}
