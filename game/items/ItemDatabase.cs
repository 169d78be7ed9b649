// The player's items: the item definitions, the main inventory (a list whose holes keep every other
// record's index) and the quick bar, the add rule that puts new items into them, world pick-ups, and
// the records' keys in the save store. Records are written as they change, so leaving the world by
// any road keeps them; quitting writes both containers again.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Items;

public sealed class ItemDatabase : Behaviour
{
    public static ItemDatabase? Instance;

    /// <summary>Quick-bar size when no heads-up display says otherwise.</summary>
    public const int DefaultQuickBarSize = 9;

    /// <summary>An icon leaves the main list (its record was deleted or moved to the quick bar); the inventory screen drops it.</summary>
    public static Action<IItemIcon>? IconLeftMainList;
    /// <summary>A chest slot's record changes (null: emptied); the chests keep their own keys.</summary>
    public static Action<int, ItemData?>? ChestSlotChanged;
    /// <summary>The icon of the open chest's slot record, or null.</summary>
    public static Func<int, IItemIcon?>? ChestIcon;
    /// <summary>Makes a pick-up object in the world: type, block, count, position.</summary>
    public static Action<ItemType, BlockType, int, Vector3>? PickUpSpawner;

    public SuperGroups[] superGroups = new SuperGroups[(int)ItemGroups.Last + 1];
    public ItemData[] items = Array.Empty<ItemData>();
    public Sprite?[] blockIcons = Array.Empty<Sprite?>();
    public Sprite?[] sprites = Array.Empty<Sprite?>();
    public Sprite?[] groupIcons = Array.Empty<Sprite?>();
    public Sprite?[] superGroupIcons = Array.Empty<Sprite?>();
    public List<string> groupDescriptions = new();
    public List<ItemData?> inventory = new();
    public ItemData?[] quickbarInventory = Array.Empty<ItemData?>();
    public List<ItemData> startingInventory = new();
    public List<ItemData> startingQuickbar = new();
    /// <summary>The held model of each item kind (indexed by <see cref="ItemType"/>); null where a kind has none.</summary>
    public Template?[] toolModels = Array.Empty<Template?>();

    /// <summary>The heads-up display's quick bar; without one the quick bar has <see cref="DefaultQuickBarSize"/> slots.</summary>
    public IQuickBarSlots? quickBarSlots;
    ItemData?[] groupIconItems = new ItemData?[(int)ItemGroups.Last + 1];
    /// <summary>Where the tables are read from at creation (the game's own file unless a scene says otherwise).</summary>
    public string tablePath = ItemTableLoader.DefaultPath;
    bool tablesLoaded;

    protected override void OnCreate()
    {
        Instance = this;
        if (!tablesLoaded) Use(ItemTableLoader.Load(tablePath));
        sprites = ItemIcons.ItemSprites();
        blockIcons = new Sprite?[(int)BlockType.Last];
        if (toolModels.Length == 0) toolModels = Render.ToolModels.Templates();
        Render.BlockRenderer.ItemSprite = ItemIcons.WorldSprite;
    }

    /// <summary>The icon of a block item, painted the first time it is asked for; null without a block table.</summary>
    public Sprite? BlockIcon(BlockType type)
    {
        int i = (int)type;
        if (i < 0 || i >= blockIcons.Length) return null;
        if (blockIcons[i] != null) return blockIcons[i];
        var blocks = BlockDatabase.Instance;
        if (blocks == null) return null;
        return blockIcons[i] = new Sprite("Block " + type, ItemIcons.BlockIcon(blocks, type));
    }

    /// <summary>The heading icon of an item group: the picture of the item the table names, or the group's own picture.</summary>
    public Sprite? GroupIcon(ItemGroups group)
    {
        int g = (int)group;
        if (g < 0 || g >= groupIcons.Length) return null;
        if (groupIcons[g] != null) return groupIcons[g];
        var item = g < groupIconItems.Length ? groupIconItems[g] : null;
        if (item != null) return groupIcons[g] = Icon(item.type, item.blockType);
        var own = ItemIconPainter.PaintGroup(group);
        return own == null ? null : groupIcons[g] = new Sprite("Group " + group, own);
    }

