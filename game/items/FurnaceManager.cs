// Every furnace of the open world, numbered in the save store by its list position, with the smelting and fuel
// tables. The current furnace (opened last) advances every frame; the others catch up when opened and on quit.
// The furnace block's handler calls Register/Delete/OpenFurnace; the window calls ItemDropped and OnDraggedAway.
using System.Globalization;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Items;

public sealed class FurnaceManager : Behaviour
{
    public enum GridType { Input = 0, Fuel = 1, Output = 2 }

    public const string FurnaceTag = "furnace";
    public const string FurnaceChunkTag = "furnaceChunk";
    public const string FurnaceRegionTag = "furnaceRegion";
    public const string OutputTypeTag = "outputType";
    public const string OutputSubTypeTag = "outputSubType";
    public const string OutputCountTag = "outputCount";
    public const string InputTypeTag = "inputType";
    public const string InputSubTypeTag = "inputSubType";
    public const string InputCountTag = "inputCount";
    public const string SmeltingTimeTag = "smeltingTime";
    public const string HeatItemType = "heatItemType";
    public const string HeatBlockTypeTag = "heatBlockType";
    public const string HeatSourceTypeTag = "heatSourceCount";
    public const string BurningTimeTag = "burningTime";

    static readonly string[] SlotTags =
    {
        OutputTypeTag, OutputSubTypeTag, OutputCountTag, InputTypeTag, InputSubTypeTag, InputCountTag, SmeltingTimeTag,
        HeatItemType, HeatBlockTypeTag, HeatSourceTypeTag, BurningTimeTag,
    };

    public static FurnaceManager? Instance;

    public List<HeatSourceData> heatSourceData = new();
    public List<SmeltingData> smeltingData = new();
    public int currentForgeIndex = -1;
    public readonly List<FurnaceData> data = new();

    /// <summary>The furnace window; null until a screen registers it.</summary>
    public IFurnaceWindow? window;
    /// <summary>Real seconds since the start; the furnaces' only clock.</summary>
    public Func<float> clock = static () => Time.RealSinceStart;
    /// <summary>Where the tables are read from at creation; null leaves them as set.</summary>
    public string? tablePath = SmeltingTableLoader.DefaultPath;
    public readonly List<string> errors = new();

    public float Now => clock();

    public FurnaceData? CurrentForge => currentForgeIndex >= 0 && currentForgeIndex < data.Count ? data[currentForgeIndex] : null;

    /// <summary>The window, for the furnace it shows (the current one) only.</summary>
    public IFurnaceWindow? WindowFor(FurnaceData furnace) => ReferenceEquals(CurrentForge, furnace) ? window : null;

    protected override void OnCreate()
    {
        Instance = this;
        if (tablePath == null) return;
        var tables = SmeltingTableLoader.Load(tablePath, errors);
        smeltingData = tables.smelting;
        heatSourceData = tables.fuel;
    }

    protected override void OnStart() => LoadData();

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFrame()
    {
        var forge = CurrentForge;
        if (forge == null) return;
        forge.AdvanceSmeltingTime();
        forge.AdvanceFuelTime();
    }

    protected override void OnQuit() => SaveAll();

    /// <summary>Catches every furnace up and writes it (on quit, and on any other road out of the world).</summary>
    public void SaveAll()
    {
        for (int i = 0; i < data.Count; i++)
        {
            var forge = data[i];
            if (forge.Smelting)
            {
                forge.AdvanceSmeltingTime();
                forge.AdvanceFuelTime();
            }
            SaveData(i);
        }
    }

    // Lookups of the current furnace

    /// <summary>Finds the smelting row of an input and remembers it in the current furnace.</summary>
    public bool IsValidInput(ItemData? item)
    {
        var row = FurnaceRows.FindInput(smeltingData, item);
        if (row == null) return false;
        if (CurrentForge is { } forge) forge.smeltingData = row;
        return true;
    }

    /// <summary>Finds the fuel row of a fuel stack and remembers it in the current furnace.</summary>
    public bool IsValidHeatSource(ItemData? item)
    {
        var row = FurnaceRows.FindFuel(heatSourceData, item);
        if (row == null) return false;
        if (CurrentForge is { } forge) forge.heatSourceData = row;
        return true;
    }

    /// <summary>True for no output, else whether it has room for one more conversion of the current row.</summary>
    public bool CanProduceMoreOutput(ItemData? item)
    {
        if (item == null) return true;
        int batch = CurrentForge?.smeltingData?.outputCount ?? 1;
        return item.count + batch <= item.maxStackCount;
    }

