// Trees on an empty world: the site checks (no blocks, no draws), trunk shapes of width 1 and 2, crowns
// that never overwrite, and the skipped-tree draws matching what each authored tree kind really draws.
using Cubeholm.Framework;
using Cubeholm.Generation;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Tests.Generation;

/// <summary>
/// Grows single trees in chunks of air and checks both the cells they fill and how far they advance
/// the random sequence. Kind makes a generator with one fully fixed tree kind, so expected cells
/// can be worked out by hand; the last test loads the authored kinds instead. The Generate overload
/// that takes a biome checks the site first, while the one that takes a tree type builds even with
/// no ground below. Draws come from the static GameData.threadedRandom, so a test that compares
/// draws seeds it first and then matches its next value against a second generator with the same
/// seed.
/// </summary>
public class TreeTests
{
    /// <summary>
    /// Each minimum equals its maximum and each alternate block equals the main one, which leaves
    /// no size or material to chance. The other tree kinds keep the generator's defaults.
    /// </summary>
    static TreeGenerator Kind(TreeType t, int height, int width, int leafRange, ShapeGenerator.Type shape, bool cut = false, int[]? custom = null)
    {
        var trees = new TreeGenerator();
        int i = (int)t;
        trees.woodTypes[i] = trees.alternateWoodTypes[i] = BlockType.OakWood;
        trees.leafTypes[i] = trees.alternateLeafTypes[i] = BlockType.OakLeaves;
        trees.minHeights[i] = trees.maxHeights[i] = height;
        trees.minWidths[i] = trees.maxWidths[i] = width;
        trees.minLeafRanges[i] = trees.maxLeafRanges[i] = leafRange;
        trees.leafShapes[i] = shape;
        trees.cutCorners[i] = cut;
        trees.customShapeInstructions[i] = new ShapeData { data = custom ?? [] };
        return trees;
    }

    static Biome Woods(BlockType grass = BlockType.Grass) => new() { treeType = TreeType.Oak, minTreeLevel = 87, maxTreeLevel = 97, grassBlock = grass };

