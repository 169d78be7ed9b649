// The block table: the game's own file keeps its invariants, the loader reports what is wrong with the
// file and the entry, and the database refuses types outside the table.
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

/// <summary>
/// Feeds block tables to the loader from the game's own file, from JSON built in memory and from a
/// path that cannot be read, then checks the parsed blocks against the reported errors. The
/// in-memory cases go mostly through Table, which pads the entries to full length so that only the
/// entry under test should cause errors. Log captures are opened before the calls that report,
/// because the loader writes its errors to the log as well as to table.errors. The last two tests
/// turn to BlockDatabase, which needs a table handed to it through Use before GetBlock can answer,
/// while IsWritable is static and needs none.
/// </summary>
public class BlockTableTests
{
    [Fact]
    public void TheGamesTableIsCompleteAndConsistent()
    {
        using var log = Log.Capture();
        var table = BlockTableLoader.LoadDefault();
        Assert.Empty(table.errors);
        Assert.Empty(log.Errors);
        Assert.Equal(BlockTable.TypeCount, table.blocks.Length);
        for (var i = 0; i < table.blocks.Length; i++)
        {
            var block = table.blocks[i];
            // Blocks are looked up by casting a BlockType to an index, as the Water check below
            // does, so an entry in the wrong position would answer for another type.
            Assert.Equal((BlockType)i, block.type);
            // Texture values are indices into textureLayers, so the highest one allowed is the
            // layer count minus one.
            Assert.All(block.texture, layer => Assert.InRange(layer, 0, table.textureLayers.Length - 1));
            // The drop arrays run in parallel: the same index in each describes one drop. An array
            // of another length would leave some drop without its tool, chance or count.
            var drops = block.spawnOnDestroy.Length;
            Assert.Equal(drops, block.spawnOnDestroyToolTypes.Length);
            Assert.Equal(drops, block.spawnOnDestroySubType.Length);
            Assert.Equal(drops, block.spawnOnDestroyChances.Length);
            Assert.Equal(drops, block.minSpawnCount.Length);
            Assert.Equal(drops, block.maxSpawnCount.Length);
            Assert.Equal(drops, block.spawnRatios.Length);
            Assert.Equal(drops, block.spawnSinglePickUp.Length);
            // Both bounds are exclusive, because None and Last are markers and not items that can
            // be dropped.
            Assert.All(block.spawnOnDestroy, item => Assert.True(item is > ItemType.None and < ItemType.Last));
            if (block.customMesh) Assert.NotEmpty(table.customMeshData[i].customMeshFaces);
        }
        Assert.Equal(ItemGroups.Water, table.blocks[(int)BlockType.Water].groupType);
    }

    [Fact]
    public void ANewBlockHasTheDocumentedDefaults()
    {
        var block = new Block();
        Assert.Equal(BlockEventType.Default, block.eventType);
        // Six texture values, all zero, so a block that names no texture uses layer 0 throughout.
        Assert.Equal(new int[6], block.texture);
        Assert.Equal(1, block.durability);
        Assert.Equal(0.1f, block.hungerDecreaseValue);
        Assert.Equal(0.5f, block.lightShadowStrength);
        Assert.Equal(ItemGroups.BasicBlocks, block.groupType);
        Assert.Equal(Transparency.Solid, block.transparency);
        Assert.Equal(ColliderType.None, block.colliderType);
        Assert.Equal(BlockType.Uncalculated, block.type);
        Assert.Equal(SoundEffectType.None, block.onPlaceSound);
    }

    /// <summary>
    /// Builds a table of BlockTable.TypeCount entries. The given entries fill the slots from 0, so
    /// the first must describe Uncalculated and the second Air; the remaining slots get an object
    /// holding just their type name. The layers text is pasted in as it stands and must bring its
    /// own quotes.
    /// </summary>
    static string Table(string layers, params string[] entries)
    {
        var all = Enumerable.Range(0, BlockTable.TypeCount).Select(i => i < entries.Length ? entries[i] : "{\"type\": \"" + (BlockType)i + "\"}");
        return "{\"textureLayers\": [" + layers + "], \"blocks\": [" + string.Join(",", all) + "]}";
    }

