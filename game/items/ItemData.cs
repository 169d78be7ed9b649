// One stack of items: its kind and block, count and maximum, remembered grid slots, and its keys in the
// save store (quick-bar keys or main-list keys, each a tag followed by the record's index).
using System.Globalization;
using System.Text;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Items;

public sealed class ItemData
{
    public const string QuickBarCountTag = "quickbarcount";
    public const string QuickBarTypeTag = "quickbartype";
    public const string QuickBarSubTypeTag = "quickbarsubType";
    public const string CountTag = "count";
    public const string ItemCountTag = "itemCount";
    public const string TypeTag = "type";
    public const string SubTypeTag = "subType";
    public const string GridIndexTag = "gridIndex";

    public ItemGroups group;
    public ItemType type;
    public string name = "";
    public BlockType blockType;
    /// <summary>Remembered slot per inventory view (0: all items, g: the group's own grid); -1 = none.</summary>
    public List<int> gridIndex = new();
    public int maxStackCount;
    public int count;
    public string tooltip = "";

    IItemIcon? icon;

    /// <summary>The icon that shows this record; absent once that icon has been destroyed.</summary>
    public IItemIcon? visuals
    {
        get => icon is { IsDestroyed: false } ? icon : null;
        set => icon = value;
    }

    public ItemData() { }

    public ItemData(ItemData definition, BlockType subType, int count) => SetData(definition, subType, count);

    public SuperGroups superGroup
    {
        get
        {
            if (group == ItemGroups.None) return SuperGroups.None;
            var database = ItemDatabase.Instance ?? ItemDatabase.FindAndRegister();
            var table = database?.superGroups;
            int g = (int)group;
            return table != null && g >= 0 && g < table.Length ? table[g] : SuperGroups.None;
        }
    }

    public int FreeSlots => maxStackCount - count;

    /// <summary>Builds the record from a definition; a block item takes its group and name from the block.</summary>
    public void SetData(ItemData definition, BlockType subType, int count)
    {
        type = definition.type;
        blockType = subType;
        if (type == ItemType.Block)
        {
            var blocks = BlockDatabase.Instance;
            group = blocks != null ? blocks.GetBlock(subType).groupType : definition.group;
            name = QuorStrings.PadCamelCases(subType.ToString(), " ");
        }
        else
        {
            group = definition.group;
            name = definition.name;
        }
        maxStackCount = definition.maxStackCount;
        this.count = count;
        tooltip = definition.tooltip;
    }

    public ItemData Clone() => new()
    {
        count = count, type = type, blockType = blockType, maxStackCount = maxStackCount, group = group,
    };

    public void Copy(ItemData data)
    {
        type = data.type;
        blockType = data.blockType;
        count = data.count;
    }

    /// <summary>Changes the kind (a bucket filled or poured); the icon's picture follows and a held record is written.</summary>
    public void ChangeType(ItemType newType)
    {
        type = newType;
        visuals?.SetSpriteIcon(newType, blockType);
        ItemDatabase.Instance?.SaveRecord(this);
    }

    /// <summary>Writes the record's keys at <paramref name="index"/>: three ints, and for the main list the grid slots.</summary>
    public void Save(int index, bool onQuickBar)
    {
        var store = Store("save");
        if (store == null) return;
        string i = Number(index);
        if (onQuickBar)
        {
            store.SetInt(QuickBarCountTag + i, count);
            store.SetInt(QuickBarTypeTag + i, (int)type);
            store.SetInt(QuickBarSubTypeTag + i, (int)blockType);
            return;
        }
        store.SetInt(CountTag + i, count);
        store.SetInt(TypeTag + i, (int)type);
        store.SetInt(SubTypeTag + i, (int)blockType);
        store.SetString(GridIndexTag + i, GridIndexText(gridIndex));
    }

