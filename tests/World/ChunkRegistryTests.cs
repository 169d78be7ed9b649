// Finding chunks: region carrying, cell reads across chunk and region borders (negative sides included),
// and the position-to-chunk lookups.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

/// <summary>
/// Pins the arithmetic that turns a world position into a cell, a chunk and a region, and the chunk
/// methods that depend on it. A chunk spans 16 by 32 by 16 cells and a region 24 chunks along x and
/// z, while y is not carried into regions. The world tests fill a WorldFixture by hand and then ask
/// the manager or a chunk. A chunk that is not registered reads as Uncalculated cells and as half
/// light. Negative coordinates come up often because there flooring, truncating and rounding give
/// different answers.
/// </summary>
public class ChunkRegistryTests
{
    /// <summary>
    /// Flooring keeps the local index within 0 to 23 on the negative side: -50 gives region -3 and
    /// chunk 22, since -3 * 24 + 22 = -50. Truncation would give region -2 and a negative
    /// remainder.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, 0, -1, 23, 0)]
    [InlineData(-50, 0, 0, -3, 22, 0)]
    [InlineData(50, 0, 0, 2, 2, 0)]
    [InlineData(-24, 0, -25, -1, 0, -2)]
    [InlineData(7, 3, 23, 0, 7, 0)]
    public void ChunkIndicesCarryIntoRegionsWithFloorDivision(int cx, int cy, int cz, int rx, int ex, int rz)
    {
        // Passed by ref: the call returns the region and rewrites this index to its place inside
        // that region.
        var chunk = new Index(cx, cy, cz);
        var region = RegionLayout.ChunkIndexToRegion(new Index(0, 0, 0), ref chunk);
        Assert.Equal(new Index(rx, 0, rz), region);
        Assert.Equal(ex, chunk.X);
        Assert.Equal(cy, chunk.Y);
        Assert.InRange(chunk.Z, 0, 23);
        // The rows carry no expected local z, so it is checked by rebuilding the input: cz -25
        // gives region -2 and local 23, and -48 + 23 = -25.
        Assert.Equal(cz, rz * 24 + chunk.Z);
    }

    /// <summary>
    /// GetChunk accepts a chunk index outside 0 to 23 and carries it first, so region 0 with x -1
    /// and region -1 with x 23 name the same chunk.
    /// </summary>
    [Fact]
    public void AStepLeftOfRegionZeroFindsTheLastChunkOfRegionMinusOne()
    {
        using var world = new WorldFixture();
        var west = world.Add(new Index(-1, 0, 0), new Index(23, 0, 4));
        Assert.Same(west, world.Manager.GetChunk(new Index(0, 0, 0), new Index(-1, 0, 4)));
        Assert.Same(west, world.Manager.GetChunk(new Index(-1, 0, 0), 23, 0, 4));
        Assert.Null(world.Manager.GetChunk(new Index(0, 0, 0), new Index(-2, 0, 4)));
        // The place is already taken, so a second chunk with the same region and chunk index is
        // refused and the first stays registered.
        Assert.False(world.Manager.RegisterChunk(new Chunk { regionIndex = new Index(-1, 0, 0), chunkIndex = new Index(23, 0, 4) }));
        Assert.True(world.Manager.UnregisterChunk(west));
        Assert.Null(world.Manager.GetChunk(new Index(0, 0, 0), new Index(-1, 0, 4)));
    }

