// Saplings and seeds growing on a small world in a headless scene: an oak within the grow time window, a
// sapling broken or its chunk unloaded during the wait, planting seeds on and off tilled dirt, and wheat
// replacing the cell above while the seed cell turns back into tilled dirt.
using Cubeholm.Gameplay;
using Cubeholm.Generation;
using Cubeholm.Platform;
using Cubeholm.Tests.Items;
using Cubeholm.Tests.World;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

/// <summary>
/// Checks that saplings and seeds grow once their wait is over, and that nothing grows if the plant
/// or its chunk has gone by then. The constructor sets a grow time of 2 to 3 seconds, steps the
/// host once and lays a flat chunk; each test then plants in the column at X, Z and moves time on
/// with Run. The chunk field is shared: At reads through it, and NewChunk returns a replacement
/// that the caller must store there. Saplings stand in row Y, while seeds take over the ground cell
/// in row Y − 1.
/// </summary>
public sealed class GrowthTests : IDisposable
{
    const int X = 8, Y = 5, Z = 8; // the planted cell, on the ground row Y − 1
    readonly ItemFixture items = new(quickBarSlots: 9);
    readonly WorldFixture world = new();
    readonly TreeManager trees;
    readonly CropManager crops;
    Chunk chunk = null!;

    public GrowthTests()
    {
        var managers = new SceneObject("Growth");
        managers.AddComponent<TreeGenerator>();
        trees = managers.AddComponent<TreeManager>();
        crops = managers.AddComponent<CropManager>();
        trees.minGrowTime = crops.minGrowTime = 2;
        trees.maxGrowTime = crops.maxGrowTime = 3;
        // At 0.05 s a frame, 1.9 s is 38 frames, just short of the 2 s minimum at 40.
        items.Run.Host.FrameSeconds = 0.05f;
        items.Run.Host.Step();
        chunk = NewChunk();
    }

    public void Dispose()
    {
        TreeGenerator.Publish(null);
        world.Dispose();
        items.Dispose();
    }

    /// <summary>A fresh chunk of flat ground in place of the current one.</summary>
    Chunk NewChunk(BlockType ground = BlockType.Grass)
    {
        // The field is still null when the constructor calls this. Later calls drop the old chunk
        // first, because the new one takes the same place at 0, 0, 0.
        if (chunk != null) world.Manager.UnregisterChunk(chunk);
        var c = world.Add(0, 0, 0);
        for (int x = 0; x < 16; x++)
            for (int z = 0; z < 16; z++)
                WorldFixture.Set(c, x, Y - 1, z, ground);
        return c;
    }

    BlockType At(int y) => chunk.GetBlockTypeSimple(X, y, Z);
    void Run(float seconds) => items.Run.Host.RunSeconds(seconds);

    /// <summary>
    /// Leaves the field pointing at the unloaded chunk, so At can still show what its cells hold
    /// after the wait.
    /// </summary>
    void Unload()
    {
        world.Manager.UnregisterChunk(chunk);
        chunk.removed = true;
    }

    [Fact]
    public void A_planted_sapling_becomes_an_oak_within_the_grow_time_window()
    {
        WorldFixture.Set(chunk, X, Y, Z, BlockType.OakSapling);
        trees.StartGrowing(new BlockInfo(X, Y, Z, chunk));
        Run(1.9f);
        Assert.Equal(BlockType.OakSapling, At(Y));
        // 1.9 + 1.3 makes 3.2 s, past the 3 s maximum, so the oak must stand whatever wait was
        // picked.
        Run(1.3f);
        Assert.Equal(BlockType.OakWood, At(Y));
        Assert.Equal(BlockType.OakWood, At(Y + 1));
        Assert.Empty(items.Run.Log.Errors);
    }

