// Mipmap levels made on the CPU: each texel the rounded mean of the texels it covers, layer by layer, and a
// side of one kept at one down to the last level.
using Cubeholm.Platform;

namespace Cubeholm.Tests.EngineCore;

public class TextureMipmapTests
{
    [Fact]
    public void EachTexelIsTheRoundedMeanOfItsSquareInEveryLayerAndChannel()
    {
        // Two layers of 2 x 2: the first averages 10, 11, 12, 14 (11.75 -> 12); the second 0, 0, 0, 1 (0.25 -> 0)
        // in red and 255 everywhere in alpha.
        var source = new byte[]
        {
            10, 0, 0, 255, 11, 0, 0, 255, 12, 0, 0, 255, 14, 0, 0, 255,
            0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255, 1, 0, 0, 255,
        };
        var level = TextureMipmaps.Halve(source, 2, 2, 2, out var w, out var h);
        Assert.Equal((1, 1), (w, h));
        Assert.Equal(new byte[] { 12, 0, 0, 255, 0, 0, 0, 255 }, level);
    }

    [Fact]
    public void ANarrowTextureHalvesItsLongSideOnlyUntilOneByOne()
    {
        // 1 x 4, one layer: pairs down the column, then the last pair (10 and 21 -> 15.5 -> 16).
        var source = new byte[] { 10, 10, 10, 10, 10, 10, 10, 10, 20, 20, 20, 20, 22, 22, 22, 22 };
        var level = TextureMipmaps.Halve(source, 1, 4, 1, out var w, out var h);
        Assert.Equal((1, 2), (w, h));
        Assert.Equal(new byte[] { 10, 10, 10, 10, 21, 21, 21, 21 }, level);
        level = TextureMipmaps.Halve(level, w, h, 1, out w, out h);
        Assert.Equal((1, 1), (w, h));
        Assert.Equal(new byte[] { 16, 16, 16, 16 }, level);
    }
}