    [Fact]
    public void ReadsWalkAcrossChunkAndRegionBorders()
    {
        using var world = new WorldFixture();
        var home = world.Add(0, 1, 0);
        // No chunk is registered to the left yet, so the read gives Uncalculated instead of
        // failing.
        Assert.Equal(BlockType.Uncalculated, home.GetBlockType(-1, 3, 2));

        // The left neighbour lies in region (-1, 0, 0).
        var left = world.Add(new Index(-1, 0, 0), new Index(23, 1, 0));
        WorldFixture.Set(left, 15, 3, 2, BlockType.Stone);
        Assert.Equal(BlockType.Stone, home.GetBlockType(-1, 3, 2));
        // indexX is the world x of the chunk's first cell: (-1 * 24 + 23) * 16 = -16.
        Assert.Equal(-16, left.indexX);

        // Two chunks left, and below and behind.
        var farLeft = world.Add(new Index(-1, 0, 0), new Index(22, 1, 0));
        WorldFixture.Set(farLeft, 0, 3, 2, BlockType.Sand);
        // Each chunk crossed adds 16 to x: -32 becomes -16 in the left chunk, then 0 in the one
        // beyond it.
        Assert.Equal(BlockType.Sand, home.GetBlockType(-32, 3, 2));
        var below = world.Add(0, 0, 0);
        WorldFixture.Set(below, 4, 31, 5, BlockType.Dirt);
        // Chunks are 32 cells high, so y -1 is row 31 of the chunk below.
        Assert.Equal(BlockType.Dirt, home.GetBlockType(4, -1, 5));
        Assert.Equal(BlockType.Uncalculated, home.GetBlockType(4, 3, -1));
    }

    /// <summary>
    /// A read that leaves the chunk in both x and z needs the chunk at (1, 0, 0) as a stepping
    /// stone. Until that one is registered the result is Uncalculated, although the diagonal chunk
    /// holding the stone already exists.
    /// </summary>
    [Fact]
    public void DiagonalReadsGoThroughTheXNeighbourFirst()
    {
        using var world = new WorldFixture();
        var home = world.Add(0, 0, 0);
        var diagonal = world.Add(1, 0, 1);
        WorldFixture.Set(diagonal, 0, 0, 0, BlockType.Stone);
        Assert.Equal(BlockType.Uncalculated, home.GetBlockType(16, 0, 16));
        world.Add(1, 0, 0);
        Assert.Equal(BlockType.Stone, home.GetBlockType(16, 0, 16));
        Assert.Equal(BlockType.Stone, home.GetBlock(new Index(16, 0, 16)).type);
    }

    /// <summary>
    /// The two GetBlock overloads differ for Last: three numbers give the Uncalculated entry, an
    /// Index gives the entry of Last itself. Swapping one overload for the other changes what a
    /// caller sees.
    /// </summary>
    [Fact]
    public void LastReadsAsEntryZeroThroughTheGuardedRead()
    {
        using var world = new WorldFixture();
        var home = world.Add(0, 0, 0);
        WorldFixture.Set(home, 1, 1, 1, BlockType.Last);
        Assert.Equal(BlockType.Uncalculated, home.GetBlock(1, 1, 1).type);
        Assert.Equal(BlockType.Last, home.GetBlock(new Index(1, 1, 1)).type);
    }

    [Fact]
    public void WaterAirAndBlockTypeTests()
    {
        using var world = new WorldFixture();
        var home = world.Add(0, 0, 0, BlockType.Stone);
        var cell = new Index(5, 5, 5);
        // Water beside the cell at x + 1 does not count for CheckForWater; the water set above it
        // further down does.
        WorldFixture.Set(home, 6, 5, 5, BlockType.PlayerPlacedWater);
        Assert.False(home.CheckForWater(cell));
        Assert.False(home.CheckForAir(cell));
        WorldFixture.Set(home, 5, 6, 5, BlockType.PlayerPlacedWater);
        Assert.True(home.CheckForWater(cell));
        WorldFixture.Set(home, 5, 4, 5, BlockType.Air);
        Assert.True(home.CheckForAir(cell));
        Assert.True(home.CheckForBlockType(cell, BlockType.Air, out var offset));
        // The offset is a tenth of a step towards the matching neighbour, here the air below;
        // without a match it is zero.
        Assert.Equal(new Vector3(0, -0.1f, 0), offset);
        Assert.False(home.CheckForBlockType(cell, BlockType.Sand, out offset));
        Assert.Equal(Vector3.Zero, offset);
    }