    /// <summary>Starts the current furnace when it has fuel, a smeltable input and room for its output.</summary>
    public void CheckIfCanSmelt()
    {
        var forge = CurrentForge;
        if (forge == null) return;
        if (!IsValidHeatSource(forge.fuel) || !IsValidInput(forge.input) || !CanProduceMoreOutput(forge.output)) return;
        if (!forge.smeltingData!.MakesKindOf(forge.output)) return;
        forge.Smelting = true;
        if (!forge.Smelting) return;
        window?.RunSmeltingAnimation(forge.SmeltingTimePerBlock);
        window?.RunBurningAnimation(forge.BurningTimePerFuel);
    }

    // The window's slots

    /// <summary>
    /// A record landed in the input or fuel slot of the current furnace. A different stack it replaces goes
    /// back to the player's items; a smelting furnace whose input no longer fits its row stops.
    /// </summary>
    public void ItemDropped(GridType inputType, ItemData item)
    {
        var forge = CurrentForge;
        if (forge == null)
        {
            Log.Error("An item was dropped into a furnace slot with no furnace open; it goes back to the inventory");
            ReturnToInventory(item);
            return;
        }
        switch (inputType)
        {
            case GridType.Input:
                if (forge.input != null && !ReferenceEquals(forge.input, item)) ReturnToInventory(forge.input);
                forge.input = item;
                break;
            case GridType.Fuel:
                if (forge.fuel != null && !ReferenceEquals(forge.fuel, item)) ReturnToInventory(forge.fuel);
                forge.fuel = item;
                break;
            default:
                return;
        }
        AfterSlotChange(forge);
    }

    /// <summary>A slot's icon was dragged away to the inventory: the slot is empty now.</summary>
    public void OnDraggedAway(GridType gridType)
    {
        var forge = CurrentForge;
        if (forge == null) return;
        switch (gridType)
        {
            case GridType.Input: forge.input = null; break;
            case GridType.Fuel: forge.fuel = null; break;
            case GridType.Output: forge.output = null; break;
        }
        AfterSlotChange(forge);
    }

    void AfterSlotChange(FurnaceData forge)
    {
        if (forge.Smelting)
        {
            var row = FurnaceRows.FindInput(smeltingData, forge.input);
            if (row == null || !row.MakesKindOf(forge.output)) forge.Smelting = false;
            else forge.smeltingData = row;
        }
        CheckIfCanSmelt();
        SaveData(currentForgeIndex);
    }

    /// <summary>Stops the current furnace (the start of a drag out of a slot, where a screen binds it).</summary>
    public void OnDragStarted(int index)
    {
        if (CurrentForge is { } forge) forge.Smelting = false;
    }

    static void ReturnToInventory(ItemData stack)
    {
        if (stack.count <= 0) return;
        var items = ItemDatabase.Instance;
        if (items == null)
        {
            Log.Error("No item database to take back " + stack + " from a furnace slot");
            return;
        }
        items.GetItem(InventoryType.None, stack.type, stack.blockType, stack.count, false);
    }

    // The furnace block

    /// <summary>A furnace block was placed: a new furnace with empty slots, written at once.</summary>
    public void RegisterFurnace(BlockInfo block, bool newFurnace)
    {
        if (!newFurnace) return;
        if (block.chunk == null)
        {
            Log.Error("A furnace was placed at " + block.index + " without a chunk; it is not registered");
            return;
        }
        data.Add(new FurnaceData(block, block.chunk.chunkIndex, block.chunk.regionIndex) { manager = this });
        SaveData(data.Count - 1);
    }

    static bool IsAt(FurnaceData forge, BlockInfo info) =>
        info.chunk != null && forge.block.index == info.index && forge.chunkIndex == info.chunk.chunkIndex && forge.regionIndex == info.chunk.regionIndex;

    /// <summary>A furnace block was destroyed: its contents drop at the block and its keys go; the furnaces behind it are renumbered.</summary>
    public void DeleteFurnace(BlockInfo info)
    {
        if (info.chunk == null) return;
        int oldCount = data.Count;
        int firstRemoved = -1;
        var current = CurrentForge;
        for (int i = data.Count - 1; i >= 0; i--)
        {
            var forge = data[i];
            if (!IsAt(forge, info)) continue;
            var position = info.GetPosition();
            Drop(forge.input, position);
            Drop(forge.output, position);
            Drop(forge.fuel, position);
            data.RemoveAt(i);
            firstRemoved = i;
        }
        if (firstRemoved < 0) return;
        currentForgeIndex = current == null ? -1 : data.IndexOf(current);
        Renumber(firstRemoved, oldCount);
    }

