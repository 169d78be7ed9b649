// One placed furnace: its block, input, fuel and output stacks, the table rows that apply, and the real-time
// stamps its smelting and burning periods run from. It advances in whole periods, never smelting past its fuel
// nor filling its output past the stack limit.
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Items;

public sealed class FurnaceData
{
    public Index chunkIndex;
    public Index regionIndex;
    /// <summary>The furnace block: its cell in its chunk, and the chunk once it has been looked up.</summary>
    public BlockInfo block;
    public ItemData? output;
    public ItemData? input;
    public ItemData? fuel;
    public HeatSourceData? heatSourceData;
    public SmeltingData? smeltingData;
    public float lastSmeltingTimeChecked;
    public float lastBurningTimeChecked;
    bool smelting;
    public bool burningFuel;

    /// <summary>The furnaces' owner: its clock, item definitions and the window (while this furnace is shown).</summary>
    public FurnaceManager? manager;

    public FurnaceData(BlockInfo block, Index chunkIndex, Index regionIndex)
    {
        this.block = block;
        this.chunkIndex = chunkIndex;
        this.regionIndex = regionIndex;
    }

    float Now => manager?.Now ?? Time.RealSinceStart;
    IFurnaceWindow? Window => manager?.WindowFor(this);

    public float SmeltingTimePerBlock =>
        smeltingData != null && heatSourceData != null ? smeltingData.smeltingTime / heatSourceData.smeltingEfficiency : float.PositiveInfinity;

    public float BurningTimePerFuel => heatSourceData?.burningTime ?? float.PositiveInfinity;

    /// <summary>Setting true starts smelting unless the output holds another kind; both periods restart from now.</summary>
    public bool Smelting
    {
        get => smelting;
        set
        {
            smelting = value;
            if (value) StartSmelting();
            SetBlockVisuals();
            if (!smelting) Window?.StopSmeltingAnimation();
        }
    }

    /// <summary>Puts back the flags of a saved furnace without restarting its periods or making an output.</summary>
    public void RestoreFlags(bool smeltingNow, bool burningNow)
    {
        smelting = smeltingNow;
        burningFuel = burningNow;
    }

    void StartSmelting()
    {
        if (smeltingData == null || heatSourceData == null || !smeltingData.MakesKindOf(output))
        {
            smelting = false;
            return;
        }
        burningFuel = true;
        lastSmeltingTimeChecked = lastBurningTimeChecked = Now;
        CreateOutputIcon();
    }

    void CreateOutputIcon()
    {
        if (output != null || smeltingData == null) return;
        var definition = ItemDatabase.Instance?.Definition(smeltingData.outputType)
            ?? new ItemData { type = smeltingData.outputType, maxStackCount = 64 };
        output = new ItemData(definition, smeltingData.outputBlockType, 0);
        Window?.ShowSlot(FurnaceManager.GridType.Output, output);
    }

    /// <summary>Whether the output has room for one more conversion of the row.</summary>
    public bool RoomForMore() =>
        output == null || output.count + (smeltingData?.outputCount ?? 1) <= output.maxStackCount;

    /// <summary>The moment the fuel in the slot (the burning item included) is used up.</summary>
    public float FuelRunsOutAt()
    {
        if (!burningFuel || heatSourceData == null) return lastBurningTimeChecked;
        return lastBurningTimeChecked + Math.Max(fuel?.count ?? 0, 0) * heatSourceData.burningTime;
    }

    /// <summary>Shows the block lit while smelting; a chunk not in memory gets the block when it loads.</summary>
    public void SetBlockVisuals()
    {
        var type = smelting ? BlockType.FurnaceLit : BlockType.Furnace;
        var chunks = ChunkManager.Instance;
        if (block.chunk == null || !block.ChunkInPlace)
            block = new BlockInfo(block.index, chunks?.GetChunk(regionIndex, chunkIndex), false);
        var chunk = block.chunk;
        if (chunk == null || chunk.removed || chunk.terrainNeedsGenerated)
        {
            chunks?.RegisterStrayBlock(regionIndex, chunkIndex, block.index.X, block.index.Y, block.index.Z, type, true);
            return;
        }
        var there = chunk.GetBlockTypeSimple(block.index);
        if (there != BlockType.Furnace && there != BlockType.FurnaceLit) return;
        if (there != type) chunk.SetBlock(block.index, type, true, true, true);
    }

    /// <summary>Converts the whole smelting periods elapsed since the last check, as far as fuel, input and output room allow.</summary>
    public void AdvanceSmeltingTime()
    {
        if (input == null || output == null || !smelting || smeltingData == null || heatSourceData == null) return;
        float until = Math.Min(Now, FuelRunsOutAt());
        float period = SmeltingTimePerBlock;
        float elapsed = until - lastSmeltingTimeChecked;
        var window = Window;
        while (elapsed > period)
        {
            if (input.count < 1 || !RoomForMore()) break;
            input.count--;
            window?.Relabel(FurnaceManager.GridType.Input, input);
            output.count += smeltingData.outputCount;
            window?.Relabel(FurnaceManager.GridType.Output, output);
            if (RoomForMore()) window?.RunSmeltingAnimation(period);
            elapsed -= period;
        }
        if (elapsed < 0) elapsed = 0;
        bool inputUsedUp = input.count < 1;
        if (inputUsedUp || !RoomForMore()) Smelting = false;
        if (inputUsedUp)
        {
            window?.HideInput();
            input = null;
        }
        lastSmeltingTimeChecked = until - elapsed;
    }

    /// <summary>Uses one fuel item per whole burning period; once smelting has stopped only the burning item is used.</summary>
    public void AdvanceFuelTime()
    {
        if (!burningFuel || heatSourceData == null) return;
        float now = Now;
        float period = heatSourceData.burningTime;
        float elapsed = now - lastBurningTimeChecked;
        var window = Window;
        while (elapsed > period)
        {
            if (fuel == null || fuel.count < 1) break;
            fuel.count--;
            if (fuel.count <= 0)
            {
                window?.HideFuel();
                fuel = null;
            }
            else window?.Relabel(FurnaceManager.GridType.Fuel, fuel);
            elapsed -= period;
            if (smelting) window?.RunBurningAnimation(period);
            else
            {
                burningFuel = false;
                window?.StopSmeltingAnimation();
                break;
            }
        }
        if (fuel == null || fuel.count < 1)
        {
            if (smelting) Smelting = false;
            burningFuel = false;
        }
        lastBurningTimeChecked = now - elapsed;
    }

    /// <summary>Forgets the icons of the slots (the window shows another furnace now).</summary>
    public void ForgetIcons()
    {
        if (input != null) input.visuals = null;
        if (fuel != null) fuel.visuals = null;
        if (output != null) output.visuals = null;
    }
}
