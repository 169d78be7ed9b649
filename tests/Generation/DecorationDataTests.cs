// The decoration and tree tables: the game's own load cleanly, and faulty entries are logged and leave
// the defaults (or the entry out) instead of stopping generation.
using Cubeholm.Generation;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Generation;

/// <summary>
/// Loads the decoration and tree tables from JSON, first the game's own files and then small faulty
/// ones written into the run's data folder. Load returns false as soon as something was faulty, yet
/// it still leaves usable state behind, so the tests check the result, the logged error and the
/// remaining values together.
/// </summary>
public class DecorationDataTests
{
    [Fact]
    public void The_game_tables_load_with_ores_from_common_and_shallow_to_rare_and_deep()
    {
        using var run = new Headless();
        var decorator = new Decorator();
        Assert.True(decorator.Load(Decorator.DefaultPath));
        Assert.Equal([BlockType.Coal, BlockType.Iron, BlockType.Gold, BlockType.Diamond], decorator.oreGenerators.Select(o => o.ore));
        var coal = decorator.oreGenerators[0];
        var diamond = decorator.oreGenerators[^1];
        // Compares just the two ends of the list; the order asserted above is what makes the last
        // entry diamond.
        Assert.True(coal.amountToGenerate > diamond.amountToGenerate && coal.maxSpawnHeight > diamond.maxSpawnHeight);
        Assert.True(new TreeGenerator().Load(TreeGenerator.DefaultPath));
        // Checked last so that it covers both loads.
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// Each row pairs one fault with a piece of the error it must log. The last is cut off
    /// mid-object, so it fails as JSON before any setting is examined.
    /// </summary>
    [Theory]
    [InlineData("""{ "caves": { "caveSpawnChance": 40, "noSuchSetting": 1 } }""", "unknown member 'noSuchSetting'")]
    [InlineData("""{ "caves": { "cavesWidthCurve": [[0, 0, 1]] } }""", "cavesWidthCurve")]
    [InlineData("""{ "ravines": { "ravineDirectionSmoothing": 0 } }""", "ravineDirectionSmoothing must be at least 1")]
    [InlineData("""{ "ores": [ { "ore": "Uncalculated", "amountToGenerate": 4 } ] }""", "needs an ore block")]
    [InlineData("""{ "caves": """, "could not be read")]
    public void Faulty_decoration_settings_are_logged_and_keep_their_defaults(string json, string error)
    {
        using var run = new Headless();
        var path = Path.Combine(run.DataPath, "decoration.json");
        File.WriteAllText(path, json);
        var decorator = new Decorator();
        Assert.False(decorator.Load(path));
        Assert.Contains(run.Log.Errors, e => e.Contains(error));
        // The same defaults are expected for every row, including the ones that tried to set the
        // smoothing to 0, supply a bad curve or add an ore.
        Assert.Equal(15, decorator.ravineDirectionSmoothing);
        Assert.Empty(decorator.oreGenerators);
        Assert.Equal(0.5f, decorator.cavesWidthCurve.Evaluate(0.5f), 4);
    }

    [Fact]
    public void A_faulty_tree_entry_is_left_out()
    {
        using var run = new Headless();
        var path = Path.Combine(run.DataPath, "trees.json");
        File.WriteAllText(path, """
            { "trees": [
              { "type": "Oak", "wood": "OakWood", "leaves": "OakLeaves", "minHeight": 6, "maxHeight": 4, "shape": "Sphere" },
              { "type": "Reed", "wood": "Reed", "leaves": "Reed", "minHeight": 1, "maxHeight": 3, "minWidth": 1, "maxWidth": 1 } ] }
            """);
        var trees = new TreeGenerator();
        Assert.False(trees.Load(path));
        Assert.Contains(run.Log.Errors, e => e.Contains("Oak: a minimum is above its maximum"));
        // Oak's minimum of 6 exceeds its maximum of 4, so its slot stays Uncalculated. Reed comes
        // after it and still loads, so a false result does not mean an empty table.
        Assert.Equal(BlockType.Uncalculated, trees.woodTypes[(int)TreeType.Oak]);
        Assert.Equal(BlockType.Reed, trees.woodTypes[(int)TreeType.Reed]);
    }
}