    /// <summary>The tab icon of a super group: the icon of its first group that has one.</summary>
    public Sprite? SuperGroupIcon(SuperGroups tab)
    {
        int s = (int)tab;
        if (s < 0 || s >= superGroupIcons.Length) return null;
        if (superGroupIcons[s] != null) return superGroupIcons[s];
        for (int g = 1; g < (int)ItemGroups.Last && g < superGroups.Length; g++)
            if (superGroups[g] == tab && GroupIcon((ItemGroups)g) is { } icon) return superGroupIcons[s] = icon;
        return null;
    }

    /// <summary>The icon of a record's kind: its block's view for a block item.</summary>
    public Sprite? Icon(ItemType type, BlockType subType)
    {
        if (type == ItemType.Block) return BlockIcon(subType);
        int i = (int)type;
        return i >= 0 && i < sprites.Length ? sprites[i] : null;
    }

    /// <summary>Takes the definitions, tabs, headings and starting lists of a loaded table.</summary>
    public void Use(ItemTables tables)
    {
        tablesLoaded = true;
        groupIconItems = tables.groupIconItems;
        groupIcons = new Sprite?[(int)ItemGroups.Last + 1];
        superGroupIcons = new Sprite?[(int)SuperGroups.Last + 1];
        superGroups = tables.superGroups;
        items = tables.items;
        groupDescriptions = tables.groupDescriptions;
        startingInventory = tables.startingInventory;
        startingQuickbar = tables.startingQuickbar;
    }