    /// <summary>
    /// The position is rounded to a cell before the chunk is floored: x -0.7 is cell -1 in chunk
    /// -1, -0.3 is cell 0 in chunk 0, and 15.6 is cell 16 in chunk 1.
    /// </summary>
    [Theory]
    [InlineData(-0.7f, 0f, 0f, -1, 0, 0)]
    [InlineData(-0.3f, 0f, 0f, 0, 0, 0)]
    [InlineData(-16f, 0f, 0f, -1, 0, 0)]
    [InlineData(-16.6f, 0f, 0f, -2, 0, 0)]
    [InlineData(15.6f, 31.6f, 0f, 1, 1, 0)]
    [InlineData(3f, -1f, -17f, 0, -1, -2)]
    public void GetChunkAtPositionNamesTheChunkThatHoldsTheCell(float x, float y, float z, int cx, int cy, int cz)
    {
        using var world = new WorldFixture();
        var expected = new Index(cx, cy, cz);
        // This comparison must come first, because the next call rewrites expected to the index
        // within its region.
        Assert.Equal(expected, world.Manager.PositionToChunkIndex(new Index(new Vector3(x, y, z))));
        var region = RegionLayout.ChunkIndexToRegion(default, ref expected);
        var chunk = world.Add(region, expected);
        Assert.Same(chunk, world.Manager.GetChunkAtPosition(new Vector3(x, y, z)));
        using var run = new Headless();
        var player = new SceneObject("Player").AddComponent<FlyCamera>();
        player.Transform.Position = new Vector3(x, y, z);
        // GetPlayersChunk takes the position from the player held in services, so it must agree
        // with the lookup by position.
        world.Manager.services.Player = player;
        Assert.Same(chunk, world.Manager.GetPlayersChunk());
    }

    /// <summary>
    /// PositionToChunk treats the two axes differently just below zero: z -0.7 still belongs to
    /// chunk row 0, while x -0.7 is already in chunk -1. By z -1.2 the row is -1 as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -0.7f, 0, 0)]
    [InlineData(-0.7f, 0f, 0f, -1, 0)]
    [InlineData(0f, 0f, -1.2f, 0, -1)]
    [InlineData(-16f, 0f, -16f, -1, -1)]
    [InlineData(-0.2f, 0f, 20f, 0, 1)]
    public void PositionToChunkKeepsItsRowZeroEdge(float x, float y, float z, int cx, int cz)
    {
        using var world = new WorldFixture();
        var index = new Index(cx, 0, cz);
        var region = RegionLayout.ChunkIndexToRegion(default, ref index);
        var chunk = world.Add(region, index);
        Assert.Same(chunk, world.Manager.PositionToChunk(new Vector3(x, y, z)));
    }

    [Fact]
    public void LightAtAPositionReadsTheHoldingCell()
    {
        using var world = new WorldFixture();
        // With no chunk registered at the position, both parts of the light pair fall back to 0.5.
        Assert.Equal(new Vector2(0.5f, 0.5f), world.Manager.GetLightAtPosition(new Vector3(3, 3, 3)));
        var home = world.Add(0, 0, 0);
        var right = world.Add(1, 0, 0);
        var left = world.Add(new Index(-1, 0, 0), new Index(23, 0, 0));
        // Light 8 reads as intensity 0.5 and 16 as 1, so the value returned shows which chunk was
        // read.
        home.cells.SetLight(Chunk.ConvertBlockIndex(15, 3, 2), 8);
        right.cells.SetLight(Chunk.ConvertBlockIndex(0, 3, 2), 16);
        left.cells.SetLight(Chunk.ConvertBlockIndex(15, 3, 2), 4);
        Assert.Equal(new Vector2(0.5f, 0.5f), world.Manager.GetLightAtPosition(new Vector3(15.4f, 3, 2)));
        Assert.Equal(new Vector2(1, 1), world.Manager.GetLightAtPosition(new Vector3(15.6f, 3, 2)));
        // The position rounds to cell (-1, 3, 2), as 1.5 goes to the even 2, and that is x 15 of
        // the left chunk.
        Assert.Equal(LightingManager.LightValueToIntensity(4), world.Manager.GetLightAtPosition(new Vector3(-0.7f, 3.2f, 1.5f)).X);
        Assert.Equal(new Vector2(1, 1), home.GetLightIntensityAtPosition(15, 3, 2) * 2);
    }