    /// <summary>Writes every furnace from <paramref name="from"/> under its list position and deletes the numbers past the last.</summary>
    void Renumber(int from, int oldCount)
    {
        for (int i = from; i < data.Count; i++) SaveData(i);
        for (int i = data.Count; i < oldCount; i++) DeleteSaveData(i);
    }

    static void Drop(ItemData? stack, System.Numerics.Vector3 position)
    {
        if (stack == null || stack.count <= 0) return;
        var items = ItemDatabase.Instance;
        if (items == null)
        {
            Log.Error("No item database to drop " + stack + " from a destroyed furnace");
            return;
        }
        items.SpawnPickUp(stack.type, stack.blockType, stack.count, position, true);
    }

    /// <summary>Makes the furnace at a block current and shows it; false (logged) when no furnace is there.</summary>
    public bool OpenFurnace(BlockInfo info)
    {
        for (int i = 0; i < data.Count; i++)
            if (IsAt(data[i], info)) return OpenFurnaceAt(i);
        Log.Error("Failed to find furnace data");
        return false;
    }

    /// <summary>Makes furnace number <paramref name="i"/> current and shows it in the window.</summary>
    public bool OpenFurnaceAt(int i)
    {
        if (i < 0 || i >= data.Count) return false;
        var forge = data[i];
        if (!ReferenceEquals(CurrentForge, forge)) CurrentForge?.ForgetIcons();
        currentForgeIndex = i;
        var w = window;

        if (forge.input is { count: > 0 } input) w?.ShowSlot(GridType.Input, input);
        else w?.HideInput();

        if (forge.output is { } output && (output.visuals != null || output.count > 0 || forge.Smelting))
        {
            w?.ShowSlot(GridType.Output, output);
            if (forge.Smelting) w?.RunSmeltingAnimation(forge.SmeltingTimePerBlock, forge.lastSmeltingTimeChecked);
        }
        else w?.HideOutput();

        if (forge.fuel is { count: > 0 } fuel)
        {
            w?.ShowSlot(GridType.Fuel, fuel);
            if (forge.burningFuel) w?.RunBurningAnimation(forge.BurningTimePerFuel, forge.lastBurningTimeChecked);
        }
        else w?.HideFuel();

        if (forge.Smelting) forge.AdvanceSmeltingTime();
        w?.Show();
        return true;
    }

    /// <summary>The window was closed with the inventory key: the smelting period in progress starts again.</summary>
    public void CloseGUI()
    {
        window?.Hide();
        if (CurrentForge is { } forge) forge.lastSmeltingTimeChecked = Now;
    }

    // Save keys

    static string Key(int i, string tag) => FurnaceTag + i.ToString(CultureInfo.InvariantCulture) + tag;
    static string Number(string tag, int i) => tag + i.ToString(CultureInfo.InvariantCulture);

    public void SaveCurrentData()
    {
        if (CurrentForge != null) SaveData(currentForgeIndex);
    }

    /// <summary>Writes furnace <paramref name="index"/>: position, chunk and region, then output, input and fuel.</summary>
    public void SaveData(int index)
    {
        var store = Saving.Instance;
        if (store == null || index < 0 || index >= data.Count) return;
        var forge = data[index];
        float now = Now;
        store.SetIndex(Number(FurnaceTag, index), forge.block.index);
        store.SetIndex(Number(FurnaceChunkTag, index), forge.chunkIndex);
        store.SetIndex(Number(FurnaceRegionTag, index), forge.regionIndex);
        WriteSlot(store, index, forge.output, OutputTypeTag, OutputSubTypeTag, OutputCountTag);
        WriteSlot(store, index, forge.input, InputTypeTag, InputSubTypeTag, InputCountTag);
        if (forge.input != null) store.SetInt(Key(index, SmeltingTimeTag), Hundredths(now - forge.lastSmeltingTimeChecked));
        else store.DeleteKey(Key(index, SmeltingTimeTag));
        WriteSlot(store, index, forge.fuel, HeatItemType, HeatBlockTypeTag, HeatSourceTypeTag);
        if (forge.fuel != null && forge.burningFuel) store.SetInt(Key(index, BurningTimeTag), Hundredths(now - forge.lastBurningTimeChecked));
        else store.DeleteKey(Key(index, BurningTimeTag));
    }

    static int Hundredths(float seconds) => seconds <= 0 || !float.IsFinite(seconds) ? 0 : (int)Math.Min(seconds * 100f, int.MaxValue);

    static void WriteSlot(Saving store, int index, ItemData? record, string typeTag, string subTypeTag, string countTag)
    {
        if (record == null)
        {
            store.DeleteKey(Key(index, typeTag));
            store.DeleteKey(Key(index, subTypeTag));
            store.DeleteKey(Key(index, countTag));
            return;
        }
        store.SetInt(Key(index, typeTag), (int)record.type);
        store.SetInt(Key(index, subTypeTag), (int)record.blockType);
        store.SetInt(Key(index, countTag), record.count);
    }