    [Fact]
    public void EntriesAreReadByName()
    {
        // The third entry lists its textures in the reverse of the layer order, so names resolved
        // by position instead of by lookup would give 0, 1, 2 where 2, 1, 0 is expected.
        var json = Table("\"a\", \"b\", \"c\"",
            "{\"type\": \"Uncalculated\"}",
            "{\"type\": \"Air\", \"transparency\": \"Transparent\", \"mapPreviewColour\": \"#FF000080\"}",
            "{\"type\": \"CheckNeighbour\", \"customSides\": true, \"texture\": [\"c\", \"b\", \"a\", \"a\", \"a\", \"a\"], \"subType\": \"Mined\"," +
            " \"drops\": [{\"item\": \"Coal\", \"tool\": \"Pickaxe\", \"chance\": 0.5, \"min\": 1, \"max\": 3, \"singlePickUp\": false}]," +
            " \"lightIntensity\": 2, \"lightPosition\": [0, 0.5, 0], \"customMesh\": true," +
            " \"customMeshData\": {\"vertices\": [[0,0,0],[1,0,0],[0,1,0]], \"uvs\": [[0,0,\"b\"],[1,0,\"b\"],[0,1,2]], \"faces\": [0,1,2]}}");
        using var log = Log.Capture();
        var table = BlockTableLoader.Parse(json, "test.json");
        Assert.Empty(table.errors);
        var air = table.blocks[1];
        Assert.Equal(Transparency.Transparent, air.transparency);
        // The colour digits are read in pairs as red, green, blue and alpha; the last pair, 80 in
        // hexadecimal, is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), air.mapPreviewColour);
        var b = table.blocks[2];
        Assert.Equal(new[] { 2, 1, 0, 0, 0, 0 }, b.texture);
        // The sub type is kept beside the blocks in an array of its own, indexed by the same type
        // number.
        Assert.Equal(BlockSubType.Mined, table.blockSubTypes[2]);
        Assert.Equal(new[] { ItemType.Coal }, b.spawnOnDestroy);
        Assert.Equal(new[] { ToolType.Pickaxe }, b.spawnOnDestroyToolTypes);
        Assert.Equal((0.5f, 1, 3, false), (b.spawnOnDestroyChances[0], b.minSpawnCount[0], b.maxSpawnCount[0], b.spawnSinglePickUp[0]));
        // The drop gives no ratio, so this checks the default curve, which returns its input: 0.25
        // in, 0.25 out.
        Assert.Equal(0.25f, b.spawnRatios[0].Evaluate(0.25f), 5);
        Assert.Equal(3, table.customMeshData[2].customMeshVerticeCount);
        // The third UV value is a texture layer, given by name or by number: "b" resolves to 1 for
        // two vertices and the literal 2 is kept for the third.
        Assert.Equal(new[] { 1f, 1f, 2f }, table.customMeshData[2].customMeshUVs.Select(uv => uv.Z));
        Assert.Equal(new[] { "a", "b", "c" }, table.textureLayers);
    }

