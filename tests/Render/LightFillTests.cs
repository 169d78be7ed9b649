// The block light flood fill over plain arrays: sky seeding, spreading and its losses, and the pulls across chunk faces.
using Cubeholm.Meshing;
using Cubeholm.Render;

namespace Cubeholm.Tests.Render;

[Collection(nameof(LightFillTests))]
public class LightFillTests
{
    const byte Air = 1, Dirt = 4, Semi = 5, Glass = 6;
    static readonly LightSettings S = LightSettings.Defaults;

    static byte[] Transparency()
    {
        var t = new byte[8];
        t[Air] = 2; t[Semi] = 1; t[Glass] = 2; // 0 and 4 stay solid
        return t;
    }

    static ChunkCells AirChunk(int w = 16, int h = 16)
    {
        var c = new ChunkCells(w, h);
        Array.Fill(c.OwnBlocks, Air);
        return c;
    }

    static void Fill(ChunkCells c) => LightFill.ForThisThread.Fill(c, Transparency(), S);

    [Fact]
    public void SeedingLightsOpenCellsAboveTheGroundOnly()
    {
        var c = AirChunk(2, 6);
        c.OwnBlocks[c.Flat(0, 4, 0)] = Dirt;
        var ground = new[] { 2, -1, 0, 5 };
        LightFill.Seed(c.OwnLight, c.OwnBlocks, Transparency(), 2, 6, ground, S.MaxLight);
        int[] column(int x, int z) => Enumerable.Range(0, 6).Select(y => (int)c.OwnLight[c.Flat(x, y, z)]).ToArray();
        Assert.Equal(new[] { 0, 0, 0, 16, 0, 16 }, column(0, 0)); // at or below ground dark, the solid cell dark
        Assert.Equal(new[] { 16, 16, 16, 16, 16, 16 }, column(1, 0));
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0 }, column(1, 1));
    }

    [Fact]
    public void OpenSkyChunkWithoutNeighboursStaysFullyLit()
    {
        var c = AirChunk(4, 8);
        Array.Fill(c.OwnLight, (byte)16);
        Fill(c);
        Assert.All(c.OwnLight, l => Assert.Equal(16, l));
    }

    [Fact]
    public void LightFallsByAirLossPerStepAndStopsAtTheFaintestQueuedLevel()
    {
        var c = AirChunk();
        c.OwnLight[c.Flat(3, 8, 8)] = 16;
        Fill(c);
        var row = Enumerable.Range(3, 8).Select(x => (int)c.OwnLight[c.Flat(x, 8, 8)]).ToArray();
        Assert.Equal(new[] { 16, 13, 10, 7, 4, 1, 0, 0 }, row);
        Assert.Equal(4, c.OwnLight[c.Flat(3, 4, 8)]); // four steps straight down through air
    }

    [Theory]
    [InlineData(4, 8, 8, Glass, 10)]   // transparent: loses 6
    [InlineData(3, 7, 8, Semi, 15)]    // semi-transparent right below full light: loses 1
    [InlineData(2, 8, 8, Semi, 13)]    // semi-transparent beside it: loses 3
    [InlineData(3, 9, 8, Dirt, 0)]     // solid: no light enters
    public void CellKindsReceiveLightWithTheirLoss(int x, int y, int z, int type, int expected)
    {
        var c = AirChunk();
        c.OwnBlocks[c.Flat(x, y, z)] = (byte)type;
        c.OwnLight[c.Flat(3, 8, 8)] = 16;
        Fill(c);
        Assert.Equal(expected, c.OwnLight[c.Flat(x, y, z)]);
    }

    [Fact]
    public void LightNeverDecreases()
    {
        var c = AirChunk();
        c.OwnLight[c.Flat(3, 8, 8)] = 16;
        c.OwnLight[c.Flat(4, 8, 8)] = 15;
        Fill(c);
        Assert.Equal(15, c.OwnLight[c.Flat(4, 8, 8)]);
        Assert.Equal(12, c.OwnLight[c.Flat(5, 8, 8)]);
    }

    [Theory]
    [InlineData(16, 13, 10)] // brighter neighbour face: pulled in, then spread
    [InlineData(3, 0, 0)]    // brighter by no more than the air loss: no pull at all
    public void FaceCellsPullFromTheLeftNeighbourWithoutWritingIntoIt(int across, int atFace, int next)
    {
        var c = AirChunk();
        var left = new byte[c.OwnLight.Length];
        Array.Fill(left, (byte)across);
        c.Light[ChunkCells.Left] = left;
        c.Blocks[ChunkCells.Left] = new byte[left.Length];
        Fill(c);
        Assert.Equal(atFace, c.OwnLight[c.Flat(0, 5, 5)]);
        Assert.Equal(next, c.OwnLight[c.Flat(1, 5, 5)]);
        Assert.All(left, l => Assert.Equal(across, l));
    }

    [Fact]
    public void LightComesDownThroughTheTopFaceOnlyWhenTheChunkAboveIsLoaded()
    {
        var c = AirChunk(4, 8);
        c.OwnBlocks[c.Flat(1, 7, 1)] = Semi;
        Fill(c);
        Assert.All(c.OwnLight, l => Assert.Equal(0, l));

        var above = new byte[c.OwnLight.Length];
        Array.Fill(above, (byte)16);
        c.Light[ChunkCells.Top] = above;
        Fill(c);
        Assert.Equal(13, c.OwnLight[c.Flat(0, 7, 0)]);   // air under full light loses the air loss
        Assert.Equal(15, c.OwnLight[c.Flat(1, 7, 1)]);   // semi-transparent under full light from above loses 1
        Assert.Equal(10, c.OwnLight[c.Flat(0, 6, 0)]);
    }
}