    /// <summary>
    /// The unloaded row keeps the sapling in its cell, so it is the missing chunk that has to stop
    /// the growth. The wheat row expects an error because the cell holds a plant with no tree type.
    /// </summary>
    [Theory]
    [InlineData("broken", BlockType.Air, "")]
    [InlineData("another plant", BlockType.Wheat, "No tree type set for this sapling! Type: Wheat")]
    [InlineData("unloaded", BlockType.OakSapling, "")]
    public void A_sapling_that_is_gone_when_the_wait_ends_grows_nothing(string what, BlockType cellAtTheEnd, string error)
    {
        WorldFixture.Set(chunk, X, Y, Z, BlockType.OakSapling);
        trees.StartGrowing(new BlockInfo(X, Y, Z, chunk));
        Run(1);
        WorldFixture.Set(chunk, X, Y, Z, cellAtTheEnd);
        if (what == "unloaded") Unload();
        // With the 1 s before, this makes 4 s, beyond the longest wait.
        Run(3);
        Assert.Equal(cellAtTheEnd, At(Y));
        Assert.Equal(BlockType.Air, At(Y + 1));
        if (error.Length > 0) Assert.Contains(items.Run.Log.Errors, e => e.StartsWith(error));
        else Assert.True(!items.Run.Log.Errors.Any(), string.Join("; ", items.Run.Log.Errors));
    }

    [Fact]
    public void A_sapling_whose_chunk_was_loaded_again_grows_in_the_new_chunk()
    {
        WorldFixture.Set(chunk, X, Y, Z, BlockType.OakSapling);
        trees.StartGrowing(new BlockInfo(X, Y, Z, chunk));
        Run(1);
        var old = chunk;
        old.removed = true;
        chunk = NewChunk();
        // StartGrowing is not called again: the wait begun in the old chunk must find this sapling
        // by its place in the world.
        WorldFixture.Set(chunk, X, Y, Z, BlockType.OakSapling);
        Run(3);
        Assert.Equal(BlockType.OakWood, At(Y));
        Assert.Equal(BlockType.OakSapling, old.GetBlockTypeSimple(X, Y, Z));
    }

    [Theory]
    [InlineData(BlockType.TilledDirt, ItemType.WheatSeeds, true, "")]
    [InlineData(BlockType.Dirt, ItemType.WheatSeeds, false, "")]
    [InlineData(BlockType.Grass, ItemType.WheatSeeds, false, "")]
    [InlineData(BlockType.TilledDirt, ItemType.Wheat, false, "Tried to place a seed but its not been coded!")]
    public void Seeds_are_planted_only_into_tilled_dirt(BlockType ground, ItemType held, bool planted, string error)
    {
        chunk = NewChunk(ground);
        var seeds = items.Make(held, 5);
        // The cell passed is the one above the ground. Planting changes Y − 1 and takes one seed,
        // 5 to 4; a refusal leaves both as they were.
        crops.PlaceSeeds(seeds, new BlockInfo(X, Y, Z, chunk));
        Assert.Equal(planted ? BlockType.WheatSeeds : ground, At(Y - 1));
        Assert.Equal(planted ? 4 : 5, seeds.count);
        if (error.Length > 0) Assert.Contains(items.Run.Log.Errors, e => e.StartsWith(error));
    }

    [Theory]
    [InlineData(BlockType.Air)]
    [InlineData(BlockType.Stone)]
    public void Grown_wheat_replaces_the_cell_above_and_the_seeds_turn_back_into_tilled_dirt(BlockType above)
    {
        chunk = NewChunk(BlockType.TilledDirt);
        crops.PlaceSeeds(items.Make(ItemType.WheatSeeds, 5), new BlockInfo(X, Y, Z, chunk));
        // Set after planting, so the stone is already there when the wheat comes up and must be
        // overwritten just as air is.
        WorldFixture.Set(chunk, X, Y, Z, above);
        Run(1.9f);
        Assert.Equal(BlockType.WheatSeeds, At(Y - 1));
        Run(1.3f);
        Assert.Equal(BlockType.TilledDirt, At(Y - 1));
        Assert.Equal(BlockType.Wheat, At(Y));
    }

    [Theory]
    [InlineData("broken")]
    [InlineData("unloaded")]
    public void Seeds_gone_when_the_wait_ends_grow_nothing(string what)
    {
        chunk = NewChunk(BlockType.TilledDirt);
        crops.PlaceSeeds(items.Make(ItemType.WheatSeeds, 5), new BlockInfo(X, Y, Z, chunk));
        Run(1);
        // The seeds sit in the ground row, so breaking them means clearing Y − 1, not Y.
        if (what == "broken") WorldFixture.Set(chunk, X, Y - 1, Z, BlockType.Air);
        else Unload();
        Run(3);
        Assert.Equal(what == "broken" ? BlockType.Air : BlockType.WheatSeeds, At(Y - 1));
        Assert.Equal(BlockType.Air, At(Y));
    }
}