    /// <summary>The database of the active scene when none has registered yet (registered on the way).</summary>
    public static ItemDatabase? FindAndRegister()
    {
        var found = Engine.ActiveScene?.FindByType<ItemDatabase>(true);
        if (found != null) Instance = found;
        return found;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The definition of an item kind; an unknown kind (logged) gets a plain record of that kind.</summary>
    public ItemData Definition(ItemType type)
    {
        int i = (int)type;
        if (i >= 0 && i < items.Length && items[i] != null) return items[i];
        Log.Error("No item definition for item type " + type);
        return new ItemData { type = type, maxStackCount = 64 };
    }

    int QuickBarSize => quickBarSlots?.QuickBarSlotCount ?? DefaultQuickBarSize;

    protected override void OnStart()
    {
        quickbarInventory = new ItemData?[QuickBarSize];
        for (int i = 0; i < quickbarInventory.Length; i++) quickbarInventory[i] = new ItemData();
        bool newGame = GameData.Instance?.newSaveFile ?? true;
        if (!newGame || HasStoredItems())
        {
            Load();
            return;
        }
        StartNewGame();
    }

    /// <summary>Fills both containers from the starting lists and writes them to the store.</summary>
    public void StartNewGame()
    {
        foreach (var entry in startingInventory) GetItem(InventoryType.Main, entry.type, entry.blockType, entry.count, true);
        int n = Math.Min(startingQuickbar.Count, quickbarInventory.Length);
        if (startingQuickbar.Count > quickbarInventory.Length)
            Log.Error("The starting quick bar has " + startingQuickbar.Count + " entries but the quick bar only " + quickbarInventory.Length + " slots; the rest are left out");
        for (int k = 0; k < n; k++)
        {
            var entry = startingQuickbar[k];
            var definition = Definition(entry.type);
            var record = quickbarInventory[k] ?? new ItemData();
            quickbarInventory[k] = record;
            record.type = entry.type;
            record.blockType = entry.blockType;
            record.count = entry.count;
            record.maxStackCount = definition.maxStackCount;
            record.group = definition.group;
            record.Save(k, true);
            quickBarSlots?.CreateUIItem(k);
        }
    }

    // The add rule

    public int GetItem(ItemType type, int count) => GetItem(InventoryType.None, type, BlockType.Uncalculated, count, false);

    /// <summary>
    /// Puts <paramref name="count"/> items into one stack: the first quick-bar stack of the kind with room for all
    /// (quick bar or no container named), else the first main hole or main stack with room (main or none), else
    /// a new main record. Returns the quick-bar slot or the main index.
    /// </summary>
    public int GetItem(InventoryType inventoryType, ItemType type, BlockType blockType, int count, bool newItemsOnly)
    {
        if (inventoryType is InventoryType.QuickBar or InventoryType.None)
        {
            for (int i = 0; i < quickbarInventory.Length; i++)
            {
                var q = quickbarInventory[i];
                if (q == null || q.type != type || q.blockType != blockType || q.FreeSlots < count) continue;
                if (q.visuals is { } icon) icon.UpdateCount(count, true);
                else
                {
                    q.count += count;
                    q.Save(i, true);
                }
                return i;
            }
            if (inventoryType == InventoryType.QuickBar) return Append(type, blockType, count);
        }
        if (inventoryType is InventoryType.Main or InventoryType.None)
        {
            for (int i = 0; i < inventory.Count; i++)
            {
                var m = inventory[i];
                if (m == null)
                {
                    var record = new ItemData(Definition(type), blockType, count);
                    inventory[i] = record;
                    record.Save(i, false);
                    return i;
                }
                if (!newItemsOnly && m.type == type && m.blockType == blockType && m.FreeSlots >= count)
                {
                    m.count += count;
                    m.Save(i, false);
                    return i;
                }
            }
        }
        return Append(type, blockType, count);
    }

    int Append(ItemType type, BlockType blockType, int count)
    {
        var record = new ItemData(Definition(type), blockType, count);
        inventory.Add(record);
        int index = inventory.Count - 1;
        record.Save(index, false);
        Saving.Instance?.SetInt(ItemData.ItemCountTag, inventory.Count);
        return index;
    }

    /// <summary>A pick-up reached the player: its whole count goes through the add rule.</summary>
    public int PickUpItem(ItemType type, BlockType subType, int count) => GetItem(InventoryType.None, type, subType, count, false);

    /// <summary>Makes a pick-up at a position, moved up to half a block on x and z when asked.</summary>
    public void SpawnPickUp(ItemType type, BlockType blockType, int count, Vector3 position, bool randomisePosition)
    {
        if (randomisePosition)
        {
            float r1 = EngineRandom.Value, r2 = EngineRandom.Value;
            position.X += r1 > 0.5f ? r2 * 0.5f : -r2 * 0.5f;
            float r3 = EngineRandom.Value, r4 = EngineRandom.Value;
            position.Z += r3 > 0.5f ? r4 * 0.5f : -r4 * 0.5f;
        }
        if (PickUpSpawner == null)
        {
            Log.Warning("No pick-up template: " + count + " " + (type == ItemType.Block ? blockType.ToString() : type.ToString()) + " not dropped");
            return;
        }
        PickUpSpawner(type, blockType, count, position);
    }

    /// <summary>The smallest slot of a view that no main record remembers.</summary>
    public int GetFreeVisualIndex(int tabIndex)
    {
        var used = new HashSet<int>();
        int collected = 0;
        foreach (var record in inventory)
        {
            if (record == null || tabIndex < 0 || record.gridIndex.Count <= tabIndex) continue;
            used.Add(record.gridIndex[tabIndex]);
            collected++;
        }
        if (collected == 0) return 0;
        int i = 0;
        while (used.Contains(i)) i++;
        return i;
    }

    /// <summary>The icon of a record by its container and index; null for containers without icons here.</summary>
    public IItemIcon? FindItem(int inventoryIndex, InventoryType type)
    {
        switch (type)
        {
            case InventoryType.Chest: return ChestIcon?.Invoke(inventoryIndex);
            case InventoryType.QuickBar:
                return inventoryIndex >= 0 && inventoryIndex < quickbarInventory.Length ? quickbarInventory[inventoryIndex]?.visuals : null;
            case InventoryType.Main:
                return inventoryIndex >= 0 && inventoryIndex < inventory.Count ? inventory[inventoryIndex]?.visuals : null;
            default: return null;
        }
    }

    /// <summary>Puts a record into a quick-bar slot and writes it there; its icon (if given) now shows that slot.</summary>
    public void AddToQuickBar(IItemIcon? visuals, ItemData item, int index)
    {
        if (index < 0 || index >= quickbarInventory.Length)
        {
            Log.Error("No quick-bar slot " + index + " to put " + item + " in");
            return;
        }
        quickbarInventory[index] = item;
        if (visuals != null)
        {
            IconLeftMainList?.Invoke(visuals);
            visuals.inventoryIndex = index;
            visuals.inventoryType = InventoryType.QuickBar;
            item.visuals = visuals;
        }
        item.Save(index, true);
    }

    /// <summary>Writes a record where the player holds it (its quick-bar slot or main index); false when it is in neither.</summary>
    public bool SaveRecord(ItemData record)
    {
        int q = Array.IndexOf(quickbarInventory, record);
        if (q >= 0) { record.Save(q, true); return true; }
        int m = inventory.IndexOf(record);
        if (m >= 0) { record.Save(m, false); return true; }
        return false;
    }

    public void UpdateQuickBarInventory(int index, ItemType type, BlockType subType, int count)
    {
        if (index < 0 || index >= quickbarInventory.Length || quickbarInventory[index] is not { } record)
        {
            Log.Error("No quick-bar record " + index + " to update");
            return;
        }
        record.type = type;
        record.blockType = subType;
        record.count = count;
    }

    // Saving

    protected override void OnQuit() => Save();

    /// <summary>Writes both containers: the main list's length and records, then every quick-bar slot.</summary>
    public void Save()
    {
        var store = Saving.Instance;
        if (store == null)
        {
            Log.Error("No save store to write the items to");
            return;
        }
        store.SetInt(ItemData.ItemCountTag, inventory.Count);
        for (int i = 0; i < inventory.Count; i++) inventory[i]?.Save(i, false);
        for (int i = 0; i < quickbarInventory.Length; i++)
        {
            if (quickbarInventory[i] is { } record) record.Save(i, true);
            else store.DeleteKey(ItemData.QuickBarCountTag + i);
        }
    }

    /// <summary>Reads both containers; a store without "itemCount" is searched for records written before it had one.</summary>
    public void Load()
    {
        var store = Saving.Instance;
        if (store == null)
        {
            Log.Error("No save store to read the items from");
            return;
        }
        int count = store.HasKey(ItemData.ItemCountTag) ? store.GetInt(ItemData.ItemCountTag) : StoredMainLength(store);
        if (count < 0 || count > MaxMainLength)
        {
            int found = StoredMainLength(store);
            Log.Error("The saved item count " + count + " is not a length the game writes; " + found + " entries are read instead");
            count = found;
        }
        inventory.Clear();
        for (int i = 0; i < count; i++)
        {
            ItemData? record = null;
            if (store.HasKey(ItemData.CountTag + i))
            {
                record = new ItemData();
                if (!record.Load(i, false)) record = null;
                else if (record.count <= 0)
                {
                    Log.Warning("Main inventory entry " + i + " was saved with " + record.count + " items; it is left empty");
                    record = null;
                }
            }
            inventory.Add(record);
        }
        for (int i = 0; i < quickbarInventory.Length; i++)
        {
            if (!store.HasKey(ItemData.QuickBarCountTag + i)) continue;
            var record = new ItemData();
            if (!record.Load(i, true) || record.count <= 0)
            {
                quickbarInventory[i] = null;
                continue;
            }
            quickbarInventory[i] = record;
            quickBarSlots?.CreateUIItem(i);
        }
    }

    /// <summary>More main entries than any game holds: a saved count above it is damage.</summary>
    const int MaxMainLength = 1 << 16;

    /// <summary>Consecutive empty main indices after which a store without "itemCount" holds no more records.</summary>
    const int SearchGap = 256;

    /// <summary>The length of a main list written without its "itemCount": one past the last index with keys.</summary>
    static int StoredMainLength(Saving store)
    {
        int length = 0;
        for (int i = 0, gap = 0; gap < SearchGap; i++)
        {
            if (store.HasKey(ItemData.CountTag + i)) { length = i + 1; gap = 0; }
            else gap++;
        }
        return length;
    }

    /// <summary>Whether the store holds any item record (a main list, its count, or a quick-bar slot).</summary>
    bool HasStoredItems()
    {
        var store = Saving.Instance;
        if (store == null) return false;
        if (store.HasKey(ItemData.ItemCountTag) || StoredMainLength(store) > 0) return true;
        for (int i = 0; i < quickbarInventory.Length; i++)
            if (store.HasKey(ItemData.QuickBarCountTag + i)) return true;
        return false;
    }
}