    [Theory]
    [InlineData(85, BlockType.Grass)] // below sea level
    [InlineData(97, BlockType.Grass)] // above the biome's tree levels
    [InlineData(90, BlockType.Dirt)]  // not on the biome's grass
    public void A_bad_site_builds_nothing_and_draws_nothing(int groundRow, BlockType ground)
    {
        using var world = new StageWorld();
        var chunk = world.Add(0, 0, 0, BlockType.Air);
        StageWorld.Rows(chunk, groundRow, groundRow + 1, ground);
        var trees = Kind(TreeType.Oak, 4, 1, 2, ShapeGenerator.Type.Sphere);
        var biome = Woods();
        // Ground rows 85 and 97 put the base at 86 and 98, both outside 87 to 96, while their
        // grass is right. Row 90 puts it at 91, inside the range, so there the dirt alone must
        // refuse the tree.
        biome.maxTreeLevel = 96;
        GameData.threadedRandom = new SeededRandom(7);
        Assert.False(trees.Generate(3, groundRow + 1, 3, chunk, biome, true));
        // A single draw by the refused tree would shift the sequence, and the next values would
        // differ.
        Assert.Equal(new SeededRandom(7).Next(), GameData.threadedRandom.Next());
        Assert.Equal(0, StageWorld.Count(chunk, BlockType.OakWood) + StageWorld.Count(chunk, BlockType.OakLeaves));
    }

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { -1, 0 })]
    [InlineData(3, new[] { -1, 0, 1 })]
    public void Trunks_are_square_columns_of_the_width_around_the_base(int width, int[] offsets)
    {
        using var world = new StageWorld();
        var chunk = world.Add(0, 0, 0, BlockType.Air);
        GameData.threadedRandom = new SeededRandom(1);
        // Leaf range 0 with the shape Last gives no crown, so the trunk stands alone.
        Kind(TreeType.Oak, 5, width, 0, ShapeGenerator.Type.Last).Generate(8, 90, 8, chunk, TreeType.Oak, true);
        // Without an alternate wood the trunk draws nothing.
        Assert.Equal(new SeededRandom(1).Next(), GameData.threadedRandom.Next());
        // Offsets start at minus half the width, rounded down, so an even width leans to the lower
        // side: width 2 fills 7 and 8, giving 5 × 2 × 2 = 20 cells in rows 90 to 94.
        var expected = (from y in Enumerable.Range(90, 5) from x in offsets from z in offsets select (8 + x, y, 8 + z)).OrderBy(c => c).ToList();
        Assert.Equal(expected, StageWorld.Cells(chunk, BlockType.OakWood).OrderBy(c => c).ToList());
    }

    [Fact]
    public void Crowns_never_replace_blocks_and_the_trunk_replaces_the_crown()
    {
        using var world = new StageWorld();
        var chunk = world.Add(0, 0, 0, BlockType.Air);
        chunk.cells.SetBlock(Chunk.ConvertBlockIndex(9, 95, 8), BlockType.Stone);
        // Height 4, width 1, leaf range 3: S = 4, crown sphere of radius 2.04 centred two above the trunk top.
        Kind(TreeType.Oak, 4, 1, 3, ShapeGenerator.Type.Sphere).Generate(8, 90, 8, chunk, TreeType.Oak, true);
        Assert.Equal(BlockType.Stone, chunk.GetBlockTypeSimple(9, 95, 8));
        // The trunk fills rows 90 to 93. Leaves beside its top cell, at (9, 93, 8), show that the
        // crown reaches this row, yet the centre is wood.
        Assert.Equal(BlockType.OakWood, chunk.GetBlockTypeSimple(8, 93, 8));
        Assert.Equal(BlockType.OakLeaves, chunk.GetBlockTypeSimple(8, 94, 8));
        // Cells closer than the whole square of the radius (4) to the centre: one across, never two.
        var leaves = StageWorld.Cells(chunk, BlockType.OakLeaves);
        Assert.Contains((9, 93, 8), leaves);
        // The && binds tighter than the ||: x = 10 is barred in every row, and row 95 may hold
        // leaves at x = 8 alone.
        Assert.DoesNotContain(leaves, c => c.x == 10 || c.y == 95 && c.x != 8);
    }

    [Fact]
    public void A_pyramid_with_cut_corners_has_no_top_layer_and_a_custom_one_cell_layer_draws_nothing()
    {
        using var world = new StageWorld();
        var chunk = world.Add(0, 0, 0, BlockType.Air);
        Kind(TreeType.Pine, 2, 1, 3, ShapeGenerator.Type.Pyramid, cut: true).Generate(4, 80, 4, chunk, TreeType.Pine, true);
        // S = 4 layers from top = 83 down; the one-cell top layer is cut away.
        var leaves = StageWorld.Cells(chunk, BlockType.OakLeaves);
        Assert.DoesNotContain(leaves, c => c.y == 83);
        Assert.Contains(leaves, c => c.y == 82);

        var other = world.Add(1, 0, 0, BlockType.Air);
        other.cells.SetBlock(Chunk.ConvertBlockIndex(4, 85, 4), BlockType.Stone);
        var random = new SeededRandom(3);
        // The two entries fill rows 85 and 84, one cell each. The stone in the first row stays,
        // and the second takes the main leaf although a different alternate is given, because a
        // one-cell layer does not draw for it.
        ShapeGenerator.GenerateCustomShape(4, 85, 4, [1, 1], false, other, BlockType.OakLeaves, BlockType.LeavesSpruce, 0.5f, false, random);
        Assert.Equal(BlockType.Stone, other.GetBlockTypeSimple(4, 85, 4));
        Assert.Equal(BlockType.OakLeaves, other.GetBlockTypeSimple(4, 84, 4));
        Assert.Equal(new SeededRandom(3).Next(), random.Next());
    }

    [Fact]
    public void Skipping_a_tree_draws_what_building_it_draws_for_every_authored_kind()
    {
        using var world = new StageWorld();
        var trees = new TreeGenerator();
        Assert.True(trees.Load(TreeGenerator.DefaultPath));
        for (var t = TreeType.Oak; t < TreeType.Last; t++)
        {
            var chunk = world.Add((int)t, 0, 0, BlockType.Air);
            GameData.threadedRandom = new SeededRandom(11);
            Assert.True(trees.Generate(8, 90, 8, chunk, t, true));
            // Without a trunk, the comparison below could pass for a tree that was never built.
            Assert.True(StageWorld.Count(chunk, trees.woodTypes[(int)t]) > 0, t + " has a trunk");
            var skipped = new SeededRandom(11);
            trees.SkipDraws(8, 90, 8, t, skipped);
            // Equal next values mean that whatever is drawn afterwards comes out the same whether
            // the tree was built or skipped.
            Assert.Equal(skipped.Next(), GameData.threadedRandom.Next());
        }
    }
}