    /// <summary>
    /// Reads the record's keys at <paramref name="index"/> and rebuilds it from its definition. False (logged)
    /// when the stored kind or block is not one the game knows; the record is then left empty.
    /// </summary>
    public bool Load(int index, bool onQuickBar)
    {
        var store = Store("load");
        if (store == null) return false;
        string i = Number(index);
        int storedCount = store.GetInt((onQuickBar ? QuickBarCountTag : CountTag) + i);
        int storedType = store.GetInt((onQuickBar ? QuickBarTypeTag : TypeTag) + i);
        int storedSubType = store.GetInt((onQuickBar ? QuickBarSubTypeTag : SubTypeTag) + i);
        if (!onQuickBar)
        {
            gridIndex.Clear();
            ParseGridIndex(store.GetString(GridIndexTag + i), gridIndex);
        }
        var where = (onQuickBar ? "quick-bar slot " : "main inventory entry ") + i;
        if (storedType < 0 || storedType >= (int)ItemType.Last)
        {
            Log.Error("Unknown item type " + storedType + " saved for " + where + "; the entry is left empty");
            return false;
        }
        if ((ItemType)storedType == ItemType.Block && (storedSubType <= (int)BlockType.Air || storedSubType >= (int)BlockType.Last))
        {
            Log.Error("Unknown block type " + storedSubType + " saved for " + where + "; the entry is left empty");
            return false;
        }
        if (storedSubType < 0 || storedSubType >= (int)BlockType.Last) storedSubType = 0;
        var definition = ItemDatabase.Instance?.Definition((ItemType)storedType) ?? new ItemData { type = (ItemType)storedType };
        SetData(definition, (BlockType)storedSubType, storedCount);
        return true;
    }

    /// <summary>Removes the record's keys from its container (chests and furnaces keep their own keys).</summary>
    public void DeleteSaveData(int index, InventoryType inventoryType)
    {
        string i = Number(index);
        var database = ItemDatabase.Instance;
        switch (inventoryType)
        {
            case InventoryType.Main:
            {
                var store = Store("delete");
                store?.DeleteKey(CountTag + i);
                store?.DeleteKey(TypeTag + i);
                store?.DeleteKey(SubTypeTag + i);
                if (database != null && index >= 0 && index < database.inventory.Count)
                {
                    var record = database.inventory[index];
                    database.inventory[index] = null;
                    if (record?.visuals is { } shown) ItemDatabase.IconLeftMainList?.Invoke(shown);
                }
                break;
            }
            case InventoryType.QuickBar:
            {
                var store = Store("delete");
                store?.DeleteKey(QuickBarCountTag + i);
                store?.DeleteKey(QuickBarTypeTag + i);
                store?.DeleteKey(QuickBarSubTypeTag + i);
                if (database != null && index >= 0 && index < database.quickbarInventory.Length) database.quickbarInventory[index] = null;
                break;
            }
            case InventoryType.FurnaceFuel:
            case InventoryType.FurnaceInput:
            case InventoryType.FurnaceOutput:
            case InventoryType.CraftingOutput:
                break;
            case InventoryType.Chest:
                ItemDatabase.ChestSlotChanged?.Invoke(index, null);
                break;
            default:
                Log.Error("Error deleting: " + inventoryType);
                break;
        }
    }

    /// <summary>The grid slots as decimal numbers joined by ",".</summary>
    public static string GridIndexText(List<int> entries)
    {
        var text = new StringBuilder();
        for (int k = 0; k < entries.Count; k++)
        {
            if (k > 0) text.Append(',');
            text.Append(entries[k].ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>Appends one entry per ","-separated piece: empty pieces (and pieces that are no number, logged) as -1.</summary>
    public static void ParseGridIndex(string text, List<int> into)
    {
        foreach (var piece in (text ?? "").Split(','))
        {
            if (piece.Length == 0) { into.Add(-1); continue; }
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) into.Add(v);
            else
            {
                Log.Warning("Unreadable grid slot \"" + piece + "\" in a saved item; it is forgotten");
                into.Add(-1);
            }
        }
    }

    static string Number(int index) => index.ToString(CultureInfo.InvariantCulture);

    static Saving? Store(string what)
    {
        var store = Saving.Instance;
        if (store == null) Log.Error("No save store to " + what + " item records in");
        return store;
    }

    public override string ToString() => type == ItemType.Block ? blockType + " x" + count : type + " x" + count;
}