    /// <summary>Deletes every key of furnace number <paramref name="index"/>.</summary>
    public static void DeleteSaveData(int index)
    {
        var store = Saving.Instance;
        if (store == null) return;
        store.DeleteIndex(Number(FurnaceTag, index));
        store.DeleteIndex(Number(FurnaceChunkTag, index));
        store.DeleteIndex(Number(FurnaceRegionTag, index));
        foreach (var tag in SlotTags) store.DeleteKey(Key(index, tag));
    }

    /// <summary>Reads furnaces 0, 1, 2, ... up to the first number without a position; damaged slots load empty (logged).</summary>
    public void LoadData()
    {
        var store = Saving.Instance;
        if (store == null) return;
        data.Clear();
        float now = Now;
        for (int i = 0; store.HasIndex(Number(FurnaceTag, i)); i++)
        {
            currentForgeIndex = i;
            var block = new BlockInfo(store.GetIndex(Number(FurnaceTag, i)), null, false);
            var forge = new FurnaceData(block, store.GetIndex(Number(FurnaceChunkTag, i)), store.GetIndex(Number(FurnaceRegionTag, i)))
            {
                manager = this,
            };
            data.Add(forge);
            if (!store.HasIndex(Number(FurnaceChunkTag, i)) || !store.HasIndex(Number(FurnaceRegionTag, i)))
                Log.Warning("Furnace " + i + " was saved without its chunk or region; its items are kept but no block opens it");

            float inputSeconds = 0, burnSeconds = 0;
            forge.input = ReadSlot(store, i, InputTypeTag, InputSubTypeTag, InputCountTag, "input", allowEmpty: false);
            if (forge.input != null)
            {
                IsValidInput(forge.input);
                inputSeconds = Math.Max(store.GetInt(Key(i, SmeltingTimeTag)), 0) / 100f;
                forge.lastSmeltingTimeChecked = now - inputSeconds;
            }
            forge.output = ReadSlot(store, i, OutputTypeTag, OutputSubTypeTag, OutputCountTag, "output", allowEmpty: true);
            forge.fuel = ReadSlot(store, i, HeatItemType, HeatBlockTypeTag, HeatSourceTypeTag, "fuel", allowEmpty: false);
            if (forge.fuel != null)
            {
                burnSeconds = Math.Max(store.GetInt(Key(i, BurningTimeTag)), 0) / 100f;
                if (burnSeconds > 0) forge.lastBurningTimeChecked = now - burnSeconds;
            }

            bool fuelRow = IsValidHeatSource(forge.fuel);
            bool inputRow = forge.input != null && IsValidInput(forge.input);
            if (fuelRow && inputRow && CanProduceMoreOutput(forge.output) && forge.smeltingData!.MakesKindOf(forge.output))
            {
                forge.RestoreFlags(true, true);
                forge.lastSmeltingTimeChecked = now - inputSeconds;
                forge.lastBurningTimeChecked = now - burnSeconds;
            }
            else if (burnSeconds > 0 && fuelRow) forge.RestoreFlags(false, true);
            forge.SetBlockVisuals();
        }
        currentForgeIndex = -1;
    }

    ItemData? ReadSlot(Saving store, int i, string typeTag, string subTypeTag, string countTag, string slot, bool allowEmpty)
    {
        if (!store.HasKey(Key(i, typeTag))) return null;
        int type = store.GetInt(Key(i, typeTag));
        int subType = store.GetInt(Key(i, subTypeTag));
        int count = store.GetInt(Key(i, countTag));
        string where = "furnace " + i + "'s " + slot;
        if (type <= (int)ItemType.None || type >= (int)ItemType.Last)
        {
            Log.Error("Unknown item type " + type + " saved in " + where + "; the slot is left empty");
            return null;
        }
        bool block = type == (int)ItemType.Block;
        if (block ? subType <= (int)BlockType.Air || subType >= (int)BlockType.Last : subType != 0)
        {
            if (block)
            {
                Log.Error("Unknown block type " + subType + " saved in " + where + "; the slot is left empty");
                return null;
            }
            subType = 0;
        }
        if (count < (allowEmpty ? 0 : 1))
        {
            Log.Error("A count of " + count + " saved in " + where + "; the slot is left empty");
            return null;
        }
        var definition = ItemDatabase.Instance?.Definition((ItemType)type) ?? new ItemData { type = (ItemType)type, maxStackCount = 64 };
        return new ItemData(definition, (BlockType)subType, count);
    }
}