    /// <summary>
    /// Without customSides a face takes entry 0; with it, Bottom takes entry 1 and Back entry 2. An
    /// empty texture array gives index 0 and a warning, not an exception.
    /// </summary>
    [Fact]
    public void FaceTexturesFollowCustomSides()
    {
        using var log = Log.Capture();
        var plain = new Block { texture = new[] { 4, 5, 6 } };
        var sided = new Block { texture = new[] { 4, 5, 6 }, customSides = true };
        Assert.Equal(4, ChunkManager.GetTextureIndex(plain, Direction.Back));
        Assert.Equal(5, ChunkManager.GetTextureIndex(sided, Direction.Bottom));
        Assert.Equal(6, ChunkManager.GetTextureIndex(sided, Direction.Back));
        Assert.Equal(0, ChunkManager.GetTextureIndex(new Block { type = BlockType.Air, texture = Array.Empty<int>() }, Direction.Top));
        Assert.Contains("Block Air has no defined textures! Using first texture.", log.Warnings);
    }

    [Fact]
    public void FacingMatricesTurnFrontOntoTheFacing()
    {
        var manager = new ChunkManager();
        manager.InitialiseDirectionsData();
        // Rotations built from sines and cosines leave tiny float errors, so vectors are compared
        // at four decimals.
        static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
        Assert.Equal(Vector3.UnitX, Round(Vector3.Transform(Vector3.UnitZ, manager.GetDirectionMatrix(Direction.Right))));
        Assert.Equal(-Vector3.UnitX, Round(Vector3.Transform(Vector3.UnitZ, manager.GetDirectionMatrix(Direction.Left))));
        Assert.Equal(-Vector3.UnitZ, Round(Vector3.Transform(Vector3.UnitZ, manager.GetDirectionMatrix(Direction.Back))));
        Assert.Equal(Matrix4x4.Identity, manager.GetDirectionMatrix(Direction.Top));
        var p = new Vector3(0.2f, 0.4f, 0.3f);
        // Direction -2 is the upside-down form of facing 2: the flip is applied first and the turn
        // second. Here (0.2, 0.4, 0.3) ends as (0.3, -0.4, 0.2).
        var upsideDown = Vector3.Transform(p, manager.GetDirectionMatrix((Direction)(-2)));
        var expected = Vector3.Transform(Vector3.Transform(p, manager.flippedMatrix), manager.directionMatrices[2]);
        Assert.Equal(Round(expected), Round(upsideDown));
        Assert.Equal(Round(new Vector3(0.3f, -0.4f, 0.2f)), Round(upsideDown));
    }

    [Fact]
    public void FlatIndicesRoundTripAndPositionsRoundHalvesToEven()
    {
        using var world = new WorldFixture();
        for (var i = 0; i < 16 * 16 * 32; i++)
        {
            var local = Chunk.ConvertBlockIndex(i);
            Assert.Equal(i, Chunk.ConvertBlockIndex(local.X, local.Y, local.Z));
        }
        var chunk = world.Add(1, 0, 0);
        // The chunk starts at world x 16, so 18.5 is local 2.5 and goes to the even 2; 0.5 and
        // -0.5 both go to 0.
        Assert.Equal(new Index(2, 0, 0), chunk.PositionToBlockIndex(new Vector3(18.5f, 0.5f, -0.5f)));
        // On a face lying exactly between two cells the normal decides: local x 1.5 alone would
        // round to 2, but with the normal pointing to +x the cell behind the face, 1, is chosen.
        Assert.Equal(new Index(1, 2, 0), chunk.PositionToBlockIndex(new Vector3(17.5f, 2.5f, 0.02f), new Vector3(1, 0, 0)));
        Assert.Equal(new Vector3(17, 2, 3), chunk.BlockIndexToPosition(1, 2, 3));
        // ClampPosition rounds halves away from zero, unlike the conversion to a cell index, which
        // would give 2 and -2 here.
        Assert.Equal(3, ChunkManager.ClampPosition(2.5f));
        Assert.Equal(-3, ChunkManager.ClampPosition(-2.5f));
    }
}
