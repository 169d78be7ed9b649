// Image tools: which pixels the blur reads and writes, the brightness of the kernels, the borders,
// and a 4 x 4 texture file checked byte for byte and read back by a standard image reader.
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework.Library;

/// <summary>
/// Pins down BlurTool and WriteDDS by exact numbers worked out by hand. The blur tests fill a small
/// Color array with Uniform, let ImageBlurFilter change it through the ref parameter and compare
/// single pixels, and one goes through a Sprite to check row direction. The file tests write
/// textures to disk, or a bare header to memory, and read fields at their byte offsets. A Headless
/// is created only where a test needs the log or a data folder.
/// </summary>
public class ImageToolTests
{
    static Color[] Uniform(int w, int h, Color c) => Enumerable.Repeat(c, w * h).ToArray();

    /// <summary>
    /// The factor is the sum of the kernel's weights over the number of pixels in its window: 16
    /// over 9 for the Gaussian, 5 over 25 for the motion blur. In a 7 x 7 image the centre is far
    /// enough from the edges for a full 5 x 5 window. Alpha is not scaled.
    /// </summary>
    [Theory]
    [InlineData(BlurTool.BlurType.Mean3x3, 1f)]
    [InlineData(BlurTool.BlurType.GaussianBlur3x3, 16f / 9)]
    [InlineData(BlurTool.BlurType.MotionBlur5x5At45Degrees, 5f / 25)]
    public void UniformImageScalesByKernelWeightOverNeighbours(BlurTool.BlurType type, float interior)
    {
        var px = Uniform(7, 7, new Color(0.3f, 0.3f, 0.3f, 1));
        BlurTool.ImageBlurFilter(ref px, 7, 7, type);
        Assert.Equal(0.3f * interior, px[3 * 7 + 3].r, 4);
        Assert.Equal(1f, px[3 * 7 + 3].a);
    }

    /// <summary>
    /// The divisor is the count of neighbours inside the image, not the sum of weights, so the
    /// result changes at the borders. The green check expects 0.6 * 2 = 1.2, which also shows that
    /// values above 1 are not clamped.
    /// </summary>
    [Fact]
    public void CornersCountOnlyTheNeighboursInside()
    {
        var px = Uniform(4, 4, new Color(0.3f, 0.6f, 0.9f, 1));
        BlurTool.ImageBlurFilter(ref px, 4, 4, BlurTool.BlurType.GaussianBlur3x3);
        Assert.Equal(0.3f * 9 / 4, px[0].r, 4);               // weights 4 + 2 + 2 + 1 over 4 neighbours
        Assert.Equal(0.6f * 12 / 6, px[1].g, 4);              // top edge: 2+4+2 + 1+2+1 over 6
    }

    [Fact]
    public void InvisiblePixelsNeitherBlurNorContribute()
    {
        var px = Uniform(3, 3, new Color(1, 1, 1, 1));
        px[4] = new Color(0, 0, 0, 1);                        // a dark centre
        px[0] = new Color(0.5f, 0.5f, 0.5f, 0);               // an invisible corner
        // The centre comes out as 7/8 only if the blur reads the old pixels throughout. Were px[1]
        // overwritten with its 0.8 first, the centre would fall below that.
        BlurTool.ImageBlurFilter(ref px, 3, 3, BlurTool.BlurType.Mean3x3);
        // The whole colour is compared, so the invisible pixel must keep its alpha of 0 as well as
        // its grey.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0), px[0]);
        Assert.Equal(7f / 8, px[4].r, 4);                     // 7 white and the dark centre; the corner left out
        Assert.Equal(4f / 5, px[1].r, 4);                     // its 6 neighbours less the corner: 4 white of 5
    }

    [Fact]
    public void NoneAndEmptyInputChangeNothing()
    {
        // Not used by the blur calls directly; it is here so that the warning about empty input
        // can be read from its log.
        using var h = new Headless();
        var px = Uniform(2, 2, new Color(0.2f, 0.2f, 0.2f, 1));
        BlurTool.ImageBlurFilter(ref px, 2, 2, BlurTool.BlurType.None);
        BlurTool.ImageBlurFilter(ref px, 2, 2, (BlurTool.BlurType)16);
        Assert.All(px, c => Assert.Equal(0.2f, c.r));
        var empty = Array.Empty<Color>();
        BlurTool.ImageBlurFilter(ref empty, 0, 0, BlurTool.BlurType.Mean3x3);
        Assert.Contains(h.Log.Warnings, w => w.Contains("no pixels"));
    }