    /// <summary>
    /// Each row replaces entry 0 alone. Some rows contain a second mistake, such as the text "0"
    /// among the faces, but the expected text covers one message, which may stand anywhere in the
    /// error list.
    /// </summary>
    [Theory]
    [InlineData("{\"type\": \"Air\"}", "entry 0 (Uncalculated): \"type\" is Air but entry 0 must describe Uncalculated")]
    [InlineData("{\"type\": \"Uncalculated\", \"texture\": [\"nope\"]}", "entry 0 (Uncalculated): \"texture\" names the layer 'nope', which is not in textureLayers")]
    [InlineData("{\"type\": \"Uncalculated\", \"drops\": [{\"item\": \"Diamondz\"}]}", "entry 0 (Uncalculated): at $.drops[0].item: \"Diamondz\" is not a name of ItemType")]
    [InlineData("{\"type\": \"Uncalculated\", \"drops\": [{\"item\": \"None\"}]}", "entry 0 (Uncalculated) drop 0: \"item\" must be a real item")]
    [InlineData("{\"type\": \"Uncalculated\", \"drops\": [{\"item\": \"Block\", \"block\": \"Last\"}]}", "drop 0: \"block\" must be a real block")]
    [InlineData("{\"type\": \"Uncalculated\", \"transparency\": \"2\"}", "entry 0 (Uncalculated): at $.transparency: \"2\" is not a name of Transparency")]
    [InlineData("{\"type\": \"Uncalculated\", \"durabilty\": 3}", "entry 0 (Uncalculated): at $.durabilty: unknown member 'durabilty'")]
    [InlineData("{\"type\": \"Uncalculated\", \"customMesh\": true}", "\"customMesh\" is set but \"customMeshData\" is missing")]
    [InlineData("{\"type\": \"Uncalculated\", \"eventType\": \"None,Default\"}", "at $.eventType: \"None,Default\" is not a name of BlockEventType")]
    [InlineData("{\"type\": \"Uncalculated\", \"customMeshData\": {\"vertices\": [[0,0,0]], \"uvs\": [[\"u\", 0, 0]], \"faces\": [\"0\", 5]}}", "at $.customMeshData.uvs[0]: uvs entries must be [u, v, layer]")]
    [InlineData("{\"type\": \"Uncalculated\", \"drops\": [{\"item\": \"Coal\", \"min\": 3, \"max\": 1, \"ratio\": [[0]]}]}", "drop 0: \"max\" is below \"min\"")]
    [InlineData("{\"type\": \"Uncalculated\", \"mapPreviewColour\": \"#12\", \"lightPosition\": [1, \"a\", 2]}", "at $.mapPreviewColour: a colour is")]
    public void ProblemsNameTheFileAndTheEntry(string entry, string expected)
    {
        using var log = Log.Capture();
        var table = BlockTableLoader.Parse(Table("\"a\"", entry), "blocks.json");
        // The file name and the expected text must occur in the same error, so a message that lost
        // its prefix does not pass.
        Assert.Contains(table.errors, e => e.StartsWith("blocks.json: ", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
        // The log must hold the same messages in the same order, so an error cannot reach one
        // place and miss the other.
        Assert.Equal(table.errors, log.Errors);
        Assert.Equal(BlockTable.TypeCount, table.blocks.Length);
        // The slot keeps the type of its position even when the entry claims another, as the first
        // row does with Air.
        Assert.Equal(BlockType.Uncalculated, table.blocks[0].type);
    }

    [Fact]
    public void MissingEntriesAndBrokenFilesGiveDefaults()
    {
        using var log = Log.Capture();
        var shortTable = BlockTableLoader.Parse("{\"textureLayers\": [\"a\"], \"blocks\": [{\"type\": \"Uncalculated\"}]}", "blocks.json");
        // Last has a slot of its own at 81, right after Reed at 80, so a file that stops early is
        // reported up to and including that marker.
        Assert.Contains("blocks.json: entry 81 (Last): missing; a default definition is used", shortTable.errors);
        Assert.Equal(BlockType.Reed, shortTable.blocks[80].type);

        // Text cut off in the middle gives one error for the whole file, not one for each missing
        // entry, and the table still has its full length.
        var broken = BlockTableLoader.Parse("{\"blocks\": [", "blocks.json");
        Assert.Single(broken.errors);
        Assert.StartsWith("blocks.json: not valid JSON", broken.errors[0]);
        Assert.Equal(BlockTable.TypeCount, broken.blocks.Length);

        // The directory does not exist, so the read fails. Load answers with an error instead of
        // throwing, and the message starts with the bare file name, not the path.
        var missing = BlockTableLoader.Load(Path.Combine(Path.GetTempPath(), "no-such-dir", "blocks.json"));
        Assert.StartsWith("blocks.json: cannot be read", missing.errors[0]);
    }

    [Fact]
    public void GetBlockRefusesTypesOutsideTheTable()
    {
        var database = new BlockDatabase();
        database.Use(BlockTableLoader.LoadDefault());
        using var log = Log.Capture();
        Assert.Equal(BlockType.Air, database.GetBlock(BlockType.Air).type);
        // Both numbers lie above Last, which is 81. The answer is the very object in slot 0, not a
        // copy, so a caller that changed it would change the Uncalculated entry.
        Assert.Same(database.blocks[0], database.GetBlock((BlockType)200));
        Assert.Same(database.blocks[0], database.GetBlock((BlockType)255));
        Assert.Contains("Invalid block type: 200", log.Errors);
        Assert.Contains("Invalid block type: 255", log.Errors);
    }

    [Fact]
    public void OnlyTypesUpToReedAreWritable()
    {
        using var log = Log.Capture();
        Assert.True(BlockDatabase.IsWritable(BlockType.Reed));
        Assert.True(BlockDatabase.IsWritable(BlockType.Uncalculated));
        Assert.False(BlockDatabase.IsWritable(BlockType.Last));
        Assert.False(BlockDatabase.IsWritable((BlockType)90));
        // Comparing the whole list also shows that the two accepted types log nothing. Last is
        // printed by name, while 90 has no name in the enum and appears as a number.
        Assert.Equal(new[] { "Adding bad block: Last", "Adding bad block: 90" }, log.Errors);
    }
}