    [Fact]
    public void DiagonalKernelsFollowTheTextureRowsFromTheBottom()
    {
        // The 45-degree kernel reads its anti-diagonal in the engine's rows, which run from the bottom:
        // a bright pixel at the top left reaches the centre and the bottom right, never the top right.
        var pixels = new Pixels(3, 3);
        // The black must be opaque, since pixels with alpha 0 are left out of the blur.
        pixels.Fill(0, 0, 3, 3, new Color(0, 0, 0, 1));
        pixels.Set(0, 0, new Color(1, 1, 1, 1));
        var sprite = new Sprite("probe", pixels);
        // A 5 x 5 window reaches the whole 3 x 3 image from any pixel, so the zero at the top
        // right comes from the kernel's shape and not from distance.
        BlurTool.ImageBlurFilter(sprite, BlurTool.BlurType.MotionBlur5x5At45Degrees);
        Assert.True(pixels.Get(1, 1).r > 0.05f);
        Assert.True(pixels.Get(2, 2).r > 0.05f);
        Assert.Equal(0f, pixels.Get(2, 0).r);
    }

    [Fact]
    public void FourByFourTextureFileIsByteForByte()
    {
        var pixels = new Pixels(4, 4);
        // The cast wraps past 255, but 7 shares no factor with 256, so all 64 bytes differ and a
        // swapped channel or pixel shows up.
        for (int i = 0; i < pixels.Data.Length; i++) pixels.Data[i] = (byte)(i * 7 + 3);
        // The new GUID keeps runs apart. The test never creates this folder, so CreateFile has to.
        var path = Path.Combine(Path.GetTempPath(), "cubeholm-tests", Guid.NewGuid().ToString("N"), "level.dds");
        Assert.True(WriteDDS.CreateFile(path, new[] { pixels }));
        var file = File.ReadAllBytes(path);

        var expected = new MemoryStream();
        var w = new BinaryWriter(expected);
        w.Write("DDS "u8.ToArray());
        foreach (uint v in new uint[] { 124, 0x000A1007, 4, 4, 16, 0, 1 }) w.Write(v);
        for (int i = 0; i < 11; i++) w.Write(0u);
        foreach (uint v in new uint[] { 32, 0x41, 0, 32, 0x00FF0000, 0x0000FF00, 0x000000FF, 0xFF000000, 0, 0, 0, 0xFF828287, 0xFF858589 }) w.Write(v);
        // Memory holds red, green, blue, alpha and the file holds blue, green, red, alpha. The
        // first pixel 3, 10, 17, 24 is therefore written as 17, 10, 3, 24.
        for (int i = 0; i < 64; i += 4)
            w.Write(new[] { pixels.Data[i + 2], pixels.Data[i + 1], pixels.Data[i], pixels.Data[i + 3] });
        Assert.Equal(128 + 64, file.Length);
        Assert.Equal(expected.ToArray(), file);

        // LoadPng is given a .dds path here. Equal data means the reader undoes the channel swap.
        var read = ImageFile.LoadPng(path);
        Assert.NotNull(read);
        Assert.Equal((4, 4), (read!.Width, read.Height));
        Assert.Equal(pixels.Data, read.Data);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void MipChainCountsItsLevelsAndNothingIsWrittenWithoutOne()
    {
        using var h = new Headless();
        var path = Path.Combine(h.DataPath, "chain.dds");
        Assert.True(WriteDDS.CreateFile(path, new[] { new Pixels(8, 4), new Pixels(4, 2), new Pixels(2, 1) }));
        var file = File.ReadAllBytes(path);
        // Four bytes for each pixel of all three levels: 32 + 8 + 2 = 42 pixels, so 168 bytes
        // after the 128 of the header.
        Assert.Equal(128 + 4 * (32 + 8 + 2), file.Length);
        Assert.Equal(3, BitConverter.ToInt32(file, 28));
        // The size field is counted in 4 x 4 blocks of 16 bytes for the top level only: 8 x 4
        // pixels make 2 x 1 blocks, so 32.
        Assert.Equal(2 * 1 * 16, BitConverter.ToInt32(file, 20));
        Assert.False(WriteDDS.CreateFile(Path.Combine(h.DataPath, "none.dds"), Array.Empty<Pixels>()));
        Assert.Contains(h.Log.Warnings, w => w.Contains("no textures"));

        // A volume's header adds the depth flag and counts its slices.
        var volume = new MemoryStream();
        WriteDDS.WriteHeader(new BinaryWriter(volume), 0, 0, 8, 8, 0, 3, 1, 0);
        var header = volume.ToArray();
        Assert.Equal(128, header.Length);
        Assert.Equal(0x008A1007, BitConverter.ToInt32(header, 8));
        // Three slices of 8 x 8 pixels, each 2 x 2 blocks of 16 bytes, give 192.
        Assert.Equal(3 * 2 * 2 * 16, BitConverter.ToInt32(header, 20));
        Assert.Equal(3, BitConverter.ToInt32(header, 24));
        Assert.False(File.Exists(Path.Combine(h.DataPath, "none.dds")));
    }
}
